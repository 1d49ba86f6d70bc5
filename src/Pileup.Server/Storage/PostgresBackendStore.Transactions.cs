using System.Data;
using System.Data.Common;
using System.Diagnostics;
using System.Runtime.CompilerServices;
using Npgsql;

namespace Pileup.Server.Storage;

public sealed partial class PostgresBackendStore
{
    protected override async Task<T> WriteAsync<T>(string? playerId, Func<SqlTx, ValueTask<T>> work, CancellationToken ct,
        [CallerMemberName] string operation = "")
    {
        long started = Stopwatch.GetTimestamp();
        try
        {
            var result = await WriteOnceAsync(playerId, work, ct);
            Metrics.Store(MetricsName, operation, ServerMetrics.Ok, started);
            return result;
        }
        catch (Exception e)
        {
            Metrics.Store(MetricsName, operation, ServerMetrics.OutcomeOf(e), started);
            throw;
        }
    }

    private async Task<T> WriteOnceAsync<T>(string? playerId, Func<SqlTx, ValueTask<T>> work, CancellationToken ct)
    {
        for (int attempt = 1; ; attempt++)
        {
            await using var c = await _source.OpenConnectionAsync(ct);
            await using var tx = await c.BeginTransactionAsync(IsolationLevel.ReadCommitted, ct);
            var pg = new PgTx(c, tx);
            T result;
            try
            {
                // One player's writes take turns, whichever instance they reach.
                if (playerId is not null)
                    await pg.ExecAsync("SELECT 1 FROM players WHERE player_id = @p FOR NO KEY UPDATE;", ("@p", playerId));
                result = await work(pg);
                await tx.CommitAsync(ct);
                Metrics.Cash(pg.CashCreated, pg.CashSpent);
            }
            catch (Exception e) when (attempt < MaxAttempts && IsRetryable(e))
            {
                await tx.RollbackAsync(CancellationToken.None);
                continue;
            }
            if (_ranks is not null && pg.RankChanges.Count > 0)
                await _ranks.ApplyAsync(pg.RankChanges, pg.OutboxIds);
            return result;
        }
    }

    private static bool IsRetryable(Exception e) =>
        e is RetryTransactionException
        || e is PostgresException { SqlState: PostgresErrorCodes.SerializationFailure or PostgresErrorCodes.DeadlockDetected };

    protected override async Task<T> ReadAsync<T>(Func<SqlTx, ValueTask<T>> work, CancellationToken ct, [CallerMemberName] string operation = "")
    {
        long started = Stopwatch.GetTimestamp();
        string outcome = ServerMetrics.Failed;
        try
        {
            await using var c = await _source.OpenConnectionAsync(ct);
            await using var tx = await c.BeginTransactionAsync(IsolationLevel.RepeatableRead, ct);
            var result = await work(new PgTx(c, tx));
            await tx.CommitAsync(ct);
            outcome = ServerMetrics.Ok;
            return result;
        }
        catch (BackendException)
        {
            outcome = ServerMetrics.Refused;
            throw;
        }
        finally
        {
            Metrics.Store(MetricsName, operation, outcome, started);
        }
    }

    protected override async ValueTask OnStatisticChangedAsync(SqlTx tx, RankChange change)
    {
        if (_ranks is null) return;
        long? id = await tx.LongAsync("INSERT INTO rank_outbox(name, player_id, value, reached_seq) VALUES (@n, @p, @v, @s) RETURNING id;",
            ("@n", change.Name), ("@p", change.PlayerId), ("@v", change.New.Value), ("@s", change.New.Seq));
        ((PgTx)tx).OutboxIds.Add(id!.Value);
    }

    protected override async ValueTask<long> RankOfAsync(SqlTx tx, string statisticName, string playerId, RankKey key)
    {
        if (_ranks is not null && await _ranks.RankOfAsync(statisticName, playerId, key) is long rank) return rank;
        return await CountRankAsync(tx, statisticName, key);
    }

    protected override async ValueTask<RankKey?> KeyAtAsync(SqlTx tx, string statisticName, long position)
    {
        if (_ranks is not null && await _ranks.KeyAtAsync(statisticName, position) is RankKey key) return key;
        return await OffsetKeyAsync(tx, statisticName, position);
    }

    /// <summary>One round trip for all the keys asked about.</summary>
    protected override async ValueTask<List<string>> AppliedKeysAsync(SqlTx tx, string playerId, IReadOnlyCollection<string> keys)
    {
        var asked = keys.Distinct(StringComparer.Ordinal).ToArray();
        var held = new HashSet<string>(StringComparer.Ordinal);
        if (asked.Length > 0)
        {
            await using var r = await tx.QueryAsync("SELECT idem_key FROM idempotency WHERE player_id = @p AND idem_key = ANY(@k);", ("@p", playerId), ("@k", asked));
            while (await r.ReadAsync()) held.Add(r.GetString(0));
        }
        return asked.Where(held.Contains).ToList();
    }

    private sealed class PgTx(NpgsqlConnection connection, NpgsqlTransaction transaction) : SqlTx
    {
        public List<long> OutboxIds { get; } = new();

        protected override DbCommand Command(string sql, (string Name, object? Value)[] args)
        {
            var cmd = new NpgsqlCommand(sql, connection, transaction);
            Bind(cmd, args);
            return cmd;
        }

        public override async ValueTask<long> NextSeqAsync() => await LongAsync("SELECT nextval('reached_seq');") ?? 0;

        public override bool IsUniqueViolation(Exception e) => e is PostgresException { SqlState: PostgresErrorCodes.UniqueViolation };
    }
}
