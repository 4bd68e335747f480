using System.Text;
using Engine;
using Quolm.XRSession;

namespace Quolm.Common;

/// <summary>
/// The header set of one localization request, in the order it is set: the signed set when
/// <see cref="CommonConfig.EnableSignature"/> is on, else the Basic set. Each call gets a fresh time
/// stamp and request id; nothing is kept between requests.
/// </summary>
public sealed class LocalizationHeaders
{
    public const string Redacted = "(redacted)";

    private readonly TimeProvider _clock;

    public LocalizationHeaders(TimeProvider? clock = null)
    {
        _clock = clock ?? TimeProvider.System;
    }

    /// <param name="body">The exact body bytes sent.</param>
    /// <param name="requestUrl">The full address the request is made with, before any escaping.</param>
    public IReadOnlyList<KeyValuePair<string, string>> Build(byte[] body, string requestUrl)
    {
        ArgumentNullException.ThrowIfNull(body);
        ArgumentNullException.ThrowIfNull(requestUrl);
        var headers = new List<KeyValuePair<string, string>>
        {
            new("Content-Type", "application/json"),
            new("Request-Origin", "Android"),
        };
        if (CommonConfig.EnableSignature)
            AddSigned(headers, body, requestUrl);
        else
            AddBasic(headers);
        return headers;
    }

    private void AddSigned(List<KeyValuePair<string, string>> headers, byte[] body, string requestUrl)
    {
        var appKey = CommonConfig.AppKey ?? string.Empty;
        var md5 = ARLocation.CreateMD5Hash(body);
        var signed = new List<KeyValuePair<string, string>>
        {
            new("App-Key", appKey),
            new("Request-Timestamp", TimeStamp1970.Now(_clock)),
            new("Request-Uuid", Guid.NewGuid().ToString("D")),
            new("Accept", "application/json"),
            new("Signature-Headers", string.Empty),
            new("Content-MD5", md5),
            new("Request-Signature", CommonConfig.generateSignature("POST", md5, requestUrl, CommonConfig.AppSecret ?? string.Empty)),
            new("Package-Name", Application.identifier),
        };
        headers.AddRange(signed);
        headers.Add(new("Debug-Mode", "true"));
        Log.Info(DescribeSigned(signed));
    }

    private static void AddBasic(List<KeyValuePair<string, string>> headers)
    {
        headers.Add(new("Authorization", CommonConfig.GetAuthorization()));
        headers.Add(new("App-Key", CommonConfig.AppKey ?? string.Empty));
        Log.Info("Authorization header set");
    }

    // The app key is a credential of the deployment and the signature proves a request: neither goes to the log.
    private static string DescribeSigned(IEnumerable<KeyValuePair<string, string>> signed)
    {
        var line = new StringBuilder();
        var first = true;
        foreach (var (name, value) in signed)
        {
            if (!first)
                line.Append('\n');
            first = false;
            line.Append(name).Append(": ").Append(name is "App-Key" or "Request-Signature" ? Redacted : value).Append(',');
        }
        return line.Append('\n').ToString();
    }
}
