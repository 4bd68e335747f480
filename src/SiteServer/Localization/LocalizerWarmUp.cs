using Site;
using SiteServer.Localization.Budget;
using SiteServer.Localization.Imaging;
using SiteServer.Localization.Protocol;

namespace SiteServer.Localization;

/// <summary>
/// Locates a rendered view of the street a few times before the first request. The first
/// locate of a process compiles the whole pipeline (about three times an ordinary locate's CPU
/// time) and the next ones run it unoptimized until the JIT's second tier takes over, which
/// would otherwise count against the first visitors' budgets and fail ordinary views.
/// </summary>
public static class LocalizerWarmUp
{
    public const int Rounds = 6;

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
        var query = new LocateQuery(new GrayImage(width, height, pixels), camera, null);
        bool located = true;
        for (int i = 0; i < Rounds; i++) located &= localizer.Locate(query, LocateDeadline.Start(LocateBudget.Unlimited)).Located;
        return located;
    }
}
