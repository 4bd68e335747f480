using Engine.Mathematics;

namespace Engine.Rendering;

/// <summary>Ready-made meshes for simple props, centred on the origin, with normals and texture coordinates.</summary>
public sealed partial class Mesh
{
    /// <summary>A box of the given size; each face has its own four vertices so edges stay sharp.</summary>
    public static Mesh CreateBox(Vector3 size)
    {
        var h = size * 0.5f;
        var builder = new MeshBuilder();
        // (normal, right, up) of each face, seen from outside.
        AddFace(builder, Vector3.forward, Vector3.left, Vector3.up, h);
        AddFace(builder, Vector3.back, Vector3.right, Vector3.up, h);
        AddFace(builder, Vector3.right, Vector3.forward, Vector3.up, h);
        AddFace(builder, Vector3.left, Vector3.back, Vector3.up, h);
        AddFace(builder, Vector3.up, Vector3.right, Vector3.forward, h);
        AddFace(builder, Vector3.down, Vector3.right, Vector3.back, h);
        return builder.Build("Box");
    }

    public static Mesh CreateCube(float edge = 1f) => CreateBox(new Vector3(edge, edge, edge));

    /// <summary>A quad in the xy plane facing −z (towards a camera looking along +z).</summary>
    public static Mesh CreateQuad(float width = 1f, float height = 1f)
    {
        var builder = new MeshBuilder();
        AddFace(builder, Vector3.back, Vector3.right, Vector3.up, new Vector3(width * 0.5f, height * 0.5f, 0f));
        return builder.Build("Quad");
    }

    /// <summary>A flat rectangle in the xz plane facing up, split into <paramref name="cells"/> × <paramref name="cells"/> squares.</summary>
    public static Mesh CreatePlane(float width = 10f, float depth = 10f, int cells = 1)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(cells, 1);
        var builder = new MeshBuilder();
        for (var row = 0; row <= cells; row++)
        {
            for (var col = 0; col <= cells; col++)
            {
                float u = (float)col / cells, v = (float)row / cells;
                builder.Vertex(new Vector3((u - 0.5f) * width, 0f, (v - 0.5f) * depth), Vector3.up, new Vector2(u, v));
            }
        }
        var stride = cells + 1;
        for (var row = 0; row < cells; row++)
        {
            for (var col = 0; col < cells; col++)
            {
                var i = row * stride + col;
                builder.Quad(i, i + stride, i + stride + 1, i + 1);
            }
        }
        return builder.Build("Plane");
    }

    /// <summary>A UV sphere with <paramref name="segments"/> slices around y and <paramref name="rings"/> bands from pole to pole.</summary>
    public static Mesh CreateSphere(float radius = 0.5f, int segments = 24, int rings = 12)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(segments, 3);
        ArgumentOutOfRangeException.ThrowIfLessThan(rings, 2);
        var builder = new MeshBuilder();
        for (var ring = 0; ring <= rings; ring++)
        {
            var polar = MathF.PI * ring / rings; // 0 at the top
            for (var seg = 0; seg <= segments; seg++)
            {
                var azimuth = 2f * MathF.PI * seg / segments;
                var n = new Vector3(MathF.Sin(polar) * MathF.Sin(azimuth), MathF.Cos(polar), MathF.Sin(polar) * MathF.Cos(azimuth));
                builder.Vertex(n * radius, n, new Vector2((float)seg / segments, 1f - (float)ring / rings));
            }
        }
        var stride = segments + 1;
        for (var ring = 0; ring < rings; ring++)
        {
            for (var seg = 0; seg < segments; seg++)
            {
                var top = ring * stride + seg;
                builder.Quad(top + stride + 1, top + 1, top, top + stride);
            }
        }
        return builder.Build("Sphere");
    }

    /// <summary>An upright cylinder around y, capped, from −height/2 to +height/2.</summary>
    public static Mesh CreateCylinder(float radius = 0.5f, float height = 2f, int segments = 24)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(segments, 3);
        var builder = new MeshBuilder();
        var half = height * 0.5f;
        for (var seg = 0; seg <= segments; seg++)
        {
            var azimuth = 2f * MathF.PI * seg / segments;
            var n = new Vector3(MathF.Sin(azimuth), 0f, MathF.Cos(azimuth));
            var u = (float)seg / segments;
            builder.Vertex(n * radius + new Vector3(0f, -half, 0f), n, new Vector2(u, 0f));
            builder.Vertex(n * radius + new Vector3(0f, half, 0f), n, new Vector2(u, 1f));
        }
        for (var seg = 0; seg < segments; seg++)
        {
            var i = seg * 2;
            // Azimuth runs to the viewer's left on the near side, so segment + 1 is the left edge.
            builder.Quad(i + 2, i + 3, i + 1, i);
        }
        AddCap(builder, radius, half, segments, Vector3.up);
        AddCap(builder, radius, -half, segments, Vector3.down);
        return builder.Build("Cylinder");
    }

    private static void AddCap(MeshBuilder builder, float radius, float y, int segments, Vector3 normal)
    {
        var centre = builder.Vertex(new Vector3(0f, y, 0f), normal, new Vector2(0.5f, 0.5f));
        var first = builder.Count;
        for (var seg = 0; seg <= segments; seg++)
        {
            var azimuth = 2f * MathF.PI * seg / segments;
            float s = MathF.Sin(azimuth), c = MathF.Cos(azimuth);
            builder.Vertex(new Vector3(s * radius, y, c * radius), normal, new Vector2(0.5f + s * 0.5f, 0.5f + c * 0.5f));
        }
        for (var seg = 0; seg < segments; seg++)
        {
            // Azimuth runs clockwise seen from above, so the top cap takes the ring in order and the bottom one reversed.
            if (normal.y > 0f)
                builder.Triangle(centre, first + seg, first + seg + 1);
            else
                builder.Triangle(centre, first + seg + 1, first + seg);
        }
    }

    private static void AddFace(MeshBuilder builder, Vector3 normal, Vector3 right, Vector3 up, Vector3 half)
    {
        var centre = Vector3.Scale(normal, half);
        var r = Vector3.Scale(right, half);
        var u = Vector3.Scale(up, half);
        var i = builder.Vertex(centre - r - u, normal, new Vector2(0f, 0f));
        builder.Vertex(centre - r + u, normal, new Vector2(0f, 1f));
        builder.Vertex(centre + r + u, normal, new Vector2(1f, 1f));
        builder.Vertex(centre + r - u, normal, new Vector2(1f, 0f));
        builder.Quad(i, i + 1, i + 2, i + 3);
    }

    private sealed class MeshBuilder
    {
        private readonly List<Vector3> _positions = new();
        private readonly List<Vector3> _normals = new();
        private readonly List<Vector2> _uv = new();
        private readonly List<int> _indices = new();

        public int Count => _positions.Count;

        public int Vertex(Vector3 position, Vector3 normal, Vector2 uv)
        {
            _positions.Add(position);
            _normals.Add(normal);
            _uv.Add(uv);
            return _positions.Count - 1;
        }

        public void Triangle(int a, int b, int c) => _indices.AddRange([a, b, c]);

        /// <summary>Corners in clockwise order seen from the front.</summary>
        public void Quad(int a, int b, int c, int d)
        {
            Triangle(a, b, c);
            Triangle(a, c, d);
        }

        public Mesh Build(string name)
        {
            var mesh = new Mesh(name);
            mesh.SetGeometry([.. _positions], [.. _indices], [.. _normals], [.. _uv]);
            return mesh;
        }
    }
}
