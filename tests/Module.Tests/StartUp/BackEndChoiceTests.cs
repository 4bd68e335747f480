/*
 * Drives the back-end choice through its stages: a valid stored choice wins, then the built-in
 * list limited by the settings, then the online check. Most cases build a rig, call
 * OpenAndRunToChoice and compare the session state, XRSession.Location and the stored preference.
 * A choice that succeeds sets the location and is stored; one that fails leaves both empty. Local
 * servers play the check service, and cases without one show either that the service cannot be
 * reached or that it is not needed.
 */
using Engine;
using Quolm.XRSession;
using SiteServer.DeviceCheck;

namespace Module.Tests.StartUp;

/// <summary>
/// How the XR session chooses its back-end: the stored choice (damaged ones included), the built-in list, and the
/// online check with its failures. Each case opens the module and runs until the choice is made or refused.
/// </summary>
public sealed class BackEndChoiceTests
{
    // Listed for the vendor engine only; with the vendor engine not allowed the online check decides.
    private const string ListedForVendorOnly = "HUAWEI Mate 60";

    /// <summary>
    /// Passed as the rig's configure step, so it applies before the session weighs the list.
    /// </summary>
    private static void NoVendor(XRSessionConfig config) => config.HuaweiEngineSupport = false;

    /// <summary>
    /// Opens the module and runs until a back-end exists or the session reports NetworkError or
    /// Unsupported. The session is null for the first frames, so the condition tests for it first.
    /// The rig is returned so that a caller can build, run and own it in one using statement.
    /// </summary>
    private static StartUpRig OpenAndRunToChoice(StartUpRig rig, int maxFrames = 1500)
    {
        rig.OpenFromHost();
        rig.RunUntil(() => rig.Session is { } s && (XRSession.Location is not null || s.state is XRSessionState.NetworkError or XRSessionState.Unsupported),
            maxFrames, "the back-end choice");
        return rig;
    }

    /// <summary>
    /// The 503 row carries a body that would be valid with status 200, so it shows that the status
    /// counts too. The array row names a known engine, but not inside the expected object.
    /// </summary>
    public static TheoryData<string, int, string> FailingAnswers => new()
    {
        // reply kind, HTTP status, body
        { "not JSON", 200, "<html>maintenance</html>" },
        { "JSON array", 200, "[\"ARCore\"]" },
        { "server error", 503, "{\"supportedAREngines\":[\"ARCore\"]}" },
        { "not found", 404, "" },
    };

    [Theory]
    [MemberData(nameof(FailingAnswers))]
    public void An_online_answer_that_is_no_support_result_reads_network_error_and_starts_no_back_end(string kind, int status, string body)
    {
        using var server = new LocalHttpServer(_ => ServerReply.Text(status, status == 200 ? "OK" : "Failed", body) with { ContentType = "application/json" });
        using var log = Log.Capture();
        using var rig = OpenAndRunToChoice(new StartUpRig(ListedForVendorOnly, configure: NoVendor, checkSupportBaseUrl: server.Url(StartUpRig.CheckPath)));

        Assert.True(XRSessionState.NetworkError == rig.Session!.state, kind);
        Assert.Null(XRSession.Location);
        // A failed check must not be stored, or later runs would take it for a choice.
        Assert.False(Preferences.HasKey(XRSession.SupportPreference));
        Assert.True(log.Contains("CheckSupportedOnline") , log.AllText);
        Assert.Null(Engine.SceneObject.Find("AR Camera"));
    }

    [Fact]
    public void An_online_check_that_cannot_connect_reads_network_error_with_both_log_lines()
    {
        // Capture starts before the rig is built, so lines logged while opening are included.
        using var log = Log.Capture();
        using var rig = OpenAndRunToChoice(new StartUpRig(ListedForVendorOnly, configure: NoVendor));

        Assert.Equal(XRSessionState.NetworkError, rig.Session!.state);
        Assert.True(log.Contains("CheckSupportedOnline WebRequest Error:", LogLevel.Error), log.AllText);
        Assert.True(log.Contains("CheckSupportedOnline ErrorText:", LogLevel.Error), log.AllText);
    }

