/*
 * Checks which objects a camera draws, where its pixel size comes from, what a cloned camera
 * keeps, and how pixels reach a texture. Cameras are added to fresh scene objects in each test,
 * and the assertions read their settings back, as no graphics device draws here. The headless test
 * therefore checks logged errors and an unchanged texture instead of an image. The last test needs
 * no camera and writes a pixel block straight into a texture.
 */
using Engine.Mathematics;
using Engine.Rendering;
using Engine.Tests.Core;

namespace Engine.Tests.Rendering;

public class CameraRenderingTests : HostedTest
{
    [Fact]
    public void Culling_mask_selects_objects_by_layer()
    {
        var camera = new SceneObject("AR camera").AddComponent<Camera>();
        var street = new SceneObject("Street") { layer = CullingMask.DefaultLayer };
        var wall = new SceneObject("Wall") { layer = 8 };

        Assert.Equal(CullingMask.Everything, camera.cullingMask);
        Assert.True(camera.Draws(street));
        Assert.True(camera.Draws(wall));

        // The mask now holds the bit of layer 8 alone, so the wall on layer 8 stays visible and
        // the street on the default layer drops out.
        camera.cullingMask = CullingMask.Of(8);
        Assert.False(camera.Draws(street));
        Assert.True(camera.Draws(wall));

        camera.cullingMask = CullingMask.Nothing;
        Assert.False(camera.Draws(wall));
    }

    [Fact]
    public void Culling_mask_of_several_layers_has_their_bits()
    {
        // Layer n sets bit n: 1 + 32 + 256 = 289 for layers 0, 5 and 8.
        Assert.Equal(0b1_0010_0001, CullingMask.Of(0, 5, 8));
        Assert.True(CullingMask.Includes(CullingMask.Of(0, 31), 31));
        // Layers run from 0 to 31. A 32-bit shift in C# uses the count modulo 32, so an unchecked
        // 1 << 32 would silently select layer 0.
        Assert.Throws<ArgumentOutOfRangeException>(() => CullingMask.Of(32));
    }

    [Fact]
    public void Target_texture_sizes_the_camera_and_clearing_it_restores_the_size()
    {
        var camera = new SceneObject("Capture").AddComponent<Camera>();
        camera.targetSize = (640, 480);
        var target = new RenderTexture(320, 200, 16);

        camera.targetTexture = target;
        Assert.Equal((320, 200), (camera.pixelWidth, camera.pixelHeight));

        // The target overrides targetSize without overwriting it, so 640 × 480 applies again once
        // the target is gone.
        camera.targetTexture = null;
        Assert.Equal((640, 480), (camera.pixelWidth, camera.pixelHeight));
    }

    [Fact]
    public void Instantiated_camera_keeps_its_rendering_settings()
    {
        var source = new SceneObject("Capture rig");
        var camera = source.AddComponent<Camera>();
        camera.targetSize = (640, 480);
        var target = new RenderTexture(320, 200, 16);
        camera.cullingMask = CullingMask.Of(8, 9);
        camera.clearFlags = CameraClearFlags.Depth;
        camera.targetTexture = target;

        // Cloned while the target is set, so the clone has to carry both the target and the size
        // hidden behind it. The texture itself is shared by reference, not duplicated.
        var clone = SceneObject.Instantiate(source).GetComponent<Camera>()!;

        Assert.NotSame(camera, clone);
        Assert.Equal(CullingMask.Of(8, 9), clone.cullingMask);
        Assert.Equal(CameraClearFlags.Depth, clone.clearFlags);
        Assert.Same(target, clone.targetTexture);
        Assert.Equal((320, 200), (clone.pixelWidth, clone.pixelHeight));

        // The clone remembers the size it had before the target, like its source.
        clone.targetTexture = null;
        Assert.Equal((640, 480), (clone.pixelWidth, clone.pixelHeight));
        Assert.Same(target, camera.targetTexture);
    }

    [Fact]
    public void Settings_of_one_camera_do_not_leak_into_another()
    {
        var first = new SceneObject("First").AddComponent<Camera>();
        var second = new SceneObject("Second").AddComponent<Camera>();

        first.cullingMask = CullingMask.Of(3);
        first.clearFlags = CameraClearFlags.Nothing;

        Assert.Equal(CullingMask.Everything, second.cullingMask);
        Assert.Equal(CameraClearFlags.SolidColor, second.clearFlags);
        Assert.Null(second.targetTexture);
    }

    [Fact]
    public void Headless_render_logs_an_error_and_leaves_the_texture_untouched()
    {
        var camera = new SceneObject("Headless render camera").AddComponent<Camera>();
        var target = new RenderTexture(8, 8, 16);
        camera.targetTexture = target;
        var picture = new Texture2D(8, 8);
        picture.SetPixel32(3, 3, new Color32(1, 2, 3, 4));
        // Taken after the marker pixel is written, so an equal version at the end shows that
        // ReadPixels wrote nothing.
        var version = picture.Version;
        using var log = Log.Capture();

        camera.Render();
        // ReadPixels takes its source from this static property, which the finally block clears so
        // that later tests do not read from this target.
        RenderTexture.active = target;
        try
        {
            picture.ReadPixels(new Rect(0f, 0f, 8f, 8f), 0, 0);
        }
        finally
        {
            RenderTexture.active = null;
        }

        Assert.True(log.Contains("Headless render camera", LogLevel.Error));
        Assert.True(log.Contains("cannot read pixels", LogLevel.Error));
        Assert.Equal(new Color32(1, 2, 3, 4), picture.GetPixel32(3, 3));
        Assert.Equal(version, picture.Version);
    }

    [Fact]
    public void Pixel_block_lands_bottom_row_first_and_is_clipped_to_the_texture()
    {
        var picture = new Texture2D(4, 3);
        Color32 a = new(10, 0, 0, 255), b = new(20, 0, 0, 255), c = new(30, 0, 0, 255), d = new(40, 0, 0, 255);

        // The block starts at x = 3, y = 1 and is 2 wide, so a and b form row 1, c and d row 2.
        // Column 4 lies outside the 4-pixel width, which drops b and d.
        picture.WritePixelBlock(3, 1, 2, [a, b, c, d]);

        Assert.Equal(a, picture.GetPixel32(3, 1));
        Assert.Equal(c, picture.GetPixel32(3, 2));
        Assert.Equal(default, picture.GetPixel32(2, 1));
    }
}
