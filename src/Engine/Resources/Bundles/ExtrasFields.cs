/*
 * Reads extras fields without throwing on a missing name or a value of another JSON kind. Each
 * reader checks the kind before it converts, and the vector and colour readers share one array
 * check. Component factories and GltfBundleReader rely on this to treat extras as optional.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine.Mathematics;

namespace Engine.Resources.Bundles;

/// <summary>Typed reads of extras fields; a missing or mistyped field gives the caller's default.</summary>
public static class ExtrasFields
{
    public static string? Text(this JsonObject fields, string name) =>
        fields[name] is JsonValue value && value.TryGetValue<string>(out var text) ? text : null;

    /// <summary>
    /// The pattern covers both boolean kinds as one test, so the text "true" or the number 1 gives
    /// the fallback.
    /// </summary>
    public static bool Bool(this JsonObject fields, string name, bool fallback) =>
        fields[name] is JsonValue value && value.GetValueKind() is JsonValueKind.True or JsonValueKind.False ? value.GetValue<bool>() : fallback;

    /// <summary>
    /// A number too large for a float, such as 1e39, reads as infinity and gives the fallback.
    /// </summary>
    public static float Float(this JsonObject fields, string name, float fallback) =>
        fields[name] is JsonValue value && value.GetValueKind() == JsonValueKind.Number && float.IsFinite(value.GetValue<float>())
            ? value.GetValue<float>()
            : fallback;

    public static Vector3 Vector3(this JsonObject fields, string name, Vector3 fallback) =>
        Numbers(fields, name, 3) is { } v ? new Vector3(v[0], v[1], v[2]) : fallback;

    /// <summary>
    /// Needs exactly four numbers; an array of three gives the fallback, not an opaque colour.
    /// </summary>
    public static Color Color(this JsonObject fields, string name, Color fallback) =>
        Numbers(fields, name, 4) is { } v ? new Color(v[0], v[1], v[2], v[3]) : fallback;

    public static IEnumerable<JsonObject> Objects(this JsonObject fields, string name) =>
        fields[name] is JsonArray array ? array.OfType<JsonObject>() : [];

    /// <summary>
    /// All or nothing: a wrong count or one bad element, as in [1, "2", 3], rejects the whole
    /// array.
    /// </summary>
    private static float[]? Numbers(JsonObject fields, string name, int count)
    {
        if (fields[name] is not JsonArray array || array.Count != count)
            return null;
        var values = new float[count];
        for (var i = 0; i < count; i++)
        {
            if (array[i] is not JsonValue value || value.GetValueKind() != JsonValueKind.Number)
                return null;
            values[i] = value.GetValue<float>();
            if (!float.IsFinite(values[i]))
                return null;
        }
        return values;
    }
}
