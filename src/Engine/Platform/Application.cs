namespace Engine;

/// <summary>The running application: its identity, platform, focus and pause state, and quitting.</summary>
public static class Application
{
    public const string DefaultIdentifier = "com.verdane.spatia";

    private static string? s_identifier;
    private static volatile bool s_isFocused = true;
    private static volatile bool s_isPaused;
    private static int s_quitRequested;

    /// <summary>Raised once, by the first <see cref="Quit"/>; the window ends its loop on it.</summary>
    public static event Action? quitting;

    /// <summary>True once <see cref="Quit"/> has been called.</summary>
    public static bool isQuitting => Volatile.Read(ref s_quitRequested) != 0;

    /// <summary>The running host's focus (<see cref="EngineHost.Focus"/>); without a host, the value set here.</summary>
    public static bool isFocused
    {
        get => EngineHost.Current?.IsFocused ?? s_isFocused;
        set => s_isFocused = value;
    }

    /// <summary>The running host's pause state (<see cref="EngineHost.Pause"/>); without a host, the value set here.</summary>
    public static bool isPaused
    {
        get => EngineHost.Current?.IsPaused ?? s_isPaused;
        set => s_isPaused = value;
    }

    /// <summary>The package name: the program's <see cref="PlatformSettings.ApplicationIdentifier"/>, else <see cref="DefaultIdentifier"/>.</summary>
    public static string identifier
    {
        get => Volatile.Read(ref s_identifier) ?? IdentifierFromSettings();
        set => Volatile.Write(ref s_identifier, string.IsNullOrWhiteSpace(value) ? null : value);
    }

    /// <summary>The operating system this process really runs on ("Linux", "Windows", "macOS", ...).</summary>
    public static string platform { get; } = PlatformName.Current();

    public static string persistentDataPath => StoragePaths.DataFolder;

    public static string temporaryCachePath => StoragePaths.CacheFolder;

    public static void Quit()
    {
        if (Interlocked.Exchange(ref s_quitRequested, 1) != 0)
            return;
        Log.Info("Application quit requested");
        quitting?.Invoke();
    }

    /// <summary>Clears the quit request and the state flags (tests, or a host that starts over).</summary>
    public static void ResetState()
    {
        Interlocked.Exchange(ref s_quitRequested, 0);
        s_isFocused = true;
        s_isPaused = false;
        Volatile.Write(ref s_identifier, null);
    }

    private static string IdentifierFromSettings()
    {
        var fromSettings = PlatformSettings.Current.ApplicationIdentifier;
        return string.IsNullOrWhiteSpace(fromSettings) ? DefaultIdentifier : fromSettings;
    }
}
