/*
 * Holds an attribute as mutable fields with value equality: both operators and the object overload
 * lead to the typed Equals, which leaves the current value to Content's own comparison.
 */
namespace Quolm.ResourceManager;

/// <summary>One configurable attribute of a piece of content; compared by id, name, type and current value.</summary>
[Serializable]
public class Attribute : IEquatable<Attribute>
{
    public string? attributeId;
    public string? attributeName;
    public string? type;
    public bool isSelected;
    public Content content;
    public List<Content>? contentOptions;
    public string? selected;

    public static bool operator ==(Attribute? left, Attribute? right) =>
        left is null ? right is null : left.Equals(right);

    public static bool operator !=(Attribute? left, Attribute? right) => !(left == right);

    /// <summary>
    /// isSelected, contentOptions and selected take no part, so attributes that differ only there
    /// are equal.
    /// </summary>
    public bool Equals(Attribute? other) =>
        other is not null
        && string.Equals(attributeId, other.attributeId, StringComparison.Ordinal)
        && string.Equals(attributeName, other.attributeName, StringComparison.Ordinal)
        && string.Equals(type, other.type, StringComparison.Ordinal)
        && content == other.content;

    public override bool Equals(object? obj) => Equals(obj as Attribute);

    /// <summary>
    /// Hashes the same four fields Equals compares, so equal attributes hash alike; changing one
    /// while the object is a dictionary key can make it unfindable.
    /// </summary>
    public override int GetHashCode() => HashCode.Combine(attributeId, attributeName, type, content);

    public override string ToString() => attributeId + "-" + attributeName + "-" + content.ToString();
}
