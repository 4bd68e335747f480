/*
 * Checks both directions of the bridge between the host and the module. Inward, a test sends a
 * named message with a parameter string, steps a frame so that it is delivered, and reads the user
 * id, the view and the host's screen. Outward, it calls the module's login, quit and native entry
 * points and checks which screen the host shows or what was logged. A second class does the same
 * for the component that stands in for the host's opening message.
 */
using Device.Host.Activity;
using Engine;
using Module.Tests.Support;
using Quolm.Common;
using Quolm.Platform.Java;
using Quolm.XRSession;

namespace Module.Tests.StartUp;

/// <summary>The host's messages to "ARSample_hevin" and the module's calls back into the host.</summary>
public sealed class HostBridgeTests
{
    /// <summary>
    /// With camera and location denied, an opening stops at the permission panel and no AR session
    /// starts, which keeps these tests to the messages themselves.
    /// </summary>
    private static StartUpRig Rig() => new("Pixel 7", "camera:deny,location:deny,storage:deny");

    [Fact]
    public void The_host_entry_opens_the_module_with_the_signed_in_user()
    {
        using var rig = Rig();
        rig.Host.Activity.SignIn("visitor-42");
        rig.Step();
        rig.Host.Activity.OpenModule();
        // Opening goes through a message that arrives on the next frame, so the view can be
        // checked only after this step.
        rig.Step();

        Assert.Equal(HostScreen.Module, rig.Host.Activity.Screen);
        Assert.Equal("visitor-42", rig.Control._UserID);
        Assert.NotNull(rig.Control.View);
        // Messages are addressed to a scene object by name, so the bridge has to sit on the object
        // found under exactly that name.
        Assert.Same(rig.Bridge.sceneObject, SceneObject.Find(StartUpRig.ARSampleObjectName));
    }

    /// <summary>
    /// Three outcomes are covered. A non-empty id, in an object or in the first element of an
    /// array, replaces the earlier one; a missing or empty id keeps it and still opens the module;
    /// text that is not valid JSON keeps it and opens nothing.
    /// </summary>
    public static TheoryData<string, string?, bool> SwitchParameters => new()
    {
        // parameters, user id afterwards (earlier one "earlier"), module opened
        { "{\"userid\":\"u-1\",\"version\":\"0.0.0\"}", "u-1", true },
        { "", "earlier", true },
        { "{\"userid\":\"\",\"version\":\"0.0.0\"}", "earlier", true },
        { "{\"version\":\"0.0.0\"}", "earlier", true },
        { "[{\"userid\":\"u-2\"}]", "u-2", true },
        { "not json at all", "earlier", false },
        { "{\"userid\":", "earlier", false },
    };

    [Theory]
    [MemberData(nameof(SwitchParameters))]
    public void Switching_to_the_module_takes_a_user_id_when_one_is_given(string parameters, string? userAfter, bool opened)
    {
        using var rig = Rig();
        // A known earlier id makes "kept" distinguishable from "cleared".
        rig.Control._UserID = "earlier";
        // Capturing starts once the rig is built, so errors logged during installation do not
        // count here.
        using var log = Log.Capture();
        rig.Send("BrelPelora_SwitchToARbarrageModule", parameters);
        rig.Step();

        Assert.Equal(userAfter, rig.Control._UserID);
        Assert.Equal(opened, rig.Control.View is not null);
        // Nothing escaped the message handler: the only error is the bridge's own line about the parameters.
        Assert.All(log.Entries.Where(e => e.Level >= LogLevel.Error), e => Assert.StartsWith("Host message parameters are not JSON", e.Text));
        // The check over all errors also passes when there are none, so the refused cases need
        // this one to prove that the line was written.
        if (!opened)
            Assert.True(log.Contains("Host message parameters are not JSON", LogLevel.Error), log.AllText);
    }

    /// <summary>
    /// The id is read by the same rules as in the opening message, but here the view must stay null
    /// even when the id is accepted.
    /// </summary>
    [Theory]
    [InlineData("{\"userid\":\"u-3\"}", "u-3")]
    [InlineData("[{\"userid\":\"u-4\",\"version\":\"1\"}]", "u-4")]
    [InlineData("{\"userid\":\"\"}", "earlier")]
    [InlineData("", "earlier")]
    [InlineData("<xml/>", "earlier")]
    public void Setting_the_user_id_changes_nothing_else(string parameters, string expected)
    {
        using var rig = Rig();
        rig.Control._UserID = "earlier";
        rig.Send("BrelHevin_SetUserID", parameters);
        rig.Step();

        Assert.Equal(expected, rig.Control._UserID);
        Assert.Null(rig.Control.View);
    }

