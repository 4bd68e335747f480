/*
 * Checks the OpenGL matrices built from camera intrinsics against the engine's own projection and
 * screen mapping. It is pure arithmetic on a headless host, so these tests need no display. xUnit
 * creates a new instance for each test, so each one gets its own host, disposed when it ends.
 */
using Engine.Mathematics;
using Engine.Raylib.Rendering;
using Engine.Rendering;

namespace Engine.Raylib.Tests;

public sealed class GlMatricesTests : IDisposable
{
    private readonly EngineHost _host = EngineHost.CreateHeadless();

    [Fact]
    public void Frustum_from_intrinsics_is_the_engine_projection_with_z_mirrored()
    {
        var camera = new SceneObject("Camera").AddComponent<Camera>();
        // The principal point (250, 300) is off the centre (270, 480) on both axes and the focal
        // lengths differ, so a swapped axis or a wrong sign shows up in the comparison.
        camera.intrinsics = new ProjectionIntrinsics(480f, 470f, 250f, 300f, 540, 960);
        camera.targetSize = (540, 960);
        camera.nearClipPlane = 0.1f;
        camera.farClipPlane = 500f;

        var frustum = GlMatrices.FrustumFromIntrinsics(camera.EffectiveIntrinsics, 0.1f, 500f);
        var expected = GlMatrices.Projection(camera);

        for (var i = 0; i < 16; i++)
            Assert.True(MathF.Abs(frustum[i / 4, i % 4] - expected[i / 4, i % 4]) < 1e-4f, $"[{i / 4},{i % 4}]: {frustum[i / 4, i % 4]} vs {expected[i / 4, i % 4]}");
    }

    [Fact]
    public void View_then_frustum_puts_a_point_on_the_engine_screen_point()
    {
        var camera = new SceneObject("Camera").AddComponent<Camera>();
        camera.intrinsics = new ProjectionIntrinsics(300f, 300f, 200f, 90f, 320, 240);
        camera.targetSize = (320, 240);
        camera.transform.SetPositionAndRotation(new Vector3(1f, 2f, -3f), Quaternion.Euler(10f, 30f, 5f));
        // In camera space the point is (0.3, -0.2, 4): x = 200 + 300 * 0.3 / 4 = 222.5, and y from
        // the bottom = (240 - 90) - 300 * 0.2 / 4 = 135.
        var world = camera.transform.TransformPoint(new Vector3(0.3f, -0.2f, 4f));

        // System.Numerics multiplies a row vector by a matrix, while frustum * view is composed
        // for column vectors, hence the transpose.
        var clip = System.Numerics.Vector4.Transform(new System.Numerics.Vector4(world.x, world.y, world.z, 1f),
            System.Numerics.Matrix4x4.Transpose(GlMatrices.FrustumFromIntrinsics(camera.EffectiveIntrinsics, camera.nearClipPlane, camera.farClipPlane) * GlMatrices.View(camera)));
        var pixelX = (clip.X / clip.W + 1f) * 0.5f * 320f;
        var pixelY = (clip.Y / clip.W + 1f) * 0.5f * 240f;
        var expected = camera.WorldToScreenPoint(world);

        // A point behind the eye can also divide to a plausible pixel, so the sign of W is checked
        // separately.
        Assert.True(clip.W > 0f, "the point must be in front of the OpenGL eye");
        Assert.True(MathF.Abs(pixelX - expected.x) < 1e-2f && MathF.Abs(pixelY - expected.y) < 1e-2f, $"({pixelX}, {pixelY}) vs {expected}");
    }

    public void Dispose() => _host.Dispose();
}
