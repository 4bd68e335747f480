/*
 * Turns axis-aligned boxes and flat rectangles into vertex and index data for a glTF mesh. Box and
 * Quad both go through Face, which appends four corners and two triangles to the lists that Slot
 * finds or creates for the material. Nothing reaches the model until Build, which copies the
 * collected lists into buffer views and accessors, so shapes must be added before it is called.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using SharpGLTF.Schema2;

namespace SiteServer.Bundles;

/// <summary>
/// Collects boxes and quads per material and writes them as one glTF mesh with one primitive per
/// material (primitive index = material slot, which the engine's colour changes address).
/// </summary>
public sealed class MeshBuilder(ModelRoot model)
{
    /// <summary>
    /// Kept in order of first use: a sign that adds its board box and then its face quad gets board
    /// as primitive 0 and face as 1. Swapping those calls renumbers the slots.
    /// </summary>
    private readonly List<(Material Material, List<Vector3> Positions, List<Vector3> Normals, List<uint> Indices)> _slots = [];

    public MeshBuilder Box(Material material, Vector3 centre, Vector3 size)
    {
        var h = size / 2;
        // Each face: outward normal and two in-plane axes.
        (Vector3 N, Vector3 U, Vector3 V)[] faces =
        [
            (Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ), (-Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY),
            (Vector3.UnitY, Vector3.UnitZ, Vector3.UnitX), (-Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ),
            (Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY), (-Vector3.UnitZ, Vector3.UnitY, Vector3.UnitX),
        ];
        // n * h multiplies per component, so for size (2, 4, 6) and n = -UnitX the face centre
        // moves by (-1, 0, 0). In each row U × V equals N, which Face needs for its winding.
        foreach (var (n, u, v) in faces)
            Face(material, centre + n * h, u * h, v * h, n);
        return this;
    }

    /// <summary>A rectangle in the x-y plane facing −z (towards a viewer in front of the content).</summary>
    public MeshBuilder Quad(Material material, Vector3 centre, float width, float height) =>
        Face(material, centre, Vector3.UnitY * (height / 2), Vector3.UnitX * (width / 2), -Vector3.UnitZ);

    private MeshBuilder Face(Material material, Vector3 centre, Vector3 halfU, Vector3 halfV, Vector3 normal)
    {
        var slot = Slot(material);
        // Indices count from the slot's own first vertex: a box's second face starts at 4 and adds
        // 4, 5, 6, 4, 6, 7.
        var first = (uint)slot.Positions.Count;
        // Scale the in-plane half axes by the face's extent along them.
        var hu = halfU;
        var hv = halfV;
        slot.Positions.AddRange([centre - hu - hv, centre + hu - hv, centre + hu + hv, centre - hu + hv]);
        slot.Normals.AddRange([normal, normal, normal, normal]);
        // Both triangles run counter-clockwise seen from the side halfU × halfV points to, which
        // glTF treats as the front.
        slot.Indices.AddRange([first, first + 1, first + 2, first, first + 2, first + 3]);
        return this;
    }

    public Mesh Build(string name)
    {
        var mesh = model.CreateMesh(name);
        foreach (var (material, positions, normals, indices) in _slots)
        {
            var primitive = mesh.CreatePrimitive();
            primitive.SetVertexAccessor("POSITION", Vectors(positions));
            primitive.SetVertexAccessor("NORMAL", Vectors(normals));
            var indexBytes = MemoryMarshal.AsBytes(CollectionsMarshal.AsSpan(indices)).ToArray();
            var indexAccessor = model.CreateAccessor();
            indexAccessor.SetIndexData(model.UseBufferView(indexBytes, 0, null, 0, BufferMode.ELEMENT_ARRAY_BUFFER), 0, indices.Count, IndexEncodingType.UNSIGNED_INT);
            primitive.SetIndexAccessor(indexAccessor);
            primitive.Material = material;
        }
        return mesh;
    }

    private (Material Material, List<Vector3> Positions, List<Vector3> Normals, List<uint> Indices) Slot(Material material)
    {
        foreach (var slot in _slots) if (slot.Material == material) return slot;
        var created = (material, new List<Vector3>(), new List<Vector3>(), new List<uint>());
        _slots.Add(created);
        // The tuple is a copy, but its lists are shared references, so what Face appends also
        // shows in _slots.
        return created;
    }

    private Accessor Vectors(List<Vector3> values)
    {
        var bytes = MemoryMarshal.AsBytes(CollectionsMarshal.AsSpan(values)).ToArray();
        var accessor = model.CreateAccessor();
        // The stride of 12 bytes is one Vector3, three 4-byte floats without padding.
        accessor.SetVertexData(model.UseBufferView(bytes, 0, null, 12, BufferMode.ARRAY_BUFFER), 0, values.Count,
            new SharpGLTF.Memory.AttributeFormat(DimensionType.VEC3));
        return accessor;
    }
}
