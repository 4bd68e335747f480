/*
 * Adds to the OpenAPI document what the framework cannot infer from the handlers. WithMembers and
 * ProducesErrors are chained onto routes or groups while they are mapped, whereas
 * AddSecurityDescriptions is called once on the document options. The transformers registered here
 * run when the document is generated, and they only describe: checking members and credentials
 * happens elsewhere. The security part works from the AuthRequirement metadata found on each
 * endpoint.
 */
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.OpenApi;
using Microsoft.OpenApi;
using SiteServer.Security;

namespace SiteServer.Hosting;

/// <summary>A query or header member a route reads itself (so the description cannot infer it).</summary>
public sealed record ApiMember(string Name, string Description, bool Required = true, string Type = "string", ParameterLocation In = ParameterLocation.Query);

/// <summary>Route-builder helpers that describe routes in the OpenAPI document.</summary>
public static class OpenApiDescriptions
{
    /// <summary>Where the description of every route is served.</summary>
    public const string DocumentPath = "/openapi/v1.json";

    /// <summary>
    /// The host maps this pattern. DocumentPath is the same address with the document name v1
    /// filled in, so change the two together.
    /// </summary>
    public const string DocumentPattern = "/openapi/{documentName}.json";

    /// <summary>
    /// Required only marks the member in the description. The handler must still refuse a request
    /// that lacks it.
    /// </summary>
    public static TBuilder WithMembers<TBuilder>(this TBuilder builder, params ApiMember[] members)
        where TBuilder : IEndpointConventionBuilder =>
        builder.AddOpenApiOperationTransformer((operation, _, _) =>
        {
            // The list can be null when nothing was inferred for the route; otherwise the members
            // are appended to what is there.
            operation.Parameters ??= [];
            foreach (var member in members)
            {
                // A Type other than "number" or "integer" is described as a string.
                operation.Parameters.Add(new OpenApiParameter
                {
                    Name = member.Name,
                    In = member.In,
                    Required = member.Required,
                    Description = member.Description,
                    Schema = new OpenApiSchema { Type = member.Type == "number" ? JsonSchemaType.Number : member.Type == "integer" ? JsonSchemaType.Integer : JsonSchemaType.String },
                });
            }
            return Task.CompletedTask;
        });

    /// <summary>The refusals every route of a group may answer, in the JSON error form.</summary>
    public static TBuilder ProducesErrors<TBuilder>(this TBuilder builder, params int[] statusCodes)
        where TBuilder : IEndpointConventionBuilder
    {
        // Each status gets its own metadata item, and on a group the items apply to every route in
        // it.
        foreach (var status in statusCodes) builder.WithMetadata(new ProducesResponseTypeMetadata(status, typeof(ApiError), ["application/json"]));
        return builder;
    }

    /// <summary>
    /// Describes the credential schemes once for the document, and on every route the ones its
    /// group demands (alternatives for Basic-or-signed routes, Basic and tenant together on content).
    /// </summary>
    public static void AddSecurityDescriptions(OpenApiOptions options)
    {
        // The keys set here are the names the operation transformer refers to below. Renaming one
        // on one side only would leave a reference to an undefined scheme.
        options.AddDocumentTransformer((document, _, _) =>
        {
            // Both objects may be absent; creating them only when null keeps entries added
            // earlier.
            document.Components ??= new OpenApiComponents();
            document.Components.SecuritySchemes ??= new Dictionary<string, IOpenApiSecurityScheme>();
            document.Components.SecuritySchemes["contentBasic"] = new OpenApiSecurityScheme
            {
                Type = SecuritySchemeType.Http, Scheme = "basic", Description = "The content key and secret (PeloraAppKey, PeloraSecretKey).",
            };
            document.Components.SecuritySchemes["tenant"] = new OpenApiSecurityScheme
            {
                Type = SecuritySchemeType.ApiKey, In = ParameterLocation.Header, Name = "TenantId", Description = "The deployment's tenant id.",
            };
            document.Components.SecuritySchemes["appBasic"] = new OpenApiSecurityScheme
            {
                Type = SecuritySchemeType.Http, Scheme = "basic", Description = "The app key and secret (AppKey, AppSecret).",
            };
            // An API key scheme can name just one header, so Request-Signature stands for the set
            // and the description lists the rest.
            document.Components.SecuritySchemes["signed"] = new OpenApiSecurityScheme
            {
                Type = SecuritySchemeType.ApiKey, In = ParameterLocation.Header, Name = "Request-Signature",
                Description = "The signed header set: App-Key, Request-Timestamp (ms, within 5 minutes), Request-Uuid (unused within " +
                              "10 minutes), Content-MD5 (Base64 of the lower-hex MD5 of the body) and Request-Signature (Base64 of " +
                              "HMAC-SHA256 with the app secret over method, digest and the full address, each line ended by LF but the last).",
            };
            return Task.CompletedTask;
        });
        options.AddOperationTransformer((operation, context, _) =>
        {
            // Group metadata comes before a route's own, so taking the last item lets a route
            // override its group. A route with no requirement, such as the health check, gets no
            // security entry.
            var requirement = context.Description.ActionDescriptor.EndpointMetadata.OfType<AuthRequirement>().LastOrDefault();
            if (requirement is null) return Task.CompletedTask;
            // Schemes inside one requirement object must all be met together, while separate
            // objects in operation.Security are alternatives. This helper builds one such object.
            OpenApiSecurityRequirement Of(params string[] schemes)
            {
                var all = new OpenApiSecurityRequirement();
                // The empty list means no scopes, which Basic and API key schemes do not use.
                foreach (var scheme in schemes) all[new OpenApiSecuritySchemeReference(scheme, context.Document)] = [];
                return all;
            }
            operation.Security ??= [];
            // Content routes get a single entry, so with a tenant demanded both the Basic
            // credentials and the TenantId header are needed.
            if (requirement.Scope == CredentialScope.Content)
                operation.Security.Add(requirement.RequireTenant ? Of("contentBasic", "tenant") : Of("contentBasic"));
            else
            {
                // Two independent checks, so a route allowing both schemes gets two entries and a
                // client may use either; one allowing only Signed gets just the second.
                if (requirement.Schemes.HasFlag(AuthSchemes.Basic)) operation.Security.Add(Of("appBasic"));
                if (requirement.Schemes.HasFlag(AuthSchemes.Signed)) operation.Security.Add(Of("signed"));
            }
            return Task.CompletedTask;
        });
    }

    /// <summary>The headers of the content credentials: Basic key and secret, and the tenant.</summary>
    public static readonly ApiMember[] ContentHeaders =
    [
        new("Authorization", "\"Basic \" + Base64(content key \":\" secret)", In: ParameterLocation.Header),
        new("TenantId", "the deployment's tenant id", In: ParameterLocation.Header),
    ];

    /// <summary>The device members the module adds to every content request; read for nothing but logs.</summary>
    public static readonly ApiMember[] DeviceMembers =
    [
        new("OS", "\"Android\"", Required: false),
        new("deviceId", "the phone's device id", Required: false),
        new("phoneModel", "the phone's model name", Required: false),
    ];
}
