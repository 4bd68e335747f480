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
        ArgumentOutOfRangeException.ThrowIfLessThan(tables, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(keyBits, 1);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(keyBits, 24);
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
    public int Search(ReadOnlySpan<ulong> query, Span<Neighbour> nearest, Func<int, bool>? allowed = null) =>
        allowed is null ? Search(query, nearest, default(AllItems)) : Search(query, nearest, new DelegateFilter(allowed));

    /// <summary>As above, keeping only items whose group (<paramref name="groupOf"/>) is allowed; no delegate call per item.</summary>
    public int Search(ReadOnlySpan<ulong> query, Span<Neighbour> nearest, bool[]? allowedGroups, int[] groupOf) =>
        allowedGroups is null ? Search(query, nearest, default(AllItems)) : Search(query, nearest, new GroupFilter(allowedGroups, groupOf));

    private int Search<TFilter>(ReadOnlySpan<ulong> query, Span<Neighbour> nearest, TFilter filter)
        where TFilter : struct, IItemFilter
    {
        // An item met again in another table is skipped by looking in the short list of nearest
        // ones: one that is not there was already beaten by all of them. Neither the distance
        // nor the filter of the item is looked up before its descriptor shows it is near enough,
        // so most candidates cost one memory access (the descriptor), not three.
        var data = _descriptors.Data;
        ulong q0 = query[0], q1 = query[1], q2 = query[2], q3 = query[3];
        int tables = _bitPositions.Length;
        Span<int> begins = stackalloc int[tables];
        Span<int> ends = stackalloc int[tables];

        // The tables, their buckets and the descriptors are far apart in memory: ask for each
        // level of all tables before reading any, so the cache misses overlap instead of queueing.
        for (int t = 0; t < tables; t++)
        {
            begins[t] = Key(t, query);
            Prefetch(ref _bucketStarts[t][begins[t]]);
        }
        for (int t = 0; t < tables; t++)
        {
            var starts = _bucketStarts[t];
            int begin = starts[begins[t]], end = starts[begins[t] + 1];
            if (end - begin > _maxBucket) end = begin;
            begins[t] = begin;
            ends[t] = end;
            if (end > begin) Prefetch(ref _bucketItems[t][begin]);
        }
        for (int t = 0; t < tables; t++)
        {
            var items = _bucketItems[t];
            for (int j = begins[t], end = ends[t]; j < end; j++) Prefetch(ref data[items[j] * PackedDescriptors.Words]);
        }

        int found = 0, worst = int.MaxValue;
        for (int t = 0; t < tables; t++)
        {
            var items = _bucketItems[t];
            for (int j = begins[t], end = ends[t]; j < end; j++)
            {
                int item = items[j];
                int o = item * PackedDescriptors.Words;
                int distance = System.Numerics.BitOperations.PopCount(data[o] ^ q0) + System.Numerics.BitOperations.PopCount(data[o + 1] ^ q1)
                    + System.Numerics.BitOperations.PopCount(data[o + 2] ^ q2) + System.Numerics.BitOperations.PopCount(data[o + 3] ^ q3);
                if (found == nearest.Length && distance >= worst) continue;
                if (Holds(nearest[..found], item) || !filter.Allows(item)) continue;
                int at = found < nearest.Length ? found++ : found - 1;
                while (at > 0 && nearest[at - 1].Distance > distance) { nearest[at] = nearest[at - 1]; at--; }
                nearest[at] = new Neighbour(item, distance);
                if (found == nearest.Length) worst = nearest[found - 1].Distance;
            }
        }
        return found;
    }

    /// <summary>A hint to load the cache line at <paramref name="location"/>; it never faults, so a moved array costs nothing but the hint.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    private static unsafe void Prefetch<T>(ref T location)
    {
        if (System.Runtime.Intrinsics.X86.Sse.IsSupported)
            System.Runtime.Intrinsics.X86.Sse.Prefetch0(System.Runtime.CompilerServices.Unsafe.AsPointer(ref location));
    }

    private static bool Holds(ReadOnlySpan<Neighbour> nearest, int item)
    {
        foreach (var n in nearest)
            if (n.Item == item) return true;
        return false;
    }

    private interface IItemFilter
    {
        bool Allows(int item);
    }

    private readonly struct AllItems : IItemFilter
    {
        public bool Allows(int item) => true;
    }

    private readonly struct DelegateFilter(Func<int, bool> allowed) : IItemFilter
    {
        public bool Allows(int item) => allowed(item);
    }

    private readonly struct GroupFilter(bool[] allowed, int[] groupOf) : IItemFilter
    {
        public bool Allows(int item) => allowed[groupOf[item]];
    }
}

public readonly record struct Neighbour(int Item, int Distance);
