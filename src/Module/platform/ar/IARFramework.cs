namespace Quolm.Platform.AR;

/// <summary>
/// The platform AR framework as a whole: it makes the subsystems the AR components run. A factory answers null
/// for a subsystem the handset does not have.
/// </summary>
public interface IARFramework
{
    IXRSessionSubsystem? CreateSessionSubsystem();

    IXRCameraSubsystem? CreateCameraSubsystem();

    IXRPlaneSubsystem? CreatePlaneSubsystem();

    IXRRaycastSubsystem? CreateRaycastSubsystem();
}