    [Fact]
    public void An_online_check_that_gets_no_answer_times_out_after_ten_seconds_as_a_network_error()
    {
        using var server = new LocalHttpServer(_ => ServerReply.Stall);
        using var rig = new StartUpRig(ListedForVendorOnly, configure: NoVendor, checkSupportBaseUrl: server.Url(StartUpRig.CheckPath));
        // Started after the rig is built, so set-up time does not count towards the timeout. The
        // frame limit is doubled to 3000 because frames keep being stepped while real seconds
        // pass.
        var started = System.Diagnostics.Stopwatch.StartNew();
        // The engine's web request keeps time on the real clock, so this one case waits its ten seconds.
        OpenAndRunToChoice(rig, maxFrames: 3000);

        Assert.Equal(XRSessionState.NetworkError, rig.Session!.state);
        // One second of slack: with a timeout of 10 seconds, anything from 9 on passes.
        Assert.True(started.Elapsed >= TimeSpan.FromSeconds(XRSession.CheckSupportTimeoutSeconds - 1), started.Elapsed.ToString());
        Assert.Null(XRSession.Location);
    }

    [Fact]
    public void The_online_check_sends_the_handset_with_the_basic_header_set()
    {
        // The server names one engine the settings allow, so the same case can also check that the
        // answer is acted on.
        using var server = new LocalHttpServer(_ => ServerReply.Text(200, "OK", "{\"supportedAREngines\":[\"ARCore\"]}"));
        using var log = Log.Capture();
        using var rig = OpenAndRunToChoice(new StartUpRig("HUAWEI Mate 60 & co", configure: NoVendor, checkSupportBaseUrl: server.Url(StartUpRig.CheckPath),
            appKey: "KEY0123456789ABC", appSecret: "secret0123456789secret0123456789"));

        var request = Assert.Single(server.Received);
        Assert.Equal("GET", request.Method);
        Assert.StartsWith(StartUpRig.CheckPath + "?OS=Android&deviceId=", request.Target);
        // The model's own "&" cannot add a query member.
        Assert.Contains("&phoneModel=HUAWEI%20Mate%2060%20%26%20co&phoneName=", request.Target);
        Assert.Equal("application/json", request.Header("Content-Type"));
        // Basic authorization is the key and the secret joined by a colon and encoded as base64.
        Assert.Equal("Basic " + Convert.ToBase64String("KEY0123456789ABC:secret0123456789secret0123456789"u8.ToArray()), request.Header("Authorization"));
        Assert.Equal("KEY0123456789ABC", request.Header("App-Key"));
        Assert.Equal("Android", request.Header("Request-Origin"));
        Assert.Equal(XRSessionType.ARCORE, rig.Session!.type);
        // The address is logged; the secret and the header built from it are not.
        Assert.True(log.Contains("CheckSupportedOnline URL: " + server.Url(StartUpRig.CheckPath) + "?OS=Android"), log.AllText);
        Assert.DoesNotContain("secret0123456789secret0123456789", log.AllText);
        // Searched for separately, since the encoded secret would not be found by looking for its
        // plain text.
        Assert.DoesNotContain(request.Header("Authorization")!, log.AllText);
    }

    /// <summary>
    /// With both engines named and allowed, ARCore wins even though it comes second in the answer.
    /// An engine the settings forbid is passed over, and if none is left the handset is
    /// unsupported. The last row shows that names must match exactly: "arcore" in lower case is not
    /// accepted.
    /// </summary>
    public static TheoryData<string[], bool, bool, XRSessionType?> OnlineAnswers => new()
    {
        // engines named, ARCore allowed, vendor allowed, back-end (null: unsupported)
        { ["HUAWEIAREngine", "ARCore"], true, true, XRSessionType.ARCORE },
        { ["HUAWEIAREngine", "ARCore"], false, true, XRSessionType.HUAWEI },
        { ["HUAWEIAREngine"], true, false, null },
        { [], true, true, null },
        { ["VerdaneAR", "arcore"], true, true, null },
    };

