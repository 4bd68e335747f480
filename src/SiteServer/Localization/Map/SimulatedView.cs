namespace SiteServer.Localization.Map;

/// <summary>
/// An affine approximation of seeing a surface from elsewhere: rotate the texture by
/// <see cref="AngleDegrees"/>, scale it by <see cref="Scale"/> and squash it by
/// <see cref="TiltX"/> and <see cref="TiltY"/> (1 / cos of the viewing angle off the normal).
/// </summary>
public sealed record SimulatedView(double Scale, double TiltX, double TiltY, double AngleDegrees = 0)
{
    public double ScaleX => Scale / TiltX;
    public double ScaleY => Scale / TiltY;
}
