using OpenCvSharp;
using Site;
using SiteServer.Localization.Imaging;
using SiteServer.Localization.Protocol;

namespace SiteServer.Localization.Pose;

/// <summary>
/// How closely the site drawn from a pose resembles the image, block by block where the image has
/// texture: the mean correlation, the share of blocks that correlate at least
/// <see cref="RenderedViewComparison.MatchingCorrelation"/>, and the cells of the acceptance's
/// spread grid that hold such a block.
/// </summary>
public sealed record ViewResemblance(int TexturedBlocks, double MeanCorrelation, double MatchingShare, int MatchingCells)
{
    public static readonly ViewResemblance None = new(0, 0, 0, 0);
}

/// <summary>
/// Draws the site's model from a pose at a fraction of the image's resolution and correlates it
/// with the image in small blocks. A pose fitted to matches in one part of the frame (one patch
/// of a repeating texture, a corner of a facade) is right when the rest of the frame looks as the
/// model says it should from there: the facades' edges, the skyline, the ground. A wrong one
/// draws them elsewhere. Correlation per block leaves the image's exposure, gamma and the
/// shading of each wall out of it.
/// </summary>
public sealed class RenderedViewComparison(SiteRayCaster caster)
{
    /// <summary>The image and the drawing are compared at 1/<see cref="Reduction"/> of the image's size.</summary>
    public const int Reduction = DrawnView.Reduction * ComparedReduction;
    public const int ComparedReduction = 2;

    /// <summary>Side of a compared block, in reduced pixels.</summary>
    public const int BlockSize = 8;

    /// <summary>A block of the image with less contrast than this (grey levels, standard deviation) says nothing about the pose.</summary>
    public const double MinTexturedDeviation = 4;

    /// <summary>A block correlating at least this well counts as matching.</summary>
    public const double MatchingCorrelation = 0.5;

    private static readonly RenderOptions s_drawing = new() { ParallelRows = false };

    private readonly Lazy<Task> _preparing = new(() => Task.Factory.StartNew(caster.PrepareLuminance, CancellationToken.None,
        TaskCreationOptions.LongRunning, TaskScheduler.Default));

    /// <summary>
    /// Builds the site's grey textures on one background thread (started by the first call): a
    /// request must not wait for them, nor a starting server give them every core.
    /// </summary>
    public Task PrepareAsync() => _preparing.Value;

    /// <summary>Whether the textures are built, so that drawing fits a request's budget.</summary>
    public bool IsReady => _preparing.IsValueCreated && _preparing.Value.IsCompletedSuccessfully;

    /// <summary>Draws the site from <paramref name="pose"/> at 1/<see cref="DrawnView.Reduction"/> of the image's size, with the image reduced beside it.</summary>
    public DrawnView? Draw(CameraPose pose, QueryCamera camera, GrayImage image)
    {
        int width = image.Width / DrawnView.Reduction, height = image.Height / DrawnView.Reduction;
        if (width < BlockSize * ComparedReduction || height < BlockSize * ComparedReduction) return null;
        const double scale = DrawnView.Scale;
        // The query's principal point is in OpenCV's convention, the drawing's in the caster's (pixel centres at half-integers).
        var intrinsics = new CameraIntrinsics(width, height, camera.Fx * scale, camera.Fy * scale, (camera.Cx + 0.5) * scale, (camera.Cy + 0.5) * scale);
        var sitePose = SiteCameraPose.FromPoseArray(pose.ToPoseArray());
        var drawing = caster.RenderLuminance(sitePose, intrinsics, s_drawing);
        return new DrawnView(sitePose, intrinsics, drawing, Reduce(image.Pixels, image.Width, image.Height, width, height));
    }

    public ViewResemblance Compare(CameraPose pose, QueryCamera camera, GrayImage image) =>
        Draw(pose, camera, image) is { } view ? Compare(view) : ViewResemblance.None;

    /// <summary>Compares at a further 1/<see cref="ComparedReduction"/> of the drawing's size: finer blocks follow the drawing's small offsets more than the pose.</summary>
    public static ViewResemblance Compare(DrawnView view)
    {
        int width = view.Width / ComparedReduction, height = view.Height / ComparedReduction;
        return Correlate(Reduce(view.Frame, view.Width, view.Height, width, height), Reduce(view.Drawing, view.Width, view.Height, width, height), width, height);
    }

    /// <summary>The drawn view's corners found in the image, paired with their site points (<see cref="DrawnViewTracker"/>).</summary>
    public List<Correspondence> Track(DrawnView view) => DrawnViewTracker.Track(view, caster);

    private static byte[] Reduce(byte[] pixels, int fromWidth, int fromHeight, int width, int height)
    {
        using var full = Mat.FromPixelData(fromHeight, fromWidth, MatType.CV_8UC1, pixels);
        using var small = new Mat();
        Cv2.Resize(full, small, new Size(width, height), 0, 0, InterpolationFlags.Area);
        small.GetArray(out byte[] reduced);
        return reduced;
    }

    /// <summary>Zero-mean correlation of the two images over each whole block where the image has texture.</summary>
    public static ViewResemblance Correlate(byte[] image, byte[] drawn, int width, int height)
    {
        int textured = 0, matching = 0;
        double sum = 0;
        Span<bool> cells = stackalloc bool[PoseAcceptance.SpreadGrid * PoseAcceptance.SpreadGrid];
        const int n = BlockSize * BlockSize;
        for (int by = 0; by + BlockSize <= height; by += BlockSize)
        for (int bx = 0; bx + BlockSize <= width; bx += BlockSize)
        {
            double si = 0, sd = 0, sii = 0, sdd = 0, sid = 0;
            for (int y = by; y < by + BlockSize; y++)
            for (int x = bx; x < bx + BlockSize; x++)
            {
                double a = image[y * width + x], b = drawn[y * width + x];
                si += a; sd += b; sii += a * a; sdd += b * b; sid += a * b;
            }
            double vi = sii - si * si / n, vd = sdd - sd * sd / n, cov = sid - si * sd / n;
            if (vi < MinTexturedDeviation * MinTexturedDeviation * n) continue;
            textured++;
            double r = vd <= 1e-9 ? 0 : cov / Math.Sqrt(vi * vd);
            sum += r;
            if (r < MatchingCorrelation) continue;
            matching++;
            cells[PoseAcceptance.Cell(bx + BlockSize / 2.0, by + BlockSize / 2.0, width, height)] = true;
        }
        if (textured == 0) return ViewResemblance.None;
        int matchingCells = 0;
        foreach (bool c in cells) if (c) matchingCells++;
        return new ViewResemblance(textured, sum / textured, (double)matching / textured, matchingCells);
    }
}
