using System.Diagnostics;
using System.Globalization;
using Microsoft.AspNetCore.Http;
using SiteServer.Hosting;
using SiteServer.Localization.Protocol;
using SiteServer.Security;

namespace SiteServer.Localization;

/// <summary>One localization request: check it (400 with the reason), locate the image, answer (200, located or not).</summary>
public static class LocateEndpoint
{
    /// <summary>
    /// How long a request waits for a map still being prepared (the first start on a machine builds it, about a
    /// minute) before it is answered "FAIL": under the phone's 10 s request time-out, so the phone gets an answer,
    /// keeps its scan view and asks again, rather than taking the silence for a network failure.
    /// </summary>
    public static readonly TimeSpan MapWait = TimeSpan.FromSeconds(8);

    public static async Task<IResult> HandleAsync(HttpContext context, LocalizationMap map)
    {
        ArgumentNullException.ThrowIfNull(context);
        ArgumentNullException.ThrowIfNull(map);
        var started = Stopwatch.GetTimestamp();
        var body = RequestBody.Get(context);
        if (!LocateRequestReader.TryRead(body.Span, out var query, out var error))
            return ApiError.Result(StatusCodes.Status400BadRequest, error!.Message);
        var read = Stopwatch.GetElapsedTime(started);
        if (await ReadyWithinAsync(map.GetLocalizerAsync(), MapWait, context.RequestAborted) is not { } localizer)
        {
            context.Response.Headers.RetryAfter = "1";
            return Results.Json(LocateAnswer.Failed(), SiteJson.Options);
        }
        var located = Stopwatch.GetTimestamp();
        var deadline = map.StartDeadline();
        var outcome = localizer.Locate(query!, deadline);
        double spent = deadline.Elapsed.TotalMilliseconds;
        // Where the server's time went, for clients and load tests (W3C Server-Timing).
        var timing = string.Create(CultureInfo.InvariantCulture,
            $"read;dur={read.TotalMilliseconds:0.0}, locate;dur={Stopwatch.GetElapsedTime(located).TotalMilliseconds:0.0}");
        // The stages are parts of locate; they are described, not added (desc), so a sum over durations stays right.
        if (outcome.StageMilliseconds is { Length: 4 } stages)
            timing += string.Create(CultureInfo.InvariantCulture,
                $", stages;desc=\"detect {stages[0]:0.0} match {stages[1]:0.0} ransac {stages[2]:0.0} guided {stages[3]:0.0}\"");
        // What the locate cost against its budget: CPU time of its thread (see ThreadCpuClock).
        timing += string.Create(CultureInfo.InvariantCulture, $", budget;desc=\"{spent:0.0}\"");
        context.Response.Headers["Server-Timing"] = timing;
        return Results.Json(LocateAnswerFactory.From(outcome), SiteJson.Options);
    }

    /// <summary>
    /// What <paramref name="preparing"/> gives once it has finished, waiting at most <paramref name="wait"/> for it;
    /// null when it is still under way then (or the request was given up). A failed preparation throws.
    /// </summary>
    public static async Task<T?> ReadyWithinAsync<T>(Task<T> preparing, TimeSpan wait, CancellationToken cancellationToken) where T : class
    {
        ArgumentNullException.ThrowIfNull(preparing);
        if (!preparing.IsCompleted && await Task.WhenAny(preparing, Task.Delay(wait, cancellationToken)) != preparing)
            return null;
        return await preparing;
    }
}
