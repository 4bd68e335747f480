/*
 * Registers a builder for the view's template and, when it runs, assembles the panels in code.
 * Register draws on the sprites first, because the panel methods load them by name. Build
 * stretches the root over its parent and calls one method per panel, and later panels lie in front
 * of earlier ones, so the order of calls is part of the design. Object names and nesting form a
 * contract with DanmuView.OnInit, which finds them by path. Two placements are used: a Rect holds
 * fractions of the parent counted from its bottom-left, while pinned objects have an anchor point,
 * an offset and a size in units.
 */
using Engine;
using Engine.Mathematics;
using Engine.Rendering;
using Engine.UI;
using SpatiaFrameWork;

namespace Script.Module.DanMu;

/// <summary>
/// The built-in template "ui_view_danmuview": every panel of the module's screen at the paths the view looks up, in
/// the host app's look (white cards, blue accent, dark veils over the camera picture). Cards and buttons have a fixed
/// size in reference units and are pinned to a point of the screen, so they keep their shape in portrait, landscape
/// and any window size; only the veils stretch. Every panel starts hidden except the close button and the debug
/// corner.
/// </summary>
public static class DanmuViewTemplate
{
    public const string ScanHint = "请将手机对准街道，正在识别周围环境";
    public const string UnsupportedText = "当前设备不支持AR功能";
    /// <summary>
    /// Tells the user about 20 characters; the field's characterLimit in SendView holds the same
    /// number, so change both together.
    /// </summary>
    public const string InputPlaceholder = "请输入弹幕(最多20个字)";
    /// <summary>
    /// The two switch labels carry colour tags, which show as plain text unless the label has
    /// supportRichText on, as MainView sets it.
    /// </summary>
    public const string SwitchHideLabel = "<color=#666666>屏蔽</color>";
    public const string SwitchShowLabel = "<color=#FF9B1C>显示</color>";
    public const string NonComplianceText = "内容不合规，请修改后重新发送";
    public const string SavedPictureText = "图片已保存到相册";
    public const string DanmuNearbyText = "附近有弹幕墙，转动手机找一找";
    public const string DownloadProgressName = "DownloadProgress";

    /// <summary>Height of the send view's bottom sheet; the input field sits <see cref="DanmuView.INPUTPOSITION"/> below its middle.</summary>
    public const float SendSheetHeight = 1600f;
    /// <summary>
    /// This and the next two offsets are measured from the sheet's middle, which lies 800 above the
    /// screen's bottom, so -300 means 500 above it. Going down, the button covers -250 to -350, the
    /// slider -365 to -515, the field -516 to -636 and the colour row -660 to -780. Moving one of
    /// them needs a check against its neighbours.
    /// </summary>
    public const float SendButtonY = -300f;
    public const float SliderY = -440f;
    public const float ColorListY = -720f;
    /// <summary>
    /// Distance an arrow bobs. It is also the gap between the arrows' start positions, 120 for the
    /// left and 70 for the right, and those two values are the ends of the movement.
    /// </summary>
    public const float ArrowTravel = 50f;
    public const float ArrowInset = 70f;
    public const float ArrowSize = 110f;

    public static readonly Color Ink = new(0.13f, 0.13f, 0.15f, 1f);
    public static readonly Color Grey = new(0.4f, 0.4f, 0.45f, 1f);
    /// <summary>
    /// Veil darkens the bands behind the bottom controls, while the stronger Dim lies behind the
    /// full-screen dialogs.
    /// </summary>
    public static readonly Color Veil = new(0f, 0f, 0f, 0.35f);
    public static readonly Color Dim = new(0f, 0f, 0f, 0.55f);
    public static readonly Color Accent = new(0.16f, 0.45f, 0.95f, 1f);
    public static readonly Color Backdrop = new(0.96f, 0.96f, 0.97f, 1f);
    public static readonly Color Bubble = new(0.1f, 0.1f, 0.12f, 0.72f);
    public static readonly Color Glass = new(1f, 1f, 1f, 0.92f);

    /// <summary>
    /// Anchor points as fractions of the parent. With Bottom a positive y goes up from the lower
    /// edge; with Top a negative y goes down from the upper edge.
    /// </summary>
    private static readonly Vector2 Centre = new(0.5f, 0.5f);
    private static readonly Vector2 Bottom = new(0.5f, 0f);
    private static readonly Vector2 Top = new(0.5f, 1f);

    /// <summary>
    /// Repeated calls do not draw the sprites twice, as their own Register returns early after the
    /// first. Build is only handed over here, under the name derived from the DanmuView type.
    /// </summary>
    public static void Register()
    {
        DanmuViewSprites.Register();
        BuiltinResources.RegisterTemplate(ViewTemplateName.Of(typeof(DanmuView)), Build);
    }

