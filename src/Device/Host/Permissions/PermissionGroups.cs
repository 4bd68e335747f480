namespace Device.Host.Permissions;

/// <summary>The runtime permission groups the host declares; one answer covers every permission of a group.</summary>
public enum PermissionGroup
{
    Camera,
    Location,
    Storage,
}

public static class PermissionGroups
{
    public const int Granted = 0;
    public const int Denied = -1;

    private static readonly Dictionary<string, PermissionGroup> s_groups = new(StringComparer.Ordinal)
    {
        ["android.permission.CAMERA"] = PermissionGroup.Camera,
        ["android.permission.ACCESS_FINE_LOCATION"] = PermissionGroup.Location,
        ["android.permission.ACCESS_COARSE_LOCATION"] = PermissionGroup.Location,
        ["android.permission.WRITE_EXTERNAL_STORAGE"] = PermissionGroup.Storage,
        ["android.permission.READ_EXTERNAL_STORAGE"] = PermissionGroup.Storage,
    };

    /// <summary>The group of a declared permission; null for one the host does not declare (always denied, never asked).</summary>
    public static PermissionGroup? Of(string permission) => s_groups.TryGetValue(permission, out var group) ? group : null;

    /// <summary>The name used in settings and in the remembered answers.</summary>
    public static string Key(PermissionGroup group) => group.ToString().ToLowerInvariant();

    /// <summary>The question of the system dialog.</summary>
    public static string Question(PermissionGroup group, string appName) => group switch
    {
        PermissionGroup.Camera => $"要允许“{appName}”拍摄照片和录制视频吗？",
        PermissionGroup.Location => $"要允许“{appName}”获取此设备的位置信息吗？",
        _ => $"要允许“{appName}”访问您设备上的照片、媒体内容和文件吗？",
    };
}
