using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Unicode;

namespace SiteServer.Hosting;

/// <summary>JSON settings shared by every answer: member names as declared, text unescaped where JSON allows.</summary>
public static class SiteJson
{
    public static JsonSerializerOptions Options { get; } = new(JsonSerializerDefaults.Web)
    {
        PropertyNamingPolicy = null,
        Encoder = JavaScriptEncoder.Create(UnicodeRanges.All),
    };
}
