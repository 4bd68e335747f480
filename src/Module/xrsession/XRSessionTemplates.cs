using Engine;
using Engine.Mathematics;
using Engine.Rendering;
using Quolm.Platform.AR;
using Quolm.Platform.AREngine;

namespace Quolm.XRSession;

/// <summary>
/// The XR layer's built-in resources: the template "XRSession" carrying the session with its settings, the two AR
/// rigs and the device-support list "support".
/// </summary>
public static class XRSessionTemplates
{
    /// <summary>The layer the AR content and its camera use; the camera picture beneath is drawn by others.</summary>
    public const int ARLayer = CullingMask.DefaultLayer;

    /// <summary>Registers (or replaces) the templates, the session's settings being <paramref name="config"/>.</summary>
    public static void Register(XRSessionConfig config, string? supportList = null)
    {
        ArgumentNullException.ThrowIfNull(config);
        BuiltinResources.RegisterTemplate(XRSession.TemplateName, root => root.AddComponent<XRSession>().config = config);
        BuiltinResources.RegisterTemplate(ARFoundation.TemplateName, BuildFrameworkRig);
        BuiltinResources.RegisterTemplate(AREngineFoundation.TemplateName, BuildVendorRig);
        BuiltinResources.RegisterText(DeviceUtil.SupportListResource, supportList ?? DefaultSupportList);
    }

    /// <summary>
    /// Models offered AR: the platform framework on common ARCore handsets and the desktop phone, the vendor engine on
    /// Huawei and Honor handsets; entry-level models without the AR sensors are blocked.
    /// </summary>
    public const string DefaultSupportList = """
        {
          "VerdaneAR": { "devices": [] },
          "HUAWEIAREngine": { "devices": [
            { "brand": "HUAWEI", "devicename": "Huawei", "modelname": ["HUAWEI"] },
            { "brand": "HONOR", "devicename": "Honor", "modelname": ["HONOR"] } ] },
          "ARCore": { "devices": [
            { "brand": "Google", "devicename": "Pixel", "modelname": ["Pixel"] },
            { "brand": "samsung", "devicename": "Galaxy", "modelname": ["SM-G99", "SM-S9", "SM-A5"] },
            { "brand": "Xiaomi", "devicename": "Xiaomi", "modelname": ["Xiaomi", "Redmi"] },
            { "brand": "OnePlus", "devicename": "OnePlus", "modelname": ["OnePlus"] },
            { "brand": "Desktop", "devicename": "Simulator", "modelname": ["Desktop Simulator"] } ] },
          "BlackList": { "devices": [
            { "brand": "HUAWEI", "devicename": "Y series", "modelname": ["HUAWEI Y5", "HUAWEI Y6"] } ] }
        }
        """;

    private static void BuildFrameworkRig(SceneObject root)
    {
        Child(root.transform, AREngineRigNames.Session).AddComponent<ARFoundationSession>();
        var origin = Child(root.transform, AREngineRigNames.SessionOrigin);
        origin.AddComponent<ARPlaneManager>();
        origin.AddComponent<ARRaycastManager>();
        var camera = ARCamera(origin.transform);
        camera.AddComponent<ARCameraManager>();
        Child(root.transform, AREngineRigNames.Dummy);
    }

    private static void BuildVendorRig(SceneObject root)
    {
        root.AddComponent<AREngineSession>().Config = new ARConfig(ARConfigType.WorldTracking, enablePlaneFinding: false, autoFocus: true);
        var parent = Child(root.transform, AREngineRigNames.CameraParent);
        ARCamera(parent.transform);
        Child(root.transform, AREngineRigNames.Dummy);
    }

    // Draws the AR content over the camera picture: a later camera that keeps what is already on screen.
    private static SceneObject ARCamera(Transform parent)
    {
        var obj = Child(parent, AREngineRigNames.Camera);
        var camera = obj.AddComponent<Camera>();
        camera.clearFlags = CameraClearFlags.Depth;
        camera.cullingMask = CullingMask.Of(ARLayer);
        camera.depth = 0f;
        camera.nearClipPlane = 0.1f;
        return obj;
    }

    private static SceneObject Child(Transform parent, string name)
    {
        var obj = new SceneObject(name);
        obj.transform.SetParent(parent, worldPositionStays: false);
        return obj;
    }
}
