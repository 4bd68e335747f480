/*
 * Checks which cameras count as lying below another one and what a stacked render does when it
 * cannot draw. Cameras come from NewCamera with a depth, and the order in which they are created
 * is also their enabling order, which decides between equal depths. The list tests pass in a
 * caller-owned list that GetCamerasBelow refills.
 */
using Engine.Rendering;
using Engine.Tests.Core;

namespace Engine.Tests.Rendering;

public class CameraStackTests : HostedTest
{
    private static Camera NewCamera(string name, float depth)
    {
        var camera = new SceneObject(name).AddComponent<Camera>();
        camera.depth = depth;
        return camera;
    }

    [Fact]
    public void The_cameras_below_are_the_screen_cameras_drawn_before_it_in_depth_order()
    {
        var street = NewCamera("Street", 0f);
        var ground = NewCamera("Ground", -1f);
        var ar = NewCamera("AR", 1f);
        NewCamera("Overlay", 2f);
        var sameDepthBefore = NewCamera("Same depth, enabled before", 1f);
        // Its depth is the lowest, but it draws into a texture instead of the screen, so it is
        // left out.
        NewCamera("Sensor", -5f).targetTexture = new RenderTexture(4, 4);
        var disabled = NewCamera("Disabled", 0f);
        disabled.enabled = false;
        // Enabled after the AR camera at its depth: drawn after it, so not below.
        var later = NewCamera("Same depth, enabled after", 1f);

        var below = new List<Camera>();
        ar.GetCamerasBelow(below);

        Assert.Equal([ground, street], below);
        // Reuses the filled list: the result holds four cameras and not six, so the old entries
        // are cleared first.
        later.GetCamerasBelow(below);
        Assert.Equal([ground, street, ar, sameDepthBefore], below);
    }

    [Fact]
    public void The_lowest_camera_has_nothing_below()
    {
        var only = NewCamera("Only", 0f);
        // Starts with an entry, so an empty result shows that the list is cleared even when
        // nothing is found.
        var below = new List<Camera> { only };

        only.GetCamerasBelow(below);

        Assert.Empty(below);
    }

    [Fact]
    public void Headless_or_without_a_target_the_stack_render_logs_and_changes_nothing()
    {
        var street = NewCamera("Street", 0f);
        var ar = NewCamera("AR", 1f);
        using var log = Log.Capture(LogLevel.Error);

        ar.RenderWithCamerasBelow();
        Assert.True(log.Contains("has no target texture"));

        var target = new RenderTexture(8, 8);
        ar.targetTexture = target;
        ar.RenderWithCamerasBelow();

        Assert.True(log.Contains("headless"));
        // The lower camera must not be left with the AR camera's target after the failed render.
        Assert.Null(street.targetTexture);
        Assert.Same(target, ar.targetTexture);
    }
}
