/*
 * Checks how a rect's anchors, pivot, anchored position and size delta turn into a place and size,
 * first in the parent's space and then in world space. The table of layouts feeds one theory that
 * builds a fresh parent and child for each row. The facts build scenes of their own to cover
 * scaled and rotated corners, positions after a forced canvas update, and resizing between
 * stretched anchors.
 */
using Engine.Mathematics;
using Engine.UI;

namespace Engine.Tests.UI;

public class RectLayoutTests : UiScene
{
    /// <summary>
    /// The size is the parent's span between the anchors plus sizeDelta, and the pivot lands at the
    /// anchor reference plus anchoredPosition. In the fourth row the span is 400 × 200, so a delta
    /// of -20 gives 380 × 180. In the fifth the height span is zero, so sizeDelta alone gives 30,
    /// and the bottom sits at -100 + 5 = -95.
    /// </summary>
    public static TheoryData<Vector2, Vector2, Vector2, Vector2, Vector2, Rect> Layouts => new()
    {
        // anchorMin, anchorMax, pivot, anchoredPosition, sizeDelta → rect in the parent's space (parent 400 × 200, pivot centre)
        { new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), new(0f, 0f), new(100f, 50f), new Rect(-50f, -25f, 100f, 50f) },
        { new(0f, 0f), new(0f, 0f), new(0f, 0f), new(10f, 20f), new(100f, 50f), new Rect(-190f, -80f, 100f, 50f) },
        { new(1f, 1f), new(1f, 1f), new(1f, 1f), new(-10f, -10f), new(100f, 50f), new Rect(90f, 40f, 100f, 50f) },
        { new(0f, 0f), new(1f, 1f), new(0.5f, 0.5f), new(0f, 0f), new(-20f, -20f), new Rect(-190f, -90f, 380f, 180f) },
        { new(0f, 0f), new(1f, 0f), new(0.5f, 0f), new(0f, 5f), new(0f, 30f), new Rect(-200f, -95f, 400f, 30f) },
        { new(0f, 1f), new(0f, 1f), new(0f, 1f), new(0f, 0f), new(60f, 40f), new Rect(-200f, 60f, 60f, 40f) },
        { new(0.25f, 0.5f), new(0.75f, 0.5f), new(0f, 0.5f), new(0f, 0f), new(0f, 40f), new Rect(-100f, -20f, 200f, 40f) },
    };

    [Theory]
    [MemberData(nameof(Layouts))]
    public void Anchors_pivot_and_offsets_place_the_rect_in_the_parent(Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 anchoredPosition, Vector2 sizeDelta, Rect expected)
    {
        var parent = new SceneObject("Parent").AddComponent<RectTransform>();
        parent.sizeDelta = new Vector2(400f, 200f);
        var child = new SceneObject("Child").AddComponent<RectTransform>();
        child.SetParent(parent, worldPositionStays: false);
        child.anchorMin = anchorMin;
        child.anchorMax = anchorMax;
        child.pivot = pivot;
        child.anchoredPosition = anchoredPosition;
        child.sizeDelta = sizeDelta;

        var actual = RectLayout.RectInParentSpace(child);

        Assert.Equal(expected.x, actual.x, 3);
        Assert.Equal(expected.y, actual.y, 3);
        Assert.Equal(expected.width, actual.width, 3);
        Assert.Equal(expected.height, actual.height, 3);
    }

    [Fact]
    public void World_corners_follow_scale_and_rotation_about_the_pivot()
    {
        var canvas = NewCanvas();
        var panel = Add<RectTransform>(canvas, "Panel", new Vector2(100f, 0f), new Vector2(200f, 100f));
        // Moving the pivot leaves the anchored position alone, so the pivot itself stays 100 right
        // of the canvas centre and the rect shifts around it.
        panel.pivot = new Vector2(0f, 0.5f);
        panel.localScale = new Vector3(0.5f, 2f, 1f);
        panel.localRotation = Quaternion.Euler(0f, 0f, 90f);
        var corners = new Vector3[4];

        panel.GetWorldCorners(corners);

        // Pivot at screen (370, 480); local x (0..200 × 0.5) turns to +y, local y (−50..50 × 2) turns to −x.
        AssertNear(new Vector3(470f, 480f, 0f), corners[0]);
        AssertNear(new Vector3(270f, 480f, 0f), corners[1]);
        AssertNear(new Vector3(270f, 580f, 0f), corners[2]);
        AssertNear(new Vector3(470f, 580f, 0f), corners[3]);
    }

    [Fact]
    public void Layout_is_written_to_the_transforms_so_world_positions_agree()
    {
        var canvas = NewCanvas();
        var panel = Add<RectTransform>(canvas, "Panel", new Vector2(0f, 0f), new Vector2(200f, 100f));
        // With both anchors on the canvas's bottom-left corner, which is the screen origin, the
        // anchored position equals the world position.
        panel.anchorMin = panel.anchorMax = Vector2.zero;
        panel.anchoredPosition = new Vector2(30f, 40f);

        Canvas.ForceUpdateCanvases();

        AssertNear(new Vector3(30f, 40f, 0f), panel.position);
    }

    [Fact]
    public void Setting_the_size_keeps_the_anchors()
    {
        var parent = new SceneObject("Parent").AddComponent<RectTransform>();
        parent.sizeDelta = new Vector2(400f, 200f);
        var child = new SceneObject("Child").AddComponent<RectTransform>();
        child.SetParent(parent, worldPositionStays: false);
        child.anchorMin = new Vector2(0.25f, 0f);
        child.anchorMax = new Vector2(0.75f, 1f);

        child.SetSizeWithCurrentAnchors(RectAxis.Horizontal, 260f);

        // The anchors span half of 400, which is 200, so a width of 260 leaves 60 for sizeDelta.
        Assert.Equal(60f, child.sizeDelta.x, 3);
        Assert.Equal(260f, child.rect.width, 3);
        Assert.Equal(new Vector2(0.25f, 0f), child.anchorMin);
    }
}
