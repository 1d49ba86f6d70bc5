namespace Pileup.Server.OperatorConsole;

/// <summary>
/// What the dashboard shows of the game's traffic, counted in process by one middleware: requests, refusals (4xx)
/// and errors (5xx), in per-second slots over the last minute. Lock-free counters; the slot a second falls in is
/// cleared by the first request of that second.
/// </summary>
public sealed class ConsoleCounters(TimeProvider time)
{
    private const int Slots = 64;
    private readonly long[] _second = new long[Slots];
    private readonly long[] _requests = new long[Slots];
    private long _total, _refused, _errors;

    public DateTimeOffset Started { get; } = time.GetUtcNow();
    public long Total => Interlocked.Read(ref _total);
    public long Refused => Interlocked.Read(ref _refused);
    public long Errors => Interlocked.Read(ref _errors);

    public async Task CountAsync(HttpContext http, RequestDelegate next)
    {
        try
        {
            await next(http);
        }
        finally
        {
            Count(http.Response.StatusCode);
        }
    }

    public void Count(int status)
    {
        long now = time.GetUtcNow().ToUnixTimeSeconds();
        int slot = (int)(now % Slots);
        long seen = Interlocked.Read(ref _second[slot]);
        if (seen != now && Interlocked.CompareExchange(ref _second[slot], now, seen) == seen)
            Interlocked.Exchange(ref _requests[slot], 0);
        Interlocked.Increment(ref _requests[slot]);
        Interlocked.Increment(ref _total);
        if (status >= 500) Interlocked.Increment(ref _errors);
        else if (status >= 400) Interlocked.Increment(ref _refused);
    }

    /// <summary>Requests a second over the last <paramref name="seconds"/> seconds, this one included.</summary>
    public double PerSecond(int seconds = 10)
    {
        long now = time.GetUtcNow().ToUnixTimeSeconds();
        long sum = 0;
        for (long s = now - seconds + 1; s <= now; s++)
        {
            int slot = (int)(s % Slots);
            if (Interlocked.Read(ref _second[slot]) == s) sum += Interlocked.Read(ref _requests[slot]);
        }
        return sum / (double)seconds;
    }
}
