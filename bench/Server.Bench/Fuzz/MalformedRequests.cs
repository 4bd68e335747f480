/*
 * Builds raw HTTP/1.1 requests as bytes, because an ordinary HTTP client would refuse or repair
 * many of them. Next draws one of ten builders; each picks a route and a defect from fixed lists
 * with the instance's random generator and returns a FuzzCase. Most builders go through Build,
 * which adds a correct Content-Length unless the case brings its own framing header. Cases whose
 * head or framing is broken set CloseAfter, since leftover bytes could be read as the next
 * request; the others leave the connection reusable.
 */
using System.Globalization;
using System.IO.Compression;
using System.Text;
using SiteServer.Security;

namespace Server.Bench.Fuzz;

/// <summary>A request to send and whether the connection is spent after it (its framing was broken on purpose).</summary>
public sealed record FuzzCase(string Kind, byte[] Bytes, bool CloseAfter);

/// <summary>
/// Malformed requests for every route: broken chunk framing and lengths, mangled request lines
/// and headers, wrong and random credentials, mutated JSON and query values, bad images.
/// Deterministic for a seed.
/// </summary>
public sealed class MalformedRequests(SiteCredentials credentials, int seed)
{
    /// <summary>
    /// The order matters: MutatedComment uses index 4, BadLocate and TinyImage use index 2, and
    /// MangledQuery draws from 5 to 8. The third element is a key for Auth, not a header value.
    /// </summary>
    private static readonly (string Method, string Target, string Auth)[] Routes =
    [
        ("POST", "/oauth/2.0/token?grant_type=client_credentials", ""),
        ("POST", "/rest/2.0/solution/v1/text_censor/v2/user_defined?access_token=24.abc", ""),
        ("POST", "/api/visual-localization/v1/locate?OS=Android&deviceId=d&phoneModel=m&phoneName=n", "app"),
        ("POST", "/api/visual-localization/v1/locate", "signed"),
        ("POST", "/api/bullet-screen-discovery/v2/bullet-screens/comments?OS=Android&deviceId=d&phoneModel=m", "content"),
        ("GET", "/api/bullet-screen-discovery/v1/bullet-screens/comments?siteId=hevin&poiId=wall-hevin-01&limit=5", "content"),
        ("GET", "/api/bullet-screen-discovery/v1/bullet-screens/discovery?siteId=hevin&siteModelId=marrow&posX=0&posY=20&posZ=1.5&threshold=50", "content"),
        ("GET", "/api/poi-discovery/v1/sites/hevin/marrow/pois?posX=0&posY=20&posZ=1.5&threshold=50", "content"),
        ("GET", "/api/device-support/v1/check?phoneModel=P40", "app"),
        ("GET", "/api/device-support/v1/check?phoneModel=P40", "signed"),
        ("GET", "/api/bundles/danmu_wall.glb", "content"),
        ("GET", "/health", ""),
        ("GET", "/openapi/v1.json", ""),
    ];

    /// <summary>
    /// Entries that start with % are already percent-encoded or deliberately broken, and Escape
    /// passes them on as they are. Among the numbers, 1e309 exceeds the range of a double and
    /// 99999999999999999999 that of a 64-bit integer.
    /// </summary>
    private static readonly string[] Junk =
    [
        "", "%", "%zz", "%00", "%C0%AF", "%ED%A0%80", "\u0000", "'; DROP TABLE comments;--", "NaN", "Infinity", "-1",
        "1e309", "99999999999999999999", "0x10", " ", "\t", "../../etc/passwd", "中文", "🙂", new string('a', 5000),
        "%E4%B8%AD", "+", "&", "=", "#", "null", "true", "[]", "{}",
    ];

    /// <summary>
    /// An instance of Random is not thread-safe, so each worker needs its own MalformedRequests.
    /// </summary>
    private readonly Random _random = new(seed);

