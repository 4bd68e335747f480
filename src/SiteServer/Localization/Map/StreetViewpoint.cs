namespace SiteServer.Localization.Map;

/// <summary>
/// A level camera standing in front of a surface and looking along it, as a visitor looking down
/// the street sees a facade: its foot is <see cref="Along"/> metres along the surface's Right and
/// <see cref="Distance"/> metres out along its normal, the eye at <see cref="EyeHeight"/> (site z),
/// turned <see cref="YawDegrees"/> from facing the surface toward +Right (negative: toward −Right).
/// </summary>
public sealed record StreetViewpoint(double Along, double Distance, double YawDegrees, double EyeHeight);
