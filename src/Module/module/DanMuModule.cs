using Engine;
using Engine.UI;
using Quolm.Common;
using Quolm.XRSession;
using SpatiaFrameWork;

namespace Script.Module.DanMu;

/// <summary>
/// Puts the comment-wall module into a running scene: its built-in templates, the UI root its views are made under,
/// and the host bridge that the host's messages reach.
/// </summary>
public static class DanMuModule
{
    public const string UiRootName = "UI_Root";

    /// <summary>Above the camera pictures, below the host's own screens (those start at 30000).</summary>
    public const int UiSortingOrder = 1000;

    public static ARSample_hevin Install(XRSessionConfig config, string? supportList = null)
    {
        XRSessionTemplates.Register(config, supportList);
        DanmuViewTemplate.Register();
        EnsureUiRoot();
        return ARSample_hevin.Instance;
    }

    public static UI_Root EnsureUiRoot()
    {
        var existing = new List<UI_Root>(1);
        EngineHost.Current?.Scene.FindComponents(existing);
        if (existing.Count > 0)
            return existing[0];
        var obj = new SceneObject(UiRootName);
        obj.AddComponent<RectTransform>();
        obj.AddComponent<Canvas>().sortingOrder = UiSortingOrder;
        obj.AddComponent<CanvasScaler>().referenceResolution = new Engine.Mathematics.Vector2(1080f, 1920f);
        return obj.AddComponent<UI_Root>();
    }
}
