/*
 * Wraps an attribute list with value equality: both operators and the object overload end in the
 * typed Equals, which compares elements through Attribute's operators, null elements included.
 */
namespace Quolm.ResourceManager;

/// <summary>The attributes of a piece of content, compared position by position.</summary>
[Serializable]
public class AttributeConfig : IEquatable<AttributeConfig>
{
    public List<Attribute>? attributes;

    public static bool operator ==(AttributeConfig? left, AttributeConfig? right) =>
        left is null ? right is null : left.Equals(right);

    public static bool operator !=(AttributeConfig? left, AttributeConfig? right) => !(left == right);

    public bool Equals(AttributeConfig? other)
    {
        if (other is null)
            return false;
        // A null list equals only another null list, so null and empty differ.
        if (attributes is null || other.attributes is null)
            return attributes is null && other.attributes is null;
        if (attributes.Count != other.attributes.Count)
            return false;
        for (var i = 0; i < attributes.Count; i++)
        {
            if (attributes[i] != other.attributes[i])
                return false;
        }
        return true;
    }

    public override bool Equals(object? obj) => Equals(obj as AttributeConfig);

    /// <summary>
    /// Equal configs have equal counts, so they hash alike; a null list gives -1, an empty one 0.
    /// </summary>
    public override int GetHashCode() => attributes?.Count ?? -1;
}
