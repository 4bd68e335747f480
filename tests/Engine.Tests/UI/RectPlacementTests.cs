/*
 * Checks that anchoredPosition and localPosition stay in step whichever one is written, and what
 * happens to each when the layout around them changes. The first tests use a bare parent and child
 * from the two builder helpers and read results without any canvas update. The later ones put
 * rects under a canvas, where forced updates and stepped frames must not disturb a position. The
 * last tests instantiate a small view template and compare its anchored positions, local positions
 * and screen corners.
 */
using Engine.Mathematics;
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>The anchored position and the local position of a rect transform stay two views of one place.</summary>
public class RectPlacementTests : UiScene
{
    private static RectTransform NewParent(Vector2 size, Vector2 pivot)
    {
        var parent = new SceneObject("Parent").AddComponent<RectTransform>();
        parent.sizeDelta = size;
        parent.pivot = pivot;
        return parent;
    }

    private static RectTransform NewChild(RectTransform parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, string name = "Child")
    {
        var child = new SceneObject(name).AddComponent<RectTransform>();
        // Parenting comes first with local values kept, and the anchors, pivot and size are then
        // written against the real parent.
        child.SetParent(parent, worldPositionStays: false);
        child.anchorMin = anchorMin;
        child.anchorMax = anchorMax;
        child.pivot = pivot;
        child.sizeDelta = new Vector2(60f, 40f);
        return child;
    }

    [Fact]
    public void Setting_the_anchored_position_moves_the_local_position_at_once_and_keeps_z()
    {
        var parent = NewParent(new Vector2(400f, 200f), new Vector2(0.5f, 0.5f));
        var child = NewChild(parent, new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(0f, 1f));
        // Only z matters here: x and y are replaced by the next assignment, while 7 has to survive
        // it.
        child.localPosition = new Vector3(0f, 0f, 7f);

        child.anchoredPosition = new Vector2(10f, -20f);

        // Anchored to the parent's top-left corner (-200, 100).
        Assert.Equal(new Vector3(-190f, 80f, 7f), child.localPosition);
        Assert.Equal(new Vector2(10f, -20f), child.anchoredPosition);
    }

    [Fact]
    public void Setting_the_local_position_gives_the_anchored_position_of_that_place()
    {
        var parent = NewParent(new Vector2(400f, 200f), new Vector2(0f, 0f));
        // The anchors cover x 100 to 300 and y 0 to 200 of the parent. A pivot of (0, 0.5) picks
        // the left edge and middle height of that span, so 30 - 100 = -70 and 40 - 100 = -60.
        var child = NewChild(parent, new Vector2(0.25f, 0f), new Vector2(0.75f, 1f), new Vector2(0f, 0.5f));

        child.localPosition = new Vector3(30f, 40f, 5f);

        // Parent rect (0, 0)–(400, 200); the reference is lerp(anchors, pivot) of it: (100, 100).
        Assert.Equal(-70f, child.anchoredPosition.x, 4);
        Assert.Equal(-60f, child.anchoredPosition.y, 4);
        Assert.Equal(new Vector3(30f, 40f, 5f), child.localPosition);
        Assert.Equal(new Vector2(30f, 40f), RectLayout.PivotInParent(child));
    }

    [Fact]
    public void World_position_set_on_a_rect_transform_is_read_back_as_its_anchored_position()
    {
        var parent = NewParent(new Vector2(400f, 200f), new Vector2(0.5f, 0.5f));
        // The parent is moved off the origin so that world and parent space differ; otherwise a
        // missing conversion would go unnoticed.
        parent.localPosition = new Vector3(1000f, 500f, 0f);
        var child = NewChild(parent, new Vector2(1f, 0f), new Vector2(1f, 0f), new Vector2(1f, 0f));

        child.position = new Vector3(1150f, 420f, 0f);

        // Bottom-right anchor at (200, -100) in the parent; the pivot is at (150, -80) there.
        Assert.Equal(-50f, child.anchoredPosition.x, 4);
        Assert.Equal(20f, child.anchoredPosition.y, 4);
    }

