using System.Text.Json;

namespace Engine.Settings;

/// <summary>
/// The credentials file (credentials.json, owner-only mode 0600). Generated once with random values
/// when missing, read on every later start. No value ever reaches the log.
/// </summary>
public static class CredentialStore
{
    public const UnixFileMode OwnerOnlyFile = UnixFileMode.UserRead | UnixFileMode.UserWrite;
    private const UnixFileMode OwnerOnlyFolder = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;
    private const UnixFileMode GroupOrOthers =
        UnixFileMode.GroupRead | UnixFileMode.GroupWrite | UnixFileMode.GroupExecute
        | UnixFileMode.OtherRead | UnixFileMode.OtherWrite | UnixFileMode.OtherExecute;

    /// <summary>The default location: credentials.json in the data folder.</summary>
    public static string DefaultPath => Path.Combine(StoragePaths.DataFolderPath, SettingKeys.CredentialsFileName);

    /// <summary>
    /// Reads the credentials file, generating it first when it is missing. Credentials missing from
    /// an existing file are generated and added. A file others can read is restricted to its owner.
    /// </summary>
    public static Credentials EnsureGenerated(string? path = null)
    {
        path = Path.GetFullPath(path ?? DefaultPath);
        if (!File.Exists(path))
        {
            var generated = new Credentials(CredentialGenerator.GenerateAll());
            if (TryCreate(path, generated))
            {
                Log.Info($"Generated new service credentials in {path}");
                return generated;
            }
            // Another process created it first: use theirs.
        }

        RestrictToOwner(path);
        var values = ReadValues(path);
        var missing = SettingKeys.CredentialKeys.Where(k => !values.ContainsKey(k) || string.IsNullOrEmpty(values[k])).ToArray();
        if (missing.Length > 0)
        {
            foreach (var key in missing)
                values[key] = CredentialGenerator.Generate(key);
            Replace(path, values);
            Log.Info($"Generated missing credentials {string.Join(", ", missing)} in {path}");
        }
        return new Credentials(values);
    }

    /// <summary>Reads an existing credentials file; missing file or keys give empty values.</summary>
    public static Credentials Read(string path) =>
        new(File.Exists(path) ? ReadValues(path) : new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase));

    internal static Dictionary<string, string> ReadValues(string path)
    {
        var values = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        try
        {
            using var document = JsonDocument.Parse(File.ReadAllBytes(path));
            if (document.RootElement.ValueKind != JsonValueKind.Object)
                throw new InvalidDataException($"Credentials file {path} is not a JSON object; fix or delete it to have it generated again.");
            foreach (var property in document.RootElement.EnumerateObject())
            {
                if (property.Value.ValueKind == JsonValueKind.String)
                    values[property.Name] = property.Value.GetString()!;
                else if (property.Value.ValueKind is JsonValueKind.Number)
                    values[property.Name] = property.Value.GetRawText();
            }
        }
        catch (JsonException ex)
        {
            // The parser's message can quote file content; give only the position.
            throw new InvalidDataException(
                $"Credentials file {path} is not valid JSON (line {ex.LineNumber + 1}); fix or delete it to have it generated again.");
        }
        return values;
    }

    private static bool TryCreate(string path, Credentials credentials)
    {
        var temporary = WriteOwnerOnlyTemporary(path, credentials.Values);
        try
        {
            return ExclusiveFilePublisher.TryPublish(temporary, path);
        }
        finally
        {
            if (File.Exists(temporary))
                File.Delete(temporary);
        }
    }

    private static void Replace(string path, IReadOnlyDictionary<string, string> values)
    {
        var temporary = WriteOwnerOnlyTemporary(path, values);
        try
        {
            File.Move(temporary, path, overwrite: true);
        }
        finally
        {
            if (File.Exists(temporary))
                File.Delete(temporary);
        }
    }

    // The file is created with mode 0600 before any byte is written, so there is no moment
    // at which the secrets sit in a file others may read.
    private static string WriteOwnerOnlyTemporary(string path, IReadOnlyDictionary<string, string> values)
    {
        var folder = Path.GetDirectoryName(path)!;
        if (!Directory.Exists(folder))
        {
            if (OperatingSystem.IsWindows())
                Directory.CreateDirectory(folder);
            else
                Directory.CreateDirectory(folder, OwnerOnlyFolder);
        }
        var temporary = Path.Combine(folder, $".{Path.GetFileName(path)}.{Guid.NewGuid():N}.tmp");
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None };
        if (!OperatingSystem.IsWindows())
            options.UnixCreateMode = OwnerOnlyFile;
        using (var stream = new FileStream(temporary, options))
        {
            using var writer = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true });
            writer.WriteStartObject();
            foreach (var key in SettingKeys.CredentialKeys)
                if (values.TryGetValue(key, out var value))
                    writer.WriteString(key, value);
            foreach (var (key, value) in values.Where(p => !SettingKeys.IsCredential(p.Key)))
                writer.WriteString(key, value);
            writer.WriteEndObject();
            writer.Flush();
            stream.Flush(flushToDisk: true);
        }
        if (!OperatingSystem.IsWindows())
            File.SetUnixFileMode(temporary, OwnerOnlyFile); // the umask may have cleared bits, never added them; keep it exact
        return temporary;
    }

    private static void RestrictToOwner(string path)
    {
        if (OperatingSystem.IsWindows())
            return;
        var mode = File.GetUnixFileMode(path);
        if ((mode & GroupOrOthers) == 0)
            return;
        File.SetUnixFileMode(path, OwnerOnlyFile);
        Log.Warning($"Credentials file {path} was accessible to other users (mode {Octal(mode)}); restricted to its owner (mode 0600).");
    }

    private static string Octal(UnixFileMode mode) => Convert.ToString((int)mode, 8).PadLeft(4, '0');
}
