/*
 * Gives typed, checked access to the members of one JSON object and builds errors that carry the
 * source and label. Each reading method notes the member's name in a shared set, and
 * RejectUnknownMembers compares the object's members with that set, so it must be called last. The
 * caller has to make sure the element is an object before reading from it, because JsonElement's
 * member lookups throw InvalidOperationException on other kinds.
 */
using System.Text.Json;
using Site;

namespace Device.Visit;

/// <summary>Reads the members of one step object, with errors that name the step and the member.</summary>
internal sealed class VisitStepReader(string source, int number, string label, JsonElement step)
{
    /// <summary>
    /// 'action' is entered from the start because the parser reads it directly, before this reader
    /// exists.
    /// </summary>
    private readonly HashSet<string> _read = new(StringComparer.Ordinal) { "action" };

    public string Label => label;

    public int StepNumber => number;

    /// <summary>
    /// Only builds the exception; the caller has to throw it.
    /// </summary>
    public VisitScriptException Error(string problem) => new($"{source}: {Label}: {problem}");

    /// <summary>
    /// True for a member written as null too, and does not mark it as read.
    /// </summary>
    public bool Has(string member) => step.TryGetProperty(member, out _);

    /// <summary>
    /// An explicit null counts as missing.
    /// </summary>
    public JsonElement Require(string member)
    {
        _read.Add(member);
        return step.TryGetProperty(member, out var value) && value.ValueKind != JsonValueKind.Null
            ? value
            : throw Error($"member '{member}' is missing.");
    }

    /// <summary>
    /// The kind is tested first because TryGetDouble throws on anything but a number. An
    /// overflowing literal such as 1e999 can come out as infinity, so valid is only called with
    /// finite values.
    /// </summary>
    public double Number(string member, Func<double, bool> valid, string expectation)
    {
        var value = Require(member);
        if (value.ValueKind != JsonValueKind.Number || !value.TryGetDouble(out var number) || !double.IsFinite(number) || !valid(number))
            throw Error($"'{member}' must be {expectation}, not {value.GetRawText()}.");
        return number;
    }

    /// <summary>
    /// Null means the member was left out. One that is present but null or out of range is an
    /// error, not a fallback to the default.
    /// </summary>
    public double? OptionalNumber(string member, Func<double, bool> valid, string expectation)
        => Has(member) ? Number(member, valid, expectation) : MarkRead(member);

    /// <summary>A true/false member, false when left out.</summary>
    public bool OptionalFlag(string member)
    {
        _read.Add(member);
        if (!step.TryGetProperty(member, out var value))
            return false;
        return value.ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            _ => throw Error($"'{member}' must be true or false, not {value.GetRawText()}."),
        };
    }

    /// <summary>
    /// Only null and empty text are refused; a single space passes, which lets a 'type' step enter
    /// one.
    /// </summary>
    public string Text(string member)
    {
        var value = Require(member);
        if (value.ValueKind != JsonValueKind.String || string.IsNullOrEmpty(value.GetString()))
            throw Error($"'{member}' must be a non-empty text, not {value.GetRawText()}.");
        return value.GetString()!;
    }

    /// <summary>A site point {"x", "y"[, "z"]}; z is null when left out and <paramref name="needsZ"/> is false.</summary>
    public (SiteVector Point, bool HasZ) Point(string member, bool needsZ)
    {
        var value = Require(member);
        if (value.ValueKind != JsonValueKind.Object)
            throw Error($"'{member}' must be a point {{\"x\": …, \"y\": …{(needsZ ? ", \"z\": …" : "")}}}, not {value.GetRawText()}.");
        double Coordinate(string axis)
        {
            if (!value.TryGetProperty(axis, out var c) || c.ValueKind != JsonValueKind.Number || !c.TryGetDouble(out var d) || !double.IsFinite(d))
                throw Error($"'{member}.{axis}' must be a number.");
            return d;
        }
        foreach (var property in value.EnumerateObject())
        {
            if (property.Name is not ("x" or "y" or "z"))
                throw Error($"'{member}' has an unknown member '{property.Name}' (a point has x, y and z).");
        }
        // A z that is present is checked even when it is optional, so "z": null is an error.
        // Without z the point carries 0, and callers must look at HasZ before using it.
        var hasZ = value.TryGetProperty("z", out _);
        if (needsZ && !hasZ)
            throw Error($"'{member}.z' must be a number.");
        return (new SiteVector(Coordinate("x"), Coordinate("y"), hasZ ? Coordinate("z") : 0), hasZ);
    }

    /// <summary>Rejects members no one read: a misspelt member would otherwise be ignored silently.</summary>
    public void RejectUnknownMembers()
    {
        foreach (var property in step.EnumerateObject())
        {
            if (!_read.Contains(property.Name))
                throw Error($"unknown member '{property.Name}'.");
        }
    }

    /// <summary>
    /// Lets OptionalNumber note the name and return null in a single expression.
    /// </summary>
    private double? MarkRead(string member)
    {
        _read.Add(member);
        return null;
    }
}
