using Site;
using SiteServer.Localization.Map;

namespace Localization.Bench;

/// <summary>How the visitor holds the phone; the client turns the frame upright before sending it.</summary>
public enum HoldOrientation { Portrait, LandscapeLeft, LandscapeRight }

/// <summary>
/// Random views of a visitor scanning the street's buildings, as widely as people hold phones:
/// eye 1.3–1.9 m up anywhere in the open street (carriageway, pavements, the cross street and
/// both street ends) at least <see cref="MinFacadeDistance"/> from every facade, yaw uniform,
/// pitch −15..+20°, roll ±5°; portrait 450 × 800 and both landscapes 800 × 450 in turn,
/// fx = fy = 1450 px scaled from 1920 to the long side. A landscape frame is rendered as the
/// sensor sees it with the phone turned a quarter left or right and then turned upright, as
/// the client does. A view is drawn again (and counted) when less than
/// <see cref="MinCoverage"/> of the frame shows facades or ground, or less than
/// <see cref="MinFacadeShare"/> shows facades (the phone is not aimed at a building). Exposure,
/// gamma, sensor noise and supersampling vary per frame; the GPS reading is off by a few metres,
/// as a phone's is.
/// </summary>
public sealed class QueryFrameGenerator(SiteRayCaster caster, int seed)
{
    public const double MinCoverage = 0.3;
    public const double MinFacadeShare = 0.2;
    public const double MinFacadeDistance = 1.0;
    public const double MinEye = 1.3, MaxEye = 1.9;
    public const double MinPitch = -15, MaxPitch = 20, MaxRoll = 5;
    private const double GpsSigmaMetres = 6;

    private readonly Random _random = new(seed);

    public int Rejected => RejectedNearWall + RejectedCoverage + RejectedFacadeShare;
    public int RejectedNearWall { get; private set; }
    public int RejectedCoverage { get; private set; }
    public int RejectedFacadeShare { get; private set; }

    public static string Rule =>
        $"eye {MinEye}–{MaxEye} m anywhere in the open street (cross street and street ends included), ≥ {MinFacadeDistance:0.0} m from every facade; " +
        $"yaw uniform, pitch {MinPitch}..{MaxPitch}°, roll ±{MaxRoll}°; portrait, landscape left and right in turn; " +
        $"≥ {MinCoverage:P0} of the frame on facades or ground and ≥ {MinFacadeShare:P0} on facades";

    public static HoldOrientation OrientationOf(int index) => (HoldOrientation)(index % 3);

    public QueryFrame Next(int index)
    {
        var site = caster.Site;
        var hold = OrientationOf(index);
        int width = hold == HoldOrientation.Portrait ? 450 : 800, height = hold == HoldOrientation.Portrait ? 800 : 450;
        double f = 1450.0 * Math.Max(width, height) / 1920;
        var intrinsics = new CameraIntrinsics(width, height, f, f, width / 2.0, height / 2.0);
        while (true)
        {
            var eye = OpenStreetPoint(site);
            if (site.Facades.Any(fa => HorizontalDistance(fa, eye) < MinFacadeDistance))
            {
                RejectedNearWall++;
                continue;
            }
            var upright = SiteCameraPose.FromHeadingPitch(eye, Uniform(0, 360), Uniform(MinPitch, MaxPitch));
            var pose = Rolled(upright, Uniform(-MaxRoll, MaxRoll));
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
            var pixels = hold == HoldOrientation.Portrait
                ? caster.RenderLuminance(pose, intrinsics, options)
                : RenderTurned(pose, intrinsics, options, hold);
            var gpsPoint = eye + new SiteVector(Gaussian() * GpsSigmaMetres, Gaussian() * GpsSigmaMetres, 0);
            return new QueryFrame(index, pose, intrinsics, pixels, site.Geo.ToGeo(gpsPoint), 10, hold, options);
        }
    }

