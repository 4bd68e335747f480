namespace Engine;

/// <summary>
/// The screen the application draws on. Headless it is a 540 × 960 portrait phone screen;
/// the window sets the real size as it opens and resizes.
/// </summary>
public static class Screen
{
    public const int DefaultWidth = 540;
    public const int DefaultHeight = 960;
    public const float DefaultDpi = 96f;

    private static readonly object s_gate = new();
    private static int s_width = DefaultWidth;
    private static int s_height = DefaultHeight;
    private static float s_dpi = DefaultDpi;
    private static ScreenOrientation s_orientation = ScreenOrientation.Portrait;

    /// <summary>Raised with the new orientation when it changes.</summary>
    public static event Action<ScreenOrientation>? orientationChanged;

    /// <summary>Raised with the new width and height when the size changes.</summary>
    public static event Action<int, int>? resized;

    public static int width
    {
        get { lock (s_gate) return s_width; }
        set => SetResolution(value, height);
    }

    public static int height
    {
        get { lock (s_gate) return s_height; }
        set => SetResolution(width, value);
    }

    public static float dpi
    {
        get { lock (s_gate) return s_dpi; }
        set
        {
            if (!(value > 0f) || !float.IsFinite(value))
                throw new ArgumentOutOfRangeException(nameof(value), value, "dpi must be a positive number");
            lock (s_gate) s_dpi = value;
        }
    }

    public static ScreenOrientation orientation
    {
        get { lock (s_gate) return s_orientation; }
        set
        {
            if (!Enum.IsDefined(value))
                throw new ArgumentOutOfRangeException(nameof(value), value, "unknown screen orientation");
            lock (s_gate)
            {
                if (s_orientation == value)
                    return;
                s_orientation = value;
            }
            orientationChanged?.Invoke(value);
        }
    }

    public static void SetResolution(int newWidth, int newHeight)
    {
        if (newWidth <= 0)
            throw new ArgumentOutOfRangeException(nameof(newWidth), newWidth, "width must be positive");
        if (newHeight <= 0)
            throw new ArgumentOutOfRangeException(nameof(newHeight), newHeight, "height must be positive");
        lock (s_gate)
        {
            if (s_width == newWidth && s_height == newHeight)
                return;
            s_width = newWidth;
            s_height = newHeight;
        }
        resized?.Invoke(newWidth, newHeight);
    }

    /// <summary>
    /// Seconds of inactivity after which the device may dim and lock its screen: <see cref="SleepTimeout.NeverSleep"/>
    /// keeps it on, <see cref="SleepTimeout.SystemSetting"/> (the default) follows the device. A desktop window never sleeps;
    /// the value is what the application asked for.
    /// </summary>
    public static int sleepTimeout
    {
        get { lock (s_gate) return s_sleepTimeout; }
        set { lock (s_gate) s_sleepTimeout = value; }
    }

    private static int s_sleepTimeout = SleepTimeout.SystemSetting;

    /// <summary>Back to the headless defaults (540 × 960, portrait, 96 dpi, system sleep); events stay subscribed.</summary>
    public static void ResetToDefaults()
    {
        SetResolution(DefaultWidth, DefaultHeight);
        dpi = DefaultDpi;
        orientation = ScreenOrientation.Portrait;
        sleepTimeout = SleepTimeout.SystemSetting;
    }
}

/// <summary>Special values of <see cref="Screen.sleepTimeout"/>.</summary>
public static class SleepTimeout
{
    public const int NeverSleep = -1;
    public const int SystemSetting = -2;
}
