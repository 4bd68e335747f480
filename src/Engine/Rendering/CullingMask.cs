namespace Engine.Rendering;

/// <summary>Bit masks of scene-object layers (bit n is layer n), as cameras use them to choose what they draw.</summary>
public static class CullingMask
{
    public const int Everything = -1;
    public const int Nothing = 0;

    public const int DefaultLayer = 0;
    public const int UILayer = 5;

    public static int Of(params ReadOnlySpan<int> layers)
    {
        var mask = 0;
        foreach (var layer in layers)
            mask |= Bit(layer);
        return mask;
    }

    public static bool Includes(int mask, int layer) => (mask & Bit(layer)) != 0;

    private static int Bit(int layer)
    {
        if ((uint)layer > 31)
            throw new ArgumentOutOfRangeException(nameof(layer), layer, "Layers are 0 to 31.");
        return 1 << layer;
    }
}
