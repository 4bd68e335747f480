using Engine;

namespace Device.Tracking;

/// <summary>
/// Writes the tracked pose into the local pose of the scene object "AR Camera" (inside the parent that the module's
/// alignment moves), the way a back-end's pose driver does. The object is looked up by name, the first active one,
/// and kept until it is destroyed.
/// </summary>
public sealed class ArCameraRig
{
    public const string CameraObjectName = "AR Camera";

    private SceneObject? _camera;

    public SceneObject? Camera
    {
        get
        {
            if (_camera.IsAbsent() || !_camera!.activeInHierarchy)
                _camera = SceneObject.Find(CameraObjectName);
            return _camera;
        }
    }

    /// <summary>False when there is no active "AR Camera" in the scene.</summary>
    public bool Apply(TrackedPose pose)
    {
        var camera = Camera;
        if (camera is null)
            return false;
        camera.transform.localPosition = pose.position;
        camera.transform.localRotation = pose.rotation;
        return true;
    }
}
