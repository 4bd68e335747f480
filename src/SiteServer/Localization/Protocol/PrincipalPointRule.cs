namespace SiteServer.Localization.Protocol;

/// <summary>
/// The phone sends a placeholder principal point (0.1, 0.1), which would skew every pose. A real
/// principal point lies near the image centre, so a value outside the central half of the image
/// is treated as unknown and the centre is used instead.
/// </summary>
public static class PrincipalPointRule
{
    /// <summary>
    /// Resolves one coordinate, given in the request's convention (pixel i spans [i, i + 1)), to
    /// OpenCV's (pixel centres at whole numbers).
    /// </summary>
    public static double Resolve(double given, int size)
    {
        double centre = size / 2.0;
        bool plausible = double.IsFinite(given) && Math.Abs(given - centre) <= size / 4.0;
        return (plausible ? given : centre) - 0.5;
    }
}
