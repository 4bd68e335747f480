using Microsoft.Extensions.Configuration;
using Site;
using SiteServer.DeviceCheck;
using SiteServer.Moderation;

namespace SiteServer.Hosting;

/// <summary>
/// Non-credential settings of the services, bound from configuration onto the options:
/// <c>ContentDatabase</c>, <c>SiteDefinition</c>, <c>DeviceSupport</c>, <c>ModerationWords</c> and
/// <c>LocateBudgetMilliseconds</c>.
/// Unset keys leave the defaults.
/// </summary>
public static class SiteServerSettings
{
    public static void Apply(IConfiguration configuration, SiteServerOptions options)
    {
        if (configuration["ContentDatabase"] is { Length: > 0 } database) options.ContentDatabase = database;
        if (configuration["SiteDefinition"] is { Length: > 0 } sitePath) options.Site = SiteDefinition.Load(sitePath);
        if (configuration["LocateBudgetMilliseconds"] is { Length: > 0 } budget) options.LocateTimeBudget = Milliseconds(budget, "LocateBudgetMilliseconds");

        var rules = configuration.GetSection("DeviceSupport").GetChildren()
            .Select(rule => new DeviceSupportRule(rule["ModelFragment"] ?? "",
                rule.GetSection("Engines").GetChildren().Select(e => e.Value ?? "").Where(e => e.Length > 0).ToList()))
            .ToList();
        if (rules.Count > 0) options.DeviceTable = rules;

        var words = configuration.GetSection("ModerationWords").GetChildren()
            .Select(ReadWord)
            .Where(w => w.Word.Length > 0)
            .ToList();
        if (words.Count > 0) options.ModerationWords = words;
    }

    private static TimeSpan Milliseconds(string text, string key) =>
        double.TryParse(text, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out double ms) && ms > 0 && ms <= 60_000
            ? TimeSpan.FromMilliseconds(ms)
            : throw new FormatException($"Setting {key} must be a number of milliseconds between 0 and 60000, not '{text}'.");

    /// <summary>A word is a plain text (refused), or {"Word": ..., "Verdict": "Suspect"}.</summary>
    private static ModerationWord ReadWord(IConfigurationSection entry) =>
        entry.Value is { } plain
            ? new ModerationWord(plain)
            : new ModerationWord(entry["Word"] ?? "",
                Enum.TryParse<ModerationVerdict>(entry["Verdict"], ignoreCase: true, out var verdict) ? verdict : ModerationVerdict.NonCompliant);
}
