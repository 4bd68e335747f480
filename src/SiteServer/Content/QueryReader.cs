/*
 * Turns query members into text or numbers and collects failures in Errors instead of throwing. A
 * caller reads its members first and then checks Errors before using them, since a failed read
 * yields an empty string or 0.
 */
using System.Globalization;
using Microsoft.AspNetCore.Http;

namespace SiteServer.Content;

/// <summary>Reads query members with a reason when one is missing or malformed.</summary>
public sealed class QueryReader(IQueryCollection query)
{
    public List<string> Errors { get; } = [];

    public string Text(string name, bool required = true)
    {
        var values = query[name];
        if (values.Count == 0 && required) Errors.Add($"query member '{name}' is missing");
        // The last value wins when a member is repeated: limit=5&limit=9 reads as 9.
        return values.Count == 0 ? "" : values[^1] ?? "";
    }

    public double Number(string name)
    {
        var text = Text(name);
        // Text has already reported a missing member, so returning here avoids a second error for
        // it.
        if (text.Length == 0) return 0;
        // TryParse accepts NaN and Infinity, hence the finite check.
        if (double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var value) && double.IsFinite(value))
            return value;
        Errors.Add($"query member '{name}' is not a number");
        return 0;
    }

    public int Integer(string name)
    {
        var text = Text(name);
        if (text.Length == 0) return 0;
        if (int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var value)) return value;
        Errors.Add($"query member '{name}' is not an integer");
        return 0;
    }
}
