/*
 * Taps a toggle through simulated pointer input and checks its state, its check mark and the
 * values its listener receives.
 */
using Engine.Mathematics;
using Engine.UI;

namespace Engine.Tests.UI;

public class ToggleTests : UiScene
{
    [Fact]
    public void A_click_flips_the_toggle_and_its_check_mark_and_without_notify_stays_quiet()
    {
        var canvas = NewCanvas();
        var box = Add<Image>(canvas, "Switch", Vector2.zero, new Vector2(60f, 60f));
        var toggle = box.sceneObject.AddComponent<Toggle>();
        var check = Add<Image>(box, "Check", Vector2.zero, new Vector2(40f, 40f));
        check.raycastTarget = false;
        toggle.graphic = check;
        var values = new List<bool>();
        toggle.onValueChanged.AddListener(values.Add);
        Assert.False(check.enabled);

        Tap(Screen(0f, 0f));
        Assert.True(toggle.isOn);
        Assert.True(check.enabled);

        toggle.SetIsOnWithoutNotify(false);
        Tap(Screen(0f, 0f));

        // The silent reset adds no entry, yet it does take effect: otherwise the second tap would
        // have switched the toggle off and reported false.
        Assert.Equal([true, true], values);
        Assert.True(toggle.isOn);
    }
}
