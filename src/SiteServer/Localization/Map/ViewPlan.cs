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
           from tilt in new[] { 1.0, 1.6, 2.5, 4.0 }
           select new SimulatedView(scale, tilt, 1),
        new SimulatedView(1, 1, 1.5),
        new SimulatedView(1, 2.5, 1.5),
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
