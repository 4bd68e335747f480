namespace Engine.Raylib.Tests;

/// <summary>A fact that needs an X display; skipped with the reason when there is none.</summary>
public sealed class DisplayFactAttribute : FactAttribute
{
    public DisplayFactAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Skip = "No X display (DISPLAY is unset): the window tests run under xvfb-run, as scripts/test.sh does.";
    }
}
