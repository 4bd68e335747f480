using Engine.Mathematics;

namespace Script.Module.DanMu;

/// <summary>One comment received by the scrolling layer: what to show and its window on the layer's timeline.</summary>
public sealed class DanmaKuDataItem
{
    public string? _content;
    public Color _color;
    public int _size;
    public float _duration;
    public float _startOffset;

    /// <summary>The layer's clock when the comment arrived: the start of its window.</summary>
    public float _timeOffset;

    public float _startz;
    public bool isDisplaying;

    /// <summary>True while the layer's clock lies inside [arrival, arrival + duration].</summary>
    public bool IsInWindow(float clock) => _timeOffset <= clock && clock <= _timeOffset + _duration;
}
