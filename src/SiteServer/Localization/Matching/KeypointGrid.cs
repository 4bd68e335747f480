namespace SiteServer.Localization.Matching;

/// <summary>Query keypoints bucketed by image cell, to find those near a projected map point.</summary>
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
        int n = query.Count;
        var cells = new int[n];
        _starts = new int[_columns * _rows + 1];
        for (int k = 0; k < n; k++)
        {
            var pt = query.Keypoints[k].Pt;
            int cx = Math.Clamp((int)(pt.X / cell), 0, _columns - 1), cy = Math.Clamp((int)(pt.Y / cell), 0, _rows - 1);
            cells[k] = cy * _columns + cx;
            _starts[cells[k] + 1]++;
        }
        for (int c = 0; c < _columns * _rows; c++) _starts[c + 1] += _starts[c];
        var fill = (int[])_starts.Clone();
        _items = new int[n];
        for (int k = 0; k < n; k++) _items[fill[cells[k]]++] = k;
    }

    /// <summary>Fills <paramref name="found"/> with the keypoints of the cells within <paramref name="radius"/> of (u, v).</summary>
    public void Near(double u, double v, double radius, List<int> found)
    {
        found.Clear();
        int x0 = Math.Max(0, (int)((u - radius) / _cell)), x1 = Math.Min(_columns - 1, (int)((u + radius) / _cell));
        int y0 = Math.Max(0, (int)((v - radius) / _cell)), y1 = Math.Min(_rows - 1, (int)((v + radius) / _cell));
        if (u + radius < 0 || v + radius < 0) return;
        for (int cy = y0; cy <= y1; cy++)
            for (int cx = x0; cx <= x1; cx++)
                for (int j = _starts[cy * _columns + cx], end = _starts[cy * _columns + cx + 1]; j < end; j++)
                    found.Add(_items[j]);
    }
}
