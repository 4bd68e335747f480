namespace Site;

/// <summary>
/// The one place that converts between the site frame (right-handed, Z up) and the module's
/// world frame (left-handed, Y up): (x, y, z)world = (x, z, y)site. Swapping two axes flips the
/// handedness, so no sign changes are needed.
/// </summary>
public static class SiteFrame
{
    public static WorldVector ToWorld(SiteVector site) => new(site.X, site.Z, site.Y);

    public static SiteVector ToSite(double worldX, double worldY, double worldZ) => new(worldX, worldZ, worldY);

    public static SiteVector ToSite(WorldVector world) => ToSite(world.X, world.Y, world.Z);

    /// <summary>
    /// Discovery queries carry the located world position as posX = world x, posY = world z,
    /// posZ = world y, which is already the site frame.
    /// </summary>
    public static SiteVector FromDiscoveryQuery(double posX, double posY, double posZ) => new(posX, posY, posZ);

    /// <summary>The discovery query members (posX, posY, posZ) for a world position.</summary>
    public static (double PosX, double PosY, double PosZ) ToDiscoveryQuery(WorldVector world) => (world.X, world.Z, world.Y);

    /// <summary>
    /// Converts a rotation matrix between the frames: the axis swap S is its own inverse, so
    /// a rotation R in one frame is S·R·S in the other.
    /// </summary>
    public static SiteMatrix3 SwapRotationFrame(SiteMatrix3 rotation)
    {
        var swap = new SiteMatrix3(1, 0, 0, 0, 0, 1, 0, 1, 0);
        return swap * rotation * swap;
    }
}
