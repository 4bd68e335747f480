/*
 * Compares pixels drawn by the window with positions and colours predicted by the engine's camera,
 * text layout and materials. The mesh, particle and sub-mesh tests render a disabled camera once
 * by hand into a small texture, while the text test reads back a whole window frame. In each test
 * the scene is built, drawn and destroyed inside Run on the window's thread, and the assertions
 * use the values it returns. AddQuad and AddParticles add their objects to the list that the
 * finally block clears.
 */
using Engine.Mathematics;
using Engine.Rendering;
using Engine.UI;

namespace Engine.Raylib.Tests;

[Collection(WindowCollection.Name)]
public sealed class WindowRenderingTests
{
    /// <summary>
    /// Dark in all three channels, so it cannot be taken for the red, green or blue that the pixel
    /// counts look for.
    /// </summary>
    private static readonly Color32 Background = new(20, 30, 60, 255);

    private readonly WindowFixture _window;

    public WindowRenderingTests(WindowFixture window)
    {
        _window = window;
    }

    [DisplayFact]
    public void Mesh_lands_on_the_pixel_the_off_centre_camera_predicts()
    {
        var result = _window.Run(() =>
        {
            var scene = new List<SceneObject>();
            try
            {
                // Off-centre principal point: 40 px right of centre and 30 px above it (cy counts from the top).
                var target = new RenderTexture(320, 240, 16);
                var cameraObject = new SceneObject("Off-centre camera");
                scene.Add(cameraObject);
                cameraObject.transform.SetPositionAndRotation(new Vector3(1f, 1.5f, -2f), Quaternion.Euler(8f, 20f, 0f));
                var camera = cameraObject.AddComponent<Camera>();
                camera.intrinsics = new ProjectionIntrinsics(300f, 300f, 200f, 90f, 320, 240);
                camera.targetTexture = target;
                camera.backgroundColor = Background;
                camera.enabled = false; // rendered once by hand below, not every frame

                // A square facing the camera (its front is −z, turned with the camera) to the lower right of the axis.
                var centre = cameraObject.transform.TransformPoint(new Vector3(0.4f, -0.25f, 3f));
                var square = AddQuad(scene, "Front", centre, camera.transform.rotation, new Color(1f, 0.1f, 0.1f));
                // The same square turned away from the camera, up and left: back faces are culled, so it must not show.
                AddQuad(scene, "Back", cameraObject.transform.TransformPoint(new Vector3(-0.5f, 0.3f, 3f)),
                    camera.transform.rotation * Quaternion.Euler(0f, 180f, 0f), new Color(0.1f, 1f, 0.1f));
                var previousAmbient = RenderSettings.ambientLight;
                // No lamp is in the scene, so white ambient light lets the material colours
                // through: red (1, 0.1, 0.1) comes out near (255, 26, 26), inside the thresholds
                // used below. The value is global and is put back even if rendering throws.
                RenderSettings.ambientLight = Color.white;
                try
                {
                    camera.Render();
                }
                finally
                {
                    RenderSettings.ambientLight = previousAmbient;
                }

                var picture = new Texture2D(320, 240);
                RenderTexture.active = target;
                picture.ReadPixels(new Rect(0, 0, 320, 240), 0, 0);
                RenderTexture.active = null;

                // The predictions are made while the target is still assigned and alive, so they
                // use the same camera setup as the drawing.
                var predicted = camera.WorldToScreenPoint(centre);
                // Takes the mesh's own vertices through world space to the screen, so the edge
                // checks follow the real corners and not an assumed size.
                var corners = square.mesh!.GetVertexData().ToArray().Select(v => camera.WorldToScreenPoint(square.transform.TransformPoint(v))).ToArray();
                EngineObject.DestroyImmediate(target);
                return (Pixels: picture.GetPixels32(), Predicted: predicted, Corners: corners);
            }
            finally
            {
                foreach (var o in scene)
                    EngineObject.DestroyImmediate(o);
            }
        });

        var red = new List<(int X, int Y)>();
        var green = 0;
        for (var y = 0; y < 240; y++)
        {
            for (var x = 0; x < 320; x++)
            {
                var c = result.Pixels[y * 320 + x];
                if (c.r > 200 && c.g < 60 && c.b < 60)
                    red.Add((x, y));
                if (c.g > 200 && c.r < 60)
                    green++;
            }
        }
        Assert.True(red.Count > 100, $"only {red.Count} red pixels");
        // The square turned away is centred near (150, 180), well inside the picture, so it is
        // culling and not framing that keeps green at zero.
        Assert.Equal(0, green);
        // Adding 0.5 moves from a pixel's index to its centre, the continuous coordinate in which
        // WorldToScreenPoint answers.
        var cx = red.Average(p => p.X + 0.5);
        var cy = red.Average(p => p.Y + 0.5);
        Assert.True(Math.Abs(cx - result.Predicted.x) <= 2 && Math.Abs(cy - result.Predicted.y) <= 2,
            $"square centre drawn at ({cx:F1}, {cy:F1}), predicted ({result.Predicted.x:F1}, {result.Predicted.y:F1}) from the bottom-left");
        // The centre alone would not reveal a wrong size, so the left and top edges are compared
        // as well; the top uses Y + 1 because a pixel's upper edge lies one above its index.
        Assert.True(Math.Abs(red.Min(p => p.X) - result.Corners.Min(c => c.x)) <= 2);
        Assert.True(Math.Abs(red.Max(p => p.Y + 1) - result.Corners.Max(c => c.y)) <= 2);
        // Row 0 of the read-back is the bottom of the picture: the background corner far from the square is untouched.
        Assert.Equal(Background, result.Pixels[239 * 320]);
    }

