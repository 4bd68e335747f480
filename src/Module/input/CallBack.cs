namespace Quolm.Common;

/// <summary>A callback without arguments, bound to an object by the gaze and touch managers.</summary>
public delegate void CallBack();
