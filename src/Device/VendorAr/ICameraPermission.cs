namespace Device.VendorAr;

/// <summary>
/// The camera permission as the handset grants it. The host's permission library answers it later; until then
/// <see cref="SettingsCameraPermission"/> answers from settings.
/// </summary>
public interface ICameraPermission
{
    bool IsGranted { get; }

    /// <summary>Asks the user; the answer (granted or not) arrives through <paramref name="onAnswer"/>, possibly later.</summary>
    void Request(Action<bool> onAnswer);
}

/// <summary>Granted from the start, or granted (or refused) when asked.</summary>
public sealed class SettingsCameraPermission(bool grantedAtStart, bool grantWhenAsked) : ICameraPermission
{
    public bool IsGranted { get; private set; } = grantedAtStart;

    public void Request(Action<bool> onAnswer)
    {
        if (grantWhenAsked)
            IsGranted = true;
        onAnswer(IsGranted);
    }
}
