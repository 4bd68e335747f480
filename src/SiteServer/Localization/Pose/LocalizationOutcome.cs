namespace SiteServer.Localization.Pose;

/// <summary>What one localization attempt found: a pose with its support, or why there is none.</summary>
public sealed record LocalizationOutcome(CameraPose? Pose, int Inliers, double RmsPixels, string Detail)
{
    /// <summary>Milliseconds spent per stage, for profiling: detect, match, ransac, guided.</summary>
    public double[] StageMilliseconds { get; init; } = [];

    /// <summary>One standard deviation of the camera centre the matches allow, metres.</summary>
    public double PositionSigma { get; init; } = double.NaN;

    /// <summary>The pose that was refused (too loosely pinned down, say), for diagnosis; never answered.</summary>
    public CameraPose? Refused { get; init; }

    /// <summary>Cells of a 4 × 4 grid over the image that hold at least two inliers.</summary>
    public int CoveredCells { get; init; }

    /// <summary>Tentative matches the index found.</summary>
    public int Tentative { get; init; }

    /// <summary>The focal length the matches themselves find (null when no pose got that far).</summary>
    public FocalLengthCheck.Estimate? Focal { get; init; }

    /// <summary>The share of checked inliers the camera would see only through another surface.</summary>
    public double HiddenShare { get; init; } = double.NaN;

    /// <summary>How the strongest rival focal length compared with the one sent (null when none was tried).</summary>
    public FocalLengthRival.Verdict? Rival { get; init; }

    /// <summary>How the site's model drawn from the pose compared with the image (null when it was not drawn).</summary>
    public ViewResemblance? Resemblance { get; init; }

    /// <summary>The request's time ran out before the frame was located.</summary>
    public bool BudgetExhausted { get; init; }

    public bool Located => Pose is not null;

    public static LocalizationOutcome Failed(string detail, int inliers = 0, double rms = double.NaN) => new(null, inliers, rms, detail);
}
