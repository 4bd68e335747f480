using Engine;
using Engine.Serialization;
using Quolm.Common;
using Quolm.XRSession;

/// <summary>Handset helpers: whether the module offers AR on this handset, and small helpers of the service requests.</summary>
public static partial class DeviceUtil
{
    /// <summary>The built-in text resource holding the device-support lists.</summary>
    public const string SupportListResource = "support";

    public enum OSPlatform
    {
        Windows = 0,
        Android = 1,
        iOS = 2,
    }

    /// <summary>The support lists as this check reads them: the XR session's three lists and a block list.</summary>
    [Serializable]
    public class XRSessionSupportList
    {
        public DeviceList VerdaneAR = new();
        public DeviceList HUAWEIAREngine = new();
        public DeviceList ARCore = new();
        public DeviceList BlackList = new();
    }

    /// <summary>
    /// True when the handset's model contains a fragment of the ARCore or vendor-engine list and none of the block
    /// list (case-sensitive). A missing or unreadable list offers AR to nobody.
    /// </summary>
    public static bool CheckSupported()
    {
        var lists = LoadSupportList<XRSessionSupportList>();
        var model = DeviceInfo.deviceModel ?? string.Empty;
        Log.Info("device model " + model);
        if (lists is null)
            return false;
        if (AnyFragmentIn(lists.BlackList, model))
            return false;
        return AnyFragmentIn(lists.ARCore, model) || AnyFragmentIn(lists.HUAWEIAREngine, model);
    }

    public static string GetOSPlatform() => nameof(OSPlatform.Android);

    /// <summary>The Basic value for an explicit key and secret (content-server and bundle requests).</summary>
    public static string generateAuthorizationString(string? appKey, string? secretKey) => BasicAuthorization.For(appKey, secretKey);

    /// <summary>Milliseconds since 1970 in decimal digits, computed as CommonConfig.GetTimeStamp1970.</summary>
    public static string GetTimeStamp1970() => TimeStamp1970.Now(TimeProvider.System);

    /// <summary>
    /// The "support" resource read as <typeparamref name="T"/>; null (logged) when it is missing or not a JSON object,
    /// so a broken list refuses AR instead of raising out of the caller's hook.
    /// </summary>
    internal static T? LoadSupportList<T>() where T : class
    {
        var text = BuiltinResources.Load<TextAsset>(SupportListResource)?.text;
        if (text is null)
        {
            Log.Error($"The device-support list \"{SupportListResource}\" is missing.");
            return null;
        }
        try
        {
            return JsonUtility.FromJson<T>(text);
        }
        catch (ArgumentException ex)
        {
            Log.Error($"The device-support list \"{SupportListResource}\" cannot be read: {ex.Message}");
            return null;
        }
    }

    private static bool AnyFragmentIn(DeviceList? list, string model)
    {
        foreach (var device in list?.devices ?? [])
        {
            foreach (var fragment in device?.modelname ?? [])
            {
                if (fragment is not null && model.Contains(fragment, StringComparison.Ordinal))
                    return true;
            }
        }
        return false;
    }
}
