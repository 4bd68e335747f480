/*
 * Tests the permission service as a Java caller sees it: a request hands over permission names and
 * a listener, and the report arrives later on the host's UI thread. Answers come from presets,
 * from earlier runs on the same folders, or from a dialog that asks once for each permission
 * group. A report needs an engine frame to hand it on and then the UI thread to run it, which is
 * what Settle does. Results follow the order of the requested names, with 0 for granted and -1 for
 * denied.
 */
using Device.Host.Permissions;
using Engine.Mathematics;
using Engine.UI;
using Quolm.Platform.Java;

namespace Device.Tests.Host.Permissions;

public class PermissionLibraryTests
{
    private const string Camera = "android.permission.CAMERA";
    /// <summary>
    /// Fine and coarse location form one group, as do writing and reading storage, so one answer
    /// covers both names of a pair.
    /// </summary>
    private const string Fine = "android.permission.ACCESS_FINE_LOCATION";
    private const string Coarse = "android.permission.ACCESS_COARSE_LOCATION";
    private const string Write = "android.permission.WRITE_EXTERNAL_STORAGE";
    private const string Read = "android.permission.READ_EXTERNAL_STORAGE";

    private sealed class Listener() : AndroidJavaProxy(PermissionServicePlugin.ListenerInterface)
    {
        public List<(string[] Names, int[] Results, int Thread)> Reports { get; } = [];

        /// <summary>
        /// Called by name through the proxy, so the spelling has to stay as it is.
        /// </summary>
        public void OnRequstCompleted(string[] permissions, int[] grantResults)
        {
            // The report is added on the host's UI thread while the list belongs to a test on
            // another thread.
            lock (Reports)
                Reports.Add((permissions, grantResults, Environment.CurrentManagedThreadId));
        }
    }

    /// <summary>
    /// Returns before there is an answer. The service and activity references are already released
    /// by then, so a pending request must not depend on them.
    /// </summary>
    private static Listener Request(params string[] names)
    {
        using var service = new AndroidJavaObject(PermissionServicePlugin.ClassName);
        using var activity = HostFixture.CurrentActivity();
        var listener = new Listener();
        service.Call("RequestPermissionAsync", activity, names, listener);
        return listener;
    }

    private static bool IsGranted(string name)
    {
        using var service = new AndroidJavaObject(PermissionServicePlugin.ClassName);
        using var activity = HostFixture.CurrentActivity();
        return service.Call<bool>("IsPermissionGranted", activity, name);
    }

    /// <summary>
    /// The order matters: the frame passes finished answers to the UI thread, and only then is
    /// there something to wait for.
    /// </summary>
    private static void Settle(HostFixture fixture)
    {
        fixture.Engine.StepFrame();
        fixture.Host.UiThread.WaitUntilIdle();
    }

    [Fact]
    public void The_answer_comes_later_on_the_host_UI_thread_after_the_dialog_is_answered()
    {
        using var fixture = new HostFixture();
        var mainThread = Environment.CurrentManagedThreadId;

        var listener = Request(Camera);
        Settle(fixture);
        Assert.Empty(listener.Reports); // waiting for the visitor
        Assert.Equal(PermissionGroup.Camera, fixture.Host.PermissionDialog.Group);

        fixture.Host.PermissionDialog.AllowButton!.onClick.Invoke();
        Settle(fixture);

        var report = Assert.Single(listener.Reports);
        Assert.Equal([Camera], report.Names);
        Assert.Equal([0], report.Results);
        Assert.NotEqual(mainThread, report.Thread);
        Assert.False(fixture.Host.PermissionDialog.IsShowing);
    }

    [Fact]
    public void Answers_already_known_are_still_reported_asynchronously()
    {
        using var fixture = new HostFixture(new Dictionary<string, string> { ["Permissions"] = "camera:grant" });
        Settle(fixture);

        var listener = Request(Camera);
        // Waiting without stepping a frame shows that the report has not even been queued on the
        // UI thread yet.
        fixture.Host.UiThread.WaitUntilIdle();
        Assert.Empty(listener.Reports); // handed on only at the next frame, after the call has returned
        Settle(fixture);

        Assert.Equal([0], Assert.Single(listener.Reports).Results);
    }

    [Fact]
    public void One_dialog_per_group_in_order_and_one_request_at_a_time()
    {
        using var fixture = new HostFixture();
        var dialog = fixture.Host.PermissionDialog;

        // Three names but only two dialogs, camera and location. The second request has to wait
        // until this one is complete.
        var first = Request(Camera, Fine, Coarse);
        var second = Request(Write, Read);
        Assert.Equal(PermissionGroup.Camera, dialog.Group);
        dialog.AllowButton!.onClick.Invoke();
        // No frame is stepped in between: the click itself moves the dialog on to the next group.
        Assert.Equal(PermissionGroup.Location, dialog.Group);
        dialog.DenyButton!.onClick.Invoke();
        Settle(fixture);

        // The single refusal for location yields -1 for both the fine and the coarse name.
        Assert.Equal([0, -1, -1], Assert.Single(first.Reports).Results);
        Assert.Empty(second.Reports);
        Assert.Equal(PermissionGroup.Storage, dialog.Group); // the waiting request is served next
        dialog.AllowButton!.onClick.Invoke();
        Settle(fixture);

        Assert.Equal([0, 0], Assert.Single(second.Reports).Results);
        Assert.Equal(0, fixture.Host.Permissions.OpenRequests);
    }

