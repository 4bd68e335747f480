/*
 * Describes placed content with value equality that runs through AttributeConfig and Attribute
 * down to Content, so a different value in one nested attribute makes two resources unequal.
 */
namespace Quolm.ResourceManager;

/// <summary>A piece of placed content: its asset bundle (address and MD5 version) and its attributes.</summary>
[Serializable]
public class Resource : IEquatable<Resource>
{
    public string? resourceId;
    public string? resourceName;
    public string? bundleMd5;
    public string? bundleUrl;
    public AttributeConfig? attributeConfig;

    public static bool operator ==(Resource? left, Resource? right) =>
        left is null ? right is null : left.Equals(right);

    public static bool operator !=(Resource? left, Resource? right) => !(left == right);

    public bool Equals(Resource? other) =>
        other is not null
        && string.Equals(resourceId, other.resourceId, StringComparison.Ordinal)
        && string.Equals(resourceName, other.resourceName, StringComparison.Ordinal)
        && string.Equals(bundleMd5, other.bundleMd5, StringComparison.Ordinal)
        && string.Equals(bundleUrl, other.bundleUrl, StringComparison.Ordinal)
        && attributeConfig == other.attributeConfig;

    public override bool Equals(object? obj) => Equals(obj as Resource);

    /// <summary>
    /// Leaves out attributeConfig: resources that differ only in their attributes share a hash and
    /// are told apart by Equals, while equal ones still hash alike.
    /// </summary>
    public override int GetHashCode() => HashCode.Combine(resourceId, resourceName, bundleMd5, bundleUrl);
}
