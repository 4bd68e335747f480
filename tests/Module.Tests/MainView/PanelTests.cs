/*
 * Drives the view's panels by direct calls and by taps at the screen position of a control, then
 * checks which objects are visible and what their texts say. A tap hits whatever lies in front at
 * that point, so a covered or misplaced button makes a test fail. Shows asks whether an object is
 * visible together with its parents, while activeSelf reads the object's own flag; several tests
 * depend on that difference. Panels opened by a direct call usually get one frame before they are
 * tapped or checked.
 */
using Engine;
using Engine.UI;
using Device.Host.Activity;
using Script.Module.DanMu;

namespace Module.Tests.MainView;

/// <summary>Which panels show after which call or button, on the module's real template, pressed on screen.</summary>
public sealed class PanelTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so each one starts with a freshly
    /// opened module and no panel state carries over.
    /// </summary>
    private readonly MainViewRig _rig = new();

    public void Dispose() => _rig.Dispose();

    [Fact]
    public void After_init_only_the_scan_view_close_button_and_debug_corner_show_and_the_first_swatch_is_chosen()
    {
        var view = _rig.View;
        Assert.True(_rig.Shows("ARScanView"));
        Assert.True(_rig.Shows("CloseBtn"));
        Assert.True(_rig.Shows("Debug"));
        foreach (var hidden in new[] { "MainView", "SendView", "LocationFailedView", "DiscoverPanel", "SendContentNonCompliance", "ErrorView", "DeviceUnSupportARPanel", "Panel" })
            Assert.False(_rig.Shows(hidden), hidden + " starts hidden");
        Assert.Equal(0, view._ColorItemIndex);
        Assert.Equal(ColorUtil.GetColor(0), view.InputFieldImage!.color);
        // Each swatch has a child named Image that marks it as chosen; the array lists these flags
        // in order, so exactly the first of six may be true.
        var marks = Enumerable.Range(0, view.ColorList!.childCount).Select(i => view.ColorList.GetChild(i).Find("Image")!.sceneObject.activeSelf).ToArray();
        Assert.Equal([true, false, false, false, false, false], marks);
        Assert.NotNull(view._DanmuController);
        Assert.Same(view._DanmuController, view.DMObjRoot!.GetComponent<DanmuController>());
        Assert.Equal(DanmuView.INPUTPOSITION, view._SliderMoveDistance);
    }

    /// <summary>
    /// The fifth press opens the panel and sets the count back to 0 in the same handling, so the
    /// count reads 1, 2, 3, 4 and then 0.
    /// </summary>
    [Fact]
    public void Five_presses_on_the_debug_corner_open_the_debug_panel_and_the_count_starts_again()
    {
        for (var press = 1; press <= 4; press++)
        {
            _rig.Tap("Debug");
            Assert.False(_rig.Shows("Panel"), $"closed after {press} presses");
            Assert.Equal(press, _rig.View._CountDebug);
        }
        _rig.Tap("Debug");
        Assert.True(_rig.Shows("Panel"));
        Assert.Equal(0, _rig.View._CountDebug);

        _rig.Tap("Panel/Button");
        Assert.False(_rig.Shows("Panel"));
        // After closing, four presses must again fall one short; this would fail if opening had
        // left a count behind.
        for (var press = 0; press < 4; press++)
            _rig.Tap("Debug");
        Assert.False(_rig.Shows("Panel"), "four more presses are not enough again");
    }

    [Fact]
    public void Main_view_shows_its_buttons_and_clears_the_input()
    {
        // Old text is put in before the main view opens, so that the empty field at the end shows
        // it was cleared and not just never filled.
        _rig.View.InputField!.text = "旧的";
        _rig.ShowMainView();

        Assert.True(_rig.Shows("MainView"));
        Assert.True(_rig.Shows("MainView/CaptureScreenBtn"));
        Assert.True(_rig.Shows("MainView/CommentBar/SwitchSceneMsgBtn"));
        Assert.False(_rig.Shows("SendView"));
        Assert.Equal(string.Empty, _rig.View.InputField.text);
    }

    [Fact]
    public void The_comment_button_flips_the_comment_bar()
    {
        _rig.ShowMainView();
        // The test compares with the state found here, so it holds whether the bar starts open or
        // closed. The second tap must bring that state back.
        var shown = _rig.Shows("MainView/CommentBar");
        _rig.Tap("MainView/CommentButton");
        Assert.Equal(!shown, _rig.Shows("MainView/CommentBar"));
        _rig.Tap("MainView/CommentButton");
        Assert.Equal(shown, _rig.Shows("MainView/CommentBar"));
    }

    [Fact]
    public void Relocate_shows_the_locating_hint_and_disables_itself()
    {
        _rig.ShowMainView();
        // Taps the image inside the relocate button, since that is the part with the area to
        // press.
        _rig.Tap("MainView/RelocateButton/Image");

        Assert.True(_rig.Shows("MainView/HintImage"));
        Assert.Equal("正在定位", _rig.Child("MainView/HintImage/Text").GetComponent<Text>()!.text);
        Assert.False(_rig.View._RelocateBtn!.interactable);

        // The end of a location is played by hand through the view's setters, so the test does not
        // have to wait for a real answer.
        _rig.View.SetHintText("定位成功");
        _rig.View.SetRelocateBtnInteract(true);
        _rig.View.SetHintImage(false);
        Assert.Equal("定位成功", _rig.Child("MainView/HintImage/Text").GetComponent<Text>()!.text);
        Assert.True(_rig.View._RelocateBtn.interactable);
        Assert.False(_rig.Shows("MainView/HintImage"));
    }

    [Fact]
    public void The_wall_hint_shows_and_hides()
    {
        _rig.ShowMainView();
        _rig.View.ShowDanmuSpotHint();
        Assert.True(_rig.Shows("MainView/DanmuHint"));
        _rig.View.HideDanmuSpotHint();
        Assert.False(_rig.Shows("MainView/DanmuHint"));
    }

    /// <summary>
    /// The failed view takes the place of both the scan view and the close button, and continuing
    /// must bring the two back. The failure count starts again from 0, so earlier failures do not
    /// weigh on the new attempt.
    /// </summary>
    [Fact]
    public void Location_failed_view_continue_hides_it_and_locates_again_from_a_fresh_count()
    {
        _rig.View.ShowLocationFailedView();
        _rig.Step();
        Assert.True(_rig.Shows("LocationFailedView"));
        Assert.False(_rig.Shows("ARScanView"));
        Assert.False(_rig.Shows("CloseBtn"));

        // Opened before the tap so that the lines written by the button's handler are caught. They
        // show that the handler ran and went on to a manual location, which the panels alone would
        // not tell.
        using var log = Log.Capture(LogLevel.Info);
        _rig.Tap("LocationFailedView/ContinueBtn");

        Assert.False(_rig.Shows("LocationFailedView"));
        Assert.True(_rig.Shows("ARScanView"));
        Assert.True(_rig.Shows("CloseBtn"));
        Assert.Equal(0, _rig.Control.CurrentLocationCount);
        Assert.Contains(log.Entries, e => e.Text == "===OnContinuneBtnClick===");
        Assert.Contains(log.Entries, e => e.Text == "ManualLocation");
    }

    /// <summary>
    /// Paths of the buttons that end the module; the start of each path also tells the test which
    /// panel to open first. CloseBtn needs none, as it shows from the start.
    /// </summary>
    public static TheoryData<string> LeavingButtons => new()
    {
        "LocationFailedView/quit",
        "CloseBtn",
        "DeviceUnSupportARPanel/PanelImage/Button",
    };

    [Theory]
    [MemberData(nameof(LeavingButtons))]
    public void Leaving_buttons_destroy_the_view_and_hand_the_screen_back_to_the_host(string button)
    {
        if (button.StartsWith("LocationFailedView", StringComparison.Ordinal))
            _rig.View.ShowLocationFailedView();
        if (button.StartsWith("DeviceUnSupportARPanel", StringComparison.Ordinal))
            _rig.View.OpenDeviceUnSupportARPanel();
        _rig.Step();
        // Kept before the tap, because the control drops its view on leaving and the destroyed
        // object could no longer be reached through it.
        var root = _rig.View.Root!;

        _rig.Tap(button);
        // A few frames are given for the view to be destroyed and the host's screen to come back.
        _rig.Step(3);

        Assert.Null(_rig.Control.View);
        Assert.True(root.IsAbsent(), "the view's object is destroyed");
        Assert.Equal(HostScreen.Main, _rig.Rig.Host.Activity.Screen);
    }

    /// <summary>
    /// The first value selects the panel to bring up, the second is the button to tap in it.
    /// </summary>
    public static TheoryData<string, string> DiscoverOpeners => new()
    {
        { "scan view", "ARScanView/DiscoverButton" },
        { "main view", "MainView/DiscoverButton" },
        { "location failed", "LocationFailedView/discoverBth" },
        { "common error", "ErrorView/CommonError/DiscoverButton" },
        { "away from the site", "ErrorView/LocationError/DiscoverButton" },
    };

    [Theory]
    [MemberData(nameof(DiscoverOpeners))]
    public void Every_discover_button_opens_the_discover_panel_on_its_recommendation(string where, string button)
    {
        // The scan view has no case here because it already shows once the rig is built.
        switch (where)
        {
            case "main view": _rig.ShowMainView(); break;
            case "location failed": _rig.View.ShowLocationFailedView(); break;
            case "common error": _rig.View.ShowNetworkError(); break;
            case "away from the site": _rig.View.ShowLocationError(); break;
        }
        _rig.Step();
        _rig.Tap(button);

        Assert.True(_rig.Shows("DiscoverPanel"), where);
        Assert.True(_rig.Shows("DiscoverPanel/recommend"));
        Assert.False(_rig.Shows("DiscoverPanel/detail"));

        // It lies in front of the panel it was opened from: its close button takes the press.
        _rig.Tap("DiscoverPanel/recommend/close");
        Assert.False(_rig.Shows("DiscoverPanel"), where + ": closed by its own button");
    }

    /// <summary>
    /// Walks through both pages and closes the panel once from each of them.
    /// </summary>
    [Fact]
    public void Discover_pages_detail_back_and_close()
    {
        _rig.Tap("ARScanView/DiscoverButton");
        _rig.Tap("DiscoverPanel/recommend/detail");
        Assert.False(_rig.Shows("DiscoverPanel/recommend"));
        Assert.True(_rig.Shows("DiscoverPanel/detail"));

        _rig.Tap("DiscoverPanel/detail/back");
        Assert.True(_rig.Shows("DiscoverPanel/recommend"));
        Assert.False(_rig.Shows("DiscoverPanel/detail"));

        _rig.Tap("DiscoverPanel/recommend/close");
        Assert.False(_rig.Shows("DiscoverPanel"));

        // Closing from the detail page closes the whole panel; it opens on the recommendation next time.
        _rig.Tap("ARScanView/DiscoverButton");
        _rig.Tap("DiscoverPanel/recommend/detail");
        _rig.Tap("DiscoverPanel/detail/close");
        Assert.False(_rig.Shows("DiscoverPanel"));
        // With the panel closed, Shows would be false for both pages. Their own flags tell which
        // page comes up at the next opening.
        Assert.True(_rig.Child("DiscoverPanel/recommend").activeSelf);
        Assert.False(_rig.Child("DiscoverPanel/detail").activeSelf);
    }

    /// <summary>
    /// An address is set when a page is first shown and not when the view is built, so the detail
    /// picture must still have none while the recommendation is open. The test reads the address
    /// alone and does not wait for a picture to load.
    /// </summary>
    [Fact]
    public void Discover_pages_ask_the_image_cache_for_their_pictures_on_the_content_server_when_first_shown()
    {
        var recommend = _rig.Child("DiscoverPanel/recommend/Picture/Image").GetComponent<SpatiaFrameWork.UI_Rule_Image_View>()!;
        var detail = _rig.Child("DiscoverPanel/detail/Picture/Image").GetComponent<SpatiaFrameWork.UI_Rule_Image_View>()!;
        Assert.Null(recommend.CurrentUrl);

        _rig.Tap("ARScanView/DiscoverButton");
        Assert.Equal(DiscoverPictures.Address(DiscoverPictures.Recommend), recommend.CurrentUrl);
        Assert.StartsWith(Quolm.Common.ApiConfig.CONTENT_BASE_URL, recommend.CurrentUrl);
        Assert.Null(detail.CurrentUrl);

        _rig.Tap("DiscoverPanel/recommend/detail");
        Assert.Equal(DiscoverPictures.Address(DiscoverPictures.Detail), detail.CurrentUrl);
    }

    /// <summary>
    /// The columns are the kind of error, camera granted, location granted, title and text. A
    /// missing permission is named on its own, and with both missing one common text covers them.
    /// The network row does not use its two flags.
    /// </summary>
    public static TheoryData<string, bool, bool, string, string> ErrorTexts => new()
    {
        { "permissions", true, false, "无法开启定位功能", "请在系统设置中打开定位权限" },
        { "permissions", false, true, "无法开启相机功能", "请在系统设置中打开相机权限" },
        { "permissions", false, false, "无法开启相机及定位", "请在系统设置中打开权限" },
        { "network", true, true, "网络异常", "请检查你的网络设置" },
    };

    [Theory]
    [MemberData(nameof(ErrorTexts))]
    public void Error_views_show_the_common_error_with_its_texts(string which, bool camera, bool gps, string title, string content)
    {
        if (which == "network")
            _rig.View.ShowNetworkError();
        else
            _rig.View.ShowCameraAndGpsPermissionView(camera, gps);
        _rig.Step();

        Assert.True(_rig.Shows("ErrorView/CommonError"));
        Assert.False(_rig.Shows("ErrorView/CommonOneBtnToast"));
        Assert.Equal(title, _rig.View.CommonErrorTitle!.text);
        Assert.Equal(content, _rig.View.CommonErrorContent!.text);
    }

    /// <summary>
    /// With nothing missing the call must leave the error container closed and the title empty, so
    /// a caller may pass the permission state without checking it first.
    /// </summary>
    [Fact]
    public void With_both_permissions_granted_the_permission_view_shows_nothing()
    {
        _rig.View.ShowCameraAndGpsPermissionView(true, true);
        _rig.Step();
        Assert.False(_rig.Shows("ErrorView"));
        Assert.Equal(string.Empty, _rig.View.CommonErrorTitle!.text);
    }

    [Fact]
    public void An_accepted_comment_with_comments_switched_off_is_not_shown_and_nothing_throws()
    {
        _rig.ShowMainView();
        // Switches the comments off before one arrives.
        _rig.Tap("MainView/CommentBar/SwitchDanmuButton");
        using var log = Log.Capture(LogLevel.Warning);
        _rig.View.ShowOneComment("你好，老街", ColorUtil.GetColor("BLUE"));
        // The refused comment leaves a warning that begins with the method's name, and this is how
        // the test sees that the call took that path instead of failing silently.
        Assert.Contains(log.Entries, e => e.Text.StartsWith("ShowOneComment", StringComparison.Ordinal));
    }

    [Fact]
    public void Storage_toast_shows_alone_and_its_button_closes_the_error_views()
    {
        // The network error is opened first so that the toast has something to replace; without it
        // the check for a hidden common error would prove nothing.
        _rig.View.ShowNetworkError();
        _rig.View.ShowStorageToast();
        _rig.Step();
        Assert.True(_rig.Shows("ErrorView/CommonOneBtnToast"));
        Assert.False(_rig.Shows("ErrorView/CommonError"));
        Assert.Equal("请打开存储权限", _rig.View.CommonOneBtnToastContent!.text);

        _rig.Tap("ErrorView/CommonOneBtnToast/Image/Button");
        Assert.False(_rig.Shows("ErrorView"));
        // The container is already hidden, so the toast's own flag is checked to be sure it does
        // not return with the next error.
        Assert.False(_rig.Child("ErrorView/CommonOneBtnToast").activeSelf);
    }

    /// <summary>
    /// HideErrorView switches off the container but not the location error inside it. Any later
    /// call that shows the container therefore brings the location error back, even if it was meant
    /// to show another error. Code that changes the hiding must keep this in mind, as the test
    /// holds it fixed.
    /// </summary>
    [Fact]
    public void The_location_error_keeps_its_flag_and_shows_again_with_the_container()
    {
        _rig.View.ShowLocationError();
        _rig.Step();
        Assert.True(_rig.Shows("ErrorView/LocationError"));
        Assert.False(_rig.Shows("ARScanView"));

        _rig.View.HideErrorView();
        Assert.False(_rig.Shows("ErrorView/LocationError"));
        _rig.View.ShowNetworkError();
        Assert.True(_rig.Shows("ErrorView/LocationError"), "the location error comes back with the container");
    }

    /// <summary>
    /// The input must be cleared on opening, on the button and on the direct hide call. The field
    /// is therefore filled again before each of them, or a later check would pass on the emptiness
    /// left by an earlier one.
    /// </summary>
    [Fact]
    public void Non_compliance_panel_clears_the_input_keeps_the_template_text_without_content_and_closes_on_its_button()
    {
        var text = _rig.Child("SendContentNonCompliance/PanelImage/Text").GetComponent<Text>()!;
        _rig.View.InputField!.text = "坏话";
        // Null means that no text was supplied, so the panel keeps the wording of its template; a
        // string, as further down, replaces it.
        _rig.View.ShowSendContentNonComplianceView(null);
        _rig.Step();
        Assert.True(_rig.Shows("SendContentNonCompliance"));
        Assert.Equal(DanmuViewTemplate.NonComplianceText, text.text);
        Assert.Equal(string.Empty, _rig.View.InputField.text);

        _rig.View.InputField.text = "又一句";
        _rig.View.ShowSendContentNonComplianceView("评论含有不当内容");
        Assert.Equal("评论含有不当内容", text.text);
        Assert.Equal(string.Empty, _rig.View.InputField.text);

        _rig.View.InputField.text = "再一句";
        _rig.Tap("SendContentNonCompliance/PanelImage/Button");
        Assert.False(_rig.Shows("SendContentNonCompliance"));
        Assert.Equal(string.Empty, _rig.View.InputField.text);

        _rig.View.ShowSendContentNonComplianceView(null);
        // Filled after the panel opens, because opening clears the field and the hide call would
        // have nothing left to clear.
        _rig.View.InputField.text = "x";
        _rig.View.HidenSendContentNonComplianceViewj();
        Assert.False(_rig.Shows("SendContentNonCompliance"));
        Assert.Equal(string.Empty, _rig.View.InputField.text);
    }

    [Fact]
    public void Killing_the_view_destroys_the_row_controller()
    {
        // Fetched before the view is hidden, since the rig's View throws once the control has no
        // view.
        var rows = _rig.View.DMObjRoot!;
        _rig.Control.HideView();
        // Destruction is checked after two more frames, not directly after the call.
        _rig.Step(2);
        Assert.True(rows.IsAbsent());
    }
}
