/*
 * Checks the header list that LocalizationHeaders.Build makes for a body and an address.
 * CommonConfig.EnableSignature chooses between a signed set, with time stamp, request id, body
 * digest and signature, and a basic set with Authorization. The keys, the package name and that
 * switch are static, so the constructor and Dispose set and reset them, and each test sets the
 * switch before it calls Build. Time comes from a clock passed in, and some tests capture the log
 * to see what is written there.
 */
using System.Text;
using Engine;
using Quolm.Common;
using Quolm.XRSession;

namespace Module.Tests.Network;

public sealed class LocalizationHeadersTests : IDisposable
{
    private const string AppKey = "AK4v2PhC1aVc1ZhP";
    private const string AppSecret = "AS0123456789abcdefABCDEF01234567";
    /// <summary>
    /// Holds a query and an unescaped space. The signature covers this text as it stands, so
    /// trimming or re-encoding it would give another signature.
    /// </summary>
    private const string Url = "http://127.0.0.1:8082/api/visual-localization/v1/locate?OS=Android&deviceId=d-1&phoneModel=HUAWEI P40&phoneName=Visitor";

    /// <summary>
    /// Noon UTC plus 123 ms, which is 1714564800123 in Unix milliseconds. The odd 123 would be lost
    /// if the header were built from whole seconds.
    /// </summary>
    private static readonly DateTimeOffset Instant = new(2024, 5, 1, 12, 0, 0, 123, TimeSpan.Zero);
    private readonly byte[] _body = Encoding.UTF8.GetBytes("{\"image\":\"...\"}");

    public LocalizationHeadersTests()
    {
        CommonConfig.AppKey = AppKey;
        CommonConfig.AppSecret = AppSecret;
        Application.identifier = "com.verdane.spatia";
    }

    /// <summary>
    /// xUnit makes a new instance for each test and disposes it afterwards, but static settings
    /// outlive the instance and would reach later tests if not cleared here.
    /// </summary>
    public void Dispose()
    {
        CommonConfig.AppKey = null;
        CommonConfig.AppSecret = null;
        CommonConfig.EnableSignature = false;
        Application.ResetState();
    }

    private sealed class FixedClock(DateTimeOffset now) : TimeProvider
    {
        public override DateTimeOffset GetUtcNow() => now;
    }

    /// <summary>
    /// Fails when the header is missing and also when it occurs twice, so each lookup proves the
    /// name unique too. Names are compared with exact case.
    /// </summary>
    private static string Value(IReadOnlyList<KeyValuePair<string, string>> headers, string name) =>
        Assert.Single(headers, h => h.Key == name).Value;

    [Fact]
    public void The_signed_set_is_set_in_order_with_its_values()
    {
        CommonConfig.EnableSignature = true;

        var headers = new LocalizationHeaders(new FixedClock(Instant)).Build(_body, Url);

        // Compares sequences, so a header that is added, dropped or moved fails the test.
        Assert.Equal(
            ["Content-Type", "Request-Origin", "App-Key", "Request-Timestamp", "Request-Uuid", "Accept", "Signature-Headers", "Content-MD5", "Request-Signature", "Package-Name", "Debug-Mode"],
            headers.Select(h => h.Key));
        Assert.Equal("application/json", Value(headers, "Content-Type"));
        Assert.Equal("Android", Value(headers, "Request-Origin"));
        Assert.Equal(AppKey, Value(headers, "App-Key"));
        Assert.Equal("1714564800123", Value(headers, "Request-Timestamp"));
        // The id is new on each run, so only its shape can be checked: lower-case hex in groups of
        // 8-4-4-4-12.
        Assert.Matches("^[0-9a-f]{8}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{12}$", Value(headers, "Request-Uuid"));
        Assert.Equal("application/json", Value(headers, "Accept"));
        Assert.Equal(string.Empty, Value(headers, "Signature-Headers"));
        Assert.Equal(ARLocation.CreateMD5Hash(_body), Value(headers, "Content-MD5"));
        // Uses the program's own helpers for the expected value, so this only proves which inputs
        // are signed; the next test works out the HMAC independently.
        Assert.Equal(CommonConfig.generateSignature("POST", ARLocation.CreateMD5Hash(_body), Url, AppSecret), Value(headers, "Request-Signature"));
        Assert.Equal("com.verdane.spatia", Value(headers, "Package-Name"));
        Assert.Equal("true", Value(headers, "Debug-Mode"));
    }

