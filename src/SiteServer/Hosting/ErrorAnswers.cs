using Microsoft.AspNetCore.Http;

namespace SiteServer.Hosting;

/// <summary>Which failures are the client's, and the JSON error answers written for them.</summary>
public static class ErrorAnswers
{
    /// <summary>
    /// True for failures caused by the request itself: a malformed or cut-off body (the server
    /// reports those as <see cref="BadHttpRequestException"/>, 4xx), or a client that went away.
    /// </summary>
    public static bool IsClientFault(Exception exception, HttpContext context, out int status, out string reason)
    {
        switch (exception)
        {
            case BadHttpRequestException bad:
                status = bad.StatusCode is >= 400 and < 500 ? bad.StatusCode : StatusCodes.Status400BadRequest;
                reason = "malformed request: " + bad.Message;
                return true;
            case OperationCanceledException or IOException when context.RequestAborted.IsCancellationRequested:
                // Nobody reads the answer; 499 is the conventional "client closed request" in logs.
                status = 499;
                reason = "client closed the connection";
                return true;
            default:
                status = 0;
                reason = "";
                return false;
        }
    }

    /// <summary>Writes the error unless the answer has already begun (then the connection is cut instead).</summary>
    public static async Task TryWriteAsync(HttpContext context, int status, string reason, bool closeConnection)
    {
        if (context.RequestAborted.IsCancellationRequested) return;
        if (context.Response.HasStarted)
        {
            context.Abort();
            return;
        }
        context.Response.Clear();
        // After a body that broke the framing, the rest of the connection cannot be trusted.
        if (closeConnection) context.Response.Headers.Connection = "close";
        await ApiError.WriteAsync(context, status, reason);
    }

    /// <summary>
    /// Gives the framework's bodiless refusals (no such route, wrong method) the JSON error form
    /// every other refusal has.
    /// </summary>
    public static Task FillEmptyErrorAsync(HttpContext context)
    {
        var response = context.Response;
        if (response.StatusCode < 400 || response.HasStarted || response.ContentLength > 0 || response.ContentType is not null)
            return Task.CompletedTask;
        var reason = response.StatusCode switch
        {
            StatusCodes.Status404NotFound => "no such route",
            StatusCodes.Status405MethodNotAllowed => "method not allowed on this route",
            _ => "request refused",
        };
        return ApiError.WriteAsync(context, response.StatusCode, reason);
    }
}
