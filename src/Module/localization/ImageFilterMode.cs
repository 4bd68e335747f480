namespace Quolm.XRSession;

/// <summary>How a scaled image samples its source.</summary>
public enum ImageFilterMode
{
    Nearest = 0,
    Biliner = 1,
    Average = 2,
}

/// <summary>Whether the phone is held upright enough to locate from its camera.</summary>
public enum GyroState
{
    NotSupport = 0,
    Normal = 1,
    NotVertical = 2,
}

/// <summary>A callback that receives one value.</summary>
public delegate void CallBack<in T>(T value);
