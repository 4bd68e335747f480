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
    private TextStyle _style = TextStyle.WithFontSize(14);
    private TextAnchor _alignment = TextAnchor.UpperLeft;
    private HorizontalWrapMode _horizontalOverflow = HorizontalWrapMode.Wrap;
    private VerticalWrapMode _verticalOverflow = VerticalWrapMode.Truncate;

    [NotCloned]
    private TextGenerator _generator = new();

    public string text
    {
        get => _style.Text;
        set => Set(ref _style, _style with { Text = value ?? string.Empty });
    }

    /// <summary>The font; <see cref="Font.Default"/> unless set.</summary>
    public Font font
    {
        get => _style.FontOrDefault;
        set => Set(ref _style, _style with { Font = value });
    }

    /// <summary>Pixels per em in canvas units; 0 draws nothing.</summary>
    public int fontSize
    {
        get => _style.FontSize;
        set => Set(ref _style, _style with { FontSize = TextStyle.CheckFontSize(value) });
    }

    public TextAnchor alignment
    {
        get => _alignment;
        set => Set(ref _alignment, value);
    }

    /// <summary>Multiplies the font's line height.</summary>
    public float lineSpacing
    {
        get => _style.LineSpacing;
        set => Set(ref _style, _style with { LineSpacing = value });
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
        get => _style.RichText;
        set => Set(ref _style, _style with { RichText = value });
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
    public float preferredWidth => _style.DrawsNothing ? 0f : TextLayout.Measure(_style.Text, LayoutOptions(null), FontAtlases.For(font)).Width;

    /// <summary>The height the text takes when wrapped at the rect's width (unwrapped when overflowing).</summary>
    public float preferredHeight => _style.DrawsNothing ? 0f : TextLayout.Measure(_style.Text, LayoutOptions(WrapWidth()), FontAtlases.For(font)).Height;

    public override UITexture GetTexture(int textureSlot)
    {
        var pages = FontAtlases.For(font).Pages;
        return textureSlot >= 0 && textureSlot < pages.Count ? UITexture.Of(pages[textureSlot]) : UITexture.None;
    }

    protected override void OnPopulateMesh(UIVertexBuffer vertices)
    {
        var box = rectTransform.rect;
        if (_style.DrawsNothing)
        {
            _generator = new TextGenerator();
            return;
        }
        _generator.Populate(_style.Text, LayoutOptions(WrapWidth()), FontAtlases.For(font), box, _alignment.VerticalShare(), _verticalOverflow == VerticalWrapMode.Truncate);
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

    private TextLayoutOptions LayoutOptions(float? wrapWidth) => _style.LayoutOptions(_alignment.Horizontal(), color, wrapWidth);

    private void Set<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value))
            return;
        field = value;
        SetVerticesDirty();
    }
}
