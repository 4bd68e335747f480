using Deployment;
using Microsoft.Extensions.Configuration;
using Site;
using SiteServer.DeviceCheck;
using SiteServer.Localization.Budget;
using SiteServer.Moderation;

namespace SiteServer.Hosting;

/// <summary>The services' own plain settings.</summary>
public sealed record SiteServiceSettings
{
    /// <summary>An Npgsql connection string (PostgreSQL); empty: comments in SQLite in the data folder.</summary>
    [Setting] public string ContentDatabase { get; init; } = string.Empty;

    /// <summary>CPU time one locate request may spend before it answers FAIL.</summary>
    [Setting(AboveZero = true, Max = 60_000)] public double LocateBudgetMilliseconds { get; init; } = LocateBudget.DefaultTime.TotalMilliseconds;
}

/// <summary>
/// Non-credential settings of the services, bound from the settings onto the options:
/// <c>ContentDatabase</c>, <c>SiteDefinition</c>, <c>LocateBudgetMilliseconds</c> and the lists <c>DeviceSupport</c> and <c>ModerationWords</c>.
/// Unset keys leave the defaults; a list entry that does not fit is refused naming it.
/// </summary>
public static class SiteServerSettings
{
    public const string DeviceSupportKey = "DeviceSupport";
    public const string ModerationWordsKey = "ModerationWords";

    /// <summary>The settings that are lists of entries rather than one value (docs/settings.md).</summary>
    public static IReadOnlyList<string> ListKeys { get; } = [DeviceSupportKey, ModerationWordsKey];

    public static void Apply(DeploymentSettings settings, SiteServerOptions options)
    {
        ArgumentNullException.ThrowIfNull(settings);
        ArgumentNullException.ThrowIfNull(options);
        var services = settings.Bind<SiteServiceSettings>();
        if (services.ContentDatabase is { Length: > 0 } database) options.ContentDatabase = database;
        options.LocateTimeBudget = TimeSpan.FromMilliseconds(services.LocateBudgetMilliseconds);
        if (settings.Bind<ProductSettings>().SiteDefinition is { Length: > 0 } sitePath) options.Site = SiteDefinition.Load(sitePath);

        var configuration = settings.Configuration;
        var rules = configuration.GetSection(DeviceSupportKey).GetChildren()
            .Select(rule => new DeviceSupportRule(rule["ModelFragment"] ?? "",
                rule.GetSection("Engines").GetChildren().Select(e => e.Value ?? "").Where(e => e.Length > 0).ToList()))
            .ToList();
        if (rules.Count > 0) options.DeviceTable = rules;

        var words = configuration.GetSection(ModerationWordsKey).GetChildren()
            .Select(entry => ReadWord(settings, entry))
            .Where(w => w.Word.Length > 0)
            .ToList();
        if (words.Count > 0) options.ModerationWords = words;
    }

    /// <summary>A word is a plain text (refused), or {"Word": ..., "Verdict": "Suspect"}.</summary>
    private static ModerationWord ReadWord(DeploymentSettings settings, IConfigurationSection entry)
    {
        if (entry.Value is { } plain)
            return new ModerationWord(plain);
        var verdictKey = ConfigurationPath.Combine(entry.Path, "Verdict");
        var verdict = ModerationVerdict.NonCompliant;
        if (entry["Verdict"] is { Length: > 0 } text)
        {
            if (!SettingValues.TryParse(typeof(ModerationVerdict), text.Trim(), new SettingAttribute(), out var parsed, out var problem))
                throw settings.Refuse(verdictKey, problem);
            verdict = (ModerationVerdict)parsed!;
        }
        return new ModerationWord(entry["Word"] ?? "", verdict);
    }
}