    /// <summary>
    /// Takes the layout's own quads and atlas pages as the expectation, then checks the frame glyph
    /// by glyph: contrast, shape, count, margin and position.
    /// </summary>
    [DisplayFact]
    public void Chinese_ui_text_is_drawn_from_its_glyphs_where_the_layout_puts_them()
    {
        var result = _window.Run(() =>
        {
            var created = new List<SceneObject>();
            try
            {
                var cameraObject = new SceneObject("Screen camera");
                created.Add(cameraObject);
                var camera = cameraObject.AddComponent<Camera>();
                camera.backgroundColor = Background;

                var canvasObject = new SceneObject("Canvas");
                created.Add(canvasObject);
                canvasObject.AddComponent<Canvas>();
                var label = new SceneObject("Label");
                label.transform.SetParent(canvasObject.transform, worldPositionStays: false);
                var text = label.AddComponent<Engine.UI.Text>();
                text.text = "中文字形测试";
                text.fontSize = 48;
                text.color = Color.white;
                var rect = text.rectTransform;
                rect.anchorMin = new Vector2(0.5f, 0.5f);
                rect.anchorMax = new Vector2(0.5f, 0.5f);
                rect.sizeDelta = new Vector2(400f, 80f);
                rect.anchoredPosition = new Vector2(0f, 100f);

                // The frame must run before the vertices and pixels are read, so that both
                // describe the text as it was drawn.
                _window.Window.RunFrame();

                var quads = new List<UIVertex>();
                text.GetScreenVertices(quads);
                // One page per vertex, so the page list shares its index with the vertex list and
                // a glyph's page is found at its first vertex.
                var pages = quads.Select(v => text.GetTexture(v.textureSlot).GlyphPage!).ToArray();
                var frame = _window.Window.Renderer.ReadFrame();
                return (Frame: frame, Quads: quads, Pages: pages, Width: Screen.width, Height: Screen.height);
            }
            finally
            {
                foreach (var o in created)
                    EngineObject.DestroyImmediate(o);
            }
        });

        // Checked first because the pixel lookup below uses the width as its row stride.
        Assert.Equal((WindowFixture.Width, WindowFixture.Height), (result.Width, result.Height));
        Color32 At(int x, int y) => result.Frame[y * result.Width + x];
        var drawnGlyphs = 0;
        float left = float.MaxValue, right = float.MinValue, bottom = float.MaxValue, top = float.MinValue;
        // Four vertices make one glyph quad; the first is its bottom left and the third its top
        // right corner. The bound q + 3 keeps an incomplete last group from being read.
        for (var q = 0; q + 3 < result.Quads.Count; q += 4)
        {
            var bl = result.Quads[q];
            var tr = result.Quads[q + 2];
            // Quads under 2 px wide hold no shape to compare, so they count neither as drawn
            // glyphs nor towards the text's bounds.
            if (tr.position.x - bl.position.x < 2f)
                continue;
            left = Math.Min(left, bl.position.x);
            right = Math.Max(right, tr.position.x);
            bottom = Math.Min(bottom, bl.position.y);
            top = Math.Max(top, tr.position.y);
            // Expected coverage: the atlas page sampled at each pixel centre's texture coordinate.
            var page = result.Pages[q];
            var expected = new List<double>();
            var drawn = new List<double>();
            // Rounding the start up and stopping before the truncated end visits pixels wholly
            // inside the quad: from 100.3 to 140.7 it takes 101 to 139.
            for (var y = (int)MathF.Ceiling(bl.position.y); y < (int)tr.position.y; y++)
            {
                for (var x = (int)MathF.Ceiling(bl.position.x); x < (int)tr.position.x; x++)
                {
                    // Fraction of the way across the quad at the pixel's centre: for a quad from
                    // 100 to 140, pixel 110 gives 10.5 / 40 = 0.2625. The same fraction is then
                    // applied to the texture coordinates.
                    var s = (x + 0.5f - bl.position.x) / (tr.position.x - bl.position.x);
                    var t = (y + 0.5f - bl.position.y) / (tr.position.y - bl.position.y);
                    var u = bl.uv0.x + s * (tr.uv0.x - bl.uv0.x);
                    var v = bl.uv0.y + t * (tr.uv0.y - bl.uv0.y);
                    // A coordinate of exactly 1 would give an index one past the last texel, so it
                    // is clamped.
                    var px = Math.Clamp((int)(u * page.Width), 0, page.Width - 1);
                    var py = Math.Clamp((int)(v * page.Height), 0, page.Height - 1);
                    expected.Add(page.Pixels[py * page.Width + px] / 255.0);
                    drawn.Add(PixelMath.Luminance(At(x, y)));
                }
            }
            // White text has luminance 1 and the background about 0.12, so a properly drawn glyph
            // reaches both limits. It also rules out a flat patch before the correlation, which
            // needs variation.
            Assert.True(drawn.Max() > 0.8 && drawn.Min() < 0.2, $"glyph {q / 4} shows no dark/light contrast");
            // Coverage starts at 0 but the drawn luminance starts at about 0.12; correlation
            // ignores that offset and compares the shapes.
            var correlation = PixelMath.Correlation(expected, drawn);
            Assert.True(correlation > 0.85, $"glyph {q / 4} does not match its atlas shape (correlation {correlation:F2})");
            drawnGlyphs++;
        }
        // One for each of the six characters in the label, so a glyph that was skipped or missing
        // fails here.
        Assert.Equal(6, drawnGlyphs);

        // Outside the text, a margin of background all round.
        for (var x = (int)left - 12; x < (int)right + 12; x++)
        {
            Assert.Equal(Background, At(x, (int)bottom - 12));
            Assert.Equal(Background, At(x, (int)top + 12));
        }
        for (var y = (int)bottom - 12; y < (int)top + 12; y++)
        {
            Assert.Equal(Background, At((int)left - 12, y));
            Assert.Equal(Background, At((int)right + 12, y));
        }
        // Where the layout put it: centred horizontally, 100 px above the middle.
        Assert.True(Math.Abs((left + right) / 2f - result.Width / 2f) < 210f);
        // The label's rect is 80 px high and centred at 480 + 100 = 580, so it spans 540 to 620;
        // the text has to overlap that band.
        Assert.True(top > result.Height / 2f + 60f && bottom < result.Height / 2f + 140f);
    }

