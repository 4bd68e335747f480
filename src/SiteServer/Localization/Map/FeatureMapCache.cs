/*
 * Saves a built feature map as one flat binary file and reads it back, so that a later start can
 * skip the build. PathFor derives the file name that both TryLoad and Save use, and Write and Read
 * mirror each other field by field. TryLoad returns null for a missing or rejected file, which
 * leaves the caller to build the map and Save it over the old one.
 */
using System.Security.Cryptography;
using System.Text;
using Site;

namespace SiteServer.Localization.Map;

/// <summary>
/// Keeps built maps in a folder, one file per site definition and map format. The file name is a
/// hash, so no definition can name a file outside the folder; a damaged file is rebuilt.
/// </summary>
public sealed class FeatureMapCache
{
    /// <summary>
    /// Raise when the builder, the site's texture painting or the file layout changes, so old files
    /// are not reused: the site's content hash covers its definition, not how it is painted.
    /// </summary>
    public const int FormatVersion = 7;
    private const uint Magic = 0x4d4c5743; // "CWLM"

    private readonly string _folder;

    public FeatureMapCache(string folder) => _folder = Path.GetFullPath(folder);

    public string PathFor(string contentHash)
    {
        // The version is hashed along with the content hash, so raising it changes the name and
        // older files are simply no longer found. The name keeps 32 hex digits, the first 16 of
        // the digest's 32 bytes.
        var key = SHA256.HashData(Encoding.UTF8.GetBytes($"{contentHash}\n{FormatVersion}"));
        return Path.Combine(_folder, $"localization-map-{Convert.ToHexStringLower(key)[..32]}.bin");
    }

    public FeatureMap? TryLoad(string contentHash)
    {
        var path = PathFor(contentHash);
        if (!File.Exists(path)) return null;
        try
        {
            using var reader = new BinaryReader(File.OpenRead(path));
            return Read(reader);
        }
        catch (Exception e) when (e is IOException or EndOfStreamException or InvalidDataException or ArgumentException)
        {
            return null;
        }
    }

    public void Save(string contentHash, FeatureMap map)
    {
        Directory.CreateDirectory(_folder);
        var path = PathFor(contentHash);
        // Written under a unique name first, so a reader never opens a half-written map and two
        // servers saving at once do not write into the same file.
        var temporary = path + "." + Guid.NewGuid().ToString("N") + ".tmp";
        using (var writer = new BinaryWriter(File.Create(temporary)))
            Write(writer, map);
        File.Move(temporary, path, overwrite: true);
    }

    /// <summary>
    /// Field order and widths are the file format: a change here needs the same change in Read and
    /// a new FormatVersion.
    /// </summary>
    private static void Write(BinaryWriter w, FeatureMap map)
    {
        w.Write(Magic);
        w.Write(FormatVersion);
        w.Write(map.Surfaces.Count);
        foreach (var s in map.Surfaces)
        {
            w.Write(s.Id);
            foreach (var v in new[] { s.Origin, s.Right, s.Up }) { w.Write(v.X); w.Write(v.Y); w.Write(v.Z); }
            w.Write(s.Width);
            w.Write(s.Height);
        }
        w.Write(map.Count);
        foreach (float c in map.Coordinates) w.Write(c);
        foreach (float f in map.Footprints) w.Write(f);
        foreach (int s in map.SurfaceIndices) w.Write(s);
        w.Write(map.Descriptors);
    }

    private static FeatureMap Read(BinaryReader r)
    {
        if (r.ReadUInt32() != Magic || r.ReadInt32() != FormatVersion) throw new InvalidDataException("Not a map file of this version.");
        int surfaceCount = r.ReadInt32();
        // Checked before the array is allocated, so a damaged count cannot request a huge one.
        if (surfaceCount < 0 || surfaceCount > 100_000) throw new InvalidDataException("Bad surface count.");
        var surfaces = new MapSurface[surfaceCount];
        for (int i = 0; i < surfaceCount; i++)
        {
            string id = r.ReadString();
            var v = new SiteVector[3];
            for (int j = 0; j < 3; j++) v[j] = new SiteVector(r.ReadDouble(), r.ReadDouble(), r.ReadDouble());
            surfaces[i] = new MapSurface(id, v[0], v[1], v[2], r.ReadDouble(), r.ReadDouble());
        }
        int n = r.ReadInt32();
        long remaining = r.BaseStream.Length - r.BaseStream.Position;
        // Each feature takes 12 + 4 + 4 + 32 = 52 bytes, so 1000 features need exactly 52,000
        // remaining bytes; a truncated file or trailing data is rejected. The long product keeps a
        // large damaged count from overflowing.
        if (n < 0 || remaining != (long)n * (12 + 4 + 4 + FeatureMap.DescriptorBytes)) throw new InvalidDataException("Bad feature count.");
        var coordinates = new float[3 * n];
        for (int i = 0; i < coordinates.Length; i++) coordinates[i] = r.ReadSingle();
        var footprints = new float[n];
        for (int i = 0; i < n; i++) footprints[i] = r.ReadSingle();
        var surfaceIndices = new int[n];
        for (int i = 0; i < n; i++) surfaceIndices[i] = r.ReadInt32();
        var descriptors = r.ReadBytes(n * FeatureMap.DescriptorBytes);
        // The constructor checks the surface indices; its ArgumentException makes TryLoad return
        // null.
        return new FeatureMap(surfaces, coordinates, footprints, surfaceIndices, descriptors);
    }
}
