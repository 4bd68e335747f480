using System.Globalization;
using System.Text.Json;

namespace Device.Host.Gps;

/// <summary>The two plug-ins' text answers, numbers in the invariant culture (a point as decimal separator).</summary>
public static class GpsText
{
    public const string NoFix = "0,0,0,0,0";

    /// <summary>"flag,longitude,latitude,altitude,accuracy"; flag 1 for a valid fix.</summary>
    public static string Fields(GpsFix? fix) => fix is { } f
        ? string.Join(',', "1", Number(f.Longitude), Number(f.Latitude), Number(f.Altitude), Number(f.Accuracy))
        : NoFix;

    /// <summary>The second plug-in's JSON object (its member names as that plug-in spells them); empty without a fix.</summary>
    public static string Json(GpsFix? fix)
    {
        if (fix is not { } f)
            return string.Empty;
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer))
        {
            writer.WriteStartObject();
            writer.WriteNumber("Longtitude", f.Longitude);
            writer.WriteNumber("Latitude", f.Latitude);
            writer.WriteNumber("Altitude", f.Altitude);
            writer.WriteNumber("HorizontalAccuracy", f.Accuracy);
            writer.WriteEndObject();
        }
        return System.Text.Encoding.UTF8.GetString(buffer.ToArray());
    }

    private static string Number(double value) => value.ToString("R", CultureInfo.InvariantCulture);
}
