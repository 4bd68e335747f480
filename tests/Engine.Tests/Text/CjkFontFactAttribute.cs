using Engine.Text;

namespace Engine.Tests.Text;

/// <summary>The machine's CJK font, found once for all text tests.</summary>
public static class InstalledFont
{
    private static readonly Lazy<(FontLocation? Location, string Problem)> s_found = new(() =>
    {
        try
        {
            return (FontLocator.Locate(), string.Empty);
        }
        catch (FontNotFoundException ex)
        {
            return (null, ex.Message);
        }
    });

    private static readonly Lazy<Font> s_font = new(() => Font.Load(Location));

    public static FontLocation Location => s_found.Value.Location ?? throw new InvalidOperationException(Problem);

    public static string Problem => s_found.Value.Problem;

    public static bool IsPresent => s_found.Value.Location is not null;

    public static Font Font => s_font.Value;
}

/// <summary>A fact that needs the installed CJK font; skipped with the locator's message when there is none.</summary>
public sealed class CjkFontFactAttribute : FactAttribute
{
    public CjkFontFactAttribute()
    {
        if (!InstalledFont.IsPresent)
            Skip = "No CJK font installed (apt-get install fonts-wqy-microhei): " + InstalledFont.Problem;
    }
}

/// <summary>The theory form of <see cref="CjkFontFactAttribute"/>.</summary>
public sealed class CjkFontTheoryAttribute : TheoryAttribute
{
    public CjkFontTheoryAttribute()
    {
        if (!InstalledFont.IsPresent)
            Skip = "No CJK font installed (apt-get install fonts-wqy-microhei): " + InstalledFont.Problem;
    }
}
