using Quolm.Common;

/// <summary>Handset helpers shared by the service requests.</summary>
public static partial class DeviceUtil
{
    /// <summary>The Basic value for an explicit key and secret (content-server and bundle requests).</summary>
    public static string generateAuthorizationString(string? appKey, string? secretKey) => BasicAuthorization.For(appKey, secretKey);

    /// <summary>Milliseconds since 1970 in decimal digits, computed as CommonConfig.GetTimeStamp1970.</summary>
    public static string GetTimeStamp1970() => TimeStamp1970.Now(TimeProvider.System);
}
