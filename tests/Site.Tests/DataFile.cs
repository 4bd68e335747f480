using System.Text.Json.Nodes;

namespace Site.Tests;

/// <summary>The embedded default data file, as text and as an editable tree.</summary>
internal static class DataFile
{
    public static string DefaultJson()
    {
        using var stream = typeof(SiteDefinition).Assembly.GetManifestResourceStream("Site.Data.hevin.site.json")!;
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }

    public static JsonObject DefaultTree() => JsonNode.Parse(DefaultJson())!.AsObject();
}
