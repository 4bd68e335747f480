using Engine;
using Quolm.Platform.AR;

namespace Quolm.XRSession;

/// <summary>The AR back-end over the platform AR framework (ARCore handsets).</summary>
public class ARFoundation : ARFoundationBase
{
    public const string TemplateName = "Prefabs/ARFoundation Location";

    protected ARFoundationSession? m_ARSession;
    protected ARPlaneManager? m_ARPlaneManger;
    protected ARRaycastManager? m_ARRaycastManager;
    protected ARCameraManager? m_ARCameraManager;
    protected ARPlaneList m_PlaneList;

    public ARFoundation()
    {
        m_ARFoundation = LoadResources(TemplateName);
        m_ARSession = SceneObject.Find(AREngineRigNames.Session)?.GetComponent<ARFoundationSession>();
        var origin = SceneObject.Find(AREngineRigNames.SessionOrigin);
        m_ARPlaneManger = origin?.GetComponent<ARPlaneManager>();
        if (m_ARPlaneManger is not null)
            m_ARPlaneManger.enabled = false;
        m_ARRaycastManager = origin?.GetComponent<ARRaycastManager>();
        var camera = SceneObject.Find(AREngineRigNames.Camera);
        m_ARCameraManager = camera?.GetComponent<ARCameraManager>();
        m_ParentOfARCamera = ParentOf(camera);
        m_PreservedARCamera = TransformOf(AREngineRigNames.Dummy);
        m_PlaneList = new ARPlaneList();
        m_Brightness = -1f;
    }

    public override void EnableAlgorithm(ARAlgorithmType type, bool value)
    {
        if (type == ARAlgorithmType.PlaneDetecting && !m_ARPlaneManger.IsAbsent())
            m_ARPlaneManger!.enabled = value;
    }

    public override void OnPause() => LiveSubsystem()?.OnApplicationPause();

    public override void OnResume() => LiveSubsystem()?.OnApplicationResume();

    public override void Reset()
    {
        if (!m_ARSession.IsAbsent())
            m_ARSession!.Reset();
    }

    public override ARFoundationState GetFoundationState() => (ARFoundationState)(int)ARFoundationSession.state;

    public override XRSessionTrackingState GetTrackingState() =>
        LiveSubsystem() is { } subsystem ? (XRSessionTrackingState)(int)subsystem.trackingState : XRSessionTrackingState.None;

    public override bool TryGetFocalLength(out float focalX, out float focalY)
    {
        focalX = focalY = 0f;
        if (m_ARCameraManager.IsAbsent() || !m_ARCameraManager!.TryGetIntrinsics(out var intrinsics))
            return false;
        focalX = intrinsics.focalLength.x;
        focalY = intrinsics.focalLength.y;
        return true;
    }

    public override bool TryGetImageDimensions(out int width, out int height)
    {
        width = height = 0;
        if (m_ARCameraManager.IsAbsent() || !m_ARCameraManager!.TryAcquireLatestCpuImage(out var image) || image is null)
            return false;
        using (image)
        {
            width = image.width;
            height = image.height;
        }
        return true;
    }

    /// <summary>
    /// The latest luminance frame in the camera's own row order: converted with the rows reversed into a buffer of
    /// this request, copied to <see cref="ARFoundationBase.m_ImageBuffer"/>, then mirrored back into
    /// <paramref name="outImage"/> (at least width × height bytes).
    /// </summary>
    public override bool TryGetLatestImage(byte[] outImage)
    {
        ArgumentNullException.ThrowIfNull(outImage);
        if (m_ARCameraManager.IsAbsent() || !m_ARCameraManager!.TryAcquireLatestCpuImage(out var image) || image is null)
            return false;
        int width, height;
        byte[] converted;
        using (image)
        {
            width = image.width;
            height = image.height;
            var conversion = new XRCpuImageConversionParams(0, 0, width, height, width, height,
                XRCpuImageFormat.R8, XRCpuImageTransformation.MirrorX);
            converted = new byte[image.GetConvertedDataSize(conversion)];
            image.Convert(conversion, converted);
        }
        var size = width * height;
        if (outImage.Length < size || converted.Length < size)
            return false;
        // A frame of another size gets a buffer of its own size: rows of one size must not be read with another width.
        if (m_ImageBuffer is null || m_ImageBuffer.Length != size)
            m_ImageBuffer = new byte[size];
        Buffer.BlockCopy(converted, 0, m_ImageBuffer, 0, m_ImageBuffer.Length);
        MirrorImageDataX(width, height, m_ImageBuffer, outImage);
        return true;
    }

    public override Transform? GetCameraTransform() => m_ARCameraManager.IsAbsent() ? null : m_ARCameraManager!.transform;

    public override Transform? SaveCameraTransform() => SnapshotInto(GetCameraTransform());

    /// <summary>Writes row r of <paramref name="source"/> into row (rows − 1 − r) of <paramref name="destination"/>.</summary>
    public static void MirrorImageDataX(int width, int height, byte[] source, byte[] destination)
    {
        _ = height; // the row count follows from the source length
        var rows = source.Length / width;
        for (var r = 0; r < rows; r++)
            Buffer.BlockCopy(source, r * width, destination, (rows - 1 - r) * width, width);
    }

    private IXRSessionSubsystem? LiveSubsystem() => m_ARSession.IsAbsent() ? null : m_ARSession!.subsystem;
}

/// <summary>Names of the scene objects of the AR rigs, looked up by name after the template is instantiated.</summary>
public static class AREngineRigNames
{
    public const string Session = "AR Session";
    public const string SessionOrigin = "AR Session Origin";
    public const string Camera = "AR Camera";
    public const string CameraParent = "AR Camera Parent";
    public const string Dummy = "Dummy";
}
