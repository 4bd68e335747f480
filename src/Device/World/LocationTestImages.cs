using Engine;
using Engine.Mathematics;
using Engine.Rendering;
using Site;

namespace Device.World;

/// <summary>
/// The application's three stored localization images ("LocationImage/location_img_01" … "_03"): views of the street
/// from known spots, rendered from the site's own definition the first time each is loaded. Landscape, upright as
/// the client takes a stored image (landscape-left, angle 0), with the focal length the client assumes for one:
/// (width + height) / 2 pixels, principal point in the middle.
/// </summary>
public static class LocationTestImages
{
    public const int Width = 1280;
    public const int Height = 720;

    /// <summary>Path, eye and a point looked at, in site coordinates (metres, Z up).</summary>
    public static readonly IReadOnlyList<(string Path, SiteVector Eye, SiteVector Target)> Views =
    [
        ("LocationImage/location_img_01", new SiteVector(0, 4, 1.5), new SiteVector(0, 30, 1.5)),
        ("LocationImage/location_img_02", new SiteVector(1.0, 12, 1.6), new SiteVector(-2.0, 40, 1.8)),
        ("LocationImage/location_img_03", new SiteVector(-1.0, 20, 1.4), new SiteVector(2.0, 50, 1.6)),
    ];

    public static CameraIntrinsics Intrinsics => new(Width, Height, (Width + Height) * 0.5, (Width + Height) * 0.5, Width / 2.0, Height / 2.0);

    /// <summary>Registers the three images as built-in resources, each rendered by the caster on first load.</summary>
    public static void Register(Func<SiteRayCaster> caster)
    {
        ArgumentNullException.ThrowIfNull(caster);
        var shared = new Lazy<SiteRayCaster>(caster);
        foreach (var (path, eye, target) in Views)
        {
            var image = new Lazy<Color32[]>(() => Render(shared.Value, eye, target));
            BuiltinResources.Register(path, () =>
            {
                var texture = new Texture2D(Width, Height);
                texture.SetPixels32(image.Value);
                return texture;
            });
        }
    }

    // Grey luminance as a texture's pixels: textures keep their bottom row first.
    private static Color32[] Render(SiteRayCaster caster, SiteVector eye, SiteVector target)
    {
        var grey = caster.RenderLuminance(SiteCameraPose.LookAt(eye, target), Intrinsics, new RenderOptions { Exposure = 0.9 });
        var pixels = new Color32[Width * Height];
        for (var row = 0; row < Height; row++)
        {
            var bottomRow = (Height - 1 - row) * Width;
            for (var x = 0; x < Width; x++)
            {
                var v = grey[row * Width + x];
                pixels[bottomRow + x] = new Color32(v, v, v, 255);
            }
        }
        return pixels;
    }
}
