/*
 * Carries three local scale factors as plain serializable fields, which ToString prints
 * culture-independently.
 */
namespace Quolm.ResourceManager;

/// <summary>Placement record: local scale factors.</summary>
[Serializable]
public struct Scale
{
    public float x;
    public float y;
    public float z;

    public override readonly string ToString() => FormattableString.Invariant($"({x}, {y}, {z})");
}
