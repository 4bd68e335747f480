using Microsoft.AspNetCore.Http;

namespace SiteServer.Security;

/// <summary>
/// The request body, read once into memory within the route's size limit. The request stream is
/// replaced by a memory copy so later readers (model binding, handlers) see the same bytes.
/// </summary>
public static class RequestBody
{
    private static readonly object ItemKey = new();

    /// <summary>Null when the body is larger than <paramref name="maxBytes"/>.</summary>
    public static async Task<ReadOnlyMemory<byte>?> BufferAsync(HttpContext context, long maxBytes)
    {
        if (context.Items.TryGetValue(ItemKey, out var existing) && existing is ReadOnlyMemory<byte> buffered)
            return buffered;
        if (context.Request.ContentLength > maxBytes) return null;

        using var copy = new MemoryStream();
        var chunk = new byte[16 * 1024];
        int read;
        while ((read = await context.Request.Body.ReadAsync(chunk, context.RequestAborted)) > 0)
        {
            if (copy.Length + read > maxBytes) return null;
            copy.Write(chunk, 0, read);
        }
        ReadOnlyMemory<byte> body = copy.ToArray();
        context.Items[ItemKey] = body;
        context.Request.Body = new MemoryStream(copy.ToArray(), writable: false);
        return body;
    }

    /// <summary>The buffered body of a request that passed <see cref="RequestAuthenticator"/>.</summary>
    public static ReadOnlyMemory<byte> Get(HttpContext context) =>
        context.Items.TryGetValue(ItemKey, out var value) && value is ReadOnlyMemory<byte> body
            ? body
            : throw new InvalidOperationException("The request body was not buffered; is the authenticator installed?");
}
