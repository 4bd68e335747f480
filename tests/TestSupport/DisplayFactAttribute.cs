namespace TestSupport;

/// <summary>A fact that opens the real window and so needs an X display; skipped with the reason when there is none.</summary>
public sealed class DisplayFactAttribute : FactAttribute
{
    public DisplayFactAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Skip = "No X display (DISPLAY is unset): window tests run under xvfb-run, as scripts/test.sh does.";
    }
}

/// <summary>A theory that opens the real window; skipped with the reason when there is no X display.</summary>
public sealed class DisplayTheoryAttribute : TheoryAttribute
{
    public DisplayTheoryAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Skip = "No X display (DISPLAY is unset): window tests run under xvfb-run, as scripts/test.sh does.";
    }
}
