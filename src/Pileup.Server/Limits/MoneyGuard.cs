using System.Collections.Concurrent;
using Pileup.Protocol;

namespace Pileup.Server.Limits;

/// <summary>
/// Sums per key over a trailing hour, for the money bounds. <see cref="InProcessUsageMeter"/> keeps them in this
/// process (they start from zero after a restart, which only ever lets more through); several instances share
/// them by plugging in a meter backed by a shared database. Asynchronous, so that a meter that asks another
/// server does not hold a thread of the request pool while it waits.
/// </summary>
public interface IUsageMeter
{
    /// <summary>Adds <paramref name="amount"/> to the key's sum of the last hour when the sum stays within
    /// <paramref name="limit"/>; otherwise adds nothing and returns false.</summary>
    ValueTask<bool> TryAddAsync(string key, long amount, long limit, DateTimeOffset now);

    /// <summary>Takes back an amount added for a request that was then refused.</summary>
    ValueTask RemoveAsync(string key, long amount, DateTimeOffset now);
}

/// <summary>Sixty one-minute buckets per key; keys idle for an hour are dropped now and then.</summary>
public sealed class InProcessUsageMeter : IUsageMeter
{
    private const int Buckets = 60;
    private readonly ConcurrentDictionary<string, Window> _windows = new(StringComparer.Ordinal);
    private long _adds;

    private sealed class Window
    {
        public readonly long[] Sums = new long[Buckets];
        public readonly long[] Minutes = new long[Buckets];
        public long LastMinute;

        public long Total(long minute)
        {
            long total = 0;
            for (int i = 0; i < Buckets; i++)
                if (minute - Minutes[i] < Buckets) total += Sums[i];
            return total;
        }

        public void Add(long minute, long amount)
        {
            int slot = (int)(minute % Buckets);
            if (Minutes[slot] != minute)
            {
                Minutes[slot] = minute;
                Sums[slot] = 0;
            }
            Sums[slot] += amount;
            LastMinute = minute;
        }
    }

    public ValueTask<bool> TryAddAsync(string key, long amount, long limit, DateTimeOffset now) => ValueTask.FromResult(TryAdd(key, amount, limit, now));

    public ValueTask RemoveAsync(string key, long amount, DateTimeOffset now)
    {
        Remove(key, amount, now);
        return ValueTask.CompletedTask;
    }

    private bool TryAdd(string key, long amount, long limit, DateTimeOffset now)
    {
        long minute = now.ToUnixTimeSeconds() / 60;
        if (Interlocked.Increment(ref _adds) % 10_000 == 0) Sweep(minute);
        var window = _windows.GetOrAdd(key, _ => new Window());
        lock (window)
        {
            if (window.Total(minute) + amount > limit) return false;
            window.Add(minute, amount);
            return true;
        }
    }

    private void Remove(string key, long amount, DateTimeOffset now)
    {
        if (!_windows.TryGetValue(key, out var window)) return;
        lock (window) window.Add(now.ToUnixTimeSeconds() / 60, -amount);
    }

    private void Sweep(long minute)
    {
        foreach (var (key, window) in _windows)
            if (minute - Volatile.Read(ref window.LastMinute) >= Buckets)
                _windows.TryRemove(key, out _);
    }
}

