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
}
