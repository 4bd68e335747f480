namespace SiteServer.Localization.Map;

/// <summary>
/// A feature found in one simulated view, placed on its surface: metres along Right and down
/// from the top edge; <see cref="Uncertainty"/> is one detector pixel in metres on the surface.
/// </summary>
public sealed record RawFeature(int Surface, double Along, double Down, double Footprint, double Uncertainty, byte[] Descriptor);
