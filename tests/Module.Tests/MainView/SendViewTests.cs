/*
 * Exercises the comment input through simulated taps, typing and mouse drags, and reads the result
 * from the view's public state. Most tests open the send view first, and the slide tests use
 * TypeAComment and Drag to bring the field into a known state. Typed text and pointer moves are
 * each followed by a stepped frame before anything is checked. Whether a comment was sent is
 * judged by the gesture flags _IsSliderUp and _IsUpDownMove, which sending clears and a plain
 * release leaves alone.
 */
using Engine;
using Engine.Mathematics;
using Engine.UI;
using Device.Host.Activity;
using Script.Module.DanMu;

namespace Module.Tests.MainView;

/// <summary>The comment input: opening it, colours, the character filter, the switch and the slide-up gesture with the mouse.</summary>
public sealed class SendViewTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so no text, flag or colour carries
    /// over from one test to the next.
    /// </summary>
    private readonly MainViewRig _rig = new();

    public void Dispose() => _rig.Dispose();

    private DanmuView View => _rig.View;

    [Fact]
    public void Opening_the_send_view_swaps_it_for_the_main_view_focuses_the_field_and_opens_the_keyboard()
    {
        _rig.OpenSendView();

        Assert.True(_rig.Shows("SendView"));
        Assert.False(_rig.Shows("MainView"));
        Assert.False(_rig.Shows("CloseBtn"));
        Assert.True(_rig.Shows("SendView/CancleBtn"));
        Assert.True(_rig.Shows("SendView/SendMsgBtn"));
        Assert.True(View.InputField!.interactable);
        Assert.True(View.InputField.isFocused);
        var keyboard = EventSystem.current!.keyboard!;
        Assert.Equal(TouchKeyboard.Status.Visible, keyboard.status);
        Assert.Equal("请输入弹幕(最多20个字)", keyboard.textPlaceholder);
        Assert.Equal(20, keyboard.characterLimit);
        Assert.True(keyboard.multiline);
        Assert.False(keyboard.secure);
    }

    [Fact]
    public void Cancel_returns_to_the_main_view_and_keeps_the_typed_text()
    {
        _rig.OpenSendView();
        UIInput.TypeText("老街");
        _rig.Step();

        _rig.Tap("SendView/CancleBtn");

        Assert.True(_rig.Shows("MainView"));
        Assert.True(_rig.Shows("CloseBtn"));
        Assert.True(_rig.Shows("MainView/CaptureScreenBtn"));
        Assert.False(_rig.Shows("SendView"));
        Assert.False(View.InputField!.interactable);
        Assert.Equal("老街", View.InputField.text);
    }

    [Fact]
    public void Without_a_user_id_the_host_login_opens_and_the_send_view_stays_closed()
    {
        // Cleared before opening, since the id is what decides between the send view and the
        // host's login screen.
        _rig.Control._UserID = null;
        _rig.OpenSendView();
        _rig.Step(3);

        Assert.Equal(HostScreen.Login, _rig.Rig.Host.Activity.Screen);
        Assert.False(View.SendView!.activeSelf);
        Assert.True(View.MainViewObject!.activeSelf);
    }

    /// <summary>
    /// The typed text, then what the field must hold. The rows that come through unchanged guard
    /// against a filter that drops too much, such as full-width punctuation or the symbols of the
    /// last row.
    /// </summary>
    public static TheoryData<string, string> Typed => new()
    {
        { "你好，老街", "你好，老街" },
        { "abc 123!?", "abc 123!?" },
        // Outside the basic multilingual plane: both surrogate halves are dropped.
        { "好😀看", "好看" },
        { "🏮灯笼", "灯笼" },
        // Dingbats U+2702..U+27B0 are dropped, their neighbours are not.
        { "\u2701\u2702\u2764\u27B0\u27B1", "\u2701\u27B1" },
        { "☺★", "☺★" },
    };

    [Theory]
    [MemberData(nameof(Typed))]
    public void Typed_characters_pass_the_filter(string typed, string kept)
    {
        _rig.OpenSendView();
        UIInput.TypeText(typed);
        _rig.Step();

        Assert.Equal(kept, View.InputField!.text);
    }

    /// <summary>
    /// '\0' is the filter's answer for a refused character. The two surrogates are the halves of
    /// one emoji and are refused separately, since the filter sees one unit at a time. U+2702 and
    /// U+27B0 are the inclusive ends of the dropped range; U+2701 and U+27B1 lie just outside it.
    /// </summary>
    [Theory]
    [InlineData('a', 'a')]
    [InlineData('\uD83D', '\0')]
    [InlineData('\uDE00', '\0')]
    [InlineData('\u2701', '\u2701')]
    [InlineData('\u2702', '\0')]
    [InlineData('\u27B0', '\0')]
    [InlineData('\u27B1', '\u27B1')]
    public void The_filter_judges_each_unit_alone(char added, char inserted)
    {
        var filter = new InputFliter();
        Assert.Equal(inserted, filter.ValidateInput(added));
        // BEmoji has to say true for exactly those units that ValidateInput turns into '\0'.
        Assert.Equal(inserted == '\0', filter.BEmoji(added.ToString()));
        // The view's own handler must agree with the filter; position 2 is the end of the two
        // characters already there.
        Assert.Equal(inserted, View.OnValidateInput("前文", 2, added));
    }

    [Fact]
    public void A_swatch_pressed_marks_only_itself_and_tints_the_field()
    {
        _rig.OpenSendView();
        var list = View.ColorList!;
        // Goes from the last swatch to the first without resetting, so each round also proves that
        // the previous swatch lost its mark.
        for (var i = list.childCount - 1; i >= 0; i--)
        {
            _rig.Tap(list.GetChild(i).sceneObject);

            Assert.Equal(i, View._ColorItemIndex);
            Assert.Equal(ColorUtil.GetColor(i), View.InputFieldImage!.color);
            for (var j = 0; j < list.childCount; j++)
                Assert.Equal(i == j, list.GetChild(j).Find("Image")!.sceneObject.activeSelf);
        }
        // One swatch for each table colour; a surplus swatch would have an index outside the table
        // and tint the field red.
        Assert.Equal(ColorUtil.ColorCount, list.childCount);
        Assert.Equal("BLUE", ColorUtil.GetColorName(4));
    }

    [Fact]
    public void Switching_comments_off_and_on_recreates_the_row_controller_and_toggles_posting()
    {
        _rig.ShowMainView();
        var label = _rig.Child("MainView/CommentBar/SwitchDanmuButton/Text").GetComponent<Text>()!;
        var look = _rig.Child("MainView/CommentBar/SwitchDanmuButton").GetComponent<Image>()!;
        // The sprite and the row object are remembered before the first tap, so that the end of
        // the test can tell the same sprite from a newly made object.
        var onSprite = look.sprite;
        var first = View.DMObjRoot!;
        Assert.Equal(DanmuViewTemplate.SwitchHideLabel, label.text);

        _rig.Tap("MainView/CommentBar/SwitchDanmuButton");
        _rig.Step();
        // The local still holds a C# reference to the destroyed object, so the check asks IsAbsent
        // and not for null.
        Assert.True(first.IsAbsent(), "the row controller is destroyed with its object");
        Assert.Null(View._DanmuController);
        Assert.Equal("<color=#FF9B1C>显示</color>", label.text);
        Assert.Same(BuiltinResources.Load<Engine.Rendering.Sprite>(DanmuViewSprites.OpenDanmu), look.sprite);
        Assert.False(View.OpenSendButton!.interactable);

        // Opened before the second tap, because the message looked for at the end is logged while
        // the comments are switched back on.
        using var log = Log.Capture(LogLevel.Info);
        _rig.Tap("MainView/CommentBar/SwitchDanmuButton");
        Assert.NotNull(View._DanmuController);
        Assert.False(View.DMObjRoot.IsAbsent());
        Assert.NotSame(first, View.DMObjRoot);
        Assert.Equal("<color=#666666>屏蔽</color>", label.text);
        Assert.Same(onSprite, look.sprite);
        Assert.True(View.OpenSendButton.interactable);
        // The controller was asked to re-feed the wall; with no wall placed it says so and starts nothing.
        Assert.Contains(log.Entries, e => e.Text == "danmu wall, poi is null, not starting");
    }

    // The sheet above its controls, where a finger starts the slide: screen pixels from the bottom-left.
    private static readonly Vector2 DragStart = new(270f, 480f);

    /// <summary>Presses on the send view, then moves <paramref name="moves"/> times by <paramref name="step"/> pixels; each move is one drag event.</summary>
    private void Drag(int moves, float step, bool release)
    {
        // Carries the running position, so each move is relative to the one before and the release
        // happens where the last move ended.
        var at = DragStart;
        UIInput.PointerDown(at);
        _rig.Step();
        for (var i = 0; i < moves; i++)
        {
            at += new Vector2(0f, step);
            UIInput.PointerMove(at);
            _rig.Step();
        }
        // Without a release the gesture stays open, which lets a test read the field halfway
        // through a slide.
        if (release)
        {
            UIInput.PointerUp(at);
            _rig.Step();
        }
    }

    /// <summary>
    /// Precondition of the slide tests: a press that finds no text does not start the gesture.
    /// </summary>
    private void TypeAComment()
    {
        _rig.OpenSendView();
        UIInput.TypeText("你好，老街");
        _rig.Step();
    }

    [Fact]
    public void Each_upward_drag_event_lifts_the_field_25_units_and_shrinks_it_by_0_035()
    {
        TypeAComment();
        Drag(10, 20f, release: false);

        Assert.True(View._IsSliderUp);
        Assert.True(View._IsUpDownMove);
        // The lift goes by events and not by pixels: ten moves of 20 pixels are 200 pixels, yet
        // the field rises 250 units, from -576 to -326. The scale falls likewise from 1 to 1 - 10
        // × 0.035 = 0.65.
        Assert.Equal(-576f + 10 * 25f, View.InputRect!.anchoredPosition.y, 3);
        Assert.Equal(0.65f, View.InputRect.localScale.x, 3);
        Assert.Equal(0.65f, View.InputRect.localScale.y, 3);
        // Keeps step with the field's height and so ends on the same -326.
        Assert.Equal(-326f, View._SliderMoveDistance, 3);
    }

    [Fact]
    public void Sliding_up_far_enough_sends_and_puts_the_field_back()
    {
        TypeAComment();
        var start = View.InputRect!.anchoredPosition;

        // 15 events: scale 1 - 15 × 0.035 = 0.475 ≤ half the send button's, height -201 above the button's -300.
        Drag(15, 20f, release: true);

        // Both flags down is the evidence that the comment was sent; the position and scale below
        // would also return after a release without sending.
        Assert.False(View._IsSliderUp);
        Assert.False(View._IsUpDownMove);
        Assert.Equal(start, View.InputRect.anchoredPosition);
        Assert.Equal(1f, View.InputRect.localScale.x);
        Assert.Equal(DanmuView.INPUTPOSITION, View._SliderMoveDistance);
        Assert.True(_rig.Shows("CloseBtn"));
    }

    [Fact]
    public void Releasing_below_the_send_button_puts_the_field_back_without_sending()
    {
        TypeAComment();
        var start = View.InputRect!.anchoredPosition;
        // Four events lift the field to -576 + 100 = -476, still under the button's -300, and
        // shrink it only to 0.86.
        Drag(4, 20f, release: true);

        Assert.Equal(start, View.InputRect.anchoredPosition);
        Assert.Equal(1f, View.InputRect.localScale.x);
        Assert.Equal(1f, View._Scale);
        Assert.True(View._IsSliderUp, "only sending clears the flags");
    }

    [Fact]
    public void Dragging_back_down_lowers_and_grows_the_field_again()
    {
        TypeAComment();
        var at = DragStart;
        UIInput.PointerDown(at);
        _rig.Step();
        for (var i = 0; i < 4; i++)
        {
            at += new Vector2(0f, 20f);
            UIInput.PointerMove(at);
            _rig.Step();
        }
        // One move back from the last position is one downward event, undoing a single step:
        // height -476 - 25 = -501, scale 0.86 + 0.035 = 0.895.
        UIInput.PointerMove(at - new Vector2(0f, 20f));
        _rig.Step();

        Assert.Equal(-576f + 4 * 25f - 25f, View.InputRect!.anchoredPosition.y, 3);
        Assert.Equal(1f - 4 * 0.035f + 0.035f, View.InputRect.localScale.x, 3);
    }

    [Fact]
    public void A_slide_with_an_empty_field_does_nothing()
    {
        _rig.OpenSendView();
        var start = View.InputRect!.anchoredPosition;
        // The same slide that sends a typed comment, so the empty field is the only difference.
        Drag(15, 20f, release: true);

        Assert.False(View._IsSliderUp, "the press found no text");
        Assert.Equal(start, View.InputRect.anchoredPosition);
        Assert.Equal(1f, View.InputRect.localScale.x);
    }

    [Fact]
    public void A_drag_that_starts_downwards_does_not_move_the_field()
    {
        TypeAComment();
        var start = View.InputRect!.anchoredPosition;
        // The press on a field with text already raises _IsSliderUp; _IsUpDownMove stays false
        // because no upward move follows.
        Drag(6, -20f, release: false);

        Assert.True(View._IsSliderUp);
        Assert.False(View._IsUpDownMove);
        Assert.Equal(start, View.InputRect.anchoredPosition);
        Assert.Equal(1f, View.InputRect.localScale.x);
    }

    [Fact]
    public void Sending_is_ignored_with_an_empty_field_or_with_comments_switched_off()
    {
        // Only a comment that is really sent clears the gesture flags.
        _rig.OpenSendView();
        // Raised by hand as a marker, as no slide takes place here; if it is still up after the
        // tap, nothing was sent.
        View._IsSliderUp = true;
        _rig.Tap("SendView/SendMsgBtn");
        Assert.True(View._IsSliderUp, "empty field: nothing sent");

        UIInput.TypeText("你好");
        _rig.Step();
        // Text is present now, so only the missing controller can hold the comment back. Setting
        // it to null gives the same state as the switch button leaves.
        View._DanmuController!.Destroy();
        View._DanmuController = null;
        _rig.Tap("SendView/SendMsgBtn");
        Assert.True(View._IsSliderUp, "comments switched off: nothing sent");
    }

    [Fact]
    public void The_send_button_sends_a_typed_comment()
    {
        _rig.OpenSendView();
        UIInput.TypeText("你好");
        _rig.Step();
        // Raised by hand so that the tap has something to clear.
        View._IsSliderUp = true;
        View._IsUpDownMove = true;

        _rig.Tap("SendView/SendMsgBtn");

        Assert.False(View._IsSliderUp);
        Assert.False(View._IsUpDownMove);
        // The close button is hidden while the send view is open, so its return shows that the
        // input was closed.
        Assert.True(_rig.Shows("CloseBtn"));
    }
}