    [DisplayFact]
    public void Particles_are_drawn_as_camera_facing_squares_where_the_camera_predicts()
    {
        const int hiddenLayer = 9;
        var result = _window.Run(() =>
        {
            var scene = new List<SceneObject>();
            try
            {
                var target = new RenderTexture(320, 240, 16);
                var cameraObject = new SceneObject("Particle camera");
                scene.Add(cameraObject);
                cameraObject.transform.SetPositionAndRotation(new Vector3(0f, 1f, -3f), Quaternion.Euler(5f, -10f, 0f));
                var camera = cameraObject.AddComponent<Camera>();
                camera.intrinsics = new ProjectionIntrinsics(300f, 300f, 200f, 90f, 320, 240);
                camera.targetTexture = target;
                camera.backgroundColor = Background;
                // Everything except the hidden layer's bit, so the masked emitter still simulates
                // but this camera must not draw it.
                camera.cullingMask = CullingMask.Everything & ~CullingMask.Of(hiddenLayer);
                camera.enabled = false;
                // Places objects in camera space, so their pixels can be worked out from the
                // intrinsics whatever the camera's pose.
                Vector3 InView(float x, float y, float z) => cameraObject.transform.TransformPoint(new Vector3(x, y, z));

                // Expected at x = 200 + 300 * 0.5 / 4 = 237.5 and, from the bottom, y = 150 - 300
                // * 0.3 / 4 = 127.5.
                var red = AddParticles(scene, "Red", InView(0.5f, -0.3f, 4f), new Color(1f, 0.1f, 0.1f), layer: 0);
                var halfYellow = AddParticles(scene, "Half yellow", InView(0.6f, 0.5f, 4f), new Color(1f, 1f, 0f, 0.5f), layer: 0);
                var masked = AddParticles(scene, "Masked green", InView(-0.6f, 0.4f, 4f), new Color(0.1f, 1f, 0.1f), layer: hiddenLayer);
                // Behind an opaque square on the same line of sight: the depth test hides it.
                var hidden = AddParticles(scene, "Hidden blue", InView(-0.5f, -0.4f, 5f), new Color(0.1f, 0.1f, 1f), layer: 0);
                // Its ratios x/z = -0.1 and y/z = -0.08 equal those of the blue particle, so both
                // centre on pixel (170, 126), with this square 2 m nearer.
                AddQuad(scene, "Occluder", InView(-0.3f, -0.24f, 3f), camera.transform.rotation, new Color(0.5f, 0.5f, 0.5f));

                _window.Window.RunFrame(); // the bursts are emitted in the frame's update
                var counts = new[] { red, halfYellow, masked, hidden }.Select(e => e.particleCount).ToArray();

                var previousAmbient = RenderSettings.ambientLight;
                RenderSettings.ambientLight = Color.white;
                try
                {
                    camera.Render();
                }
                finally
                {
                    RenderSettings.ambientLight = previousAmbient;
                }
                var picture = new Texture2D(320, 240);
                RenderTexture.active = target;
                picture.ReadPixels(new Rect(0, 0, 320, 240), 0, 0);
                RenderTexture.active = null;

                var redAt = camera.WorldToScreenPoint(red.GetWorldPosition(0));
                var yellowAt = camera.WorldToScreenPoint(halfYellow.GetWorldPosition(0));
                EngineObject.DestroyImmediate(target);
                return (Pixels: picture.GetPixels32(), Counts: counts, Red: redAt, Yellow: yellowAt);
            }
            finally
            {
                foreach (var o in scene)
                    EngineObject.DestroyImmediate(o);
            }
        });

        // Each emitter must hold its one particle, also the masked and hidden ones; otherwise the
        // zero counts for green and blue would prove nothing.
        Assert.Equal(new[] { 1, 1, 1, 1 }, result.Counts);
        var red = new List<(int X, int Y)>();
        int green = 0, blue = 0;
        for (var y = 0; y < 240; y++)
        {
            for (var x = 0; x < 320; x++)
            {
                var c = result.Pixels[y * 320 + x];
                if (c.r > 200 && c.g < 60 && c.b < 60)
                    red.Add((x, y));
                if (c.g > 200 && c.r < 60 && c.b < 60)
                    green++;
                if (c.b > 200 && c.r < 60 && c.g < 60)
                    blue++;
            }
        }
        // 0.4 m at 4 m with fx = fy = 300 is a 30 px square centred on the predicted point.
        Assert.True(red.Count > 700, $"only {red.Count} red pixels");
        var width = red.Max(p => p.X) - red.Min(p => p.X) + 1;
        var height = red.Max(p => p.Y) - red.Min(p => p.Y) + 1;
        Assert.InRange(width, 28, 32);
        Assert.InRange(height, 28, 32);
        var cx = red.Average(p => p.X + 0.5);
        var cy = red.Average(p => p.Y + 0.5);
        Assert.True(Math.Abs(cx - result.Red.x) <= 1.5 && Math.Abs(cy - result.Red.y) <= 1.5,
            $"red particle drawn at ({cx:F1}, {cy:F1}), predicted ({result.Red.x:F1}, {result.Red.y:F1}) from the bottom-left");
        Assert.Equal(0, green);
        Assert.Equal(0, blue);
        // Half-transparent yellow over the background: half of each.
        var mixed = result.Pixels[(int)result.Yellow.y * 320 + (int)result.Yellow.x];
        // Alpha 0.5 averages (255, 255, 0) with (20, 30, 60) to about (137.5, 142.5, 30), the
        // middle of these ranges.
        Assert.InRange(mixed.r, 130, 145);
        Assert.InRange(mixed.g, 135, 150);
        Assert.InRange(mixed.b, 22, 38);
    }

