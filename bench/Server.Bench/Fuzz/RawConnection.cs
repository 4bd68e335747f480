/*
 * Speaks just enough HTTP/1.1 over a TCP socket to send prepared bytes and find the end of the
 * answer. SendAsync connects when no stream is open, writes, and lets ReadAnswerAsync parse what
 * FillAsync has gathered in _pending. Bytes beyond one answer stay there for the next. Network
 * errors and timeouts drop the connection and count as status 0, so the next call starts afresh.
 * The buffers are unguarded, so calls must not overlap.
 */
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Server.Bench.Fuzz;

/// <summary>
/// One keep-alive connection that sends arbitrary bytes and reads one answer at a time; it is
/// opened again whenever the server closes it. Only loopback addresses are accepted.
/// </summary>
public sealed class RawConnection(IPEndPoint server) : IDisposable
{
    /// <summary>
    /// One limit for connecting, sending and reading together, not for each step.
    /// </summary>
    private static readonly TimeSpan AnswerTimeout = TimeSpan.FromSeconds(15);
    private readonly byte[] _buffer = new byte[64 * 1024];
    private TcpClient? _client;
    private NetworkStream? _stream;
    private readonly MemoryStream _pending = new();

    public static IPEndPoint Loopback(Uri address)
    {
        // Parse accepts only a literal IP address; a host name such as localhost throws a
        // FormatException.
        var ip = IPAddress.Parse(address.Host);
        if (!IPAddress.IsLoopback(ip)) throw new ArgumentException("The fuzzer sends to loopback addresses only.");
        return new IPEndPoint(ip, address.Port);
    }

    /// <summary>The answer's status, or 0 when the server closed the connection without one.</summary>
    public async Task<int> SendAsync(byte[] request, bool closeAfter)
    {
        using var cts = new CancellationTokenSource(AnswerTimeout);
        try
        {
            if (_stream is null) await ConnectAsync(cts.Token);
            await _stream!.WriteAsync(request, cts.Token);
            var status = await ReadAnswerAsync(cts.Token);
            // After a broken request the server may still be waiting for, or misreading, the rest
            // of its bytes, so the connection is not reused.
            if (closeAfter || status.Close) Reset();
            return status.Code;
        }
        catch (Exception e) when (e is IOException or SocketException or OperationCanceledException)
        {
            // A late or half-read answer would otherwise be taken for the answer to the next
            // request.
            Reset();
            return 0;
        }
    }

    public void Dispose() => Reset();

    private async Task ConnectAsync(CancellationToken cancellationToken)
    {
        // Lingering for zero seconds makes closing reset the connection, so it skips TIME_WAIT and
        // many reconnects do not use up local ports.
        _client = new TcpClient { NoDelay = true, LingerState = new LingerOption(true, 0) };
        await _client.ConnectAsync(server, cancellationToken);
        _stream = _client.GetStream();
        // Leftovers of the previous connection must not be parsed as part of a new answer.
        _pending.SetLength(0);
    }

    private void Reset()
    {
        _stream?.Dispose();
        _client?.Dispose();
        // A null stream is what tells SendAsync to connect again.
        _stream = null;
        _client = null;
    }

    private async Task<(int Code, bool Close)> ReadAnswerAsync(CancellationToken cancellationToken)
    {
        int headEnd;
        while ((headEnd = Find("\r\n\r\n"u8)) < 0) await FillAsync(cancellationToken);
        var head = Encoding.ASCII.GetString(_pending.GetBuffer(), 0, headEnd);
        // The extra 4 bytes are the empty line that Find located.
        Consume(headEnd + 4);
        var lines = head.Split("\r\n");
        // "HTTP/1.1 400 Bad Request" splits at spaces, and element 1 is 400.
        var code = int.Parse(lines[0].Split(' ')[1], CultureInfo.InvariantCulture);
        // Stays 0 when no length is given, so an answer with neither header is taken to have no
        // body.
        long length = 0;
        bool chunked = false, close = false;
        foreach (var line in lines.Skip(1))
        {
            var colon = line.IndexOf(':');
            if (colon < 0) continue;
            var name = line[..colon].Trim();
            var value = line[(colon + 1)..].Trim();
            if (name.Equals("Content-Length", StringComparison.OrdinalIgnoreCase)) length = long.Parse(value, CultureInfo.InvariantCulture);
            else if (name.Equals("Transfer-Encoding", StringComparison.OrdinalIgnoreCase)) chunked = value.Contains("chunked", StringComparison.OrdinalIgnoreCase);
            else if (name.Equals("Connection", StringComparison.OrdinalIgnoreCase)) close = value.Contains("close", StringComparison.OrdinalIgnoreCase);
        }
        if (chunked)
        {
            while (Find("0\r\n\r\n"u8) < 0) await FillAsync(cancellationToken);
            // Chunk sizes are not decoded; the body ends at the first occurrence of these 5 bytes.
            Consume(Find("0\r\n\r\n"u8) + 5);
        }
        else
        {
            while (_pending.Length < length) await FillAsync(cancellationToken);
            Consume((int)length);
        }
        return (code, close);
    }

    private async Task FillAsync(CancellationToken cancellationToken)
    {
        var n = await _stream!.ReadAsync(_buffer, cancellationToken);
        // A read of 0 bytes means the server closed its side; the exception leads SendAsync to
        // return 0.
        if (n == 0) throw new IOException("closed");
        _pending.Write(_buffer, 0, n);
    }

    /// <summary>
    /// GetBuffer exposes the whole capacity, so the span is cut to the bytes written.
    /// </summary>
    private int Find(ReadOnlySpan<byte> pattern) => _pending.GetBuffer().AsSpan(0, (int)_pending.Length).IndexOf(pattern);

    private void Consume(int count)
    {
        // The copy is needed because the write below goes into the same array the span points to.
        var rest = _pending.GetBuffer().AsSpan(count, (int)_pending.Length - count).ToArray();
        _pending.SetLength(0);
        _pending.Write(rest);
    }
}
