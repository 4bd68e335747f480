/*
 * Tests which handsets the module accepts, which back-end the list gives them, and how permission
 * requests behave when they overlap, are refused or are left open. The support tests install a
 * short list of their own through the rig and either call DeviceUtil directly or open the module
 * and read the session type. The permission tests use a PermissionChecker alone or a full opening,
 * and step frames because the library's answers can arrive later than the call.
 */
using Engine;
using Quolm.Common;
using Quolm.XRSession;
using Script.Module.DanMu;

namespace Module.Tests.StartUp;

/// <summary>The handset support check of the module, and the permission checks through the host's library.</summary>
public sealed class SupportAndPermissionTests
{
    /// <summary>
    /// "Shared" stands under both back-ends to test the preference between them, and "HUAWEI Y6" is
    /// blocked while the vendor's "HUAWEI" also matches it, to test that blocking wins.
    /// </summary>
    private const string Lists = """
        {
          "ARCore": { "devices": [ { "modelname": ["pixel"] }, { "modelname": ["Shared"] } ] },
          "HUAWEIAREngine": { "devices": [ { "modelname": ["Shared", "HUAWEI"] } ] },
          "BlackList": { "devices": [ { "modelname": ["HUAWEI Y6"] } ] }
        }
        """;

    [Theory]
    [InlineData("HUAWEI P40", true)]
    [InlineData("HUAWEI Y6 Pro", false)] // blocked although the vendor list names it
    [InlineData("Google Pixel 7", false)] // "pixel" in small letters: the support check is case-sensitive
    [InlineData("google pixel 7", true)]
    [InlineData("Nokia 3310", false)]
    public void The_support_check_matches_fragments_case_sensitively_and_blocks_the_block_list(string model, bool supported)
    {
        using var rig = new StartUpRig(model, supportList: Lists);
        // The module is not opened: the answer depends on the installed list and the phone's model
        // name alone.
        Assert.Equal(supported, DeviceUtil.CheckSupported());
    }

    [Theory]
    [InlineData("Shared X1", true, true, XRSessionType.ARCORE)]
    [InlineData("Shared X1", false, true, XRSessionType.HUAWEI)]
    // The back-end choice matches fragments in any letter case.
    [InlineData("PIXEL 7", true, true, XRSessionType.ARCORE)]
    public void The_list_choice_prefers_ARCore_and_ignores_letter_case(string model, bool arCore, bool vendor, XRSessionType expected)
    {
        // The support check respects letter case, so without the added "PIXEL" the model "PIXEL 7"
        // would be turned away before a back-end is chosen.
        using var rig = new StartUpRig(model, supportList: Lists.Replace("\"pixel\"", "\"pixel\", \"PIXEL\""), configure: c =>
        {
            c.ARCoreSupport = arCore;
            c.HuaweiEngineSupport = vendor;
        });
        rig.OpenFromHost();
        rig.RunUntil(() => XRSession.Location is not null);
        Assert.Equal(expected, rig.Session!.type);
    }

    /// <summary>
    /// One list is cut off in the middle, the other is valid JSON whose root is an array instead of
    /// an object. Both must end in a refusal and a logged error, not an exception.
    /// </summary>
    [Theory]
    [InlineData("{ \"ARCore\": ")]
    [InlineData("[]")]
    public void A_broken_support_list_offers_AR_to_nobody(string list)
    {
        using var rig = new StartUpRig("Pixel 7", supportList: list);
        // Capturing starts after the module is installed, so the expected error has to come from
        // the check itself.
        using var log = Log.Capture();
        Assert.False(DeviceUtil.CheckSupported());
        Assert.True(log.Contains("device-support list", LogLevel.Error), log.AllText);
    }

