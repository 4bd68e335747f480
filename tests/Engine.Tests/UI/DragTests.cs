/*
 * Follows drags from press to release and checks the order, deltas and positions of the events
 * they raise. The constructor places a 400 by 400 image with a recorder at the centre of the
 * screen, and the tests compare its log with exact strings. Each delta is measured from the
 * previous pointer position, while the threshold is measured from the press. The slider test lays
 * a second canvas on top, so that the slider receives the drag.
 */
using Engine.Mathematics;
using Engine.UI;

namespace Engine.Tests.UI;

public class DragTests : UiScene
{
    private readonly RecordingTrigger _trigger;

    public DragTests()
    {
        var canvas = NewCanvas();
        var view = Add<Image>(canvas, "SendView", Vector2.zero, new Vector2(400f, 400f));
        _trigger = view.sceneObject.AddComponent<RecordingTrigger>();
    }

    [Fact]
    public void A_drag_begins_past_the_threshold_and_reports_each_move_and_the_end()
    {
        UIInput.PointerDown(Screen(0f, 0f));
        Host.StepFrame();
        UIInput.PointerMove(Screen(0f, 6f)); // under the 10 px threshold
        Host.StepFrame();
        Assert.Equal(["SendView:down"], _trigger.Events);

        UIInput.PointerMove(Screen(0f, 31f));
        Host.StepFrame();
        UIInput.PointerMove(Screen(-5f, 56f));
        Host.StepFrame();
        UIInput.PointerUp(Screen(-5f, 56f));
        Host.StepFrame();

        // The begin delta is 25, not 31, since the pointer had already moved 6 px unnoticed. The
        // release is still over the view, which handles both press and drag, so a click follows
        // the up. The end is at 270 - 5, 480 + 56.
        Assert.Equal([
            "SendView:down",
            "SendView:begin 0,25 from 270,480",
            "SendView:drag 0,25 dragging=True",
            "SendView:drag -5,25 dragging=True",
            "SendView:up",
            "SendView:click",
            "SendView:end at 265,536",
        ], _trigger.Events);
    }

    [Fact]
    public void The_drag_stays_with_the_pressed_object_when_the_pointer_leaves_it()
    {
        UIInput.PointerDown(Screen(150f, 0f));
        UIInput.PointerMove(Screen(400f, 0f));
        UIInput.PointerMove(Screen(600f, 0f));
        UIInput.PointerUp(Screen(600f, 0f));
        Host.StepFrame();

        // Moves queued in one frame are not merged: 150 to 400 gives 250, then 400 to 600 gives
        // 200. The view ends 200 px from the centre, so the release brings an up but no click.
        Assert.Equal([
            "SendView:down",
            "SendView:begin 250,0 from 420,480",
            "SendView:drag 250,0 dragging=True",
            "SendView:drag 200,0 dragging=True",
            "SendView:up",
            "SendView:end at 870,480",
        ], _trigger.Events);
    }

    [Fact]
    public void The_threshold_can_be_changed()
    {
        EventSystem.current!.dragThreshold = 30f;
        UIInput.PointerDown(Screen(0f, 0f));
        UIInput.PointerMove(Screen(0f, 25f));
        Host.StepFrame();
        Assert.DoesNotContain(_trigger.Events, e => e.Contains("begin"));

        // Exactly 30 px from the press is enough to begin, though this last move adds only 5.
        UIInput.PointerMove(Screen(0f, 30f));
        Host.StepFrame();
        Assert.Contains("SendView:begin 0,5 from 270,480", _trigger.Events);
    }

    [Fact]
    public void A_slider_follows_the_pointer_and_rounds_to_whole_numbers()
    {
        var canvas = NewCanvas("Top", 1);
        var slider = Add<Slider>(canvas, "Volume", Vector2.zero, new Vector2(200f, 20f));
        slider.minValue = 0f;
        slider.maxValue = 10f;
        slider.wholeNumbers = true;
        var fill = Add<RectTransform>(slider, "Fill", Vector2.zero, Vector2.zero);
        slider.fillRect = fill;
        var values = new List<float>();
        slider.onValueChanged.AddListener(values.Add);
        // The slider needs a graphic on its object for the pointer to hit.
        slider.sceneObject.AddComponent<Image>();

        UIInput.PointerDown(Screen(-100f + 43f, 0f)); // 21.5 %
        UIInput.PointerMove(Screen(-100f + 180f, 0f)); // 90 %
        UIInput.PointerMove(Screen(500f, 0f)); // past the end
        UIInput.PointerUp(Screen(500f, 0f));
        Host.StepFrame();

        // The track runs from -100 to 100, so the press lies at 43/200 of it: 2.15, rounded to 2.
        // The move past the end is clamped to 10, and the release there reports no further change.
        Assert.Equal([2f, 9f, 10f], values);
        Assert.Equal(10f, slider.value);
        Assert.Equal(new Vector2(1f, 1f), fill.anchorMax);
        Assert.DoesNotContain(_trigger.Events, e => e.Contains("drag")); // the slider took the drag
    }
}
