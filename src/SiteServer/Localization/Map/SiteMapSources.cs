using Site;
using SiteServer.Localization.Imaging;

namespace SiteServer.Localization.Map;

/// <summary>The site's facades and ground as map sources, with the textures the site renders with.</summary>
public static class SiteMapSources
{
    public static IReadOnlyList<SurfaceTexture> From(SiteTextureSet textures)
    {
        var site = textures.Site;
        var sources = new List<SurfaceTexture>();
        foreach (var facade in site.Facades)
        {
            var surface = MapSurface.From(facade);
            // The street fronts are the walls seen down the street; the street ends face along it.
            bool alongStreet = facade.Kind == FacadeKind.Street && !site.Buildings.Single(b => b.Id == facade.BuildingId).IsStreetEnd;
            sources.Add(new SurfaceTexture(surface, Luminance(textures.Facade(facade)), ViewPlan.Facade,
                StreetViews: alongStreet ? ViewPlan.StreetViews(surface) : null));
        }
        // The ground runs under the buildings, where nobody can see it.
        sources.Add(new SurfaceTexture(MapSurface.From(site.Ground), Luminance(textures.Ground), ViewPlan.Ground,
            ViewPlan.GroundTileSize, point => !site.Buildings.Any(b => b.ContainsFootprint(point.X, point.Y))));
        return sources;
    }

    private static GrayImage Luminance(RgbImage image) => new(image.Width, image.Height, image.ToLuminance());
}
