/*
 * Runs ORB on a grey image and keeps the keypoints with their packed descriptors and the image
 * size. Detect is the way in, since the constructor is private. Keypoint k and descriptor k share
 * an index, which is how matches refer back to pixels.
 */
using OpenCvSharp;
using SiteServer.Localization.Imaging;
using SiteServer.Localization.Map;

namespace SiteServer.Localization.Matching;

/// <summary>ORB keypoints and descriptors of one query image.</summary>
public sealed class QueryFeatures
{
    /// <summary>
    /// Nothing here checks that both arrays have the same length; Detect passes the two outputs of
    /// one detector call.
    /// </summary>
    private QueryFeatures(KeyPoint[] keypoints, PackedDescriptors descriptors, int width, int height)
    {
        Keypoints = keypoints;
        Descriptors = descriptors;
        Width = width;
        Height = height;
    }

    public KeyPoint[] Keypoints { get; }
    public PackedDescriptors Descriptors { get; }
    public int Width { get; }
    public int Height { get; }
    public int Count => Keypoints.Length;

    /// <summary>One pixel of the pyramid level a keypoint was found on.</summary>
    public double Sigma(int keypoint) => OrbSettings.LevelScale(Keypoints[keypoint].Octave);

    /// <summary>The <paramref name="count"/> keypoints with the strongest corner response.</summary>
    public IReadOnlyList<int> Strongest(int count) =>
        count >= Count ? Enumerable.Range(0, Count).ToArray()
            : Enumerable.Range(0, Count).OrderByDescending(k => Keypoints[k].Response).ThenBy(k => k).Take(count).ToArray();

    public static QueryFeatures Detect(GrayImage image, int maxFeatures, int fastThreshold = OrbSettings.FastThreshold)
    {
        using var mat = Mat.FromPixelData(image.Height, image.Width, MatType.CV_8UC1, image.Pixels);
        using var orb = OrbSettings.Create(maxFeatures, fastThreshold);
        using var descriptors = new Mat();
        // The null mask searches the whole image; row k of the descriptor matrix belongs to
        // keypoint k.
        orb.DetectAndCompute(mat, null, out var keypoints, descriptors);
        byte[] bytes = [];
        // Without keypoints there are no descriptor rows to read, so the empty array stands and
        // Count is 0 for both.
        if (keypoints.Length > 0) descriptors.GetArray(out bytes);
        return new QueryFeatures(keypoints, new PackedDescriptors(bytes), image.Width, image.Height);
    }
}
