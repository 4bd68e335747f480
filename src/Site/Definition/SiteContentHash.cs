using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Site;

/// <summary>
/// SHA-256 of a canonical text of the definition: fixed member order, invariant round-trip
/// numbers, one line per record. Derived facades are included so a change of the derivation
/// also changes the key of anything cached from them.
/// </summary>
internal static class SiteContentHash
{
    public static string Compute(SiteDefinition site)
    {
        var text = new StringBuilder();
        Line(text, "site", site.SiteId, site.SiteModelId, site.Name, N(site.ReferenceLatitude), N(site.ReferenceLongitude),
            N(site.DistanceThreshold), site.Seed.ToString(CultureInfo.InvariantCulture));
        var street = site.Street;
        Line(text, "street", N(street.Length), N(street.FacadeOffset), N(street.CarriagewayHalfWidth));
        foreach (var c in street.CrossStreets) Line(text, "cross", N(c.CenterY), N(c.Width));
        foreach (var b in site.Buildings)
        {
            Line(text, "building", b.Id, b.Name, b.Side.ToString(), N(b.AlongStart), N(b.Width), N(b.Depth), N(b.Height),
                N(b.Setback), b.Style.ToString(), b.Seed.ToString(CultureInfo.InvariantCulture));
            foreach (var f in b.Facades) Surface(text, "facade", f, f.Kind.ToString(), f.Style.ToString());
        }
        Surface(text, "ground", site.Ground);
        foreach (var c in site.Contents)
            Line(text, "content", c.Id, c.Name, c.Class1Id, c.Class2Id, V(c.Position), W(c.RotationDegrees), W(c.Scale),
                c.BundleName, c.ResourceName);
        foreach (var b in site.Beacons)
            Line(text, "beacon", b.Uuid, b.Major.ToString(CultureInfo.InvariantCulture), b.Minor.ToString(CultureInfo.InvariantCulture),
                V(b.Position), b.TxPower.ToString(CultureInfo.InvariantCulture));

        var hash = SHA256.HashData(Encoding.UTF8.GetBytes(text.ToString()));
        return Convert.ToHexStringLower(hash);
    }

    private static void Surface(StringBuilder text, string kind, TexturedSurface s, params string[] extra) =>
        Line(text, [kind, s.Id, V(s.Origin), V(s.Right), V(s.Up), N(s.Width), N(s.Height),
            s.Seed.ToString(CultureInfo.InvariantCulture), .. extra]);

    // Fields are escaped so that a separator inside a name cannot make two definitions collide.
    private static void Line(StringBuilder text, params string[] fields)
    {
        text.Append(string.Join('\t', fields.Select(f => f.Replace("\\", "\\\\").Replace("\t", "\\t").Replace("\n", "\\n"))));
        text.Append('\n');
    }

    private static string N(double v) => v.ToString("R", CultureInfo.InvariantCulture);
    private static string V(SiteVector v) => $"{N(v.X)},{N(v.Y)},{N(v.Z)}";
    private static string W(WorldVector v) => $"{N(v.X)},{N(v.Y)},{N(v.Z)}";
}
