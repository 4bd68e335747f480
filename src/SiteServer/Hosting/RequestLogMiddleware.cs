using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace SiteServer.Hosting;

/// <summary>
/// One log line per request with method, path and status. The query string is left out: it can
/// carry client secrets and access tokens (moderation token endpoint), and headers never appear.
/// </summary>
public sealed class RequestLogMiddleware(RequestDelegate next, ILogger<RequestLogMiddleware> logger)
{
    public async Task InvokeAsync(HttpContext context)
    {
        try
        {
            await next(context);
        }
        finally
        {
            logger.LogInformation("{Method} {Path} -> {Status}",
                context.Request.Method, context.Request.Path.Value, context.Response.StatusCode);
        }
    }
}
