using System.Net.Sockets;

namespace Engine.Net;

/// <summary>Runs one HTTP exchange to its end and describes the outcome; never throws.</summary>
internal static class WebRequestExchange
{
    public const string TimeoutError = "Request timeout";
    public const string AbortedError = "Request aborted";

    public static async Task<WebRequestOutcome> RunAsync(HttpRequestMessage request, CancellationToken abort, int timeoutSeconds)
    {
        using var timeout = timeoutSeconds > 0 ? new CancellationTokenSource(TimeSpan.FromSeconds(timeoutSeconds)) : null;
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(abort, timeout?.Token ?? CancellationToken.None);
        HttpResponseMessage response;
        try
        {
            response = await SharedHttpClient.Instance
                .SendAsync(request, HttpCompletionOption.ResponseHeadersRead, linked.Token)
                .ConfigureAwait(false);
        }
        catch (Exception ex) when (ex is OperationCanceledException or HttpRequestException or IOException or SocketException or InvalidOperationException or NotSupportedException)
        {
            return WebRequestOutcome.ConnectionError(Describe(ex, abort, timeout));
        }

        using (response)
        {
            var headers = ResponseHeaders(response);
            byte[] body;
            try
            {
                body = await response.Content.ReadAsByteArrayAsync(linked.Token).ConfigureAwait(false);
            }
            catch (Exception ex) when (ex is OperationCanceledException or HttpRequestException or IOException or SocketException)
            {
                return new WebRequestOutcome(WebRequestResult.ConnectionError, (long)response.StatusCode, [], Describe(ex, abort, timeout), headers);
            }
            catch (Exception ex) when (ex is InvalidDataException or InvalidOperationException or OutOfMemoryException)
            {
                return new WebRequestOutcome(WebRequestResult.DataProcessingError, (long)response.StatusCode, [], $"Response body could not be read: {ex.Message}", headers);
            }

            var code = (long)response.StatusCode;
            return code >= 400
                ? new WebRequestOutcome(WebRequestResult.ProtocolError, code, body, StatusText.Describe(response), headers)
                : new WebRequestOutcome(WebRequestResult.Success, code, body, null, headers);
        }
    }

    private static string Describe(Exception ex, CancellationToken abort, CancellationTokenSource? timeout)
    {
        if (abort.IsCancellationRequested)
            return AbortedError;
        if (timeout?.IsCancellationRequested == true)
            return TimeoutError;
        // The innermost message names the cause ("Connection refused (127.0.0.1:80)").
        var inner = ex;
        while (inner.InnerException is not null)
            inner = inner.InnerException;
        return ReferenceEquals(inner, ex) || string.IsNullOrWhiteSpace(inner.Message) || ex.Message.Contains(inner.Message, StringComparison.Ordinal)
            ? ex.Message
            : $"{ex.Message} ({inner.Message})";
    }

    private static KeyValuePair<string, string>[] ResponseHeaders(HttpResponseMessage response) =>
        response.Headers.Concat(response.Content.Headers)
            .Select(h => new KeyValuePair<string, string>(h.Key, string.Join(", ", h.Value)))
            .ToArray();
}
