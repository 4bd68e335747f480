using Engine;
using Quolm.XRSession;

namespace Device.Phone;

/// <summary>What the handset holds in the module's stored back-end choice when the run starts.</summary>
public enum ArBackendChoice
{
    /// <summary>Whatever an earlier run stored (nothing on a fresh install).</summary>
    Keep,

    /// <summary>Nothing stored: the module chooses from its device list, else the online check, for the phone model.</summary>
    Choose,

    /// <summary>The platform AR framework, as if an earlier run had chosen it.</summary>
    ARCore,

    /// <summary>The vendor AR engine, as if an earlier run had chosen it.</summary>
    HUAWEI,
}

/// <summary>Sets the module's stored back-end choice (the preference "SUPPORT") as the handset setting asks.</summary>
public static class StoredArBackend
{
    public static void Apply(PhoneSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        switch (settings.ArBackend)
        {
            case ArBackendChoice.Keep:
                return;
            case ArBackendChoice.Choose:
                Preferences.DeleteKey(XRSession.SupportPreference);
                break;
            case ArBackendChoice.ARCore:
                Preferences.SetInt(XRSession.SupportPreference, (int)XRSessionType.ARCORE);
                break;
            case ArBackendChoice.HUAWEI:
                Preferences.SetInt(XRSession.SupportPreference, (int)XRSessionType.HUAWEI);
                break;
        }
        Preferences.Save();
        Log.Info($"Stored AR back-end choice set to {settings.ArBackend}");
    }
}
