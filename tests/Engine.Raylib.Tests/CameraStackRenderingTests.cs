/*
 * Renders two stacked cameras into one off-screen texture and checks pixels that come from both.
 * Scene building, rendering, read-back and cleanup happen inside one Run call on the window's
 * thread, and the assertions then work on the returned values. NewCamera and AddQuad enter what
 * they create in a shared list, which the finally block destroys because the window and the
 * engine's state outlive the test.
 */
using Engine.Mathematics;
using Engine.Rendering;

namespace Engine.Raylib.Tests;

/// <summary>A camera rendered with the screen cameras below it: the street camera's picture under the AR content.</summary>
[Collection(WindowCollection.Name)]
public sealed class CameraStackRenderingTests
{
    private const int ArLayer = 8;
    private static readonly Color32 Sky = new(20, 30, 160, 255);

    private readonly WindowFixture _window;

    public CameraStackRenderingTests(WindowFixture window)
    {
        _window = window;
    }

    [DisplayFact]
    public void The_ar_camera_with_the_cameras_below_shows_the_street_under_its_content()
    {
        var pixels = _window.Run(() =>
        {
            var scene = new List<SceneObject>();
            var previousAmbient = RenderSettings.ambientLight;
            // With full white ambient light and no lamp in the scene, the drawn colours stay close
            // to the material colours. The setting is global, so the finally block restores it for
            // the tests that follow.
            RenderSettings.ambientLight = Color.white;
            try
            {
                var street = NewCamera(scene, "Street camera", 0f);
                street.backgroundColor = Sky;
                street.cullingMask = CullingMask.Of(CullingMask.DefaultLayer);
                var ar = NewCamera(scene, "AR camera", 1f);
                // Clears depth but keeps colour: a colour clear here would wipe out the sky and
                // facade drawn by the street camera.
                ar.clearFlags = CameraClearFlags.Depth;
                ar.cullingMask = CullingMask.Of(ArLayer);

                // A grey facade on the left (street layer) and a red comment wall in the middle (AR layer).
                AddQuad(scene, "Facade", new Vector3(-1.2f, 0f, 5f), new Color(0.5f, 0.5f, 0.5f), CullingMask.DefaultLayer);
                // The quad centres have x/z ratios of -1.2/5 = -0.24 and 0/4 = 0, so they land in
                // different columns and can be sampled apart.
                AddQuad(scene, "Wall", new Vector3(0f, 0f, 4f), new Color(1f, 0.1f, 0.1f), ArLayer);

                // The target has the window's size, so the point WorldToScreenPoint gives after
                // targetTexture is cleared still indexes this picture.
                var target = new RenderTexture(WindowFixture.Width, WindowFixture.Height, 16);
                ar.targetTexture = target;
                ar.RenderWithCamerasBelow();
                ar.targetTexture = null;
                var picture = new Texture2D(target.width, target.height);
                RenderTexture.active = target;
                picture.ReadPixels(new Rect(0, 0, target.width, target.height), 0, 0);
                RenderTexture.active = null;
                EngineObject.DestroyImmediate(target);
                return (Centre: picture.GetPixel32(WindowFixture.Width / 2, WindowFixture.Height / 2),
                    Left: ar.WorldToScreenPoint(new Vector3(-1.2f, 0f, 5f)), Picture: picture, StreetTarget: street.targetTexture);
            }
            finally
            {
                RenderSettings.ambientLight = previousAmbient;
                foreach (var o in scene)
                    EngineObject.DestroyImmediate(o);
            }
        });

        Assert.True(pixels.Centre.r > 200 && pixels.Centre.g < 60, $"the AR wall is drawn: {pixels.Centre}");
        var facade = pixels.Picture.GetPixel32((int)pixels.Left.x, (int)pixels.Left.y);
        // Grey 0.5 is about 128 of 255; the margin of 20 absorbs small shading differences.
        Assert.True(Math.Abs(facade.r - 128) < 20 && Math.Abs(facade.b - 128) < 20, $"the street's facade is under it: {facade}");
        // Row 0 is the bottom, so (5, 955) lies near the top left corner, away from both quads,
        // where the street camera's background must show exactly.
        Assert.Equal(Sky, pixels.Picture.GetPixel32(5, WindowFixture.Height - 5));
        // Rendering the stack must not leave the street camera tied to the borrowed texture, which
        // is destroyed by now.
        Assert.Null(pixels.StreetTarget);
    }

    private static Camera NewCamera(List<SceneObject> scene, string name, float depth)
    {
        var obj = new SceneObject(name);
        scene.Add(obj);
        var camera = obj.AddComponent<Camera>();
        camera.depth = depth;
        camera.fieldOfView = 60f;
        return camera;
    }

    private static void AddQuad(List<SceneObject> scene, string name, Vector3 position, Color color, int layer)
    {
        var quad = new SceneObject(name) { layer = layer };
        scene.Add(quad);
        quad.transform.position = position;
        quad.transform.localScale = new Vector3(0.8f, 0.8f, 1f);
        quad.AddComponent<MeshFilter>().sharedMesh = Mesh.CreateQuad();
        quad.AddComponent<MeshRenderer>().sharedMaterial = new Material { color = color };
    }
}