    [Fact]
    public void The_signature_is_the_hmac_of_post_digest_and_full_address()
    {
        CommonConfig.EnableSignature = true;

        var headers = new LocalizationHeaders(new FixedClock(Instant)).Build(_body, Url);

        // Three parts joined by single line feeds with none at the end; the address goes in whole,
        // query included.
        var signedText = "POST\n" + ARLocation.CreateMD5Hash(_body) + "\n" + Url;
        using var hmac = new System.Security.Cryptography.HMACSHA256(Encoding.UTF8.GetBytes(AppSecret));
        Assert.Equal(Convert.ToBase64String(hmac.ComputeHash(Encoding.UTF8.GetBytes(signedText))), Value(headers, "Request-Signature"));
    }

    [Fact]
    public void Two_signed_sets_in_the_same_millisecond_share_the_time_stamp_and_differ_in_request_id()
    {
        CommonConfig.EnableSignature = true;
        // One builder serves both calls, which shows that the request id is made for each Build
        // and not once for each builder.
        var builder = new LocalizationHeaders(new FixedClock(Instant));

        var first = builder.Build(_body, Url);
        var second = builder.Build(_body, Url);

        Assert.Equal(Value(first, "Request-Timestamp"), Value(second, "Request-Timestamp"));
        Assert.NotEqual(Value(first, "Request-Uuid"), Value(second, "Request-Uuid"));
    }

    [Fact]
    public void The_signed_set_is_logged_without_the_app_key_signature_or_secret()
    {
        CommonConfig.EnableSignature = true;
        using var log = Log.Capture();

        var headers = new LocalizationHeaders(new FixedClock(Instant)).Build(_body, Url);

        // The request id is random and therefore read back from the built headers. The app key and
        // signature lines stay in the log, but with their values replaced.
        var expected =
            "App-Key: (redacted),\n" +
            "Request-Timestamp: 1714564800123,\n" +
            $"Request-Uuid: {Value(headers, "Request-Uuid")},\n" +
            "Accept: application/json,\n" +
            "Signature-Headers: ,\n" +
            $"Content-MD5: {Value(headers, "Content-MD5")},\n" +
            "Request-Signature: (redacted),\n" +
            "Package-Name: com.verdane.spatia,\n";
        Assert.Contains(expected, log.Lines);
        // The redacted lines alone would not rule out a leak elsewhere, so the whole log is
        // searched.
        Assert.DoesNotContain(Value(headers, "Request-Signature"), log.AllText);
        Assert.DoesNotContain(AppSecret, log.AllText);
        Assert.DoesNotContain(AppKey, log.AllText);
    }

    [Fact]
    public void The_basic_set_carries_authorization_and_app_key_and_logs_only_that_authorization_was_set()
    {
        CommonConfig.EnableSignature = false;
        using var log = Log.Capture();

        var headers = new LocalizationHeaders(new FixedClock(Instant)).Build(_body, Url);

        Assert.Equal(["Content-Type", "Request-Origin", "Authorization", "App-Key"], headers.Select(h => h.Key));
        Assert.Equal(CommonConfig.GetAuthorization(), Value(headers, "Authorization"));
        Assert.Equal(AppKey, Value(headers, "App-Key"));
        Assert.Contains("Authorization header set", log.Lines);
        // Cuts off the six characters of "Basic " and looks for the credential alone, so it is
        // also found if logged without its scheme.
        Assert.DoesNotContain(CommonConfig.GetAuthorization()["Basic ".Length..], log.AllText);
        Assert.DoesNotContain(AppSecret, log.AllText);
    }

    [Fact]
    public void Every_signed_set_reads_the_clock_again()
    {
        CommonConfig.EnableSignature = true;
        var clock = new SteppingClock(Instant);
        var builder = new LocalizationHeaders(clock);

        var first = builder.Build(_body, Url);
        // Moves the clock under the same builder by 1 ms; a time stamp remembered from the first
        // call would still end in 123 instead of 124.
        clock.Now = Instant.AddMilliseconds(1);
        var second = builder.Build(_body, Url);

        Assert.Equal("1714564800123", Value(first, "Request-Timestamp"));
        Assert.Equal("1714564800124", Value(second, "Request-Timestamp"));
    }

    private sealed class SteppingClock(DateTimeOffset now) : TimeProvider
    {
        public DateTimeOffset Now { get; set; } = now;

        public override DateTimeOffset GetUtcNow() => Now;
    }
}
