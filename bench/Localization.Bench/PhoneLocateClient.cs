/*
 * Turns a query frame into one signed HTTP request and the response into an Exchange of answer,
 * status and timings. LocateAsync builds the body first, because the digest is taken from its
 * bytes and the signature from the digest and address. The round trip is measured here, while
 * three helpers each read a different part of the Server-Timing response header. A missing header
 * yields NaN or null instead of an error, so callers must expect those values.
 */
using System.Diagnostics;
using System.Globalization;
using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using SiteServer.Localization.Protocol;

namespace Localization.Bench;

/// <summary>
/// Sends frames the way the phone does: gzip + Base64 image, the placeholder principal point,
/// a GPS reading, and the signed header set (body digest, HMAC-SHA256 over method, digest and
/// address, time stamp, fresh request id).
/// </summary>
public sealed class PhoneLocateClient(HttpClient http, Uri locateUrl, string appKey, string appSecret, bool sendGps, double? sentFocal = null, double focalScale = 1)
{
    /// <summary>An answer, its round trip and the server's own time for it (Server-Timing: read + locate; NaN when not sent).</summary>
    public sealed record Exchange(LocateAnswer? Answer, int StatusCode, double Milliseconds, double ServerMilliseconds = double.NaN,
        double[]? ServerStages = null, double BudgetMilliseconds = double.NaN);

    /// <summary>
    /// An HTTP error status does not throw: it returns a null Answer with the status code set.
    /// Connection failures and timeouts do throw, out of SendAsync.
    /// </summary>
    public async Task<Exchange> LocateAsync(QueryFrame frame)
    {
        var body = Body(frame, sendGps, sentFocal, focalScale);
        // This one string is both sent and signed, so any change to the query belongs here, before
        // the signature is computed.
        var address = locateUrl + "?OS=Android&deviceId=bench-device-01&phoneModel=BENCH-X1&phoneName=BenchPhone";
        using var request = new HttpRequestMessage(HttpMethod.Post, address);
        request.Content = new ByteArrayContent(body);
        request.Content.Headers.ContentType = new("application/json");
        string digest = ContentMd5(body);
        // Content-MD5 is a content header in HttpClient, so it goes on the content and not among
        // the request headers.
        request.Content.Headers.TryAddWithoutValidation("Content-MD5", digest);
        var h = request.Headers;
        h.TryAddWithoutValidation("Request-Origin", "Android");
        h.TryAddWithoutValidation("App-Key", appKey);
        h.TryAddWithoutValidation("Request-Timestamp", DateTimeOffset.UtcNow.ToUnixTimeMilliseconds().ToString(CultureInfo.InvariantCulture));
        h.TryAddWithoutValidation("Request-Uuid", Guid.NewGuid().ToString());
        h.TryAddWithoutValidation("Accept", "application/json");
        h.TryAddWithoutValidation("Signature-Headers", "");
        h.TryAddWithoutValidation("Request-Signature", Sign("POST\n" + digest + "\n" + address, appSecret));
        h.TryAddWithoutValidation("Package-Name", "com.verdane.spatia");
        h.TryAddWithoutValidation("Debug-Mode", "true");

        // Started after compression and signing, and read once the whole body has arrived but
        // before it is parsed, so the figure covers only the exchange.
        var clock = Stopwatch.StartNew();
        using var response = await http.SendAsync(request);
        var text = await response.Content.ReadAsStringAsync();
        double ms = clock.Elapsed.TotalMilliseconds;
        var answer = response.IsSuccessStatusCode ? JsonSerializer.Deserialize<LocateAnswer>(text) : null;
        return new Exchange(answer, (int)response.StatusCode, ms, ServerTime(response), ServerStages(response), BudgetSpent(response));
    }

