namespace Site;

/// <summary>
/// Renders what a pinhole camera sees of the site: facades and ground with filtered textures,
/// simple sun lighting, a sky gradient where rays miss, optional sensor noise. Rows render in parallel.
/// </summary>
public sealed class SiteRayCaster
{
    private readonly SurfaceSet _surfaces;

    public SiteRayCaster(SiteDefinition site) : this(new SiteTextureSet(site)) { }

    public SiteRayCaster(SiteTextureSet textures)
    {
        Textures = textures;
        _surfaces = new SurfaceSet(textures);
    }

    public SiteTextureSet Textures { get; }
    public SiteDefinition Site => Textures.Site;

    /// <summary>
    /// Builds every surface's grey texture pyramid now, one after another on the calling thread
    /// (a caller can do it in the background without taking every core): the first grey render
    /// otherwise builds those it sees, which a caller with a time budget cannot wait for.
    /// </summary>
    public void PrepareLuminance()
    {
        foreach (var pyramid in _surfaces.Luma) _ = pyramid.Value;
    }

    /// <summary>A grey image (BT.601 luma), width × height bytes, row 0 on top.</summary>
    public byte[] RenderLuminance(SiteCameraPose pose, CameraIntrinsics intrinsics, RenderOptions? options = null) =>
        Render(pose, intrinsics, options ?? RenderOptions.Default, channels: 1);

    /// <summary>An RGB image, width × height × 3 bytes, row 0 on top.</summary>
    public byte[] RenderRgb(SiteCameraPose pose, CameraIntrinsics intrinsics, RenderOptions? options = null) =>
        Render(pose, intrinsics, options ?? RenderOptions.Default, channels: 3);

    public RgbImage RenderImage(SiteCameraPose pose, CameraIntrinsics intrinsics, RenderOptions? options = null) =>
        new(intrinsics.Width, intrinsics.Height, RenderRgb(pose, intrinsics, options));

    /// <summary>The nearest surface along a ray from <paramref name="origin"/>, or null for sky.</summary>
    public SurfaceHit? Trace(SiteVector origin, SiteVector direction) =>
        new ViewTracer(_surfaces.Surfaces, origin).Trace(direction);

    /// <summary>The surface seen through image point (u, v) (pixel centres at half-integers), or null for sky.</summary>
    public SurfaceHit? TracePixel(SiteCameraPose pose, CameraIntrinsics intrinsics, double u, double v) =>
        ViewFrom(pose, intrinsics).TracePixel(u, v);

    /// <summary>One camera's view, for tracing many of its pixels: the per-camera set-up is done once.</summary>
    public PixelTracer ViewFrom(SiteCameraPose pose, CameraIntrinsics intrinsics) =>
        new(new ViewTracer(_surfaces.Surfaces, pose.Center), pose, intrinsics);

    private byte[] Render(SiteCameraPose pose, CameraIntrinsics k, RenderOptions options, int channels)
    {
        options.Validate();
        int width = k.Width, height = k.Height, ss = options.Supersampling;
        var output = new byte[width * height * channels];
        var tracer = new ViewTracer(_surfaces.Surfaces, pose.Center);
        var right = pose.Right; var down = pose.Down; var forward = pose.Forward;
        double focal = Math.Sqrt(k.Fx * k.Fy) * ss;
        var pyramids = channels == 1 ? _surfaces.Luma : _surfaces.Colour;
        var shades = _surfaces.Surfaces.Select(s => options.Lighting ? SiteLighting.Shade(s.Normal) : 1.0).ToArray();
        double inverseGamma = 1 / options.Gamma;
        var gammaTable = Enumerable.Range(0, 256).Select(i => Math.Pow(i / 255.0, inverseGamma) * 255).ToArray();

        void RenderRow(int row)
        {
            Span<double> sample = stackalloc double[3];
            Span<double> pixel = stackalloc double[3];
            for (int col = 0; col < width; col++)
            {
                pixel.Clear();
                for (int sy = 0; sy < ss; sy++)
                for (int sx = 0; sx < ss; sx++)
                {
                    double u = col + (sx + 0.5) / ss, v = row + (sy + 0.5) / ss;
                    double cx = (u - k.Cx) / k.Fx, cy = (v - k.Cy) / k.Fy;
                    double dx = right.X * cx + down.X * cy + forward.X;
                    double dy = right.Y * cx + down.Y * cy + forward.Y;
                    double dz = right.Z * cx + down.Z * cy + forward.Z;
                    ShadeRay(tracer, dx, dy, dz, focal, pyramids, shades, channels, options.MipMapping, sample);
                    for (int c = 0; c < channels; c++) pixel[c] += sample[c];
                }

                int index = row * width + col;
                double noise = options.NoiseSigma > 0 ? options.NoiseSigma * SensorNoise.Gaussian(options.NoiseSeed, index) : 0;
                for (int c = 0; c < channels; c++)
                {
                    double value = pixel[c] / (ss * ss) * options.Exposure;
                    if (options.Gamma != 1.0) value = Gamma(value, gammaTable);
                    output[index * channels + c] = (byte)Math.Clamp((int)Math.Round(value + noise), 0, 255);
                }
            }
        }

        if (options.ParallelRows) Parallel.For(0, height, RenderRow);
        else for (int row = 0; row < height; row++) RenderRow(row);
        return output;
    }

