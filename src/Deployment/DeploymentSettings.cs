using System.Collections;
using System.Text.Json;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.Configuration.CommandLine;
using Microsoft.Extensions.Configuration.Json;

namespace Deployment;

/// <summary>
/// Everything a deployment may change, from one configuration: the deployment settings file (non-secret), the
/// credentials file, the COMMENTWALL_&lt;KEY&gt; environment variables and the command line, later sources winning.
/// Keys are case-insensitive; a nested key is written Section:Key (COMMENTWALL_SECTION__KEY). Options classes are
/// filled with <see cref="Bind{T}"/>; every value that does not fit is refused with a <see cref="SettingsException"/>
/// naming where it was set. <see cref="ToString"/> never shows a credential.
/// </summary>
public sealed class DeploymentSettings
{
    private readonly IReadOnlyList<Layer> _layers;
    private readonly IConfigurationRoot _root;
    private readonly string? _userDataFolder;

    private DeploymentSettings(IReadOnlyList<Layer> layers, string? settingsPath, string? credentialsPath, string? userDataFolder = null)
    {
        _layers = layers;
        var builder = new ConfigurationBuilder();
        foreach (var layer in layers)
            builder.Add(layer.Source);
        _root = BuildRoot(builder, layers, settingsPath);
        SettingsPath = settingsPath;
        CredentialsPath = credentialsPath;
        _userDataFolder = userDataFolder;
    }

    /// <summary>DataFolder when set, else the user's data folder (of the environment these settings were read with).</summary>
    public string DataFolder => Get(ProductSettings.DataFolderKey)?.Trim() is { Length: > 0 } configured
        ? Path.GetFullPath(configured)
        : _userDataFolder ?? ProductFolders.Current.Data;

    /// <summary>The deployment settings file read (or looked for), as a full path.</summary>
    public string? SettingsPath { get; }

    /// <summary>The credentials file read (or to be generated), as a full path.</summary>
    public string? CredentialsPath { get; }

    /// <summary>The merged configuration, for sections that are lists (the site server's tables).</summary>
    public IConfiguration Configuration => _root;

    /// <summary>Settings from the given values only (tests, or a program that builds its settings in code).</summary>
    public static DeploymentSettings FromValues(IReadOnlyDictionary<string, string> values)
    {
        ArgumentNullException.ThrowIfNull(values);
        return new DeploymentSettings([CodeLayer(values.ToDictionary(p => p.Key, p => (string?)p.Value))], null, null);
    }