    /// <summary>The JSON body; <paramref name="sentFocal"/> replaces the frame's focal length (a client's mistake).</summary>
    public static byte[] Body(QueryFrame frame, bool sendGps, double? sentFocal = null, double focalScale = 1)
    {
        using var compressed = new MemoryStream();
        // The gzip stream has to be closed before ToArray, or the end of the compressed data would
        // be missing; leaveOpen keeps the memory stream readable.
        using (var gzip = new GZipStream(compressed, CompressionLevel.Optimal, leaveOpen: true)) gzip.Write(frame.Luminance);
        // A given sentFocal is sent as it is, and focalScale applies only without it: Fx 600 with
        // scale 1.05 sends 630, but sentFocal 1450 with the same scale still sends 1450.
        var request = new LocateRequest
        {
            Image = Convert.ToBase64String(compressed.ToArray()),
            PreviousFloor = "",
            Bluetooth = [],
            CameraConfig = new CameraConfig
            {
                Width = frame.Intrinsics.Width, Height = frame.Intrinsics.Height,
                Fx = (float)(sentFocal ?? frame.Intrinsics.Fx * focalScale), Fy = (float)(sentFocal ?? frame.Intrinsics.Fy * focalScale), Cx = 0.1f, Cy = 0.1f,
            },
            ZipType = "gzip",
            GpsEnabled = sendGps,
            GpsInfo = sendGps
                ? new GpsInfo { State = true, Latitude = frame.Gps.Latitude, Longitude = frame.Gps.Longitude, Altitude = 4, Accuracy = frame.GpsAccuracy }
                : new GpsInfo(),
            MagneticInfo = new MagneticInfo { Gravity = [], Geomagnetic = [] },
        };
        return JsonSerializer.SerializeToUtf8Bytes(request);
    }

    /// <summary>
    /// Adds up every duration in the header: "read;dur=1.5, locate;dur=20" gives 21.5. No header
    /// gives NaN, while a header without any duration gives 0.
    /// </summary>
    private static double ServerTime(HttpResponseMessage response)
    {
        if (!response.Headers.TryGetValues("Server-Timing", out var values)) return double.NaN;
        double total = 0;
        foreach (var metric in string.Join(",", values).Split(','))
        {
            // All text after "dur=" must be a number, so the duration has to be the metric's last
            // parameter; an entry such as "a;dur=5;desc=x" fails to parse and adds nothing.
            int at = metric.IndexOf("dur=", StringComparison.Ordinal);
            if (at >= 0 && double.TryParse(metric[(at + 4)..].Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out double ms)) total += ms;
        }
        return total;
    }

    /// <summary>The localizer's stage times (detect, match, RANSAC, guided) from the stages description.</summary>
    private static double[]? ServerStages(HttpResponseMessage response)
    {
        if (!response.Headers.TryGetValues("Server-Timing", out var values)) return null;
        var text = string.Join(",", values);
        int at = text.IndexOf("stages;desc=\"", StringComparison.Ordinal);
        if (at < 0) return null;
        // 13 is the length of the marker searched for above, including its opening quote, so the
        // two must change together.
        var described = text[(at + 13)..];
        int end = described.IndexOf('"');
        var words = (end >= 0 ? described[..end] : described).Split(' ');
        // The words alternate between name and number, so the values sit at odd positions: "detect
        // 3.5 match 8" gives [3.5, 8]. A leftover last word is ignored, but a value that is not a
        // number throws, and the exception leaves through LocateAsync.
        return [.. Enumerable.Range(0, words.Length / 2).Select(i => double.Parse(words[2 * i + 1], CultureInfo.InvariantCulture))];
    }

    /// <summary>What the locate cost against its budget (CPU time of its thread), from the budget description.</summary>
    private static double BudgetSpent(HttpResponseMessage response)
    {
        if (!response.Headers.TryGetValues("Server-Timing", out var values)) return double.NaN;
        var text = string.Join(",", values);
        int at = text.IndexOf("budget;desc=\"", StringComparison.Ordinal);
        if (at < 0) return double.NaN;
        var rest = text[(at + 13)..];
        int end = rest.IndexOf('"');
        // Needs a closing quote with a plain number before it: budget;desc="12.5" gives 12.5,
        // while an empty or longer description gives NaN.
        return end > 0 && double.TryParse(rest[..end], NumberStyles.Float, CultureInfo.InvariantCulture, out double ms) ? ms : double.NaN;
    }

    /// <summary>
    /// Base64 is applied to the 32 lowercase hex characters of the hash, not to its 16 raw bytes,
    /// so the value is 44 characters long instead of 24.
    /// </summary>
    private static string ContentMd5(byte[] body) =>
        Convert.ToBase64String(Encoding.UTF8.GetBytes(Convert.ToHexStringLower(MD5.HashData(body))));

    /// <summary>
    /// The HMAC is keyed with the secret's UTF-8 bytes, and here Base64 encodes the raw 32-byte
    /// result, unlike the digest above, which passes through hex.
    /// </summary>
    private static string Sign(string text, string secret) =>
        Convert.ToBase64String(HMACSHA256.HashData(Encoding.UTF8.GetBytes(secret), Encoding.UTF8.GetBytes(text)));
}
