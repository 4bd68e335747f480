/*
 * Checks the values that authorize a request: the Basic header value, the time stamp, the digest
 * of the body and the signature over method, digest and address. Expected values are fixed
 * literals or come from the platform's own HMAC, so the code is not compared with itself. The key
 * and the secret are static settings of CommonConfig, so they are cleared before and after each
 * test case; the other helpers get their input as arguments or from the clock.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Engine;
using Quolm.Common;
using Quolm.XRSession;

namespace Module.Tests.Network;

public sealed class AuthorizationTests : IDisposable
{
    /// <summary>
    /// xUnit runs the constructor before each test case, so a key or secret left behind by another
    /// test cannot leak in.
    /// </summary>
    public AuthorizationTests()
    {
        CommonConfig.AppKey = null;
        CommonConfig.AppSecret = null;
    }

    public void Dispose()
    {
        CommonConfig.AppKey = null;
        CommonConfig.AppSecret = null;
        CommonConfig.EnableSignature = false;
    }

    /// <summary>A clock standing still at one instant.</summary>
    private sealed class FixedClock(DateTimeOffset now) : TimeProvider
    {
        /// <summary>
        /// Overrides the one member from which the time stamp takes the current time, so Now must
        /// give the same result as Of for that instant.
        /// </summary>
        public override DateTimeOffset GetUtcNow() => now;
    }

    /// <summary>
    /// Null counts as empty text and the colon is always there, so with neither key nor secret the
    /// encoded text is the colon alone. The Chinese pair fixes UTF-8 as the encoding.
    /// </summary>
    [Theory]
    [InlineData("key", "secret", "Basic a2V5OnNlY3JldA==")]
    [InlineData("", "", "Basic Og==")]
    [InlineData(null, null, "Basic Og==")]
    [InlineData("key", null, "Basic a2V5Og==")]
    [InlineData("键", "密", "Basic 6ZSuOuWvhg==")]
    public void The_basic_value_is_base64_of_key_colon_secret_in_utf8(string? key, string? secret, string expected)
    {
        CommonConfig.AppKey = key;
        CommonConfig.AppSecret = secret;

        Assert.Equal(expected, CommonConfig.GetAuthorization());
        // GetAuthorization reads the static settings while this one takes arguments; both must
        // build the same value.
        Assert.Equal(expected, DeviceUtil.generateAuthorizationString(key, secret));
    }

    /// <summary>
    /// A tick is 100 ns, so 10,000 ticks make 1 ms: 25,000 are 2.5 ms and become 2, 35,000 are 3.5
    /// ms and become 4. Just off the half, the nearest value wins.
    /// </summary>
    [Theory]
    [InlineData(0L, "0")]
    [InlineData(25_000L, "2")]          // 2.5 ms: to the even neighbour below
    [InlineData(35_000L, "4")]          // 3.5 ms: to the even neighbour above
    [InlineData(35_001L, "4")]
    [InlineData(24_999L, "2")]
    [InlineData(17_000_000_000_005_000L, "1700000000000")] // .5 ms in the present era, even below
    [InlineData(17_000_000_000_015_000L, "1700000000002")] // .5 ms in the present era, even above
    public void The_time_stamp_is_milliseconds_since_1970_rounded_half_to_even(long ticksSince1970, string expected)
    {
        var time = new DateTimeOffset(DateTime.UnixEpoch.Ticks + ticksSince1970, TimeSpan.Zero);

        Assert.Equal(expected, TimeStamp1970.Of(time));
        Assert.Equal(expected, TimeStamp1970.Now(new FixedClock(time)));
    }

    [Fact]
    public void The_time_stamp_ignores_the_offset_of_the_clock()
    {
        // ToOffset keeps the instant and changes the local reading, here from 12:00 to 20:00 at
        // +8, so a stamp built from the local reading would be 8 hours off.
        var utc = new DateTimeOffset(2024, 5, 1, 12, 0, 0, TimeSpan.Zero);

        Assert.Equal(TimeStamp1970.Of(utc), TimeStamp1970.Of(utc.ToOffset(TimeSpan.FromHours(8))));
        Assert.Equal("1714564800000", TimeStamp1970.Of(utc));
    }

    [Fact]
    public void Both_current_time_stamps_are_13_digit_milliseconds_of_now()
    {
        var before = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        var common = long.Parse(CommonConfig.GetTimeStamp1970(), CultureInfo.InvariantCulture);
        var device = long.Parse(DeviceUtil.GetTimeStamp1970(), CultureInfo.InvariantCulture);
        var after = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();

        Assert.Equal(13, CommonConfig.GetTimeStamp1970().Length);
        // ToUnixTimeMilliseconds cuts the fraction off while the stamp rounds: at 10.6 ms the
        // stamp says 11 and the bound says 10, hence the extra millisecond.
        Assert.InRange(common, before, after + 1);
        Assert.InRange(device, before, after + 1);
    }

    [Fact]
    public void The_body_digest_of_abc_is_the_base64_of_its_hexadecimal_md5()
    {
        // The Base64 covers the 32 hexadecimal characters as text, not the 16 raw bytes of the
        // hash, which would give a much shorter value.
        Assert.Equal("OTAwMTUwOTgzY2QyNGZiMGQ2OTYzZjdkMjhlMTdmNzI=", ARLocation.CreateMD5Hash(Encoding.UTF8.GetBytes("abc")));
    }

    [Fact]
    public void The_body_digest_of_an_empty_body_is_44_characters_of_the_hexadecimal_md5_of_no_bytes()
    {
        var digest = ARLocation.CreateMD5Hash([]);

        // 32 characters fill ten groups of three and leave two over, so there are 11 groups of
        // four, 44 characters, the last of them one padding sign.
        Assert.Equal(44, digest.Length);
        Assert.EndsWith("=", digest);
        Assert.Equal("d41d8cd98f00b204e9800998ecf8427e", Encoding.UTF8.GetString(Convert.FromBase64String(digest)));
    }

    private static string IndependentHmac(string secret, string text)
    {
        using var hmac = new HMACSHA256(Encoding.UTF8.GetBytes(secret));
        return Convert.ToBase64String(hmac.ComputeHash(Encoding.UTF8.GetBytes(text)));
    }

    /// <summary>
    /// The method gets a line of its own if it is GET, POST, PUT or DELETE in capitals; "post",
    /// PATCH and null are left out. A null or empty digest loses its line too, without leaving a
    /// blank one, and the address always comes last.
    /// </summary>
    public static TheoryData<string?, string?, string> SignedTexts => new()
    {
        { "POST", "bWQ1", "POST\nbWQ1\nhttp://127.0.0.1:8082/locate?OS=Android&deviceId=d" },
        { "GET", "bWQ1", "GET\nbWQ1\nhttp://127.0.0.1:8082/locate?OS=Android&deviceId=d" },
        { "PUT", "", "PUT\nhttp://127.0.0.1:8082/locate?OS=Android&deviceId=d" },
        { "DELETE", null, "DELETE\nhttp://127.0.0.1:8082/locate?OS=Android&deviceId=d" },
        { "post", "bWQ1", "bWQ1\nhttp://127.0.0.1:8082/locate?OS=Android&deviceId=d" },
        { "PATCH", "bWQ1", "bWQ1\nhttp://127.0.0.1:8082/locate?OS=Android&deviceId=d" },
        { null, null, "http://127.0.0.1:8082/locate?OS=Android&deviceId=d" },
    };

    [Theory]
    [MemberData(nameof(SignedTexts))]
    public void The_signature_is_the_hmac_of_method_digest_and_address_and_the_signed_text_is_logged(string? method, string? md5, string expectedText)
    {
        // Starts before the call, since the signed text is logged while the signature is being
        // made.
        using var log = Log.Capture();
        const string secret = "s3cretS3cretS3cretS3cretS3cret12";

        var signature = CommonConfig.generateSignature(method, md5, "http://127.0.0.1:8082/locate?OS=Android&deviceId=d", secret);

        Assert.Equal(IndependentHmac(secret, expectedText), signature);
        Assert.Equal(44, signature.Length);
        Assert.Contains("generateSignature:" + expectedText, log.Lines);
        // The signed text may appear in the log, the secret that signs it must not.
        Assert.DoesNotContain(secret, log.AllText);
    }

    [Fact]
    public void The_signature_changes_with_the_secret()
    {
        var one = CommonConfig.generateSignature("POST", "m", "http://h/", "secret-one");
        var two = CommonConfig.generateSignature("POST", "m", "http://h/", "secret-two");

        Assert.NotEqual(one, two);
    }
}
