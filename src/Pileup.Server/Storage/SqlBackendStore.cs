using System.Runtime.CompilerServices;

namespace Pileup.Server.Storage;

/// <summary>
/// The operations of the store written once over <see cref="SqlTx"/>; a provider supplies how a write transaction
/// runs (its locking, batching and retries), how reads run, and where a rank comes from.
/// </summary>
public abstract partial class SqlBackendStore : IBackendStore
{
    protected SqlBackendStore(TimeProvider time) => Time = time;

    /// <summary>
    /// The clock behind NowSeconds, so creation, purchase and ticket clean-up times in this class
    /// follow one replaceable source.
    /// </summary>
    protected TimeProvider Time { get; }

    /// <summary>Where the store's timings and cash counts go; set by the server before the store is used.</summary>
    public virtual ServerMetrics Metrics { get; set; } = ServerMetrics.Detached;

    /// <summary>The store's label on its timings.</summary>
    protected abstract string MetricsName { get; }

    public abstract Task InitializeAsync(CancellationToken ct);
    public abstract ValueTask DisposeAsync();

    /// <summary>Runs <paramref name="work"/> as one all-or-nothing transaction and answers once it is durable.
    /// A write for a player holds that player's writes back until it ends. <paramref name="operation"/> names it on
    /// the store's timings: the calling method, unless the caller passes its own caller's name on.</summary>
    protected abstract Task<T> WriteAsync<T>(string? playerId, Func<SqlTx, ValueTask<T>> work, CancellationToken ct,
        [CallerMemberName] string operation = "");

    /// <summary>Runs <paramref name="work"/> in a read transaction, so that what it reads agrees with itself.</summary>
    protected abstract Task<T> ReadAsync<T>(Func<SqlTx, ValueTask<T>> work, CancellationToken ct, [CallerMemberName] string operation = "");

    /// <summary>Whether the store answers now: a trivial read and a trivial write through the paths requests take.</summary>
    public virtual async Task PingAsync(CancellationToken ct)
    {
        await ReadAsync(tx => tx.LongAsync("SELECT 1;"), ct);
        await WriteAsync(null, tx => tx.LongAsync("SELECT 1;"), ct);
    }

    /// <summary>How many entries of the board come before <paramref name="key"/>, the place of <paramref name="playerId"/>.</summary>
    protected abstract ValueTask<long> RankOfAsync(SqlTx tx, string statisticName, string playerId, RankKey key);

    /// <summary>The key at a zero-based position of the board, or null past its end.</summary>
    protected abstract ValueTask<RankKey?> KeyAtAsync(SqlTx tx, string statisticName, long position);

    /// <summary>Rate-limit state shared with the other instances on the same data, or null when this instance is alone.</summary>
    public virtual Limits.IRateLimitStore? SharedRateLimits => null;

    /// <summary>Money plausibility sums shared with the other instances on the same data, or null when this instance is alone.</summary>
    public virtual Limits.IUsageMeter? SharedUsage => null;

    /// <summary>Where the store reports what happens outside requests (a shared rank structure going away and back).</summary>
    public virtual void UseLogging(Microsoft.Extensions.Logging.ILoggerFactory logging) { }

    /// <summary>Called inside the transaction for every statistic that moved.</summary>
    protected virtual ValueTask OnStatisticChangedAsync(SqlTx tx, RankChange change) => ValueTask.CompletedTask;
}
