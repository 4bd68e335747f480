using Engine.Mathematics;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>
/// The root of a UI tree. A root overlay canvas covers the screen: its rect is the screen size divided by
/// <see cref="scaleFactor"/>, and its space maps to screen pixels from the bottom-left. Canvases draw in
/// ascending <see cref="sortingOrder"/> (ties: enable order); inside one, graphics draw in hierarchy order,
/// so later siblings are on top. A canvas below another canvas is part of its tree.
/// </summary>
public sealed class Canvas : Behaviour
{
    private float _scaleFactor = 1f;

    public RenderMode renderMode { get; set; } = RenderMode.ScreenSpaceOverlay;

    public int sortingOrder { get; set; }

    /// <summary>Kept for content that names a camera; an overlay canvas does not use it.</summary>
    public Camera? worldCamera { get; set; }

    /// <summary>Canvas units to screen pixels: the scaler's value when an enabled <see cref="CanvasScaler"/> sits on the canvas.</summary>
    public float scaleFactor
    {
        get
        {
            var scaler = sceneObject.GetComponent<CanvasScaler>();
            return scaler is { enabled: true } ? scaler.ScaleFor(new Vector2(Screen.width, Screen.height)) : _scaleFactor;
        }
        set
        {
            if (!(value > 0f) || !float.IsFinite(value))
                throw new ArgumentOutOfRangeException(nameof(value), value, "the scale factor must be positive");
            _scaleFactor = value;
        }
    }

    /// <summary>No enabled canvas above this one.</summary>
    public bool isRootCanvas
    {
        get
        {
            for (var t = transform.parent; t is not null; t = t.parent)
            {
                if (t.sceneObject.GetComponent<Canvas>() is { enabled: true })
                    return false;
            }
            return true;
        }
    }

    /// <summary>The nearest root canvas (this one when it is a root).</summary>
    public Canvas rootCanvas
    {
        get
        {
            var root = this;
            for (var t = transform.parent; t is not null; t = t.parent)
            {
                if (t.sceneObject.GetComponent<Canvas>() is { enabled: true } above)
                    root = above;
            }
            return root;
        }
    }

    public RectTransform rectTransform => sceneObject.AddOrGetComponent<RectTransform>();

    /// <summary>The canvas's space to screen pixels: the pivot sits at its fraction of the screen.</summary>
    public Matrix4x4 CanvasToScreen()
    {
        var scale = scaleFactor;
        var pivot = transform is RectTransform rect ? rect.pivot : new Vector2(0.5f, 0.5f);
        var position = new Vector3(pivot.x * Screen.width, pivot.y * Screen.height, 0f);
        return Matrix4x4.TRS(position, Quaternion.identity, new Vector3(scale, scale, scale));
    }

    /// <summary>Sizes the canvas to the screen and writes the layout into the transforms below it.</summary>
    public void UpdateLayout()
    {
        if (!isRootCanvas)
            return;
        var rect = rectTransform;
        var scale = scaleFactor;
        rect.sizeDelta = new Vector2(Screen.width / scale, Screen.height / scale);
        rect.anchoredPosition = Vector2.zero;
        var toScreen = CanvasToScreen();
        rect.SetPositionAndRotation(toScreen.GetPosition(), Quaternion.identity);
        rect.localScale = new Vector3(scale, scale, scale);
        RectLayout.ApplyToTransforms(rect);
    }

    /// <summary>Active root canvases of <paramref name="scene"/>, bottom first, with their layout brought up to date.</summary>
    public static void GetCanvasesInDrawOrder(Scene scene, List<Canvas> results)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        foreach (var canvas in scene.Registry<Canvas>().Items)
        {
            if (canvas.isRootCanvas && canvas.renderMode == RenderMode.ScreenSpaceOverlay)
                results.Add(canvas);
        }
        // Insertion sort keeps enable order among equal sorting orders.
        for (var i = 1; i < results.Count; i++)
        {
            var item = results[i];
            var j = i - 1;
            while (j >= 0 && results[j].sortingOrder > item.sortingOrder)
            {
                results[j + 1] = results[j];
                j--;
            }
            results[j + 1] = item;
        }
        foreach (var canvas in results)
            canvas.UpdateLayout();
    }

    /// <summary>Brings the layout of every canvas of the running host's scene up to date.</summary>
    public static void ForceUpdateCanvases()
    {
        var host = EngineHost.Current;
        if (host is null)
            return;
        GetCanvasesInDrawOrder(host.Scene, new List<Canvas>());
    }

    /// <summary>The visible graphics of this canvas's tree, bottom first (hierarchy order, depth first).</summary>
    public void GetGraphicsInDrawOrder(List<Graphic> results)
    {
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        if (!isActiveAndEnabled)
            return;
        Collect(transform, results);
    }

    private static void Collect(Transform node, List<Graphic> results)
    {
        var owner = node.sceneObject;
        if (!owner.activeSelf)
            return;
        if (owner.GetComponent<Canvas>() is { enabled: false })
            return;
        foreach (var component in owner.components)
        {
            if (component is Graphic { enabled: true } graphic)
                results.Add(graphic);
        }
        for (var i = 0; i < node.childCount; i++)
            Collect(node.GetChild(i), results);
    }

    protected override void Awake() => _ = rectTransform;

    internal override void OnEnabledInScene(Scene scene) => scene.Registry<Canvas>().Add(this);

    internal override void OnDisabledInScene(Scene scene) => scene.Registry<Canvas>().Remove(this);
}
