using Engine;
using Engine.Mathematics;

namespace Quolm.XRSession;

/// <summary>Moving the AR camera's parent onto the site frame after a successful localization.</summary>
public abstract partial class ARFoundationBase
{
    /// <summary>
    /// Places the parent of "AR Camera" so that the camera, at its local pose of capture time (the snapshot
    /// <paramref name="preservedTrans"/>), stands where the server located it. A pose that cannot be used (fewer than
    /// 12 values, a value that is not finite), a missing snapshot or a missing parent moves nothing.
    /// </summary>
    public void AlignSLAMToSFM(float[]? result, Transform? preservedTrans, int orientationDegree)
    {
        Log.Info("USE NEW");
        if (preservedTrans.IsAbsent() || m_ParentOfARCamera.IsAbsent())
        {
            Log.Error("[LOCATE]:no camera snapshot or no camera parent; the world is not aligned");
            return;
        }
        if (!AlignTransformNewCoordinate(result, orientationDegree, out var m))
        {
            Log.Error("[LOCATE]:the pose cannot be aligned; the world stays where it is");
            return;
        }
        var c = Matrix4x4.TRS(preservedTrans!.localPosition, preservedTrans.localRotation, Vector3.one);
        var n = m * c.inverse;
        m_ParentOfARCamera!.SetPositionAndRotation(new Vector3(n.m03, n.m13, n.m23), n.rotation);
    }

    private static bool AlignTransformNewCoordinate(float[]? result, int orientationDegree, out Matrix4x4 cameraWorld) =>
        SlamToSiteAlignment.TryAlignTransformNewCoordinate(result, orientationDegree, out cameraWorld);
}
