namespace Pileup.Engine.Diagnostics;

/// <summary>
/// Frame times of a run, the game's update and the drawing apart: every frame's figures go into buffers
/// allocated once (the latest <see cref="Capacity"/> frames are kept), and the median, the 99th percentile
/// and the worst frame are worked out on demand in a scratch buffer that is also allocated once.
/// </summary>
public sealed class FrameStats
{
    public const int DefaultCapacity = 60 * 60 * 20;

    private readonly float[] _update;
    private readonly float[] _draw;
    private readonly float[] _scratch;
    private long _count;

    public FrameStats(int capacity = DefaultCapacity)
    {
        if (capacity < 1)
            throw new ArgumentOutOfRangeException(nameof(capacity));
        _update = new float[capacity];
        _draw = new float[capacity];
        _scratch = new float[capacity];
    }

    public int Capacity => _update.Length;

    /// <summary>Frames recorded in all (the buffers keep the latest <see cref="Capacity"/>).</summary>
    public long Count => _count;

    public void Add(double updateMilliseconds, double drawMilliseconds)
    {
        int i = (int)(_count % _update.Length);
        _update[i] = (float)updateMilliseconds;
        _draw[i] = (float)drawMilliseconds;
        _count++;
    }

    /// <summary>
    /// The worst frame (its update and drawing together) among frames <paramref name="first"/> (0 = the first
    /// recorded) to <paramref name="last"/>, of those still kept; 0 when none is.
    /// </summary>
    public float WorstBetween(long first, long last)
    {
        float worst = 0f;
        long from = Math.Max(first, Math.Max(0, _count - _update.Length));
        long to = Math.Min(last, _count - 1);
        for (long k = from; k <= to; k++)
        {
            int i = (int)(k % _update.Length);
            worst = MathF.Max(worst, _update[i] + _draw[i]);
        }
        return worst;
    }

    /// <summary>Median, 99th percentile and worst of the update times of the last <paramref name="frames"/> frames (0 = all kept).</summary>
    public Summary Update(int frames = 0) => Summarise(_update, frames);

    /// <summary>The same for the drawing times.</summary>
    public Summary Draw(int frames = 0) => Summarise(_draw, frames);

    private Summary Summarise(float[] source, int frames)
    {
        int kept = (int)Math.Min(_count, source.Length);
        int n = frames > 0 ? Math.Min(frames, kept) : kept;
        if (n == 0)
            return default;
        // The n latest frames, oldest first, copied out of the ring.
        long first = _count - n;
        for (int k = 0; k < n; k++)
            _scratch[k] = source[(int)((first + k) % source.Length)];
        var span = _scratch.AsSpan(0, n);
        span.Sort();
        return new Summary(n, Rank(span, 0.5), Rank(span, 0.99), span[n - 1]);
    }

    // The nearest-rank percentile: the smallest value at or above the given share of the frames.
    private static float Rank(Span<float> sorted, double share)
    {
        int rank = (int)Math.Ceiling(share * sorted.Length);
        return sorted[Math.Clamp(rank - 1, 0, sorted.Length - 1)];
    }

    public readonly record struct Summary(int Frames, float Median, float P99, float Worst);
}
