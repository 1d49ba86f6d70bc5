/*
 * Runs the store's work in PostgreSQL transactions and answers rank questions from the shared
 * ranks or, failing that, the table. A changed statistic leaves an outbox row inside the writing
 * transaction, and PgTx collects the row's id. WriteAloneAsync hands the collected changes and ids
 * to the shared ranks only once the commit has succeeded.
 */
using System.Data;
using System.Data.Common;
using Npgsql;

namespace Pileup.Server.Storage;

public sealed partial class PostgresBackendStore
{
    /// <summary>One write in a transaction of its own (the player's row locked first, when there is a player).</summary>
    private async Task<T> WriteAloneAsync<T>(string? playerId, Func<SqlTx, ValueTask<T>> work, CancellationToken ct)
    {
        // Ends by returning or throwing: failures of attempts 1 to 7 may be retried, and the
        // eighth reaches the caller. The work can run several times, so its effects must stay
        // inside the transaction.
        for (int attempt = 1; ; attempt++)
        {
            await using var c = await _source.OpenConnectionAsync(ct);
            await using var tx = await c.BeginTransactionAsync(IsolationLevel.ReadCommitted, ct);
            // New for each attempt, so rank changes and outbox ids from a rolled-back attempt are
            // dropped with it.
            var pg = new PgTx(c, tx);
            T result;
            try
            {
                // One player's writes take turns, whichever instance they reach.
                if (playerId is not null)
                    await pg.ExecAsync("SELECT 1 FROM players WHERE player_id = @p FOR NO KEY UPDATE;", ("@p", playerId));
                result = await work(pg);
                await tx.CommitAsync(ct);
            }
            catch (Exception e) when (attempt < MaxAttempts && IsRetryable(e))
            {
                // Ignores the caller's token so that a cancellation cannot cut the rollback short.
                await tx.RollbackAsync(CancellationToken.None);
                continue;
            }
            // Kept outside the try: the write is already committed, and a failure here must not
            // run it again.
            if (_ranks is not null && pg.RankChanges.Count > 0)
                await _ranks.ApplyAsync(pg.RankChanges, pg.OutboxIds);
            return result;
        }
    }

    /// <summary>
    /// In these cases the whole transaction can be run afresh with a chance of success; other
    /// errors go straight to the caller.
    /// </summary>
    private static bool IsRetryable(Exception e) =>
        e is RetryTransactionException
        || e is PostgresException { SqlState: PostgresErrorCodes.SerializationFailure or PostgresErrorCodes.DeadlockDetected };

    /// <summary>
    /// Repeatable read gives all the queries in the work one snapshot, so a rank and the rows
    /// around it agree.
    /// </summary>
    protected override async Task<T> ReadAsync<T>(Func<SqlTx, ValueTask<T>> work, CancellationToken ct)
    {
        await using var c = await _source.OpenConnectionAsync(ct);
        await using var tx = await c.BeginTransactionAsync(IsolationLevel.RepeatableRead, ct);
        var result = await work(new PgTx(c, tx));
        await tx.CommitAsync(ct);
        return result;
    }

    protected override async ValueTask OnStatisticChangedAsync(SqlTx tx, RankChange change)
    {
        if (_ranks is null) return;
        // Written in the caller's transaction, so the outbox row exists exactly when the statistic
        // change does.
        long? id = await tx.LongAsync("INSERT INTO rank_outbox(name, player_id, value, reached_seq) VALUES (@n, @p, @v, @s) RETURNING id;",
            ("@n", change.Name), ("@p", change.PlayerId), ("@v", change.New.Value), ("@s", change.New.Seq));
        ((PgTx)tx).OutboxIds.Add(id!.Value);
    }

    protected override async ValueTask<long> RankOfAsync(SqlTx tx, string statisticName, string playerId, RankKey key)
    {
        // A null answer falls through to counting in the table; rank 0 is a real answer and is
        // returned.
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
        // With nothing asked, the query is skipped and the result is an empty list.
        if (asked.Length > 0)
        {
            await using var r = await tx.QueryAsync("SELECT idem_key FROM idempotency WHERE player_id = @p AND idem_key = ANY(@k);", ("@p", playerId), ("@k", asked));
            while (await r.ReadAsync()) held.Add(r.GetString(0));
        }
        return asked.Where(held.Contains).ToList();
    }

    /// <summary>
    /// Borrows the connection and transaction; whoever opened them commits and disposes them.
    /// </summary>
    private sealed class PgTx(NpgsqlConnection connection, NpgsqlTransaction transaction) : SqlTx
    {
        public NpgsqlConnection Connection => connection;
        public NpgsqlTransaction Transaction => transaction;
        public List<long> OutboxIds { get; } = new();

        protected override DbCommand Command(string sql, (string Name, object? Value)[] args)
        {
            var cmd = new NpgsqlCommand(sql, connection, transaction);
            Bind(cmd, args);
            return cmd;
        }

        /// <summary>
        /// A rollback does not give sequence numbers back, so gaps are normal and only the order
        /// counts.
        /// </summary>
        public override async ValueTask<long> NextSeqAsync() => await LongAsync("SELECT nextval('reached_seq');") ?? 0;

        /// <summary>
        /// PostgreSQL refuses further statements after such an error until a rollback, at least to
        /// a savepoint.
        /// </summary>
        public override bool IsUniqueViolation(Exception e) => e is PostgresException { SqlState: PostgresErrorCodes.UniqueViolation };
    }
}
