/*
 * Merges a deployment's settings into one case-insensitive dictionary of strings. Load starts from
 * SettingKeys.Defaults and lays the deployment file, the credentials file and the prefixed
 * environment variables over it, so the last source to set a key wins. Current runs Load on first
 * use and keeps the result, while Override shadows it within one async flow. Load doesn't create
 * credentials, so CredentialStore.EnsureGenerated has to run before Current is first read if new
 * ones are to be seen. Values stay text until a getter parses them, so a malformed boolean or
 * number fails on access, not at load.
 */
using System.Collections;
using System.Globalization;
using System.Text.Json;

namespace Engine.Settings;

/// <summary>
/// Everything a deployment may change: the deployment file (non-secret), the credentials file and
/// COMMENTWALL_&lt;KEY&gt; environment variables, later sources winning. Keys are case-insensitive.
/// <see cref="ToString"/> never shows a credential.
/// </summary>
public sealed class DeploymentSettings
{
    /// <summary>
    /// Checked before s_current. The value flows into awaited calls and tasks started under it, not
    /// into unrelated flows.
    /// </summary>
    private static readonly AsyncLocal<DeploymentSettings?> s_override = new();
    /// <summary>
    /// Runs Load once even when several threads ask first. An exception is cached too: after a
    /// failed load, reading Current rethrows it until the setter installs other settings.
    /// </summary>
    private static Lazy<DeploymentSettings> s_current = new(() => Load());

    private readonly Dictionary<string, string> _values;

    public DeploymentSettings(IReadOnlyDictionary<string, string> values, string? settingsPath = null, string? credentialsPath = null)
    {
        ArgumentNullException.ThrowIfNull(values);
        // Copied, so later changes to the caller's dictionary don't reach this object. Keys
        // differing only in case make this throw ArgumentException.
        _values = new Dictionary<string, string>(values, StringComparer.OrdinalIgnoreCase);
        SettingsPath = settingsPath;
        CredentialsPath = credentialsPath;
    }

