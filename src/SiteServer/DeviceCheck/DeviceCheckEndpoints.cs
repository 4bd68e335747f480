/*
 * Maps one GET route that looks up the AR engines for a phone model in DeviceSupportTable. The
 * group carries the credential demand and the described refusals, while the route adds its body
 * limit and its description. Only phoneModel affects the answer; the other described members are
 * not read.
 */
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.HttpResults;
using Microsoft.AspNetCore.Routing;
using SiteServer.Hosting;
using SiteServer.Security;
using static SiteServer.DeviceCheck.DeviceCheckModule;

namespace SiteServer.DeviceCheck;

/// <summary>The device check route; its group needs the app credentials, Basic or signed.</summary>
public static class DeviceCheckEndpoints
{
    public const string CheckPath = "/api/device-support/v1/check";

    public static RouteGroupBuilder MapDeviceCheckEndpoints(this IEndpointRouteBuilder routes)
    {
        // The empty prefix leaves CheckPath as the full path; the group exists to share metadata.
        var group = routes.MapGroup("").WithTags("Device check").RequireAppCredentials()
            .ProducesErrors(StatusCodes.Status400BadRequest, StatusCodes.Status401Unauthorized);
        group.MapGet(CheckPath, Check).WithBodyLimit(0)
            .WithSummary("The AR engines a phone model supports")
            .WithMembers(new ApiMember("phoneModel", "the phone's model name"), new ApiMember("OS", "\"Android\"", Required: false),
                new ApiMember("deviceId", "the phone's device id", Required: false), new ApiMember("phoneName", "the phone's name", Required: false));
        return group;
    }

    private static Results<Ok<SupportResult>, JsonHttpResult<ApiError>> Check(HttpContext context, DeviceSupportTable table)
    {
        var query = context.Request.Query;
        // Only presence is tested. A model that matches no rule, or an empty one, still gets a 200
        // with an empty engine list.
        if (!query.ContainsKey("phoneModel"))
            return ApiError.Result(StatusCodes.Status400BadRequest, "query member 'phoneModel' is missing");
        return TypedResults.Ok(new SupportResult(table.EnginesFor(query["phoneModel"].ToString())));
    }
}
