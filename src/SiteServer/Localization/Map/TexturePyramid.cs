using OpenCvSharp;

namespace SiteServer.Localization.Map;

/// <summary>A texture and its area-averaged halvings, so far, squashed parts of a view are not aliased.</summary>
public sealed class TexturePyramid : IDisposable
{
    private readonly Mat[] _levels;
    private readonly bool _ownsFirst;

    public TexturePyramid(Mat texture, int levels, bool ownsTexture = false)
    {
        _ownsFirst = ownsTexture;
        _levels = new Mat[Math.Max(1, levels)];
        _levels[0] = texture;
        for (int l = 1; l < _levels.Length; l++)
        {
            var previous = _levels[l - 1];
            var next = new Mat();
            Cv2.Resize(previous, next, new Size(Math.Max(1, (previous.Cols + 1) / 2), Math.Max(1, (previous.Rows + 1) / 2)), 0, 0, InterpolationFlags.Area);
            _levels[l] = next;
        }
    }

    public int Count => _levels.Length;

    public int Width => _levels[0].Cols;

    public int Height => _levels[0].Rows;

    public Mat Level(int level) => _levels[level];

    /// <summary>Level pixels per level-0 pixel along x and y.</summary>
    public (double X, double Y) Scale(int level) => ((double)_levels[level].Cols / Width, (double)_levels[level].Rows / Height);

    public void Dispose()
    {
        for (int l = _ownsFirst ? 0 : 1; l < _levels.Length; l++) _levels[l].Dispose();
    }
}
