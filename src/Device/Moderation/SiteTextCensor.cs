/*
 * Checks text against an HTTP moderation service and returns the service's raw JSON once it has
 * been recognised as a moderation result. TextCensorUserDefined gets a token from CurrentToken,
 * posts the text through Censor, and on a token refusal repeats both steps once. Both kinds of
 * request go through Send, which blocks the caller until the body is read. The cached token and
 * its renewal time are the state shared between calls. Transport failures, refused requests and
 * unusable answers are reported as TextCensorException.
 */
using System.Net;
using System.Text.Json;
using Quolm.Platform.Moderation;

namespace Device.Moderation;

/// <summary>
/// The moderation client of the handset against the site's moderation service, in the cloud service's published
/// form: an access token from <c>POST /oauth/2.0/token</c> (client credentials, sent in the form body so they never
/// appear in an address or a request log), then <c>POST …/text_censor/v2/user_defined?access_token=…</c> with the
/// form member <c>text</c>. The token is kept until shortly before it expires; a check the service refuses for an
/// invalid or expired token fetches a new one and is sent once more.
/// </summary>
public sealed class SiteTextCensor : ITextCensor, IDisposable
{
    public const string TokenPath = "/oauth/2.0/token";
    public const string CensorPath = "/rest/2.0/solution/v1/text_censor/v2/user_defined";

    /// <summary>Token renewed this long before the service says it expires.</summary>
    public static readonly TimeSpan RenewalMargin = TimeSpan.FromSeconds(60);

    // The service's error codes for a token it does not take (invalid, expired).
    private static readonly int[] s_tokenErrorCodes = [110, 111];

    private readonly System.Net.Http.HttpClient _http;
    private readonly TextCensorOptions _options;
    private readonly TimeProvider _clock;
    private string? _token;
    /// <summary>
    /// Set together with _token and meaningful only while that is not null; from this moment on
    /// CurrentToken fetches again.
    /// </summary>
    private DateTimeOffset _tokenRenewAt;

    public SiteTextCensor(TextCensorOptions options, TimeProvider? clock = null, TimeSpan? timeout = null)
    {
        ArgumentNullException.ThrowIfNull(options);
        // The base must end in exactly one slash, and the request paths drop their leading one, so
        // that they are appended to the base. With a base path of /api, a missing end slash would
        // lose "api" when the addresses are combined, and a leading slash on the request path
        // would replace the whole base path.
        if (!Uri.TryCreate(options.BaseUrl.TrimEnd('/') + "/", UriKind.Absolute, out var baseUri)
            || (baseUri.Scheme != Uri.UriSchemeHttp && baseUri.Scheme != Uri.UriSchemeHttps))
            throw new ArgumentException("The moderation base address is not an http(s) address.", nameof(options));
        _options = options;
        _clock = clock ?? TimeProvider.System;
        _http = new System.Net.Http.HttpClient { BaseAddress = baseUri, Timeout = timeout ?? TimeSpan.FromSeconds(10) };
    }

    /// <summary>How many tokens this client has fetched (the first and every renewal).</summary>
    public int TokensFetched { get; private set; }

    /// <summary>
    /// Returns the answer body unchanged, so reading the verdict is left to the caller. An empty
    /// text is still sent; only null is rejected.
    /// </summary>
    public string TextCensorUserDefined(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var (status, body) = Censor(CurrentToken(), text);
        if (IsTokenRefusal(status, body))
        {
            // Clearing the token forces CurrentToken to fetch even though the old one has not
            // reached its renewal time. A second refusal is not retried and ends in one of the
            // exceptions below.
            _token = null;
            (status, body) = Censor(CurrentToken(), text);
        }
        if (status != HttpStatusCode.OK)
            throw new TextCensorException($"The moderation service answered {(int)status}: {ErrorMessage(body)}");
        // Status 200 alone is not enough, because an error can also arrive as JSON under that
        // status.
        if (!IsCensorAnswer(body))
            throw new TextCensorException("The moderation service's answer is not a moderation result.");
        return body;
    }

    public void Dispose() => _http.Dispose();

