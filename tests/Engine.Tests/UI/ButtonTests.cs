/*
 * Drives a real button through queued pointer input and checks its clicks, selection state and
 * tint. The constructor puts one 200 by 80 image with a Button at the centre of a canvas and
 * counts clicks in a field that the tests read back. Pointer calls only queue input, so a test
 * must step the host before it looks at the result. Some tests add a recorder to the parent canvas
 * to see which events the button lets past.
 */
using Engine.Mathematics;
using Engine.UI;

namespace Engine.Tests.UI;

public class ButtonTests : UiScene
{
    private readonly Button _button;
    private readonly Image _image;
    private int _clicks;

    public ButtonTests()
    {
        var canvas = NewCanvas();
        _image = Add<Image>(canvas, "Send", Vector2.zero, new Vector2(200f, 80f));
        _button = _image.sceneObject.AddComponent<Button>();
        _button.onClick.AddListener(() => _clicks++);
    }

    [Fact]
    public void Press_and_release_over_the_button_clicks_once_in_the_frame_of_the_release()
    {
        UIInput.PointerDown(Screen(10f, 10f));
        Host.StepFrame();
        Assert.Equal(0, _clicks);
        Assert.Equal(SelectionState.Pressed, _button.currentSelectionState);

        UIInput.PointerUp(Screen(10f, 10f));
        Assert.Equal(0, _clicks); // queued until the input stage
        Host.StepFrame();

        Assert.Equal(1, _clicks);
    }

    /// <summary>
    /// Both cases queue press, move and release in one frame. The button reaches 100 px either side
    /// of its centre, so 150 lets go outside and 40 inside, yet neither clicks, because the parent
    /// has taken the drag.
    /// </summary>
    [Theory]
    [InlineData(150f)] // released outside
    [InlineData(40f)] // moved past the drag threshold, released inside
    public void Release_after_the_drag_took_over_does_not_click(float releaseX)
    {
        var panel = _image.transform.parent!.sceneObject.AddComponent<RecordingTrigger>();
        UIInput.PointerDown(Screen(0f, 0f));
        UIInput.PointerMove(Screen(releaseX, 0f));
        UIInput.PointerUp(Screen(releaseX, 0f));
        Host.StepFrame();

        Assert.Equal(0, _clicks);
        // The single move yields both begin and drag with the full delta. The press at the centre
        // is pixel 270,480, so a release at 40 ends at 310,480. No down is listed, as the button
        // took the press.
        Assert.Equal([$"Canvas:begin {releaseX:0},0 from 270,480", $"Canvas:drag {releaseX:0},0 dragging=True", $"Canvas:end at {270 + releaseX:0},480"], panel.Events);
        Assert.NotEqual(SelectionState.Pressed, _button.currentSelectionState);
    }

    [Fact]
    public void A_button_that_is_not_interactable_takes_the_press_but_does_not_click_or_pass_it_on()
    {
        var panel = _image.transform.parent!.sceneObject.AddComponent<RecordingTrigger>();
        _button.interactable = false;

        Tap(Screen(0f, 0f));

        Assert.Equal(0, _clicks);
        Assert.DoesNotContain(panel.Events, e => e.EndsWith(":click", StringComparison.Ordinal) || e.EndsWith(":down", StringComparison.Ordinal));
        Assert.Equal(SelectionState.Disabled, _button.currentSelectionState);
    }

    [Fact]
    public void A_disabled_button_lets_the_click_reach_its_parent()
    {
        var panel = _image.transform.parent!.sceneObject.AddComponent<RecordingTrigger>();
        // Switching the component off removes it as a handler, so the click climbs to the canvas.
        // With interactable set to false it would still absorb it.
        _button.enabled = false;

        Tap(Screen(0f, 0f));

        Assert.Equal(0, _clicks);
        Assert.Contains("Canvas:click", panel.Events);
    }

    [Fact]
    public void The_tint_follows_hover_press_and_the_interactable_switch()
    {
        var colors = new ColorBlock(Color.white, new Color(0.9f, 0.9f, 0.9f), new Color(0.5f, 0.5f, 0.5f), new Color(0.2f, 0.2f, 0.2f, 0.5f));
        _button.colors = colors;
        Assert.Equal(Color.white, _image.tintColor);

        UIInput.PointerMove(Screen(0f, 0f));
        Host.StepFrame();
        Assert.Equal(colors.highlightedColor, _image.tintColor);

        UIInput.PointerDown(Screen(0f, 0f));
        Host.StepFrame();
        Assert.Equal(colors.pressedColor, _image.tintColor);
        var drawn = new List<UIVertex>();
        _image.GetScreenVertices(drawn);
        // The image's own colour is white, so the vertices show the pressed tint alone.
        Assert.All(drawn, v => Assert.Equal((Color32)colors.pressedColor, v.color));

        UIInput.PointerUp(Screen(0f, 0f));
        Host.StepFrame();
        // The pointer still rests on the button after the release, so the tint returns to
        // highlighted and not to white.
        Assert.Equal(colors.highlightedColor, _image.tintColor);

        _button.interactable = false;
        // No frame is stepped here: the switch must recolour the image at once.
        Assert.Equal(colors.disabledColor, _image.tintColor);
        Assert.Equal(Color.white, _image.color); // the tint never changes the graphic's own colour
    }

    [Fact]
    public void Listeners_can_be_removed_and_a_clone_does_not_share_them()
    {
        var extra = 0;
        void Extra() => extra++;
        _button.onClick.AddListener(Extra);
        _button.onClick.RemoveListener(Extra);
        var clone = EngineObject.Instantiate(_button.transform.parent!.sceneObject);
        // The clone covers the same pixels, so it is sorted below to let the tap reach the
        // original button.
        clone.GetComponent<Canvas>()!.sortingOrder = -1;

        Tap(Screen(0f, 0f));

        Assert.Equal(1, _clicks);
        Assert.Equal(0, extra);
        Assert.Equal(0, clone.transform.Find("Send")!.GetComponent<Button>()!.onClick.listenerCount);
        _button.onClick.RemoveAllListeners();
        Tap(Screen(0f, 0f));
        Assert.Equal(1, _clicks);
    }
}
