namespace SiteServer.Security;

/// <summary>Which header schemes a route accepts.</summary>
[Flags]
public enum AuthSchemes
{
    /// <summary><c>Authorization: Basic</c> with the deployment's key and secret.</summary>
    Basic = 1,
    /// <summary>The signed header set (digest, signature, timestamp, request id, <c>App-Key</c>).</summary>
    Signed = 2,
    BasicOrSigned = Basic | Signed,
}

/// <summary>Which of the deployment's credential pairs a route is checked against.</summary>
public enum CredentialScope
{
    /// <summary><c>AppKey</c> / <c>AppSecret</c>: localization and device check.</summary>
    App,
    /// <summary><c>PeloraAppKey</c> / <c>PeloraSecretKey</c>: content requests and bundles.</summary>
    Content,
}

/// <summary>Endpoint metadata read by <see cref="RequestAuthenticator"/>.</summary>
public sealed record AuthRequirement(CredentialScope Scope, AuthSchemes Schemes, bool RequireTenant);

/// <summary>Endpoint metadata: the largest request body the route accepts, in bytes.</summary>
public sealed record BodySizeLimit(long MaxBytes);
