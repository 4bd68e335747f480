using OpenCvSharp;
using SiteServer.Localization.Imaging;
using SiteServer.Localization.Map;

namespace SiteServer.Localization.Matching;

/// <summary>
/// ORB keypoints and descriptors of one query image, in its own pixel axes. Keypoints found on
/// the image reduced to a half, a third or a quarter of its size carry pyramid levels above
/// their own (a level of the reduced image is a patch as large as that many levels higher of
/// the full one: <see cref="LevelShift"/>).
/// </summary>
public sealed class QueryFeatures
{
    /// <summary>The reductions <see cref="WithReduced"/> detects on.</summary>
    public static IReadOnlyList<int> ReductionFactors { get; } = [2, 3, 4];

    /// <summary>Pyramid levels a keypoint may carry: the detector's own and, above them, the reduced images'.</summary>
    public static readonly int Levels = OrbSettings.Levels + LevelShift(ReductionFactors[^1]);

    private QueryFeatures(KeyPoint[] keypoints, PackedDescriptors descriptors, int width, int height, int reducedFrom, double[]? detectionPixels)
    {
        Keypoints = keypoints;
        Descriptors = descriptors;
        Width = width;
        Height = height;
        ReducedFrom = reducedFrom;
        _detectionPixels = detectionPixels;
    }

    private readonly double[]? _detectionPixels;

    public KeyPoint[] Keypoints { get; }
    public PackedDescriptors Descriptors { get; }
    public int Width { get; }
    public int Height { get; }
    public int Count => Keypoints.Length;

    /// <summary>Keypoints [ReducedFrom, Count) were found on the reduced images (Count when none were).</summary>
    public int ReducedFrom { get; }

    /// <summary>
    /// Levels of a pyramid on the image reduced by <paramref name="factor"/>, counted on the full
    /// image's: the nearest whole power of the pyramid's 1.2 (2 → 4 levels, 1.2⁴ ≈ 2.07; 3 → 6,
    /// ≈ 2.99; 4 → 8, ≈ 4.30), well within the guided matcher's scale slack.
    /// </summary>
    public static int LevelShift(int factor) => (int)Math.Round(Math.Log(factor) / Math.Log(OrbSettings.ScaleFactor));

    /// <summary>
    /// One pixel of the image a keypoint was found on, in this image's pixels: the reduction
    /// factor for the reduced images'. Fit residuals are judged in those pixels, where the
    /// detector placed it.
    /// </summary>
    public double DetectionPixel(int keypoint) => _detectionPixels is null || keypoint < ReducedFrom ? 1 : _detectionPixels[keypoint - ReducedFrom];

    /// <summary>One pixel of the pyramid level a keypoint was found on.</summary>
    public double Sigma(int keypoint) => OrbSettings.LevelScale(Keypoints[keypoint].Octave);

    /// <summary>The <paramref name="count"/> keypoints with the strongest corner response.</summary>
    public IReadOnlyList<int> Strongest(int count) =>
        count >= Count ? Enumerable.Range(0, Count).ToArray()
            : Enumerable.Range(0, Count).OrderByDescending(k => Keypoints[k].Response).ThenBy(k => k).Take(count).ToArray();

    /// <summary>The keypoints found on the reduced images.</summary>
    public IReadOnlyList<int> Reduced() => Enumerable.Range(ReducedFrom, Count - ReducedFrom).ToArray();

    public static QueryFeatures Detect(GrayImage image, int maxFeatures, int fastThreshold = OrbSettings.FastThreshold)
    {
        var (keypoints, bytes) = DetectOn(image.Pixels, image.Width, image.Height, maxFeatures, fastThreshold);
        return new QueryFeatures(keypoints, new PackedDescriptors(bytes), image.Width, image.Height, keypoints.Length, null);
    }

    /// <summary>
    /// These keypoints and those of the image reduced by each of <see cref="ReductionFactors"/>
    /// (area averaging; a reduction too small to hold keypoints is skipped), the latter moved into
    /// this image's pixel axes. A wall a metre away is magnified past the top of the detector's
    /// pyramid, whose coarsest levels keep few corners once their borders are cut off; on the
    /// reduced images its corners are as large as the map's.
    /// </summary>
    public QueryFeatures WithReduced(GrayImage image, int maxFeatures, int fastThreshold)
    {
        if (image.Width != Width || image.Height != Height) throw new ArgumentException("The image is not the one these features were found on.", nameof(image));
        if (ReducedFrom != Count) throw new InvalidOperationException("These features already hold the reduced images'.");
        var keypoints = new List<KeyPoint>(Keypoints);
        var pixels = new List<double>();
        var descriptors = new List<byte[]>();
        using var full = Mat.FromPixelData(image.Height, image.Width, MatType.CV_8UC1, image.Pixels);
        foreach (int factor in ReductionFactors)
        {
            int width = image.Width / factor, height = image.Height / factor;
            if (width < VisualLocalizer.MinImageSide || height < VisualLocalizer.MinImageSide) continue;
            using var small = new Mat();
            Cv2.Resize(full, small, new Size(width, height), 0, 0, InterpolationFlags.Area);
            small.GetArray(out byte[] reducedPixels);
            var (reduced, bytes) = DetectOn(reducedPixels, width, height, maxFeatures, fastThreshold);
            // The area reduction maps the reduced image onto the whole frame (blocks of about factor × factor pixels).
            double sx = (double)image.Width / width, sy = (double)image.Height / height;
            int shift = LevelShift(factor);
            foreach (var kp in reduced)
            {
                // Pixel centres: (x + 0.5) of the reduced image is (x + 0.5) · factor in the full one.
                var at = new Point2f((float)((kp.Pt.X + 0.5) * sx - 0.5), (float)((kp.Pt.Y + 0.5) * sy - 0.5));
                keypoints.Add(new KeyPoint(at, kp.Size * factor, kp.Angle, kp.Response, kp.Octave + shift, kp.ClassId));
                pixels.Add(factor);
            }
            descriptors.Add(bytes);
        }
        if (keypoints.Count == Count) return this;
        var all = new byte[keypoints.Count * FeatureMap.DescriptorBytes];
        int offset = Count * FeatureMap.DescriptorBytes;
        Buffer.BlockCopy(Descriptors.Data, 0, all, 0, offset);
        foreach (var bytes in descriptors)
        {
            bytes.CopyTo(all, offset);
            offset += bytes.Length;
        }
        return new QueryFeatures(keypoints.ToArray(), new PackedDescriptors(all), Width, Height, Count, pixels.ToArray());
    }

    private static (KeyPoint[] Keypoints, byte[] Descriptors) DetectOn(byte[] pixels, int width, int height, int maxFeatures, int fastThreshold)
    {
        using var mat = Mat.FromPixelData(height, width, MatType.CV_8UC1, pixels);
        using var orb = OrbSettings.Create(maxFeatures, fastThreshold);
        using var descriptors = new Mat();
        orb.DetectAndCompute(mat, null, out var keypoints, descriptors);
        byte[] bytes = [];
        if (keypoints.Length > 0) descriptors.GetArray(out bytes);
        return (keypoints, bytes);
    }
}
