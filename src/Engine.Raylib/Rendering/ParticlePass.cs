using Engine.Mathematics;
using Engine.Rendering;
using Rl = Raylib_cs;

namespace Engine.Raylib.Rendering;

/// <summary>
/// Draws the live particles of the enabled particle effects a camera's culling mask takes, as squares of their
/// size facing the camera, alpha-blended in their colour. They are depth-tested against the meshes drawn before
/// them but do not write depth, and go farthest first so overlapping ones blend in the right order.
/// </summary>
internal sealed class ParticlePass
{
    private const int Quads = 7; // RL_QUADS

    private readonly List<ParticleEffect> _effects = new();
    private readonly List<Billboard> _billboards = new();

    public void Draw(Camera camera, Scene scene)
    {
        Collect(camera, scene);
        if (_billboards.Count == 0)
            return;
        _billboards.Sort(static (a, b) => b.Distance.CompareTo(a.Distance));

        var rotation = camera.transform.rotation;
        var right = rotation * Vector3.right;
        var up = rotation * Vector3.up;
        Rl.Rlgl.DrawRenderBatchActive();
        Rl.Rlgl.DisableDepthMask();
        // A billboard always faces the camera; which way it winds depends only on the mirror, so do not cull.
        Rl.Rlgl.DisableBackfaceCulling();
        Rl.Rlgl.SetBlendMode(Rl.BlendMode.Alpha);
        try
        {
            Rl.Rlgl.SetTexture(0);
            Rl.Rlgl.Begin(Quads);
            foreach (var billboard in _billboards)
                Emit(billboard, right, up);
            Rl.Rlgl.End();
            Rl.Rlgl.DrawRenderBatchActive();
        }
        finally
        {
            Rl.Rlgl.EnableBackfaceCulling();
            Rl.Rlgl.EnableDepthMask();
            _billboards.Clear();
            _effects.Clear();
        }
    }

    private void Collect(Camera camera, Scene scene)
    {
        _effects.Clear();
        _billboards.Clear();
        scene.FindComponents(_effects);
        var eye = camera.transform.position;
        var forward = camera.transform.forward;
        foreach (var effect in _effects)
        {
            if (!effect.isActiveAndEnabled || effect.particleCount == 0 || !camera.Draws(effect.sceneObject))
                continue;
            var particles = effect.particles;
            for (var i = 0; i < particles.Length; i++)
            {
                var position = effect.GetWorldPosition(i);
                var distance = Vector3.Dot(position - eye, forward);
                if (distance <= 0f)
                    continue;
                _billboards.Add(new Billboard(position, particles[i].size * 0.5f, particles[i].color, distance));
            }
        }
    }

    private static void Emit(in Billboard billboard, Vector3 right, Vector3 up)
    {
        Color32 c = billboard.Color;
        var r = right * billboard.HalfSize;
        var u = up * billboard.HalfSize;
        var p = billboard.Position;
        Rl.Rlgl.Color4ub(c.r, c.g, c.b, c.a);
        Vertex(p - r - u);
        Vertex(p - r + u);
        Vertex(p + r + u);
        Vertex(p + r - u);
    }

    private static void Vertex(Vector3 v) => Rl.Rlgl.Vertex3f(v.x, v.y, v.z);

    private readonly record struct Billboard(Vector3 Position, float HalfSize, Color Color, float Distance);
}
