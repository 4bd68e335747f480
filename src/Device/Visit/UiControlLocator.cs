using Engine;
using Engine.Mathematics;
using Engine.UI;

namespace Device.Visit;

/// <summary>Finds a UI control by its scene path ("Canvas/MainView/CaptureScreenBtn") and where it is on screen.</summary>
public static class UiControlLocator
{
    /// <summary>The active object at <paramref name="path"/>: the first segment names an active object, the rest is a child path below it.</summary>
    public static SceneObject Find(string path, string label)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        var slash = path.IndexOf('/');
        var rootName = slash < 0 ? path : path[..slash];
        var root = SceneObject.Find(rootName)
            ?? throw new VisitStepFailure($"{label}: no active object '{rootName}' for '{path}'.");
        var found = slash < 0 ? root.transform : root.transform.Find(path[(slash + 1)..]);
        if (found is null)
            throw new VisitStepFailure($"{label}: '{rootName}' has no child '{path[(slash + 1)..]}'.");
        if (!found.sceneObject.activeInHierarchy)
            throw new VisitStepFailure($"{label}: '{path}' is not active.");
        return found.sceneObject;
    }

    /// <summary>
    /// Whether some active object lies at <paramref name="path"/>, taking at each level every child of that name (not
    /// only the first): "DanmuController/Barrage/ModelAni/Particle01" holds while any comment shows its mark.
    /// </summary>
    public static bool AnyShown(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        var names = path.Split('/');
        return SceneObject.Find(names[0]) is { } root && AnyShownBelow(root.transform, names, 1);
    }

    private static bool AnyShownBelow(Transform node, string[] names, int level)
    {
        if (level == names.Length)
            return node.sceneObject.activeInHierarchy;
        for (var i = 0; i < node.childCount; i++)
        {
            var child = node.GetChild(i);
            if (child.sceneObject.name == names[level] && AnyShownBelow(child, names, level + 1))
                return true;
        }
        return false;
    }

    /// <summary>The screen point (pixels from the bottom-left) at the centre of the control's graphic.</summary>
    public static Vector2 ScreenCentre(string path, string label)
    {
        var control = Find(path, label);
        var graphic = control.GetComponent<Graphic>() ?? control.GetComponent<Selectable>()?.targetGraphic
            ?? throw new VisitStepFailure($"{label}: '{path}' has no graphic to tap.");
        // The same layout the pointer's ray cast will see.
        Canvas.ForceUpdateCanvases();
        var corners = new Vector3[4];
        graphic.rectTransform.GetWorldCorners(corners);
        return new Vector2((corners[0].x + corners[2].x) / 2f, (corners[0].y + corners[2].y) / 2f);
    }
}
