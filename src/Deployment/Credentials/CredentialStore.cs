using System.Text.Json;
using Engine;

namespace Deployment;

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

    /// <summary>
    /// Reads the credentials file, generating it first when it is missing. Credentials missing from
    /// an existing file are generated and added. A file others can read is restricted to its owner.
    /// What was done is told to <paramref name="notice"/> (never a value); a file or folder that cannot be
    /// written or read ends in a <see cref="SettingsException"/> naming it.
    /// </summary>
    public static Credentials EnsureGenerated(string path, Action<string>? notice = null)
    {
        ArgumentNullException.ThrowIfNull(path);
        path = Path.GetFullPath(path);
        try
        {
            if (!File.Exists(path))
            {
                var generated = new Credentials(CredentialGenerator.GenerateAll());
                if (TryCreate(path, generated))
                {
                    notice?.Invoke($"Generated new service credentials in {path}");
                    return generated;
                }
                // Another process created it first: use theirs.
            }

            RestrictToOwner(path, notice);
            var values = ReadValues(path);
            var missing = SettingKeys.CredentialKeys.Where(k => !values.ContainsKey(k) || string.IsNullOrEmpty(values[k])).ToArray();
            if (missing.Length > 0)
            {
                foreach (var key in missing)
                    values[key] = CredentialGenerator.Generate(key);
                Replace(path, values);
                notice?.Invoke($"Generated missing credentials {string.Join(", ", missing)} in {path}");
            }
            return new Credentials(values);
        }
        catch (Exception ex) when (ex is UnauthorizedAccessException or IOException)
        {
            throw new SettingsException($"The credentials file {path} cannot be written or read ({ex.GetType().Name}: {ex.Message}); "
                + "make its folder writable, or set DataFolder to a folder that is.", ex);
        }
    }

    /// <summary>Reads an existing credentials file; missing file or keys give empty values.</summary>
    public static Credentials Read(string path) =>
        new(File.Exists(path) ? ReadValues(path) : new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase));

    /// <summary>
    /// The texts of a credentials file. A credential must be a JSON string: a number or anything else is refused
    /// rather than turned into text (and later written back as one); other members that are not texts are left
    /// out. Values never appear in a message.
    /// </summary>
    internal static Dictionary<string, string> ReadValues(string path)
    {
        var values = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        try
        {
            using var document = JsonDocument.Parse(File.ReadAllBytes(path));
            if (document.RootElement.ValueKind != JsonValueKind.Object)
                throw new SettingsException($"The credentials file {path} is not a JSON object; fix it, or delete it to have it generated again.");
            foreach (var property in document.RootElement.EnumerateObject())
            {
                if (property.Value.ValueKind == JsonValueKind.String)
                    values[property.Name] = property.Value.GetString()!;
                else if (property.Value.ValueKind != JsonValueKind.Null && SettingKeys.IsCredential(property.Name))
                    throw new SettingsException($"Credential {property.Name} in {path} must be a text in double quotes, not a JSON {Kind(property.Value.ValueKind)}.");
            }
        }
        catch (JsonException ex)
        {
            // The parser's message can quote file content; give only the position.
            throw new SettingsException(
                $"The credentials file {path} is not valid JSON (line {ex.LineNumber + 1}); fix it, or delete it to have it generated again.");
        }
        return values;
    }

    private static string Kind(JsonValueKind kind) => kind switch
    {
        JsonValueKind.Number => "number",
        JsonValueKind.True or JsonValueKind.False => "true/false",
        JsonValueKind.Array => "array",
        _ => "object",
    };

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

    private static void RestrictToOwner(string path, Action<string>? notice)
    {
        if (OperatingSystem.IsWindows())
            return;
        var mode = File.GetUnixFileMode(path);
        if ((mode & GroupOrOthers) == 0)
            return;
        File.SetUnixFileMode(path, OwnerOnlyFile);
        notice?.Invoke($"Credentials file {path} was accessible to other users (mode {Octal(mode)}); restricted to its owner (mode 0600).");
    }

    private static string Octal(UnixFileMode mode) => Convert.ToString((int)mode, 8).PadLeft(4, '0');
}
