using Site;
using SiteServer.Localization.Imaging;
using SiteServer.Localization.Map;
using SiteServer.Localization.Matching;

namespace SiteServer.Tests.Localization.Fixtures;

/// <summary>
/// A small street for pipeline tests: two 40 m walls 12 m apart and the ground between them,
/// with cluttered textures at the site's resolutions; the map is built once per test run.
/// </summary>
public static class SyntheticStreet
{
    public static readonly IReadOnlyList<(MapSurface Surface, GrayImage Texture)> Planes =
    [
        (new MapSurface("west", new SiteVector(-6, 0, 0), SiteVector.UnitY, SiteVector.UnitZ, 40, 12), TestTextures.Cluttered(1600, 480, 1)),
        (new MapSurface("east", new SiteVector(6, 40, 0), -SiteVector.UnitY, SiteVector.UnitZ, 40, 12), TestTextures.Cluttered(1600, 480, 2)),
        (new MapSurface("ground", new SiteVector(-6, 0, 0), SiteVector.UnitX, SiteVector.UnitY, 12, 40), TestTextures.Cluttered(240, 800, 3)),
    ];

    private static readonly Lazy<MapIndex> LazyIndex = new(() => new MapIndex(FeatureMapBuilder.Build(
    [
        new SurfaceTexture(Planes[0].Surface, Planes[0].Texture, ViewPlan.Facade),
        new SurfaceTexture(Planes[1].Surface, Planes[1].Texture, ViewPlan.Facade),
        new SurfaceTexture(Planes[2].Surface, Planes[2].Texture, ViewPlan.Ground, ViewPlan.GroundTileSize),
    ])));

    public static MapIndex Index => LazyIndex.Value;

    public static readonly GeoReference Geo = new(31.2304, 121.4737);
}
