using Site;

namespace Localization.Bench;

/// <summary>
/// Random upright views from the street: eye 1.4–1.8 m up on the pavements or carriageway,
/// yaw uniform, pitch −10..+15°, no roll; portrait 450 × 800 and landscape 800 × 450 in turn,
/// fx = fy = 1450 px scaled from 1920 to the long side. Views where less than 30 % of the frame
/// shows facades or ground are drawn again (and counted). Exposure, gamma, sensor noise and
/// supersampling vary per frame; the GPS reading is off by a few metres, as a phone's is.
/// </summary>
public sealed class QueryFrameGenerator(SiteRayCaster caster, int seed)
{
    public const double MinCoverage = 0.3;
    private const double WallClearance = 0.5;
    private const double GpsSigmaMetres = 6;

    private readonly Random _random = new(seed);

    public int Rejected { get; private set; }

    public QueryFrame Next(int index)
    {
        var site = caster.Site;
        bool portrait = index % 2 == 1;
        int width = portrait ? 450 : 800, height = portrait ? 800 : 450;
        double f = 1450.0 * Math.Max(width, height) / 1920;
        var intrinsics = new CameraIntrinsics(width, height, f, f, width / 2.0, height / 2.0);
        while (true)
        {
            double halfStreet = site.Street.FacadeOffset - WallClearance;
            var eye = new SiteVector(Uniform(-halfStreet, halfStreet), Uniform(0, site.Street.Length), Uniform(1.4, 1.8));
            var pose = SiteCameraPose.FromHeadingPitch(eye, Uniform(0, 360), Uniform(-10, 15));
            if (Coverage(pose, intrinsics) < MinCoverage)
            {
                Rejected++;
                continue;
            }
            var options = new RenderOptions
            {
                Exposure = Uniform(0.65, 1.35),
                Gamma = Uniform(0.8, 1.25),
                NoiseSigma = Uniform(1, 4),
                NoiseSeed = _random.Next(),
                Supersampling = _random.Next(2) + 1,
            };
            var pixels = caster.RenderLuminance(pose, intrinsics, options);
            var gpsPoint = eye + new SiteVector(Gaussian() * GpsSigmaMetres, Gaussian() * GpsSigmaMetres, 0);
            return new QueryFrame(index, pose, intrinsics, pixels, site.Geo.ToGeo(gpsPoint), 10);
        }
    }

    /// <summary>Share of a 32 × 18 grid of rays that hit a facade or the ground.</summary>
    private double Coverage(SiteCameraPose pose, CameraIntrinsics k)
    {
        int hits = 0, total = 0;
        for (int j = 0; j < 18; j++)
            for (int i = 0; i < 32; i++)
            {
                total++;
                if (caster.TracePixel(pose, k, (i + 0.5) * k.Width / 32, (j + 0.5) * k.Height / 18) is not null) hits++;
            }
        return (double)hits / total;
    }

    private double Uniform(double min, double max) => min + (max - min) * _random.NextDouble();

    private double Gaussian() => Math.Sqrt(-2 * Math.Log(1 - _random.NextDouble())) * Math.Cos(2 * Math.PI * _random.NextDouble());
}
