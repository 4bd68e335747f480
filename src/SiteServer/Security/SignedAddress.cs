using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;

namespace SiteServer.Security;

/// <summary>
/// The address texts a signature may have been made over. A client signs the address as it built
/// it; some clients build the query with the values unescaped and leave the escaping to their
/// transport, so the text on the wire differs from the text signed. Both forms are accepted, the
/// unescaped one only when it names exactly the query pairs received (an escaped '&amp;' or '='
/// inside a value would make it name others).
/// </summary>
public static class SignedAddress
{
    /// <summary>Scheme, the Host header and the raw request target, as they came over the wire.</summary>
    public static string AsSent(HttpContext context) =>
        context.Request.Scheme + "://" + context.Request.Headers.Host.ToString() + RawTarget(context);

    /// <summary>
    /// The same address with the query's names and values percent-decoded; null when that
    /// text equals the one sent or would not name the same pairs.
    /// </summary>
    public static string? WithUnescapedQuery(HttpContext context)
    {
        var target = RawTarget(context);
        var question = target.IndexOf('?');
        if (question < 0 || target.IndexOf('%', question) < 0) return null;

        var pairs = target[(question + 1)..].Split('&');
        for (var i = 0; i < pairs.Length; i++)
        {
            var equals = pairs[i].IndexOf('=');
            var name = Unescape(equals < 0 ? pairs[i] : pairs[i][..equals]);
            var value = equals < 0 ? null : Unescape(pairs[i][(equals + 1)..]);
            if (name.AsSpan().IndexOfAny("&=#") >= 0 || (value is not null && value.AsSpan().IndexOfAny("&#") >= 0)) return null;
            pairs[i] = value is null ? name : name + "=" + value;
        }
        return context.Request.Scheme + "://" + context.Request.Headers.Host.ToString()
               + target[..(question + 1)] + string.Join('&', pairs);
    }

    private static string Unescape(string text) => text.Contains('%') ? Uri.UnescapeDataString(text) : text;

    private static string RawTarget(HttpContext context)
    {
        var rawTarget = context.Features.Get<IHttpRequestFeature>()?.RawTarget;
        return string.IsNullOrEmpty(rawTarget)
            ? context.Request.Path.ToUriComponent() + context.Request.QueryString.ToUriComponent()
            : rawTarget;
    }
}
