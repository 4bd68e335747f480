/*
 * Sends one request through the shared client, reads its body and turns the result or an expected
 * failure into a WebRequestOutcome. Headers arrive first, then the body is read under the same
 * cancellation token, so one time limit spans both phases. A failure before the headers yields
 * status 0, while a later one keeps the status and headers. The caller keeps ownership of the
 * request message; the response is disposed here.
 */
using System.Net.Sockets;

namespace Engine.Net;

/// <summary>Runs one HTTP exchange to its end and describes the outcome; never throws.</summary>
internal static class WebRequestExchange
{
    public const string TimeoutError = "Request timeout";
    public const string AbortedError = "Request aborted";

    public static async Task<WebRequestOutcome> RunAsync(HttpRequestMessage request, int timeoutSeconds, DownloadProgress? progress, CancellationToken abort)
    {
        // Zero seconds creates no timer, and the shared client's own time-out is infinite, so only
        // an abort cancels the exchange then.
        using var timeout = timeoutSeconds > 0 ? new CancellationTokenSource(TimeSpan.FromSeconds(timeoutSeconds)) : null;
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(abort, timeout?.Token ?? CancellationToken.None);
        HttpResponseMessage response;
        try
        {
            // Returning at the headers leaves the body unbuffered, which lets ReadCountingAsync
            // report progress as it arrives.
            response = await SharedHttpClient.Instance
                .SendAsync(request, HttpCompletionOption.ResponseHeadersRead, linked.Token)
                .ConfigureAwait(false);
        }
        catch (Exception ex) when (ex is OperationCanceledException or HttpRequestException or IOException or SocketException or InvalidOperationException or NotSupportedException)
        {
            return WebRequestOutcome.ConnectionError(Describe(ex, timeout, abort));
        }

        using (response)
        {
            var headers = ResponseHeaders(response);
            byte[] body;
            try
            {
                body = progress is null
                    ? await response.Content.ReadAsByteArrayAsync(linked.Token).ConfigureAwait(false)
                    : await ReadCountingAsync(response.Content, progress, linked.Token).ConfigureAwait(false);
            }
            catch (Exception ex) when (ex is OperationCanceledException or HttpRequestException or IOException or SocketException)
            {
                // Bytes read before the failure are dropped: the outcome carries an empty body.
                return new WebRequestOutcome(WebRequestResult.ConnectionError, (long)response.StatusCode, [], Describe(ex, timeout, abort), headers);
            }
            catch (Exception ex) when (ex is InvalidDataException or InvalidOperationException or OutOfMemoryException)
            {
                return new WebRequestOutcome(WebRequestResult.DataProcessingError, (long)response.StatusCode, [], $"Response body could not be read: {ex.Message}", headers);
            }

            var code = (long)response.StatusCode;
            // Error responses keep their body for the caller to read. Anything below 400 is a
            // success, including a 304.
            return code >= 400
                ? new WebRequestOutcome(WebRequestResult.ProtocolError, code, body, StatusText.Describe(response), headers)
                : new WebRequestOutcome(WebRequestResult.Success, code, body, null, headers);
        }
    }

    /// <summary>Reads the body in pieces, counting the bytes received so the main thread can show progress.</summary>
    private static async Task<byte[]> ReadCountingAsync(HttpContent content, DownloadProgress progress, CancellationToken cancel)
    {
        var expected = content.Headers.ContentLength;
        // Resets the count, so it must precede the first Add. An unknown length is passed as -1,
        // which keeps Fraction at 0.
        progress.Start(expected ?? -1);
        await using var stream = await content.ReadAsStreamAsync(cancel).ConfigureAwait(false);
        // The announced length only presizes the buffer; the loop below reads until the stream
        // returns 0.
        using var body = expected is > 0 and < int.MaxValue ? new MemoryStream((int)expected.Value) : new MemoryStream();
        var buffer = new byte[81920];
        int read;
        while ((read = await stream.ReadAsync(buffer, cancel).ConfigureAwait(false)) > 0)
        {
            body.Write(buffer, 0, read);
            progress.Add(read);
        }
        return body.ToArray();
    }

    private static string Describe(Exception ex, CancellationTokenSource? timeout, CancellationToken abort)
    {
        // Both causes surface as the same cancellation exception, so the tokens tell them apart.
        // Abort is tested first and wins when both have fired.
        if (abort.IsCancellationRequested)
            return AbortedError;
        if (timeout?.IsCancellationRequested == true)
            return TimeoutError;
        // The innermost message names the cause ("Connection refused (127.0.0.1:80)").
        var inner = ex;
        while (inner.InnerException is not null)
            inner = inner.InnerException;
        // Adds the inner message only when it says something new: "Send failed" around "Connection
        // refused" becomes "Send failed (Connection refused)".
        return ReferenceEquals(inner, ex) || string.IsNullOrWhiteSpace(inner.Message) || ex.Message.Contains(inner.Message, StringComparison.Ordinal)
            ? ex.Message
            : $"{ex.Message} ({inner.Message})";
    }

    /// <summary>
    /// Merges general and content headers into one list, joining repeated values: "a" and "b"
    /// become "a, b".
    /// </summary>
    private static KeyValuePair<string, string>[] ResponseHeaders(HttpResponseMessage response) =>
        response.Headers.Concat(response.Content.Headers)
            .Select(h => new KeyValuePair<string, string>(h.Key, string.Join(", ", h.Value)))
            .ToArray();
}
