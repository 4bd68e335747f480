/*
 * Carries a refusal reason as JSON, either written straight to the response by WriteAsync, as
 * ErrorAnswers does, or returned from a route handler through Result.
 */
using System.Text.Json.Serialization;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.HttpResults;

namespace SiteServer.Hosting;

/// <summary>The JSON error answer of every service: <c>{"error": "..."}</c>.</summary>
public sealed record ApiError([property: JsonPropertyName("error")] string Error)
{
    public static Task WriteAsync(HttpContext context, int statusCode, string reason)
    {
        // Must come before the write, because the status is fixed once the response starts.
        context.Response.StatusCode = statusCode;
        return context.Response.WriteAsJsonAsync(new ApiError(reason), SiteJson.Options);
    }

    public static JsonHttpResult<ApiError> Result(int statusCode, string reason) =>
        TypedResults.Json(new ApiError(reason), SiteJson.Options, statusCode: statusCode);
}
