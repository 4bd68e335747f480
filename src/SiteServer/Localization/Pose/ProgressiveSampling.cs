namespace SiteServer.Localization.Pose;

/// <summary>
/// The order in which RANSAC draws its minimal samples when the matches come best first
/// (PROSAC, Chum and Matas 2005): the first samples are taken from the top few matches, and the
/// pool they are drawn from grows on a schedule that, by the planned number of samples, has drawn
/// from all of them about as often as uniform sampling would. A view whose few right matches are
/// its most distinctive ones is found in a handful of samples instead of thousands; once the pool
/// holds every match, the samples are uniform.
/// </summary>
public sealed class ProgressiveSampling
{
    private readonly int _count;
    private readonly int _sampleSize;
    private int _pool;
    private int _drawn;
    // T_n (the expected number of uniform samples drawn from the top n) and T'_n (when the pool grows past n).
    private double _expected;
    private double _growAt;

    public ProgressiveSampling(int count, int sampleSize, int plannedSamples)
    {
        if (sampleSize < 1 || count < sampleSize) throw new ArgumentOutOfRangeException(nameof(count), $"{count} matches for samples of {sampleSize}");
        _count = count;
        _sampleSize = sampleSize;
        _pool = sampleSize;
        double expected = Math.Max(1, plannedSamples);
        for (int i = 0; i < sampleSize; i++) expected *= (double)(sampleSize - i) / (count - i);
        _expected = expected;
        _growAt = 1;
    }

    /// <summary>How many of the top matches the samples are drawn from now.</summary>
    public int Pool => _pool;

    /// <summary>Fills <paramref name="pick"/> (of the sample size) with distinct match indices.</summary>
    public void Draw(Random random, Span<int> pick)
    {
        if (pick.Length != _sampleSize) throw new ArgumentException($"a sample has {_sampleSize} matches", nameof(pick));
        _drawn++;
        if (_drawn > 1 && _drawn >= _growAt && _pool < _count)
        {
            _pool++;
            double next = _expected * _pool / (_pool - _sampleSize);
            _growAt += Math.Max(1, Math.Ceiling(next - _expected));
            _expected = next;
        }
        // While the pool grows, each sample holds its newest match and the rest from those before it.
        int fromBefore = _drawn <= _growAt && _drawn > 1 ? _pool - 1 : _pool;
        int start = 0;
        if (fromBefore < _pool) pick[start++] = _pool - 1;
        for (int k = start; k < _sampleSize; k++)
        {
            int candidate;
            do candidate = random.Next(fromBefore); while (pick[..k].Contains(candidate));
            pick[k] = candidate;
        }
    }
}
