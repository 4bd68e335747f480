/*
 * Checks how cameras are found through Camera.main and Camera.allCameras, and how they convert
 * between world, screen, viewport and clip coordinates. Most conversions use a 640 × 480 camera
 * from NewCamera, so expected pixels can be worked out by hand. Screen points count from the
 * bottom left, with z as the distance in front of the camera. Several tests compare two routes to
 * the same result, such as a ray against the projected point or the matrices against
 * WorldToScreenPoint.
 */
using Engine.Mathematics;
using Engine.Rendering;
using Engine.Tests.Core;
using Engine.Tests.Mathematics;

namespace Engine.Tests.Rendering;

public class CameraTests : HostedTest
{
    /// <summary>
    /// Fixes the pixel size, so expected coordinates do not depend on the shared default size.
    /// </summary>
    private static Camera NewCamera(string name = "Camera", string tag = "Untagged", int width = 640, int height = 480)
    {
        var camera = new SceneObject(name) { tag = tag }.AddComponent<Camera>();
        camera.targetSize = (width, height);
        return camera;
    }

    [Fact]
    public void Main_is_the_first_enabled_camera_tagged_MainCamera()
    {
        var plain = NewCamera("Plain");
        var first = NewCamera("First", Camera.MainCameraTag);
        var second = NewCamera("Second", Camera.MainCameraTag);
        Assert.Same(first, Camera.main);
        first.enabled = false;
        Assert.Same(second, Camera.main);
        // Deactivating the object hides the camera just as disabling the component does, so both
        // tagged cameras are now out and main becomes null, although the untagged one is still
        // listed.
        second.sceneObject.SetActive(false);
        Assert.Null(Camera.main);
        Assert.Equal([plain], Camera.allCameras);
        EngineObject.DestroyImmediate(plain.sceneObject);
        Assert.Empty(Camera.allCameras);
    }

    [Fact]
    public void Template_cameras_are_not_listed()
    {
        var template = SceneObject.CreateTemplate("Cam");
        template.tag = Camera.MainCameraTag;
        // The template's camera carries the main tag and is still not found; the instantiated
        // clone copies that tag and is.
        template.AddComponent<Camera>();
        Assert.Null(Camera.main);
        var clone = EngineObject.Instantiate(template);
        Assert.Same(clone.GetComponent<Camera>(), Camera.main);
    }

    [Fact]
    public void Pixel_size_defaults_to_the_shared_default()
    {
        var camera = new SceneObject("C").AddComponent<Camera>();
        Assert.Equal(Camera.DefaultPixelSize.Width, camera.pixelWidth);
        Assert.Equal(Camera.DefaultPixelSize.Height, camera.pixelHeight);
        camera.targetSize = (320, 200);
        Assert.Equal(320, camera.pixelWidth);
    }

    public static TheoryData<Vector3, bool, bool, bool> ScreenCases => new()
    {
        // local offset from the camera, expect x > w/2, expect y > h/2, expect in front
        { new Vector3(0f, 1f, 5f), false, true, true },
        { new Vector3(1f, 0f, 5f), true, false, true },
        { new Vector3(-1f, -1f, 5f), false, false, true },
        { new Vector3(0f, 0f, -5f), false, false, false },
    };

    [Theory]
    [MemberData(nameof(ScreenCases))]
    public void WorldToScreenPoint_counts_from_the_bottom_left_with_depth_in_front(Vector3 local, bool right, bool above, bool inFront)
    {
        var camera = NewCamera();
        camera.transform.position = new Vector3(2f, 1.5f, -3f);
        camera.transform.rotation = Quaternion.Euler(0f, 30f, 0f);
        var s = camera.WorldToScreenPoint(camera.transform.TransformPoint(local));
        // A zero offset projects onto the centre line, where rounding would decide a strict
        // comparison, so that axis is skipped and the false in the case data has no effect.
        if (local.x != 0f)
            Assert.Equal(right, s.x > camera.pixelWidth / 2f);
        if (local.y != 0f)
            Assert.Equal(above, s.y > camera.pixelHeight / 2f);
        Assert.Equal(inFront, s.z > 0f);
        MathAssert.Near(local.z, s.z);
    }

    [Fact]
    public void Field_of_view_puts_the_frustum_edge_on_the_image_edge()
    {
        var camera = NewCamera();
        // The angle is vertical: at 90 degrees the half height at distance 1 is tan 45° = 1, so
        // the point (0, 1, 1) lands on the top edge, y = 480, and the point at y = -1 on viewport
        // y = 0.
        camera.fieldOfView = 90f;
        var top = camera.WorldToScreenPoint(new Vector3(0f, 1f, 1f));
        MathAssert.Near(480f, top.y, 1e-3f);
        MathAssert.Near(320f, top.x, 1e-3f);
        var viewport = camera.WorldToViewportPoint(new Vector3(0f, -1f, 1f));
        MathAssert.Near(new Vector3(0.5f, 0f, 1f), viewport);
    }

