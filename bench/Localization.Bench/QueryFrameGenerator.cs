using Site;

namespace Localization.Bench;

/// <summary>
/// Random upright views of a visitor scanning the street's buildings: eye 1.4–1.8 m up on the
/// pavements or carriageway, at least <see cref="MinFacadeDistance"/> from every facade, yaw
/// uniform, pitch −10..+15°, no roll; portrait 450 × 800 and landscape 800 × 450 in turn,
/// fx = fy = 1450 px scaled from 1920 to the long side. A view is drawn again (and counted) when
/// less than <see cref="MinCoverage"/> of the frame shows facades or ground, or less than
/// <see cref="MinFacadeShare"/> shows facades (the phone is not aimed at a building). Exposure,
/// gamma, sensor noise and supersampling vary per frame; the GPS reading is off by a few metres,
/// as a phone's is.
/// </summary>
public sealed class QueryFrameGenerator(SiteRayCaster caster, int seed)
{
    public const double MinCoverage = 0.3;
    public const double MinFacadeShare = 0.2;
    public const double MinFacadeDistance = 1.5;
    private const double WallClearance = 0.5;
    private const double GpsSigmaMetres = 6;

    private readonly Random _random = new(seed);

    public int Rejected => RejectedNearWall + RejectedCoverage + RejectedFacadeShare;
    public int RejectedNearWall { get; private set; }
    public int RejectedCoverage { get; private set; }
    public int RejectedFacadeShare { get; private set; }

    public static string Rule =>
        $"eye 1.4–1.8 m on the street, ≥ {MinFacadeDistance:0.0} m from every facade; yaw uniform, pitch −10..15°; " +
        $"≥ {MinCoverage:P0} of the frame on facades or ground and ≥ {MinFacadeShare:P0} on facades";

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
            if (site.Facades.Any(fa => HorizontalDistance(fa, eye) < MinFacadeDistance))
            {
                RejectedNearWall++;
                continue;
            }
            var (coverage, facadeShare) = Coverage(pose, intrinsics);
            if (coverage < MinCoverage)
            {
                RejectedCoverage++;
                continue;
            }
            if (facadeShare < MinFacadeShare)
            {
                RejectedFacadeShare++;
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

    /// <summary>Shares of a 32 × 18 grid of rays that hit a facade or the ground, and a facade.</summary>
    private (double Any, double Facade) Coverage(SiteCameraPose pose, CameraIntrinsics k)
    {
        var view = caster.ViewFrom(pose, k);
        int hits = 0, facades = 0, total = 0;
        for (int j = 0; j < 18; j++)
            for (int i = 0; i < 32; i++)
            {
                total++;
                if (view.TracePixel((i + 0.5) * k.Width / 32, (j + 0.5) * k.Height / 18) is not { } hit) continue;
                hits++;
                if (hit.Surface is Facade) facades++;
            }
        return ((double)hits / total, (double)facades / total);
    }

    /// <summary>Distance in the ground plane from a point to a facade's footprint segment.</summary>
    private static double HorizontalDistance(Facade facade, SiteVector point)
    {
        double dx = point.X - facade.Origin.X, dy = point.Y - facade.Origin.Y;
        double along = Math.Clamp(dx * facade.Right.X + dy * facade.Right.Y, 0, facade.Width);
        double ex = dx - along * facade.Right.X, ey = dy - along * facade.Right.Y;
        return Math.Sqrt(ex * ex + ey * ey);
    }

    private double Uniform(double min, double max) => min + (max - min) * _random.NextDouble();

    private double Gaussian() => Math.Sqrt(-2 * Math.Log(1 - _random.NextDouble())) * Math.Cos(2 * Math.PI * _random.NextDouble());
}