    /// <summary>
    /// A point of the open street: the main street between the end facades, or the cross street
    /// between its set-back blocks, outside every footprint.
    /// </summary>
    private SiteVector OpenStreetPoint(SiteDefinition site)
    {
        var street = site.Street;
        double south = site.Buildings.Where(b => b.Side == BuildingSide.South).Select(b => b.StreetFacadeY).DefaultIfEmpty(0).Max();
        double north = site.Buildings.Where(b => b.Side == BuildingSide.North).Select(b => b.StreetFacadeY).DefaultIfEmpty(street.Length).Min();
        // The cross street's area weighs in by its size against the main street's.
        double mainArea = 2 * street.FacadeOffset * (north - south);
        var crosses = OpenStreet.Of(site).Crosses;
        double crossArea = crosses.Sum(c => 2 * (c.HalfLength - street.FacadeOffset) * c.Cross.Width);
        while (true)
        {
            double pick = Uniform(0, mainArea + crossArea);
            SiteVector point;
            if (pick < mainArea || crosses.Count == 0)
                point = new SiteVector(Uniform(-street.FacadeOffset, street.FacadeOffset), Uniform(south, north), Uniform(MinEye, MaxEye));
            else
            {
                var (cross, half) = crosses[_random.Next(crosses.Count)];
                double x = Uniform(street.FacadeOffset, half) * (_random.Next(2) == 0 ? -1 : 1);
                point = new SiteVector(x, Uniform(cross.SouthY, cross.NorthY), Uniform(MinEye, MaxEye));
            }
            if (!site.Buildings.Any(b => b.ContainsFootprint(point.X, point.Y))) return point;
        }
    }

    /// <summary>The pose turned about its viewing axis: positive turns the image clockwise.</summary>
    private static SiteCameraPose Rolled(SiteCameraPose pose, double degrees)
    {
        double a = degrees * Math.PI / 180, c = Math.Cos(a), s = Math.Sin(a);
        var rz = SiteMatrix3.FromRows(new SiteVector(c, s, 0), new SiteVector(-s, c, 0), new SiteVector(0, 0, 1));
        return SiteCameraPose.FromCenterAndRotation(pose.Center, rz * pose.Rotation);
    }

    /// <summary>
    /// The sensor frame of a phone turned a quarter (portrait sensor, 450 × 800) and then turned
    /// upright into the <paramref name="upright"/> landscape view, pixel for pixel.
    /// </summary>
    private byte[] RenderTurned(SiteCameraPose upright, CameraIntrinsics k, RenderOptions options, HoldOrientation hold)
    {
        int w = k.Width, h = k.Height; // upright size, landscape
        var sensorK = new CameraIntrinsics(h, w, k.Fy, k.Fx, h / 2.0, w / 2.0);
        var r = upright.Rotation;
        var (x, y, z) = (r.Row1, r.Row2, r.Row3);
        // Left: sensor x = upright y, sensor y = −upright x; right: the opposite quarter.
        var sensorRotation = hold == HoldOrientation.LandscapeLeft
            ? SiteMatrix3.FromRows(y, -x, z)
            : SiteMatrix3.FromRows(-y, x, z);
        var sensor = caster.RenderLuminance(SiteCameraPose.FromCenterAndRotation(upright.Center, sensorRotation), sensorK, options);
        var pixels = new byte[w * h];
        for (int j = 0; j < h; j++)
            for (int i = 0; i < w; i++)
                pixels[j * w + i] = hold == HoldOrientation.LandscapeLeft
                    ? sensor[(w - 1 - i) * h + j]
                    : sensor[i * h + (h - 1 - j)];
        return pixels;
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
    public static double HorizontalDistance(Facade facade, SiteVector point)
    {
        double dx = point.X - facade.Origin.X, dy = point.Y - facade.Origin.Y;
        double along = Math.Clamp(dx * facade.Right.X + dy * facade.Right.Y, 0, facade.Width);
        double ex = dx - along * facade.Right.X, ey = dy - along * facade.Right.Y;
        return Math.Sqrt(ex * ex + ey * ey);
    }

    private double Uniform(double min, double max) => min + (max - min) * _random.NextDouble();

    private double Gaussian() => Math.Sqrt(-2 * Math.Log(1 - _random.NextDouble())) * Math.Cos(2 * Math.PI * _random.NextDouble());
}
