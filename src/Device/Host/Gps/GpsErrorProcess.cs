namespace Device.Host.Gps;

/// <summary>
/// The horizontal error of consecutive fixes. Real receivers wander slowly rather than jump at every fix, so each
/// axis is a first-order Gauss-Markov process, one step per second, whose stationary spread matches the accuracy
/// (68 % of fixes within it). Seeded, so a run is reproducible.
/// </summary>
public sealed class GpsErrorProcess
{
    /// <summary>How long the error takes to forget itself, seconds.</summary>
    public const double CorrelationSeconds = 20.0;

    // For a 2-D Gaussian with per-axis sigma s, 68 % of points lie within 1.5096 s of the centre.
    private const double RadiusOf68PercentInSigmas = 1.5096;

    private readonly Random _random;
    private readonly double _sigma;
    private readonly double _keep;
    private readonly double _fresh;

    public GpsErrorProcess(double accuracyMetres, int seed)
    {
        _random = new Random(seed);
        _sigma = accuracyMetres / RadiusOf68PercentInSigmas;
        _keep = Math.Exp(-1.0 / CorrelationSeconds);
        _fresh = Math.Sqrt(1 - _keep * _keep);
        East = Gaussian() * _sigma;
        North = Gaussian() * _sigma;
    }

    public double East { get; private set; }

    public double North { get; private set; }

    public void Step()
    {
        East = _keep * East + _fresh * _sigma * Gaussian();
        North = _keep * North + _fresh * _sigma * Gaussian();
    }

    private double Gaussian()
    {
        // Box-Muller; 1 - NextDouble() keeps the logarithm's argument in (0, 1].
        var u = 1.0 - _random.NextDouble();
        var v = _random.NextDouble();
        return Math.Sqrt(-2.0 * Math.Log(u)) * Math.Cos(2.0 * Math.PI * v);
    }
}
