using Engine;
using Engine.Mathematics;
using Engine.UI;
using SpatiaFrameWork;

namespace Script.Module.DanMu;

/// <summary>
/// The built-in template "ui_view_danmuview": a full-screen view whose panels start hidden except the close button.
/// The scan view is transparent in the middle so the camera picture shows through it.
/// </summary>
public static class DanmuViewTemplate
{
    public const string ScanHint = "请将手机对准街道，正在识别周围环境";
    public const string UnsupportedText = "当前设备不支持AR功能";

    private static readonly Color Ink = new(0.13f, 0.13f, 0.15f, 1f);
    private static readonly Color Veil = new(0f, 0f, 0f, 0.35f);
    private static readonly Color Dim = new(0f, 0f, 0f, 0.55f);
    private static readonly Color Accent = new(0.16f, 0.45f, 0.95f, 1f);

    public static void Register() => BuiltinResources.RegisterTemplate(ViewTemplateName.Of(typeof(DanmuView)), Build);

    private static void Build(SceneObject root)
    {
        var rect = root.AddComponent<RectTransform>();
        rect.anchorMin = Vector2.zero;
        rect.anchorMax = Vector2.one;
        rect.sizeDelta = Vector2.zero;
        var view = root.transform;

        var scan = UiBuilder.Area(view, "ARScanView", new Rect(0f, 0f, 1f, 1f));
        UiBuilder.Panel(scan, "BottomBand", new Rect(0f, 0f, 1f, 0.2f), Veil).raycastTarget = false;
        ScanFrame(scan);
        UiBuilder.Label(scan, "HintText", ScanHint, new Rect(0.06f, 0.06f, 0.88f, 0.1f), 44, Color.white);
        scan.sceneObject.SetActive(false);

        var unsupported = UiBuilder.Panel(view, "DeviceUnSupportARPanel", new Rect(0f, 0f, 1f, 1f), Dim);
        var box = UiBuilder.Panel(unsupported.transform, "PanelImage", new Rect(0.1f, 0.4f, 0.8f, 0.2f), Color.white);
        UiBuilder.Label(box.transform, "Text", UnsupportedText, new Rect(0.05f, 0.45f, 0.9f, 0.45f), 46, Ink);
        UiBuilder.TextButton(box.transform, "Button", "返回", new Rect(0.3f, 0.1f, 0.4f, 0.28f), Accent, Color.white);
        unsupported.sceneObject.SetActive(false);

        var errors = UiBuilder.Area(view, "ErrorView", new Rect(0f, 0f, 1f, 1f));
        var common = UiBuilder.Panel(errors, "CommonError", new Rect(0.1f, 0.4f, 0.8f, 0.2f), Color.white);
        UiBuilder.Label(common.transform, "Title", string.Empty, new Rect(0.05f, 0.55f, 0.9f, 0.35f), 52, Ink);
        UiBuilder.Label(common.transform, "Content", string.Empty, new Rect(0.05f, 0.1f, 0.9f, 0.4f), 40, new Color(0.4f, 0.4f, 0.45f, 1f));
        common.sceneObject.SetActive(false);
        var toast = UiBuilder.Area(errors, "CommonOneBtnToast", new Rect(0.1f, 0.4f, 0.8f, 0.2f));
        var toastImage = UiBuilder.Panel(toast, "Image", new Rect(0f, 0f, 1f, 1f), Color.white);
        UiBuilder.Label(toastImage.transform, "Content", string.Empty, new Rect(0.05f, 0.45f, 0.9f, 0.45f), 44, Ink);
        UiBuilder.TextButton(toastImage.transform, "Button", "确定", new Rect(0.3f, 0.1f, 0.4f, 0.28f), Accent, Color.white);
        toast.sceneObject.SetActive(false);
        var away = UiBuilder.Panel(errors, "LocationError", new Rect(0.1f, 0.4f, 0.8f, 0.2f), Color.white);
        UiBuilder.Label(away.transform, "Text", "您不在景区范围内", new Rect(0.05f, 0.3f, 0.9f, 0.4f), 46, Ink);
        away.sceneObject.SetActive(false);
        errors.sceneObject.SetActive(false);

        UiBuilder.TextButton(view, "CloseBtn", "关闭", new Rect(0.03f, 0.925f, 0.22f, 0.055f), new Color(0.2f, 0.2f, 0.22f, 1f), Color.white, 40);
    }

    // Four corner marks around the middle of the screen, where the street should be.
    private static void ScanFrame(Transform scan)
    {
        const float thickness = 0.006f;
        const float length = 0.12f;
        var (left, right, bottom, top) = (0.12f, 0.88f, 0.3f, 0.75f);
        var aspect = 1080f / 1920f;
        void Mark(string name, Rect area) => UiBuilder.Panel(scan, name, area, Color.white).raycastTarget = false;
        Mark("TopLeftH", new Rect(left, top - thickness, length, thickness));
        Mark("TopLeftV", new Rect(left, top - length * aspect, thickness * 1.8f, length * aspect));
        Mark("TopRightH", new Rect(right - length, top - thickness, length, thickness));
        Mark("TopRightV", new Rect(right - thickness * 1.8f, top - length * aspect, thickness * 1.8f, length * aspect));
        Mark("BottomLeftH", new Rect(left, bottom, length, thickness));
        Mark("BottomLeftV", new Rect(left, bottom, thickness * 1.8f, length * aspect));
        Mark("BottomRightH", new Rect(right - length, bottom, length, thickness));
        Mark("BottomRightV", new Rect(right - thickness * 1.8f, bottom, thickness * 1.8f, length * aspect));
    }
}
