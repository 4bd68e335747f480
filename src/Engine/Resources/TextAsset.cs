using System.Text;

namespace Engine;

/// <summary>A text resource (JSON lists, configuration) registered by name.</summary>
public sealed class TextAsset : EngineObject
{
    private readonly byte[] _bytes;

    public TextAsset(string name, string text)
        : this(name, Encoding.UTF8.GetBytes(text ?? throw new ArgumentNullException(nameof(text))))
    {
    }

    public TextAsset(string name, byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        this.name = name;
        _bytes = bytes.ToArray();
    }

    /// <summary>The content as UTF-8 text.</summary>
    public string text => Encoding.UTF8.GetString(_bytes);

    /// <summary>A copy of the raw content.</summary>
    public byte[] bytes => _bytes.ToArray();

    public override string ToString() => text;
}
