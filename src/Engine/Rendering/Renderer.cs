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

    // Slots 1 and up: sub-mesh i of a mesh is drawn with slot i (slot 0 is sharedMaterial).
    private Material?[] _moreSharedMaterials = [];

    [NotCloned]
    private bool _ownsMoreMaterials;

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

    /// <summary>Every material slot as assigned (slot 0 is <see cref="sharedMaterial"/>); a fresh array each read.</summary>
    public Material?[] sharedMaterials
    {
        get
        {
            var all = new Material?[1 + _moreSharedMaterials.Length];
            all[0] = _sharedMaterial;
            _moreSharedMaterials.CopyTo(all, 1);
            return all;
        }
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            sharedMaterial = value.Length > 0 ? value[0] : null;
            _moreSharedMaterials = value.Length > 1 ? value[1..] : [];
            _ownsMoreMaterials = false;
        }
    }

    /// <summary>This renderer's own copies of every slot (made on first access, like <see cref="material"/>); a fresh array each read.</summary>
    public Material[] materials
    {
        get
        {
            var all = new Material[1 + _moreSharedMaterials.Length];
            all[0] = material;
            for (var i = 0; i < _moreSharedMaterials.Length; i++)
            {
                var slot = _moreSharedMaterials[i];
                if (!_ownsMoreMaterials || slot.IsAbsent())
                    _moreSharedMaterials[i] = slot = slot.IsAbsent() ? new Material() : new Material(slot) { name = slot.name + " (Instance)" };
                all[i + 1] = slot;
            }
            _ownsMoreMaterials = true;
            return all;
        }
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            // Handing back this renderer's own copies keeps them owned (released with the renderer).
            var ownedFirst = _ownsMaterial && value.Length > 0 && ReferenceEquals(value[0], _sharedMaterial);
            var ownedMore = _ownsMoreMaterials && value.Length - 1 == _moreSharedMaterials.Length
                && value.AsSpan(1).SequenceEqual(_moreSharedMaterials, ReferenceEqualityComparer.Instance);
            sharedMaterials = value;
            _ownsMaterial = ownedFirst;
            _ownsMoreMaterials = ownedMore;
        }
    }

    /// <summary>The material of slot <paramref name="index"/> as assigned, or null past the last slot.</summary>
    public Material? GetSharedMaterial(int index) =>
        index == 0 ? _sharedMaterial : index > 0 && index <= _moreSharedMaterials.Length ? _moreSharedMaterials[index - 1] : null;

    /// <summary>The world-space box around what is drawn.</summary>
    public abstract Bounds bounds { get; }

    /// <summary>Drawn when enabled on an active object.</summary>
    public bool isVisible => isActiveAndEnabled;

    protected override void ReleaseResources()
    {
        if (_ownsMaterial && _sharedMaterial is { } own)
            DestroyImmediate(own);
        if (_ownsMoreMaterials)
        {
            foreach (var slot in _moreSharedMaterials)
                if (slot is not null)
                    DestroyImmediate(slot);
        }
    }
}
