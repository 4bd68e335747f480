using Microsoft.Extensions.Configuration;

namespace Deployment;

/// <summary>Fixed key/value pairs with a description of where they came from (a file, the environment, code).</summary>
internal sealed class NamedValuesSource(IReadOnlyDictionary<string, string?> values, Func<string, string> origin) : IConfigurationSource
{
    public Func<string, string> Origin { get; } = origin;

    public IConfigurationProvider Build(IConfigurationBuilder builder) => new NamedValuesProvider(values);

    private sealed class NamedValuesProvider(IReadOnlyDictionary<string, string?> values) : ConfigurationProvider
    {
        public override void Load()
        {
            Data = new Dictionary<string, string?>(StringComparer.OrdinalIgnoreCase);
            foreach (var (key, value) in values)
                Data[key] = value;
        }
    }
}
