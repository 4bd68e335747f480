/*
 * Drives the login screen's user id field through focus, typing, the Home key and loss of focus,
 * and reads the focus flag and caret offset after each step. Every input is followed by one
 * StepFrame before the marks are read, so the checks describe the state after a frame.
 */
using Device.Host.Ui;
using Engine.UI;

namespace Device.Tests.Host.Ui;

public class InputFocusMarksTests
{
    [Fact]
    public void The_caret_shows_only_while_the_user_id_field_is_focused_and_follows_the_insertion_point()
    {
        using var fixture = new HostFixture();
        var activity = fixture.Host.Activity;
        activity.ShowMainScreen();
        activity.JumpToLogin();
        fixture.Engine.StepFrame();
        var field = activity.LoginScreen.UserIdField;
        var marks = field.sceneObject.GetComponent<InputFocusMarks>()!;
        Assert.NotNull(marks);
        Assert.False(marks.ShowsFocus);

        field.ActivateInputField();
        fixture.Engine.StepFrame();
        Assert.True(marks.ShowsFocus);
        Assert.Equal(0f, marks.CaretOffset);

        field.OnTextInput("visitor");
        fixture.Engine.StepFrame();
        var afterWord = marks.CaretOffset;
        Assert.True(afterWord > 0f, $"caret at {afterWord}");

        field.OnTextInput("-42");
        fixture.Engine.StepFrame();
        Assert.True(marks.CaretOffset > afterWord, $"caret at {marks.CaretOffset}, was {afterWord}");

        // Home moves only the insertion point, so the offset falls back to exactly 0 while the
        // text stays as typed.
        field.OnKey(UIKey.Home);
        fixture.Engine.StepFrame();
        Assert.Equal(0f, marks.CaretOffset);

        field.DeactivateInputField();
        fixture.Engine.StepFrame();
        Assert.False(marks.ShowsFocus);
        Assert.Equal("visitor-42", field.text);
    }
}
