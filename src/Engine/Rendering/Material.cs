using Engine.Mathematics;

namespace Engine.Rendering;

/// <summary>
/// How a surface is drawn: a shader name, named colour properties ("_Color" is the main colour), a main texture
/// and the render queue that orders drawing (queues from <see cref="RenderQueue.Transparent"/> up are blended
/// and drawn back to front after the opaque ones).
/// </summary>
public sealed class Material : EngineObject
{
    public const string DefaultShader = "Standard";
    public const string ColorProperty = "_Color";

    private readonly Dictionary<string, Color> _colors = new(StringComparer.Ordinal);

    public Material(string shaderName = DefaultShader)
    {
        ArgumentException.ThrowIfNullOrEmpty(shaderName);
        this.shaderName = shaderName;
        name = shaderName;
        _colors[ColorProperty] = Color.white;
    }

    /// <summary>A copy of <paramref name="source"/>: same shader, colours, texture and queue; later changes stay apart.</summary>
    public Material(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        shaderName = source.shaderName;
        name = source.name;
        mainTexture = source.mainTexture;
        renderQueue = source.renderQueue;
        foreach (var (key, value) in source._colors)
            _colors[key] = value;
    }

    public string shaderName { get; set; }

    /// <summary>The "_Color" property.</summary>
    public Color color
    {
        get => GetColor(ColorProperty);
        set => SetColor(ColorProperty, value);
    }

    public Texture2D? mainTexture { get; set; }

    public int renderQueue { get; set; } = RenderQueue.Geometry;

    /// <summary>Blended with what is behind it (the render queue is in the transparent range).</summary>
    public bool isTransparent => renderQueue >= RenderQueue.Transparent;

    public bool HasColor(string propertyName) => _colors.ContainsKey(propertyName);

    /// <summary>The colour property, or transparent black when the material has none of that name.</summary>
    public Color GetColor(string propertyName) => _colors.TryGetValue(propertyName, out var value) ? value : Color.clear;

    public void SetColor(string propertyName, Color value)
    {
        ArgumentException.ThrowIfNullOrEmpty(propertyName);
        _colors[propertyName] = value;
    }

    public IEnumerable<string> colorPropertyNames => _colors.Keys;
}

/// <summary>Render queue values: lower queues draw first.</summary>
public static class RenderQueue
{
    public const int Background = 1000;
    public const int Geometry = 2000;
    public const int AlphaTest = 2450;
    public const int Transparent = 3000;
    public const int Overlay = 4000;
}
