using Device.Host.Permissions;
using Device.VendorAr;

namespace App.Hosting;

/// <summary>The handset's camera permission as the host's permission library grants it (preset, remembered or asked).</summary>
public sealed class HostCameraPermission(PermissionLibrary permissions) : ICameraPermission
{
    private readonly PermissionLibrary _permissions = permissions ?? throw new ArgumentNullException(nameof(permissions));

    public bool IsGranted => _permissions.IsGranted(SimulatedAREngine.CameraPermission);

    public void Request(Action<bool> onAnswer)
    {
        ArgumentNullException.ThrowIfNull(onAnswer);
        _permissions.RequestAsync([SimulatedAREngine.CameraPermission], (_, results) => onAnswer(results.Length > 0 && results[0] == 0));
    }
}
