using System.Text;

namespace Quolm.Common;

/// <summary>The HTTP Basic value "Basic " + Base64(key ":" secret); an absent key or secret counts as empty.</summary>
public static class BasicAuthorization
{
    public static string For(string? key, string? secret) =>
        "Basic " + Convert.ToBase64String(Encoding.UTF8.GetBytes((key ?? string.Empty) + ":" + (secret ?? string.Empty)));
}