    private static void Build(SceneObject root)
    {
        // Anchors at opposite corners with a zero sizeDelta make the root exactly as large as its
        // parent, so the fractions and edge anchors below refer to the whole screen.
        var rect = root.AddComponent<RectTransform>();
        rect.anchorMin = Vector2.zero;
        rect.anchorMax = Vector2.one;
        rect.sizeDelta = Vector2.zero;
        var view = root.transform;

        ScanView(view);
        MainView(view);
        SendView(view);
        LocationFailedView(view);
        NonCompliancePanel(view);
        ErrorViews(view);
        // Above every panel with a discover button, so it opens in front of the one it was opened from.
        DiscoverPanel(view);
        // Built after the discover panel, so the unsupported-device message also covers that one.
        UnsupportedPanel(view);
        DownloadProgress(view);
        // Below the street view's own back control, which stays at the top-left corner.
        UiBuilder.PinnedButton(view, "CloseBtn", "关闭", new Vector2(0f, 1f), new Vector2(110f, -230f), new Vector2(170f, 90f), Bubble, Color.white, 38);
        // Comes last so that the debug corner and its panel lie in front of everything else.
        DebugPanel(view);
    }

    /// <summary>
    /// How far the bundles being downloaded are: a thin bar and the percentage in a bubble at the top, over the
    /// scan view and the main view alike, hidden while nothing downloads.
    /// </summary>
    private static void DownloadProgress(Transform view)
    {
        // Sits 470 to 530 below the top edge, just under the main view's two hints, which end at
        // 450, so all three can show at once.
        var pill = UiBuilder.PinnedPanel(view, DownloadProgressName, Top, new Vector2(0f, -500f), new Vector2(460f, 60f), Bubble);
        pill.raycastTarget = false;
        // In the 460-wide bubble the track runs from 7% to 71%, about 294 units, and the text
        // takes 73% to 97%, so the two never touch.
        var track = UiBuilder.Panel(pill.transform, "Track", new Rect(0.07f, 0.42f, 0.64f, 0.16f), new Color(1f, 1f, 1f, 0.3f));
        track.raycastTarget = false;
        // Starts with no width, in agreement with the "0%" label. Its Rect is a fraction of the
        // track, so half done would be a width of 0.5.
        UiBuilder.Panel(track.transform, "Fill", new Rect(0f, 0f, 0f, 1f), Accent).raycastTarget = false;
        UiBuilder.Label(pill.transform, "Text", "0%", new Rect(0.73f, 0f, 0.24f, 1f), 32, Color.white);
        pill.sceneObject.SetActive(false);
    }

    private static void ScanView(Transform view)
    {
        var scan = UiBuilder.Area(view, "ARScanView", new Rect(0f, 0f, 1f, 1f));
        // Covers the lowest fifth of the screen, behind the hint text at 6% to 16%. It takes no
        // raycasts, so it does not catch presses meant for what lies behind.
        UiBuilder.Panel(scan, "BottomBand", new Rect(0f, 0f, 1f, 0.2f), Veil).raycastTarget = false;
        ScanFrame(scan);
        UiBuilder.Label(scan, "HintText", ScanHint, new Rect(0.06f, 0.06f, 0.88f, 0.1f), 44, Color.white);

        // The swinging phone over the street picture: the prop moves "phonepicture" and cycles the icon in "showpictore".
        var prop = UiBuilder.Pinned(scan, "ScanHint", Centre, new Vector2(0f, -120f), new Vector2(360f, 260f));
        // This name and the icon's come from MoveAndReplace, the component that works on them, so
        // they cannot drift apart.
        var phone = UiBuilder.PinnedPanel(prop, MoveAndReplace.PhonePictureName, Centre, Vector2.zero, new Vector2(120f, 210f), new Color(1f, 1f, 1f, 0.9f));
        phone.raycastTarget = false;
        UiBuilder.PinnedPanel(phone.transform, "Screen", Centre, new Vector2(0f, 4f), new Vector2(100f, 170f), new Color(0.2f, 0.3f, 0.42f, 0.95f)).raycastTarget = false;
        var icon = UiBuilder.PinnedPanel(prop, MoveAndReplace.ShowPictureName, Centre, new Vector2(0f, 200f), new Vector2(96f, 96f), Color.white);
        icon.raycastTarget = false;
        icon.sceneObject.SetActive(false);
        // Added once both pictures exist as children of the prop.
        prop.sceneObject.AddComponent<MoveAndReplace>();

        UiBuilder.RoundButton(scan, "DiscoverButton", "发现", new Vector2(1f, 0f), new Vector2(-120f, 290f), 150f, Glass, Ink, 36);
        scan.sceneObject.SetActive(false);
    }