    /// <summary>
    /// Sets up an emitter for one still particle: a single burst with no steady emission, released
    /// from a point at zero speed, so it stays at the emitter's position.
    /// </summary>
    private static ParticleEffect AddParticles(List<SceneObject> scene, string name, Vector3 position, Color color, int layer)
    {
        var emitter = new SceneObject(name) { layer = layer };
        scene.Add(emitter);
        emitter.transform.position = position;
        // A large emitter scale must not grow the particles: sizes are in world metres.
        emitter.transform.localScale = new Vector3(3f, 3f, 3f);
        var effect = emitter.AddComponent<ParticleEffect>();
        effect.shape = ParticleEffectShape.Point;
        effect.startSpeed = 0f;
        effect.emissionRate = 0f;
        effect.burstCount = 1;
        // Fading would lower the alpha with age and shift the half-transparent mix checked by the
        // test.
        effect.fadeOverLifetime = false;
        // At 4 m this is 300 * 0.4 / 4 = 30 px; if the emitter's scale of 3 applied, it would be
        // 90 px and fail the size check.
        effect.startSize = 0.4f;
        effect.startColor = color;
        return effect;
    }

    [DisplayFact]
    public void Each_sub_mesh_is_drawn_with_its_own_material_slot()
    {
        var pixels = _window.Run(() =>
        {
            var scene = new List<SceneObject>();
            try
            {
                var target = new RenderTexture(200, 100, 16);
                var cameraObject = new SceneObject("Camera");
                scene.Add(cameraObject);
                cameraObject.transform.position = new Vector3(0f, 0f, -3f);
                var camera = cameraObject.AddComponent<Camera>();
                camera.fieldOfView = 40f;
                camera.targetTexture = target;
                camera.backgroundColor = Background;
                camera.enabled = false;

                // Two quads in one mesh facing the camera (clockwise seen from −z): left one sub-mesh 0, right one sub-mesh 1.
                var mesh = new Mesh("Two parts");
                // The quads end at x = -0.2 and start at x = 0.2, so the gap lies on the camera's
                // axis and the picture splits cleanly at column 100.
                mesh.SetGeometry(
                    [new(-1f, -0.4f, 0), new(-1f, 0.4f, 0), new(-0.2f, 0.4f, 0), new(-0.2f, -0.4f, 0),
                     new(0.2f, -0.4f, 0), new(0.2f, 0.4f, 0), new(1f, 0.4f, 0), new(1f, -0.4f, 0)],
                    [0, 1, 2, 0, 2, 3, 4, 5, 6, 4, 6, 7]);
                // The descriptors cut the index list into indices 0 to 5 and 6 to 11, two
                // triangles each; the position of a sub-mesh picks the material at the same
                // position.
                mesh.SetSubMeshes([new SubMeshDescriptor(0, 6), new SubMeshDescriptor(6, 6)]);
                var parts = new SceneObject("Parts");
                scene.Add(parts);
                parts.AddComponent<MeshFilter>().sharedMesh = mesh;
                parts.AddComponent<MeshRenderer>().sharedMaterials = [new Material { color = new Color(1f, 0.1f, 0.1f) }, new Material { color = new Color(0.1f, 0.1f, 1f) }];

                var previousAmbient = RenderSettings.ambientLight;
                RenderSettings.ambientLight = Color.white;
                try
                {
                    camera.Render();
                }
                finally
                {
                    RenderSettings.ambientLight = previousAmbient;
                }
                var picture = new Texture2D(200, 100);
                RenderTexture.active = target;
                picture.ReadPixels(new Rect(0, 0, 200, 100), 0, 0);
                RenderTexture.active = null;
                EngineObject.DestroyImmediate(target);
                return picture.GetPixels32();
            }
            finally
            {
                foreach (var o in scene)
                    EngineObject.DestroyImmediate(o);
            }
        });

        static bool Reddish(Color32 c) => c.r > 200 && c.b < 60;
        static bool Bluish(Color32 c) => c.b > 200 && c.r < 60;
        // The pixels are stored row by row, 200 to a row, so i % 200 is the column.
        var left = pixels.Where((c, i) => i % 200 < 100 && Reddish(c)).Count();
        var right = pixels.Where((c, i) => i % 200 >= 100 && Bluish(c)).Count();
        Assert.True(left > 500, $"{left} red pixels on the left");
        Assert.True(right > 500, $"{right} blue pixels on the right");
        // Red on the right would mean that the second sub-mesh was drawn with the first slot's
        // material.
        Assert.DoesNotContain(pixels.Where((c, i) => i % 200 >= 100), Reddish);
    }

    /// <summary>
    /// Returns the renderer so that a caller can reach the mesh and transform for its predictions.
    /// The object joins the list before it is set up, so it is cleaned up even if a later step
    /// throws.
    /// </summary>
    private static MeshRenderer AddQuad(List<SceneObject> scene, string name, Vector3 position, Quaternion rotation, Color color)
    {
        var quad = new SceneObject(name);
        scene.Add(quad);
        quad.transform.SetPositionAndRotation(position, rotation);
        quad.transform.localScale = new Vector3(0.5f, 0.5f, 1f);
        quad.AddComponent<MeshFilter>().sharedMesh = Mesh.CreateQuad();
        var renderer = quad.AddComponent<MeshRenderer>();
        renderer.sharedMaterial = new Material { color = color };
        return renderer;
    }
}
