using System.Collections;
using Engine.Net;

namespace Quolm.Network.Http;

/// <summary>
/// Sends a request as a timed task and hands exactly one <see cref="HttpResponse"/> to the caller's
/// callback on the main thread, also when the request cannot be sent at all.
/// </summary>
public class HttpClient
{
    public static readonly HttpClient Instance = new();

    /// <summary>Starts <see cref="Send"/> on the <see cref="HttpTool"/> (made if needed) and returns at once.</summary>
    public void SendAsync(HttpRequest request, Action<HttpResponse> responseHandler)
    {
        ArgumentNullException.ThrowIfNull(request);
        ArgumentNullException.ThrowIfNull(responseHandler);
        HttpTool.Instance.StartTask(Send(request, responseHandler));
    }

    /// <summary>The exchange; a caller may run it on its own component.</summary>
    public IEnumerator Send(HttpRequest request, Action<HttpResponse> onComplete)
    {
        ArgumentNullException.ThrowIfNull(request);
        ArgumentNullException.ThrowIfNull(onComplete);
        return Exchange(request, onComplete);
    }

    private static IEnumerator Exchange(HttpRequest request, Action<HttpResponse> onComplete)
    {
        var transport = TransportRequest.TryCreate(request, out var problem);
        if (transport is null)
        {
            onComplete(new HttpResponse(problem ?? "The request could not be created."));
            yield break;
        }

        using (transport)
        {
            yield return transport.Send();
            onComplete(ToResponse(transport));
        }
    }

    // An error status (400 or more) arrives as a failure: its status and body are not kept.
    private static HttpResponse ToResponse(WebRequest transport) =>
        transport.result == WebRequestResult.Success
            ? new HttpResponse(transport.responseCode, transport.downloadedText, transport.downloadedBytes)
            : new HttpResponse(transport.error ?? transport.result.ToString());
}
