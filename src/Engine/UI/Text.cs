using Engine.Mathematics;
using Engine.Text;

namespace Engine.UI;

/// <summary>
/// UI text laid out in the rect with the font's metrics. The mesh has four vertices per character of the
/// displayed text, in character order (empty quads for characters with nothing to draw), so a subclass's
/// <see cref="OnPopulateMesh"/> can call the base and then move characters by index using
/// <see cref="cachedTextGenerator"/>. Rich text colour tags colour their characters' vertices.
/// </summary>
public class Text : Graphic
{
    private string _text = string.Empty;
    private Font? _font;
    private int _fontSize = 14;
    private TextAnchor _alignment = TextAnchor.UpperLeft;
    private float _lineSpacing = 1f;
    private HorizontalWrapMode _horizontalOverflow = HorizontalWrapMode.Wrap;
    private VerticalWrapMode _verticalOverflow = VerticalWrapMode.Truncate;
    private bool _supportRichText = true;

    [NotCloned]
    private TextGenerator _generator = new();

    public string text
    {
        get => _text;
        set => Set(ref _text, value ?? string.Empty);
    }

    /// <summary>The font; <see cref="Font.Default"/> unless set.</summary>
    public Font font
    {
        get => _font ??= Font.Default;
        set => Set(ref _font, value);
    }

    /// <summary>Pixels per em in canvas units; 0 draws nothing.</summary>
    public int fontSize
    {
        get => _fontSize;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            Set(ref _fontSize, value);
        }
    }

    public TextAnchor alignment
    {
        get => _alignment;
        set => Set(ref _alignment, value);
    }

    /// <summary>Multiplies the font's line height.</summary>
    public float lineSpacing
    {
        get => _lineSpacing;
        set => Set(ref _lineSpacing, value);
    }

    public HorizontalWrapMode horizontalOverflow
    {
        get => _horizontalOverflow;
        set => Set(ref _horizontalOverflow, value);
    }

    public VerticalWrapMode verticalOverflow
    {
        get => _verticalOverflow;
        set => Set(ref _verticalOverflow, value);
    }

    public bool supportRichText
    {
        get => _supportRichText;
        set => Set(ref _supportRichText, value);
    }

    /// <summary>The layout of the current mesh (brought up to date first).</summary>
    public TextGenerator cachedTextGenerator
    {
        get
        {
            _ = mesh;
            return _generator;
        }
    }

    /// <summary>The width the text takes unwrapped, in canvas units.</summary>
    public float preferredWidth => _fontSize == 0 ? 0f : TextLayout.Measure(_text, LayoutOptions(null), FontAtlases.For(font)).Width;

    /// <summary>The height the text takes when wrapped at the rect's width (unwrapped when overflowing).</summary>
    public float preferredHeight => _fontSize == 0 ? 0f : TextLayout.Measure(_text, LayoutOptions(WrapWidth()), FontAtlases.For(font)).Height;

    public override UITexture GetTexture(int textureSlot)
    {
        var pages = FontAtlases.For(font).Pages;
        return textureSlot >= 0 && textureSlot < pages.Count ? UITexture.Of(pages[textureSlot]) : UITexture.None;
    }

    protected override void OnPopulateMesh(UIVertexBuffer vertices)
    {
        var box = rectTransform.rect;
        if (_fontSize == 0)
        {
            _generator = new TextGenerator();
            return;
        }
        _generator.Populate(_text, LayoutOptions(WrapWidth()), FontAtlases.For(font), box, _alignment.VerticalShare(), _verticalOverflow == VerticalWrapMode.Truncate);
        foreach (var quad in _generator.quads)
        {
            var uv = quad.Uv;
            // Atlas UVs run down the page rows: the quad's top edge takes V0.
            vertices.AddQuad(
                new UIVertex(new Vector3(quad.Position.xMin, quad.Position.yMin), quad.Color, new Vector2(uv.U0, uv.V1), quad.Page),
                new UIVertex(new Vector3(quad.Position.xMin, quad.Position.yMax), quad.Color, new Vector2(uv.U0, uv.V0), quad.Page),
                new UIVertex(new Vector3(quad.Position.xMax, quad.Position.yMax), quad.Color, new Vector2(uv.U1, uv.V0), quad.Page),
                new UIVertex(new Vector3(quad.Position.xMax, quad.Position.yMin), quad.Color, new Vector2(uv.U1, uv.V1), quad.Page));
        }
    }

    private float? WrapWidth() => _horizontalOverflow == HorizontalWrapMode.Wrap ? MathF.Max(rectTransform.rect.width, 0f) : null;

    private TextLayoutOptions LayoutOptions(float? wrapWidth) => new()
    {
        FontSize = _fontSize,
        Horizontal = _alignment.Horizontal(),
        WrapWidth = wrapWidth,
        LineSpacing = _lineSpacing,
        RichText = _supportRichText,
        Color = color,
    };

    private void Set<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value))
            return;
        field = value;
        SetVerticesDirty();
    }
}
