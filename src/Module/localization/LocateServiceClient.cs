using System.Text;
using Engine;
using Engine.Net;
using Engine.Serialization;
using Quolm.Common;

namespace Quolm.XRSession;

/// <summary>
/// Sends one localization request through the engine's web request and hands its outcome to the caller once, on the
/// thread that sent it (the main thread): (answer, true) for an answer the server gave, (null, false) for a network
/// failure, a time-out, an HTTP status of 400 or more, or an answer that is not a localization answer. Nothing of
/// this throws to the caller once the request has started.
/// </summary>
public sealed class LocateServiceClient
{
    public const int RequestTimeout = 10;

    /// <summary>Query of the request; each value is percent-encoded, and the signature covers the address so encoded.</summary>
    public const string QueryFormat = "?OS={0}&deviceId={1}&phoneModel={2}&phoneName={3}";

    private readonly int _timeoutSeconds;
    private readonly LocalizationHeaders _headers;

    public LocateServiceClient(int timeoutSeconds = RequestTimeout, TimeProvider? clock = null)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(timeoutSeconds);
        _timeoutSeconds = timeoutSeconds;
        _headers = new LocalizationHeaders(clock);
    }

    public static LocateServiceClient Shared { get; } = new();

    /// <summary>The request address: the service address and the handset's query, values percent-encoded.</summary>
    public static string BuildAddress(string baseUrl, string os, string deviceId, string phoneModel, string phoneName)
    {
        ArgumentNullException.ThrowIfNull(baseUrl);
        return baseUrl + string.Format(System.Globalization.CultureInfo.InvariantCulture, QueryFormat,
            Escape(os), Escape(deviceId), Escape(phoneModel), Escape(phoneName));
    }

    /// <summary>The address for this handset.</summary>
    public static string BuildAddress(string baseUrl) =>
        BuildAddress(baseUrl, SystemInfo.operatingSystemType.ToString(), SystemInfo.deviceId, SystemInfo.phoneModel, SystemInfo.phoneName);

    /// <summary>
    /// Builds and sends the request. False, with nothing sent and no callback, when it cannot be built (no service
    /// address, a header that cannot be sent): the caller reports that as a network failure.
    /// </summary>
    public bool RequestLocate(string? locateBaseUrl, LocateData requestData, Action<LocateResult?, bool> callback)
    {
        ArgumentNullException.ThrowIfNull(requestData);
        ArgumentNullException.ThrowIfNull(callback);
        Log.Info("RequestLocate Start Request");
        if (string.IsNullOrWhiteSpace(locateBaseUrl))
        {
            Log.Error("RequestLocate: no localization service address is set");
            return false;
        }

        WebRequest? request = null;
        try
        {
            var url = BuildAddress(locateBaseUrl);
            Log.Info("RequestLocate URL: " + url);
            requestData.FillAbsentReadings();
            var body = Encoding.UTF8.GetBytes(JsonUtility.ToJson(requestData));
            request = new WebRequest(url, "POST") { uploadData = body, timeout = _timeoutSeconds };
            foreach (var (name, value) in _headers.Build(body, url))
                request.SetRequestHeader(name, value);
        }
        catch (Exception ex) when (ex is ArgumentException or FormatException or InvalidOperationException)
        {
            request?.Dispose();
            Log.Error("RequestLocate could not be built: " + ex.Message);
            return false;
        }

        request.Send().completed += operation => Complete(operation.webRequest, callback);
        return true;
    }

    private static void Complete(WebRequest request, Action<LocateResult?, bool> callback)
    {
        using (request)
        {
            if (request.result != WebRequestResult.Success)
            {
                Log.Error("WebRequest Error:" + request.error);
                callback(null, false);
                Log.Info("ErrorText:" + request.downloadedText);
                return;
            }

            var text = request.downloadedText;
            Log.Info(">>>Receive Text:" + text);
            if (!TryParse(text, out var result))
            {
                callback(null, false);
                return;
            }
            callback(result, true);
        }
    }

    /// <summary>Reads an answer; false (logged) for text that is not one JSON object of the answer's members.</summary>
    public static bool TryParse(string text, out LocateResult result)
    {
        try
        {
            result = JsonUtility.FromJson<LocateResult>(text);
            return true;
        }
        catch (ArgumentException ex)
        {
            Log.Error("The localization answer cannot be read: " + ex.Message);
            result = new LocateResult();
            return false;
        }
    }

    private static string Escape(string? value) => Uri.EscapeDataString(value ?? string.Empty);
}
