namespace Site;

/// <summary>
/// A comment wall or POI marker placed in the street. Position is in the site frame; rotation
/// (Euler degrees, applied about z, then x, then y) and scale are in the module's world frame,
/// as the content service hands them out. Unrotated, a content's front faces world −z.
/// </summary>
public sealed record PlacedContent(
    string Id,
    string Name,
    string Class1Id,
    string Class2Id,
    SiteVector Position,
    WorldVector RotationDegrees,
    WorldVector Scale,
    string BundleName,
    string ResourceName)
{
    public const string CommentWallClass = "CLASS_Bullet_Screen";

    public bool IsCommentWall => Class1Id == CommentWallClass;

    public WorldVector WorldPosition => SiteFrame.ToWorld(Position);
}
