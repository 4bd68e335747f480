/*
 * Places a small hand-built wall through ShowDanmuWall on the headless engine and checks what
 * DecideWallArrow and isDanmuWallOnScreen answer for the rig's main camera. Positions feeds the
 * theory with wall positions and the expected arrow, while the two facts cover the missing wall
 * and the screen position that is written. The wall is placed on the engine's main thread before
 * the camera is asked.
 */
using Engine;
using Engine.Mathematics;
using Script.Module.DanMu;

namespace Module.Tests.Walls;

/// <summary>The every-frame test whether the wall is on screen, and which arrow points at it when it is not.</summary>
public sealed class WallArrowTests
{
    private static SceneObject WallTemplate()
    {
        var template = new SceneObject("TestWall");
        foreach (var part in new[] { "StartCube", "EndCube", "Barrage", "Plane" })
        {
            var child = new SceneObject(part);
            child.transform.SetParent(template.transform, worldPositionStays: false);
        }
        // The end marker moves 4 units along x while the start marker stays at the template's
        // origin, so the wall has a length and a direction.
        template.transform.Find("EndCube")!.localPosition = new Vector3(4f, 0f, 0f);
        return template;
    }

    /// <summary>
    /// With z = 0 there is no depth to divide by, yet the sign of x must still give a side.
    /// </summary>
    public static TheoryData<string, float, float, float, DanMuControl.WallArrow> Positions => new()
    {
        { "straight ahead", 0f, 0f, 10f, DanMuControl.WallArrow.None },
        { "far to the left", -50f, 0f, 10f, DanMuControl.WallArrow.Left },
        { "far to the right", 50f, 0f, 10f, DanMuControl.WallArrow.Right },
        { "left and level with the camera", -10f, 0f, 0f, DanMuControl.WallArrow.Left },
        { "right and level with the camera", 10f, 0f, 0f, DanMuControl.WallArrow.Right },
        { "straight behind, projected inside the screen", 0f, 0f, -10f, DanMuControl.WallArrow.None },
        { "high above straight ahead: height is not looked at", 0f, 500f, 10f, DanMuControl.WallArrow.None },
    };

    [Theory]
    [MemberData(nameof(Positions))]
    public void The_arrow_follows_the_walls_horizontal_screen_position(string why, float x, float y, float z, DanMuControl.WallArrow expected)
    {
        using var rig = new WallsRig();
        rig.Engine.OnMainThread(() => rig.Control.ShowDanmuWall(WallTemplate(), new PoiInfoData { position = new() { x = x, y = y, z = z }, scale = new() { x = 1, y = 1, z = 1 } }));

        Assert.True(expected == rig.Control.DecideWallArrow(rig.Camera), why);
    }

    [Fact]
    public void Without_a_wall_nothing_is_on_screen_and_the_screen_position_is_left_as_it_was()
    {
        using var rig = new WallsRig();
        // A non-zero start value shows up a write that merely resets the argument to zero.
        var position = new Vector2(12f, 34f);

        Assert.False(rig.Control.isDanmuWallOnScreen(rig.Camera, ref position));
        Assert.Equal(new Vector2(12f, 34f), position);
        Assert.Equal(DanMuControl.WallArrow.None, rig.Control.DecideWallArrow(rig.Camera));
    }

    [Fact]
    public void The_walls_screen_position_is_written_while_it_is_on_screen()
    {
        using var rig = new WallsRig();
        rig.Engine.OnMainThread(() => rig.Control.ShowDanmuWall(WallTemplate(), new PoiInfoData { position = new() { x = 0, y = 0, z = 10 }, scale = new() { x = 1, y = 1, z = 1 } }));
        var position = Vector2.zero;

        Assert.True(rig.Control.isDanmuWallOnScreen(rig.Camera, ref position));
        // A wall at x = 0 projects to the middle column, as WallsRig gives the camera the screen's
        // pixel size.
        Assert.Equal(Screen.width / 2f, position.x, 1);

    }
}