    [Fact]
    public void Layout_changes_keep_the_anchored_position_and_move_the_local_position()
    {
        var parent = NewParent(new Vector2(400f, 200f), new Vector2(0.5f, 0.5f));
        var child = NewChild(parent, Vector2.zero, Vector2.zero, Vector2.zero);
        child.anchoredPosition = new Vector2(10f, 20f);
        Assert.Equal(new Vector3(-190f, -80f, 0f), child.localPosition);

        // The bottom-left anchor moves from (-200, -100) to (-300, -150) in the parent's space,
        // and the offset (10, 20) is added to it again.
        parent.sizeDelta = new Vector2(600f, 300f);
        Assert.Equal(new Vector3(-290f, -130f, 0f), child.localPosition);

        // The parent's pivot is the origin of its local space, so putting it on the bottom-left
        // corner makes that corner (0, 0) and leaves just the offset.
        parent.pivot = Vector2.zero;
        Assert.Equal(new Vector3(10f, 20f, 0f), child.localPosition);

        // Both anchors move to the top-right corner, now at (600, 300).
        child.anchorMin = child.anchorMax = Vector2.one;
        Assert.Equal(new Vector3(610f, 320f, 0f), child.localPosition);

        // The anchors now stretch over the whole parent, so the centred pivot takes its reference
        // from the middle, (300, 150). Adding (10, 20) gives (310, 170).
        child.anchorMin = Vector2.zero;
        child.pivot = new Vector2(0.5f, 0.5f);
        Assert.Equal(new Vector3(310f, 170f, 0f), child.localPosition);
        Assert.Equal(new Vector2(10f, 20f), child.anchoredPosition);
    }

    [Fact]
    public void A_change_of_the_outer_rect_reaches_grandchildren_through_stretching_rects()
    {
        var parent = NewParent(new Vector2(400f, 200f), new Vector2(0.5f, 0.5f));
        var panel = NewChild(parent, Vector2.zero, Vector2.one, new Vector2(0.5f, 0.5f), "Panel");
        // Clears the 60 × 40 that the helper sets, so the panel matches its parent exactly. With
        // it left in, the panel would be 460 × 240 and the badge would start at (225, 115).
        panel.sizeDelta = Vector2.zero;
        var badge = NewChild(panel, Vector2.one, Vector2.one, Vector2.one, "Badge");
        badge.anchoredPosition = new Vector2(-5f, -5f);
        Assert.Equal(new Vector3(195f, 95f, 0f), badge.localPosition);

        // Only the outermost rect changes. The panel becomes 800 × 100 through its anchors, its
        // top-right corner moves to (400, 50), and the badge stays 5 inside it.
        parent.sizeDelta = new Vector2(800f, 100f);

        Assert.Equal(new Vector3(395f, 45f, 0f), badge.localPosition);
    }

    [Fact]
    public void A_hand_set_local_position_survives_the_canvas_layout()
    {
        var canvas = NewCanvas();
        var panel = Add<RectTransform>(canvas, "Panel", Vector2.zero, new Vector2(200f, 100f));
        panel.anchorMin = panel.anchorMax = Vector2.zero;
        panel.pivot = Vector2.zero;
        Canvas.ForceUpdateCanvases();

        // Written after a layout pass, so the frames and the second pass below have a chance to
        // overwrite it. The canvas's bottom-left corner is (-270, -480) locally, hence -100.1 +
        // 270 = 169.9 and 50.3 + 480 = 530.3.
        panel.localPosition = new Vector3(-100.1f, 50.3f, 0f);
        Host.StepFrames(3);
        Canvas.ForceUpdateCanvases();

        Assert.Equal(new Vector3(-100.1f, 50.3f, 0f), panel.localPosition);
        Assert.Equal(169.9f, panel.anchoredPosition.x, 3);
        Assert.Equal(530.3f, panel.anchoredPosition.y, 3);
        var corners = new Vector3[4];
        panel.GetWorldCorners(corners);
        AssertNear(new Vector3(169.9f, 530.3f, 0f), corners[0]);
        AssertNear(new Vector3(169.9f, 530.3f, 0f), panel.position);
    }

