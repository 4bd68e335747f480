namespace SiteServer.Localization.Matching;

/// <summary>
/// Locality-sensitive hashing for binary descriptors: each table keys a descriptor by a fixed
/// random subset of its bits, so descriptors a few bits apart share a bucket in some table with
/// high probability. Buckets are stored flat (start offsets and one item array per table).
/// Overfull buckets (bland patches all hash alike) are skipped: they would cost most of the
/// search and hardly ever hold a distinctive match.
/// </summary>
public sealed class HammingLshIndex
{
    private readonly PackedDescriptors _descriptors;
    private readonly int[][] _bitPositions;
    private readonly int[][] _bucketStarts;
    private readonly int[][] _bucketItems;

    private readonly int _maxBucket;

    public HammingLshIndex(PackedDescriptors descriptors, int tables, int keyBits, int seed, int maxBucket = int.MaxValue)
    {
        _maxBucket = maxBucket;
        if (tables < 1) throw new ArgumentOutOfRangeException(nameof(tables));
        if (keyBits < 1 || keyBits > 24) throw new ArgumentOutOfRangeException(nameof(keyBits));
        _descriptors = descriptors;
        var random = new Random(seed);
        _bitPositions = new int[tables][];
        _bucketStarts = new int[tables][];
        _bucketItems = new int[tables][];
        int n = descriptors.Count, buckets = 1 << keyBits;
        for (int t = 0; t < tables; t++)
        {
            var bits = Enumerable.Range(0, 256).ToArray();
            random.Shuffle(bits);
            _bitPositions[t] = bits[..keyBits];
        }
        Parallel.For(0, tables, t =>
        {
            var keys = new int[n];
            var starts = new int[buckets + 1];
            for (int i = 0; i < n; i++)
            {
                keys[i] = Key(t, descriptors[i]);
                starts[keys[i] + 1]++;
            }
            for (int b = 0; b < buckets; b++) starts[b + 1] += starts[b];
            var fill = (int[])starts.Clone();
            var items = new int[n];
            for (int i = 0; i < n; i++) items[fill[keys[i]]++] = i;
            _bucketStarts[t] = starts;
            _bucketItems[t] = items;
        });
    }

    public int Count => _descriptors.Count;

    public PackedDescriptors Descriptors => _descriptors;

    private int Key(int table, ReadOnlySpan<ulong> descriptor)
    {
        var positions = _bitPositions[table];
        int key = 0;
        for (int i = 0; i < positions.Length; i++)
        {
            int p = positions[i];
            key = (key << 1) | (int)((descriptor[p >> 6] >> (p & 63)) & 1);
        }
        return key;
    }

    /// <summary>
    /// Finds the nearest candidates of <paramref name="query"/> (sorted, at most
    /// <paramref name="nearest"/>.Length), skipping items for which <paramref name="allowed"/>
    /// is false. Returns how many were found.
    /// </summary>
    public int Search(ReadOnlySpan<ulong> query, SearchScratch scratch, Span<Neighbour> nearest, Func<int, bool>? allowed = null)
    {
        int stamp = scratch.NextStamp();
        var seen = scratch.Seen;
        int found = 0;
        for (int t = 0; t < _bitPositions.Length; t++)
        {
            int key = Key(t, query);
            var starts = _bucketStarts[t];
            var items = _bucketItems[t];
            if (starts[key + 1] - starts[key] > _maxBucket) continue;
            for (int j = starts[key], end = starts[key + 1]; j < end; j++)
            {
                int item = items[j];
                if (seen[item] == stamp) continue;
                seen[item] = stamp;
                if (allowed is not null && !allowed(item)) continue;
                int distance = _descriptors.Distance(item, query);
                if (found == nearest.Length && distance >= nearest[found - 1].Distance) continue;
                int at = found < nearest.Length ? found++ : found - 1;
                while (at > 0 && nearest[at - 1].Distance > distance) { nearest[at] = nearest[at - 1]; at--; }
                nearest[at] = new Neighbour(item, distance);
            }
        }
        return found;
    }
}

public readonly record struct Neighbour(int Item, int Distance);

/// <summary>Per-thread bookkeeping of one search: which items were already compared.</summary>
public sealed class SearchScratch
{
    private int _stamp;

    public SearchScratch(int items) => Seen = new int[items];

    public int[] Seen { get; }

    public int NextStamp()
    {
        if (++_stamp == int.MaxValue)
        {
            Array.Clear(Seen);
            _stamp = 1;
        }
        return _stamp;
    }
}
