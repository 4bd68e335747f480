using Engine.Rendering;
using Rl = Raylib_cs;

namespace Engine.Raylib.Rendering;

/// <summary>
/// Draws one camera into the bound framebuffer: clears as its flags say, loads its projection (an off-axis
/// frustum from its intrinsics) and view (z mirrored), then meshes, particles and 3D text.
/// </summary>
internal sealed class CameraPass
{
    private const int CullFront = 0; // RL_CULL_FACE_FRONT
    private const int CullBack = 1; // RL_CULL_FACE_BACK

    private readonly MeshPass _meshes;
    private readonly ParticlePass _particles;
    private readonly TextPass _texts;

    public CameraPass(MeshPass meshes, ParticlePass particles, TextPass texts)
    {
        _meshes = meshes;
        _particles = particles;
        _texts = texts;
    }

    public void Draw(Camera camera, Scene scene)
    {
        Rl.Rlgl.DrawRenderBatchActive();
        Clear(camera);

        Rl.Rlgl.MatrixMode(Rl.MatrixMode.Projection);
        Rl.Rlgl.PushMatrix();
        Rl.Rlgl.SetMatrixProjection(GlMatrices.FrustumFromIntrinsics(camera.EffectiveIntrinsics, camera.nearClipPlane, camera.farClipPlane));
        Rl.Rlgl.MatrixMode(Rl.MatrixMode.ModelView);
        Rl.Rlgl.PushMatrix();
        Rl.Rlgl.SetMatrixModelView(GlMatrices.View(camera));
        Rl.Rlgl.EnableDepthTest();
        // Engine front faces wind clockwise; after the mirror pair they are still clockwise on screen,
        // which OpenGL calls back faces, so the faces to drop are OpenGL's front ones.
        Rl.Rlgl.SetCullFace(CullFront);
        try
        {
            _meshes.Draw(camera, scene);
            _particles.Draw(camera, scene);
            _texts.Draw(camera, scene);
            Rl.Rlgl.DrawRenderBatchActive();
        }
        finally
        {
            Rl.Rlgl.SetCullFace(CullBack);
            Rl.Rlgl.DisableDepthTest();
            Rl.Rlgl.MatrixMode(Rl.MatrixMode.ModelView);
            Rl.Rlgl.PopMatrix();
            Rl.Rlgl.MatrixMode(Rl.MatrixMode.Projection);
            Rl.Rlgl.PopMatrix();
            Rl.Rlgl.MatrixMode(Rl.MatrixMode.ModelView);
        }
    }

    private static void Clear(Camera camera)
    {
        switch (camera.clearFlags)
        {
            case CameraClearFlags.SolidColor:
                Rl.Raylib.ClearBackground(MeshPass.ToRaylib(camera.backgroundColor));
                break;
            case CameraClearFlags.Depth:
                // glClear honours the colour mask, so this clears depth alone.
                Rl.Rlgl.ColorMask(false, false, false, false);
                Rl.Rlgl.ClearScreenBuffers();
                Rl.Rlgl.ColorMask(true, true, true, true);
                break;
        }
    }
}
