/*
 * Checks SiteFrame, which maps site coordinates (east, north, up) to world coordinates (x, up,
 * forward) by swapping the last two components. The swap is its own inverse, and the tests apply
 * it to points, to discovery query members and to rotations.
 */
namespace Site.Tests.Frames;

public class SiteFrameTests
{
    [Theory]
    [InlineData(1, 2, 3, 1, 3, 2)]
    [InlineData(-4.5, 30, 0, -4.5, 0, 30)]
    [InlineData(0, 0, 1.6, 0, 1.6, 0)]
    public void World_swaps_the_second_and_third_site_axes(double sx, double sy, double sz, double wx, double wy, double wz)
    {
        Assert.Equal(new WorldVector(wx, wy, wz), SiteFrame.ToWorld(new SiteVector(sx, sy, sz)));
        Assert.Equal(new SiteVector(sx, sy, sz), SiteFrame.ToSite(wx, wy, wz));
    }

    [Fact]
    public void Site_up_is_world_up_and_site_north_is_world_forward()
    {
        Assert.Equal(new WorldVector(0, 1, 0), SiteFrame.ToWorld(SiteVector.UnitZ));
        Assert.Equal(new WorldVector(0, 0, 1), SiteFrame.ToWorld(SiteVector.UnitY));
    }

    [Fact]
    public void Discovery_query_members_are_the_site_coordinates_of_the_located_world_position()
    {
        var located = new WorldVector(3.5, 1.6, 42.0);   // x, up, forward
        var (posX, posY, posZ) = SiteFrame.ToDiscoveryQuery(located);
        Assert.Equal((3.5, 42.0, 1.6), (posX, posY, posZ));
        Assert.Equal(SiteFrame.ToSite(located), SiteFrame.FromDiscoveryQuery(posX, posY, posZ));
    }

    [Fact]
    public void Swapping_the_frame_of_a_rotation_commutes_with_converting_points()
    {
        // With S as the swap, S·(R·p) must equal (S·R·S)·(S·p), because S·S is the identity. The
        // axis has three different non-zero components, so a wrongly swapped row or column shows
        // up.
        var rotation = SiteMatrix3.Rotation(new SiteVector(0.3, -0.5, 0.8), 0.7);
        var p = new SiteVector(1, -2, 5);
        var rotatedInSite = rotation * p;
        var world = SiteFrame.ToWorld(p);
        // SiteVector only carries the three world components here, because the matrix multiplies
        // that type.
        var rotatedInWorld = SiteFrame.SwapRotationFrame(rotation) * new SiteVector(world.X, world.Y, world.Z);
        var expected = SiteFrame.ToWorld(rotatedInSite);
        Assert.Equal(expected.X, rotatedInWorld.X, 12);
        Assert.Equal(expected.Y, rotatedInWorld.Y, 12);
        Assert.Equal(expected.Z, rotatedInWorld.Z, 12);
    }
}
