using Engine;
using Engine.Serialization;

namespace Quolm.Common;

/// <summary>JSON reading that also accepts a top-level array where one record is expected.</summary>
public static class JsonUtil
{
    private const string ArrayTemplate = "{\"data\":{data}}";

    /// <summary>
    /// One <typeparamref name="T"/> from an object, or the first element of an array (default when the
    /// array is empty or null). An error reading the text as an array reaches the caller.
    /// </summary>
    public static T? FromJson<T>(string json)
    {
        try
        {
            return JsonUtility.FromJson<T>(json);
        }
        catch (ArgumentException)
        {
            var list = FromJsonArray<T>(json);
            return list is { Count: > 0 } ? list[0] : default;
        }
    }

    /// <summary>The elements of a top-level array; null for the text "null" when T is a class.</summary>
    public static List<T>? FromJsonArray<T>(string json)
    {
        ArgumentNullException.ThrowIfNull(json);
        if (json == "null" && !typeof(T).IsValueType)
            return null;
        var wrapped = ArrayTemplate.Replace("{data}", json, StringComparison.Ordinal);
        Log.Info("Json:" + wrapped);
        return JsonUtility.FromJson<Pack<T>>(wrapped).data;
    }
}
