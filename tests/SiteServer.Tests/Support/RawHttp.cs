/*
 * Talks HTTP/1.1 over a bare TCP socket, so that a test decides each byte sent. A caller composes
 * the head, usually with Head, and passes it with the body to SendAsync, which writes both and
 * hands the stream to ReadAnswerAsync. That reads up to the blank line, parses status and headers,
 * and lets these decide how the body is read, with Dechunk undoing chunked framing.
 */
using System.Globalization;
using System.Net.Sockets;
using System.Text;

namespace SiteServer.Tests.Support;

/// <summary>An answer read off the wire: status, headers (lower-case names) and body text.</summary>
public sealed record RawAnswer(int Status, IReadOnlyDictionary<string, string> Headers, string Body);

/// <summary>
/// Sends bytes that no well-behaved HTTP client would (broken chunk framing, lying lengths) and
/// reads the answer by hand.
/// </summary>
public static class RawHttp
{
    public static async Task<RawAnswer> SendAsync(Uri server, string head, byte[] body, TimeSpan? timeout = null)
    {
        // One time limit covers connecting, sending and reading together.
        using var cts = new CancellationTokenSource(timeout ?? TimeSpan.FromSeconds(20));
        using var client = new TcpClient();
        await client.ConnectAsync(server.Host, server.Port, cts.Token);
        var stream = client.GetStream();
        // Head and body go out as given; no length or framing is added, so the caller states these
        // in the head, rightly or wrongly.
        await stream.WriteAsync(Encoding.ASCII.GetBytes(head), cts.Token);
        await stream.WriteAsync(body, cts.Token);
        return await ReadAnswerAsync(stream, cts.Token);
    }

    /// <summary>A request head: request line, Host, the given headers, and the blank line.</summary>
    public static string Head(string method, string target, params string[] headers) =>
        $"{method} {target} HTTP/1.1\r\nHost: 127.0.0.1\r\n" + string.Concat(headers.Select(h => h + "\r\n")) + "\r\n";

    private static async Task<RawAnswer> ReadAnswerAsync(NetworkStream stream, CancellationToken cancellationToken)
    {
        var received = new MemoryStream();
        var buffer = new byte[8192];
        int headEnd;
        // The whole buffer is searched after each read, because the blank line may be split
        // between two reads.
        while ((headEnd = IndexOf(received, "\r\n\r\n"u8)) < 0)
        {
            var n = await stream.ReadAsync(buffer, cancellationToken);
            if (n == 0) throw new IOException("The server closed the connection without an answer.");
            received.Write(buffer, 0, n);
        }
        var all = received.ToArray();
        var lines = Encoding.ASCII.GetString(all, 0, headEnd).Split("\r\n");
        var status = int.Parse(lines[0].Split(' ')[1], CultureInfo.InvariantCulture);
        var headers = lines.Skip(1).Select(l => l.Split(':', 2))
            .GroupBy(p => p[0].Trim().ToLowerInvariant())
            .ToDictionary(g => g.Key, g => string.Join(", ", g.Select(p => p[1].Trim())));

        var body = new MemoryStream();
        // The last read may have brought part of the body along. With 100 bytes received and
        // headEnd at 80, the 16 bytes from position 84 belong to it.
        body.Write(all, headEnd + 4, all.Length - headEnd - 4);
        if (headers.TryGetValue("content-length", out var lengthText))
        {
            var length = int.Parse(lengthText, CultureInfo.InvariantCulture);
            while (body.Length < length)
            {
                var n = await stream.ReadAsync(buffer, cancellationToken);
                // If the server closes early, the shorter body is returned and no exception
                // thrown, so a test sees what did arrive.
                if (n == 0) break;
                body.Write(buffer, 0, n);
            }
        }
        else if (headers.TryGetValue("transfer-encoding", out var encoding) && encoding.Contains("chunked"))
        {
            while (IndexOf(body, "0\r\n\r\n"u8) < 0)
            {
                var n = await stream.ReadAsync(buffer, cancellationToken);
                if (n == 0) break;
                body.Write(buffer, 0, n);
            }
            return new RawAnswer(status, headers, Dechunk(body.ToArray()));
        }
        return new RawAnswer(status, headers, Encoding.UTF8.GetString(body.ToArray()));
    }

    /// <summary>
    /// Takes "5\r\nhello\r\n0\r\n\r\n" as follows: the size line ends at 1, so position becomes 3;
    /// five bytes are taken, and position moves by 5 + 2 to 10, past the chunk's line break; size 0
    /// then ends the loop. Sizes are hexadecimal, and anything after a semicolon is dropped.
    /// </summary>
    private static string Dechunk(byte[] chunked)
    {
        var text = new StringBuilder();
        var position = 0;
        while (position < chunked.Length)
        {
            var lineEnd = chunked.AsSpan(position).IndexOf("\r\n"u8);
            if (lineEnd < 0) break;
            var size = Convert.ToInt32(Encoding.ASCII.GetString(chunked, position, lineEnd).Split(';')[0], 16);
            position += lineEnd + 2;
            if (size == 0) break;
            text.Append(Encoding.UTF8.GetString(chunked, position, size));
            position += size + 2;
        }
        return text.ToString();
    }

    /// <summary>
    /// GetBuffer returns the stream's inner array without copying; it is usually longer than what
    /// was written, so the search is cut to Length.
    /// </summary>
    private static int IndexOf(MemoryStream stream, ReadOnlySpan<byte> pattern) =>
        stream.GetBuffer().AsSpan(0, (int)stream.Length).IndexOf(pattern);
}
