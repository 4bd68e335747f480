using Engine.Mathematics;
using Engine.Text;
using Engine.UI;

namespace Engine.Rendering;

/// <summary>
/// Text drawn in the 3D scene, in the local xy plane of its transform (x right, y up), read from the side its
/// forward (+z) points away from. One font pixel is <see cref="characterSize"/> / 10 local units. The block is
/// placed so its <see cref="anchor"/> point sits at the transform's origin; lines are aligned inside it by
/// <see cref="alignment"/>. Sizes come from the font's metrics (advances and line height), so <see cref="bounds"/>
/// is the same headless and in the window.
/// </summary>
public sealed class TextRenderer : Behaviour
{
    /// <summary>Font pixels per local unit at a character size of 1.</summary>
    public const float PixelsPerUnit = 10f;

    private TextStyle _style = TextStyle.WithFontSize(32);
    private float _characterSize = 1f;
    private Color _color = Color.white;
    private TextAnchor _anchor = TextAnchor.UpperLeft;
    private HorizontalAlignment _alignment = HorizontalAlignment.Left;

    [NotCloned]
    private List<UIVertex> _localVertices = new();

    [NotCloned]
    private Rect _localBox;

    [NotCloned]
    private bool _dirty = true;

    public string text
    {
        get => _style.Text;
        set => Set(ref _style, _style with { Text = value ?? string.Empty });
    }

    public Font font
    {
        get => _style.FontOrDefault;
        set => Set(ref _style, _style with { Font = value });
    }

    /// <summary>Font pixels per em; 0 draws nothing.</summary>
    public int fontSize
    {
        get => _style.FontSize;
        set => Set(ref _style, _style with { FontSize = TextStyle.CheckFontSize(value) });
    }

    /// <summary>Scales the text: local units per font pixel × 10.</summary>
    public float characterSize
    {
        get => _characterSize;
        set => Set(ref _characterSize, value);
    }

    public Color color
    {
        get => _color;
        set => Set(ref _color, value);
    }

    public TextAnchor anchor
    {
        get => _anchor;
        set => Set(ref _anchor, value);
    }

    public HorizontalAlignment alignment
    {
        get => _alignment;
        set => Set(ref _alignment, value);
    }

    public float lineSpacing
    {
        get => _style.LineSpacing;
        set => Set(ref _style, _style with { LineSpacing = value });
    }

    public bool richText
    {
        get => _style.RichText;
        set => Set(ref _style, _style with { RichText = value });
    }

    /// <summary>Local units per font pixel.</summary>
    public float scale => _characterSize / PixelsPerUnit;

    /// <summary>The text block (advances by line heights) in local space.</summary>
    public Rect localBounds
    {
        get
        {
            Rebuild();
            return _localBox;
        }
    }

    /// <summary>The world-space box around the text block (empty at the anchor for empty text).</summary>
    public Bounds bounds
    {
        get
        {
            var box = localBounds;
            var toWorld = transform.localToWorldMatrix;
            var result = new Bounds(toWorld.MultiplyPoint3x4(new Vector3(box.xMin, box.yMin)), Vector3.zero);
            result.Encapsulate(toWorld.MultiplyPoint3x4(new Vector3(box.xMin, box.yMax)));
            result.Encapsulate(toWorld.MultiplyPoint3x4(new Vector3(box.xMax, box.yMax)));
            result.Encapsulate(toWorld.MultiplyPoint3x4(new Vector3(box.xMax, box.yMin)));
            return result;
        }
    }

    /// <summary>The glyph quads in local space: four vertices each (bottom-left, top-left, top-right, bottom-right), in character order.</summary>
    public IReadOnlyList<UIVertex> localVertices
    {
        get
        {
            Rebuild();
            return _localVertices;
        }
    }

    /// <summary>Appends the glyph quads in world space and returns how many vertices were added.</summary>
    public int GetWorldVertices(List<UIVertex> output)
    {
        ArgumentNullException.ThrowIfNull(output);
        var local = localVertices;
        var toWorld = transform.localToWorldMatrix;
        foreach (var vertex in local)
        {
            var world = vertex;
            world.position = toWorld.MultiplyPoint3x4(vertex.position);
            output.Add(world);
        }
        return local.Count;
    }

    /// <summary>The glyph atlas page a vertex's <see cref="UIVertex.textureSlot"/> names (8-bit coverage, top row first).</summary>
    public AtlasPage GetGlyphPage(int textureSlot) => FontAtlases.For(font).Pages[textureSlot];

    internal override void OnEnabledInScene(Scene scene) => scene.Registry<TextRenderer>().Add(this);

    internal override void OnDisabledInScene(Scene scene) => scene.Registry<TextRenderer>().Remove(this);

    private void Rebuild()
    {
        if (!_dirty)
            return;
        _dirty = false;
        _localVertices.Clear();
        if (_style.DrawsNothing)
        {
            _localBox = default;
            return;
        }
        var layout = TextLayout.Layout(_style.Text, _style.LayoutOptions(_alignment, _color), FontAtlases.For(font));
        var s = scale;
        var originX = layout.Width * AnchorShareX(_anchor);
        var originY = layout.Height * _anchor.VerticalShare();
        _localBox = new Rect(-originX * s, (originY - layout.Height) * s, layout.Width * s, layout.Height * s);
        foreach (var glyph in layout.Quads)
        {
            var left = (glyph.Position.xMin - originX) * s;
            var right = (glyph.Position.xMax - originX) * s;
            var top = (originY - glyph.Position.yMin) * s;
            var bottom = (originY - glyph.Position.yMax) * s;
            var uv = glyph.Uv;
            _localVertices.Add(new UIVertex(new Vector3(left, bottom), glyph.Color, new Vector2(uv.U0, uv.V1), glyph.Page));
            _localVertices.Add(new UIVertex(new Vector3(left, top), glyph.Color, new Vector2(uv.U0, uv.V0), glyph.Page));
            _localVertices.Add(new UIVertex(new Vector3(right, top), glyph.Color, new Vector2(uv.U1, uv.V0), glyph.Page));
            _localVertices.Add(new UIVertex(new Vector3(right, bottom), glyph.Color, new Vector2(uv.U1, uv.V1), glyph.Page));
        }
    }

    private static float AnchorShareX(TextAnchor anchor) => ((int)anchor % 3) * 0.5f;

    private void Set<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value))
            return;
        field = value;
        _dirty = true;
    }
}