    private static void MainView(Transform view)
    {
        var main = UiBuilder.Area(view, "MainView", new Rect(0f, 0f, 1f, 1f));
        UiBuilder.Panel(main, "BottomBand", new Rect(0f, 0f, 1f, 0f), Veil).raycastTarget = false;
        var band = main.Find("BottomBand") as RectTransform;
        // The band was made with no height, so the y given here is its full height, while x = 0
        // keeps it as wide as the screen. A fixed 330 holds the round buttons at any screen shape:
        // the shutter's ring reaches 195 + 102 = 297.
        band!.sizeDelta = new Vector2(0f, 330f);
        // With the pivot on the lower edge the band grows upwards from the screen's bottom; a
        // centred pivot would push half of it off the screen.
        band.pivot = new Vector2(0.5f, 0f);

        // The capture button: a white disc in a ring, the usual camera shutter.
        var capture = UiBuilder.RoundButton(main, "CaptureScreenBtn", string.Empty, Bottom, new Vector2(0f, 195f), 168f, Color.white, Ink);
        // The ring picture is drawn between radius 39 and 47 on 96 pixels. At 204 units that is
        // about 83 to 100 from the centre, which puts it around the rim of the 168-unit button.
        var ring = UiBuilder.PinnedPanel(capture.transform, "Ring", Centre, Vector2.zero, new Vector2(204f, 204f), Color.white);
        ring.sprite = BuiltinResources.Load<Sprite>(DanmuViewSprites.Ring);
        ring.raycastTarget = false;
        UiBuilder.Label(main, "CaptureCaption", "拍照", new Rect(0.35f, 0f, 0.3f, 0f), 32, Color.white);
        // Replaces the label's fractional area, which has no height, with a fixed box from 25 to
        // 75 above the bottom edge. That keeps it below the ring, which starts at 93.
        Pin(main.Find("CaptureCaption"), Bottom, new Vector2(0f, 50f), new Vector2(300f, 50f));

        RoundWithCaption(main, "CommentButton", "弹幕", new Vector2(-330f, 195f), Accent, Color.white);
        RoundWithCaption(main, "DiscoverButton", "发现", new Vector2(330f, 195f), Glass, Ink);

        // The comment bar above the comment button: post a comment, switch the comments off and on.
        var bar = UiBuilder.PinnedPanel(main, "CommentBar", Bottom, new Vector2(-230f, 420f), new Vector2(560f, 130f), Glass);
        // Across the 560-wide bar this button covers 20 to 310, the switch picture 332 to 408 and
        // its label 423 to 533. A longer caption or wider button has to fit between those.
        UiBuilder.PinnedButton(bar.transform, "SwitchSceneMsgBtn", "发弹幕", new Vector2(0f, 0.5f), new Vector2(165f, 0f), new Vector2(290f, 96f), Accent, Color.white, 38);
        var switchButton = UiBuilder.PinnedPanel(bar.transform, "SwitchDanmuButton", new Vector2(1f, 0.5f), new Vector2(-190f, 0f), new Vector2(76f, 76f), Grey);
        // The look for comments being shown, matching SwitchHideLabel. DanmuView.OnInit reads this
        // sprite back as its "hide" picture, so the starting sprite here matters beyond the first
        // frame.
        switchButton.sprite = BuiltinResources.Load<Sprite>(DanmuViewSprites.CloseDanmu);
        switchButton.sceneObject.AddComponent<Button>().targetGraphic = switchButton;
        var switchLabel = UiBuilder.Label(switchButton.transform, "Text", SwitchHideLabel, new Rect(0f, 0f, 1f, 1f), 38, Ink);
        // Anchored to the right edge of the switch picture, so the label stands beside it. As a
        // child of the switch it moves with it.
        Pin(switchLabel.transform, new Vector2(1f, 0.5f), new Vector2(70f, 0f), new Vector2(110f, 76f));
        switchLabel.supportRichText = true;

        // An empty holder of the same size as its button. The view looks up
        // "RelocateButton/Image", so the extra level has to stay.
        var relocate = UiBuilder.Pinned(main, "RelocateButton", new Vector2(1f, 1f), new Vector2(-150f, -110f), new Vector2(240f, 90f));
        UiBuilder.PinnedButton(relocate, "Image", "重新定位", Centre, Vector2.zero, new Vector2(240f, 90f), Bubble, Color.white, 36);

        // Covers 205 to 315 below the top edge, and the nearby-wall hint further down covers 350
        // to 450, so both can be visible together.
        var hint = UiBuilder.PinnedPanel(main, "HintImage", Top, new Vector2(0f, -260f), new Vector2(460f, 110f), Bubble);
        hint.raycastTarget = false;
        UiBuilder.Label(hint.transform, "Text", string.Empty, new Rect(0f, 0f, 1f, 1f), 42, Color.white);
        hint.sceneObject.SetActive(false);

        var spot = UiBuilder.PinnedPanel(main, "DanmuHint", Top, new Vector2(0f, -400f), new Vector2(720f, 100f), new Color(1f, 0.61f, 0.11f, 0.92f));
        spot.raycastTarget = false;
        UiBuilder.Label(spot.transform, "Text", DanmuNearbyText, new Rect(0f, 0f, 1f, 1f), 38, Color.white);
        spot.sceneObject.SetActive(false);

        // The arrows toward an off-screen wall bob between the right arrow's start x and the left one's (A < B). Both
        // positions count from the arrows' own screen edge; the right arrow's pivot lies beyond its left side, so the
        // same small positive x keeps it inside the right edge.
        Arrow(main, "LeftCursorImage", DanmuViewSprites.ArrowLeft, new Vector2(0f, 0.5f), new Vector2(0.5f, 0.5f), ArrowInset + ArrowTravel);
        // With a pivot of 2.6 widths the arrow starts 286 units left of its position. At x = 70 it
        // covers 216 to 106 units inside the right edge, and at x = 120 it covers 166 to 56, so it
        // stays on screen through the whole movement. The left arrow, pivoted at its middle,
        // covers 15 to 125 and 65 to 175.
        Arrow(main, "RightCursorImage", DanmuViewSprites.ArrowRight, new Vector2(1f, 0.5f), new Vector2(2.6f, 0.5f), ArrowInset);

        var tips = UiBuilder.PinnedPanel(main, "PicSavedTipsImage", Centre, new Vector2(0f, 0f), new Vector2(560f, 130f), Bubble);
        tips.raycastTarget = false;
        UiBuilder.Label(tips.transform, "Text", SavedPictureText, new Rect(0f, 0f, 1f, 1f), 42, Color.white);
        tips.sceneObject.SetActive(false);

        // The last child of the main view, so the white flash lies over its buttons and hints.
        // Without a raycast target it does not block them while it shows.
        var shutter = UiBuilder.Panel(main, "TakePicBGImg", new Rect(0f, 0f, 1f, 1f), new Color(1f, 1f, 1f, 0.7f));
        shutter.raycastTarget = false;
        shutter.sceneObject.SetActive(false);
        // Hides the whole view at once. The children keep their own flags, so those switched off
        // above stay off when the main view is shown.
        main.sceneObject.SetActive(false);
    }

