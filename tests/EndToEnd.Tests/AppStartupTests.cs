/*
 * Checks two steps of the App's start that need neither a window nor a running server.
 * AppOptions.Parse splits the command line into the App's own options and those handed on in
 * Device, and throws CommandLineException for input it refuses. ClientAddresses.FollowServer then
 * rewrites the client's addresses once the embedded server's real address is known.
 */
using App.Hosting;
using App.Startup;
using Device.Visit;
using Deployment;

namespace EndToEnd.Tests;

/// <summary>How the App reads its command line and points the client at the embedded server.</summary>
public sealed class AppStartupTests
{
    [Fact]
    public void Danmaku_demo_is_a_flag_of_the_App_given_once_and_listed_in_the_help()
    {
        Assert.False(AppOptions.Parse([]).DanmakuDemo);
        var demo = AppOptions.Parse(["--danmaku-demo", "--visit", "v.json"]);
        Assert.Equal((true, "v.json"), (demo.DanmakuDemo, demo.Device.VisitScriptPath));
        Assert.Contains("given twice", Assert.Throws<CommandLineException>(() => AppOptions.Parse(["--danmaku-demo", "--danmaku-demo"])).Message);
        Assert.Contains("--danmaku-demo", AppOptions.HelpText());
        Assert.Contains("\"danmaku-demo\"", AppOptions.HelpText());
    }

    [Fact]
    public void Screenshot_goes_to_the_frame_limit_unless_frames_say_when()
    {
        // With a frame limit and no --frames, the picture belongs to the device options and is due
        // at the limit, so the App's own early path stays null.
        var limited = AppOptions.Parse(["--screenshot", "host.png", "--quit-after-frames", "30"]);
        Assert.Equal(("host.png", 30), (limited.Device.ScreenshotPath, limited.Device.QuitAfterFrames));
        Assert.Null(limited.EarlyScreenshotPath);

        // Without a limit there is no last frame to wait for, so the App takes the picture at its
        // default frame and runs on.
        var open = AppOptions.Parse(["--screenshot", "host.png"]);
        Assert.Equal(("host.png", AppOptions.DefaultScreenshotFrame), (open.EarlyScreenshotPath, open.ScreenshotFrame));
        Assert.Null(open.Device.ScreenshotPath);
        Assert.Null(open.Device.QuitAfterFrames);

        // --frames wins over the limit: the picture is due at frame 5 and the run still ends at
        // 30. The device path must be null, or a second picture would be taken.
        var both = AppOptions.Parse(["--frames", "5", "--screenshot", "host.png", "--quit-after-frames", "30", "--visit", "v.json"]);
        Assert.Equal(("host.png", 5), (both.EarlyScreenshotPath, both.ScreenshotFrame));
        Assert.Equal((null, 30, "v.json"), (both.Device.ScreenshotPath, both.Device.QuitAfterFrames, both.Device.VisitScriptPath));

        // A frame number needs a screenshot to apply to, and 0 is refused as a frame number.
        Assert.Contains("--frames", Assert.Throws<CommandLineException>(() => AppOptions.Parse(["--frames", "5"])).Message);
        Assert.Contains("--frames", Assert.Throws<CommandLineException>(() => AppOptions.Parse(["--screenshot", "a.png", "--frames", "0"])).Message);
        Assert.Contains("--frames", AppOptions.HelpText());
        Assert.Contains("right button", AppOptions.HelpText());
    }

    [Fact]
    public void Default_client_addresses_follow_the_bound_server_and_chosen_ones_stay()
    {
        // Port 0 lets the system pick a free port, so the address clients need is known only after
        // the server has bound.
        var settings = DeploymentSettings.FromValues(new Dictionary<string, string>
        {
            [nameof(ServiceAddresses.ServerUrls)] = "http://127.0.0.1:0",
            [nameof(ServiceAddresses.ModerationBaseUrl)] = "https://moderation.example.net",
            [SettingKeys.AppKey] = "k",
        });

        // The bound address ends in a slash, but the expected addresses do not double it before
        // their paths.
        var followed = ClientAddresses.FollowServer(settings, new Uri("http://127.0.0.1:40311/"));

        // Comparing the whole object also shows what must not change: ServerUrls keeps port 0 and
        // the chosen moderation address stays.
        Assert.Equal(new ServiceAddresses
        {
            ServerUrls = "http://127.0.0.1:0",
            ContentBaseUrl = "http://127.0.0.1:40311",
            LocateBaseUrl = "http://127.0.0.1:40311/api/visual-localization/v1/locate",
            CheckSupportBaseUrl = "http://127.0.0.1:40311/api/device-support/v1/check",
            ModerationBaseUrl = "https://moderation.example.net",
            TreasureBaseUrl = "http://127.0.0.1:40311",
        }, followed.Bind<ServiceAddresses>());
        Assert.Equal("k", followed.Credentials.AppKey);
    }
}
