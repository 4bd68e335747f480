using Engine;
using Engine.Mathematics;

namespace Quolm.Platform.AR;

/// <summary>The framework's own session component; the module runs its own session component instead, this type exists
/// so that two active sessions can be detected.</summary>
public class ARSession : SubsystemLifecycleManager<IXRSessionSubsystem>
{
    protected override IXRSessionSubsystem? CreateSubsystem(IARFramework framework) => framework.CreateSessionSubsystem();
}

/// <summary>On the AR camera object: intrinsics and CPU images of the camera.</summary>
public sealed class ARCameraManager : SubsystemLifecycleManager<IXRCameraSubsystem>
{
    protected override IXRCameraSubsystem? CreateSubsystem(IARFramework framework) => framework.CreateCameraSubsystem();

    public bool TryGetIntrinsics(out XRCameraIntrinsics intrinsics)
    {
        if (subsystem is { running: true } camera)
            return camera.TryGetIntrinsics(out intrinsics);
        intrinsics = default;
        return false;
    }

    public bool TryAcquireLatestCpuImage(out XRCpuImage? image)
    {
        if (subsystem is { running: true } camera && camera.TryAcquireLatestCpuImage(out var acquired))
        {
            image = acquired;
            return true;
        }
        image = null;
        return false;
    }
}

/// <summary>On the session origin: plane detection, on while the component is enabled.</summary>
public sealed class ARPlaneManager : SubsystemLifecycleManager<IXRPlaneSubsystem>
{
    private readonly List<BoundedPlane> _planes = [];

    protected override IXRPlaneSubsystem? CreateSubsystem(IARFramework framework) => framework.CreatePlaneSubsystem();

    /// <summary>The planes detected so far (empty while detection is off).</summary>
    public IReadOnlyList<BoundedPlane> trackables
    {
        get
        {
            if (subsystem is { running: true } planes)
                planes.GetPlanes(_planes);
            else
                _planes.Clear();
            return _planes;
        }
    }
}

/// <summary>On the session origin: ray casts against detected planes.</summary>
public sealed class ARRaycastManager : SubsystemLifecycleManager<IXRRaycastSubsystem>
{
    protected override IXRRaycastSubsystem? CreateSubsystem(IARFramework framework) => framework.CreateRaycastSubsystem();

    public bool Raycast(Ray sessionSpaceRay, List<ARRaycastHit> hits)
    {
        hits.Clear();
        return subsystem is { running: true } raycaster && raycaster.Raycast(sessionSpaceRay, hits);
    }
}