    [Fact]
    public void Answers_are_remembered_for_the_install()
    {
        // The folders outlive the first fixture, as an install outlives one run.
        var root = Directory.CreateTempSubdirectory("host-tests-").FullName;
        using (var fixture = new HostFixture(root: root))
        {
            // There is no Settle in this block, so the answers must be stored on the click and not
            // when the report is delivered.
            Request(Camera, Fine);
            fixture.Host.PermissionDialog.AllowButton!.onClick.Invoke();
            fixture.Host.PermissionDialog.DenyButton!.onClick.Invoke();
        }
        using var again = new HostFixture(root: root);

        // Coarse was not requested in the first run, but it shares the group of Fine and so its
        // refusal.
        var listener = Request(Camera, Fine, Coarse);
        Settle(again);

        Assert.False(again.Host.PermissionDialog.IsShowing);
        Assert.Equal([0, -1, -1], Assert.Single(listener.Reports).Results);
        Assert.True(IsGranted(Camera));
        Assert.False(IsGranted(Fine));
        again.DeleteRoot();
    }

    /// <summary>
    /// Expected results are in the order camera, fine, coarse, write, read. The second row has a
    /// space after the comma and the third uses capitals; both must be accepted.
    /// </summary>
    public static TheoryData<string, int[]> Presets => new()
    {
        { "camera:grant,location:grant,storage:deny", [0, 0, 0, -1, -1] },
        { "camera:deny, location:grant", [-1, 0, 0, -1, -1] },   // storage asked, then denied in the dialog
        { "CAMERA:GRANT,storage:grant,location:deny", [0, -1, -1, 0, 0] },
    };

    [Theory]
    [MemberData(nameof(Presets))]
    public void Presets_answer_without_a_dialog_and_the_rest_is_asked(string preset, int[] expected)
    {
        using var fixture = new HostFixture(new Dictionary<string, string> { ["Permissions"] = preset });

        var listener = Request(Camera, Fine, Coarse, Write, Read);
        var asked = 0;
        // Refuses whatever is still asked and counts the dialogs. Only the second row leaves a
        // group open, storage, which gives one dialog and two results of -1.
        while (fixture.Host.PermissionDialog.IsShowing)
        {
            asked++;
            fixture.Host.PermissionDialog.DenyButton!.onClick.Invoke();
        }
        Settle(fixture);

        Assert.Equal(expected, Assert.Single(listener.Reports).Results);
        Assert.Equal(preset.Contains("storage", StringComparison.OrdinalIgnoreCase) ? 0 : 1, asked);
    }

    /// <summary>
    /// Covers a missing answer, an unknown answer, an unknown group, a group given twice and
    /// numbers in place of names. The message must contain the setting's name so that the user can
    /// find the entry.
    /// </summary>
    [Theory]
    [InlineData("camera")]
    [InlineData("camera:maybe")]
    [InlineData("microphone:grant")]
    [InlineData("camera:grant,camera:deny")]
    [InlineData("1:0")]
    public void Bad_presets_are_refused_naming_the_setting(string text) =>
        Assert.Contains("Permissions", Assert.Throws<FormatException>(() => PermissionPresets.Parse(text)).Message);

    [Fact]
    public void A_permission_the_host_does_not_declare_is_denied_without_asking()
    {
        using var fixture = new HostFixture();

        var listener = Request("android.permission.RECORD_AUDIO");
        Settle(fixture);

        Assert.False(fixture.Host.PermissionDialog.IsShowing);
        Assert.Equal([-1], Assert.Single(listener.Reports).Results);
    }

    [Fact]
    public void Tapping_the_dialog_buttons_in_the_window_answers()
    {
        using var fixture = new HostFixture();
        var listener = Request(Camera);
        // Gives the dialog a frame before its button is measured; the forced canvas update then
        // brings the vertices up to date.
        fixture.Engine.StepFrame();
        var allow = fixture.Host.PermissionDialog.AllowButton!;
        Canvas.ForceUpdateCanvases();
        var corners = new List<UIVertex>();
        allow.sceneObject.GetComponent<Image>()!.GetScreenVertices(corners);
        // The average of the button's screen vertices is its centre, so the tap does not depend on
        // a fixed layout.
        var centre = new Vector2(corners.Average(v => v.position.x), corners.Average(v => v.position.y));

        UIInput.PointerDown(centre);
        // Press and release are each followed by a frame, so the input system sees them as two
        // separate steps of one click.
        fixture.Engine.StepFrame();
        UIInput.PointerUp(centre);
        fixture.Engine.StepFrame();
        Assert.False(fixture.Host.PermissionDialog.IsShowing, $"tap at {centre} missed the button");
        Settle(fixture);

        Assert.Equal([0], Assert.Single(listener.Reports).Results);
    }
}
