using OpenCvSharp;

namespace SiteServer.Localization.Map;

/// <summary>Detects ORB features of one surface region in one simulated view and places them on the surface.</summary>
public static class SurfaceFeatureExtractor
{
    /// <summary>Texture margin around a tile, so features near its edge see their whole patch.</summary>
    public const int TileMargin = 64;

    public static List<RawFeature> Extract(int surfaceIndex, SurfaceTexture source, Mat texture, TextureRegion region,
        SimulatedView view, int pixelsPerFeature)
    {
        using var synthesized = ViewSynthesizer.Synthesize(texture, region, view);
        var image = synthesized.Image;
        int budget = Math.Clamp(image.Rows * image.Cols / pixelsPerFeature, 16, 40000);
        using var orb = OrbSettings.Create(budget);
        using var descriptors = new Mat();
        KeyPoint[] keypoints;
        if (synthesized.Mask is { } mask) orb.DetectAndCompute(image, mask, out keypoints, descriptors);
        else orb.DetectAndCompute(image, null, out keypoints, descriptors);
        var found = new List<RawFeature>(keypoints.Length);
        if (keypoints.Length == 0) return found;
        descriptors.GetArray(out byte[] bytes);

        var back = synthesized.ViewToTexture;
        // The patch's size on the surface along the view's least squashed axis is what a query
        // camera sees at the same scale; the most squashed axis bounds the position error.
        double nearStretch = back.MinStretch(), farStretch = back.MaxStretch();
        double ppmX = source.PixelsPerMetreX, ppmY = source.PixelsPerMetreY, ppm = Math.Min(ppmX, ppmY);
        var surface = source.Surface;
        for (int i = 0; i < keypoints.Length; i++)
        {
            var kp = keypoints[i];
            var (u, v) = back.Apply(kp.Pt.X + 0.5, kp.Pt.Y + 0.5);
            if (!region.CoreContains(u, v)) continue;
            double along = u / ppmX, down = v / ppmY;
            if (source.IsVisible is { } visible && !visible(surface.PointAt(along, down))) continue;
            found.Add(new RawFeature(surfaceIndex, along, down,
                kp.Size * nearStretch / ppm,
                OrbSettings.LevelScale(kp.Octave) * farStretch / ppm,
                bytes.AsSpan(i * FeatureMap.DescriptorBytes, FeatureMap.DescriptorBytes).ToArray()));
        }
        return found;
    }
    /// <summary>Detects ORB features of one surface in a perspective view from the street and places them on the surface.</summary>
    public static List<RawFeature> Extract(int surfaceIndex, SurfaceTexture source, TexturePyramid texture, StreetViewpoint viewpoint,
        int pixelsPerFeature)
    {
        var found = new List<RawFeature>();
        using var view = StreetViewpointSynthesizer.Synthesize(source.Surface, texture, viewpoint);
        if (view is null) return found;
        int budget = Math.Clamp(Cv2.CountNonZero(view.Mask) / pixelsPerFeature, 16, 40000);
        using var orb = OrbSettings.Create(budget);
        using var descriptors = new Mat();
        orb.DetectAndCompute(view.Image, view.Mask, out var keypoints, descriptors);
        if (keypoints.Length == 0) return found;
        descriptors.GetArray(out byte[] bytes);

        var back = view.ViewToTexture;
        double ppmX = source.PixelsPerMetreX, ppmY = source.PixelsPerMetreY, ppm = Math.Min(ppmX, ppmY);
        var surface = source.Surface;
        for (int i = 0; i < keypoints.Length; i++)
        {
            var kp = keypoints[i];
            double x = kp.Pt.X + 0.5, y = kp.Pt.Y + 0.5;
            var (u, v) = back.Apply(x, y);
            if (u < 0 || v < 0 || u >= texture.Width || v >= texture.Height) continue;
            double along = u / ppmX, down = v / ppmY;
            if (source.IsVisible is { } visible && !visible(surface.PointAt(along, down))) continue;
            // The local stretches of the perspective play the part of the affine view's.
            var (nearStretch, farStretch) = back.Stretches(x, y);
            found.Add(new RawFeature(surfaceIndex, along, down,
                kp.Size * nearStretch / ppm,
                OrbSettings.LevelScale(kp.Octave) * farStretch / ppm,
                bytes.AsSpan(i * FeatureMap.DescriptorBytes, FeatureMap.DescriptorBytes).ToArray()));
        }
        return found;
    }
}