    [Fact]
    public void Intrinsics_define_the_projection_with_cy_from_the_top_and_scale_to_the_pixel_size()
    {
        var camera = NewCamera(width: 640, height: 480);
        camera.fieldOfView = 60f;
        camera.intrinsics = new ProjectionIntrinsics(fx: 1000f, fy: 1000f, cx: 600f, cy: 400f, width: 1280, height: 960);
        // Scaled by 0.5: fx = 500, cx = 300, cy = 200 from the top → 280 from the bottom.
        var centre = camera.WorldToScreenPoint(new Vector3(0f, 0f, 2f));
        MathAssert.Near(new Vector3(300f, 280f, 2f), centre, 1e-3f);
        // At depth 1 the offset adds 500 × 0.2 = 100 pixels on both axes: 300 + 100 = 400 and 280
        // + 100 = 380.
        var offset = camera.WorldToScreenPoint(new Vector3(0.2f, 0.2f, 1f));
        MathAssert.Near(new Vector3(400f, 380f, 1f), offset, 1e-3f);
        // The intrinsics replace the 60 degrees set above. The angle now follows from half the
        // image height over the scaled focal length, 240 / 500, which gives about 51.3 degrees.
        MathAssert.Near(2f * MathF.Atan(240f / 500f) * Mathf.Rad2Deg, camera.fieldOfView, 1e-3f);
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(100f, 400f)]
    [InlineData(640f, 480f)]
    public void ScreenPointToRay_inverts_WorldToScreenPoint(float x, float y)
    {
        var camera = NewCamera();
        camera.transform.position = new Vector3(1f, 2f, 3f);
        camera.transform.rotation = Quaternion.Euler(10f, 200f, 5f);
        // Unequal focal lengths and an off-centre principal point make a swapped axis or an
        // assumed image centre show up. The sizes match the camera's, so no scaling takes part.
        camera.intrinsics = new ProjectionIntrinsics(500f, 520f, 330f, 230f, 640, 480);
        var ray = camera.ScreenPointToRay(new Vector3(x, y, 0f));
        // Any distance along the ray must project back to the same pixel; 7 is just one sample.
        var point = ray.GetPoint(7f);
        var back = camera.WorldToScreenPoint(point);
        MathAssert.Near(x, back.x, 1e-2f);
        MathAssert.Near(y, back.y, 1e-2f);
        // Rays start on the near plane and not at the camera position, so the origin's local z
        // equals nearClipPlane.
        MathAssert.Near(camera.nearClipPlane, camera.transform.InverseTransformPoint(ray.origin).z, 1e-4f);
        var viewportRay = camera.ViewportPointToRay(new Vector3(x / 640f, y / 480f, 0f));
        MathAssert.Near(ray.direction, viewportRay.direction);
    }

    [Fact]
    public void Projection_and_view_matrices_give_OpenGL_clip_coordinates()
    {
        var camera = NewCamera();
        camera.transform.position = new Vector3(0f, 1f, 0f);
        camera.transform.rotation = Quaternion.Euler(0f, 90f, 0f);
        camera.nearClipPlane = 0.5f;
        camera.farClipPlane = 100f;
        var viewProjection = camera.projectionMatrix * camera.worldToCameraMatrix;

        // OpenGL depth runs from -1 on the near plane to 1 on the far plane. Both points lie on
        // the view axis, so x and y stay 0.
        foreach (var (distance, expectedDepth) in new[] { (0.5f, -1f), (100f, 1f) })
        {
            var world = camera.transform.position + camera.transform.forward * distance;
            var ndc = viewProjection.MultiplyPoint(world);
            MathAssert.Near(new Vector3(0f, 0f, expectedDepth), ndc, 1e-3f);
        }

        var sample = camera.transform.TransformPoint(new Vector3(0.7f, -0.4f, 3f));
        var clip = viewProjection.MultiplyPoint(sample);
        var screen = camera.WorldToScreenPoint(sample);
        // Maps clip x from -1..1 to 0..640 pixels, which ties the matrices to the separate
        // WorldToScreenPoint route.
        MathAssert.Near((clip.x + 1f) * 0.5f * 640f, screen.x, 1e-2f);
        MathAssert.Near((clip.y + 1f) * 0.5f * 480f, screen.y, 1e-2f);
    }

    [Fact]
    public void ScreenToWorldPoint_places_a_point_at_the_given_depth()
    {
        var camera = NewCamera();
        camera.transform.position = new Vector3(0f, 5f, 0f);
        // The image centre lies on the view axis, so the result is 4 units straight ahead of the
        // camera at (0, 5, 0).
        var world = camera.ScreenToWorldPoint(new Vector3(320f, 240f, 4f));
        MathAssert.Near(new Vector3(0f, 5f, 4f), world);
    }

    [Fact]
    public void Invalid_field_of_view_is_rejected()
        => Assert.Throws<ArgumentOutOfRangeException>(() => NewCamera().fieldOfView = 0f);
}
