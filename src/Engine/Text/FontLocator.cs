using System.Diagnostics;

namespace Engine.Text;

/// <summary>
/// Finds the font the engine draws with. It must cover CJK text (the comments are Chinese), so every
/// candidate is checked for a glyph of '中'. Order: the program's font (<see cref="PlatformSettings.FontPath"/>), fontconfig's
/// choice for Chinese, any font fontconfig lists for Chinese, then well-known install paths.
/// </summary>
public static class FontLocator
{
    public const char ProbeCharacter = '中';

    public static readonly IReadOnlyList<string> KnownPaths =
    [
        "/usr/share/fonts/truetype/wqy/wqy-microhei.ttc",
        "/usr/share/fonts/truetype/wqy/wqy-zenhei.ttc",
        "/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc",
        "/usr/share/fonts/noto-cjk/NotoSansCJK-Regular.ttc",
        "/usr/share/fonts/google-noto-cjk/NotoSansCJK-Regular.ttc",
        "/usr/share/fonts/truetype/noto/NotoSansCJK-Regular.ttc",
        "/usr/share/fonts/truetype/arphic/uming.ttc",
    ];

    /// <summary>The first usable CJK font; throws <see cref="FontNotFoundException"/> naming the fix when there is none.</summary>
    public static FontLocation Locate() =>
        Locate(PlatformSettings.Current.FontPath, FontConfigCandidates, KnownPaths);

    public static FontLocation Locate(string? configured, Func<IEnumerable<FontLocation>> fontConfig, IEnumerable<string> knownPaths)
    {
        if (!string.IsNullOrWhiteSpace(configured))
        {
            // An explicit choice that does not work is an error, not a reason to pick something else quietly.
            var location = new FontLocation(configured.Trim());
            if (!CoversCjk(location, out var problem))
                throw new FontNotFoundException($"The font set by {PlatformSettings.Current.FontSettingName} cannot be used: {problem}.");
            return location;
        }

        foreach (var candidate in fontConfig().Concat(knownPaths.Select(p => new FontLocation(p))))
            if (CoversCjk(candidate, out _))
                return candidate;

        throw new FontNotFoundException(
            "No font with Chinese characters was found. Install one (Debian: apt-get install fonts-wqy-microhei) "
            + $"or point {PlatformSettings.Current.FontSettingName} at a .ttf/.ttc file that has them.");
    }

    /// <summary>True when the face exists, loads and has a glyph for '中'.</summary>
    public static bool CoversCjk(FontLocation location, out string problem)
    {
        if (!File.Exists(location.Path))
        {
            problem = $"{location.Path} does not exist";
            return false;
        }
        try
        {
            using var font = Font.Load(location.Path, location.FaceIndex);
            if (font.HasGlyph(ProbeCharacter))
            {
                problem = string.Empty;
                return true;
            }
            problem = $"{location.Path} has no Chinese characters";
            return false;
        }
        catch (Exception ex) when (ex is InvalidDataException or IOException or ArgumentOutOfRangeException or UnauthorizedAccessException)
        {
            problem = $"{location.Path} is not a readable font ({ex.Message})";
            return false;
        }
    }

    private static IEnumerable<FontLocation> FontConfigCandidates()
    {
        foreach (var line in RunFontConfig("fc-match", "-f", "%{file}|%{index}\\n", ":lang=zh"))
            yield return Parse(line);
        foreach (var line in RunFontConfig("fc-list", "-f", "%{file}|%{index}\\n", ":lang=zh"))
            yield return Parse(line);
    }

    private static FontLocation Parse(string line)
    {
        var bar = line.LastIndexOf('|');
        if (bar < 0)
            return new FontLocation(line);
        var index = int.TryParse(line[(bar + 1)..], out var i) ? i : 0;
        return new FontLocation(line[..bar], index);
    }

    private static string[] RunFontConfig(string tool, params string[] arguments)
    {
        try
        {
            var start = new ProcessStartInfo(tool) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var argument in arguments)
                start.ArgumentList.Add(argument);
            using var process = Process.Start(start);
            if (process is null)
                return [];
            var output = process.StandardOutput.ReadToEnd();
            if (!process.WaitForExit(10_000))
            {
                process.Kill();
                return [];
            }
            return process.ExitCode == 0
                ? output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
                : [];
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return []; // fontconfig is not installed
        }
    }
}
