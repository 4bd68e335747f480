using Site;

namespace Localization.Bench;

/// <summary>One rendered query: the true pose, the intrinsics it was rendered with, its grey pixels, a GPS reading and how the phone was held.</summary>
public sealed record QueryFrame(int Index, SiteCameraPose Truth, CameraIntrinsics Intrinsics, byte[] Luminance, GeoCoordinate Gps, double GpsAccuracy,
    HoldOrientation Hold = HoldOrientation.Portrait);
