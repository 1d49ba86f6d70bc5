namespace Pileup.Server.Storage;

/// <summary>A place on a leaderboard: higher values first, and among equal values the one reached first.</summary>
public readonly record struct RankKey(long Value, long Seq) : IComparable<RankKey>
{
    public int CompareTo(RankKey other)
    {
        int byValue = other.Value.CompareTo(Value);
        return byValue != 0 ? byValue : Seq.CompareTo(other.Seq);
    }
}

/// <summary>
/// An order-statistic index over the keys of one leaderboard: the rank of any key and the key at any rank in
/// logarithmic time. Keys live in sorted chunks of bounded size; a Fenwick tree over the chunk sizes turns a chunk
/// number into the count of keys before it and back. Thread-safe: every call takes one short lock.
/// </summary>
public sealed class RankIndex
{
    private const int ChunkCapacity = 512;

    private readonly object _gate = new();
    private RankKey[][] _chunks = { new RankKey[ChunkCapacity] };
    private int[] _counts = { 0 };
    private int _chunkCount = 1;
    private long[] _fenwick = new long[2];
    private long _total;

    public long Count
    {
        get { lock (_gate) return _total; }
    }

    /// <summary>Replaces the contents with <paramref name="sorted"/>, which must be in rank order without repeats.</summary>
    public void Load(IReadOnlyList<RankKey> sorted)
    {
        lock (_gate)
        {
            const int fill = ChunkCapacity * 3 / 4;
            int chunks = Math.Max(1, (sorted.Count + fill - 1) / fill);
            _chunks = new RankKey[Math.Max(4, chunks * 2)][];
            _counts = new int[_chunks.Length];
            _chunkCount = chunks;
            for (int c = 0; c < chunks; c++)
            {
                _chunks[c] = new RankKey[ChunkCapacity];
                int n = Math.Min(fill, sorted.Count - c * fill);
                for (int i = 0; i < n; i++) _chunks[c][i] = sorted[c * fill + i];
                _counts[c] = n;
            }
            _total = sorted.Count;
            RebuildFenwick();
        }
    }

    public void Add(RankKey key)
    {
        lock (_gate)
        {
            int c = ChunkFor(key);
            var chunk = _chunks[c];
            int n = _counts[c];
            int at = LowerBound(chunk, n, key);
            if (at < n && chunk[at].Equals(key)) return;
            if (n == ChunkCapacity)
            {
                Split(c);
                Add(key);
                return;
            }
            Array.Copy(chunk, at, chunk, at + 1, n - at);
            chunk[at] = key;
            _counts[c] = n + 1;
            _total++;
            FenwickAdd(c, 1);
        }
    }

    public bool Remove(RankKey key)
    {
        lock (_gate)
        {
            int c = ChunkFor(key);
            var chunk = _chunks[c];
            int n = _counts[c];
            int at = LowerBound(chunk, n, key);
            if (at >= n || !chunk[at].Equals(key)) return false;
            Array.Copy(chunk, at + 1, chunk, at, n - at - 1);
            _counts[c] = n - 1;
            _total--;
            if (n == 1 && _chunkCount > 1)
            {
                Array.Copy(_chunks, c + 1, _chunks, c, _chunkCount - c - 1);
                Array.Copy(_counts, c + 1, _counts, c, _chunkCount - c - 1);
                _chunkCount--;
                _chunks[_chunkCount] = null!;
                _counts[_chunkCount] = 0;
                RebuildFenwick();
            }
            else
            {
                FenwickAdd(c, -1);
            }
            return true;
        }
    }

    /// <summary>How many keys come before <paramref name="key"/> (which need not be in the index).</summary>
    public long RankOf(RankKey key)
    {
        lock (_gate)
        {
            int c = ChunkFor(key);
            return Prefix(c) + LowerBound(_chunks[c], _counts[c], key);
        }
    }

    /// <summary>The key at zero-based <paramref name="rank"/>, or null past the end.</summary>
    public RankKey? KeyAt(long rank)
    {
        lock (_gate)
        {
            if (rank < 0 || rank >= _total) return null;
            // Walk down the Fenwick tree to the chunk holding the rank.
            int pos = 0;
            long remaining = rank;
            for (int step = HighestBit(_chunkCount); step > 0; step >>= 1)
            {
                int next = pos + step;
                if (next <= _chunkCount && _fenwick[next] <= remaining)
                {
                    pos = next;
                    remaining -= _fenwick[next];
                }
            }
            return _chunks[pos][remaining];
        }
    }

    /// <summary>The first chunk whose last key is not before <paramref name="key"/>; the last chunk when none is.</summary>
    private int ChunkFor(RankKey key)
    {
        int lo = 0, hi = _chunkCount - 1;
        while (lo < hi)
        {
            int mid = (lo + hi) >> 1;
            int n = _counts[mid];
            if (n > 0 && _chunks[mid][n - 1].CompareTo(key) < 0) lo = mid + 1;
            else hi = mid;
        }
        return lo;
    }

    private static int LowerBound(RankKey[] chunk, int n, RankKey key)
    {
        int lo = 0, hi = n;
        while (lo < hi)
        {
            int mid = (lo + hi) >> 1;
            if (chunk[mid].CompareTo(key) < 0) lo = mid + 1;
            else hi = mid;
        }
        return lo;
    }

    private void Split(int c)
    {
        if (_chunkCount == _chunks.Length)
        {
            Array.Resize(ref _chunks, _chunks.Length * 2);
            Array.Resize(ref _counts, _counts.Length * 2);
        }
        Array.Copy(_chunks, c + 1, _chunks, c + 2, _chunkCount - c - 1);
        Array.Copy(_counts, c + 1, _counts, c + 2, _chunkCount - c - 1);
        var right = new RankKey[ChunkCapacity];
        int half = _counts[c] / 2;
        Array.Copy(_chunks[c], half, right, 0, _counts[c] - half);
        _chunks[c + 1] = right;
        _counts[c + 1] = _counts[c] - half;
        _counts[c] = half;
        _chunkCount++;
        RebuildFenwick();
    }

    private void RebuildFenwick()
    {
        if (_fenwick.Length < _chunkCount + 1) _fenwick = new long[_chunks.Length + 1];
        Array.Clear(_fenwick);
        for (int i = 1; i <= _chunkCount; i++)
        {
            _fenwick[i] += _counts[i - 1];
            int parent = i + (i & -i);
            if (parent <= _chunkCount) _fenwick[parent] += _fenwick[i];
        }
    }

    private void FenwickAdd(int chunk, long delta)
    {
        for (int i = chunk + 1; i <= _chunkCount; i += i & -i) _fenwick[i] += delta;
    }

    /// <summary>The number of keys in the chunks before <paramref name="chunk"/>.</summary>
    private long Prefix(int chunk)
    {
        long sum = 0;
        for (int i = chunk; i > 0; i -= i & -i) sum += _fenwick[i];
        return sum;
    }

    private static int HighestBit(int n)
    {
        int bit = 1;
        while (bit <= n >> 1) bit <<= 1;
        return bit;
    }
}
