using Engine.Net;

namespace Quolm.Network.Http;

/// <summary>Turns an <see cref="HttpRequest"/> into the engine's web request, or says why it cannot.</summary>
internal static class TransportRequest
{
    public static WebRequest? TryCreate(HttpRequest request, out string? problem)
    {
        WebRequest? transport = null;
        try
        {
            transport = new WebRequest(request.Url(), request.Method());
            transport.timeout = request.Timeout();
            if (request.Body() is { } body && body.Body() is { } bytes)
            {
                transport.uploadData = bytes;
                if (!string.IsNullOrEmpty(body.ContentType()))
                    transport.SetRequestHeader("Content-Type", body.ContentType()!);
            }
            foreach (var (name, value) in request.Headers())
                transport.SetRequestHeader(name, value);
            problem = null;
            return transport;
        }
        // A method that is no HTTP token, or a header name or value that cannot be sent (line breaks included).
        catch (Exception ex) when (ex is ArgumentException or FormatException)
        {
            transport?.Dispose();
            problem = ex.Message;
            return null;
        }
    }
}
