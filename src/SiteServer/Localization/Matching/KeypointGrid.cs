using SiteServer.Localization.Map;

namespace SiteServer.Localization.Matching;

/// <summary>
/// Query keypoints bucketed by image cell and pyramid level, to find those near a projected map
/// point at a compatible scale without touching the others.
/// </summary>
public sealed class KeypointGrid
{
    private readonly int _cell, _columns, _rows;
    private readonly int[] _starts;
    private readonly int[] _items;

    public KeypointGrid(QueryFeatures query, int cell)
    {
        _cell = cell;
        _columns = query.Width / cell + 1;
        _rows = query.Height / cell + 1;
        int n = query.Count, buckets = _columns * _rows * QueryFeatures.Levels;
        var keys = new int[n];
        _starts = new int[buckets + 1];
        for (int k = 0; k < n; k++)
        {
            var kp = query.Keypoints[k];
            int cx = Math.Clamp((int)(kp.Pt.X / cell), 0, _columns - 1), cy = Math.Clamp((int)(kp.Pt.Y / cell), 0, _rows - 1);
            keys[k] = Key(cx, cy, Math.Clamp(kp.Octave, 0, QueryFeatures.Levels - 1));
            _starts[keys[k] + 1]++;
        }
        for (int b = 0; b < buckets; b++) _starts[b + 1] += _starts[b];
        var fill = (int[])_starts.Clone();
        _items = new int[n];
        for (int k = 0; k < n; k++) _items[fill[keys[k]]++] = k;
    }

    private int Key(int cx, int cy, int octave) => (cy * _columns + cx) * QueryFeatures.Levels + octave;

    /// <summary>
    /// Fills <paramref name="found"/> with the keypoints of levels <paramref name="minOctave"/>..<paramref name="maxOctave"/>
    /// in the cells within <paramref name="radius"/> of (u, v).
    /// </summary>
    public void Near(double u, double v, double radius, int minOctave, int maxOctave, List<int> found)
    {
        found.Clear();
        if (u + radius < 0 || v + radius < 0) return;
        int x0 = Math.Max(0, (int)((u - radius) / _cell)), x1 = Math.Min(_columns - 1, (int)((u + radius) / _cell));
        int y0 = Math.Max(0, (int)((v - radius) / _cell)), y1 = Math.Min(_rows - 1, (int)((v + radius) / _cell));
        for (int cy = y0; cy <= y1; cy++)
            for (int cx = x0; cx <= x1; cx++)
                for (int j = _starts[Key(cx, cy, minOctave)], end = _starts[Key(cx, cy, maxOctave) + 1]; j < end; j++)
                    found.Add(_items[j]);
    }
}
