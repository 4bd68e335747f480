using OpenCvSharp;

namespace SiteServer.Localization.Map;

/// <summary>An image of part of a texture as a simulated view, and the map from view back to texture pixels.</summary>
public sealed class SynthesizedView : IDisposable
{
    public SynthesizedView(Mat image, Mat? mask, Affine2 viewToTexture)
    {
        Image = image;
        Mask = mask;
        ViewToTexture = viewToTexture;
    }

    public Mat Image { get; }

    /// <summary>Where the view shows texture (null: everywhere).</summary>
    public Mat? Mask { get; }

    /// <summary>Continuous view coordinates → continuous texture coordinates.</summary>
    public Affine2 ViewToTexture { get; }

    public void Dispose()
    {
        Image.Dispose();
        Mask?.Dispose();
    }
}

/// <summary>Warps a texture region into a simulated view (rotation, then an area-averaged squash).</summary>
public static class ViewSynthesizer
{
    /// <summary>Mask erosion that keeps descriptor patches off the black corners of a rotated view.</summary>
    private const int RotatedBorder = 24;

    public static SynthesizedView Synthesize(Mat texture, TextureRegion region, SimulatedView view)
    {
        int x0 = Math.Max(0, region.CoreX - region.Margin), y0 = Math.Max(0, region.CoreY - region.Margin);
        int x1 = Math.Min(texture.Cols, region.CoreX + region.CoreWidth + region.Margin);
        int y1 = Math.Min(texture.Rows, region.CoreY + region.CoreHeight + region.Margin);
        using var crop = new Mat(texture, new Rect(x0, y0, x1 - x0, y1 - y0));
        var textureToView = Affine2.Translation(-x0, -y0);

        Mat rotated;
        Mat? mask = null;
        if (Math.Abs(view.AngleDegrees) > 1e-9)
        {
            var rotation = Affine2.Rotation(view.AngleDegrees);
            double a = Math.Abs(rotation.A11), b = Math.Abs(rotation.A12);
            int bw = (int)Math.Ceiling(a * crop.Cols + b * crop.Rows), bh = (int)Math.Ceiling(b * crop.Cols + a * crop.Rows);
            var about = Affine2.Translation(bw / 2.0, bh / 2.0).After(rotation).After(Affine2.Translation(-crop.Cols / 2.0, -crop.Rows / 2.0));
            using var cv = Mat.FromPixelData(2, 3, MatType.CV_64FC1, about.ToOpenCvMatrix());
            rotated = new Mat();
            Cv2.WarpAffine(crop, rotated, cv, new Size(bw, bh), InterpolationFlags.Linear, BorderTypes.Constant, Scalar.All(0));
            using var ones = new Mat(crop.Rows, crop.Cols, MatType.CV_8UC1, Scalar.All(255));
            mask = new Mat();
            Cv2.WarpAffine(ones, mask, cv, new Size(bw, bh), InterpolationFlags.Nearest, BorderTypes.Constant, Scalar.All(0));
            textureToView = about.After(textureToView);
        }
        else
        {
            rotated = crop.Clone();
        }

        int w = Math.Max(1, (int)Math.Round(rotated.Cols * view.ScaleX)), h = Math.Max(1, (int)Math.Round(rotated.Rows * view.ScaleY));
        var image = new Mat();
        // Shrinking averages areas, as a camera does; enlarging interpolates, as the renderer does
        // when a texel covers several pixels (area resampling would repeat texels as blocks).
        bool enlarges = w > rotated.Cols || h > rotated.Rows;
        Cv2.Resize(rotated, image, new Size(w, h), 0, 0, enlarges ? InterpolationFlags.Linear : InterpolationFlags.Area);
        textureToView = Affine2.Scaling((double)w / rotated.Cols, (double)h / rotated.Rows).After(textureToView);
        rotated.Dispose();

        if (mask is not null)
        {
            var small = new Mat();
            Cv2.Resize(mask, small, new Size(w, h), 0, 0, InterpolationFlags.Nearest);
            mask.Dispose();
            using var kernel = Cv2.GetStructuringElement(MorphShapes.Rect, new Size(2 * RotatedBorder + 1, 2 * RotatedBorder + 1));
            Cv2.Erode(small, small, kernel);
            mask = small;
        }
        return new SynthesizedView(image, mask, textureToView.Inverse());
    }
}
