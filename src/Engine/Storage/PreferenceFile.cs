using System.Globalization;
using System.Text.Json;

namespace Engine;

/// <summary>
/// Reads and writes the preferences JSON file:
/// <c>{ "key": { "type": "int" | "float" | "string", "value": ... }, ... }</c>.
/// Writing goes to a temporary file that is renamed over the old one, so a crash mid-write
/// leaves either the old or the new file, never half of one.
/// </summary>
public static class PreferenceFile
{
    public static Dictionary<string, PreferenceValue> Parse(string json)
    {
        using var document = JsonDocument.Parse(json);
        if (document.RootElement.ValueKind != JsonValueKind.Object)
            throw new JsonException("the preferences file is not a JSON object");
        var values = new Dictionary<string, PreferenceValue>(StringComparer.Ordinal);
        foreach (var property in document.RootElement.EnumerateObject())
            values[property.Name] = ParseValue(property.Name, property.Value);
        return values;
    }

    public static byte[] Serialize(IReadOnlyDictionary<string, PreferenceValue> values)
    {
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            writer.WriteStartObject();
            foreach (var (key, value) in values.OrderBy(p => p.Key, StringComparer.Ordinal))
            {
                writer.WriteStartObject(key);
                switch (value.Kind)
                {
                    case PreferenceKind.Int:
                        writer.WriteString("type", "int");
                        writer.WriteNumber("value", value.IntValue);
                        break;
                    case PreferenceKind.Float:
                        writer.WriteString("type", "float");
                        WriteFloat(writer, value.FloatValue);
                        break;
                    default:
                        writer.WriteString("type", "string");
                        writer.WriteString("value", value.StringValue ?? string.Empty);
                        break;
                }
                writer.WriteEndObject();
            }
            writer.WriteEndObject();
        }
        return buffer.ToArray();
    }

    public static void WriteAtomically(string path, byte[] contents) => WriteAtomically(path, contents, CreateNew);

    /// <inheritdoc cref="WriteAtomically(string, Action{Stream}, Func{string, Stream})"/>
    public static void WriteAtomically(string path, byte[] contents, Func<string, Stream> createTemporary) =>
        WriteAtomically(path, stream => stream.Write(contents), createTemporary);

    /// <summary>As <see cref="WriteAtomically(string, Action{Stream}, Func{string, Stream})"/>, for contents written as a stream (a file too large to hold in memory).</summary>
    public static void WriteAtomically(string path, Action<Stream> write) => WriteAtomically(path, write, CreateNew);

    /// <summary>
    /// Writes the contents (<paramref name="write"/>) to a temporary file beside <paramref name="path"/>, made by
    /// <paramref name="createTemporary"/> (given its path), and renames it over <paramref name="path"/>: the file
    /// appears whole or not at all, and a failed write (a full disk) leaves no temporary file behind.
    /// </summary>
    public static void WriteAtomically(string path, Action<Stream> write, Func<string, Stream> createTemporary)
    {
        ArgumentNullException.ThrowIfNull(write);
        ArgumentNullException.ThrowIfNull(createTemporary);
        var folder = Path.GetDirectoryName(Path.GetFullPath(path))!;
        Directory.CreateDirectory(folder);
        var temporary = Path.Combine(folder, $".{Path.GetFileName(path)}.{Guid.NewGuid():N}.tmp");
        try
        {
            using (var stream = createTemporary(temporary))
            {
                write(stream);
                if (stream is FileStream file)
                    file.Flush(flushToDisk: true);
                else
                    stream.Flush();
            }
            File.Move(temporary, path, overwrite: true);
        }
        finally
        {
            if (File.Exists(temporary))
                File.Delete(temporary);
        }
    }

    private static FileStream CreateNew(string path) => new(path, FileMode.CreateNew, FileAccess.Write, FileShare.None);

    private static PreferenceValue ParseValue(string key, JsonElement element)
    {
        if (element.ValueKind != JsonValueKind.Object
            || !element.TryGetProperty("type", out var type)
            || !element.TryGetProperty("value", out var value))
            throw new JsonException($"preference \"{key}\" has no type and value");
        return type.GetString() switch
        {
            "int" => PreferenceValue.Of(value.GetInt32()),
            "float" => PreferenceValue.Of(ReadFloat(value)),
            "string" => PreferenceValue.Of(value.GetString() ?? throw new JsonException($"preference \"{key}\" is not text")),
            var other => throw new JsonException($"preference \"{key}\" has unknown type \"{other}\""),
        };
    }

    // JSON has no NaN or infinity; those are kept as text so every float survives a reload.
    private static void WriteFloat(Utf8JsonWriter writer, float value)
    {
        if (float.IsFinite(value))
            writer.WriteNumber("value", value);
        else
            writer.WriteString("value", value.ToString(CultureInfo.InvariantCulture));
    }

    private static float ReadFloat(JsonElement value) =>
        value.ValueKind == JsonValueKind.String
            ? float.Parse(value.GetString()!, NumberStyles.Float, CultureInfo.InvariantCulture)
            : value.GetSingle();
}