    private static void SendView(Transform view)
    {
        // A bottom sheet: its middle sits SendSheetHeight / 2 above the screen's bottom, the controls below that middle.
        var sheet = UiBuilder.Pinned(view, "SendView", Bottom, new Vector2(0f, SendSheetHeight / 2f), new Vector2(0f, SendSheetHeight));
        // Turns the pinned point into anchors along the whole lower edge. Size and position are
        // set again afterwards because their meaning depends on the anchors: a width of 0 now
        // means as wide as the screen.
        sheet.anchorMin = new Vector2(0f, 0f);
        sheet.anchorMax = new Vector2(1f, 0f);
        sheet.sizeDelta = new Vector2(0f, SendSheetHeight);
        sheet.anchoredPosition = new Vector2(0f, SendSheetHeight / 2f);
        // The sheet itself is the (clear) surface the slide gesture is made on; the veil above it reaches the top of any screen.
        sheet.sceneObject.AddComponent<Image>().color = new Color(0f, 0f, 0f, 0.01f);
        var veil = UiBuilder.Area(sheet, "Veil", new Rect(0f, 0f, 1f, 1f));
        veil.pivot = new Vector2(0.5f, 0f);
        // The veil stretches with the sheet, so 4000 is added to the sheet's 1600 and gives 5600.
        // With its pivot at the bottom all the extra height goes upwards.
        veil.sizeDelta = new Vector2(0f, 4000f);
        veil.anchoredPosition = Vector2.zero;
        var veilImage = veil.sceneObject.AddComponent<Image>();
        veilImage.color = new Color(0f, 0f, 0f, 0.45f);
        // Lets presses through to the sheet's own image, where the slide gesture has to arrive.
        veilImage.raycastTarget = false;
        // The light card under the controls spans the sheet's width on any screen.
        var card = UiBuilder.PinnedPanel(sheet, "Card", Centre, new Vector2(0f, -540f), new Vector2(0f, 740f), Backdrop);
        // Same change from a point to a full-width strip as for the sheet. The card spans -170 to
        // -910 from the middle, so its lower 110 units hang below the screen's edge at -800 and no
        // gap can show there.
        card.rectTransform.anchorMin = new Vector2(0f, 0.5f);
        card.rectTransform.anchorMax = new Vector2(1f, 0.5f);
        card.rectTransform.sizeDelta = new Vector2(0f, 740f);
        card.rectTransform.anchoredPosition = new Vector2(0f, -540f);
        card.raycastTarget = false;

        var slider = UiBuilder.PinnedPanel(sheet, "slider", Centre, new Vector2(0f, SliderY), new Vector2(16f, 150f), new Color(0.16f, 0.45f, 0.95f, 0.35f));
        slider.raycastTarget = false;
        UiBuilder.Label(slider.transform, "Text", "上滑发送", new Rect(0f, 0f, 1f, 1f), 30, Grey);
        // The bar is only 16 wide, so its caption is moved out to the right, from 10 to 210 units
        // beyond the bar's edge.
        Pin(slider.transform.Find("Text"), new Vector2(1f, 0.5f), new Vector2(110f, 0f), new Vector2(200f, 60f));
        UiBuilder.PinnedButton(sheet, "SendMsgBtn", "发送", Centre, new Vector2(0f, SendButtonY), new Vector2(220f, 100f), Accent, Color.white, 40);

        // Centred 60 to the left to make room for the emoji button: the field covers -470 to 350
        // and the button 375 to 485.
        var field = UiBuilder.Input(sheet, "MsgInputField", InputPlaceholder, Centre, new Vector2(-60f, DanmuView.INPUTPOSITION), new Vector2(820f, 120f), 40);
        field.characterLimit = 20;
        // Typing is off until the field is made interactable, so a template shown as built does
        // not accept text.
        field.interactable = false;
        UiBuilder.PinnedButton(sheet, "EmojBtn", "表情", Centre, new Vector2(430f, DanmuView.INPUTPOSITION), new Vector2(110f, 110f), Color.white, Grey, 32);
        UiBuilder.PinnedButton(sheet, "CancleBtn", "取消", Centre, new Vector2(-420f, -240f), new Vector2(170f, 90f), Color.white, Ink, 38);

        // Swatches stand 150 apart, the first at 75. The width of 900 holds six, the last at 75 +
        // 5 × 150 = 825; a seventh at 975 would fall outside the row.
        var colours = UiBuilder.Pinned(sheet, "ColorList", Centre, new Vector2(0f, ColorListY), new Vector2(900f, 120f));
        for (var i = 0; i < ColorUtil.ColorCount; i++)
        {
            // Children are added in the order of the colour index and named by ColorUtil, so both
            // position and name lead back to the colour.
            var swatch = UiBuilder.PinnedPanel(colours, ColorUtil.GetColorName(i), new Vector2(0f, 0.5f), new Vector2(75f + i * 150f, 0f), new Vector2(96f, 96f), ColorUtil.GetColor(i));
            swatch.sprite = BuiltinResources.Load<Sprite>(DanmuViewSprites.Circle);
            swatch.sceneObject.AddComponent<Button>().targetGraphic = swatch;
            // At 124 units the ring's inner edge is about 50 from the centre and the swatch's disc
            // ends at 47, which leaves a thin gap between colour and mark.
            var mark = UiBuilder.PinnedPanel(swatch.transform, "Image", Centre, Vector2.zero, new Vector2(124f, 124f), Ink);
            mark.sprite = BuiltinResources.Load<Sprite>(DanmuViewSprites.Ring);
            // The mark lies over the swatch, so it must let presses through to the swatch's
            // button.
            mark.raycastTarget = false;
            mark.sceneObject.SetActive(false);
        }
        sheet.sceneObject.SetActive(false);
    }

