using System.Globalization;
using Site;

namespace Device.Host.Sensors;

/// <summary>"flag,x,y,z" with the values as the sensors' single-precision floats print in the invariant culture.</summary>
public static class SensorText
{
    public const string NoReading = "0,0,0,0";

    public static string Of(SiteVector? reading) => reading is { } v
        ? string.Join(',', "1", Number(v.X), Number(v.Y), Number(v.Z))
        : NoReading;

    private static string Number(double value) => ((float)value).ToString("R", CultureInfo.InvariantCulture);
}