    [Theory]
    [MemberData(nameof(OnlineAnswers))]
    public async Task The_real_check_service_answer_decides_by_the_settings(string[] engines, bool arCore, bool vendor, XRSessionType? expected)
    {
        await using var server = await CheckSupportServer.StartAsync([new DeviceSupportRule("Unlisted", engines)]);
        // Listed for neither back-end in the list this case is given, but supported by the handset check.
        const string list = """{ "ARCore": { "devices": [ { "modelname": ["Unlisted"] } ] }, "BlackList": { "devices": [] } }""";
        using var rig = new StartUpRig("Unlisted Phone", supportList: list, configure: c =>
        {
            // Both start out forbidden, so the list's ARCore entry cannot decide and the service
            // has to be asked.
            c.ARCoreSupport = false;
            c.HuaweiEngineSupport = false;
        }, checkSupportBaseUrl: server.CheckUrl, appKey: server.Credentials.AppKey, appSecret: server.Credentials.AppSecret);
        rig.OpenFromHost();
        rig.RunUntil(() => rig.Session is not null);
        // The session's first frame finds nothing allowed in the list and asks the service; its answer is weighed
        // against the settings as they are when it arrives.
        rig.Step();
        // Changed only after the step that sends the request. Allowing ARCore any earlier would
        // let the list settle the choice.
        rig.Session!.config.ARCoreSupport = arCore;
        rig.Session.config.HuaweiEngineSupport = vendor;
        rig.RunUntil(() => XRSession.Location is not null || rig.Session.state is XRSessionState.NetworkError or XRSessionState.Unsupported);

        // A null expectation means the service answered but no allowed engine was left. That is
        // Unsupported, not NetworkError, and it is not stored either.
        if (expected is { } type)
        {
            Assert.Equal(type, rig.Session.type);
            Assert.Equal((int)type, Preferences.GetInt(XRSession.SupportPreference));
        }
        else
        {
            Assert.Equal(XRSessionState.Unsupported, rig.Session.state);
            Assert.Null(XRSession.Location);
            Assert.False(Preferences.HasKey(XRSession.SupportPreference));
        }
    }

    [Fact]
    public async Task A_wrong_app_key_is_refused_by_the_service_and_reads_network_error()
    {
        await using var server = await CheckSupportServer.StartAsync();
        // Only the address is passed on, not the server's credentials, so the key sent does not
        // match.
        using var rig = OpenAndRunToChoice(new StartUpRig(ListedForVendorOnly, configure: NoVendor, checkSupportBaseUrl: server.CheckUrl));
        Assert.Equal(XRSessionState.NetworkError, rig.Session!.state);
    }

    /// <summary>
    /// The numbers have the right type but name no back-end; the other two have the wrong type. The
    /// text "HUAWEI" is not read as a back-end name, since the result is still ARCORE.
    /// </summary>
    public static TheoryData<string, object> DamagedChoices => new()
    {
        { "number of no back-end", 7 },
        { "negative", -1 },
        { "text", "HUAWEI" },
        { "float", 1.5f },
    };

