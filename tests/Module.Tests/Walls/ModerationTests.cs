/*
 * Runs the moderation client, and the controller check built on it, against a site server started
 * for the test on a temporary data folder. The server and a client can each be given their own
 * hand-set clock, so a test moves token age on either side without waiting. Direct tests read the
 * raw JSON answer and the count of tokens fetched. Controller tests first install a client factory
 * on the platform, then let the controller set up its censor and judge a text.
 */
using System.Security.Cryptography;
using Device.Moderation;
using Engine;
using Module.Tests.Support;
using Quolm.Platform.Moderation;
using Script.Module.DanMu;
using SiteServer.Hosting;
using SiteServer.Security;

namespace Module.Tests.Walls;

/// <summary>The handset's moderation client and the controller's check, against the site's moderation routes.</summary>
public sealed class ModerationTests : IDisposable
{
    private readonly SettableClock _serverClock = new();
    /// <summary>
    /// The random parts are drawn anew for each test, because xUnit builds a new instance of the
    /// class per test.
    /// </summary>
    private readonly SiteCredentials _credentials = new()
    {
        AppKey = RandomNumberGenerator.GetString("abcdefghijkLMNOP0123456789", 16),
        AppSecret = RandomNumberGenerator.GetString("abcdefghijkLMNOP0123456789", 32),
        TenantId = Guid.NewGuid().ToString(),
        PeloraAppKey = "abcd_efgh",
        PeloraSecretKey = RandomNumberGenerator.GetString("abcdefghijkLMNOP0123456789", 20),
        BaiduAppId = "12345678",
        BaiduApiKey = RandomNumberGenerator.GetString("abcdefghijkLMNOP0123456789", 24),
        BaiduSecretKey = RandomNumberGenerator.GetString("abcdefghijkLMNOP0123456789", 32),
    };
    private readonly string _dataFolder = Directory.CreateTempSubdirectory("module-moderation-").FullName;
    private readonly SiteServerHost _host;

    public ModerationTests()
    {
        // A constructor cannot await, so it blocks; starting the host through Task.Run keeps its
        // continuations off the caller's synchronization context, which the blocking would
        // otherwise stall. The one-hour token lifetime is the figure the clock steps below are
        // measured against.
        _host = Task.Run(() => SiteServerHost.StartAsync(new SiteServerOptions
        {
            Credentials = _credentials,
            DataFolder = _dataFolder,
            Clock = _serverClock,
            ModerationTokenLifetime = TimeSpan.FromHours(1),
        })).GetAwaiter().GetResult();
    }

