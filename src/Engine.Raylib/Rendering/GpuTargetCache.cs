using Engine.Rendering;
using Rl = Raylib_cs;

namespace Engine.Raylib.Rendering;

/// <summary>GPU framebuffers of engine render textures, made on first use and freed on release.</summary>
internal sealed class GpuTargetCache : IDisposable
{
    private readonly Dictionary<RenderTexture, Rl.RenderTexture2D> _targets = new(ReferenceEqualityComparer.Instance);

    public Rl.RenderTexture2D Get(RenderTexture texture)
    {
        if (_targets.TryGetValue(texture, out var target))
            return target;
        // raylib's render texture always carries a 24-bit depth buffer, which serves every requested depth.
        target = Rl.Raylib.LoadRenderTexture(texture.width, texture.height);
        _targets[texture] = target;
        return target;
    }

    public bool Has(RenderTexture texture) => _targets.ContainsKey(texture);

    public bool TryGet(RenderTexture texture, out Rl.RenderTexture2D target) => _targets.TryGetValue(texture, out target);

    public void Release(RenderTexture texture)
    {
        if (_targets.Remove(texture, out var target))
            Rl.Raylib.UnloadRenderTexture(target);
    }

    public void Dispose()
    {
        foreach (var target in _targets.Values)
            Rl.Raylib.UnloadRenderTexture(target);
        _targets.Clear();
    }
}