    [Fact]
    public void The_small_helpers_give_the_android_name_the_basic_value_and_milliseconds()
    {
        Assert.Equal("Android", DeviceUtil.GetOSPlatform());
        // The value is the Base64 form of key, colon and secret: "k:s" becomes "Basic azpz".
        Assert.Equal("Basic " + Convert.ToBase64String("k:s"u8.ToArray()), DeviceUtil.generateAuthorizationString("k", "s"));
        var before = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        var stamp = long.Parse(DeviceUtil.GetTimeStamp1970(), System.Globalization.CultureInfo.InvariantCulture);
        Assert.Matches("^[0-9]+$", DeviceUtil.GetTimeStamp1970());
        // The stamp is compared in milliseconds with a second of slack on either side; a value in
        // whole seconds would fall far below the range.
        Assert.InRange(stamp, before - 1000, DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() + 1000);
    }

    [Fact]
    public void Two_checks_in_one_frame_the_second_fails_and_the_first_completes()
    {
        using var rig = new StartUpRig("Pixel 7", "camera:grant,location:deny,storage:grant");
        var answers = new List<(bool, bool)>();
        using var log = Log.Capture();

        new PermissionChecker().StartCheckCameraAndGpsPermission((c, g) => answers.Add((c, g)));
        // A different checker makes the second request, so the limit of one pending request holds
        // across instances and not per object.
        new PermissionChecker().StartCheckCameraAndGpsPermission((c, g) => answers.Add((c, g)));
        rig.StepSeconds(0.2);

        // One entry in the list means that the second callback was not run at all; its failure
        // shows in the log alone.
        Assert.Equal([(true, false)], answers);
        Assert.True(log.Contains(AndroidPermissionUtils.PendingRequestError), log.AllText);
    }

    [Theory]
    [InlineData("storage:grant", true)]
    [InlineData("storage:deny", false)]
    public void The_storage_check_answers_at_once_when_granted(string preset, bool expected)
    {
        using var rig = new StartUpRig("Pixel 7", "camera:grant,location:grant," + preset);
        // Null stands for "not answered yet", which a plain bool could not tell from a refusal.
        bool? answer = null;
        new PermissionChecker().StartCheckStoragePermission(granted => answer = granted);
        // Granted: answered in the same step, no request made; otherwise the library's answer comes a frame later.
        Assert.Equal(expected ? true : null, answer);
        rig.StepSeconds(0.2);
        Assert.Equal(expected, answer);
    }

    [Fact]
    public void The_session_asks_for_storage_after_camera_and_location_and_asks_only_once()
    {
        // Camera and location are granted by preset, so the first dialog to appear can only be the
        // storage question.
        using var rig = new StartUpRig("Pixel 7", "camera:grant,location:grant,storage:ask");
        rig.OpenFromHost();
        rig.RunUntil(() => rig.Host.PermissionDialog.IsShowing, what: "the storage question");
        Assert.Equal(Device.Host.Permissions.PermissionGroup.Storage, rig.Host.PermissionDialog.Group);
        rig.Host.PermissionDialog.DenyButton!.onClick.Invoke();
        rig.StepSeconds(1);

        Assert.False(rig.Host.PermissionDialog.IsShowing, "asked once only");
        // A refusal of storage does not hold back the session, unlike one of camera or location.
        Assert.NotNull(XRSession.Location);
    }

    [Fact]
    public void A_question_left_open_by_a_host_that_is_gone_does_not_hold_up_the_next_host()
    {
        // Leaving this block disposes the first rig with its question unanswered. If that request
        // still counted as pending, the second rig's permission check would be refused or wait,
        // and no session would come up.
        using (var gone = new StartUpRig("Pixel 7", permissions: "ask"))
        {
            gone.OpenFromHost();
            gone.RunUntil(() => gone.Host.PermissionDialog.IsShowing, what: "the question");
        }

        using var rig = new StartUpRig("Pixel 7");
        rig.OpenFromHost();
        rig.RunUntil(() => XRSession.Location is not null, what: "the session on the new host");
        Assert.True(rig.Control.View!.ARScanView!.activeSelf);
    }
}