    [Theory]
    [InlineData("ChangeToDodAde")]
    [InlineData("ReceiveMsg")]
    public void Reserved_messages_have_no_effect(string message)
    {
        using var rig = Rig();
        // The module is opened first so that there is a view, a screen and a set of root objects
        // which a reserved message could disturb.
        rig.Host.Activity.OpenModule();
        rig.Step();
        var roots = rig.RootNames();
        rig.Send(message, "{\"userid\":\"x\"}");
        rig.Step();

        Assert.Equal(roots, rig.RootNames());
        Assert.NotEqual("x", rig.Control._UserID);
        Assert.Equal(HostScreen.Module, rig.Host.Activity.Screen);
    }

    [Fact]
    public void The_ok_callback_hands_the_screen_back_to_the_host()
    {
        using var rig = Rig();
        rig.Host.Activity.OpenModule();
        rig.Step();
        using var log = Log.Capture();
        rig.Send("OnOkCallBack", "done");
        rig.Step();

        Assert.Equal(HostScreen.Main, rig.Host.Activity.Screen);
        Assert.True(log.Contains("=====OnOkCallBack=====message done"), log.AllText);
    }

    [Fact]
    public void Calls_into_a_host_without_its_classes_are_logged_and_swallowed()
    {
        // A bare engine with an empty class registry replaces the rig, so every lookup of a host
        // class fails. An exception leaving either call would fail the test before the log is
        // read.
        using var engine = new TestEngine();
        using var registry = JavaClassRegistry.Use(new JavaClassRegistry());
        using var log = Log.Capture();

        NativeAPI._showHostMainWindow();
        NativeAPI._showHostLoginWindow();

        // The two expected texts differ in more than the method: the second name carries a leading
        // underscore, and both are matched as written.
        Assert.True(log.Contains("Exception during showHostMainWindow: java.lang.ClassNotFoundException", LogLevel.Error), log.AllText);
        Assert.True(log.Contains("Exception during _showHostLoginWindow: java.lang.ClassNotFoundException", LogLevel.Error), log.AllText);
    }

    [Fact]
    public void The_login_check_opens_the_host_login_only_when_nobody_is_signed_in()
    {
        using var rig = Rig();
        rig.Host.Activity.OpenModule();
        rig.Step();

        // With an id present the check must leave the screen as it is; with an empty one it
        // switches to the login at once, without a frame in between.
        rig.Control._UserID = "signed-in";
        rig.Control.CheckLogin();
        Assert.Equal(HostScreen.Module, rig.Host.Activity.Screen);

        rig.Control._UserID = "";
        rig.Control.CheckLogin();
        Assert.Equal(HostScreen.Login, rig.Host.Activity.Screen);
        // Signing in from the login screen both delivers the new id and brings the module's screen
        // back.
        rig.Host.Activity.SignIn("newcomer");
        rig.Step();
        Assert.Equal("newcomer", rig.Control._UserID);
        Assert.Equal(HostScreen.Module, rig.Host.Activity.Screen);
    }

    [Fact]
    public void Leaving_keeps_the_user_id_and_the_host_shows_it()
    {
        using var rig = new StartUpRig("HUAWEI P40");
        rig.Host.Activity.SignIn("visitor-9");
        rig.Host.Activity.OpenModule();
        // Waiting for the location client means that Quit has a running session to take down, not
        // just a view.
        rig.RunUntil(() => XRSession.Location is not null);
        rig.Control.Quit();
        rig.Step();

        Assert.Equal(HostScreen.Main, rig.Host.Activity.Screen);
        Assert.Equal("visitor-9", rig.Control._UserID);
        Assert.Contains("visitor-9", rig.Host.Activity.MainScreen.UserLine.text);
    }
}

/// <summary>The module's own test aid for the host's opening message.</summary>
public sealed class TestOpenerTests
{
    [Fact]
    public void The_test_component_hides_its_button_and_opens_the_module_with_the_example_user()
    {
        using var rig = new StartUpRig("Pixel 7", "camera:deny,location:deny,storage:deny");
        var template = Engine.SceneObject.CreateTemplate("AR_DodAdeTestUI");
        var buttonObject = new Engine.SceneObject("ShowDanMuEntity");
        buttonObject.transform.SetParent(template.transform, worldPositionStays: false);
        // The button is assigned on the template before it is instantiated, because the copy hides
        // its button without a frame having been stepped.
        template.AddComponent<AR_DodAdeTestUI>()._ShowDanMuEntity = buttonObject.AddComponent<Engine.UI.Button>();

        var opener = Engine.SceneObject.Instantiate(template).GetComponent<AR_DodAdeTestUI>()!;
        Assert.False(opener._ShowDanMuEntity!.sceneObject.activeSelf);

        opener.ShowDanmuEntity();
        rig.Step();

        Assert.Equal("testuseridxwrewrqwrgb", rig.Control._UserID);
        Assert.NotNull(rig.Control.View);
    }
}
