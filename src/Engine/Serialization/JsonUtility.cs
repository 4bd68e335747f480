using System.Runtime.CompilerServices;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;

namespace Engine.Serialization;

/// <summary>
/// The engine's JSON reader and writer. An object's JSON form is its serialised fields
/// (<see cref="SerializableFields"/>) under their exact names, in declaration order; nested records,
/// lists and arrays follow the same rule. Reading ignores unknown members and keeps the initial value
/// of missing ones. The top level must be an object.
/// </summary>
public static class JsonUtility
{
    private static readonly JsonSerializerOptions s_compact = CreateOptions(indented: false);
    private static readonly JsonSerializerOptions s_indented = CreateOptions(indented: true);

    /// <summary>The JSON form of <paramref name="obj"/>; "" for null (there is nothing to write).</summary>
    public static string ToJson(object? obj, bool prettyPrint = false)
    {
        if (obj is null)
            return string.Empty;
        return JsonSerializer.Serialize(obj, obj.GetType(), prettyPrint ? s_indented : s_compact);
    }

    /// <summary>Reads one <typeparamref name="T"/> from a JSON object; throws <see cref="ArgumentException"/> on anything else.</summary>
    public static T FromJson<T>(string json) => (T)FromJson(json, typeof(T))!;

    public static object? FromJson(string json, Type type)
    {
        ArgumentNullException.ThrowIfNull(json);
        ArgumentNullException.ThrowIfNull(type);
        RequireObjectRoot(json);
        try
        {
            return JsonSerializer.Deserialize(json, type, s_compact);
        }
        catch (JsonException ex)
        {
            throw ParseError(ex);
        }
        catch (NotSupportedException ex)
        {
            throw new ArgumentException($"JSON parse error: {type.Name} cannot be read from JSON ({ex.Message})", nameof(json), ex);
        }
    }

    /// <summary>
    /// Sets the fields of <paramref name="target"/> named in <paramref name="json"/>; the others keep their values.
    /// Value types cannot be overwritten in place and are refused.
    /// </summary>
    public static void FromJsonOverwrite(string json, object target)
    {
        ArgumentNullException.ThrowIfNull(json);
        ArgumentNullException.ThrowIfNull(target);
        if (target.GetType().IsValueType)
            throw new ArgumentException("A boxed value cannot be overwritten in place; read it with FromJson.", nameof(target));
        RequireObjectRoot(json);
        try
        {
            using var document = JsonDocument.Parse(json, DocumentOptions);
            var fields = SerializableFields.Of(target.GetType());
            foreach (var member in document.RootElement.EnumerateObject())
            {
                var field = Array.Find(fields, f => string.Equals(f.Name, member.Name, StringComparison.Ordinal));
                if (field is not null)
                    field.SetValue(target, member.Value.Deserialize(field.FieldType, s_compact));
            }
        }
        catch (JsonException ex)
        {
            throw ParseError(ex);
        }
    }

    private static JsonDocumentOptions DocumentOptions => new() { CommentHandling = JsonCommentHandling.Disallow, AllowTrailingCommas = false };

    private static void RequireObjectRoot(string json)
    {
        var reader = new Utf8JsonReader(System.Text.Encoding.UTF8.GetBytes(json), new JsonReaderOptions { CommentHandling = JsonCommentHandling.Disallow });
        try
        {
            if (!reader.Read())
                throw new ArgumentException("JSON parse error: The document is empty.", nameof(json));
        }
        catch (JsonException ex)
        {
            throw ParseError(ex);
        }
        if (reader.TokenType != JsonTokenType.StartObject)
            throw new ArgumentException($"JSON must represent an object type (the text starts with {Describe(reader.TokenType)}).", nameof(json));
    }

    private static string Describe(JsonTokenType token) => token switch
    {
        JsonTokenType.StartArray => "an array",
        JsonTokenType.String => "a string",
        JsonTokenType.Number => "a number",
        JsonTokenType.True or JsonTokenType.False => "a boolean",
        JsonTokenType.Null => "null",
        _ => token.ToString(),
    };

    private static ArgumentException ParseError(JsonException ex)
    {
        var where = ex.LineNumber is { } line ? $" (line {line + 1}, position {ex.BytePositionInLine + 1})" : string.Empty;
        return new ArgumentException($"JSON parse error{where}: {ex.Message}", ex);
    }

    private static JsonSerializerOptions CreateOptions(bool indented)
    {
        var options = new JsonSerializerOptions
        {
            IncludeFields = true,
            PropertyNameCaseInsensitive = false,
            WriteIndented = indented,
            // Chinese comment text stays readable; quotes and control characters are still escaped.
            Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
            NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals,
            UnmappedMemberHandling = JsonUnmappedMemberHandling.Skip,
            TypeInfoResolver = new DefaultJsonTypeInfoResolver { Modifiers = { UseSerializableFields } },
        };
        options.MakeReadOnly();
        return options;
    }

    private static void UseSerializableFields(JsonTypeInfo info)
    {
        if (info.Kind != JsonTypeInfoKind.Object)
            return;
        info.Properties.Clear();
        var order = 0;
        foreach (var field in SerializableFields.Of(info.Type))
        {
            var property = info.CreateJsonPropertyInfo(field.FieldType, field.Name);
            property.Get = field.GetValue;
            property.Set = field.SetValue;
            property.Order = order++;
            info.Properties.Add(property);
        }
        // Records without a parameterless constructor are filled field by field, like any other.
        if (info.CreateObject is null && !info.Type.IsAbstract && !info.Type.IsInterface && info.Type.GetConstructor(Type.EmptyTypes) is null && !info.Type.IsValueType)
        {
            var type = info.Type;
            info.CreateObject = () => RuntimeHelpers.GetUninitializedObject(type);
        }
    }
}
