using System.Runtime.CompilerServices;
using Engine;
using Engine.Mathematics;
using Engine.Rendering;

namespace Script.Module.DanMu;

/// <summary>
/// The two icons the scan hint's prop cycles through, drawn as built-in sprites when the module loads:
/// "UI/icon_square" (a square scan frame) and "UI/icon_beach@3x" (sun, sea and sand). A picture registered
/// under the same name before the module loads is kept.
/// </summary>
public static class MoveAndReplacePictures
{
    public const string Square = "UI/icon_square";
    public const string Beach = "UI/icon_beach@3x";
    public const int Size = 96;

    private static int s_registered;

#pragma warning disable CA2255 // The prop loads its icons by name; they must exist before any view is made.
    [ModuleInitializer]
#pragma warning restore CA2255
    public static void Register()
    {
        if (Interlocked.Exchange(ref s_registered, 1) == 1)
            return;
        if (!BuiltinResources.Contains(Square))
            BuiltinResources.Register(Square, () => Sprite.Create(Draw(Square, SquarePixel)));
        if (!BuiltinResources.Contains(Beach))
            BuiltinResources.Register(Beach, () => Sprite.Create(Draw(Beach, BeachPixel)));
    }

    private static Texture2D Draw(string name, Func<int, int, Color32> pixel)
    {
        var texture = new Texture2D(Size, Size) { name = name };
        for (var y = 0; y < Size; y++)
            for (var x = 0; x < Size; x++)
                texture.SetPixel32(x, y, pixel(x, y));
        texture.Apply();
        return texture;
    }

    private static readonly Color32 Clear = new(0, 0, 0, 0);

    /// <summary>A white frame with corner brackets, like a viewfinder.</summary>
    private static Color32 SquarePixel(int x, int y)
    {
        var edge = Math.Min(Math.Min(x, y), Math.Min(Size - 1 - x, Size - 1 - y));
        var nearCorner = Math.Min(x, Size - 1 - x) < 28 && Math.Min(y, Size - 1 - y) < 28;
        if (edge < 4 && nearCorner)
            return new Color32(255, 255, 255, 255);
        if (edge >= 20 && edge < 24)
            return new Color32(255, 255, 255, 200);
        return Clear;
    }

    /// <summary>A sun in a blue sky over the sea and a sandy shore (texture rows count from the bottom).</summary>
    private static Color32 BeachPixel(int x, int y)
    {
        float dx = x - 66, dy = y - 68;
        if (dx * dx + dy * dy < 14 * 14)
            return new Color32(255, 210, 60, 255);
        var shore = 22 + (int)(6 * MathF.Sin(x / 12f));
        if (y < shore)
            return new Color32(236, 204, 140, 255);
        if (y < 44)
            return new Color32(40, 120, 200, 255);
        return new Color32(150, 205, 245, 255);
    }
}
