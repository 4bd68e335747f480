namespace SiteServer.Localization.Map;

/// <summary>
/// The simulated viewpoints each kind of surface is seen from. Facades are seen from the street
/// at any angle along it (squashed horizontally) and somewhat from below; the ground always
/// obliquely (eye height over distance), along any direction.
/// </summary>
public static class ViewPlan
{
    public static IReadOnlyList<SimulatedView> Facade { get; } =
    [
        .. from scale in new[] { 2.5, 1.0, 0.5 }
           from tilt in new[] { 1.0, 1.6, 2.5, 4.0, 6.0, 8.5 }
           select new SimulatedView(scale, tilt, 1),
        new SimulatedView(1, 1, 1.5),
        new SimulatedView(1, 2.5, 1.5),
        // A wall a metre or two away is magnified many times: its texture is soft at that scale.
        new SimulatedView(5, 1, 1),
        new SimulatedView(5, 1.8, 1),
        // Far walls: the street's ends and the walls across the cross street.
        .. from scale in new[] { 0.25, 0.14 }
           from tilt in new[] { 1.0, 1.8, 3.0 }
           select new SimulatedView(scale, tilt, 1),
    ];

    public static IReadOnlyList<SimulatedView> Ground { get; } =
    [
        .. from tilt in new[] { 2.0, 3.5, 6.0 }
           from angle in new[] { 0.0, 45, 90, 135 }
           select new SimulatedView(1, 1, tilt, angle),
    ];

    /// <summary>Ground tiles keep rotated views small.</summary>
    public const int GroundTileSize = 256;
    /// <summary>Eye height of the cameras that look along a facade (site z).</summary>
    public const double StreetEyeHeight = 1.6;

    /// <summary>How far from the facade line the cameras looking along it stand.</summary>
    public static IReadOnlyList<double> StreetDistances { get; } = [2.5, 5, 9];

    /// <summary>How far the cameras looking along a facade turn from facing it.</summary>
    public const double StreetYawDegrees = 62;

    /// <summary>How far before a facade's start (or beyond its end) the cameras that see it from down the street stand.</summary>
    public static IReadOnlyList<double> StreetFarOffsets { get; } = [12, 22, 36];

    /// <summary>Spacing of the cameras along a facade.</summary>
    public const double StreetStep = 5;

    /// <summary>
    /// Cameras in the street that look along a facade in both directions, at several distances
    /// from it: a facade seen down the street is a strong perspective, near parts large, far parts
    /// small and sheared, which no affine squash of the texture resembles.
    /// </summary>
    public static IReadOnlyList<StreetViewpoint> StreetViews(MapSurface facade)
    {
        var views = new List<StreetViewpoint>();
        foreach (double distance in StreetDistances)
        {
            // A camera sees the facade from about 0.6 distance ahead of its foot onwards.
            double lead = 0.6 * distance;
            for (double along = -lead; along < facade.Width - lead; along += StreetStep)
            {
                views.Add(new StreetViewpoint(along, distance, StreetYawDegrees, StreetEyeHeight));
                views.Add(new StreetViewpoint(facade.Width - along, distance, -StreetYawDegrees, StreetEyeHeight));
            }
            // From further down the street the whole facade is small and steep: those cameras turn to face its middle.
            foreach (double back in StreetFarOffsets)
            {
                double yaw = Math.Atan2(back + facade.Width / 2, distance) * 180 / Math.PI;
                views.Add(new StreetViewpoint(-back, distance, yaw, StreetEyeHeight));
                views.Add(new StreetViewpoint(facade.Width + back, distance, -yaw, StreetEyeHeight));
            }
        }
        return views;
    }
}