    /// <summary>
    /// Each builder has a chance of one in ten; TinyImage is not among them and is called
    /// separately.
    /// </summary>
    public FuzzCase Next() => _random.Next(10) switch
    {
        0 => BrokenChunks(),
        1 => BrokenLengths(),
        2 => MangledHead(),
        3 => WrongCredentials(),
        4 => MutatedComment(),
        5 => MangledQuery(),
        6 => BadLocate(),
        7 => BadModeration(),
        8 => RandomBytesBody(),
        _ => BadSigned(),
    };

    private FuzzCase BrokenChunks()
    {
        var route = Pick(Routes);
        // These stand where the hexadecimal chunk size belongs. The first has 18 digits, 72 bits,
        // too many for a 64-bit integer; 7fffffff is the largest Int32 and 100000000 is 2 to the
        // power 32. Others break the syntax or add a 9,000-character chunk extension. The data
        // that follows is only 7 bytes long.
        string[] sizes = ["ffffffffffffffffff", "zz", "-1", "7fffffff", "100000000", "1;" + new string('x', 9000), "", " 5", "5 ", "0x5", "FFFFFFFFFFFFFFFF0"];
        var body = Pick(sizes) + "\r\n{\"a\":1}\r\n0\r\n\r\n";
        // The Transfer-Encoding header keeps Build from adding a Content-Length, so the broken
        // chunk size alone frames the body.
        return new("chunk framing", Build(route.Method, route.Target, Auth(route.Auth), ["Transfer-Encoding: chunked", "Content-Type: application/json"], body), true);
    }

    private FuzzCase BrokenLengths()
    {
        var route = Pick(Routes);
        // Each set has its own framing header, so Build adds none. The body is always the 3 bytes
        // "abc": a length of 5 promises more than arrives, while 3 is right but conflicts with
        // chunked.
        string[][] headers =
        [
            ["Content-Length: abc"], ["Content-Length: -5"], ["Content-Length: 5", "Content-Length: 6"],
            ["Content-Length: 99999999999999999999"], ["Content-Length: 3", "Transfer-Encoding: chunked"],
            ["Transfer-Encoding: gzip"], ["Transfer-Encoding: chunked, identity"], ["Content-Length: 1 2"],
        ];
        return new("lengths", Build(route.Method, route.Target, Auth(route.Auth), Pick(headers), "abc"), true);
    }

    private FuzzCase MangledHead()
    {
        var route = Pick(Routes);
        // Covers a missing HTTP version, a doubled space, control characters, an overlong path, an
        // absolute URL whose host differs from the Host header, and a method no route uses.
        string[] lines =
        [
            $"{route.Method} {route.Target}", $"{route.Method}  {route.Target} HTTP/1.1", $"G\u0001T {route.Target} HTTP/1.1",
            $"{route.Method} /{new string('a', 20000)} HTTP/1.1", $"{route.Method} {route.Target}\u0000 HTTP/1.1",
            $"{route.Method} http://evil.example{route.Target} HTTP/1.1", $"{route.Method} * HTTP/1.1", $"{route.Method} {route.Target}%00 HTTP/1.1",
            $"{route.Method} {route.Target}%zz HTTP/1.1", "BREW /coffee HTTP/1.1", $"{route.Method} {route.Target.Replace('?', '#')} HTTP/1.1",
        ];
        // The text below already has a Host header, so "Host:" adds a second one and the next set
        // makes three.
        string[][] headers = [["Host:"], ["Host: a", "Host: b"], ["X-Bad Header: 1"], ["X: " + new string('v', 40000)], [":authority: x"], ["Content-Type: application/json; charset=ebcdic"]];
        // Assembled by hand because Head would always write a well-formed request line.
        var text = Pick(lines) + "\r\nHost: 127.0.0.1\r\n" + string.Concat(Pick(headers).Select(h => h + "\r\n")) + "Content-Length: 0\r\n\r\n";
        return new("request head", Encoding.Latin1.GetBytes(text), true);
    }

