using Engine.Mathematics;

namespace Device.Tracking;

/// <summary>The camera pose as tracking sees it, in the session's own frame (engine axes: left-handed, y up).</summary>
public readonly record struct TrackedPose(Vector3 position, Quaternion rotation);