    /// <summary>
    /// Reads the deployment file (<paramref name="settingsPath"/>, else the file COMMENTWALL_SETTINGS names, else
    /// deployment.json next to the program; only that last one may be missing), the credentials file
    /// (<paramref name="credentialsPath"/>, else credentials.json in DataFolder or the user's data folder), the
    /// COMMENTWALL_ variables of <paramref name="environment"/> (default: the process environment) and
    /// <paramref name="commandLine"/> (--Key value or Key=value).
    /// </summary>
    public static DeploymentSettings Load(string? settingsPath = null, string? credentialsPath = null,
        IReadOnlyDictionary<string, string>? environment = null, IReadOnlyList<string>? commandLine = null)
    {
        environment ??= ProcessEnvironment();
        var named = string.IsNullOrWhiteSpace(settingsPath) ? Lookup(environment, SettingKeys.SettingsFileVariable) : settingsPath;
        var file = Path.GetFullPath(string.IsNullOrWhiteSpace(named) ? Path.Combine(AppContext.BaseDirectory, SettingKeys.SettingsFileName) : named);
        if (!string.IsNullOrWhiteSpace(named) && !File.Exists(file))
        {
            var how = string.IsNullOrWhiteSpace(settingsPath) ? $" (named by {SettingKeys.SettingsFileVariable})" : string.Empty;
            throw new SettingsException($"The settings file {file}{how} does not exist.");
        }

        var layers = new List<Layer>();
        if (File.Exists(file))
        {
            var json = new JsonConfigurationSource { Path = file, Optional = false, ReloadOnChange = false };
            json.ResolveFileProvider();
            layers.Add(new Layer($"the settings file {file}", json, _ => $"in {file}"));
        }
        var after = new List<Layer> { EnvironmentLayer(environment) };
        if (commandLine is { Count: > 0 })
        {
            CheckCommandLine(commandLine);
            after.Add(new Layer("the command line", new CommandLineConfigurationSource { Args = commandLine }, key => $"from the command line (--{key})"));
        }

        // The credentials lie in the data folder, which the other sources may move.
        var userData = ProductFolders.Resolve(name => Lookup(environment, name)).Data;
        var withoutCredentials = new DeploymentSettings([.. layers, .. after], file, null, userData);
        var credentials = Path.GetFullPath(credentialsPath ?? Path.Combine(withoutCredentials.DataFolder, SettingKeys.CredentialsFileName));
        if (File.Exists(credentials))
        {
            var values = CredentialStore.ReadValues(credentials).ToDictionary(p => p.Key, p => (string?)p.Value, StringComparer.OrdinalIgnoreCase);
            layers.Add(new Layer($"the credentials file {credentials}", new NamedValuesSource(values), _ => $"in {credentials}"));
        }
        return new DeploymentSettings([.. layers, .. after], file, credentials, userData);
    }

    /// <summary>These settings with <paramref name="values"/> on top (the program's own decisions, e.g. a bound port).</summary>
    public DeploymentSettings With(IReadOnlyDictionary<string, string> values)
    {
        ArgumentNullException.ThrowIfNull(values);
        return new DeploymentSettings([.. _layers, CodeLayer(values.ToDictionary(p => p.Key, p => (string?)p.Value))], SettingsPath, CredentialsPath, _userDataFolder);
    }

    /// <summary>The top-level keys the deployment settings file sets (none when there is no file).</summary>
    public IReadOnlyList<string> SettingsFileKeys =>
        _layers.Select((layer, i) => (layer, i)).Where(p => p.layer.Source is JsonConfigurationSource)
            .SelectMany(p => _root.Providers.ElementAt(p.i).GetChildKeys([], null))
            .Distinct(StringComparer.OrdinalIgnoreCase).ToArray();

    /// <summary>The value of a key, or null when no source sets it.</summary>
    public string? Get(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return _root[key];
    }

    /// <summary>An options class filled from these settings (see <see cref="SettingsBinder"/>).</summary>
    public T Bind<T>() where T : new() => SettingsBinder.Bind<T>(this);

    /// <summary>The credentials among these settings, each checked for its form.</summary>
    public Credentials Credentials
    {
        get
        {
            var values = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
            var problems = new List<string>();
            foreach (var key in SettingKeys.CredentialKeys)
            {
                var value = Get(key)?.Trim();
                if (string.IsNullOrEmpty(value))
                    continue;
                if (CredentialForms.Problem(key, value) is { } problem)
                    problems.Add(Describe(key, problem));
                else
                    values[key] = value;
            }
            if (problems.Count > 0)
                throw new SettingsException(string.Join("; ", problems));
            return new Credentials(values);
        }
    }

    /// <summary>Where the value of <paramref name="key"/> comes from: "in /path/file.json", "from COMMENTWALL_KEY", ...</summary>
    public string Origin(string key)
    {
        for (var i = _root.Providers.Count() - 1; i >= 0; i--)
            if (_root.Providers.ElementAt(i).TryGet(key, out var value) && value is not null)
                return _layers[i].Origin(key);
        return "(not set)";
    }

    /// <summary>One line naming the key, its value (never a credential's) and where it was set, then the problem.</summary>
    public string Describe(string key, string problem) =>
        SettingKeys.IsCredential(key)
            ? $"Credential {key} {Origin(key)} {problem}"
            : $"Setting {key} = \"{Get(key)}\" {Origin(key)} {problem}";

