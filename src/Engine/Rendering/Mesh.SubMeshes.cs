namespace Engine.Rendering;

/// <summary>A run of the triangle list drawn with one material slot of the renderer.</summary>
public readonly record struct SubMeshDescriptor(int indexStart, int indexCount);

public sealed partial class Mesh
{
    private SubMeshDescriptor[] _subMeshes = [];

    /// <summary>Sub-meshes; 1 when none were set (the whole triangle list is sub-mesh 0).</summary>
    public int subMeshCount => _subMeshes.Length == 0 ? 1 : _subMeshes.Length;

    /// <summary>The index range of sub-mesh <paramref name="index"/>; sub-mesh i is drawn with material slot i.</summary>
    public SubMeshDescriptor GetSubMesh(int index)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(index);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(index, subMeshCount);
        return _subMeshes.Length == 0 ? new SubMeshDescriptor(0, _triangles.Length) : _subMeshes[index];
    }

    /// <summary>Splits the triangle list into runs (whole triangles, inside the list); an empty list makes it one run again.</summary>
    public void SetSubMeshes(ReadOnlySpan<SubMeshDescriptor> subMeshes)
    {
        foreach (var sub in subMeshes)
        {
            if (sub.indexStart < 0 || sub.indexCount < 0 || sub.indexStart % 3 != 0 || sub.indexCount % 3 != 0
                || sub.indexStart + sub.indexCount > _triangles.Length)
                throw new ArgumentOutOfRangeException(nameof(subMeshes), sub, $"A sub-mesh must cover whole triangles of the {_triangles.Length} indices.");
        }
        _subMeshes = subMeshes.ToArray();
        Changed();
    }
}
