using Site;
using SiteServer.Localization.Pose;

namespace SiteServer.Tests.Localization;

/// <summary>Views of the first street shop front drawn by the site's ray caster, and poses moved a little off them.</summary>
internal static class ShopFrontViews
{
    public static readonly SiteRayCaster Caster = new(SiteDefinition.LoadDefault());

    /// <summary>From <paramref name="distance"/> metres in front of the facade's middle and <paramref name="aside"/> along it, at eye height, looking at a point <paramref name="lookUp"/> above its foot.</summary>
    public static SiteCameraPose Looking(double distance, double aside, double lookUp)
    {
        var facade = Caster.Site.Facades.First(f => f.Kind == FacadeKind.Street);
        var centre = facade.Origin + facade.Right * (facade.Width / 2);
        var eye = centre + facade.Normal * distance + facade.Right * aside + new SiteVector(0, 0, 1.6);
        return SiteCameraPose.LookAt(eye, centre + new SiteVector(0, 0, lookUp));
    }

    public static CameraPose ToPose(SiteCameraPose pose) => new([.. pose.R], [pose.T.X, pose.T.Y, pose.T.Z]);

    /// <summary>Shifted in the site frame and turned about the site's vertical, which keeps the camera upright.</summary>
    public static SiteCameraPose Moved(SiteCameraPose pose, SiteVector shift, double yawDegrees)
    {
        double a = yawDegrees * Math.PI / 180, c = Math.Cos(a), s = Math.Sin(a);
        var turn = SiteMatrix3.FromRows(new SiteVector(c, -s, 0), new SiteVector(s, c, 0), new SiteVector(0, 0, 1));
        return SiteCameraPose.FromCenterAndRotation(pose.Center + shift, pose.Rotation * turn);
    }
}