    /// <summary>
    /// The host stops before its data folder is deleted, and a folder that is still in use is left
    /// behind rather than failing the test.
    /// </summary>
    public void Dispose()
    {
        Task.Run(async () => await _host.DisposeAsync()).GetAwaiter().GetResult();
        try
        {
            Directory.Delete(_dataFolder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>
    /// A null secret means the server's own one, so passing a value gives a client that differs
    /// from a valid one only in its secret.
    /// </summary>
    private TextCensorOptions Options(string? secret = null) =>
        new(_host.BaseAddress.ToString(), _credentials.BaiduAppId, _credentials.BaiduApiKey, secret ?? _credentials.BaiduSecretKey);

    [Fact]
    public void One_token_serves_many_checks_and_is_renewed_before_it_runs_out()
    {
        var clientClock = new SettableClock();
        using var censor = new SiteTextCensor(Options(), clientClock);

        Assert.Contains("\"conclusionType\":1", censor.TextCensorUserDefined("你好，老街"), StringComparison.Ordinal);
        Assert.Contains("\"conclusionType\":2", censor.TextCensorUserDefined("你是傻逼"), StringComparison.Ordinal);
        Assert.Equal(1, censor.TokensFetched);

        // Close to the end of the hour the client fetches a new token before the service would refuse the old one.
        clientClock.Advance(TimeSpan.FromMinutes(59.5));
        // Both clocks move together, leaving 30 seconds of the hour: the server would still take
        // the old token, so a second fetch can only come from the client's own early renewal.
        _serverClock.Advance(TimeSpan.FromMinutes(59.5));
        censor.TextCensorUserDefined("你好");
        Assert.Equal(2, censor.TokensFetched);
    }

    [Fact]
    public void A_token_the_service_no_longer_takes_is_replaced_and_the_check_sent_again()
    {
        using var censor = new SiteTextCensor(Options(), new SettableClock());
        censor.TextCensorUserDefined("你好");
        // Only the server's clock moves, two hours against a one-hour lifetime. The client still
        // counts its token as fresh and learns otherwise from the refusal.
        _serverClock.Advance(TimeSpan.FromHours(2));

        Assert.Contains("\"conclusionType\":1", censor.TextCensorUserDefined("你好"), StringComparison.Ordinal);
        Assert.Equal(2, censor.TokensFetched);
    }

    [Fact]
    public void Wrong_credentials_or_no_service_fail_with_an_error_that_holds_no_secret()
    {
        const string wrongSecret = "WRONGWRONGWRONGWRONGWRONGWRONG12";
        using var refused = new SiteTextCensor(Options(wrongSecret));
        var refusedError = Assert.Throws<TextCensorException>(() => refused.TextCensorUserDefined("你好"));
        Assert.DoesNotContain(wrongSecret, refusedError.ToString(), StringComparison.Ordinal);

        using var nowhere = new SiteTextCensor(Options() with { BaseUrl = "http://127.0.0.1:9" });
        var unreachable = Assert.Throws<TextCensorException>(() => nowhere.TextCensorUserDefined("你好"));
        Assert.DoesNotContain(_credentials.BaiduSecretKey, unreachable.ToString(), StringComparison.Ordinal);
    }

    public static TheoryData<string, bool> Texts => new()
    {
        { "你好，老街", true },
        { "你是傻逼", false },
    };

    [Theory]
    [MemberData(nameof(Texts))]
    public void The_controllers_check_passes_only_the_compliant_conclusion(string text, bool passes)
    {
        using var engine = new TestEngine();
        // The factory ignores its argument and has to be in place before EnsureTextCensor, so that
        // the controller's client talks to this test's server.
        using var platform = TextCensorPlatform.Use(_ => new SiteTextCensor(Options()));
        var control = DanMuControl.Instance;
        control.EnsureTextCensor();

        Assert.Equal(passes, control.TextContentCensor(text));
        // A text judged non-compliant gives false without raising the panel; the panel belongs to
        // checks that could not be made.
        Assert.False(control.NonComplianceShown);
    }

    [Fact]
    public void A_check_that_cannot_be_made_is_an_error_and_shows_the_network_panel_never_a_pass()
    {
        using var engine = new TestEngine();
        using var platform = TextCensorPlatform.Use(_ => new SiteTextCensor(Options() with { BaseUrl = "http://127.0.0.1:9" }));
        var control = DanMuControl.Instance;
        control.EnsureTextCensor();
        // Capture starts before the failing check, so the secret and key assertions at the end
        // cover what it logs.
        using var log = Log.Capture();

        var error = Assert.Throws<TextCensorException>(() => control.TextContentCensor("你好"));

        Assert.StartsWith("network exception ", error.Message, StringComparison.Ordinal);
        Assert.True(control.NonComplianceShown);
        // These are seconds of the engine's virtual clock, stepped as frames, so the panel's
        // disappearance is seen without a real wait.
        engine.Host.StepSeconds(3.1);
        Assert.False(control.NonComplianceShown);
        Assert.DoesNotContain(_credentials.BaiduSecretKey, log.AllText, StringComparison.Ordinal);
        Assert.DoesNotContain(_credentials.BaiduApiKey, log.AllText, StringComparison.Ordinal);
    }

    /// <summary>
    /// Each instance starts at the same fixed instant, so client and server agree until one is
    /// advanced. Only the UTC time is overridden; timers and timestamps keep the base class's
    /// system behaviour.
    /// </summary>
    private sealed class SettableClock : TimeProvider
    {
        private DateTimeOffset _now = new(2026, 12, 24, 12, 0, 0, TimeSpan.Zero);

        public void Advance(TimeSpan by) => _now += by;

        public override DateTimeOffset GetUtcNow() => _now;
    }
}
