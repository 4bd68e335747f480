using System.Text.Json;

/// <summary>A position of the app-level GPS plug-in (its member names as it spells them).</summary>
public readonly record struct GPSData(float Longtitude, float Latitude, float Altitude, float HorizontalAccuracy)
{
    private static readonly JsonSerializerOptions s_Json = new() { PropertyNameCaseInsensitive = true, IncludeFields = true };

    /// <summary>Reads the plug-in's JSON object, member names matched without regard to case; false when it is not one.</summary>
    public static bool TryParse(string text, out GPSData data)
    {
        try
        {
            data = JsonSerializer.Deserialize<GPSData>(text, s_Json);
            return true;
        }
        catch (JsonException)
        {
            data = default;
            return false;
        }
    }
}