    private static void LocationFailedView(Transform view)
    {
        var failed = UiBuilder.Panel(view, "LocationFailedView", new Rect(0f, 0f, 1f, 1f), Dim);
        var card = UiBuilder.PinnedPanel(failed.transform, "Card", Centre, new Vector2(0f, 20f), new Vector2(860f, 560f), Color.white).transform;
        UiBuilder.Label(card, "Title", "定位失败", new Rect(0.05f, 0.7f, 0.9f, 0.2f), 54, Ink);
        UiBuilder.Label(card, "Content", "请将手机对准街道两旁的建筑，再试一次", new Rect(0.05f, 0.48f, 0.9f, 0.2f), 38, Grey);
        // The three buttons are children of the panel, not of the card, because the view finds
        // them directly under "LocationFailedView". Being added after the card, they lie in front
        // of it.
        UiBuilder.PinnedButton(failed.transform, "ContinueBtn", "重新定位", Centre, new Vector2(0f, -40f), new Vector2(560f, 100f), Accent, Color.white, 42);
        // Two buttons of 270 at -145 and 145 leave a gap of 20 and together span 560, the width of
        // the button above.
        UiBuilder.PinnedButton(failed.transform, "discoverBth", "发现", Centre, new Vector2(-145f, -170f), new Vector2(270f, 90f), Color.white, Accent, 38);
        UiBuilder.PinnedButton(failed.transform, "quit", "退出", Centre, new Vector2(145f, -170f), new Vector2(270f, 90f), Color.white, Grey, 38);
        failed.sceneObject.SetActive(false);
    }

