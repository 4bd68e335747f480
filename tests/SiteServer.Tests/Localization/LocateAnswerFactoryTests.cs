/*
 * Pins down how a localization outcome becomes the answer sent to the client: the pose array, the
 * camera position in world axes, and the form of a failure. Answer wraps a rotation of nine
 * numbers, row by row, and a translation into a located outcome. Two poses simple enough to check
 * by hand come first, then a general one that is read back from the answer, and last a failure
 * serialized to JSON.
 */
using System.Text.Json;
using Site;
using SiteServer.Localization.Pose;
using SiteServer.Localization.Protocol;

namespace SiteServer.Tests.Localization;

public sealed class LocateAnswerFactoryTests
{
    private static LocateAnswer Answer(double[] r, double[] t) =>
        LocateAnswerFactory.From(new LocalizationOutcome(new CameraPose(r, t), 100, 0.5, "located"));

    [Fact]
    public void The_identity_pose_is_answered_as_is_with_the_camera_at_the_origin()
    {
        var answer = Answer([1, 0, 0, 0, 1, 0, 0, 0, 1], [0, 0, 0]);
        Assert.Equal(LocateAnswer.Success, answer.Status);
        // The twelve numbers are the rows of R, each followed by its component of T, so T sits at
        // indices 3, 7 and 11.
        Assert.Equal([1.0, 0, 0, 0, 0, 1, 0, 0, 0, 0, 1, 0], answer.Pose);
        Assert.Equal((0.0, 0.0, 0.0), (answer.X, answer.Y, answer.Z));
        // Camera z (forward) is the third row of R: site +Z, which is world +Y (up).
        var forward = SiteFrame.ToWorld(new SiteVector(answer.Pose![8], answer.Pose[9], answer.Pose[10]));
        Assert.Equal(new WorldVector(0, 1, 0), forward);
    }

    [Fact]
    public void A_translated_pose_puts_the_camera_at_minus_R_transposed_T_in_world_axes()
    {
        // Three different components make a swapped axis or a lost sign show up in both
        // assertions.
        var answer = Answer([1, 0, 0, 0, 1, 0, 0, 0, 1], [1, 2, 3]);
        Assert.Equal([1.0, 0, 0, 1, 0, 1, 0, 2, 0, 0, 1, 3], answer.Pose);
        // Site centre (−1, −2, −3); world = (x, z, y)site.
        Assert.Equal((-1.0, -3.0, -2.0), (answer.X, answer.Y, answer.Z));
    }

    [Fact]
    public void An_upright_pose_round_trips_through_the_answer()
    {
        // The identity equals its own transpose, so the tests above cannot tell R from R
        // transposed; a turned and pitched camera can.
        var truth = SiteCameraPose.FromHeadingPitch(new SiteVector(2, 30, 1.6), 75, 8);
        var answer = Answer(truth.R.ToArray(), [truth.T.X, truth.T.Y, truth.T.Z]);
        var back = SiteCameraPose.FromPoseArray(answer.Pose!);
        // The centre depends on R and T together, so comparing it checks both; the tolerance only
        // allows for rounding.
        Assert.True(SiteVector.Distance(truth.Center, back.Center) < 1e-9);
        Assert.Equal(truth.WorldCenter.X, answer.X, 9);
        Assert.Equal(truth.WorldCenter.Y, answer.Y, 9);
        Assert.Equal(truth.WorldCenter.Z, answer.Z, 9);
        Assert.Equal("1F", answer.Floor);
        Assert.Equal(1, answer.Version);
    }

    [Fact]
    public void A_failure_is_answered_with_status_fail_and_no_pose()
    {
        var json = JsonSerializer.Serialize(LocateAnswerFactory.From(LocalizationOutcome.Failed("nothing")));
        using var doc = JsonDocument.Parse(json);
        Assert.Equal("FAIL", doc.RootElement.GetProperty("status").GetString());
        // The member has to be absent from the JSON: a pose written as null would fail here.
        Assert.False(doc.RootElement.TryGetProperty("pose", out _));
        Assert.Equal(1, doc.RootElement.GetProperty("version").GetInt32());
    }
}