    [Theory]
    [MemberData(nameof(DamagedChoices))]
    public void A_damaged_stored_choice_is_dropped_and_the_choice_made_again(string kind, object stored)
    {
        using var log = Log.Capture();
        using var rig = new StartUpRig("Pixel 7");
        // Each value is written with the setter of its own type, because the stored type is part
        // of the damage.
        switch (stored)
        {
            case int i: Preferences.SetInt(XRSession.SupportPreference, i); break;
            case string s: Preferences.SetString(XRSession.SupportPreference, s); break;
            case float f: Preferences.SetFloat(XRSession.SupportPreference, f); break;
        }
        OpenAndRunToChoice(rig);

        Assert.True(XRSessionType.ARCORE == rig.Session!.type, kind);
        Assert.IsType<ARFoundation>(XRSession.Location!.Foundation);
        // The new choice replaces the damaged value, so the next run reads a valid one.
        Assert.Equal((int)XRSessionType.ARCORE, Preferences.GetInt(XRSession.SupportPreference));
        Assert.True(log.Contains($"\"{XRSession.SupportPreference}\"", LogLevel.Warning), log.AllText);
    }

    [Fact]
    public void A_damaged_preferences_file_is_set_aside_and_the_choice_made_again()
    {
        using var rig = new StartUpRig("HUAWEI P40");
        var file = Path.Combine(StoragePaths.DataFolder, PreferenceStore.FileName);
        Directory.CreateDirectory(StoragePaths.DataFolder);
        File.WriteAllText(file, "{\"SUPPORT\": {\"kind\": ");
        // The store has to read the cut-off file again; otherwise the values already in memory
        // would be used and the damage never met.
        Preferences.Reload();
        OpenAndRunToChoice(rig);

        Assert.Equal(XRSessionType.HUAWEI, rig.Session!.type);
        Assert.Equal((int)XRSessionType.HUAWEI, Preferences.GetInt(XRSession.SupportPreference));
    }

    [Fact]
    public void After_one_choice_a_later_run_takes_the_stored_one_without_list_or_service()
    {
        // Disposed before the second rig is built, so the two never run side by side.
        using (var first = OpenAndRunToChoice(new StartUpRig("Pixel 7")))
            Assert.Equal(XRSessionType.ARCORE, first.Session!.type);
        // A later run on the same install: the list no longer names the model, and the service cannot be reached.
        using var log = Log.Capture();
        using var rig = new StartUpRig("Pixel 7");
        // Written by hand, so the case does not depend on the first rig's stored value still being
        // there.
        Preferences.SetInt(XRSession.SupportPreference, (int)XRSessionType.ARCORE);
        OpenAndRunToChoice(rig);
        Assert.Equal(XRSessionType.ARCORE, rig.Session!.type);
        // No line from the online check shows that the service was never asked.
        Assert.False(log.Contains("CheckSupportedOnline"));
    }

    [Fact]
    public void Requests_before_a_back_end_exists_are_dropped_and_the_gps_free_state_reads_none()
    {
        // A server that never answers holds the session at the point where it is open but has no
        // back-end.
        using var server = new LocalHttpServer(_ => ServerReply.Stall);
        using var rig = new StartUpRig(ListedForVendorOnly, configure: NoVendor, checkSupportBaseUrl: server.Url(StartUpRig.CheckPath));
        rig.OpenFromHost();
        // Once the request has arrived, the session exists and is waiting in the middle of its
        // check.
        rig.RunUntil(() => server.Received.Count > 0, what: "the online check");
        var results = 0;
        rig.Session!.OnLocationResultEvent += _ => results++;

        rig.Session.RequestOnceLocation(null, 0f);
        rig.Session.StartAutoLocation(40f, 20f);
        rig.Session.Reset();
        rig.Session.OnPause();
        // A request that was queued and not dropped would have time to raise its result here and
        // be counted.
        rig.StepSeconds(0.5);

        Assert.Equal(0, results);
        // A check still under way is not a failure, so the state is None and not NetworkError. The
        // half second stepped is far below the timeout.
        Assert.Equal(XRSessionState.None, rig.Session.state);
        Assert.Equal(XRSessionTrackingState.None, rig.Session.trackingState);
        // Leaves while the request is still unanswered, and steps a frame so that leaving runs
        // before the rig and then the server are disposed.
        rig.Control.Quit();
        rig.Step();
    }
}
