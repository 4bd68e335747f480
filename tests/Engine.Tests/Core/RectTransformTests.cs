/*
 * Checks that a RectTransform can take over from an object's ordinary transform, and that its rect
 * follows from anchors, sizeDelta and pivot. The first test inspects the links to parent and child
 * after the swap; the second works out one stretched bar by numbers.
 */
using Engine.Mathematics;
using Engine.UI;

namespace Engine.Tests.Core;

public class RectTransformTests : HostedTest
{
    [Fact]
    public void Adding_a_RectTransform_replaces_the_transform_and_keeps_hierarchy_and_placement()
    {
        var parent = new SceneObject("Parent");
        var obj = new SceneObject("Obj");
        obj.transform.SetParent(parent.transform);
        obj.transform.localPosition = new Vector3(1f, 2f, 3f);
        var child = new SceneObject("Child");
        child.transform.SetParent(obj.transform);
        // Kept so the test can show that the replaced transform counts as absent afterwards; code
        // holding such a reference must fetch the transform again.
        var old = obj.transform;

        var rect = obj.AddComponent<RectTransform>();

        Assert.Same(rect, obj.transform);
        Assert.True(old.IsAbsent());
        Assert.Same(parent.transform, rect.parent);
        Assert.Same(rect, parent.transform.GetChild(0));
        // The child was attached to the old transform, so its parent link has to be moved to the
        // new one.
        Assert.Same(rect, child.transform.parent);
        Assert.Equal(new Vector3(1f, 2f, 3f), rect.localPosition);
    }

    [Fact]
    public void Rect_stretches_with_the_parent_between_the_anchors()
    {
        var canvas = new SceneObject("Canvas").AddComponent<RectTransform>();
        canvas.sizeDelta = new Vector2(1000f, 500f);
        var bar = new SceneObject("Bar").AddComponent<RectTransform>();
        bar.SetParent(canvas, worldPositionStays: false);
        bar.anchorMin = new Vector2(0f, 0f);
        bar.anchorMax = new Vector2(1f, 0f);
        bar.sizeDelta = new Vector2(-20f, 80f);
        bar.pivot = new Vector2(0.5f, 0f);
        // The anchors span the full parent width and no height, so the size is 1000 - 20 = 980 by
        // 0 + 80 = 80. The pivot then sets the origin: x = -0.5 * 980 = -490 and y = -0 * 80 = 0.
        Assert.Equal(new Rect(-490f, 0f, 980f, 80f), bar.rect);
    }
}