/// <summary>Applies <see cref="MoneyLimits"/> to what a client claims: credits, lifetime cash and ads watched.</summary>
public sealed class MoneyGuard(MoneyLimits limits, IUsageMeter meter, TimeProvider time, ILogger<MoneyGuard> log, ServerMetrics metrics,
    Storage.IBackendStore? store = null)
{
    /// <summary>Counts a credit against the player's bounds; the returned claim takes it back if the credit is then refused.</summary>
    public async ValueTask<Claim> CreditAsync(string playerId, int amount)
    {
        var claim = new Claim(this);
        if (!limits.Enabled) return claim;
        if (amount > limits.MaxCreditPerRequest)
            throw Refuse(playerId, $"one request may credit at most {limits.MaxCreditPerRequest}, not {amount}", ServerMetrics.MoneyPerRequest);
        await TakeAsync(claim, playerId, "credit", amount, limits.MaxCreditsPerHour, "cash credited", ServerMetrics.MoneyCreditsPerHour);
        return claim;
    }

    /// <summary>A round on the daily board pays no more than one credit may carry: a larger one is refused.</summary>
    public void DailyRound(string playerId, int cash)
    {
        if (limits.Enabled && cash > limits.MaxCreditPerRequest)
            throw Refuse(playerId, $"one round may pay at most {limits.MaxCreditPerRequest}, not {cash}", ServerMetrics.MoneyPerRequest);
    }

    /// <summary>Counts growth of "Total Cash Collected" and "AdsWatched" against the player's hourly bounds.</summary>
    public async ValueTask<Claim> StatisticsAsync(string playerId, long totalCashGrowth, long adsWatchedGrowth)
    {
        var claim = new Claim(this);
        if (!limits.Enabled) return claim;
        try
        {
            if (totalCashGrowth > 0)
                await TakeAsync(
                    claim,
                    playerId,
                    "total-cash",
                    totalCashGrowth,
                    limits.MaxTotalCashGrowthPerHour,
                    $"\"{BackendNames.TotalCashCollected}\" growth",
                    ServerMetrics.MoneyTotalCashPerHour);
            if (adsWatchedGrowth > 0)
                await TakeAsync(claim, playerId, "ads", adsWatchedGrowth, limits.MaxAdsWatchedGrowthPerHour, $"\"{BackendNames.AdsWatched}\" growth",
                    ServerMetrics.MoneyAdsPerHour);
        }
        catch (BackendException)
        {
            await claim.ReleaseAsync();
            throw;
        }
        return claim;
    }

    private async ValueTask TakeAsync(Claim claim, string playerId, string what, long amount, long limit, string label, string rule)
    {
        string key = what + ":" + playerId;
        if (!await meter.TryAddAsync(key, amount, limit, time.GetUtcNow()))
            throw Refuse(playerId, $"{label} of this player is limited to {limit} an hour", rule);
        claim.Parts.Add((key, amount));
    }

    /// <param name="rule">The bound refused, as the refusal counter names it; all but the per-request one are hourly.</param>
    private BackendException Refuse(string playerId, string message, string rule)
    {
        log.LogWarning("implausible claim by player {PlayerId} refused: {Reason}", playerId, message);
        // Kept beside the player for the operator's console; the refusal does not wait for it, and losing it loses only the note.
        if (store is not null)
            _ = store.RecordRefusalAsync(playerId, message, CancellationToken.None).ContinueWith(
                t => log.LogWarning(t.Exception, "the refusal of player {PlayerId} was not recorded", playerId),
                CancellationToken.None, TaskContinuationOptions.OnlyOnFaulted, TaskScheduler.Default);
        metrics.Refusal(rule);
        return rule != ServerMetrics.MoneyPerRequest
            ? new BackendException(StatusCodes.Status429TooManyRequests, ErrorCodes.ImplausibleAmount, message) { RetryAfter = TimeSpan.FromMinutes(10) }
            : BackendException.BadRequest(ErrorCodes.ImplausibleAmount, message);
    }

    private ValueTask GiveAsync(string key, long amount) => meter.RemoveAsync(key, amount, time.GetUtcNow());

    /// <summary>What one request counted; released when the request is refused after all, so it counts only when applied.</summary>
    public sealed class Claim(MoneyGuard guard)
    {
        internal readonly List<(string Key, long Amount)> Parts = new(2);

        public async ValueTask ReleaseAsync()
        {
            foreach (var (key, amount) in Parts) await guard.GiveAsync(key, amount);
            Parts.Clear();
        }
    }
}
