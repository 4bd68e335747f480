using Site;
using SiteServer.Localization.Pose;

namespace Localization.Bench;

/// <summary>One rendered query: the true pose, the intrinsics it was rendered with, its grey pixels, a GPS reading, how the phone was held and the rendering's options.</summary>
public sealed record QueryFrame(int Index, SiteCameraPose Truth, CameraIntrinsics Intrinsics, byte[] Luminance, GeoCoordinate Gps, double GpsAccuracy,
    HoldOrientation Hold = HoldOrientation.Portrait, RenderOptions? Rendering = null)
{
    /// <summary>How far an estimated pose lies from the true one: centre distance and rotation angle.</summary>
    public (double Metres, double Degrees) ErrorOf(SiteCameraPose estimate) =>
        (SiteVector.Distance(estimate.Center, Truth.Center), Rotations.AngleBetweenDegrees(estimate.R.ToArray(), Truth.R.ToArray()));
}
