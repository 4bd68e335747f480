/*
 * Turns the text of a deployment setting into a bool or an enum member; missing or blank text
 * gives the caller's fallback, and other text is trimmed before parsing.
 */
using Engine.Settings;

namespace Device;

/// <summary>Reads typed device settings; a value that does not parse stops with the key named.</summary>
public static class SettingValues
{
    public static bool Bool(DeploymentSettings settings, string key, bool fallback)
    {
        var text = settings.Get(key);
        if (string.IsNullOrWhiteSpace(text))
            return fallback;
        return bool.TryParse(text.Trim(), out var value) ? value : throw new FormatException($"{key} must be true or false, not '{text}'.");
    }

    public static T Enum<T>(DeploymentSettings settings, string key, T fallback) where T : struct, System.Enum
    {
        var text = settings.Get(key);
        if (string.IsNullOrWhiteSpace(text))
            return fallback;
        // TryParse also accepts numbers, even ones that match no member, so IsDefined rejects
        // those; a number that does match a member passes.
        return System.Enum.TryParse<T>(text.Trim(), ignoreCase: true, out var value) && System.Enum.IsDefined(value)
            ? value
            : throw new FormatException($"{key} must be one of {string.Join(", ", System.Enum.GetNames<T>())}, not '{text}'.");
    }
}
