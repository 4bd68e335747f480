using Site;
using SiteServer.Localization.Budget;
using SiteServer.Localization.Imaging;
using SiteServer.Localization.Protocol;

namespace SiteServer.Localization;

/// <summary>
/// Locates one rendered view of the street before the first request. The first locate of a
/// process compiles the whole pipeline (about three times an ordinary locate's CPU time), which
/// would otherwise count against the first visitor's budget and fail an ordinary view.
/// </summary>
public static class LocalizerWarmUp
{
    public static bool Run(VisualLocalizer localizer, SiteDefinition site, SiteTextureSet? textures = null)
    {
        var facade = site.Facades.FirstOrDefault(f => f.Kind == FacadeKind.Street);
        if (facade is null) return false;
        // Five metres in front of the middle of a shop front, at eye height, looking at it a little from the side.
        var centre = facade.Origin + facade.Right * (facade.Width / 2);
        var eye = centre + facade.Normal * 5 + facade.Right * 1.5 + new SiteVector(0, 0, 1.6);
        var pose = SiteCameraPose.LookAt(eye, centre + new SiteVector(0, 0, 2.5));
        const int width = 800, height = 450;
        const double focal = 1450.0 * width / 1920;
        var intrinsics = new CameraIntrinsics(width, height, focal, focal, width / 2.0, height / 2.0);
        var caster = new SiteRayCaster(textures ?? new SiteTextureSet(site));
        var pixels = caster.RenderLuminance(pose, intrinsics);
        var camera = new QueryCamera(focal, focal, PrincipalPointRule.Resolve(width / 2.0, width), PrincipalPointRule.Resolve(height / 2.0, height));
        return localizer.Locate(new LocateQuery(new GrayImage(width, height, pixels), camera, null), LocateDeadline.Start(LocateBudget.Unlimited)).Located;
    }
}
