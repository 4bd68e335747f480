using Device.Phone;
using Site;

namespace Device.Host.Gps;

/// <summary>
/// The handset's one satellite receiver, shared by both GPS plug-ins: the phone's true position around the site's
/// reference point, converted to latitude and longitude, with a wandering error of the configured accuracy. A new fix
/// comes once per second of the clock; between fixes the last one is repeated. No fix while the provider is off.
/// </summary>
public sealed class GpsReceiver
{
    private readonly Phone.Phone _phone;
    private readonly GeoReference _geo;
    private readonly Func<double> _clockSeconds;
    private readonly GpsErrorProcess _error;
    private long _fixSecond = long.MinValue;
    private GpsFix _lastFix;

    public GpsReceiver(Phone.Phone phone, GeoReference geo, GpsSettings settings, Func<double> clockSeconds)
    {
        _phone = phone ?? throw new ArgumentNullException(nameof(phone));
        _geo = geo ?? throw new ArgumentNullException(nameof(geo));
        Settings = settings ?? throw new ArgumentNullException(nameof(settings));
        _clockSeconds = clockSeconds ?? throw new ArgumentNullException(nameof(clockSeconds));
        _error = new GpsErrorProcess(settings.AccuracyMetres, settings.NoiseSeed);
        ProviderEnabled = settings.ProviderEnabled;
    }

    public GpsSettings Settings { get; }

    /// <summary>The handset's location switch; the window may flip it while running.</summary>
    public bool ProviderEnabled { get; set; }

    /// <summary>The current fix, or null while the provider is off.</summary>
    public GpsFix? CurrentFix()
    {
        if (!ProviderEnabled)
            return null;
        var second = (long)Math.Floor(_clockSeconds());
        if (second != _fixSecond)
        {
            // Catch the error process up by the whole seconds passed (at most a minute: older steps are forgotten).
            if (_fixSecond != long.MinValue)
                for (var i = Math.Min(second - _fixSecond, 60); i > 0; i--)
                    _error.Step();
            _fixSecond = second;
            _lastFix = Measure();
        }
        return _lastFix;
    }

    private GpsFix Measure()
    {
        var truth = _phone.Pose.Position;
        var measured = new SiteVector(truth.X + _error.East, truth.Y + _error.North, 0);
        var geo = _geo.ToGeo(measured);
        return new GpsFix(geo.Longitude, geo.Latitude, Settings.GroundAltitudeMetres + truth.Z, Settings.AccuracyMetres);
    }
}
