/*
 * Tests how FontLocator picks a font: the setting first, then the fontconfig candidates, then a
 * list of fallback paths, taking the first that covers Chinese. The tests pass these three sources
 * to Locate as arguments, so they can stage failures without touching the machine's setup. Those
 * that need a real match borrow InstalledFont.Location and are skipped where no such font exists.
 */
using Engine.Text;
using Engine.Tests.Storage;

namespace Engine.Tests.Text;

public sealed class FontLocatorTests : IDisposable
{
    private readonly TemporaryFolder _folder = new("fonts-");

    public void Dispose() => _folder.Dispose();

    /// <summary>
    /// Makes a file that exists but holds no font data, so a locator that only checked for
    /// existence would wrongly accept it.
    /// </summary>
    private string NotAFont()
    {
        var path = _folder.File("not-a-font.ttf");
        File.WriteAllText(path, "this is text, not a font");
        return path;
    }

    [CjkFontFact]
    public void Candidates_without_chinese_are_passed_over()
    {
        var cjk = InstalledFont.Location;
        var fromFontConfig = new[] { new FontLocation("/missing/font.ttf"), new FontLocation(NotAFont()) };

        // The candidates fail in different ways: missing, unreadable as a font, missing again.
        // Only the last path works, so the search must go on after each failure and across both
        // sources.
        var found = FontLocator.Locate(null, () => fromFontConfig, ["/also/missing.ttc", cjk.Path]);

        Assert.Equal(new FontLocation(cjk.Path), found);
    }

    [CjkFontFact]
    public void The_font_setting_wins()
    {
        var cjk = InstalledFont.Location;

        // The delegate throws if it is called, which proves that a working setting ends the search
        // before fontconfig is queried.
        var found = FontLocator.Locate(cjk.Path, () => throw new InvalidOperationException("fontconfig must not be asked"), []);

        Assert.Equal(cjk.Path, found.Path);
    }

    [Fact]
    public void A_font_setting_that_does_not_work_is_an_error_naming_the_setting()
    {
        using var named = PlatformSettings.Override(new PlatformSettings { FontSettingName = "the Font setting (FONT_VARIABLE)" });

        // A setting that fails does not fall through to the other sources; the error carries the
        // setting's name from the overridden PlatformSettings.
        var error = Assert.Throws<FontNotFoundException>(() => FontLocator.Locate(NotAFont(), () => [], []));

        Assert.Contains("The font set by the Font setting (FONT_VARIABLE) cannot be used", error.Message);
    }

    [Fact]
    public void No_font_at_all_names_the_package_to_install()
    {
        var error = Assert.Throws<FontNotFoundException>(() => FontLocator.Locate(null, () => [new FontLocation(NotAFont())], ["/missing.ttc"]));

        Assert.Contains("fonts-wqy-microhei", error.Message);
        Assert.Contains("or point the font setting at", error.Message);
    }

    [CjkFontFact]
    public void The_default_locator_finds_a_font_with_chinese()
    {
        var location = FontLocator.Locate();

        Assert.True(FontLocator.CoversCjk(location, out var problem), problem);
    }
}