    private FuzzCase WrongCredentials()
    {
        var route = Pick(Routes);
        // Covers a missing or undecodable token, a pair without a colon, and one where the colon
        // (0x3a) stands between bytes that are not valid UTF-8. The last entries are well-formed
        // pairs with a wrong secret, a non-ASCII key, or the app's own pair.
        string[] values =
        [
            "Basic", "Basic ", "Basic !!!!", "Basic " + Convert.ToBase64String(Encoding.UTF8.GetBytes("nocolon")),
            "Basic " + Convert.ToBase64String([0xff, 0xfe, 0x3a, 0x80]), "Bearer x", "Basic " + new string('A', 12000),
            BasicAuthorization.Format(credentials.App with { Secret = "wrong" }), BasicAuthorization.Format(credentials.Content with { Key = "中" }),
            BasicAuthorization.Format(credentials.App), // right pair, wrong service for content routes
        ];
        var headers = new List<string> { "Authorization: " + Pick(values) };
        // A NUL is taken out of the tenant value; the other junk goes into the header unescaped.
        if (_random.Next(2) == 0) headers.Add("TenantId: " + Pick(Junk).Replace("\u0000", ""));
        // The auth argument is empty so that the picked value is the only Authorization header.
        return new("credentials", Build(route.Method, route.Target, [], headers, route.Method == "POST" ? "{}" : ""), false);
    }

    private FuzzCase MutatedComment()
    {
        // Mixes broken JSON (no closing brace, a bad escape, 5,000 nested arrays) with JSON that
        // parses but has wrong types or awkward text, such as a lone surrogate, a NUL or only
        // zero-width spaces.
        string[] bodies =
        [
            "{\"screenId\":\"wall-hevin-01\",\"type\":\"TXT\",\"comment\":\"hi\",\"color\":\"RED\"", "{\"screenId\":[1,2],\"comment\":{}}",
            "{\"screenId\":\"wall-hevin-01\",\"type\":\"TXT\",\"comment\":\"\\ud800\",\"color\":\"RED\"}",
            "{\"screenId\":\"wall-hevin-01\",\"type\":\"TXT\",\"comment\":\"a\\u0000b\",\"color\":\"RED\"}",
            "{\"screenId\":\"wall-hevin-01\",\"type\":\"TXT\",\"comment\":\"\\u200b \\u200b\",\"color\":\"RED\"}",
            "{\"screenId\":\"wall-hevin-01\",\"type\":\"TXT\",\"comment\":\"a\\r\\nb\",\"color\":\"RED\"}",
            new string('[', 5000) + new string(']', 5000), "\"just a string\"", "1e999", "{\"screenId\":1e999}",
            "{\"screenId\":\"" + new string('x', 4000) + "\"}", "\u00ef\u00bb\u00bf{}", "{\"a\":\"\\uZZZZ\"}", "{,}",
        ];
        var body = Pick(bodies);
        // A third of the bodies are damaged further. Build measures the length afterwards, so the
        // framing still holds.
        if (_random.Next(3) == 0) body = Flip(body);
        return new("comment body", Build("POST", Routes[4].Target, Auth("content"), ["Content-Type: application/json"], body), false);
    }

    private FuzzCase MangledQuery()
    {
        // The upper bound is exclusive, so this gives 5 to 8, and each of those routes has a query
        // string to take apart.
        var route = Routes[_random.Next(5, 9)];
        var target = route.Target;
        var question = target.IndexOf('?');
        var pairs = target[(question + 1)..].Split('&').ToList();
        var i = _random.Next(pairs.Count);
        var name = pairs[i].Split('=')[0];
        // One time in four only the bare name stays: limit=5 becomes "limit", otherwise for
        // example "limit=NaN".
        pairs[i] = _random.Next(4) == 0 ? name : name + "=" + Escape(Pick(Junk));
        // One time in four the mangled pair is sent twice, so the server meets a repeated
        // parameter.
        if (_random.Next(4) == 0) pairs.Add(pairs[i]);
        return new("query", Build(route.Method, target[..(question + 1)] + string.Join('&', pairs), Auth(route.Auth), [], ""), false);
    }

