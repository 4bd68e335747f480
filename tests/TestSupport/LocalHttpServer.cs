using System.Collections.Concurrent;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace TestSupport;

/// <summary>What the test server received: the request line, headers in arrival order, the body.</summary>
public sealed record ReceivedRequest(string Method, string Target, IReadOnlyList<KeyValuePair<string, string>> Headers, byte[] Body)
{
    public string? Header(string name) =>
        Headers.FirstOrDefault(h => string.Equals(h.Key, name, StringComparison.OrdinalIgnoreCase)).Value;
}

/// <summary>
/// How the test server answers; <see cref="Stall"/> keeps the connection open without a word. With
/// <paramref name="Halfway"/> the first half of the body is sent, then the server waits for it to return before the rest.
/// </summary>
public sealed record ServerReply(int Status, string Reason, byte[] Body, string ContentType = "text/plain; charset=utf-8", bool WithoutBody = false, Action? Halfway = null)
{
    public static ServerReply Stall { get; } = new(0, "", []);

    public static ServerReply Text(int status, string reason, string body) => new(status, reason, Encoding.UTF8.GetBytes(body));
}

/// <summary>
/// A minimal HTTP/1.1 server on 127.0.0.1 over a raw socket, so tests see the bytes the client
/// really sent (header order included). One request per connection.
/// </summary>
public sealed class LocalHttpServer : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly Func<ReceivedRequest, ServerReply> _answer;
    private readonly CancellationTokenSource _stop = new();
    private readonly ConcurrentQueue<ReceivedRequest> _received = new();
    private readonly SemaphoreSlim _requestArrived = new(0);

    public LocalHttpServer(Func<ReceivedRequest, ServerReply> answer)
    {
        _answer = answer;
        _listener.Start();
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        // On the thread pool: a test's main-thread context must not be needed to serve a request.
        _ = Task.Run(AcceptLoopAsync);
    }

    public int Port { get; }

    public string Url(string path = "/") => $"http://127.0.0.1:{Port}{path}";

    public IReadOnlyList<ReceivedRequest> Received => _received.ToArray();

    /// <summary>Waits until a request has arrived (a safety limit, not a timing check).</summary>
    public async Task<ReceivedRequest> NextRequestAsync()
    {
        if (!await _requestArrived.WaitAsync(TimeSpan.FromSeconds(30)))
            throw new TimeoutException("no request reached the test server");
        return _received.Last();
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
    }

    private async Task AcceptLoopAsync()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await _listener.AcceptTcpClientAsync(_stop.Token);
            }
            catch (Exception ex) when (ex is OperationCanceledException or ObjectDisposedException or SocketException)
            {
                return;
            }
            _ = ServeAsync(client);
        }
    }

    private async Task ServeAsync(TcpClient client)
    {
        using (client)
        {
            try
            {
                var stream = client.GetStream();
                var request = await ReadRequestAsync(stream);
                _received.Enqueue(request);
                _requestArrived.Release();
                var reply = _answer(request);
                if (ReferenceEquals(reply, ServerReply.Stall))
                {
                    // Hold the connection until the client gives up or the server stops.
                    var buffer = new byte[1];
                    _ = await stream.ReadAsync(buffer, _stop.Token);
                    return;
                }
                await WriteReplyAsync(stream, reply);
            }
            catch (Exception ex) when (ex is IOException or OperationCanceledException or ObjectDisposedException or SocketException)
            {
            }
        }
    }

    private async Task<ReceivedRequest> ReadRequestAsync(NetworkStream stream)
    {
        var head = new List<byte>();
        var one = new byte[1];
        while (!EndsWithBlankLine(head))
        {
            if (await stream.ReadAsync(one, _stop.Token) == 0)
                throw new IOException("connection closed inside the request head");
            head.Add(one[0]);
        }
        var lines = Encoding.ASCII.GetString(head.ToArray()).Split("\r\n", StringSplitOptions.RemoveEmptyEntries);
        var requestLine = lines[0].Split(' ');
        var headers = lines.Skip(1)
            .Select(l => new KeyValuePair<string, string>(l[..l.IndexOf(':')], l[(l.IndexOf(':') + 1)..].Trim()))
            .ToList();
        var length = int.Parse(headers.FirstOrDefault(h => h.Key.Equals("Content-Length", StringComparison.OrdinalIgnoreCase)).Value ?? "0", CultureInfo.InvariantCulture);
        var body = new byte[length];
        await stream.ReadExactlyAsync(body, _stop.Token);
        return new ReceivedRequest(requestLine[0], requestLine[1], headers, body);
    }

    private static async Task WriteReplyAsync(NetworkStream stream, ServerReply reply)
    {
        var head = new StringBuilder($"HTTP/1.1 {reply.Status} {reply.Reason}\r\n");
        if (!reply.WithoutBody && reply.Status != 204)
        {
            head.Append(CultureInfo.InvariantCulture, $"Content-Type: {reply.ContentType}\r\n");
            head.Append(CultureInfo.InvariantCulture, $"Content-Length: {reply.Body.Length}\r\n");
        }
        head.Append("X-Test-Server: yes\r\nConnection: close\r\n\r\n");
        await stream.WriteAsync(Encoding.ASCII.GetBytes(head.ToString()));
        if (!reply.WithoutBody && reply.Status != 204)
        {
            var half = reply.Halfway is null ? 0 : reply.Body.Length / 2;
            if (half > 0)
            {
                await stream.WriteAsync(reply.Body.AsMemory(0, half));
                await stream.FlushAsync();
                await Task.Run(reply.Halfway!);
            }
            await stream.WriteAsync(reply.Body.AsMemory(half));
        }
        await stream.FlushAsync();
    }

    private static bool EndsWithBlankLine(List<byte> bytes) =>
        bytes.Count >= 4 && bytes[^4] == '\r' && bytes[^3] == '\n' && bytes[^2] == '\r' && bytes[^1] == '\n';
}
