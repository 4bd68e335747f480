using Microsoft.Extensions.Configuration;

namespace Deployment;

/// <summary>Fixed key/value pairs (read from the credentials file, the environment, or given by the program).</summary>
internal sealed class NamedValuesSource(IReadOnlyDictionary<string, string?> values) : IConfigurationSource
{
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
