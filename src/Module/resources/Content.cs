/*
 * Pairs a name with a path under ordinal, case-sensitive value equality, which Attribute uses to
 * compare its current value and to build its hash and text.
 */
namespace Quolm.ResourceManager;

/// <summary>One value of a content attribute.</summary>
[Serializable]
public struct Content : IEquatable<Content>
{
    public string? name;
    public string? path;

    public static bool operator ==(Content left, Content right) => left.Equals(right);

    public static bool operator !=(Content left, Content right) => !left.Equals(right);

    public readonly bool Equals(Content other) =>
        string.Equals(name, other.name, StringComparison.Ordinal) && string.Equals(path, other.path, StringComparison.Ordinal);

    public override readonly bool Equals(object? obj) => obj is Content other && Equals(other);

    public override readonly int GetHashCode() => HashCode.Combine(name, path);

    /// <summary>
    /// Null parts print as empty: name "Red" with a null path gives "Red-".
    /// </summary>
    public override readonly string ToString() => name + "-" + path;
}