    /// <summary>A <see cref="SettingsException"/> for a value of <paramref name="key"/> that a check beyond its type refused.</summary>
    public SettingsException Refuse(string key, string problem) => new(Describe(key, problem));

    public override string ToString()
    {
        var shown = _root.GetChildren().Where(c => c.Value is not null && !SettingKeys.IsCredential(c.Key)).Select(c => $"{c.Key} = {c.Value}");
        var credentials = SettingKeys.CredentialKeys.Select(k => $"{k} = {(string.IsNullOrEmpty(Get(k)) ? "(missing)" : "(set)")}");
        return "DeploymentSettings { " + string.Join(", ", shown.Concat(credentials)) + " }";
    }

    private static IConfigurationRoot BuildRoot(ConfigurationBuilder builder, IReadOnlyList<Layer> layers, string? settingsPath)
    {
        try
        {
            return builder.Build();
        }
        catch (InvalidDataException ex)
        {
            var line = ex.InnerException is JsonException { LineNumber: { } number } ? $" (line {number + 1})" : string.Empty;
            throw new SettingsException($"The settings file {settingsPath} is not valid JSON{line}: fix it, or remove it to use the defaults.", ex);
        }
        catch (FormatException ex)
        {
            // Duplicate keys in the file, or a command line that is not --key value pairs.
            var source = layers.FirstOrDefault(l => !Builds(l)) is { } failing ? failing.Name : $"the settings file {settingsPath}";
            throw new SettingsException($"{Capitalized(source)} cannot be read: {ex.Message}", ex);
        }
    }

    // The configuration's parser skips what it cannot read; a word it would skip is a mistake worth naming.
    private static void CheckCommandLine(IReadOnlyList<string> words)
    {
        for (var i = 0; i < words.Count; i++)
        {
            var word = words[i];
            if (word.Contains('='))
                continue;
            var isKey = word.StartsWith("--", StringComparison.Ordinal) ? word.Length > 2 : word.StartsWith('/') && word.Length > 1;
            if (!isKey || i + 1 == words.Count)
                throw new SettingsException($"The command line word '{word}' is not a setting: give --Key value, --Key=value or Key=value.");
            i++; // its value
        }
    }

    private static bool Builds(Layer layer)
    {
        try
        {
            new ConfigurationBuilder().Add(layer.Source).Build();
            return true;
        }
        catch (Exception ex) when (ex is FormatException or InvalidDataException)
        {
            return false;
        }
    }

    private static string Capitalized(string text) => text.Length == 0 ? text : char.ToUpperInvariant(text[0]) + text[1..];

    private static Layer CodeLayer(Dictionary<string, string?> values) =>
        new("the program's values", new NamedValuesSource(values), _ => "set by the program");

    private static Layer EnvironmentLayer(IReadOnlyDictionary<string, string> environment)
    {
        var values = new Dictionary<string, string?>(StringComparer.OrdinalIgnoreCase);
        var names = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var (name, value) in environment)
        {
            if (!name.StartsWith(SettingKeys.EnvironmentPrefix, StringComparison.OrdinalIgnoreCase) || name.Length == SettingKeys.EnvironmentPrefix.Length
                || name.Equals(SettingKeys.SettingsFileVariable, StringComparison.OrdinalIgnoreCase))
                continue;
            var key = name[SettingKeys.EnvironmentPrefix.Length..].Replace("__", ConfigurationPath.KeyDelimiter, StringComparison.Ordinal);
            values[key] = value;
            names[key] = name;
        }
        return new Layer("the environment", new NamedValuesSource(values),
            key => $"from {names.GetValueOrDefault(key, SettingKeys.EnvironmentVariable(key))}");
    }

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

    private sealed record Layer(string Name, IConfigurationSource Source, Func<string, string> Origin);
}
