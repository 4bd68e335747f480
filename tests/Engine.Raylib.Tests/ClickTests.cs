/*
 * Sends real pointer events through the X server and checks that a click shorter than one frame
 * reaches both the input state and a UI button. The button's listener counts clicks while the loop
 * records the mouse state after each frame. Both results leave the window's thread together and
 * are asserted afterwards.
 */
using Engine.Mathematics;
using Engine.UI;
using Rl = Raylib_cs;

namespace Engine.Raylib.Tests;

/// <summary>Clicks as a fast mouse or a tap on a touch screen makes them: pressed and released between two frames.</summary>
[Collection(WindowCollection.Name)]
public sealed class ClickTests(WindowFixture window)
{
    [DisplayFact]
    public void A_press_and_release_within_one_frame_is_a_click_for_the_input_state_and_the_ui()
    {
        var (clicks, frames) = window.Run(() =>
        {
            var created = new List<SceneObject>();
            try
            {
                var canvasObject = new SceneObject("Click canvas");
                created.Add(canvasObject);
                canvasObject.AddComponent<Canvas>();
                var buttonObject = new SceneObject("Button");
                buttonObject.transform.SetParent(canvasObject.transform, worldPositionStays: false);
                var image = buttonObject.AddComponent<Image>();
                image.color = Color.white;
                var rect = image.rectTransform;
                // Anchors at opposite corners with a zero sizeDelta stretch the button over the
                // whole canvas, so the click needs no exact aim.
                rect.anchorMin = Vector2.zero;
                rect.anchorMax = Vector2.one;
                rect.sizeDelta = Vector2.zero;
                var button = buttonObject.AddComponent<Button>();
                var clicked = 0;
                button.onClick.AddListener(() => clicked++);
                window.Window.RunFrame();

                // The pointer is moved in desktop coordinates, so the window's own position has to
                // be added to each offset.
                var origin = Rl.Raylib.GetWindowPosition();
                using var pointer = new XTestInput();
                pointer.MoveTo((int)origin.X + 100, (int)origin.Y + 100);
                // Frames run between the move and the click, so the pointer's arrival is processed
                // before the button events are sent.
                window.Window.RunFrame();
                window.Window.RunFrame();

                // Both events reach the server before the window polls again: one frame sees them together.
                pointer.QuickClick((int)origin.X + 120, (int)origin.Y + 140);
                var seen = new List<(bool Down, bool Up, bool Held)>();
                // Three frames are recorded so that a press stuck as held, or a second down or up
                // in a later frame, would be seen too.
                for (var i = 0; i < 3; i++)
                {
                    window.Window.RunFrame();
                    var input = window.Window.Input;
                    seen.Add((input.GetMouseButtonDown(MouseButton.Left), input.GetMouseButtonUp(MouseButton.Left), input.GetMouseButton(MouseButton.Left)));
                }
                return (clicked, seen);
            }
            finally
            {
                foreach (var o in created)
                    EngineObject.DestroyImmediate(o);
            }
        });

        Assert.True(clicks == 1, $"clicks {clicks}, frames {string.Join(" ", frames)}");
        // Pressed and released in the same frame, never seen as held.
        Assert.Equal(1, frames.Count(f => f is { Down: true, Up: true }));
        Assert.DoesNotContain(frames, f => f.Held);
    }
}
