using System.Collections.Concurrent;
using System.Reflection;

namespace Deployment;

/// <summary>One setting of an options class: its key, the property it fills and the checks of its attribute.</summary>
public sealed record SettingProperty(string Key, PropertyInfo Property, SettingAttribute Rules)
{
    public Type ValueType => Property.PropertyType;
}

/// <summary>
/// Fills an options class from the settings: every property marked <see cref="SettingAttribute"/> whose key is set
/// (an empty value counts as unset and keeps the default) is parsed by <see cref="SettingValues"/>. All values that
/// do not fit are reported together in one <see cref="SettingsException"/>.
/// </summary>
public static class SettingsBinder
{
    private static readonly ConcurrentDictionary<Type, IReadOnlyList<SettingProperty>> s_properties = new();

    /// <summary>The settings an options class declares, in declaration order.</summary>
    public static IReadOnlyList<SettingProperty> PropertiesOf(Type optionsType) =>
        s_properties.GetOrAdd(optionsType, static type => type
            .GetProperties(BindingFlags.Instance | BindingFlags.Public)
            .Select(p => (Property: p, Rules: p.GetCustomAttribute<SettingAttribute>()))
            .Where(p => p.Rules is not null)
            .OrderBy(p => p.Property.MetadataToken)
            .Select(p => new SettingProperty(p.Rules!.Key ?? p.Property.Name, p.Property, p.Rules!))
            .ToArray());

    public static T Bind<T>(DeploymentSettings settings) where T : new() => (T)Bind(typeof(T), settings);

    /// <summary>A new <paramref name="optionsType"/> (which needs a public parameterless constructor) filled from the settings.</summary>
    public static object Bind(Type optionsType, DeploymentSettings settings)
    {
        ArgumentNullException.ThrowIfNull(optionsType);
        ArgumentNullException.ThrowIfNull(settings);
        var options = Activator.CreateInstance(optionsType)!;
        var problems = new List<string>();
        foreach (var setting in PropertiesOf(optionsType))
        {
            var text = settings.Get(setting.Key)?.Trim();
            if (string.IsNullOrEmpty(text))
                continue;
            if (SettingValues.TryParse(setting.ValueType, text, setting.Rules, out var value, out var problem))
                setting.Property.SetValue(options, value);
            else
                problems.Add(settings.Describe(setting.Key, problem));
        }
        if (problems.Count > 0)
            throw new SettingsException(string.Join("; ", problems));
        return options;
    }
}
