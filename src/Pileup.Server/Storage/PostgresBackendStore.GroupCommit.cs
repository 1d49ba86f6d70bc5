using System.Data;
using System.Security.Cryptography;
using System.Threading.Channels;
using Npgsql;
using NpgsqlTypes;
using Pileup.Protocol;

namespace Pileup.Server.Storage;

// Group commit: the player writes of this instance are queued and taken in groups by a few lanes; each lane runs a
// group as one transaction on one connection and answers its requests once that transaction has committed.
//
// A group first locks all of its players in one statement, in the database's order of player ids, so two groups
// (of this instance or another) that share players take them in the same order and wait for one another instead of
// deadlocking; a player's writes still take turns across instances as they did with one lock per request.
//
// Money changes are written as single statements that never fail on a refusal (they report it in their row), so the
// lock and every money change of the group go to the server in one batch: one round trip for the group, one for its
// commit. Any other write runs as before, in a savepoint of its own, so a refusal undoes that request alone. When the
// batch fails as a whole (an error no refusal explains), the group runs again with every request in its own savepoint.
// Money changes need no savepoint in the batch: each writes nothing unless it succeeds, and a transaction with more
// than 64 written savepoints makes every other session's snapshots slower.
public sealed partial class PostgresBackendStore
{
    private const int MaxGroup = 64;

    private readonly Channel<GroupItem> _queue = Channel.CreateUnbounded<GroupItem>();
    private Task[]? _lanes;

    /// <summary>Groups in flight at once on this instance: while some commit, the next are gathered and run, and the
    /// server executes several groups side by side (a group's statements run one after another on one connection).
    /// More lanes make smaller groups; with several instances on one database, few lanes each measured better than
    /// many. PILEUP_PG_LANES sets it for measuring.</summary>
    public int Lanes { get; init; } = int.TryParse(Environment.GetEnvironmentVariable("PILEUP_PG_LANES"), out int n) && n > 0
        ? n : 4;

    private void StartLanes()
    {
        var lanes = new Task[Lanes];
        for (int i = 0; i < lanes.Length; i++) lanes[i] = Task.Run(LaneAsync);
        _lanes = lanes;
    }

    private async Task StopLanesAsync()
    {
        _queue.Writer.TryComplete();
        if (_lanes is not null) await Task.WhenAll(_lanes);
    }

    protected override Task<T> WriteAsync<T>(string? playerId, Func<SqlTx, ValueTask<T>> work, CancellationToken ct)
    {
        // Writes not tied to one player (an account being created) have nothing to lock and run alone.
        if (playerId is null || _lanes is null) return WriteAloneAsync(playerId, work, ct);
        ct.ThrowIfCancellationRequested();
        var item = new WorkItem<T>(playerId, work);
        Enqueue(item);
        // Once queued the request runs even if the caller stops waiting: it may already be committed.
        return item.Completion.Task;
    }

    public override Task<ModifyUserVirtualCurrencyResult> ChangeBalanceAsync(string playerId, string currency, int delta, Idempotency? idempotency,
        IReadOnlyCollection<string>? pendingKeys, CancellationToken ct)
    {
        if (_lanes is null) return base.ChangeBalanceAsync(playerId, currency, delta, idempotency, pendingKeys, ct);
        ct.ThrowIfCancellationRequested();
        var item = new BalanceItem(playerId, currency, delta, idempotency, pendingKeys?.Distinct(StringComparer.Ordinal).ToArray(), NowSeconds());
        Enqueue(item);
        return item.Completion.Task;
    }

    private void Enqueue(GroupItem item)
    {
        if (!_queue.Writer.TryWrite(item)) throw new ObjectDisposedException(nameof(PostgresBackendStore));
    }

    private async Task LaneAsync()
    {
        var reader = _queue.Reader;
        var group = new List<GroupItem>(MaxGroup);
        await using var lane = new LaneConnection(_source);
        while (true)
        {
            // ReadAsync hands an item to one waiting lane (waiting to read would wake every idle lane for each item).
            GroupItem first;
            try
            {
                first = await reader.ReadAsync();
            }
            catch (ChannelClosedException)
            {
                return;
            }
            group.Clear();
            group.Add(first);
            while (group.Count < MaxGroup && reader.TryRead(out var item)) group.Add(item);
            try
            {
                await RunGroupAsync(lane, group);
            }
            catch (Exception e)
            {
                // Nothing may escape a lane: whatever went wrong is the answer of every request not yet answered.
                foreach (var item in group) item.Fail(e);
            }
        }
    }