    private void ShadeRay(ViewTracer tracer, double dx, double dy, double dz, double focal, Lazy<MipPyramid>[] pyramids,
        double[] shades, int channels, bool mipMapping, Span<double> result)
    {
        if (!tracer.Trace(dx, dy, dz, out int s, out double t, out double along, out double up))
        {
            var sky = FacadeTextures.Sky(new SiteVector(dx, dy, dz));
            if (channels == 1) result[0] = sky.Luma;
            else { result[0] = sky.R; result[1] = sky.G; result[2] = sky.B; }
            return;
        }

        var surface = _surfaces.Surfaces[s];
        var pyramid = pyramids[s].Value;
        int level = 0;
        if (mipMapping)
        {
            // The ray's camera-frame z is 1, so t is the hit's depth and a pixel spans t / f metres
            // across the ray; on a slanted surface one axis stretches by 1/cos. The geometric mean of
            // the two axes picks a level that neither aliases nor blurs everything at grazing angles.
            double length = Math.Sqrt(dx * dx + dy * dy + dz * dz);
            double cos = Math.Abs(dx * surface.Normal.X + dy * surface.Normal.Y + dz * surface.Normal.Z) / length;
            double texels = t / focal * _surfaces.PixelsPerMetre[s] / Math.Sqrt(Math.Max(cos, 1e-3));
            if (texels > 1) level = (int)Math.Floor(Math.Log2(texels) + 0.5);
        }
        double px = along / surface.Width * pyramid.Width;
        double py = (1 - up / surface.Height) * pyramid.Height;
        pyramid.Sample(px, py, level, result);
        double shade = shades[s];
        for (int c = 0; c < channels; c++) result[c] *= shade;
    }

    private static double Gamma(double value, double[] table)
    {
        // Above full scale the pixel saturates anyway.
        if (value <= 0) return 0;
        if (value >= 255) return 255;
        int i = (int)value;
        return table[i] + (table[Math.Min(255, i + 1)] - table[i]) * (value - i);
    }
}

/// <summary>Traces pixels of one camera: <see cref="SiteRayCaster.TracePixel"/> without the per-call set-up.</summary>
public sealed class PixelTracer
{
    private readonly ViewTracer _tracer;
    private readonly SiteCameraPose _pose;
    private readonly CameraIntrinsics _intrinsics;

    internal PixelTracer(ViewTracer tracer, SiteCameraPose pose, CameraIntrinsics intrinsics)
    {
        _tracer = tracer;
        _pose = pose;
        _intrinsics = intrinsics;
    }

    /// <summary>The surface seen through image point (u, v) (pixel centres at half-integers), or null for sky.</summary>
    public SurfaceHit? TracePixel(double u, double v) => _tracer.Trace(_pose.DirectionToSite(_intrinsics.Unproject(u, v)));
}
