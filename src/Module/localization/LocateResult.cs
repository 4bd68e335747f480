using System.Globalization;

namespace Quolm.XRSession;

/// <summary>
/// The localization server's answer. <see cref="status"/> "SUCCESS" means the camera was found; <see cref="pose"/> is
/// then the 3×4 world-to-camera matrix of the site frame, row by row, and x, y, z the camera's position. Members the
/// answer leaves out keep these defaults; members it adds are ignored.
/// </summary>
[Serializable]
public class LocateResult
{
    public const string SuccessStatus = "SUCCESS";

    public float version;
    public string? status;
    public string? floor;
    public float x;
    public float y;
    public float z;
    public float[]? pose;

    /// <summary>Exactly "SUCCESS", case-sensitive.</summary>
    public bool IsSuccess => string.Equals(status, SuccessStatus, StringComparison.Ordinal);

    /// <summary>"Pose:{0}，{1}, {2}, …, {11}" with the twelve pose values (the first separator a full-width comma).</summary>
    public string DescribePose()
    {
        var values = new object[SlamToSiteAlignment.PoseValueCount];
        for (var i = 0; i < values.Length; i++)
            values[i] = pose is not null && i < pose.Length ? pose[i] : float.NaN;
        return string.Format(CultureInfo.InvariantCulture, "Pose:{0}，{1}, {2}, {3}, {4}, {5}, {6}, {7}, {8}, {9}, {10}, {11}", values);
    }
}
