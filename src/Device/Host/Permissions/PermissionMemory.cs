using Engine;

namespace Device.Host.Permissions;

/// <summary>
/// The answers the visitor gave, per group, kept for the install in the host's own preferences file
/// (data folder/host/preferences.json), as the platform keeps an app's granted and refused permissions.
/// </summary>
public sealed class PermissionMemory
{
    private const string KeyPrefix = "permission.";
    private const string GrantedText = "granted";
    private const string DeniedText = "denied";

    private readonly PreferenceStore _store;

    public PermissionMemory(string folder) => _store = new PreferenceStore(folder);

    public static PermissionMemory ForInstall() => new(Path.Combine(StoragePaths.DataFolder, "host"));

    public bool? Answer(PermissionGroup group) => _store.GetString(KeyPrefix + PermissionGroups.Key(group)) switch
    {
        GrantedText => true,
        DeniedText => false,
        _ => null,
    };

    public void Remember(PermissionGroup group, bool granted)
    {
        _store.SetString(KeyPrefix + PermissionGroups.Key(group), granted ? GrantedText : DeniedText);
        _store.Save();
    }

    /// <summary>Forgets every answer, as clearing the app's permissions in the system settings does.</summary>
    public void ForgetAll()
    {
        foreach (var group in Enum.GetValues<PermissionGroup>())
            _store.DeleteKey(KeyPrefix + PermissionGroups.Key(group));
        _store.Save();
    }
}
