namespace Engine;

/// <summary>
/// What the program tells the engine about the platform it stands for: the application identifier, the device's
/// model and name, and the font file to draw with. Null values leave the engine's own defaults (and, for the font,
/// the search of <see cref="Text.FontLocator"/>). The program sets them once at start; tests scope their own with
/// <see cref="Override"/>.
/// </summary>
public sealed record PlatformSettings
{
    private static readonly AsyncLocal<PlatformSettings?> s_override = new();
    private static PlatformSettings s_current = new();

    public string? ApplicationIdentifier { get; init; }

    public string? DeviceModel { get; init; }

    public string? DeviceName { get; init; }

    public string? FontPath { get; init; }

    /// <summary>How the program's users set <see cref="FontPath"/>, for the messages that tell them to.</summary>
    public string FontSettingName { get; init; } = "the font setting";

    public static PlatformSettings Current
    {
        get => s_override.Value ?? Volatile.Read(ref s_current);
        set => Volatile.Write(ref s_current, value ?? throw new ArgumentNullException(nameof(value)));
    }

    /// <summary>Replaces <see cref="Current"/> for the current async flow until disposed.</summary>
    public static IDisposable Override(PlatformSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        return FlowOverride.Set(s_override, settings);
    }
}
