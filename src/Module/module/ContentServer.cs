using Quolm.Common;

namespace Script.Module.DanMu;

/// <summary>Where the content server is and the credentials its requests carry (never logged).</summary>
public sealed record ContentServer(string BaseUrl, string AppKey, string SecretKey, string TenantId)
{
    /// <summary>The module's settings (ApiConfig).</summary>
    public static ContentServer FromApiConfig() =>
        new(ApiConfig.CONTENT_BASE_URL, ApiConfig.PELORA_APP_KEY, ApiConfig.PELORA_SECRET_KEY, ApiConfig.HEVIN_TENANTID);

    /// <summary>The <c>Authorization</c> value: Basic of the content key and secret.</summary>
    public string Authorization => DeviceUtil.generateAuthorizationString(AppKey, SecretKey);

    public override string ToString() => $"ContentServer {{ BaseUrl = {BaseUrl}, credentials redacted }}";
}
