namespace Quolm.ResourceManager;

/// <summary>Placement record: rotation angles in degrees about x, y and z.</summary>
[Serializable]
public struct Rotate
{
    public float x;
    public float y;
    public float z;

    public override readonly string ToString() => FormattableString.Invariant($"({x}, {y}, {z})");
}