    /// <summary>
    /// Returns the cached token while it is still fresh, otherwise requests and stores a new one.
    /// The fields change only after the answer has passed its checks, so a failed fetch never
    /// stores a partial result.
    /// </summary>
    private string CurrentToken()
    {
        if (_token is not null && _clock.GetUtcNow() < _tokenRenewAt)
            return _token;
        var form = new FormUrlEncodedContent(new Dictionary<string, string>
        {
            ["grant_type"] = "client_credentials",
            ["client_id"] = _options.ApiKey,
            ["client_secret"] = _options.SecretKey,
        });
        var (status, body) = Send(new HttpRequestMessage(HttpMethod.Post, TokenPath.TrimStart('/')) { Content = form });
        if (status != HttpStatusCode.OK)
            throw new TextCensorException($"The moderation service refused the access token request ({(int)status}).");
        try
        {
            using var answer = JsonDocument.Parse(body);
            var token = answer.RootElement.GetProperty("access_token").GetString();
            // A missing expires_in counts as 0 and is rejected below, since without a lifetime no
            // renewal time can be set.
            var lifetime = answer.RootElement.TryGetProperty("expires_in", out var expires) ? expires.GetInt64() : 0;
            if (string.IsNullOrEmpty(token) || lifetime <= 0)
                throw new TextCensorException("The moderation service's token answer has no token or lifetime.");
            _token = token;
            var usable = TimeSpan.FromSeconds(lifetime);
            // Short lifetimes use half their span, because subtracting the full margin could leave
            // little or no usable time. A lifetime of 3600 s renews after 3540 s, while 100 s
            // renews after 50 s.
            _tokenRenewAt = _clock.GetUtcNow() + (usable > RenewalMargin * 2 ? usable - RenewalMargin : usable / 2);
            TokensFetched++;
            return token;
        }
        catch (Exception ex) when (ex is JsonException or KeyNotFoundException or InvalidOperationException or FormatException)
        {
            throw new TextCensorException("The moderation service's token answer cannot be read.", ex);
        }
    }

    private (HttpStatusCode Status, string Body) Censor(string token, string text)
    {
        var form = new FormUrlEncodedContent(new Dictionary<string, string> { ["text"] = text });
        // The token is escaped because characters such as & or + would otherwise change the
        // meaning of the query string.
        var path = CensorPath.TrimStart('/') + "?access_token=" + Uri.EscapeDataString(token);
        return Send(new HttpRequestMessage(HttpMethod.Post, path) { Content = form });
    }

    /// <summary>
    /// Takes ownership of the request and disposes it along with its content, so a retry needs a
    /// newly built one. Error statuses are returned, not thrown, which lets callers inspect the
    /// body for a token refusal. A timeout surfaces as TaskCanceledException and is wrapped like a
    /// connection failure.
    /// </summary>
    private (HttpStatusCode Status, string Body) Send(HttpRequestMessage request)
    {
        try
        {
            using (request)
            using (var response = _http.Send(request))
            {
                using var reader = new StreamReader(response.Content.ReadAsStream());
                return (response.StatusCode, reader.ReadToEnd());
            }
        }
        catch (Exception ex) when (ex is HttpRequestException or TaskCanceledException or IOException)
        {
            throw new TextCensorException("The moderation service cannot be reached: " + ex.Message, ex);
        }
    }

    /// <summary>
    /// A 401 is a refusal whatever its body says; under any other status, 200 included, error code
    /// 110 or 111 in the body decides.
    /// </summary>
    private static bool IsTokenRefusal(HttpStatusCode status, string body)
    {
        if (status == HttpStatusCode.Unauthorized)
            return true;
        return ErrorCode(body) is { } code && s_tokenErrorCodes.Contains(code);
    }

    /// <summary>
    /// Requires a conclusionType and no error_code. The object check comes first because
    /// TryGetProperty throws on arrays and plain values.
    /// </summary>
    private static bool IsCensorAnswer(string body)
    {
        try
        {
            using var answer = JsonDocument.Parse(body);
            return answer.RootElement.ValueKind == JsonValueKind.Object
                && answer.RootElement.TryGetProperty("conclusionType", out _)
                && !answer.RootElement.TryGetProperty("error_code", out _);
        }
        catch (JsonException)
        {
            return false;
        }
    }

    /// <summary>
    /// Gives null for a body that is not JSON, is not an object or has no error_code, so such
    /// answers do not count as a token refusal.
    /// </summary>
    private static int? ErrorCode(string body)
    {
        try
        {
            using var answer = JsonDocument.Parse(body);
            return answer.RootElement.ValueKind == JsonValueKind.Object
                && answer.RootElement.TryGetProperty("error_code", out var code) && code.TryGetInt32(out var value) ? value : null;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    /// <summary>
    /// Only supplies wording for an exception, so an unreadable body gives a fallback text and does
    /// not hide the HTTP status being reported.
    /// </summary>
    private static string ErrorMessage(string body)
    {
        try
        {
            using var answer = JsonDocument.Parse(body);
            if (answer.RootElement.ValueKind == JsonValueKind.Object && answer.RootElement.TryGetProperty("error_msg", out var msg))
                return msg.GetString() ?? "no message";
        }
        catch (JsonException)
        {
        }
        return "no moderation answer";
    }
}