    /// <summary>The settings of this process, loaded once on first use.</summary>
    public static DeploymentSettings Current
    {
        get => s_override.Value ?? s_current.Value;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            s_current = new Lazy<DeploymentSettings>(value);
        }
    }

    /// <summary>Replaces <see cref="Current"/> for the current async flow until disposed (tests).</summary>
    public static IDisposable Override(DeploymentSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        return FlowOverride.Set(s_override, settings);
    }

    /// <summary>Settings from the given values only, over the documented defaults (tests).</summary>
    public static DeploymentSettings FromValues(IReadOnlyDictionary<string, string> values)
    {
        var merged = new Dictionary<string, string>(SettingKeys.Defaults, StringComparer.OrdinalIgnoreCase);
        foreach (var (key, value) in values)
            merged[key] = value;
        return new DeploymentSettings(merged);
    }

    /// <summary>
    /// Reads the deployment file (<paramref name="settingsPath"/>, else COMMENTWALL_SETTINGS, else
    /// deployment.json next to the program; missing means defaults), the credentials file
    /// (<paramref name="credentialsPath"/>, else credentials.json in the data folder) and the
    /// COMMENTWALL_ variables of <paramref name="environment"/> (default: the process environment).
    /// </summary>
    public static DeploymentSettings Load(string? settingsPath = null, string? credentialsPath = null, IReadOnlyDictionary<string, string>? environment = null)
    {
        environment ??= ProcessEnvironment();
        // An empty variable counts as unset and falls through to the default path.
        settingsPath ??= Lookup(environment, SettingKeys.SettingsFileVariable) is { Length: > 0 } named
            ? named
            : Path.Combine(AppContext.BaseDirectory, SettingKeys.SettingsFileName);
        credentialsPath ??= CredentialStore.DefaultPath;

        // With PackageName "a" in the deployment file and COMMENTWALL_PACKAGENAME=b in the
        // environment, the default becomes a and then b, because the keys ignore case.
        var values = new Dictionary<string, string>(SettingKeys.Defaults, StringComparer.OrdinalIgnoreCase);
        if (File.Exists(settingsPath))
            foreach (var (key, value) in ReadSettingsFile(settingsPath))
                values[key] = value;
        if (File.Exists(credentialsPath))
            foreach (var (key, value) in CredentialStore.ReadValues(credentialsPath))
                values[key] = value;
        // The length test skips a variable named exactly COMMENTWALL_, which would give an empty
        // key. An empty value still overrides the files. COMMENTWALL_SETTINGS matches as well and
        // is stored under the key SETTINGS.
        foreach (var (name, value) in environment)
            if (name.StartsWith(SettingKeys.EnvironmentPrefix, StringComparison.OrdinalIgnoreCase) && name.Length > SettingKeys.EnvironmentPrefix.Length)
                values[name[SettingKeys.EnvironmentPrefix.Length..]] = value;

        // The paths are recorded even when no file exists there, so a non-null path doesn't prove
        // that anything was read.
        return new DeploymentSettings(values, Path.GetFullPath(settingsPath), Path.GetFullPath(credentialsPath));
    }

    public string? SettingsPath { get; }

    public string? CredentialsPath { get; }

    public string ServerUrls => GetOrDefault(SettingKeys.ServerUrls);
    public string ContentBaseUrl => GetOrDefault(SettingKeys.ContentBaseUrl);
    public string LocateBaseUrl => GetOrDefault(SettingKeys.LocateBaseUrl);
    public string CheckSupportBaseUrl => GetOrDefault(SettingKeys.CheckSupportBaseUrl);
    public string ModerationBaseUrl => GetOrDefault(SettingKeys.ModerationBaseUrl);
    public string TreasureBaseUrl => GetOrDefault(SettingKeys.TreasureBaseUrl);
    public bool EnableSignature => GetBool(SettingKeys.EnableSignature, defaultValue: true);
    public string PackageName => GetOrDefault(SettingKeys.PackageName);
    public string SiteDefinition => GetOrDefault(SettingKeys.SiteDefinition);

    /// <summary>The credentials among these settings (from the credentials file or the environment).</summary>
    public Credentials Credentials => new(_values);

    /// <summary>The value of a key, or null when no source sets it.</summary>
    public string? Get(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return _values.TryGetValue(key, out var value) ? value : null;
    }

    public string Get(string key, string defaultValue) => Get(key) ?? defaultValue;

    /// <summary>A boolean setting: true/false, yes/no, on/off or 1/0 in any case.</summary>
    public bool GetBool(string key, bool defaultValue = false)
    {
        var text = Get(key)?.Trim();
        if (string.IsNullOrEmpty(text))
            return defaultValue;
        // Unknown text throws instead of taking the default, so a typo can't silently flip a
        // setting. The message names the key, not the value.
        return text.ToLowerInvariant() switch
        {
            "true" or "yes" or "on" or "1" => true,
            "false" or "no" or "off" or "0" => false,
            _ => throw new FormatException($"Setting {key} must be true or false."),
        };
    }

    public int GetInt(string key, int defaultValue = 0)
    {
        var text = Get(key)?.Trim();
        if (string.IsNullOrEmpty(text))
            return defaultValue;
        // Accepts a sign but no separators, decimals or overflow: "-5" gives -5, while "1,000",
        // "1.5" and "2147483648" throw.
        return int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var value)
            ? value
            : throw new FormatException($"Setting {key} must be a whole number.");
    }

    /// <summary>The keys that some source sets.</summary>
    public IReadOnlyCollection<string> Keys => _values.Keys;

    public override string ToString()
    {
        // Only keys with a default are printed with their value. Others, such as Font or a
        // mistyped credential name, are left out, so their values don't show.
        var shown = SettingKeys.Defaults.Keys.Select(k => $"{k} = {Get(k)}");
        var credentials = SettingKeys.CredentialKeys.Select(k => $"{k} = {(string.IsNullOrEmpty(Get(k)) ? "(missing)" : "(set)")}");
        return "DeploymentSettings { " + string.Join(", ", shown.Concat(credentials)) + " }";
    }

    /// <summary>
    /// The second lookup serves objects built through the public constructor, which doesn't merge
    /// the defaults. A key holding empty text counts as set and stays empty.
    /// </summary>
    private string GetOrDefault(string key) =>
        Get(key) ?? (SettingKeys.Defaults.TryGetValue(key, out var fallback) ? fallback : string.Empty);

    private static Dictionary<string, string> ReadSettingsFile(string path)
    {
        var values = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        try
        {
            using var document = JsonDocument.Parse(File.ReadAllBytes(path), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            if (document.RootElement.ValueKind != JsonValueKind.Object)
                throw new InvalidDataException($"Deployment settings file {path} must hold a JSON object.");
            foreach (var property in document.RootElement.EnumerateObject())
            {
                // Numbers, arrays and objects keep their raw JSON, so 8080 becomes "8080". Null
                // becomes empty text, which blanks a text setting but makes GetBool and GetInt
                // return their default. A repeated name keeps its last value.
                values[property.Name] = property.Value.ValueKind switch
                {
                    JsonValueKind.String => property.Value.GetString()!,
                    JsonValueKind.True => "true",
                    JsonValueKind.False => "false",
                    JsonValueKind.Null => string.Empty,
                    _ => property.Value.GetRawText(),
                };
            }
        }
        catch (JsonException ex)
        {
            throw new InvalidDataException($"Deployment settings file {path} is not valid JSON (line {ex.LineNumber + 1}): {ex.Message}", ex);
        }
        return values;
    }

    /// <summary>
    /// Case matters as the given dictionary decides; the one from ProcessEnvironment is ordinal,
    /// unlike the prefix test in Load.
    /// </summary>
    private static string? Lookup(IReadOnlyDictionary<string, string> environment, string name) =>
        environment.TryGetValue(name, out var value) ? value : null;

    private static Dictionary<string, string> ProcessEnvironment()
    {
        var result = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (DictionaryEntry entry in Environment.GetEnvironmentVariables())
            if (entry.Key is string name && entry.Value is string value)
                result[name] = value;
        return result;
    }
}
