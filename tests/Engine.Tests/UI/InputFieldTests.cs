/*
 * Exercises a text field from focus through typing to the end of the edit, including the touch
 * keyboard that can drive it. The constructor builds a field with its text and placeholder, plus a
 * button far above it that serves as somewhere else to press. Two lists collect the change and
 * end-edit callbacks. Typed text and keys are queued and take effect when the host steps, which
 * the two helpers do. The field accepts them only while focused, so tests first tap it or activate
 * it.
 */
using Engine.Mathematics;
using Engine.UI;

namespace Engine.Tests.UI;

using Text = Engine.UI.Text;

public class InputFieldTests : UiScene
{
    private readonly InputField _field;
    private readonly Text _shown;
    private readonly Text _placeholder;
    private readonly List<string> _changes = new();
    private readonly List<string> _endEdits = new();

    public InputFieldTests()
    {
        var canvas = NewCanvas();
        var background = Add<Image>(canvas, "MsgInputField", new Vector2(0f, -300f), new Vector2(400f, 80f));
        _field = background.sceneObject.AddComponent<InputField>();
        _shown = Add<Text>(background, "Text", Vector2.zero, new Vector2(380f, 60f));
        _placeholder = Add<Text>(background, "Placeholder", Vector2.zero, new Vector2(380f, 60f));
        _placeholder.text = "请输入弹幕";
        _field.textComponent = _shown;
        _field.placeholder = _placeholder;
        _field.onValueChanged.AddListener(_changes.Add);
        _field.onEndEdit.AddListener(_endEdits.Add);
        // The image gives this button a graphic that a press can hit, well away from the field.
        Add<Button>(canvas, "Elsewhere", new Vector2(0f, 300f), new Vector2(100f, 100f)).sceneObject.AddComponent<Image>();
    }

    private void Type(string text)
    {
        UIInput.TypeText(text);
        Host.StepFrame();
    }

    private void Key(UIKey key)
    {
        UIInput.KeyPress(key);
        Host.StepFrame();
    }

    [Fact]
    public void Typing_goes_nowhere_until_the_field_is_pressed()
    {
        Type("abc");
        Assert.Equal("", _field.text);

        Tap(Screen(0f, -300f));
        Assert.True(_field.isFocused);
        Type("abc");

        Assert.Equal("abc", _field.text);
        Assert.Equal("abc", _shown.text);
        // Three characters typed in one go raise a single change with the final text.
        Assert.Equal(["abc"], _changes);
    }

    [Fact]
    public void The_character_limit_stops_typing_and_truncates_set_text()
    {
        // The limit guards both ways in: typing stops after five characters, and a longer assigned
        // string is cut to its first five.
        _field.characterLimit = 5;
        _field.ActivateInputField();
        Type("你好世界!!!");
        Assert.Equal("你好世界!", _field.text);

        _field.text = "1234567";
        Assert.Equal("12345", _field.text);
    }

    [Fact]
    public void A_validator_sees_text_and_caret_and_can_replace_or_reject_characters()
    {
        var seen = new List<(string, int, char)>();
        _field.onValidateInput = (text, index, added) =>
        {
            seen.Add((text, index, added));
            // Returning the null character rejects the input; any other result is inserted in
            // place of what was typed.
            return added == '#' ? '\0' : added == 'x' ? 'X' : added;
        };
        _field.ActivateInputField();

        Type("a#x");

        Assert.Equal("aX", _field.text);
        // The index is the caret before insertion. It is still 1 for 'x', because the rejected '#'
        // neither changed the text nor moved the caret.
        Assert.Equal([("", 0, 'a'), ("a", 1, '#'), ("a", 1, 'x')], seen);
    }

    [Fact]
    public void Backspace_removes_whole_characters_before_the_caret()
    {
        _field.ActivateInputField();
        // The emoji is a surrogate pair, two char values in a C# string. One Backspace must remove
        // both, or half a character would stay behind.
        Type("ab😀");
        Key(UIKey.Backspace);
        Assert.Equal("ab", _field.text);
        // Puts the caret between a and b, so the next Backspace removes a and leaves the caret at
        // 0.
        Key(UIKey.LeftArrow);
        Key(UIKey.Backspace);
        Assert.Equal("b", _field.text);
        Key(UIKey.Backspace); // nothing before the caret
        Assert.Equal("b", _field.text);
        Assert.Equal(0, _field.caretPosition);
    }