    private async Task RunGroupAsync(LaneConnection lane, List<GroupItem> group)
    {
        string[] players = group.Select(i => i.PlayerId).Distinct(StringComparer.Ordinal).ToArray();
        bool batched = true;
        for (int attempt = 1; ; attempt++)
        {
            foreach (var item in group) item.Reset();
            if (batched && group.TrueForAll(i => i.Batched))
            {
                switch (await RunBatchAloneAsync(lane, group, players, attempt))
                {
                    case Outcome.Done: return;
                    case Outcome.Again: continue;
                    default: batched = false; continue;
                }
            }
            var committed = false;
            PgTx? pg = null;
            try
            {
                var c = await lane.OpenAsync();
                await using var tx = await c.BeginTransactionAsync(IsolationLevel.ReadCommitted);
                pg = new PgTx(c, tx);
                // The lock and, on the first try, every money change, in one round trip.
                await using (var batch = new NpgsqlBatch(c, tx))
                {
                    batch.BatchCommands.Add(LockCommand(players));
                    if (batched)
                        foreach (var item in group)
                            item.AddTo(batch);
                    await using var r = await batch.ExecuteReaderAsync();
                    if (batched)
                        foreach (var item in group)
                            if (item.Batched)
                            {
                                await r.NextResultAsync();
                                await item.ReadAsync(r);
                            }
                }
                foreach (var item in group)
                {
                    if (batched && item.Batched) continue;
                    await RunInSavepointAsync(pg, item);
                }
                committed = true;
                await tx.CommitAsync();
            }
            catch (Exception e) when (!committed && attempt < MaxAttempts && (IsRetryable(e) || IsTransient(e)))
            {
                // A deadlock with another group, or the connection lost before the commit was asked for: nothing of
                // the group happened, so it runs again (the server may be restarting: wait a little longer each time).
                if (IsTransient(e)) await Task.Delay(20 * attempt);
                continue;
            }
            catch (PostgresException) when (!committed && batched)
            {
                // Something in the batch failed as a whole: run the group again, each request in its own savepoint.
                batched = false;
                continue;
            }
            catch (Exception e)
            {
                // The group did not commit, or its commit's outcome is unknown: none of it is answered as done. A
                // retry under the same idempotency key then finds out which it was.
                foreach (var item in group) item.Fail(e);
                return;
            }

            if (_ranks is not null && pg.RankChanges.Count > 0)
                await _ranks.ApplyAsync(pg.RankChanges, pg.OutboxIds);
            foreach (var item in group)
            {
                // A request that lost a race inside its savepoint runs again in a later group.
                if (item.Error is not null && (item.Error is RetryTransactionException || IsRetryable(item.Error)) && ++item.Attempts < MaxAttempts)
                    Enqueue(item);
                else item.Finish();
            }
            return;
        }
    }

    private enum Outcome { Done, Again, EachInSavepoint }

    /// <summary>The connection a lane keeps for its groups (statements stay prepared on it and nothing is reset
    /// between groups); a connection that broke is replaced by a new one for the next group.</summary>
    private sealed class LaneConnection(NpgsqlDataSource source) : IAsyncDisposable
    {
        private NpgsqlConnection? _connection;

        public async Task<NpgsqlConnection> OpenAsync()
        {
            if (_connection is { State: ConnectionState.Open }) return _connection;
            if (_connection is not null) await _connection.DisposeAsync();
            _connection = null;
            _connection = await source.OpenConnectionAsync();
            return _connection;
        }

        public async ValueTask DisposeAsync()
        {
            if (_connection is not null) await _connection.DisposeAsync();
        }
    }

    /// <summary>A group of money changes alone: the lock and the changes in one batch with no transaction around
    /// it, which PostgreSQL runs as one implicit transaction committed at the batch's end, so the whole group is one
    /// round trip. The reader is read to its end (past the commit) before anyone is answered.</summary>
    private static async Task<Outcome> RunBatchAloneAsync(LaneConnection lane, List<GroupItem> group, string[] players, int attempt)
    {
        bool sent = false;
        try
        {
            var c = await lane.OpenAsync();
            await using var batch = new NpgsqlBatch(c);
            batch.BatchCommands.Add(LockCommand(players));
            foreach (var item in group) item.AddTo(batch);
            sent = true;
            await using (var r = await batch.ExecuteReaderAsync())
            {
                foreach (var item in group)
                {
                    await r.NextResultAsync();
                    await item.ReadAsync(r);
                }
            }
        }
        catch (Exception e) when (!sent && attempt < MaxAttempts && IsTransient(e))
        {
            // Not sent: the server may be restarting; wait a little longer each time.
            await Task.Delay(20 * attempt);
            return Outcome.Again;
        }
        catch (PostgresException e) when (e.InvariantSeverity == "ERROR")
        {
            // A statement failed, so the implicit transaction rolled back whole: nothing of the group happened.
            return attempt < MaxAttempts && IsRetryable(e) ? Outcome.Again : Outcome.EachInSavepoint;
        }
        catch (Exception e)
        {
            // Sent, and the connection lost on the way (or the session ended): whether it committed is unknown, so
            // nobody is told it happened; a retry under the same idempotency key finds out which it was.
            foreach (var item in group) item.Fail(e);
            return Outcome.Done;
        }
        foreach (var item in group) item.Finish();
        return Outcome.Done;
    }

