namespace SiteServer.DeviceCheck;

/// <summary>Models whose name contains <see cref="ModelFragment"/> (any letter case) support these AR engines.</summary>
public sealed record DeviceSupportRule(string ModelFragment, IReadOnlyList<string> Engines);

/// <summary>The device table: every matching rule contributes its engines, in table order, once each.</summary>
public sealed class DeviceSupportTable(IEnumerable<DeviceSupportRule> rules)
{
    public const string ArCore = "ARCore";
    public const string HuaweiArEngine = "HUAWEIAREngine";

    private readonly IReadOnlyList<DeviceSupportRule> _rules = rules.Where(r => r.ModelFragment.Length > 0).ToList();

    public IReadOnlyList<string> EnginesFor(string phoneModel) =>
        _rules.Where(r => phoneModel.Contains(r.ModelFragment, StringComparison.OrdinalIgnoreCase))
            .SelectMany(r => r.Engines)
            .Distinct(StringComparer.Ordinal)
            .ToList();

    /// <summary>
    /// Huawei and Honor handsets run the vendor engine; common ARCore handsets and the desktop
    /// phone simulation run ARCore.
    /// </summary>
    public static IReadOnlyList<DeviceSupportRule> DefaultRules { get; } =
    [
        new("HUAWEI", [HuaweiArEngine]),
        new("HONOR", [HuaweiArEngine]),
        new("Pixel", [ArCore]),
        new("SM-G99", [ArCore]),
        new("SM-S9", [ArCore]),
        new("SM-A5", [ArCore]),
        new("Xiaomi", [ArCore]),
        new("Redmi", [ArCore]),
        new("OnePlus", [ArCore]),
        new("OPPO", [ArCore]),
        new("vivo", [ArCore]),
        new("Desktop Simulator", [ArCore]),
    ];
}