    [Fact]
    public void The_placeholder_shows_only_while_the_text_is_empty()
    {
        Assert.True(_placeholder.enabled);
        _field.ActivateInputField();
        Type("a");
        Assert.False(_placeholder.enabled);
        Key(UIKey.Backspace);
        Assert.True(_placeholder.enabled);
        _field.text = "set";
        Assert.False(_placeholder.enabled);
        var drawn = new List<Graphic>();
        _field.GetComponentInParent<Canvas>()!.GetGraphicsInDrawOrder(drawn);
        // Hiding works by disabling the component, which also takes it out of the canvas's draw
        // list.
        Assert.DoesNotContain(_placeholder, drawn);
    }

    [Theory]
    [InlineData(UIKey.Enter, "hi", "hi")]
    [InlineData(UIKey.Escape, "", "")] // cancel restores the text the edit started with
    public void Enter_submits_and_escape_cancels(UIKey key, string expectedText, string expectedEndEdit)
    {
        _field.ActivateInputField();
        Type("hi");
        Key(key);

        Assert.False(_field.isFocused);
        Assert.Equal(expectedText, _field.text);
        // Escape still reports an end of edit, but with the restored text, here the empty string.
        // Either key drops focus, so "more" is ignored afterwards.
        Assert.Equal([expectedEndEdit], _endEdits);
        Type("more");
        Assert.Equal(expectedText, _field.text);
    }

    [Fact]
    public void Pressing_elsewhere_ends_the_edit_once()
    {
        _field.ActivateInputField();
        Type("hi");
        Tap(Screen(0f, 300f));

        Assert.False(_field.isFocused);
        // The press alone ends the edit, and the release that follows must not report it again.
        Assert.Equal(["hi"], _endEdits);
    }

    [Fact]
    public void A_field_that_is_not_interactable_cannot_be_focused()
    {
        _field.interactable = false;
        Tap(Screen(0f, -300f));
        // Neither a tap nor a direct call may focus the field while it is not interactable.
        _field.ActivateInputField();
        Type("x");

        Assert.False(_field.isFocused);
        Assert.Equal("", _field.text);
    }

    /// <summary>
    /// A minus counts only at the start and a decimal point only once, so "-12a-3" loses its letter
    /// and second minus. Alphanumeric drops the space and the underscore.
    /// </summary>
    [Theory]
    [InlineData(InputContentType.IntegerNumber, "-12a-3", "-123")]
    [InlineData(InputContentType.DecimalNumber, "1.2.3", "1.23")]
    [InlineData(InputContentType.Alphanumeric, "a b_9", "ab9")]
    [InlineData(InputContentType.Standard, "a b_9", "a b_9")]
    public void Content_types_filter_typed_characters(InputContentType type, string typed, string expected)
    {
        _field.contentType = type;
        _field.ActivateInputField();
        Type(typed);
        Assert.Equal(expected, _field.text);
    }

    [Fact]
    public void The_keyboard_focuses_the_field_that_asked_and_typing_reaches_it()
    {
        // Open is not told which field to serve. Focusing and releasing this one first makes it
        // the field that the keyboard is expected to pick.
        _field.ActivateInputField();
        _field.DeactivateInputField();
        Assert.False(TouchKeyboard.visible);

        var keyboard = TouchKeyboard.Open("", TouchKeyboardType.Default, false, true, false, true, "请输入弹幕(最多20个字)", 3);

        Assert.True(TouchKeyboard.isSupported);
        Assert.True(TouchKeyboard.visible);
        Assert.Same(_field, keyboard.target);
        Assert.True(_field.isFocused);
        // The field has no limit of its own here; the 3 passed to Open cuts the text.
        Type("abcdef");
        Assert.Equal("abc", keyboard.text); // the keyboard's limit applies
        Key(UIKey.Enter);
        Assert.Equal(TouchKeyboard.Status.Done, keyboard.status);
        Assert.False(keyboard.active);
        Assert.False(TouchKeyboard.visible);
    }

    [Fact]
    public void Closing_the_keyboard_ends_the_edit()
    {
        _field.ActivateInputField();
        var keyboard = TouchKeyboard.Open("");
        // Takes effect without a frame, and ends as LostFocus where Enter gives Done.
        keyboard.active = false;

        Assert.False(_field.isFocused);
        Assert.Equal(TouchKeyboard.Status.LostFocus, keyboard.status);
    }
}
