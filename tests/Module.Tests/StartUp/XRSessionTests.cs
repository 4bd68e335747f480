/*
 * Drives an XRSession component inside a StartUpRig and checks what it reports from outside:
 * state, tracking state, relayed location results and the static Location client. Tests that
 * create sessions themselves first store the wanted back-end in Preferences, then instantiate the
 * built-in template and step frames, because a new session reports None until frames run. The
 * result test instead lets the rig open the module and uses the session it made.
 * XRSession.Location is static, so it is shared between live sessions and is expected to be null
 * once they are destroyed.
 */
using Engine;
using Quolm.XRSession;

namespace Module.Tests.StartUp;

/// <summary>The XR session facade itself: its state from permissions and back-end, and the relay of results.</summary>
public sealed class XRSessionTests
{
    private static XRSession Instantiate()
    {
        var obj = EngineObject.Instantiate(BuiltinResources.Load<SceneObject>(XRSession.TemplateName)!);
        return obj.GetComponent<XRSession>()!;
    }

    /// <summary>
    /// Pins the precedence of the checks. With GPS enabled and both permissions denied, the missing
    /// location permission is the one reported, ahead of the camera. With GPS disabled, the same
    /// denied location is ignored and the state moves on to CheckingAvailability.
    /// </summary>
    [Theory]
    [InlineData("camera:deny,location:grant,storage:grant", true, XRSessionState.NoCameraPermission)]
    [InlineData("camera:grant,location:deny,storage:grant", true, XRSessionState.NoGPSPermission)]
    [InlineData("camera:deny,location:deny,storage:grant", true, XRSessionState.NoGPSPermission)]
    [InlineData("camera:grant,location:deny,storage:grant", false, XRSessionState.CheckingAvailability)]
    public void The_state_reads_missing_permissions_before_the_back_end(string permissions, bool gps, XRSessionState expected)
    {
        using var rig = new StartUpRig("Pixel 7", permissions, configure: c => c.locationConfig.Enable_GPS = gps);
        Preferences.SetInt(XRSession.SupportPreference, (int)XRSessionType.ARCORE);
        var session = Instantiate();
        Assert.Equal(XRSessionState.None, session.state);
        Assert.Equal(XRSessionTrackingState.None, session.trackingState);

        rig.Step();
        rig.Step();

        // The client exists even in the cases where a permission is missing; only the state tells
        // them apart.
        Assert.NotNull(XRSession.Location);
        Assert.Equal(expected, session.state);
    }

    [Fact]
    public void A_result_reaches_each_subscriber_once_and_the_controller_logs_it()
    {
        using var rig = new StartUpRig("Pixel 7");
        rig.OpenFromHost();
        rig.RunUntil(() => XRSession.Location is not null);
        var session = rig.Session!;
        var seen = new List<ARLocationStatus>();
        LocationResultHandler handler = r => seen.Add(r.status);
        session.OnLocationResultEvent += handler;
        using var log = Log.Capture();

        // Not tracking yet: a live-camera request is answered at once.
        Assert.NotEqual(XRSessionTrackingState.Tracking, session.trackingState);
        // No frame is stepped between this call and the assertion, so the failure has to be
        // delivered synchronously, inside the request itself.
        session.RequestOnceLocation(null, 0f);

        Assert.Equal([ARLocationStatus.CHECK_SESSION_STATE_FAIL], seen);
        Assert.True(log.Contains("OnLocateResult CHECK_SESSION_STATE_FAIL"), log.AllText);
        session.OnLocationResultEvent -= handler;
        // A second request after unsubscribing would fail the same way, so a count still at one
        // shows that the handler was really detached.
        session.RequestOnceLocation(null, 0f);
        Assert.Single(seen);
    }

    [Fact]
    public void Two_live_sessions_share_one_client_and_the_second_choice_does_not_replace_it()
    {
        using var rig = new StartUpRig("Pixel 7");
        Preferences.SetInt(XRSession.SupportPreference, (int)XRSessionType.ARCORE);
        var first = Instantiate();
        rig.Step();
        var client = XRSession.Location;
        Assert.NotNull(client);

        // The second session reads the changed preference into its own type, but the client made
        // for the first one stays, so its Foundation is still ARFoundation.
        Preferences.SetInt(XRSession.SupportPreference, (int)XRSessionType.HUAWEI);
        var second = Instantiate();
        rig.Step();

        Assert.Equal(XRSessionType.HUAWEI, second.type);
        Assert.Same(client, XRSession.Location);
        Assert.IsType<ARFoundation>(XRSession.Location!.Foundation);
        Assert.Equal(first.trackingState, second.trackingState);
        EngineObject.Destroy(second.sceneObject);
        EngineObject.Destroy(first.sceneObject);
        // Destroy takes effect through the frame loop, so the shared client is only checked after
        // this step.
        rig.Step();
        Assert.Null(XRSession.Location);
    }

    [Fact]
    public void Tracking_reads_lost_after_a_pause_until_reset()
    {
        using var rig = new StartUpRig("Pixel 7");
        Preferences.SetInt(XRSession.SupportPreference, (int)XRSessionType.ARCORE);
        var session = Instantiate();
        rig.RunUntil(() => session.trackingState == XRSessionTrackingState.Tracking);

        rig.Engine.Host.Pause(true);
        rig.Engine.Host.Pause(false);
        rig.StepSeconds(1);
        Assert.Equal(XRSessionTrackingState.Lost, session.trackingState);

        // Resuming and waiting a second does not bring tracking back. Reset moves Lost to Limited
        // at once, and Tracking then returns by itself over later frames.
        session.Reset();
        Assert.Equal(XRSessionTrackingState.Limited, session.trackingState);
        rig.RunUntil(() => session.trackingState == XRSessionTrackingState.Tracking);
    }
}
