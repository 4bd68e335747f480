using Site;

namespace SiteServer.Tests.Localization.Service;

/// <summary>True poses of the localization harness's views, as it prints them.</summary>
internal static class HarnessPoses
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
}
