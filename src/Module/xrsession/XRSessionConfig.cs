namespace Quolm.XRSession;

/// <summary>The XR session's settings: allowed back-ends, localization settings and the service values it hands to CommonConfig.</summary>
[Serializable]
public class XRSessionConfig
{
    public bool ARCoreSupport;
    public bool HuaweiEngineSupport;
    public bool ARkitSupport;
    public ARLocationConfig locationConfig = new();
    public string? AppKey;
    public string? AppSecret;
    public string? TenantId;
    public string? PoiBaseUrl;
    public string? SiteId;
    public string? CheckSupportBaseUrl;
    public bool EnableSignature;

    /// <summary>Never shows the key or the secret.</summary>
    public override string ToString() =>
        $"XRSessionConfig {{ ARCore = {ARCoreSupport}, HuaweiEngine = {HuaweiEngineSupport}, AppKey = {Shown(AppKey)}, AppSecret = {Shown(AppSecret)}, TenantId = {Shown(TenantId)}, PoiBaseUrl = {PoiBaseUrl}, SiteId = {SiteId}, CheckSupportBaseUrl = {CheckSupportBaseUrl}, EnableSignature = {EnableSignature} }}";

    private static string Shown(string? credential) => string.IsNullOrEmpty(credential) ? "(missing)" : "(set)";
}
