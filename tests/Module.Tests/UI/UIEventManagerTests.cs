/*
 * Checks that UIEventManager passes pointer events on an object to its callbacks. The constructor
 * builds a 400 by 400 target in the middle of the screen, and the tests feed UIInput with
 * positions made by Screen, as offsets from that middle. Input takes effect when a frame is
 * stepped, so most tests step once after each pointer call and then compare the recorded calls as
 * a list, which checks their order as well.
 */
using Engine;
using Engine.Mathematics;
using Engine.UI;
using SpatiaFrameWork;

namespace Module.Tests.UI;

public sealed class UIEventManagerTests : IDisposable
{
    private readonly TestEngine _engine = new();
    private readonly SceneObject _target;

    public UIEventManagerTests()
    {
        var canvas = new SceneObject("Canvas").AddComponent<Canvas>();
        _target = new SceneObject("SendView");
        var rect = _target.AddComponent<RectTransform>();
        rect.SetParent(canvas.transform, worldPositionStays: false);
        // The target reaches 200 from its middle in each direction, so the drags of at most 50
        // used below begin and end on it.
        rect.sizeDelta = new Vector2(400f, 400f);
        _target.AddComponent<Image>();
    }

    public void Dispose() => _engine.Dispose();

    // The screen is 540 × 960 and the object sits in its middle.
    private static Vector2 Screen(float x, float y) => new(270f + x, 480f + y);

    [Fact]
    public void Get_adds_the_relay_once_and_returns_the_same_one_afterwards()
    {
        // The object has no relay yet, so the first call has to add one and the second has to find
        // it.
        var first = UIEventManager.Get(_target);
        var second = UIEventManager.Get(_target);

        Assert.Same(first, second);
        Assert.Single(_target.GetComponents<UIEventManager>());
    }

    [Fact]
    public void Press_and_drag_events_reach_the_callbacks_with_the_object_and_the_event_data()
    {
        var events = new List<string>();
        var relay = UIEventManager.Get(_target);
        relay.onPointDown += (obj, e) => events.Add($"{obj.name}:down {e.position.x:0},{e.position.y:0}");
        relay.onBeginDrag += (obj, e) => events.Add($"{obj.name}:begin {e.delta.y:0}");
        relay.onDrag += (obj, e) => events.Add($"{obj.name}:drag {e.delta.y:0}");
        relay.onEndDrag += (obj, e) => events.Add($"{obj.name}:end");

        // One frame per pointer call keeps the deltas apart. The move from 0 to 30 gives a begin
        // and a drag, both with delta 30. The move from 30 to 50 gives a drag of 20. The release
        // at the same place adds only the end.
        UIInput.PointerDown(Screen(0, 0));
        _engine.Host.StepFrame();
        UIInput.PointerMove(Screen(0, 30));
        _engine.Host.StepFrame();
        UIInput.PointerMove(Screen(0, 50));
        _engine.Host.StepFrame();
        UIInput.PointerUp(Screen(0, 50));
        _engine.Host.StepFrame();

        Assert.Equal(["SendView:down 270,480", "SendView:begin 30", "SendView:drag 30", "SendView:drag 20", "SendView:end"], events);
    }

    [Fact]
    public void Several_subscribers_are_called_in_the_order_they_subscribed()
    {
        var calls = new List<int>();
        var relay = UIEventManager.Get(_target);
        relay.onPointDown += (_, _) => calls.Add(1);
        // This subscription goes through a second Get on purpose: it reaches the same relay, so
        // both callbacks run, and the first one is not replaced.
        UIEventManager.Get(_target).onPointDown += (_, _) => calls.Add(2);

        UIInput.PointerDown(Screen(10, 10));
        _engine.Host.StepFrame();

        Assert.Equal([1, 2], calls);
    }

    [Fact]
    public void Without_subscribers_events_are_skipped_silently()
    {
        UIEventManager.Get(_target);
        // Captures from warning level up, starting after the relay was added, so that only lines
        // from handling the events could appear.
        using var log = Log.Capture(LogLevel.Warning);

        UIInput.PointerDown(Screen(0, 0));
        UIInput.PointerMove(Screen(0, 40));
        UIInput.PointerUp(Screen(0, 40));
        _engine.Host.StepFrame();

        Assert.Empty(log.Lines);
    }

    /// <summary>
    /// The pointer is released where it was pressed, so no drag begins, and without a begin there
    /// is no end either.
    /// </summary>
    [Fact]
    public void A_tap_relays_only_the_press()
    {
        var events = new List<string>();
        var relay = UIEventManager.Get(_target);
        relay.onPointDown += (_, _) => events.Add("down");
        relay.onBeginDrag += (_, _) => events.Add("begin");
        relay.onDrag += (_, _) => events.Add("drag");
        relay.onEndDrag += (_, _) => events.Add("end");

        UIInput.PointerDown(Screen(0, 0));
        _engine.Host.StepFrame();
        UIInput.PointerUp(Screen(0, 0));
        _engine.Host.StepFrame();

        Assert.Equal(["down"], events);
    }
}
