/*
 * Tests the traffic between the host application's screens and the AR module in both directions.
 * The module's side calls the activity through the Java bridge, and the screen changes within the
 * call. The host's side sends a named message with a JSON text holding a version and a user id,
 * which BridgeProbe records. Those messages arrive while a frame runs, so tests step the engine
 * before reading them.
 */
using System.Text.Json;
using Device.Host.Activity;
using Engine;
using Quolm.Platform.Java;

namespace Device.Tests.Host.Activity;

public class HostActivityTests
{
    /// <summary>Stands in for the module's host bridge: records the host messages it receives.</summary>
    private sealed class BridgeProbe : Behaviour
    {
        public List<(string Message, string Text)> Received { get; } = [];
        /// <summary>
        /// The method name is the message name the host sends, so renaming it here breaks delivery.
        /// </summary>
        public void BrelPelora_SwitchToARbarrageModule(string text) => Received.Add((nameof(BrelPelora_SwitchToARbarrageModule), text));
        public void BrelHevin_SetUserID(string text) => Received.Add((nameof(BrelHevin_SetUserID), text));
    }

    /// <summary>
    /// Nothing hands the probe to the host, which has to find it in the scene; keep the object name
    /// the same as the one the host addresses.
    /// </summary>
    private static BridgeProbe Bridge() => new SceneObject("ARSample_hevin").AddComponent<BridgeProbe>();

    /// <summary>
    /// Checks the version on the way and returns the user id. A missing property throws, which
    /// fails the test, and the string is read out before the document is disposed.
    /// </summary>
    private static string UserIdOf(string json)
    {
        using var doc = JsonDocument.Parse(json);
        Assert.Equal("1.0.0", doc.RootElement.GetProperty("version").GetString());
        return doc.RootElement.GetProperty("userid").GetString()!;
    }

    [Fact]
    public void showNativeActivity_on_the_static_instance_brings_the_main_screen_back()
    {
        using var fixture = new HostFixture();
        var activity = fixture.Host.Activity;
        // The application begins in the module, so tests that need the main screen call
        // ShowMainScreen first.
        Assert.Equal(HostScreen.Module, activity.Screen);

        using (var type = new AndroidJavaClass(HostActivity.ClassName))
        using (var instance = type.GetStatic<AndroidJavaObject>("instance")!)
            instance.Call("showNativeActivity", "");

        Assert.Equal(HostScreen.Main, activity.Screen);
        Assert.True(activity.MainScreen.IsShown);
        Assert.Equal("未登录", activity.MainScreen.UserLine.text);
    }

    [Fact]
    public void The_host_activity_takes_exactly_the_calls_the_module_makes()
    {
        using var fixture = new HostFixture();
        using var type = new AndroidJavaClass(HostActivity.ClassName);
        using var instance = type.GetStatic<AndroidJavaObject>("instance")!;
        using var current = HostFixture.CurrentActivity();

        // The static instance and the current activity are two routes to one object, so calls may
        // go through either.
        Assert.True(current.IsSameObject(instance));
        // Calls are matched by their arguments: showNativeActivity takes one string and
        // jumpToLogin none, and the wrong count throws instead of being ignored.
        Assert.Throws<AndroidJavaException>(() => instance.Call("showNativeActivity"));
        Assert.Throws<AndroidJavaException>(() => instance.Call("jumpToLogin", ""));
        Assert.Equal("com.verdane.spatia", current.Call<AndroidJavaObject>("getApplicationContext")!.Call<string>("getPackageName"));
    }

    [Fact]
    public void The_entry_button_opens_the_module_with_the_user_id_between_frames()
    {
        using var fixture = new HostFixture(new Dictionary<string, string> { ["HostUserId"] = "visitor-7" });
        var bridge = Bridge();
        var activity = fixture.Host.Activity;
        activity.ShowMainScreen();

        activity.MainScreen.EntryButton.onClick.Invoke();
        // The click itself delivers nothing; the message waits for the next frame, so the module
        // never receives it in the middle of a click handler.
        Assert.Empty(bridge.Received);
        fixture.Engine.StepFrame();

        var (message, text) = Assert.Single(bridge.Received);
        Assert.Equal("BrelPelora_SwitchToARbarrageModule", message);
        Assert.Equal("visitor-7", UserIdOf(text));
        Assert.Equal(HostScreen.Module, activity.Screen);
        Assert.False(activity.MainScreen.IsShown);
    }

    [Fact]
    public void jumpToLogin_then_entering_an_id_sends_it_to_the_module_and_returns_to_it()
    {
        using var fixture = new HostFixture();
        var bridge = Bridge();
        var activity = fixture.Host.Activity;
        using var current = HostFixture.CurrentActivity();

        current.Call("jumpToLogin");
        Assert.Equal(HostScreen.Login, activity.Screen);
        var login = activity.LoginScreen;
        // The surrounding spaces must be trimmed while the Chinese characters pass through the
        // JSON unchanged.
        login.UserIdField.text = "  李雷-42 ";
        login.ConfirmButton.onClick.Invoke();
        fixture.Engine.StepFrame();

        var (message, text) = Assert.Single(bridge.Received);
        Assert.Equal("BrelHevin_SetUserID", message);
        Assert.Equal("李雷-42", UserIdOf(text));
        // Login returns to the screen it was opened from: the module here, the main screen in the
        // test where the user goes back.
        Assert.Equal(HostScreen.Module, activity.Screen);
        Assert.False(login.IsShown);
        Assert.Equal("李雷-42", activity.UserId);
    }

    [Fact]
    public void A_blank_id_is_refused_and_going_back_sends_nothing()
    {
        using var fixture = new HostFixture();
        var bridge = Bridge();
        var activity = fixture.Host.Activity;
        activity.ShowMainScreen();
        activity.MainScreen.LoginButton.onClick.Invoke();

        // Spaces alone count as no id: the login screen stays open and shows a hint.
        activity.LoginScreen.UserIdField.text = "   ";
        activity.LoginScreen.ConfirmButton.onClick.Invoke();
        Assert.Equal(HostScreen.Login, activity.Screen);
        Assert.NotEmpty(activity.LoginScreen.Hint.text);
        activity.LoginScreen.BackButton.onClick.Invoke();
        // Gives a wrongly queued message the chance to arrive; without this frame the empty check
        // would prove nothing.
        fixture.Engine.StepFrame();

        Assert.Empty(bridge.Received);
        Assert.Equal(HostScreen.Main, activity.Screen); // opened from the main screen, back to it
        Assert.True(activity.MainScreen.IsShown);
    }

    [Fact]
    public void A_user_id_with_quotes_stays_valid_JSON()
    {
        using var fixture = new HostFixture();
        var bridge = Bridge();
        // The id is a"b\c. Put into the JSON without escaping, its quote would end the string
        // early and parsing would fail.
        fixture.Host.Activity.SignIn("a\"b\\c");
        fixture.Engine.StepFrame();

        Assert.Equal("a\"b\\c", UserIdOf(Assert.Single(bridge.Received).Text));
    }
}