    [Fact]
    public void A_view_root_instantiated_under_a_canvas_and_put_at_local_zero_fills_its_anchors()
    {
        var canvas = NewCanvas();
        var template = ViewTemplate(rootOffset: new Vector2(25f, -40f));

        var view = (RectTransform)SceneObject.Instantiate(template, canvas.transform).transform;
        // The root's stretched anchors and centred pivot put its reference at the canvas centre,
        // so local zero also clears the template's (25, -40) offset.
        view.localPosition = Vector3.zero;
        Canvas.ForceUpdateCanvases();

        Assert.Equal(Vector3.zero, view.localPosition);
        Assert.Equal(Vector2.zero, view.anchoredPosition);
        var corners = new Vector3[4];
        view.GetWorldCorners(corners);
        AssertNear(new Vector3(0f, 0f, 0f), corners[0]);
        AssertNear(new Vector3(540f, 960f, 0f), corners[2]);
        var button = (RectTransform)view.Find("Button")!;
        button.GetWorldCorners(corners);
        // The button's top-left corner is measured from the view's own, at (0, 960): 20 to the
        // right and 30 down.
        AssertNear(new Vector3(20f, 930f, 0f), corners[1]);
    }

    [Fact]
    public void Instantiating_under_a_canvas_keeps_the_anchored_positions_of_the_template()
    {
        var canvas = NewCanvas();
        Canvas.ForceUpdateCanvases();
        var template = ViewTemplate(rootOffset: new Vector2(25f, -40f));

        var view = (RectTransform)SceneObject.Instantiate(template, canvas.transform).transform;
        Canvas.ForceUpdateCanvases();

        Assert.Equal(new Vector2(25f, -40f), view.anchoredPosition);
        AssertNear(new Vector3(25f, -40f, 0f), view.localPosition);
        var button = (RectTransform)view.Find("Button")!;
        Assert.Equal(new Vector2(20f, -30f), button.anchoredPosition);
        var corners = new Vector3[4];
        button.GetWorldCorners(corners);
        // The root's offset carries over to the button: 0 + 25 + 20 = 45 across and 960 - 40 - 30
        // = 890 up.
        AssertNear(new Vector3(45f, 890f, 0f), corners[1]);
    }

    [Fact]
    public void Instantiating_at_a_world_position_under_a_canvas_puts_the_pivot_there()
    {
        var canvas = NewCanvas();
        Canvas.ForceUpdateCanvases();
        var template = ViewTemplate(rootOffset: new Vector2(25f, -40f));
        var button = template.transform.Find("Button")!.sceneObject;

        // The given world position replaces the template's anchored (20, -30), while the anchors
        // and pivot still come from the template. The anchored position is worked out from them:
        // 200 - 960 = -760.
        var placed = (RectTransform)SceneObject.Instantiate(button, new Vector3(100f, 200f, 0f), Quaternion.identity, canvas.transform).transform;
        Canvas.ForceUpdateCanvases();

        AssertNear(new Vector3(100f, 200f, 0f), placed.position);
        // Anchored to the canvas's top-left corner (0, 960 on screen).
        Assert.Equal(100f, placed.anchoredPosition.x, 3);
        Assert.Equal(-760f, placed.anchoredPosition.y, 3);
    }

    /// <summary>A full-screen view root (stretched anchors) with a button anchored to its top-left corner.</summary>
    private static SceneObject ViewTemplate(Vector2 rootOffset)
    {
        var root = SceneObject.CreateTemplate("View");
        var rootRect = root.AddComponent<RectTransform>();
        rootRect.anchorMin = Vector2.zero;
        rootRect.anchorMax = Vector2.one;
        rootRect.sizeDelta = Vector2.zero;
        rootRect.anchoredPosition = rootOffset;

        var button = SceneObject.CreateTemplate("Button");
        var buttonRect = button.AddComponent<RectTransform>();
        buttonRect.SetParent(rootRect, worldPositionStays: false);
        // Anchor and pivot share the top-left corner, so the button's anchored position is the
        // offset between its top-left corner and the root's.
        buttonRect.anchorMin = buttonRect.anchorMax = new Vector2(0f, 1f);
        buttonRect.pivot = new Vector2(0f, 1f);
        buttonRect.sizeDelta = new Vector2(100f, 50f);
        buttonRect.anchoredPosition = new Vector2(20f, -30f);
        return root;
    }
}
