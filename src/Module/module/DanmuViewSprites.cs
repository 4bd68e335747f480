using System.Runtime.CompilerServices;
using Engine;
using Engine.Mathematics;
using Engine.Rendering;

namespace Script.Module.DanMu;

/// <summary>
/// The main view's own pictures, drawn as built-in sprites when the module loads: a round button face, a ring (the
/// selection mark of a colour swatch), the two arrow heads and the comment switch's two looks ("UI/closedanmu" while
/// comments show, "UI/opendanmu" while they are switched off). A picture registered under a name first is kept.
/// </summary>
public static class DanmuViewSprites
{
    public const string Circle = "UI/danmu_circle";
    public const string Ring = "UI/danmu_ring";
    public const string ArrowLeft = "UI/danmu_arrow_left";
    public const string ArrowRight = "UI/danmu_arrow_right";
    public const string CloseDanmu = "UI/closedanmu";
    public const string OpenDanmu = "UI/opendanmu";
    private const int Size = 96;

    private static int s_registered;

#pragma warning disable CA2255 // The view loads these by name while it is built; they must exist before the first view.
    [ModuleInitializer]
#pragma warning restore CA2255
    public static void Register()
    {
        if (Interlocked.Exchange(ref s_registered, 1) == 1)
            return;
        RegisterOnce(Circle, (x, y) => Disc(x, y, 47f));
        RegisterOnce(Ring, (x, y) => MathF.Min(Disc(x, y, 47f), 1f - Disc(x, y, 39f)));
        RegisterOnce(ArrowLeft, (x, y) => Chevron(Size - 1 - x, y));
        RegisterOnce(ArrowRight, Chevron);
        RegisterOnce(CloseDanmu, (x, y) => Bubble(x, y));
        RegisterOnce(OpenDanmu, (x, y) => MathF.Max(Bubble(x, y) * (1f - Slash(x, y, 9f)), Slash(x, y, 4f)));
    }

    private static void RegisterOnce(string name, Func<int, int, float> coverage)
    {
        if (!BuiltinResources.Contains(name))
            BuiltinResources.Register(name, () => Sprite.Create(Draw(name, coverage)));
    }

    /// <summary>White pixels whose alpha is the shape's coverage, so the image colour tints them.</summary>
    private static Texture2D Draw(string name, Func<int, int, float> coverage)
    {
        var texture = new Texture2D(Size, Size) { name = name };
        for (var y = 0; y < Size; y++)
            for (var x = 0; x < Size; x++)
                texture.SetPixel32(x, y, new Color32(255, 255, 255, (byte)(Math.Clamp(coverage(x, y), 0f, 1f) * 255f)));
        texture.Apply();
        return texture;
    }

    // Coverage with one pixel of soft edge, so round shapes do not look jagged when scaled.
    private static float Disc(int x, int y, float radius)
    {
        float dx = x + 0.5f - Size / 2f, dy = y + 0.5f - Size / 2f;
        return Math.Clamp(radius - MathF.Sqrt(dx * dx + dy * dy) + 0.5f, 0f, 1f);
    }

    /// <summary>A "&gt;" of two thick strokes meeting at the right.</summary>
    private static float Chevron(int x, int y)
    {
        float px = x + 0.5f, py = y + 0.5f;
        var upper = DistanceToSegment(px, py, 30f, 84f, 68f, 48f);
        var lower = DistanceToSegment(px, py, 30f, 12f, 68f, 48f);
        return Math.Clamp(11f - MathF.Min(upper, lower), 0f, 1f);
    }

    /// <summary>A speech bubble with three dots, the usual comment icon.</summary>
    private static float Bubble(int x, int y)
    {
        float px = x + 0.5f, py = y + 0.5f;
        var body = Math.Clamp(1f - MathF.Max(0f, MathF.Sqrt(Sq((px - 48f) / 40f) + Sq((py - 54f) / 30f)) - 1f) * 40f, 0f, 1f);
        var tail = px > 22f && px < 40f && py > 14f && py < 32f && (px - 22f) > (32f - py) * 0.2f ? 1f : 0f;
        var dots = MathF.Max(Disc1(px, py, 30f, 54f), MathF.Max(Disc1(px, py, 48f, 54f), Disc1(px, py, 66f, 54f)));
        return MathF.Max(body, tail) * (1f - dots);
    }

    private static float Disc1(float px, float py, float cx, float cy) =>
        Math.Clamp(6f - MathF.Sqrt(Sq(px - cx) + Sq(py - cy)) + 0.5f, 0f, 1f);

    private static float Slash(int x, int y, float halfWidth) =>
        Math.Clamp(halfWidth - DistanceToSegment(x + 0.5f, y + 0.5f, 12f, 84f, 84f, 12f), 0f, 1f);

    private static float Sq(float v) => v * v;

    private static float DistanceToSegment(float px, float py, float ax, float ay, float bx, float by)
    {
        float vx = bx - ax, vy = by - ay;
        var t = Math.Clamp(((px - ax) * vx + (py - ay) * vy) / (vx * vx + vy * vy), 0f, 1f);
        return MathF.Sqrt(Sq(px - ax - t * vx) + Sq(py - ay - t * vy));
    }
}
