/*
 * Turns one HTTP exchange into a scored result: From compares the answered pose with the frame's
 * true one, and Within tests the errors against limits.
 */
using Site;
using SiteServer.Localization.Pose;
using SiteServer.Localization.Protocol;

namespace Localization.Bench;

/// <summary>One answered query compared with the pose it was rendered from.</summary>
public sealed record QueryResult(QueryFrame Frame, bool Located, double PositionErrorMetres, double RotationErrorDegrees, double Milliseconds, int StatusCode,
    double ServerMilliseconds = double.NaN, double[]? ServerStages = null, double BudgetMilliseconds = double.NaN)
{
    public static QueryResult From(QueryFrame frame, PhoneLocateClient.Exchange exchange)
    {
        // Anything but a success with exactly 12 pose numbers counts as not located. The errors
        // become NaN, while timings and status are kept for the tables.
        if (exchange.Answer is not { Status: LocateAnswer.Success, Pose: { Count: 12 } pose } answer)
            return new QueryResult(frame, false, double.NaN, double.NaN, exchange.Milliseconds, exchange.StatusCode, exchange.ServerMilliseconds, exchange.ServerStages, exchange.BudgetMilliseconds);
        var estimate = SiteCameraPose.FromPoseArray(pose);
        // The answer's x, y, z must be the same camera centre, in world axes.
        var world = SiteFrame.ToSite(answer.X, answer.Y, answer.Z);
        // Allows for rounding only: a larger gap means the two parts of the answer contradict each
        // other, so no error is worth reporting.
        if (SiteVector.Distance(world, estimate.Center) > 1e-6)
            throw new InvalidOperationException($"Answer position {world} disagrees with its pose ({estimate.Center}).");
        var (metres, degrees) = frame.ErrorOf(estimate);
        return new QueryResult(frame, true, metres, degrees,
            exchange.Milliseconds, exchange.StatusCode, exchange.ServerMilliseconds, exchange.ServerStages, exchange.BudgetMilliseconds);
    }

    /// <summary>
    /// Limits are inclusive.
    /// </summary>
    public bool Within(double metres, double degrees) => Located && PositionErrorMetres <= metres && RotationErrorDegrees <= degrees;
}
