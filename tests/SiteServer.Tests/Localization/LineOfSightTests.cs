using Site;
using SiteServer.Localization.Map;
using SiteServer.Localization.Pose;

namespace SiteServer.Tests.Localization;

public sealed class LineOfSightTests
{
    // Two walls facing each other across a 12 m street.
    private static readonly FeatureMap Map = new(
        [
            new MapSurface("west", new SiteVector(-6, 40, 0), -SiteVector.UnitY, SiteVector.UnitZ, 40, 12),
            new MapSurface("east", new SiteVector(6, 0, 0), SiteVector.UnitY, SiteVector.UnitZ, 40, 12),
        ],
        [6f, 10f, 2f, 6f, 12f, 3f, 6f, 14f, 1.5f, 6f, 16f, 4f],
        [0.1f, 0.1f, 0.1f, 0.1f],
        [1, 1, 1, 1],
        new byte[4 * FeatureMap.DescriptorBytes]);

    private static List<Correspondence> OnEastWall() =>
        Enumerable.Range(0, Map.Count).Select(i => { var p = Map.Point(i); return new Correspondence(i, i, 0, 0, p.X, p.Y, p.Z, 1); }).ToList();

    public static TheoryData<double, double> Cameras() => new()
    {
        { 0, 0 },     // in the street: every point in sight
        { -9, 1 },    // inside the west building, 3 m behind its wall: every point seen through it
    };

    [Theory]
    [MemberData(nameof(Cameras))]
    public void Points_behind_another_surface_are_hidden(double x, double hiddenShare)
    {
        var pose = SiteCameraPose.FromHeadingPitch(new SiteVector(x, 13, 1.6), 90, 0);
        var share = LineOfSight.HiddenShare(new CameraPose(pose.R.ToArray(), [pose.T.X, pose.T.Y, pose.T.Z]), OnEastWall(), Map);
        Assert.Equal(hiddenShare, share, 3);
    }
}
