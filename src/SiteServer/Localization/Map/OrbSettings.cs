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

    public static ORB Create(int features) =>
        ORB.Create(features, ScaleFactor, Levels, EdgeThreshold, 0, 2, ORBScoreType.Harris, PatchSize, FastThreshold);

    public static double LevelScale(int octave) => Math.Pow(ScaleFactor, octave);
}