    private static void DiscoverPanel(Transform view)
    {
        var panel = UiBuilder.Panel(view, "DiscoverPanel", new Rect(0f, 0f, 1f, 1f), Dim);
        var recommend = UiBuilder.PinnedPanel(panel.transform, "recommend", Centre, Vector2.zero, new Vector2(900f, 1000f), Color.white);
        Page(recommend.transform, "发现 · 老街推荐", "沿着老街走一走，弹幕墙就在街边等你。", DiscoverPictures.Recommend);
        UiBuilder.PinnedButton(recommend.transform, "detail", "查看详情", Bottom, new Vector2(0f, 90f), new Vector2(400f, 100f), Accent, Color.white, 40);
        UiBuilder.PinnedButton(recommend.transform, "close", "✕", new Vector2(1f, 1f), new Vector2(-60f, -60f), new Vector2(90f, 90f), Color.white, Grey, 48);

        // Same size and place as the recommend page and added after it, so it covers that page
        // when shown. It starts hidden, so opening the panel as built shows the recommend page.
        // The name is also used by the button inside "recommend"; the paths tell them apart.
        var detail = UiBuilder.PinnedPanel(panel.transform, "detail", Centre, Vector2.zero, new Vector2(900f, 1000f), Color.white);
        Page(detail.transform, "活动详情", "对准街道定位后，弹幕墙出现在街边；点\"弹幕\"发一条，和其他游客一起留言。", DiscoverPictures.Detail);
        UiBuilder.PinnedButton(detail.transform, "back", "返回", new Vector2(0f, 1f), new Vector2(110f, -60f), new Vector2(170f, 90f), Color.white, Accent, 38);
        UiBuilder.PinnedButton(detail.transform, "close", "✕", new Vector2(1f, 1f), new Vector2(-60f, -60f), new Vector2(90f, 90f), Color.white, Grey, 48);
        detail.sceneObject.SetActive(false);
        panel.sceneObject.SetActive(false);
    }

    // A discover page: a title, the site's picture (loaded through the image cache when the panel opens) and a caption.
    private static void Page(Transform page, string title, string caption, string picture)
    {
        // On a page 1000 high the title takes 40 to 140 from the top, the picture frame 160 to 700
        // and the caption 700 to 830. The buttons at the bottom begin at 860.
        UiBuilder.Label(page, "Title", title, new Rect(0.05f, 0.86f, 0.9f, 0.1f), 50, Ink);
        // The picture keeps its width and takes the height of its aspect ratio once loaded, growing downwards from the top.
        var frame = UiBuilder.PinnedPanel(page, "Picture", Top, new Vector2(0f, -430f), new Vector2(540f, 540f), Backdrop);
        frame.raycastTarget = false;
        var image = UiBuilder.PinnedPanel(frame.transform, "Image", Top, Vector2.zero, new Vector2(540f, 540f), Color.white);
        // Moving the pivot to the top edge hangs the image from the top of the frame, so a change
        // of height moves only its lower edge. Pictures at least as wide as they are high stay
        // within the frame.
        image.rectTransform.pivot = new Vector2(0.5f, 1f);
        image.rectTransform.anchoredPosition = Vector2.zero;
        image.raycastTarget = false;
        var item = image.sceneObject.AddComponent<UI_Rule_Image_View>();
        // Tells the loader component which image to fill; DiscoverPicture, on the same object,
        // holds the address of the picture.
        item._image = image;
        image.sceneObject.AddComponent<DiscoverPicture>().address = picture;
        UiBuilder.Label(page, "Caption", caption, new Rect(0.08f, 0.17f, 0.84f, 0.13f), 36, Grey);
    }

    private static void NonCompliancePanel(Transform view)
    {
        var panel = UiBuilder.Panel(view, "SendContentNonCompliance", new Rect(0f, 0f, 1f, 1f), Dim);
        // The view reaches the confirm button through "PanelImage/Button", a nesting the
        // unsupported-device panel shares.
        var card = UiBuilder.PinnedPanel(panel.transform, "PanelImage", Centre, Vector2.zero, new Vector2(860f, 400f), Color.white);
        UiBuilder.Label(card.transform, "Text", NonComplianceText, new Rect(0.06f, 0.42f, 0.88f, 0.48f), 42, Ink);
        UiBuilder.PinnedButton(card.transform, "Button", "确定", Bottom, new Vector2(0f, 90f), new Vector2(360f, 100f), Accent, Color.white, 42);
        panel.sceneObject.SetActive(false);
    }

