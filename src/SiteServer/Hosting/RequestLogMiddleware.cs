using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace SiteServer.Hosting;

/// <summary>
/// One log line per request with method, path and status, and the last word on failures: a
/// malformed request (a body that breaks HTTP framing, say) gets its 4xx in the JSON error form
/// and the reason on the same line, never a stack trace, so bad input cannot flood the log; an
/// unexpected exception gets a 500 in the same form and is logged once with its trace.
/// The query string is left out of the line: it can carry client secrets and access tokens
/// (moderation token endpoint), and headers never appear.
/// </summary>
public sealed class RequestLogMiddleware(RequestDelegate next, ILogger<RequestLogMiddleware> logger)
{
    public async Task InvokeAsync(HttpContext context)
    {
        var request = context.Request;
        try
        {
            await next(context);
            await ErrorAnswers.FillEmptyErrorAsync(context);
            if (logger.IsEnabled(LogLevel.Information))
                logger.LogInformation("{Method} {Path} -> {Status}", request.Method, request.Path.Value, context.Response.StatusCode);
        }
        catch (Exception e) when (ErrorAnswers.IsClientFault(e, context, out var status, out var reason))
        {
            await ErrorAnswers.TryWriteAsync(context, status, reason, closeConnection: true);
            if (logger.IsEnabled(LogLevel.Information))
                logger.LogInformation("{Method} {Path} -> {Status} ({Reason})", request.Method, request.Path.Value, status, reason);
        }
        catch (Exception e)
        {
            await ErrorAnswers.TryWriteAsync(context, StatusCodes.Status500InternalServerError, "internal server error", closeConnection: false);
            logger.LogError(e, "{Method} {Path} -> {Status}", request.Method, request.Path.Value, StatusCodes.Status500InternalServerError);
        }
    }
}
