using Site;

namespace SiteServer.Localization.Map;

/// <summary>
/// The localization map: ORB features of the site's surfaces seen from several simulated
/// viewpoints, each placed at its 3D site point. One spot usually carries several features
/// (different scales and viewing angles give different descriptors).
/// </summary>
public sealed class FeatureMap
{
    public const int DescriptorBytes = 32;

    public FeatureMap(IReadOnlyList<MapSurface> surfaces, float[] coordinates, float[] footprints, int[] surfaceIndices, byte[] descriptors)
    {
        int count = surfaceIndices.Length;
        if (coordinates.Length != count * 3) throw new ArgumentException("Each feature needs three coordinates.", nameof(coordinates));
        if (footprints.Length != count) throw new ArgumentException("Each feature needs a footprint.", nameof(footprints));
        if (descriptors.Length != count * DescriptorBytes) throw new ArgumentException("Each feature needs one 32-byte descriptor.", nameof(descriptors));
        foreach (int s in surfaceIndices)
            if ((uint)s >= (uint)surfaces.Count) throw new ArgumentException("A feature refers to a missing surface.", nameof(surfaceIndices));
        Surfaces = surfaces;
        Coordinates = coordinates;
        Footprints = footprints;
        SurfaceIndices = surfaceIndices;
        Descriptors = descriptors;
    }

    public IReadOnlyList<MapSurface> Surfaces { get; }

    /// <summary>x, y, z of each feature's point in the site frame.</summary>
    public float[] Coordinates { get; }

    /// <summary>Diameter in metres of the patch each descriptor was computed on, on its surface.</summary>
    public float[] Footprints { get; }

    /// <summary>The surface each feature lies on.</summary>
    public int[] SurfaceIndices { get; }

    /// <summary>32 bytes per feature.</summary>
    public byte[] Descriptors { get; }

    public int Count => SurfaceIndices.Length;

    public SiteVector Point(int feature) =>
        new(Coordinates[3 * feature], Coordinates[3 * feature + 1], Coordinates[3 * feature + 2]);

    public ReadOnlySpan<byte> Descriptor(int feature) => Descriptors.AsSpan(feature * DescriptorBytes, DescriptorBytes);
}
