/*
 * Checks which graphic lies under a point and which object then gets the pointer events. Tests
 * build overlapping images around the screen centre and either ask the event system for the
 * topmost hit or tap and read the recorded events. Recorders made by the helper write to one
 * shared list, so the order across objects shows up. Coordinates are offsets from the centre, like
 * the positions given to the images.
 */
using Engine.Mathematics;
using Engine.UI;

namespace Engine.Tests.UI;

using Text = Engine.UI.Text;

public class HitTestingTests : UiScene
{
    private readonly List<string> _events = new();

    private RecordingTrigger Trigger(Component parent, string name, Vector2 center, Vector2 size)
    {
        var image = Add<Image>(parent, name, center, size);
        var trigger = image.sceneObject.AddComponent<RecordingTrigger>();
        // Replaces the recorder's own list with the shared one; this must happen before any input
        // is sent.
        trigger.Events = _events;
        return trigger;
    }

    /// <summary>
    /// Returns the name of the frontmost graphic at a screen point, relying on the hits being
    /// listed front to back, or null when nothing is hit.
    /// </summary>
    private string? TopHit(Vector2 at)
    {
        var hits = new List<Graphic>();
        EventSystem.current!.RaycastAll(at, hits);
        return hits.Count > 0 ? hits[0].name : null;
    }

    [Fact]
    public void Later_siblings_and_children_are_on_top()
    {
        var canvas = NewCanvas();
        var back = Trigger(canvas, "Back", Vector2.zero, new Vector2(200f, 200f));
        Trigger(back, "Child", Vector2.zero, new Vector2(50f, 50f));
        Trigger(canvas, "Front", new Vector2(80f, 0f), new Vector2(100f, 100f));

        // Front spans x from 30 to 130 and Back from -100 to 100, so both contain 90 and the later
        // sibling wins. Child spans only -25 to 25, which leaves Back alone at -90.
        Assert.Equal("Front", TopHit(Screen(90f, 0f)));
        Assert.Equal("Child", TopHit(Screen(0f, 0f)));
        Assert.Equal("Back", TopHit(Screen(-90f, 0f)));
        Assert.Null(TopHit(Screen(-150f, 0f)));
    }

    [Theory]
    [InlineData(0, 5, "High")]
    [InlineData(5, 0, "Low")]
    [InlineData(3, 3, "High")] // equal orders: the canvas enabled later is on top
    public void Canvases_stack_by_sorting_order(int lowOrder, int highOrder, string expected)
    {
        var low = NewCanvas("LowCanvas", lowOrder);
        Trigger(low, "Low", Vector2.zero, new Vector2(100f, 100f));
        var high = NewCanvas("HighCanvas", highOrder);
        Trigger(high, "High", Vector2.zero, new Vector2(100f, 100f));

        Assert.Equal(expected, TopHit(Screen(0f, 0f)));
    }

    [Fact]
    public void Graphics_that_are_not_raycast_targets_inactive_or_disabled_let_the_pointer_through()
    {
        var canvas = NewCanvas();
        Trigger(canvas, "Bottom", Vector2.zero, new Vector2(300f, 300f));
        var label = Add<Text>(canvas, "Label", Vector2.zero, new Vector2(300f, 300f));
        label.raycastTarget = false;
        var hidden = Trigger(canvas, "Hidden", Vector2.zero, new Vector2(300f, 300f));
        hidden.sceneObject.SetActive(false);
        var disabled = Add<Image>(canvas, "Disabled", Vector2.zero, new Vector2(300f, 300f));
        disabled.enabled = false;

        // Label, Hidden and Disabled all come after Bottom and cover the same area, so one of them
        // would be on top if it were not skipped.
        Assert.Equal("Bottom", TopHit(Screen(0f, 0f)));
        Assert.False(disabled.Raycast(Screen(1000f, 0f)));
    }

    [Fact]
    public void Events_go_to_the_nearest_ancestor_with_a_handler()
    {
        var canvas = NewCanvas();
        Trigger(canvas, "Panel", Vector2.zero, new Vector2(300f, 300f));
        var panel = canvas.transform.Find("Panel")!;
        Add<Image>(panel.GetComponent<RectTransform>()!, "Icon", Vector2.zero, new Vector2(40f, 40f));

        Tap(Screen(0f, 0f));

        // The tap hits Icon, which has no handler, so the events climb to Panel and are logged
        // under its name, once each.
        Assert.Equal(["Panel:down", "Panel:up", "Panel:click"], _events);
    }

    [Fact]
    public void A_pointer_over_a_control_is_over_the_ui_and_elsewhere_is_not()
    {
        var canvas = NewCanvas();
        Add<Image>(canvas, "Button", new Vector2(0f, -300f), new Vector2(200f, 80f));
        Assert.False(EventSystem.current!.IsPointerOverGameObject());

        UIInput.PointerMove(Screen(0f, -300f));
        // The answer is refreshed by the frame that handles the move, so each check needs a step
        // first.
        Host.StepFrame();
        Assert.True(EventSystem.current.IsPointerOverGameObject());

        UIInput.PointerMove(Screen(0f, 300f));
        Host.StepFrame();
        Assert.False(EventSystem.current.IsPointerOverGameObject());
    }

    [Fact]
    public void Rotated_graphics_are_hit_on_their_turned_rect()
    {
        var canvas = NewCanvas();
        var bar = Add<Image>(canvas, "Bar", Vector2.zero, new Vector2(200f, 20f));
        bar.rectTransform.localRotation = Quaternion.Euler(0f, 0f, 90f);

        // Turned by 90 degrees, the 200 by 20 bar is 20 wide and 200 tall. Ignoring the rotation
        // would swap both answers.
        Assert.True(bar.Raycast(Screen(0f, 90f)));
        Assert.False(bar.Raycast(Screen(90f, 0f)));
    }
}
