namespace Site;

/// <summary>
/// Ray tests for one camera centre. Only surfaces whose outward side faces the camera can be
/// seen (walls are opaque), so the others are dropped once per view, and each surface's offsets
/// from the camera are precomputed: a test is then three dot products and a division.
/// </summary>
internal sealed class ViewTracer
{
    private readonly int[] _index;
    private readonly double[] _nx, _ny, _nz, _rx, _ry, _rz, _ux, _uy, _uz;
    private readonly double[] _height, _along0, _up0, _width, _extent;
    private readonly TexturedSurface[] _all;
    private readonly SiteVector _origin;

    public ViewTracer(TexturedSurface[] surfaces, SiteVector origin)
    {
        _all = surfaces;
        _origin = origin;
        var visible = new List<int>();
        for (int i = 0; i < surfaces.Length; i++)
            if (SiteVector.Dot(origin - surfaces[i].Origin, surfaces[i].Normal) > 1e-9) visible.Add(i);
        int n = visible.Count;
        _index = visible.ToArray();
        _nx = new double[n]; _ny = new double[n]; _nz = new double[n];
        _rx = new double[n]; _ry = new double[n]; _rz = new double[n];
        _ux = new double[n]; _uy = new double[n]; _uz = new double[n];
        _height = new double[n]; _along0 = new double[n]; _up0 = new double[n]; _width = new double[n]; _extent = new double[n];
        for (int k = 0; k < n; k++)
        {
            var s = surfaces[_index[k]];
            var d = origin - s.Origin;
            (_nx[k], _ny[k], _nz[k]) = (s.Normal.X, s.Normal.Y, s.Normal.Z);
            (_rx[k], _ry[k], _rz[k]) = (s.Right.X, s.Right.Y, s.Right.Z);
            (_ux[k], _uy[k], _uz[k]) = (s.Up.X, s.Up.Y, s.Up.Z);
            _height[k] = SiteVector.Dot(d, s.Normal);
            _along0[k] = SiteVector.Dot(d, s.Right);
            _up0[k] = SiteVector.Dot(d, s.Up);
            _width[k] = s.Width;
            _extent[k] = s.Height;
        }
    }

    public int VisibleCount => _index.Length;

    /// <summary>The nearest surface hit along origin + t·(dx, dy, dz), t &gt; 0; false for sky.</summary>
    public bool Trace(double dx, double dy, double dz, out int surface, out double t, out double along, out double up)
    {
        surface = -1; t = double.PositiveInfinity; along = up = 0;
        for (int k = 0; k < _index.Length; k++)
        {
            double denom = dx * _nx[k] + dy * _ny[k] + dz * _nz[k];
            if (denom >= 0) continue;
            double tk = _height[k] / -denom;
            if (tk >= t) continue;
            double a = _along0[k] + tk * (dx * _rx[k] + dy * _ry[k] + dz * _rz[k]);
            if (a < 0 || a > _width[k]) continue;
            double u = _up0[k] + tk * (dx * _ux[k] + dy * _uy[k] + dz * _uz[k]);
            if (u < 0 || u > _extent[k]) continue;
            surface = _index[k]; t = tk; along = a; up = u;
        }
        return surface >= 0;
    }

    public SurfaceHit? Trace(SiteVector direction)
    {
        if (!Trace(direction.X, direction.Y, direction.Z, out int s, out double t, out double along, out double up)) return null;
        return new SurfaceHit(_all[s], _origin + direction * t, t, along, up);
    }
}
