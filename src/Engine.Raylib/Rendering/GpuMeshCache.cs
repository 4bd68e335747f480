using Engine.Mathematics;
using Rl = Raylib_cs;

namespace Engine.Raylib.Rendering;

/// <summary>
/// GPU copies of engine meshes, uploaded on first draw and again when the mesh's version moves. Meshes go up
/// unindexed (three vertices a triangle): raylib indexes with 16 bits, which large street meshes outgrow.
/// </summary>
internal sealed unsafe class GpuMeshCache : IDisposable
{
    private readonly Dictionary<Engine.Rendering.Mesh, Entry> _entries = new(ReferenceEqualityComparer.Instance);

    /// <summary>The GPU copy of the whole mesh (its first sub-mesh when it has several).</summary>
    public bool TryGet(Engine.Rendering.Mesh mesh, out Rl.Mesh gpu) => TryGet(mesh, 0, out gpu);

    /// <summary>The GPU copy of one sub-mesh (drawn with the renderer's material slot of the same index).</summary>
    public bool TryGet(Engine.Rendering.Mesh mesh, int subMesh, out Rl.Mesh gpu)
    {
        if (!_entries.TryGetValue(mesh, out var entry) || entry.Version != mesh.version)
        {
            if (entry.Gpu is not null)
                Unload(entry.Gpu);
            var parts = new Rl.Mesh[mesh.subMeshCount];
            for (var i = 0; i < parts.Length; i++)
                parts[i] = Upload(mesh, mesh.GetSubMesh(i));
            entry = new Entry(parts, mesh.version);
            _entries[mesh] = entry;
        }
        gpu = subMesh < entry.Gpu.Length ? entry.Gpu[subMesh] : default;
        return gpu.VertexCount > 0;
    }

    /// <summary>Frees the GPU copies of destroyed meshes.</summary>
    public void Collect()
    {
        List<Engine.Rendering.Mesh>? gone = null;
        foreach (var mesh in _entries.Keys)
        {
            if (mesh.IsAbsent())
                (gone ??= new()).Add(mesh);
        }
        if (gone is null)
            return;
        foreach (var mesh in gone)
        {
            if (_entries.Remove(mesh, out var entry))
                Unload(entry.Gpu);
        }
    }

    private static void Unload(Rl.Mesh[] parts)
    {
        foreach (var part in parts)
        {
            if (part.VaoId != 0)
                Rl.Raylib.UnloadMesh(part);
        }
    }

    private static Rl.Mesh Upload(Engine.Rendering.Mesh mesh, Engine.Rendering.SubMeshDescriptor range)
    {
        var triangles = mesh.GetTriangleData().Slice(range.indexStart, range.indexCount);
        var positions = mesh.GetVertexData();
        var normals = mesh.GetNormalData();
        var uv = mesh.GetUvData();
        var colors = mesh.GetColorData();
        var count = triangles.Length;
        var gpu = new Rl.Mesh { VertexCount = count, TriangleCount = count / 3 };
        if (count == 0)
            return gpu;
        // Allocated with raylib's allocator because UnloadMesh frees them with it.
        gpu.Vertices = (float*)Rl.Raylib.MemAlloc((uint)(count * 3 * sizeof(float)));
        gpu.Normals = (float*)Rl.Raylib.MemAlloc((uint)(count * 3 * sizeof(float)));
        gpu.TexCoords = (float*)Rl.Raylib.MemAlloc((uint)(count * 2 * sizeof(float)));
        if (colors.Length > 0)
            gpu.Colors = (byte*)Rl.Raylib.MemAlloc((uint)(count * 4));
        for (var i = 0; i < count; i++)
        {
            var index = triangles[i];
            var p = positions[index];
            gpu.Vertices[i * 3] = p.x;
            gpu.Vertices[i * 3 + 1] = p.y;
            gpu.Vertices[i * 3 + 2] = p.z;
            var n = normals.Length > 0 ? normals[index] : FaceNormal(positions, triangles, i);
            gpu.Normals[i * 3] = n.x;
            gpu.Normals[i * 3 + 1] = n.y;
            gpu.Normals[i * 3 + 2] = n.z;
            var t = uv.Length > 0 ? uv[index] : Vector2.zero;
            gpu.TexCoords[i * 2] = t.x;
            gpu.TexCoords[i * 2 + 1] = t.y;
            if (colors.Length > 0)
            {
                Color32 c = colors[index];
                gpu.Colors[i * 4] = c.r;
                gpu.Colors[i * 4 + 1] = c.g;
                gpu.Colors[i * 4 + 2] = c.b;
                gpu.Colors[i * 4 + 3] = c.a;
            }
        }
        Rl.Raylib.UploadMesh(ref gpu, false);
        return gpu;
    }

    /// <summary>Flat normal of the triangle holding corner <paramref name="corner"/>, for meshes without normals.</summary>
    private static Vector3 FaceNormal(ReadOnlySpan<Vector3> positions, ReadOnlySpan<int> triangles, int corner)
    {
        var first = corner - corner % 3;
        var a = positions[triangles[first]];
        return Vector3.Cross(positions[triangles[first + 1]] - a, positions[triangles[first + 2]] - a).normalized;
    }

    public void Dispose()
    {
        foreach (var entry in _entries.Values)
            Unload(entry.Gpu);
        _entries.Clear();
    }

    private readonly record struct Entry(Rl.Mesh[] Gpu, int Version);
}