    private static void ErrorViews(Transform view)
    {
        // A common dark background for three separate cards. Each card has its own active flag and
        // the background has another, so showing one takes both, and the other two cards have to
        // be off.
        var errors = UiBuilder.Panel(view, "ErrorView", new Rect(0f, 0f, 1f, 1f), Dim);
        var common = UiBuilder.PinnedPanel(errors.transform, "CommonError", Centre, Vector2.zero, new Vector2(860f, 460f), Color.white);
        // Title and content start empty; the view keeps references to both so that one card can
        // serve different errors.
        UiBuilder.Label(common.transform, "Title", string.Empty, new Rect(0.05f, 0.66f, 0.9f, 0.22f), 52, Ink);
        UiBuilder.Label(common.transform, "Content", string.Empty, new Rect(0.05f, 0.44f, 0.9f, 0.2f), 40, Grey);
        UiBuilder.PinnedButton(common.transform, "DiscoverButton", "发现", Bottom, new Vector2(0f, 90f), new Vector2(360f, 100f), Accent, Color.white, 42);
        common.sceneObject.SetActive(false);

        // Has one level more than the other two cards: content and button lie under "Image", as
        // the view's lookup paths expect.
        var toast = UiBuilder.Pinned(errors.transform, "CommonOneBtnToast", Centre, Vector2.zero, new Vector2(860f, 380f));
        var toastImage = UiBuilder.Panel(toast, "Image", new Rect(0f, 0f, 1f, 1f), Color.white);
        UiBuilder.Label(toastImage.transform, "Content", string.Empty, new Rect(0.05f, 0.5f, 0.9f, 0.4f), 46, Ink);
        UiBuilder.PinnedButton(toastImage.transform, "Button", "确定", Bottom, new Vector2(0f, 90f), new Vector2(360f, 100f), Accent, Color.white, 42);
        toast.sceneObject.SetActive(false);

        var away = UiBuilder.PinnedPanel(errors.transform, "LocationError", Centre, Vector2.zero, new Vector2(860f, 460f), Color.white);
        UiBuilder.Label(away.transform, "Text", "您不在景区范围内", new Rect(0.05f, 0.5f, 0.9f, 0.3f), 48, Ink);
        UiBuilder.PinnedButton(away.transform, "DiscoverButton", "发现", Bottom, new Vector2(0f, 90f), new Vector2(360f, 100f), Accent, Color.white, 42);
        away.sceneObject.SetActive(false);
        errors.sceneObject.SetActive(false);
    }

    private static void UnsupportedPanel(Transform view)
    {
        var unsupported = UiBuilder.Panel(view, "DeviceUnSupportARPanel", new Rect(0f, 0f, 1f, 1f), Dim);
        var box = UiBuilder.PinnedPanel(unsupported.transform, "PanelImage", Centre, Vector2.zero, new Vector2(860f, 400f), Color.white);
        UiBuilder.Label(box.transform, "Text", UnsupportedText, new Rect(0.05f, 0.5f, 0.9f, 0.4f), 46, Ink);
        UiBuilder.PinnedButton(box.transform, "Button", "返回", Bottom, new Vector2(0f, 90f), new Vector2(360f, 100f), Accent, Color.white, 42);
        unsupported.sceneObject.SetActive(false);
    }

    // An almost invisible corner: five presses open the debug panel.
    private static void DebugPanel(Transform view)
    {
        // With its centre 40 units in from both edges, the 80-unit square fills the corner
        // exactly.
        var corner = UiBuilder.PinnedPanel(view, "Debug", new Vector2(1f, 0f), new Vector2(-40f, 40f), new Vector2(80f, 80f), new Color(1f, 1f, 1f, 0.02f));
        corner.sceneObject.AddComponent<Button>().targetGraphic = corner;

        // Measured from the top of the 1040-high panel, the title covers 20 to 100, the info text
        // 110 to 310, the actions 330 to 890 and the close button 924 to 1016.
        var panel = UiBuilder.PinnedPanel(view, "Panel", Centre, Vector2.zero, new Vector2(900f, 1040f), new Color(0.08f, 0.08f, 0.1f, 0.94f));
        UiBuilder.Label(panel.transform, "Title", "调试", Top, new Vector2(0f, -60f), new Vector2(800f, 80f), 46, Color.white);
        var info = UiBuilder.Label(panel.transform, "Info", string.Empty, Top, new Vector2(0f, -210f), new Vector2(800f, 200f), 32, new Color(0.75f, 0.9f, 0.75f, 1f));
        // Keeps the first line in place while more lines are added below it.
        info.alignment = TextAnchor.UpperLeft;
        var actions = UiBuilder.Pinned(panel.transform, "Actions", Top, new Vector2(0f, -610f), new Vector2(820f, 560f));
        for (var i = 0; i < DanmuDebugPanel.Actions.Length; i++)
        {
            // Fills two columns row by row: even indices go left, odd ones right, and the
            // whole-number division i / 2 gives the row. For i = 3 that is the right column at -50
            // - 110 = -160. Five rows, or ten actions, fit the area; a sixth row would reach down
            // to the close button.
            var (name, caption) = DanmuDebugPanel.Actions[i];
            UiBuilder.PinnedButton(actions, name, caption, new Vector2(i % 2 == 0 ? 0.25f : 0.75f, 1f), new Vector2(0f, -50f - i / 2 * 110f), new Vector2(390f, 92f),
                new Color(1f, 1f, 1f, 0.14f), Color.white, 34);
        }
        // On the view itself, so the arrow demo goes on after the panel is closed.
        var debug = view.sceneObject.AddComponent<DanmuDebugPanel>();
        // Hands the component its text label directly, so it needs no lookup by name.
        debug.info = info;
        UiBuilder.PinnedButton(panel.transform, "Button", "关闭", Bottom, new Vector2(0f, 70f), new Vector2(300f, 92f), Accent, Color.white, 40);
        panel.sceneObject.SetActive(false);
    }

