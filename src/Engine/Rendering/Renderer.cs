using Engine.Mathematics;

namespace Engine.Rendering;

/// <summary>
/// Something the cameras draw with a material. <see cref="sharedMaterial"/> is the material as assigned, possibly
/// shared with other renderers; the first read of <see cref="material"/> replaces it with a copy that belongs to
/// this renderer alone, so changing that copy changes nothing else.
/// </summary>
public abstract class Renderer : Behaviour
{
    private Material? _sharedMaterial;

    // Not cloned: a clone shares the source's (possibly already private) material until it asks for its own copy.
    [NotCloned]
    private bool _ownsMaterial;

    public Material? sharedMaterial
    {
        get => _sharedMaterial;
        set
        {
            _sharedMaterial = value;
            _ownsMaterial = false;
        }
    }

    /// <summary>This renderer's own material, copied from the shared one on first access (a new default one if none).</summary>
    public Material material
    {
        get
        {
            if (!_ownsMaterial || _sharedMaterial.IsAbsent())
            {
                _sharedMaterial = _sharedMaterial.IsAbsent() ? new Material() : new Material(_sharedMaterial) { name = _sharedMaterial.name + " (Instance)" };
                _ownsMaterial = true;
            }
            return _sharedMaterial;
        }
        set => sharedMaterial = value;
    }

    /// <summary>The world-space box around what is drawn.</summary>
    public abstract Bounds bounds { get; }

    /// <summary>Drawn when enabled on an active object.</summary>
    public bool isVisible => isActiveAndEnabled;

    protected override void ReleaseResources()
    {
        if (_ownsMaterial && _sharedMaterial is { } own)
            DestroyImmediate(own);
    }
}