    private static NpgsqlBatchCommand LockCommand(string[] players) =>
        new("SELECT 1 FROM players WHERE player_id = ANY($1) ORDER BY player_id FOR NO KEY UPDATE;")
        {
            Parameters = { new NpgsqlParameter { Value = players, NpgsqlDbType = NpgsqlDbType.Array | NpgsqlDbType.Text } },
        };

    private static async Task RunInSavepointAsync(PgTx pg, GroupItem item)
    {
        int changes = pg.RankChanges.Count, outbox = pg.OutboxIds.Count;
        await pg.ExecAsync("SAVEPOINT request;");
        try
        {
            await item.RunAsync(pg);
            await pg.ExecAsync("RELEASE SAVEPOINT request;");
        }
        catch (Exception e) when (e is not NpgsqlException || e is PostgresException)
        {
            // Undo this request alone; its neighbours in the group carry on. A lost connection ends the group.
            await pg.ExecAsync("ROLLBACK TO SAVEPOINT request;");
            await pg.ExecAsync("RELEASE SAVEPOINT request;");
            pg.RankChanges.RemoveRange(changes, pg.RankChanges.Count - changes);
            pg.OutboxIds.RemoveRange(outbox, pg.OutboxIds.Count - outbox);
            item.Error = e;
        }
    }

    /// <summary>The connection failed (the server restarting, a socket lost), as opposed to a statement refused.</summary>
    private static bool IsTransient(Exception e) =>
        e is NpgsqlException { IsTransient: true } || (e is NpgsqlException and not PostgresException && e.InnerException is IOException or System.Net.Sockets.SocketException);

    private abstract class GroupItem(string playerId)
    {
        public string PlayerId { get; } = playerId;
        public int Attempts;
        public Exception? Error;

        /// <summary>Whether the request's statements go into the group's batch (they report a refusal instead of failing).</summary>
        public virtual bool Batched => false;

        public virtual void AddTo(NpgsqlBatch batch) { }

        /// <summary>Reads the request's answer from its result sets, the first of which the reader is on.</summary>
        public virtual ValueTask ReadAsync(NpgsqlDataReader reader) => ValueTask.CompletedTask;

        /// <summary>Runs the request alone (in its savepoint); a refusal is thrown.</summary>
        public abstract ValueTask RunAsync(PgTx tx);

        public virtual void Reset() => Error = null;

        /// <summary>Answers the request: its result, or its error.</summary>
        public abstract void Finish();

        public abstract void Fail(Exception e);
    }

    private sealed class WorkItem<T>(string playerId, Func<SqlTx, ValueTask<T>> work) : GroupItem(playerId)
    {
        private T _result = default!;
        public TaskCompletionSource<T> Completion { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

        public override async ValueTask RunAsync(PgTx tx) => _result = await work(tx);

        public override void Finish()
        {
            if (Error is not null) Completion.TrySetException(Error);
            else Completion.TrySetResult(_result);
        }

        public override void Fail(Exception e) => Completion.TrySetException(e);
    }

