using Engine.Mathematics;

namespace Engine.UI;

/// <summary>
/// A drawable UI element. It fills its quads in local space (<see cref="OnPopulateMesh"/>, rebuilt when a
/// property or the rect changes) and hands them out in screen space for drawing (<see cref="GetScreenVertices"/>).
/// The drawn colour is the vertex colour times <see cref="tintColor"/> (the colour transition of controls).
/// </summary>
public abstract class Graphic : Behaviour
{
    [NotCloned]
    private UIVertexBuffer _mesh = new();

    [NotCloned]
    private bool _meshDirty = true;

    [NotCloned]
    private Rect _meshRect;

    private Color _color = Color.white;
    private Color _tint = Color.white;

    public Color color
    {
        get => _color;
        set
        {
            if (_color.Equals(value))
                return;
            _color = value;
            SetVerticesDirty();
        }
    }

    /// <summary>Whether pointer hits on this graphic count (false lets them through to what is below).</summary>
    public bool raycastTarget { get; set; } = true;

    /// <summary>Multiplies the vertex colours when drawn; set by selectables for their state.</summary>
    public Color tintColor => _tint;

    public RectTransform rectTransform => sceneObject.AddOrGetComponent<RectTransform>();

    /// <summary>The nearest enabled canvas above (or on) this graphic's object.</summary>
    public Canvas? canvas
    {
        get
        {
            for (Transform? t = transform; t is not null; t = t.parent)
            {
                if (t.sceneObject.GetComponent<Canvas>() is { enabled: true } found)
                    return found;
            }
            return null;
        }
    }

    /// <summary>Sets the draw tint at once (no fade: a frame-accurate look is enough for this UI).</summary>
    public void CrossFadeColor(Color targetColor) => _tint = targetColor;

    public void SetVerticesDirty() => _meshDirty = true;

    /// <summary>The local-space mesh, rebuilt first when anything it depends on changed.</summary>
    public UIVertexBuffer mesh
    {
        get
        {
            EnsureMesh();
            return _mesh;
        }
    }

    /// <summary>What vertices of <paramref name="textureSlot"/> sample (see <see cref="UIVertex.textureSlot"/>).</summary>
    public virtual UITexture GetTexture(int textureSlot) => UITexture.None;

    /// <summary>Local space to screen pixels (from the bottom-left).</summary>
    public Matrix4x4 localToScreenMatrix => RectLayout.LocalToWorld(transform);

    /// <summary>
    /// Appends the mesh in screen pixels from the bottom-left (four vertices a quad, in draw order, tint applied)
    /// and returns how many were added.
    /// </summary>
    public int GetScreenVertices(List<UIVertex> output)
    {
        ArgumentNullException.ThrowIfNull(output);
        var local = mesh.vertices;
        var toScreen = localToScreenMatrix;
        var tinted = _tint != Color.white;
        for (var i = 0; i < local.Count; i++)
        {
            var vertex = local[i];
            vertex.position = toScreen.MultiplyPoint3x4(vertex.position);
            if (tinted)
                vertex.color = (Color)vertex.color * _tint;
            output.Add(vertex);
        }
        return local.Count;
    }

    /// <summary>Whether <paramref name="screenPoint"/> lies on this graphic's rect.</summary>
    public virtual bool Raycast(Vector2 screenPoint)
        => RectTransformExtensions.ScreenToLocal(localToScreenMatrix, screenPoint, out var local) && rectTransform.rect.Contains(local);

    /// <summary>Fills <paramref name="vertices"/> in local space; the base draws the rect in <see cref="color"/>.</summary>
    protected virtual void OnPopulateMesh(UIVertexBuffer vertices)
        => vertices.AddRect(rectTransform.rect, new Rect(0f, 0f, 1f, 1f), color);

    protected override void Awake() => _ = rectTransform;

    private void EnsureMesh()
    {
        var rect = rectTransform.rect;
        if (!_meshDirty && rect == _meshRect)
            return;
        _meshRect = rect;
        _meshDirty = false;
        _mesh.Clear();
        OnPopulateMesh(_mesh);
    }
}
