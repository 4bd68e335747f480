namespace Device.Host.Permissions;

/// <summary>Asks the visitor about one permission group and reports the answer once (on the main thread).</summary>
public interface IPermissionPrompt
{
    void Ask(PermissionGroup group, Action<bool> answer);
}
