using OpenCvSharp;
using SiteServer.Localization.Imaging;
using SiteServer.Localization.Map;

namespace SiteServer.Localization.Matching;

/// <summary>
/// ORB keypoints and descriptors of one query image, in its own pixel axes. Keypoints found on
/// the image reduced by half carry pyramid levels <see cref="ReducedLevelShift"/> above their own
/// (a level of the half-size image is a patch as large as that many levels higher of the full one).
/// </summary>
public sealed class QueryFeatures
{
    /// <summary>Levels of a half-size image's pyramid counted on the full image's: 1.2⁴ ≈ 2.07 against the true 2, well within the guided matcher's scale slack.</summary>
    public const int ReducedLevelShift = 4;

    /// <summary>How much smaller the reduced image is.</summary>
    public const double ReductionFactor = 2;

    /// <summary>Pyramid levels a keypoint may carry: the detector's own and, above them, a half-size image's.</summary>
    public const int Levels = OrbSettings.Levels + ReducedLevelShift;

    private QueryFeatures(KeyPoint[] keypoints, PackedDescriptors descriptors, int width, int height, int reducedFrom)
    {
        Keypoints = keypoints;
        Descriptors = descriptors;
        Width = width;
        Height = height;
        ReducedFrom = reducedFrom;
    }

    public KeyPoint[] Keypoints { get; }
    public PackedDescriptors Descriptors { get; }
    public int Width { get; }
    public int Height { get; }
    public int Count => Keypoints.Length;

    /// <summary>Keypoints [ReducedFrom, Count) were found on the half-size image (Count when none were).</summary>
    public int ReducedFrom { get; }

    /// <summary>
    /// One pixel of the image a keypoint was found on, in this image's pixels: 2 for the
    /// half-size image's. Fit residuals are judged in those pixels, where the detector placed it.
    /// </summary>
    public double DetectionPixel(int keypoint) => keypoint >= ReducedFrom ? ReductionFactor : 1;

    /// <summary>One pixel of the pyramid level a keypoint was found on.</summary>
    public double Sigma(int keypoint) => OrbSettings.LevelScale(Keypoints[keypoint].Octave);

    /// <summary>The <paramref name="count"/> keypoints with the strongest corner response.</summary>
    public IReadOnlyList<int> Strongest(int count) =>
        count >= Count ? Enumerable.Range(0, Count).ToArray()
            : Enumerable.Range(0, Count).OrderByDescending(k => Keypoints[k].Response).ThenBy(k => k).Take(count).ToArray();

    /// <summary>The keypoints found on the half-size image.</summary>
    public IReadOnlyList<int> Reduced() => Enumerable.Range(ReducedFrom, Count - ReducedFrom).ToArray();

    public static QueryFeatures Detect(GrayImage image, int maxFeatures, int fastThreshold = OrbSettings.FastThreshold)
    {
        var (keypoints, bytes) = DetectOn(image.Pixels, image.Width, image.Height, maxFeatures, fastThreshold);
        return new QueryFeatures(keypoints, new PackedDescriptors(bytes), image.Width, image.Height, keypoints.Length);
    }

    /// <summary>
    /// These keypoints and those of the image reduced to half its size (area averaging), the
    /// latter moved into this image's pixel axes. A wall a metre away is magnified past the top
    /// of the detector's pyramid, whose coarsest levels keep few corners once their borders are
    /// cut off; on the half-size image its corners are as large as the map's.
    /// </summary>
    public QueryFeatures WithReduced(GrayImage image, int maxFeatures, int fastThreshold)
    {
        if (image.Width != Width || image.Height != Height) throw new ArgumentException("The image is not the one these features were found on.", nameof(image));
        if (ReducedFrom != Count) throw new InvalidOperationException("These features already hold the half-size image's.");
        int width = (int)(image.Width / ReductionFactor), height = (int)(image.Height / ReductionFactor);
        if (width < VisualLocalizer.MinImageSide || height < VisualLocalizer.MinImageSide) return this;
        using var full = Mat.FromPixelData(image.Height, image.Width, MatType.CV_8UC1, image.Pixels);
        using var half = new Mat();
        Cv2.Resize(full, half, new Size(width, height), 0, 0, InterpolationFlags.Area);
        half.GetArray(out byte[] pixels);
        var (reduced, bytes) = DetectOn(pixels, width, height, maxFeatures, fastThreshold);
        double sx = (double)image.Width / width, sy = (double)image.Height / height;
        var keypoints = new KeyPoint[Count + reduced.Length];
        Keypoints.CopyTo(keypoints, 0);
        for (int i = 0; i < reduced.Length; i++)
        {
            var kp = reduced[i];
            // Pixel centres: (x + 0.5) of the half image is (x + 0.5) · s in the full one.
            var at = new Point2f((float)((kp.Pt.X + 0.5) * sx - 0.5), (float)((kp.Pt.Y + 0.5) * sy - 0.5));
            keypoints[Count + i] = new KeyPoint(at, kp.Size * (float)sx, kp.Angle, kp.Response, kp.Octave + ReducedLevelShift, kp.ClassId);
        }
        var descriptors = new byte[keypoints.Length * FeatureMap.DescriptorBytes];
        Buffer.BlockCopy(Descriptors.Data, 0, descriptors, 0, Count * FeatureMap.DescriptorBytes);
        bytes.CopyTo(descriptors, Count * FeatureMap.DescriptorBytes);
        return new QueryFeatures(keypoints, new PackedDescriptors(descriptors), Width, Height, Count);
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
