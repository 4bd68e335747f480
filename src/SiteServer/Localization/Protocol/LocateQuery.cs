using SiteServer.Localization.Imaging;

namespace SiteServer.Localization.Protocol;

/// <summary>
/// Pinhole intrinsics in OpenCV pixel coordinates (pixel centres at whole numbers), the form
/// the solver works in.
/// </summary>
public sealed record QueryCamera(double Fx, double Fy, double Cx, double Cy);

/// <summary>A GPS reading near the site: latitude, longitude and its reported accuracy in metres.</summary>
public sealed record GpsHint(double Latitude, double Longitude, double Accuracy);

/// <summary>A checked localization request: the decoded image, its intrinsics and an optional GPS hint.</summary>
public sealed record LocateQuery(GrayImage Image, QueryCamera Camera, GpsHint? Gps);
