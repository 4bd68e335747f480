using Engine.Mathematics;

namespace Engine.Rendering;

/// <summary>
/// Triangle geometry: per-vertex positions, normals, texture coordinates and colours, and an index list whose
/// triangles wind clockwise seen from their front (the left-handed convention). The array properties hand out
/// copies; assigning one replaces the data and moves <see cref="version"/> so the window re-uploads it.
/// The window reads the data without copying through the <c>Get…Data</c> spans.
/// </summary>
public sealed partial class Mesh : EngineObject
{
    private Vector3[] _vertices = [];
    private Vector3[] _normals = [];
    private Vector2[] _uv = [];
    private Color[] _colors = [];
    private int[] _triangles = [];

    public Mesh(string name = "Mesh")
    {
        this.name = name;
    }

    /// <summary>Moves on every change of the geometry.</summary>
    public int version { get; private set; }

    /// <summary>Local-space box around the vertices; kept current when the vertices are assigned.</summary>
    public Bounds bounds { get; set; }

    public int vertexCount => _vertices.Length;

    public Vector3[] vertices
    {
        get => (Vector3[])_vertices.Clone();
        set
        {
            _vertices = Copy(value);
            RecalculateBounds();
            Changed();
        }
    }

    /// <summary>Empty, or one per vertex.</summary>
    public Vector3[] normals
    {
        get => (Vector3[])_normals.Clone();
        set { _normals = Copy(value); Changed(); }
    }

    /// <summary>Empty, or one per vertex; v grows upwards (v = 0 is the bottom row of a texture).</summary>
    public Vector2[] uv
    {
        get => (Vector2[])_uv.Clone();
        set { _uv = Copy(value); Changed(); }
    }

    /// <summary>Empty, or one per vertex; multiplied with the material colour.</summary>
    public Color[] colors
    {
        get => (Color[])_colors.Clone();
        set { _colors = Copy(value); Changed(); }
    }

    /// <summary>Three vertex indices per triangle, clockwise seen from the front.</summary>
    public int[] triangles
    {
        get => (int[])_triangles.Clone();
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (value.Length % 3 != 0)
                throw new ArgumentException($"The triangle list has {value.Length} indices, not a multiple of 3.", nameof(value));
            foreach (var index in value)
            {
                if ((uint)index >= (uint)_vertices.Length)
                    throw new ArgumentOutOfRangeException(nameof(value), index, $"Triangle index out of range of the {_vertices.Length} vertices.");
            }
            _triangles = (int[])value.Clone();
            _subMeshes = []; // new triangles are one run until split again
            Changed();
        }
    }

    public ReadOnlySpan<Vector3> GetVertexData() => _vertices;
    public ReadOnlySpan<Vector3> GetNormalData() => _normals;
    public ReadOnlySpan<Vector2> GetUvData() => _uv;
    public ReadOnlySpan<Color> GetColorData() => _colors;
    public ReadOnlySpan<int> GetTriangleData() => _triangles;

    public void RecalculateBounds()
    {
        if (_vertices.Length == 0)
        {
            bounds = default;
            return;
        }
        Vector3 lo = _vertices[0], hi = _vertices[0];
        foreach (var v in _vertices)
        {
            lo = Vector3.Min(lo, v);
            hi = Vector3.Max(hi, v);
        }
        var box = new Bounds();
        box.SetMinMax(lo, hi);
        bounds = box;
    }

    /// <summary>Smooth normals: each vertex gets the area-weighted sum of its triangles' face normals.</summary>
    public void RecalculateNormals()
    {
        var sums = new Vector3[_vertices.Length];
        for (var i = 0; i + 2 < _triangles.Length; i += 3)
        {
            int a = _triangles[i], b = _triangles[i + 1], c = _triangles[i + 2];
            // Clockwise front faces in a left-handed frame: (b − a) × (c − a) points out of the front.
            var face = Vector3.Cross(_vertices[b] - _vertices[a], _vertices[c] - _vertices[a]);
            sums[a] += face;
            sums[b] += face;
            sums[c] += face;
        }
        for (var i = 0; i < sums.Length; i++)
            sums[i] = sums[i].normalized;
        _normals = sums;
        Changed();
    }

    /// <summary>Replaces every array at once (no intermediate checks against stale counts).</summary>
    public void SetGeometry(Vector3[] newVertices, int[] newTriangles, Vector3[]? newNormals = null, Vector2[]? newUv = null, Color[]? newColors = null)
    {
        _vertices = Copy(newVertices);
        _triangles = [];
        _normals = PerVertex(newNormals, nameof(newNormals));
        _uv = PerVertex(newUv, nameof(newUv));
        _colors = PerVertex(newColors, nameof(newColors));
        triangles = newTriangles;
        RecalculateBounds();
    }

    public void Clear()
    {
        _vertices = [];
        _normals = [];
        _uv = [];
        _colors = [];
        _triangles = [];
        _subMeshes = [];
        bounds = default;
        Changed();
    }

    private T[] PerVertex<T>(T[]? values, string parameter)
    {
        if (values is null || values.Length == 0)
            return [];
        if (values.Length != _vertices.Length)
            throw new ArgumentException($"{values.Length} values for {_vertices.Length} vertices.", parameter);
        return (T[])values.Clone();
    }

    private static T[] Copy<T>(T[] values)
    {
        ArgumentNullException.ThrowIfNull(values);
        return (T[])values.Clone();
    }

    private void Changed() => version++;
}