    private FuzzCase BadLocate()
    {
        // Several bodies set the pixel count against the size: a 10 × 10 image needs 100 bytes but
        // gets 5 or 500, while 801 × 10 has its matching 8,010. Others have zero or negative
        // sides, data that is not gzip, null fields or wrong JSON types.
        string[] bodies =
        [
            "{}", "{\"image\":\"!!!\",\"cameraConfig\":{\"width\":10,\"height\":10,\"fx\":5,\"fy\":5},\"zipType\":\"gzip\"}",
            Locate(10, 10, "not gzip at all"u8.ToArray(), false), Locate(10, 10, new byte[5], true), Locate(10, 10, new byte[500], true),
            Locate(0, 10, Array.Empty<byte>(), true), Locate(801, 10, new byte[8010], true), Locate(-5, -5, new byte[1], true),
            "{\"image\":\"AAAA\",\"cameraConfig\":{\"width\":1e9,\"height\":\"x\",\"fx\":-1,\"fy\":0},\"zipType\":\"gzip\"}",
            "{\"image\":null,\"cameraConfig\":null,\"zipType\":\"zip\"}", "[\"image\"]",
            "{\"image\":\"AAAA\",\"cameraConfig\":{\"width\":10,\"height\":10,\"fx\":\"NaN\",\"fy\":1},\"zipType\":\"gzip\"}",
        ];
        return new("locate body", Build("POST", Routes[2].Target, Auth("app"), ["Content-Type: application/json"], Pick(bodies)), false);
    }

    /// <summary>Images too small for the feature detector, as the phone would send them.</summary>
    public FuzzCase TinyImage()
    {
        // The buffer is exactly width × height, for example 2,400 bytes for 3 × 800, so the small
        // sides are the only odd thing about the request.
        var (w, h) = Pick(new[] { (1, 1), (800, 1), (1, 800), (2, 2), (3, 800) });
        return new("tiny image", Build("POST", Routes[2].Target, Auth("app"), ["Content-Type: application/json"], Locate(w, h, new byte[w * h], true)), false);
    }

    private FuzzCase BadModeration()
    {
        var token = _random.Next(2) == 0;
        // Aims at the token route or the text route at random; for the token route the grant type
        // and both client fields are drawn independently.
        var target = token
            ? "/oauth/2.0/token?grant_type=" + Escape(Pick(Junk)) + "&client_id=" + Escape(Pick(Junk)) + "&client_secret=" + Escape(Pick(Junk))
            : "/rest/2.0/solution/v1/text_censor/v2/user_defined?access_token=" + Escape(Pick(Junk));
        // Half the bodies add a second text field whose value is an incomplete percent escape.
        var body = "text=" + Escape(Pick(Junk)) + (_random.Next(2) == 0 ? "&text=%" : "");
        return new("moderation", Build("POST", target, [], ["Content-Type: application/x-www-form-urlencoded"], body), false);
    }

    private FuzzCase RandomBytesBody()
    {
        var route = Pick(Routes);
        // Next excludes its upper bound, so the body has 0 to 2,999 bytes; GET routes receive one
        // too.
        var body = new byte[_random.Next(0, 3000)];
        _random.NextBytes(body);
        var head = Head(route.Method, route.Target, Auth(route.Auth), ["Content-Type: application/json", "Content-Length: " + body.Length]);
        // Build takes a string, and encoding it as UTF-8 would alter random bytes, so head and
        // body are joined here. The declared length is right, which keeps the connection usable.
        return new("random body", [.. Encoding.ASCII.GetBytes(head), .. body], false);
    }

    private FuzzCase BadSigned()
    {
        // Only routes marked "signed" are drawn, because the headers below replace what Auth would
        // send.
        var route = Pick(Routes.Where(r => r.Auth == "signed").ToArray());
        // Each header is drawn on its own, so a valid value can meet invalid ones: 3 × 5 × 4 × 3 ×
        // 3 = 540 combinations per route. One timestamp comes from the clock and one UUID from
        // Guid.NewGuid, so those bytes differ between runs with the same seed.
        string[] headers =
        [
            "App-Key: " + Pick(new[] { credentials.AppKey, "x", "" }),
            "Request-Timestamp: " + Pick(new[] { "", "-1", "99999999999999999999", "1e3", DateTimeOffset.UtcNow.ToUnixTimeMilliseconds().ToString(CultureInfo.InvariantCulture) }),
            "Request-Uuid: " + Pick(new[] { "", new string('u', 65), Guid.NewGuid().ToString(), "'; --" }),
            "Content-MD5: " + Pick(new[] { "", "x", RequestSignature.ContentDigest([]) }),
            "Request-Signature: " + Pick(new[] { "", "!!", Convert.ToBase64String(new byte[32]) }),
        ];
        return new("signed headers", Build(route.Method, route.Target, [], headers, route.Method == "POST" ? "{}" : ""), false);
    }

