using System.Buffers;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;

namespace SiteServer.Security;

/// <summary>
/// The request body, read once into memory within the route's size limit. The request stream is
/// replaced by a stream over that buffer so later readers (model binding, handlers) see the same bytes.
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
        // Most GETs have no body at all (no length, not chunked): nothing to read or replace.
        if (context.Features.Get<IHttpRequestBodyDetectionFeature>() is { CanHaveBody: false })
        {
            context.Items[ItemKey] = ReadOnlyMemory<byte>.Empty;
            return ReadOnlyMemory<byte>.Empty;
        }

        byte[]? bytes;
        try
        {
            bytes = context.Request.ContentLength is { } declared
                ? await ReadDeclaredAsync(context, (int)declared)
                : await ReadChunkedAsync(context, maxBytes);
        }
        catch (Exception e) when (e is not (BadHttpRequestException or OperationCanceledException)
                                  && !context.RequestAborted.IsCancellationRequested)
        {
            // The server's chunk parser reports some framing faults (a chunk size that overflows)
            // as I/O or arithmetic errors; they are still faults of the request, not of this server.
            throw new BadHttpRequestException("The request body is not well-formed chunked data.", StatusCodes.Status400BadRequest, e);
        }
        if (bytes is null) return null;
        ReadOnlyMemory<byte> body = bytes;
        context.Items[ItemKey] = body;
        // Nobody writes to the buffer, so the handlers' stream can read the same bytes.
        context.Request.Body = new MemoryStream(bytes, writable: false);
        return body;
    }

    // The server holds the client to its Content-Length, so the body is read into one array of that size.
    private static async Task<byte[]> ReadDeclaredAsync(HttpContext context, int length)
    {
        var bytes = new byte[length];
        int filled = await context.Request.Body.ReadAtLeastAsync(bytes, length, throwOnEndOfStream: false, context.RequestAborted);
        if (filled < length) throw new BadHttpRequestException("The request body is shorter than its Content-Length.");
        return bytes;
    }

    private static async Task<byte[]?> ReadChunkedAsync(HttpContext context, long maxBytes)
    {
        using var copy = new MemoryStream();
        var chunk = ArrayPool<byte>.Shared.Rent(16 * 1024);
        try
        {
            int read;
            while ((read = await context.Request.Body.ReadAsync(chunk, context.RequestAborted)) > 0)
            {
                if (copy.Length + read > maxBytes) return null;
                copy.Write(chunk, 0, read);
            }
            return copy.ToArray();
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(chunk);
        }
    }

    /// <summary>The buffered body of a request that passed <see cref="RequestAuthenticator"/>.</summary>
    public static ReadOnlyMemory<byte> Get(HttpContext context) =>
        context.Items.TryGetValue(ItemKey, out var value) && value is ReadOnlyMemory<byte> body
            ? body
            : throw new InvalidOperationException("The request body was not buffered; is the authenticator installed?");
}
