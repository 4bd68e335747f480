using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.OpenApi;

namespace SiteServer.Hosting;

/// <summary>A query or header member a route reads itself (so the description cannot infer it).</summary>
public sealed record ApiMember(string Name, string Description, bool Required = true, string Type = "string", ParameterLocation In = ParameterLocation.Query);

/// <summary>Route-builder helpers that describe routes in the OpenAPI document.</summary>
public static class OpenApiDescriptions
{
    /// <summary>Where the description of every route is served.</summary>
    public const string DocumentPath = "/openapi/v1.json";

    public const string DocumentPattern = "/openapi/{documentName}.json";

    public static TBuilder WithMembers<TBuilder>(this TBuilder builder, params ApiMember[] members)
        where TBuilder : IEndpointConventionBuilder =>
        builder.AddOpenApiOperationTransformer((operation, _, _) =>
        {
            operation.Parameters ??= [];
            foreach (var member in members)
            {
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
        foreach (var status in statusCodes) builder.WithMetadata(new ProducesResponseTypeMetadata(status, typeof(ApiError), ["application/json"]));
        return builder;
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
