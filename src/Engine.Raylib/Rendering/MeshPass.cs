using Engine.Mathematics;
using Engine.Rendering;
using Rl = Raylib_cs;

namespace Engine.Raylib.Rendering;

/// <summary>
/// Draws the enabled mesh renderers that a camera's culling mask takes: opaque ones in queue order first, then
/// transparent ones back to front without writing depth.
/// </summary>
internal sealed unsafe class MeshPass
{
    private readonly GpuMeshCache _meshes;
    private readonly GpuTextureCache _textures;
    private readonly LitShader _shader;
    private readonly List<(MeshRenderer Renderer, Material Material, float Distance)> _opaque = new();
    private readonly List<(MeshRenderer Renderer, Material Material, float Distance)> _transparent = new();

    public MeshPass(GpuMeshCache meshes, GpuTextureCache textures, LitShader shader)
    {
        _meshes = meshes;
        _textures = textures;
        _shader = shader;
    }

    public void Draw(Camera camera, Scene scene)
    {
        Collect(camera, scene);
        if (_opaque.Count == 0 && _transparent.Count == 0)
            return;
        _shader.SetLights(RenderSettings.ambientLight, scene.Registry<Light>().Items);
        foreach (var item in _opaque)
            DrawOne(item.Renderer, item.Material);
        if (_transparent.Count > 0)
        {
            Rl.Rlgl.DrawRenderBatchActive();
            Rl.Rlgl.DisableDepthMask();
            foreach (var item in _transparent)
                DrawOne(item.Renderer, item.Material);
            Rl.Rlgl.DrawRenderBatchActive();
            Rl.Rlgl.EnableDepthMask();
        }
        _opaque.Clear();
        _transparent.Clear();
    }

    private void Collect(Camera camera, Scene scene)
    {
        _opaque.Clear();
        _transparent.Clear();
        var eye = camera.transform.position;
        foreach (var renderer in scene.Registry<MeshRenderer>().Items)
        {
            var material = renderer.sharedMaterial;
            if (!camera.Draws(renderer.sceneObject) || renderer.mesh.IsAbsent() || material.IsAbsent())
                continue;
            var distance = (renderer.transform.position - eye).sqrMagnitude;
            (material.isTransparent ? _transparent : _opaque).Add((renderer, material, distance));
        }
        _opaque.Sort(static (a, b) => a.Material.renderQueue.CompareTo(b.Material.renderQueue));
        _transparent.Sort(static (a, b) => a.Material.renderQueue != b.Material.renderQueue
            ? a.Material.renderQueue.CompareTo(b.Material.renderQueue)
            : b.Distance.CompareTo(a.Distance));
    }

    private void DrawOne(MeshRenderer renderer, Material material)
    {
        if (!_meshes.TryGet(renderer.mesh!, out var gpu))
            return;
        var map = &_shader.Material.Maps[(int)Rl.MaterialMapIndex.Albedo];
        map->Color = ToRaylib(material.color);
        map->Texture = material.mainTexture.IsAbsent()
            ? new Rl.Texture2D { Id = Rl.Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = Rl.PixelFormat.UncompressedR8G8B8A8 }
            : new Rl.Texture2D { Id = _textures.Get(material.mainTexture), Width = material.mainTexture.width, Height = material.mainTexture.height, Mipmaps = 1, Format = Rl.PixelFormat.UncompressedR8G8B8A8 };
        Rl.Raylib.DrawMesh(gpu, _shader.Material, GlMatrices.ToGl(renderer.transform.localToWorldMatrix));
    }

    public static Rl.Color ToRaylib(Color color)
    {
        Color32 c = color;
        return new Rl.Color(c.r, c.g, c.b, c.a);
    }
}
