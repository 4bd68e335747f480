/*
 * Turns a localization outcome into the answer sent back: without a pose it is the FAIL answer,
 * otherwise x, y and z hold the camera centre after SiteFrame.ToWorld, while pose keeps the site
 * frame.
 */
using Site;
using SiteServer.Localization.Pose;

namespace SiteServer.Localization.Protocol;

/// <summary>Writes a localization outcome as the answer the phone's world alignment reads.</summary>
public static class LocateAnswerFactory
{
    public static LocateAnswer From(LocalizationOutcome outcome)
    {
        if (outcome.Pose is not { } pose) return LocateAnswer.Failed();
        var world = SiteFrame.ToWorld(pose.Center);
        return new LocateAnswer
        {
            Status = LocateAnswer.Success,
            Floor = LocateAnswer.GroundFloor,
            X = world.X,
            Y = world.Y,
            Z = world.Z,
            Pose = pose.ToPoseArray(),
        };
    }
}
