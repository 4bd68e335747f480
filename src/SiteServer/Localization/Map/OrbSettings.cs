using OpenCvSharp;

namespace SiteServer.Localization.Map;

/// <summary>ORB parameters shared by the map and the queries, so their descriptors compare.</summary>
public static class OrbSettings
{
    public const float ScaleFactor = 1.2f;
    public const int Levels = 8;
    public const int EdgeThreshold = 31;
    public const int PatchSize = 31;
    public const int FastThreshold = 12;

    /// <summary>
    /// For query frames that show little (a wall a metre away, magnified and soft): weaker
    /// corners are kept, whose descriptors still compare with the map's.
    /// </summary>
    public const int SensitiveFastThreshold = 6;

    public static ORB Create(int features, int fastThreshold = FastThreshold) =>
        ORB.Create(features, ScaleFactor, Levels, EdgeThreshold, 0, 2, ORBScoreType.Harris, PatchSize, fastThreshold);

    public static double LevelScale(int octave) => Math.Pow(ScaleFactor, octave);
}