    /// <summary>
    /// Turns a route's key into headers. "app" and "content" get the valid credentials, so the
    /// request's other defects can be reached; "signed" gets the real App-Key but a fixed signature
    /// and no timestamp, UUID or digest.
    /// </summary>
    private string[] Auth(string kind) => kind switch
    {
        "app" => ["Authorization: " + BasicAuthorization.Format(credentials.App)],
        "content" => ["Authorization: " + BasicAuthorization.Format(credentials.Content), "TenantId: " + credentials.TenantId],
        "signed" => ["Request-Signature: x", "App-Key: " + credentials.AppKey],
        _ => [],
    };

    /// <summary>
    /// Size and pixels are taken as given, without a check that they agree. With gzip false the
    /// bytes go out uncompressed although zipType still says gzip.
    /// </summary>
    private static string Locate(int width, int height, byte[] pixels, bool gzip)
    {
        byte[] payload = pixels;
        if (gzip)
        {
            using var output = new MemoryStream();
            // Closing the gzip stream writes its last block and trailer, so it must happen before
            // ToArray.
            using (var stream = new GZipStream(output, CompressionLevel.Fastest, leaveOpen: true)) stream.Write(pixels);
            payload = output.ToArray();
        }
        return $"{{\"image\":\"{Convert.ToBase64String(payload)}\",\"cameraConfig\":{{\"width\":{width},\"height\":{height},\"fx\":500,\"fy\":500,\"cx\":-1,\"cy\":-1}},\"zipType\":\"gzip\",\"gpsEnabled\":false}}";
    }

    private static byte[] Build(string method, string target, string[] auth, IEnumerable<string> headers, string body)
    {
        // The length is counted in bytes after encoding: "中" is one character but three bytes.
        var bytes = Encoding.UTF8.GetBytes(body);
        var all = auth.Concat(headers).ToList();
        // Any framing header from the caller, even an invalid one, suppresses the automatic
        // length; otherwise the broken framing would be mixed with a correct one.
        if (!all.Any(h => h.StartsWith("Content-Length", StringComparison.OrdinalIgnoreCase) || h.StartsWith("Transfer-Encoding", StringComparison.OrdinalIgnoreCase)))
            all.Add("Content-Length: " + bytes.Length);
        return [.. Encoding.UTF8.GetBytes(Head(method, target, all, [])), .. bytes];
    }

    /// <summary>
    /// The last CRLF is the empty line that ends the head, so the body can follow directly.
    /// </summary>
    private static string Head(string method, string target, IEnumerable<string> first, IEnumerable<string> rest) =>
        $"{method} {target} HTTP/1.1\r\nHost: 127.0.0.1\r\n" + string.Concat(first.Concat(rest).Select(h => h + "\r\n")) + "\r\n";

    /// <summary>
    /// Escaping "%zz" would give the harmless "%25zz", so values that start with % stay raw;
    /// "&amp;" becomes "%26" and cannot split the query.
    /// </summary>
    private static string Escape(string value) => value.Length > 0 && value[0] == '%' ? value : Uri.EscapeDataString(value);

    private string Flip(string text)
    {
        var chars = text.ToCharArray();
        // Draws three positions, which may coincide, and puts an ASCII character from 0 to 127
        // there. The text keeps its length, and an empty one is returned unchanged.
        for (var i = 0; i < 3 && chars.Length > 0; i++) chars[_random.Next(chars.Length)] = (char)_random.Next(0, 128);
        return new string(chars);
    }

    private T Pick<T>(T[] items) => items[_random.Next(items.Length)];
}
