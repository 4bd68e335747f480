/*
 * Turns a scene's mesh renderers into draw calls for one camera. Collect sorts the sub-meshes into
 * the two lists, Draw loads the lights and walks the lists, and DrawOne points the shared material
 * at one item's colour and texture before drawing it. The lists are reused between calls, so a
 * pass must finish before the next begins.
 */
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
    // One item per drawn sub-mesh: sub-mesh i of a renderer's mesh is drawn with its material slot i.
    private readonly List<(MeshRenderer Renderer, Material Material, float Distance, int SubMesh)> _opaque = new();
    private readonly List<(MeshRenderer Renderer, Material Material, float Distance, int SubMesh)> _transparent = new();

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
            DrawOne(item.Renderer, item.Material, item.SubMesh);
        if (_transparent.Count > 0)
        {
            // Flushes batched geometry before the depth mask changes, since it would otherwise be
            // drawn under the new state.
            Rl.Rlgl.DrawRenderBatchActive();
            Rl.Rlgl.DisableDepthMask();
            foreach (var item in _transparent)
                DrawOne(item.Renderer, item.Material, item.SubMesh);
            Rl.Rlgl.DrawRenderBatchActive();
            Rl.Rlgl.EnableDepthMask();
        }
        // Keeps the lists from holding renderers and materials between passes; Collect clears them
        // as well, which covers a draw that threw.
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
            var mesh = renderer.mesh;
            if (!camera.Draws(renderer.sceneObject) || mesh.IsAbsent())
                continue;
            // The squared distance sorts the same as the true one without a square root. It is
            // taken from the renderer's position, so its sub-meshes all tie.
            var distance = (renderer.transform.position - eye).sqrMagnitude;
            var subMeshes = mesh.subMeshCount;
            for (var i = 0; i < subMeshes; i++)
            {
                var material = renderer.GetSharedMaterial(i);
                if (!material.IsAbsent())
                    (material.isTransparent ? _transparent : _opaque).Add((renderer, material, distance, i));
            }
        }
        // List.Sort is not stable, so items of equal queue come in no set order.
        _opaque.Sort(static (a, b) => a.Material.renderQueue.CompareTo(b.Material.renderQueue));
        // The queue outranks distance: in one queue, squared distance 25 is drawn before 4, but an
        // item of a higher queue follows both even if it is farther away.
        _transparent.Sort(static (a, b) => a.Material.renderQueue != b.Material.renderQueue
            ? a.Material.renderQueue.CompareTo(b.Material.renderQueue)
            : b.Distance.CompareTo(a.Distance));
    }

    private void DrawOne(MeshRenderer renderer, Material material, int subMesh)
    {
        // A sub-mesh for which the cache gives no GPU mesh is skipped.
        if (!_meshes.TryGet(renderer.mesh!, subMesh, out var gpu))
            return;
        // Points into the material's unmanaged map array, so writes persist into later draws;
        // colour and texture are both set each time to leave nothing of the previous item.
        var map = &_shader.Material.Maps[(int)Rl.MaterialMapIndex.Albedo];
        map->Color = ToRaylib(material.color);
        // Without a texture, raylib's default 1×1 white one leaves the material colour unchanged
        // in the shader's product.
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
