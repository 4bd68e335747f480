using Site;
using SiteServer.Localization.Imaging;
using SiteServer.Localization.Pose;
using SiteServer.Localization.Protocol;

namespace SiteServer.Tests.Localization.Service;

/// <summary>Views of the localization harness: their true poses as it prints them, and the frames drawn from them.</summary>
internal static class HarnessViews
{
    /// <summary>A pose [R | T] written row by row to five decimals, its rotation made orthonormal again.</summary>
    public static SiteCameraPose Parse(string pose)
    {
        var v = pose.Split(';').Select(x => double.Parse(x, System.Globalization.CultureInfo.InvariantCulture)).ToArray();
        var x = new SiteVector(v[0], v[1], v[2]).Normalized();
        var y = new SiteVector(v[4], v[5], v[6]);
        y = (y - x * SiteVector.Dot(x, y)).Normalized();
        return new SiteCameraPose(SiteMatrix3.FromRows(x, y, SiteVector.Cross(x, y)), new SiteVector(v[3], v[7], v[11]));
    }

    /// <summary>
    /// The frame the harness's camera (the phone's 1450 px focal length over 1920, scaled to the
    /// frame) sees from <paramref name="truth"/>, drawn by <paramref name="caster"/>, as a query;
    /// with <paramref name="gpsAtTruth"/> the GPS reading lies at the true spot, 10 m accurate.
    /// </summary>
    public static LocateQuery Query(SiteRayCaster caster, SiteCameraPose truth, int width, int height, RenderOptions rendering, bool gpsAtTruth)
    {
        double f = 1450.0 * Math.Max(width, height) / 1920;
        var intrinsics = new CameraIntrinsics(width, height, f, f, width / 2.0, height / 2.0);
        var image = new GrayImage(width, height, caster.RenderLuminance(truth, intrinsics, rendering));
        var at = caster.Site.Geo.ToGeo(truth.Center);
        var gps = gpsAtTruth ? new GpsHint(at.Latitude, at.Longitude, 10) : null;
        return new LocateQuery(image, new QueryCamera(f, f, (width - 1) / 2.0, (height - 1) / 2.0), gps);
    }

    /// <summary>
    /// As <see cref="Query"/> for a landscape view (width over height) taken as the harness takes
    /// it with the phone turned a quarter to the right: drawn on its portrait sensor (sensor x
    /// against the view's y, sensor y along its x), then turned upright pixel for pixel.
    /// </summary>
    public static LocateQuery TurnedQuery(SiteRayCaster caster, SiteCameraPose truth, int width, int height, RenderOptions rendering, GpsHint gps)
    {
        double f = 1450.0 * Math.Max(width, height) / 1920;
        var sensorK = new CameraIntrinsics(height, width, f, f, height / 2.0, width / 2.0);
        var r = truth.Rotation;
        var sensorPose = SiteCameraPose.FromCenterAndRotation(truth.Center, SiteMatrix3.FromRows(-r.Row2, r.Row1, r.Row3));
        var sensor = caster.RenderLuminance(sensorPose, sensorK, rendering);
        var pixels = new byte[width * height];
        for (int j = 0; j < height; j++)
            for (int i = 0; i < width; i++)
                pixels[j * width + i] = sensor[i * height + (height - 1 - j)];
        return new LocateQuery(new GrayImage(width, height, pixels), new QueryCamera(f, f, (width - 1) / 2.0, (height - 1) / 2.0), gps);
    }

    /// <summary>How far a located pose lies from the true one: centre distance and rotation angle.</summary>
    public static (double Metres, double Degrees) Error(CameraPose pose, SiteCameraPose truth) =>
        (SiteVector.Distance(pose.Center, truth.Center), Rotations.AngleBetweenDegrees(pose.R, truth.R.ToArray()));
}
