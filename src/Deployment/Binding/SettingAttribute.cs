namespace Deployment;

/// <summary>
/// Marks a property of an options class as the setting <see cref="Key"/> (default: the property's name). The
/// property's initial value is the default; its type gives the parsing rule (<see cref="SettingValues"/>) and the
/// named checks below are applied to every value read.
/// </summary>
[AttributeUsage(AttributeTargets.Property)]
public sealed class SettingAttribute(string? key = null) : Attribute
{
    public string? Key { get; } = key;

    /// <summary>Smallest value allowed (numbers); NaN: no lower bound.</summary>
    public double Min { get; init; } = double.NaN;

    /// <summary>Largest value allowed (numbers); NaN: no upper bound.</summary>
    public double Max { get; init; } = double.NaN;

    /// <summary>The value must be greater than zero (numbers).</summary>
    public bool AboveZero { get; init; }

    public SettingForm Form { get; init; } = SettingForm.Any;
}

/// <summary>Forms a text setting must have.</summary>
public enum SettingForm
{
    Any,

    /// <summary>An absolute http or https address.</summary>
    HttpUrl,

    /// <summary>Listen addresses separated by ';': http or https, a host (or * / + for every interface), an optional port.</summary>
    ListenUrls,
}
