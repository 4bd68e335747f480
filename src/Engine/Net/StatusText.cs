/*
 * Builds the one-line error text for a failed response from its version, code and reason phrase,
 * falling back to the spelled-out status name when the phrase is blank.
 */
using System.Net;
using System.Text;

namespace Engine.Net;

/// <summary>The "HTTP/1.1 404 Not Found" text of an error status.</summary>
internal static class StatusText
{
    public static string Describe(HttpResponseMessage response)
    {
        var code = (int)response.StatusCode;
        var reason = string.IsNullOrWhiteSpace(response.ReasonPhrase) ? StandardReason(response.StatusCode) : response.ReasonPhrase.Trim();
        var text = $"HTTP/{response.Version.Major}.{response.Version.Minor} {code}";
        return string.IsNullOrEmpty(reason) ? text : $"{text} {reason}";
    }

    // HTTP/2 carries no reason phrase: spell the status name ("NotFound" -> "Not Found").
    private static string StandardReason(HttpStatusCode status)
    {
        var name = status.ToString();
        // An undefined status prints as its number, so 599 gives no name and Describe returns just
        // "HTTP/1.1 599".
        if (name.Length == 0 || char.IsDigit(name[0]))
            return string.Empty;
        var spaced = new StringBuilder(name.Length + 4);
        for (var i = 0; i < name.Length; i++)
        {
            // Splits only where a capital follows a non-capital, so "OK" stays whole.
            if (i > 0 && char.IsUpper(name[i]) && !char.IsUpper(name[i - 1]))
                spaced.Append(' ');
            spaced.Append(name[i]);
        }
        return spaced.ToString();
    }
}
