using Quolm.Platform.Device;

namespace Device.Phone;

/// <summary>The application's frame pacing on the phone; the window reads it to pace its loop.</summary>
public sealed class PhoneFrameRate : IFrameRateSettings
{
    public int targetFrameRate { get; set; } = -1;

    public int vSyncCount { get; set; } = 1;
}
