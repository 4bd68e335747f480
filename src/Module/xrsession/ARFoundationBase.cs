using Engine;

namespace Quolm.XRSession;

/// <summary>
/// What the localization client needs from whichever AR system runs on the handset: session and tracking state,
/// focal length, the latest luminance frame, the AR camera and its snapshot, pause, resume and reset. Each adapter
/// brings its AR rig up from a built-in template and destroys it in <see cref="OnDestroy"/>.
/// </summary>
public abstract partial class ARFoundationBase
{
    /// <summary>The instance of the back-end's asset template; destroyed with the adapter.</summary>
    protected SceneObject? m_ARFoundation;

    /// <summary>−1 for the platform framework, 1 for the vendor engine; no light estimate is taken.</summary>
    protected float m_Brightness;

    /// <summary>Conversion buffer of the platform-framework adapter, allocated on first use.</summary>
    protected byte[]? m_ImageBuffer;

    /// <summary>Parent of "AR Camera"; the world alignment moves it.</summary>
    protected Transform? m_ParentOfARCamera;

    /// <summary>"Dummy", the holder of the camera snapshot.</summary>
    protected Transform? m_PreservedARCamera;

    public virtual void EnableAlgorithm(ARAlgorithmType type, bool value)
    {
    }

    public virtual void OnPause()
    {
    }

    public virtual void OnResume()
    {
    }

    public virtual void Reset()
    {
    }

    public virtual ARFoundationState GetFoundationState() => ARFoundationState.None;

    public virtual XRSessionTrackingState GetTrackingState() => XRSessionTrackingState.None;

    public virtual bool TryGetFocalLength(out float focalX, out float focalY)
    {
        focalX = focalY = 0f;
        return false;
    }

    public virtual bool TryGetImageDimensions(out int width, out int height)
    {
        width = height = 0;
        return false;
    }

    public virtual bool TryGetLatestImage(byte[] outImage) => false;

    public virtual Transform? GetCameraTransform() => null;

    public virtual Transform? SaveCameraTransform() => null;

    /// <summary>The AR camera's parent, which the alignment moves.</summary>
    public Transform? ParentOfARCamera => m_ParentOfARCamera.IsAbsent() ? null : m_ParentOfARCamera;

    /// <summary>
    /// Destroys the AR rig (session component, camera, "Dummy") if it still exists, at once: the client is torn down
    /// from its session's destruction, and the AR session must not run on for another frame after it.
    /// </summary>
    public void OnDestroy()
    {
        if (!m_ARFoundation.IsAbsent())
            EngineObject.DestroyImmediate(m_ARFoundation);
    }

    public float GetBrightness() => m_Brightness;

    /// <summary>
    /// Instantiates the built-in asset <paramref name="name"/>; absent, with "Resources Null!" logged, when there is none.
    /// </summary>
    protected static SceneObject? LoadResources(string name)
    {
        var template = BuiltinResources.Load<SceneObject>(name);
        if (template is null)
        {
            Log.Error("Resources Null!");
            return null;
        }
        return EngineObject.Instantiate(template);
    }

    /// <summary>
    /// The camera snapshot: world position, local position, world rotation, local angles copied into "Dummy" in that
    /// order, so "Dummy" ends with the camera's pose relative to its parent at this moment.
    /// </summary>
    protected Transform? SnapshotInto(Transform? camera)
    {
        if (camera.IsAbsent() || m_PreservedARCamera.IsAbsent())
            return null;
        var dummy = m_PreservedARCamera!;
        dummy.position = camera!.position;
        dummy.localPosition = camera.localPosition;
        dummy.rotation = camera.rotation;
        dummy.localEulerAngles = camera.localEulerAngles;
        return dummy;
    }

    protected static Transform? ParentOf(SceneObject? camera) =>
        camera.IsAbsent() || camera!.transform.parent.IsAbsent() ? null : camera.transform.parent;

    protected static Transform? TransformOf(string name) => SceneObject.Find(name) is { } found ? found.transform : null;
}

/// <summary>Detected planes of the platform framework; nothing in the module fills or reads it.</summary>
public class ARPlaneList
{
    public readonly List<Quolm.Platform.AR.BoundedPlane> m_ARPlaneList = [];

    /// <summary>The plane, or absent when the index is below 0 or not below the count.</summary>
    public Quolm.Platform.AR.BoundedPlane? Get(int index) =>
        index >= 0 && index < m_ARPlaneList.Count ? m_ARPlaneList[index] : null;

    public int Count() => m_ARPlaneList.Count;
}

/// <summary>Ray-cast hits of the platform framework; nothing in the module fills or reads it.</summary>
public class ARRaycastHitList
{
    public readonly List<Quolm.Platform.AR.ARRaycastHit> m_ARRaycastHitList = [];

    /// <summary>The hit, or an all-zero hit when the index is out of range.</summary>
    public Quolm.Platform.AR.ARRaycastHit Get(int index) =>
        index >= 0 && index < m_ARRaycastHitList.Count ? m_ARRaycastHitList[index] : default;

    public int Count() => m_ARRaycastHitList.Count;
}
