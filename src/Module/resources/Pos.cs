namespace Quolm.ResourceManager;

/// <summary>Placement record: position in the AR world.</summary>
[Serializable]
public struct Pos
{
    public float x;
    public float y;
    public float z;

    public override readonly string ToString() => FormattableString.Invariant($"({x}, {y}, {z})");
}
