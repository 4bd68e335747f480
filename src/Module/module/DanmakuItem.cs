using Engine;
using Engine.Mathematics;

namespace Script.Module.DanMu;

/// <summary>One pooled display item of the scrolling layer, showing one received comment at a time.</summary>
public sealed class DanmakuItem
{
    public int _id;

    /// <summary>The shown scene object; recorded only when the layer moves its comments itself (<see cref="DanMuEntity.moveComments"/>).</summary>
    public SceneObject? _Effect;

    public string? _content;
    public Color _color;
    public int _size;
    public float _duration;
    public float _startOffset;
    public float _startz;

    /// <summary>Seconds shown so far.</summary>
    public double currdelataTime;

    public DanmaKuDataItem? mMsgData;

    public void Register(DanmaKuDataItem pData)
    {
        ArgumentNullException.ThrowIfNull(pData);
        _content = pData._content;
        _color = pData._color;
        _size = pData._size;
        _duration = pData._duration;
        _startOffset = pData._startOffset;
        _startz = pData._startz;
        mMsgData = pData;
        pData.isDisplaying = true;
    }

    public void UnRegister()
    {
        if (mMsgData is not null)
            mMsgData.isDisplaying = false;
        mMsgData = null;
    }
}
