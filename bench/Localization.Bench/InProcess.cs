using SiteServer.Localization.Imaging;
using SiteServer.Localization.Protocol;

namespace Localization.Bench;

/// <summary>A query frame as the service sees it after decoding, for running the localizer in-process.</summary>
public static class InProcess
{
    public static LocateQuery Query(QueryFrame frame, bool withGps)
    {
        var k = frame.Intrinsics;
        var camera = new QueryCamera(k.Fx, k.Fy, PrincipalPointRule.Resolve(k.Cx, k.Width), PrincipalPointRule.Resolve(k.Cy, k.Height));
        var gps = withGps ? new GpsHint(frame.Gps.Latitude, frame.Gps.Longitude, frame.GpsAccuracy) : null;
        return new LocateQuery(new GrayImage(k.Width, k.Height, frame.Luminance), camera, gps);
    }
}