    /// <summary>A balance change as one statement: the retry check, the bounds, the new balance and the kept key,
    /// answering with what it found instead of failing, then (when asked) which pending keys are applied.</summary>
    private sealed class BalanceItem(string playerId, string currency, int delta, Idempotency? idempotency, string[]? pendingKeys, long now)
        : GroupItem(playerId)
    {
        private const string ChangeSql = """
            WITH kept AS (SELECT request_hash FROM idempotency WHERE player_id = $1 AND idem_key = $4),
            cur AS (SELECT amount, version FROM balances WHERE player_id = $1 AND currency = $2),
            next AS (SELECT COALESCE((SELECT amount FROM cur), 0) + $3 AS amount WHERE NOT EXISTS (SELECT 1 FROM kept)),
            changed AS (
                INSERT INTO balances(player_id, currency, amount, version)
                SELECT $1, $2, amount, 1 FROM next WHERE amount BETWEEN 0 AND 2147483647
                ON CONFLICT (player_id, currency) DO UPDATE SET amount = excluded.amount, version = balances.version + 1
                RETURNING amount, version),
            remembered AS (
                INSERT INTO idempotency(player_id, idem_key, request_hash, created_utc)
                SELECT $1, $4, $5, $6 FROM changed WHERE $4 IS NOT NULL)
            SELECT (SELECT request_hash FROM kept), (SELECT amount FROM cur), (SELECT version FROM cur),
                   (SELECT amount FROM changed), (SELECT version FROM changed);
            """;

        private const string AppliedSql = "SELECT idem_key FROM idempotency WHERE player_id = $1 AND idem_key = ANY($2);";

        private ModifyUserVirtualCurrencyResult? _result;

        public TaskCompletionSource<ModifyUserVirtualCurrencyResult> Completion { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

        public override bool Batched => true;

        public override void Reset()
        {
            base.Reset();
            _result = null;
        }

        public override void AddTo(NpgsqlBatch batch)
        {
            batch.BatchCommands.Add(new NpgsqlBatchCommand(ChangeSql)
            {
                Parameters =
                {
                    new NpgsqlParameter { Value = PlayerId, NpgsqlDbType = NpgsqlDbType.Text },
                    new NpgsqlParameter { Value = currency, NpgsqlDbType = NpgsqlDbType.Text },
                    new NpgsqlParameter { Value = (long)delta, NpgsqlDbType = NpgsqlDbType.Bigint },
                    new NpgsqlParameter { Value = (object?)idempotency?.Key ?? DBNull.Value, NpgsqlDbType = NpgsqlDbType.Text },
                    new NpgsqlParameter { Value = (object?)idempotency?.RequestHash ?? DBNull.Value, NpgsqlDbType = NpgsqlDbType.Bytea },
                    new NpgsqlParameter { Value = now, NpgsqlDbType = NpgsqlDbType.Bigint },
                },
            });
            if (pendingKeys is not null)
                batch.BatchCommands.Add(new NpgsqlBatchCommand(AppliedSql)
                {
                    Parameters =
                    {
                        new NpgsqlParameter { Value = PlayerId, NpgsqlDbType = NpgsqlDbType.Text },
                        new NpgsqlParameter { Value = pendingKeys, NpgsqlDbType = NpgsqlDbType.Array | NpgsqlDbType.Text },
                    },
                });
        }

        public override async ValueTask ReadAsync(NpgsqlDataReader r)
        {
            if (!await r.ReadAsync()) throw new InvalidOperationException("the balance change answered no row");
            byte[]? keptHash = r.IsDBNull(0) ? null : (byte[])r.GetValue(0);
            long balance = r.IsDBNull(1) ? 0 : r.GetInt64(1);
            long version = r.IsDBNull(2) ? 0 : r.GetInt64(2);
            bool changed = !r.IsDBNull(3);
            if (changed) (balance, version) = (r.GetInt64(3), r.GetInt64(4));
            List<string>? applied = null;
            if (pendingKeys is not null)
            {
                await r.NextResultAsync();
                var held = new HashSet<string>(StringComparer.Ordinal);
                while (await r.ReadAsync()) held.Add(r.GetString(0));
                applied = pendingKeys.Where(held.Contains).ToList();
            }

            if (keptHash is not null)
            {
                // A retry of a request that was applied answers as the first time did, with the balance as it is now.
                if (!CryptographicOperations.FixedTimeEquals(keptHash, idempotency!.RequestHash))
                {
                    Error = BackendException.Conflict(ErrorCodes.IdempotencyKeyReused, "this idempotency key was already used for a different request");
                    return;
                }
            }
            else if (!changed)
            {
                long next = balance + delta;
                Error = next < 0
                    ? BackendException.Conflict(ErrorCodes.InsufficientFunds, $"balance of {currency} is {balance}, cannot take {-(long)delta}")
                    : BackendException.BadRequest(ErrorCodes.BalanceOverflow, $"balance of {currency} would exceed {int.MaxValue}");
                return;
            }
            _result = new ModifyUserVirtualCurrencyResult
            {
                PlayerId = PlayerId, VirtualCurrency = currency, BalanceChange = delta,
                Balance = checked((int)balance), BalanceVersion = version, AppliedKeys = applied,
            };
        }

        public override async ValueTask RunAsync(PgTx tx)
        {
            await using var batch = new NpgsqlBatch(tx.Connection, tx.Transaction);
            AddTo(batch);
            await using (var r = await batch.ExecuteReaderAsync()) await ReadAsync(r);
            if (Error is { } refused) throw refused;
        }

        public override void Finish()
        {
            if (Error is not null) Completion.TrySetException(Error);
            else Completion.TrySetResult(_result!);
        }

        public override void Fail(Exception e) => Completion.TrySetException(e);
    }
}
