/*
 * Reads a deployment setting as a finite number or as trimmed text, using the caller's default
 * when the value is missing or blank.
 */
using System.Globalization;
using Engine.Settings;

namespace Device.Host;

/// <summary>Reads the host side's numeric settings; a bad value stops with a message naming the key.</summary>
internal static class HostSettingValues
{
    public static double Double(DeploymentSettings settings, string key, double defaultValue)
    {
        var text = settings.Get(key)?.Trim();
        if (string.IsNullOrEmpty(text))
            return defaultValue;
        // The invariant culture accepts "1.5" and "1e3" but refuses "1,5"; IsFinite also turns
        // away "NaN", which does parse.
        return double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var value) && double.IsFinite(value)
            ? value
            : throw new FormatException($"Setting {key} must be a number, not '{text}'.");
    }

    public static string Text(DeploymentSettings settings, string key, string defaultValue) =>
        settings.Get(key) is { } value && !string.IsNullOrWhiteSpace(value) ? value.Trim() : defaultValue;
}
