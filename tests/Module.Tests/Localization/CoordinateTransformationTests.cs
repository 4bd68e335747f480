/*
 * Checks two helpers: CrossPOS_LR, which sorts a world point to the left, right or middle of a
 * camera's view, and ConvertWorldToScreenPos, which gives its pixel position and depth. Both take
 * a camera, or null to use the main one, and give neutral answers if there is none. The tests open
 * a TestEngine before they create cameras through CameraAt, and dispose it at the end.
 */
using Engine;
using Engine.Mathematics;
using Engine.Rendering;
using Module.Tests.Support;
using Quolm.Common;
using static Quolm.Common.CoordinateTransformation;

namespace Module.Tests.Localization;

public class CoordinateTransformationTests
{
    /// <summary>
    /// The default tag keeps the camera from being found as the main one; only the fallback test
    /// passes the main tag.
    /// </summary>
    private static Camera CameraAt(Vector3 position, Quaternion rotation, string tag = "Untagged")
    {
        var camera = new SceneObject("Camera") { tag = tag }.AddComponent<Camera>();
        camera.transform.SetPositionAndRotation(position, rotation);
        return camera;
    }

    /// <summary>
    /// The camera stands at x = 0, so the sign of the target's x gives the expected side in each
    /// row; neither height nor lying behind changes it.
    /// </summary>
    public static TheoryData<Vector3, EDIRCPosType> Targets() => new()
    {
        // Camera at (0, 1.5, 0) looking along +z.
        { new Vector3(0, 1.5f, 10), EDIRCPosType.LR_MIDDER },   // straight ahead
        { new Vector3(0, 1.5f, -10), EDIRCPosType.LR_MIDDER },  // straight behind
        { new Vector3(0, 8f, 10), EDIRCPosType.LR_MIDDER },     // ahead and above
        { new Vector3(3, 1.5f, 10), EDIRCPosType.RIGHT },
        { new Vector3(-3, 1.5f, 10), EDIRCPosType.LEFT },
        { new Vector3(5, 1.5f, -10), EDIRCPosType.RIGHT },      // right and behind
        { new Vector3(0, 1.5f, 0), EDIRCPosType.LR_MIDDER },    // at the camera: no direction
    };

    [Theory]
    [MemberData(nameof(Targets))]
    public void The_side_of_a_target_follows_the_view_direction(Vector3 target, EDIRCPosType expected)
    {
        using var engine = new TestEngine();
        var camera = CameraAt(new Vector3(0, 1.5f, 0), Quaternion.identity);
        Assert.Equal(expected, CrossPOS_LR(target, camera));
    }

    [Fact]
    public void A_turned_camera_turns_the_sides_with_it()
    {
        using var engine = new TestEngine();
        // Looking along +x: a point at −z is to the right (left-handed, y up).
        var camera = CameraAt(Vector3.zero, Quaternion.Euler(0, 90, 0));
        // The camera's right is now −z, so (10, 0, −2) lies 2 units to the right and (10, 0, 2) as
        // far to the left.
        Assert.Equal(EDIRCPosType.RIGHT, CrossPOS_LR(new Vector3(10, 0, -2), camera));
        Assert.Equal(EDIRCPosType.LEFT, CrossPOS_LR(new Vector3(10, 0, 2), camera));
    }

    [Fact]
    public void Without_a_camera_the_main_camera_serves_and_without_any_the_answers_are_neutral()
    {
        using var engine = new TestEngine();
        Assert.Equal(Vector3.zero, ConvertWorldToScreenPos(new Vector3(1, 2, 3), null));
        Assert.Equal(EDIRCPosType.LR_MIDDER, CrossPOS_LR(new Vector3(3, 0, 10), null));

        var main = CameraAt(Vector3.zero, Quaternion.identity, Camera.MainCameraTag);
        Assert.Equal(EDIRCPosType.RIGHT, CrossPOS_LR(new Vector3(3, 0, 10), null));
        Assert.Equal(main.WorldToScreenPoint(new Vector3(1, 2, 3)), ConvertWorldToScreenPos(new Vector3(1, 2, 3), null));

        // With its camera destroyed, the fallback must return to the neutral answer, so an earlier
        // main camera may not be kept in use.
        EngineObject.DestroyImmediate(main.sceneObject);
        Assert.Equal(EDIRCPosType.LR_MIDDER, CrossPOS_LR(new Vector3(3, 0, 10), null));
    }

    [Fact]
    public void A_point_ahead_lands_on_screen_with_its_distance_and_a_point_behind_has_a_negative_depth()
    {
        using var engine = new TestEngine();
        var camera = CameraAt(Vector3.zero, Quaternion.identity);

        var ahead = ConvertWorldToScreenPos(new Vector3(0, 0, 10), camera);
        // A point on the view axis projects to the middle of the picture; half a pixel of
        // tolerance covers the rounding.
        Assert.Equal(camera.pixelWidth / 2f, ahead.x, 0.5f);
        Assert.Equal(camera.pixelHeight / 2f, ahead.y, 0.5f);
        Assert.Equal(10f, ahead.z, 1e-4f);

        var behind = ConvertWorldToScreenPos(new Vector3(0.5f, 0.2f, -10), camera);
        // Only the sign of the depth is checked, as that is what tells a point behind from one
        // ahead.
        Assert.True(behind.z < 0, $"depth {behind.z}");
    }
}
