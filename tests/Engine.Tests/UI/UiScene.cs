using Engine.Mathematics;
using Engine.Tests.Core;
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>A headless host with helpers to build canvases and controls (the screen is the 540 × 960 default).</summary>
public abstract class UiScene : HostedTest
{
    protected static Canvas NewCanvas(string name = "Canvas", int sortingOrder = 0)
    {
        var canvas = new SceneObject(name).AddComponent<Canvas>();
        canvas.sortingOrder = sortingOrder;
        return canvas;
    }

    /// <summary>A child with centred anchors, its pivot at <paramref name="center"/> from the parent's centre.</summary>
    protected static T Add<T>(Component parent, string name, Vector2 center, Vector2 size) where T : Component
    {
        var obj = new SceneObject(name);
        var rect = obj.AddComponent<RectTransform>();
        rect.SetParent(parent.transform, worldPositionStays: false);
        rect.anchoredPosition = center;
        rect.sizeDelta = size;
        return obj.AddOrGetComponent<T>();
    }

    /// <summary>Screen point of a canvas point given from the centre (the canvas is unscaled: 540 × 960).</summary>
    protected static Vector2 Screen(float x, float y) => new(270f + x, 480f + y);

    protected static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-3f)
        => Assert.True((expected - actual).magnitude < tolerance, $"expected {expected}, got {actual}");

    protected void Tap(Vector2 at)
    {
        UIInput.PointerDown(at);
        Host.StepFrame();
        UIInput.PointerUp(at);
        Host.StepFrame();
    }
}