    private static void RoundWithCaption(Transform main, string name, string caption, Vector2 position, Color color, Color captionColor)
    {
        var button = UiBuilder.RoundButton(main, name, caption, Bottom, position, 150f, color, captionColor, 38);
        // Relies on RoundButton having made a child "Text" with a Text component; without it,
        // building the template would throw here.
        button.transform.Find("Text")!.sceneObject.GetComponent<Text>()!.fontSize = 38;
    }

    private static void Arrow(Transform main, string name, string sprite, Vector2 anchor, Vector2 pivot, float x)
    {
        var arrow = UiBuilder.PinnedPanel(main, name, anchor, new Vector2(x, 0f), new Vector2(ArrowSize, ArrowSize), new Color(1f, 0.61f, 0.11f, 1f));
        // The position is set again after the pivot, so that x counts from the new pivot. The view
        // later reads this same x as the arrow's start.
        arrow.rectTransform.pivot = pivot;
        arrow.rectTransform.anchoredPosition = new Vector2(x, 0f);
        arrow.sprite = BuiltinResources.Load<Sprite>(sprite);
        arrow.raycastTarget = false;
        arrow.sceneObject.SetActive(false);
    }

    /// <summary>
    /// Gives an object laid out by fractions a fixed size at one point of its parent. The pivot is
    /// left as it was.
    /// </summary>
    private static void Pin(Transform? obj, Vector2 anchor, Vector2 position, Vector2 size)
    {
        // An object that is null or has no RectTransform is passed over silently, so a misspelt
        // name at the caller shows only as a label in the wrong place.
        if (obj is not RectTransform rect)
            return;
        // With both anchors on the same point, sizeDelta is the actual size and no longer an
        // addition to the parent's.
        rect.anchorMin = anchor;
        rect.anchorMax = anchor;
        rect.sizeDelta = size;
        rect.anchoredPosition = position;
    }

    // Four corner marks around the middle of the screen, where the street should be.
    private static void ScanFrame(Transform scan)
    {
        const float thickness = 0.006f;
        const float length = 0.12f;
        var (left, right, bottom, top) = (0.12f, 0.88f, 0.3f, 0.75f);
        // Areas are fractions of width and height, so an upright arm needs this factor to look as
        // long as a level one. On 1080 × 1920 the level arm is 0.12 × 1080 = 129.6 units and the
        // upright one 0.12 × 0.5625 × 1920 = 129.6. The factor 1.8 does the same for thickness,
        // about 11.7 against 11.5. Other screen shapes stretch the marks.
        var aspect = 1080f / 1920f;
        void Mark(string name, Rect area) => UiBuilder.Panel(scan, name, area, Color.white).raycastTarget = false;
        Mark("TopLeftH", new Rect(left, top - thickness, length, thickness));
        Mark("TopLeftV", new Rect(left, top - length * aspect, thickness * 1.8f, length * aspect));
        // A Rect starts at its lower-left corner, so marks on the right and top subtract their own
        // size to end on the frame: here x runs from 0.76 to 0.88.
        Mark("TopRightH", new Rect(right - length, top - thickness, length, thickness));
        Mark("TopRightV", new Rect(right - thickness * 1.8f, top - length * aspect, thickness * 1.8f, length * aspect));
        Mark("BottomLeftH", new Rect(left, bottom, length, thickness));
        Mark("BottomLeftV", new Rect(left, bottom, thickness * 1.8f, length * aspect));
        Mark("BottomRightH", new Rect(right - length, bottom, length, thickness));
        Mark("BottomRightV", new Rect(right - thickness * 1.8f, bottom, thickness * 1.8f, length * aspect));
    }
}
