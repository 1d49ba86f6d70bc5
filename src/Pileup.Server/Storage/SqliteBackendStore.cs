using System.Collections.Concurrent;
using System.Data.Common;
using System.Diagnostics;
using System.Threading.Channels;
using Microsoft.Data.Sqlite;

namespace Pileup.Server.Storage;

/// <summary>
/// SQLite in WAL mode, for one server process. All writes go through one writer thread that commits them in
/// groups: the requests that arrive while a commit is on the disk go into the next transaction together, each in
/// its own savepoint, so a refused request changes nothing and does not fail its neighbours, and each is answered
/// once its group is durable. Reads use their own connections and run beside the writer. Ranks come from an
/// in-memory order-statistic index per board, loaded at start and moved with each committed group.
/// </summary>
public sealed class SqliteBackendStore : SqlBackendStore
{
    private const int SchemaVersion = 5;
    private const int MaxGroup = 512;
    private const int KeptReaders = 64;
    private static readonly TimeSpan CheckpointEvery = TimeSpan.FromMilliseconds(500);
    private static readonly long GatherTicks = Stopwatch.Frequency / 2000; // half a millisecond

    private readonly string _connectionString;
    private readonly bool _durable;
    private readonly Channel<WriteItem> _queue = Channel.CreateUnbounded<WriteItem>(new UnboundedChannelOptions { SingleReader = true });
    private readonly ConcurrentBag<CachedTx> _readers = new();
    private readonly ConcurrentDictionary<string, RankIndex> _ranks = new(StringComparer.Ordinal);
    private CachedTx? _writer;
    private Thread? _writerThread;
    private Task? _checkpoints;
    private readonly CancellationTokenSource _stop = new();
    // Order in which statistic values were reached; breaks leaderboard ties. Only touched by the writer thread.
    private long _reachedSeq;

    public SqliteBackendStore(string databasePath, TimeProvider time, bool durableCommits = true) : base(time)
    {
        string? dir = Path.GetDirectoryName(Path.GetFullPath(databasePath));
        if (dir is not null) Directory.CreateDirectory(dir);
        _connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = databasePath,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Cache = SqliteCacheMode.Private,
            Pooling = true,
            ForeignKeys = true,
            DefaultTimeout = 30,
        }.ToString();
        _durable = durableCommits;
    }

    public override async Task InitializeAsync(CancellationToken ct)
    {
        var connection = new SqliteConnection(_connectionString);
        await connection.OpenAsync(ct);
        var writer = new CachedTx(connection, this);
        await writer.ExecAsync("PRAGMA journal_mode=WAL;");
        await writer.ExecAsync(_durable ? "PRAGMA synchronous=FULL;" : "PRAGMA synchronous=NORMAL;");
        await writer.ExecAsync("PRAGMA busy_timeout=30000;");
        // Checkpoints (which sync the database file) run on a connection of their own, off the commit path.
        await writer.ExecAsync("PRAGMA wal_autocheckpoint=0;");

        long version = await writer.LongAsync("PRAGMA user_version;") ?? 0;
        if (version > SchemaVersion)
            throw new InvalidOperationException($"database schema {version} is newer than this server ({SchemaVersion})");
        if (version < SchemaVersion)
        {
            using var tx = connection.BeginTransaction();
            writer.Transaction = tx;
            if (version < 1) await writer.ExecAsync(SchemaV1);
            if (version < 2) await MigrateToNameKeysAsync(writer);
            if (version < 3) await AddBalanceVersionsAsync(writer);
            if (version < 4) await MigrateToAnswerColumnsAsync(writer);
            if (version < 5) await writer.ExecAsync(DailyRoundsSchema);
            await writer.ExecAsync($"PRAGMA user_version={SchemaVersion};");
            tx.Commit();
            writer.Transaction = null;
        }
        await AddEventIdsAsync(writer);
        _reachedSeq = await writer.LongAsync(
            "SELECT MAX((SELECT COALESCE(MAX(reached_seq), 0) FROM statistics), (SELECT COALESCE(MAX(reached_seq), 0) FROM daily_rounds));") ?? 0;
        await LoadRanksAsync(writer);
        writer.ForgetCommands();
        _writer = writer;
        _writerThread = new Thread(WriterLoop) { IsBackground = true, Name = "sqlite-writer" };
        _writerThread.Start();
        // The checkpoint loop runs for the store's life, not the start-up's: the start-up token does not stop it.
        _checkpoints = Task.Run(CheckpointLoopAsync, CancellationToken.None);
    }

    private const string SchemaV1 = """
        CREATE TABLE players (
            player_id    TEXT PRIMARY KEY,
            display_name TEXT COLLATE NOCASE UNIQUE,
            created_utc  INTEGER NOT NULL
        );
        CREATE TABLE identities (
            kind         TEXT NOT NULL,
            identity     TEXT NOT NULL,
            player_id    TEXT NOT NULL REFERENCES players(player_id),
            device_model TEXT,
            PRIMARY KEY (kind, identity)
        );
        CREATE TABLE tickets (
            ticket_hash BLOB PRIMARY KEY,
            player_id   TEXT NOT NULL REFERENCES players(player_id),
            expires_utc INTEGER NOT NULL
        );
        CREATE INDEX ix_tickets_expiry ON tickets(expires_utc);
        CREATE TABLE balances (
            player_id TEXT NOT NULL REFERENCES players(player_id),
            currency  TEXT NOT NULL,
            amount    INTEGER NOT NULL CHECK (amount >= 0 AND amount <= 2147483647),
            PRIMARY KEY (player_id, currency)
        );
        CREATE TABLE statistics (
            player_id   TEXT NOT NULL REFERENCES players(player_id),
            name        TEXT NOT NULL,
            value       INTEGER NOT NULL CHECK (value >= -2147483648 AND value <= 2147483647),
            reached_seq INTEGER NOT NULL,
            PRIMARY KEY (player_id, name)
        );
        CREATE INDEX ix_statistics_rank ON statistics(name, value DESC, reached_seq ASC);
        CREATE TABLE inventory (
            instance_id  TEXT PRIMARY KEY,
            player_id    TEXT NOT NULL REFERENCES players(player_id),
            item_id      TEXT NOT NULL,
            item_class   TEXT NOT NULL,
            acquired_utc INTEGER NOT NULL
        );
        CREATE UNIQUE INDEX ix_inventory_owner ON inventory(player_id, item_id);
        CREATE TABLE user_data (
            player_id TEXT NOT NULL REFERENCES players(player_id),
            key       TEXT NOT NULL,
            value     TEXT NOT NULL,
            PRIMARY KEY (player_id, key)
        );
        CREATE TABLE idempotency (
            player_id    TEXT NOT NULL,
            idem_key     TEXT NOT NULL,
            request_hash BLOB NOT NULL,
            result       TEXT NOT NULL,
            created_utc  INTEGER NOT NULL,
            PRIMARY KEY (player_id, idem_key)
        );
        CREATE INDEX ix_idempotency_age ON idempotency(created_utc);
        CREATE TABLE analytics_events (
            id              INTEGER PRIMARY KEY AUTOINCREMENT,
            player_id       TEXT,
            name            TEXT NOT NULL,
            text_value      TEXT,
            number_value    REAL,
            ad_placement    TEXT,
            ad_location     TEXT,
            client_time_utc INTEGER,
            received_utc    INTEGER NOT NULL
        );
        """;

    /// <summary>Version 5: the best round of each day per player (the daily street's board); ties go to who reached the value first.</summary>
    private const string DailyRoundsSchema = """
        CREATE TABLE IF NOT EXISTS daily_rounds (
            player_id   TEXT NOT NULL REFERENCES players(player_id),
            day         TEXT NOT NULL,
            best        INTEGER NOT NULL CHECK (best >= 0 AND best <= 2147483647),
            reached_seq INTEGER NOT NULL,
            PRIMARY KEY (player_id, day)
        );
        CREATE INDEX IF NOT EXISTS ix_daily_rank ON daily_rounds(day, best DESC, reached_seq ASC);
        """;

    /// <summary>
    /// Version 2: names are unique by their comparison key (compatibility-normalised, case-folded). Existing names
    /// get their key; of names that now compare equal the earliest keeps it and the later ones keep their text
    /// without a key (so no name is lost, and nobody new can take that name).
    /// </summary>
    private static async ValueTask MigrateToNameKeysAsync(CachedTx tx)
    {
        await tx.ExecAsync("ALTER TABLE players ADD COLUMN name_key TEXT;");
        var names = new List<(string Player, string Name)>();
        await using (var r = await tx.QueryAsync("SELECT player_id, display_name FROM players WHERE display_name IS NOT NULL ORDER BY created_utc, player_id;"))
            while (await r.ReadAsync()) names.Add((r.GetString(0), r.GetString(1)));
        var taken = new HashSet<string>(StringComparer.Ordinal);
        foreach (var (player, name) in names)
        {
            string key = DisplayNameRules.ComparisonKey(name);
            if (taken.Add(key))
                await tx.ExecAsync("UPDATE players SET name_key = @k WHERE player_id = @p;", ("@k", key), ("@p", player));
        }
        await tx.ExecAsync("CREATE UNIQUE INDEX ix_players_name_key ON players(name_key);");
    }

    /// <summary>Version 3: every balance has a version that grows with each change of it.</summary>
    private static async ValueTask AddBalanceVersionsAsync(CachedTx tx)
    {
        // Added only when missing: a database may already have it from a server of this schema.
        if (await tx.LongAsync("SELECT COUNT(*) FROM pragma_table_info('balances') WHERE name = 'version';") == 0)
            await tx.ExecAsync("ALTER TABLE balances ADD COLUMN version INTEGER NOT NULL DEFAULT 0;");
    }

    /// <summary>Version 4 keeps the parts of a kept answer in columns instead of a JSON document. Kept answers of
    /// earlier versions are converted, so that a retry of a purchase applied before the upgrade still answers as the
    /// first time (a money change answers with the balance as it is now, which is read again).</summary>
    private static async ValueTask MigrateToAnswerColumnsAsync(CachedTx tx)
    {
        // A development build numbered this step 3, before the balance versions took that number: such a
        // database skipped the balance versions above and gets them here.
        await AddBalanceVersionsAsync(tx);
        // A table that has the columns already (its version number was set back by hand) stays as it is.
        await using (var r = await tx.QueryAsync("SELECT 1 FROM pragma_table_info('idempotency') WHERE name = 'result_number';"))
            if (await r.ReadAsync()) return;
        await tx.ExecAsync("""
            CREATE TABLE idempotency_v3 (
                player_id     TEXT NOT NULL,
                idem_key      TEXT NOT NULL,
                request_hash  BLOB NOT NULL,
                result_number INTEGER,
                result_text   TEXT,
                result_extra  INTEGER,
                created_utc   INTEGER NOT NULL,
                PRIMARY KEY (player_id, idem_key)
            );
            INSERT INTO idempotency_v3(player_id, idem_key, request_hash, result_number, result_text, result_extra, created_utc)
            SELECT player_id, idem_key, request_hash,
                   -- A purchase's answer carries its balance too: its date comes first.
                   COALESCE(CAST(strftime('%s', json_extract(result, '$.Items[0].PurchaseDate')) AS INTEGER), json_extract(result, '$.Balance')),
                   json_extract(result, '$.Items[0].ItemInstanceId'),
                   NULL,
                   created_utc
            FROM idempotency;
            DROP TABLE idempotency;
            ALTER TABLE idempotency_v3 RENAME TO idempotency;
            CREATE INDEX ix_idempotency_age ON idempotency(created_utc);
            """);
    }

    /// <summary>
    /// Gives the analytics table its event identifier column and a unique index on it, when a database made
    /// before them lacks them: a client that resends an event (its send was answered but not recorded as sent)
    /// adds it only once. Events without an identifier are stored as before.
    /// </summary>
    private static async ValueTask AddEventIdsAsync(CachedTx tx)
    {
        bool has = false;
        await using (var r = await tx.QueryAsync("SELECT name FROM pragma_table_info('analytics_events');"))
            while (await r.ReadAsync())
                has |= r.GetString(0) == "event_id";
        if (has)
            return;
        using var t = tx.Connection.BeginTransaction();
        tx.Transaction = t;
        await tx.ExecAsync("ALTER TABLE analytics_events ADD COLUMN event_id TEXT;");
        await tx.ExecAsync("CREATE UNIQUE INDEX ix_analytics_event_id ON analytics_events(event_id) WHERE event_id IS NOT NULL;");
        t.Commit();
        tx.Transaction = null;
    }

    /// <summary>Fills the rank index of every board from the table, in rank order.</summary>
    private async ValueTask LoadRanksAsync(CachedTx tx)
    {
        _ranks.Clear();
        var keys = new List<RankKey>();
        string? current = null;
        await using var r = await tx.QueryAsync("SELECT name, value, reached_seq FROM statistics ORDER BY name, value DESC, reached_seq ASC;");
        while (await r.ReadAsync())
        {
            string name = r.GetString(0);
            if (name != current)
            {
                if (current is not null) Board(current).Load(keys);
                keys.Clear();
                current = name;
            }
            keys.Add(new RankKey(r.GetInt64(1), r.GetInt64(2)));
        }
        if (current is not null) Board(current).Load(keys);
    }

    private RankIndex Board(string name) => _ranks.GetOrAdd(name, _ => new RankIndex());

    protected override ValueTask<long> RankOfAsync(SqlTx tx, string statisticName, string playerId, RankKey key) =>
        ValueTask.FromResult(Board(statisticName).RankOf(key));

    protected override ValueTask<RankKey?> KeyAtAsync(SqlTx tx, string statisticName, long position) =>
        ValueTask.FromResult(Board(statisticName).KeyAt(position));

    // ---------- group commit ----------

    protected override Task<T> WriteAsync<T>(string? playerId, Func<SqlTx, ValueTask<T>> work, CancellationToken ct)
    {
        if (_writer is null) throw new InvalidOperationException("store not initialised");
        ct.ThrowIfCancellationRequested();
        var item = new WriteItem<T>(work);
        if (!_queue.Writer.TryWrite(item)) throw new ObjectDisposedException(nameof(SqliteBackendStore));
        // Once queued the request runs even if the caller stops waiting: it may already be on the disk.
        return item.Completion.Task;
    }

    private void WriterLoop()
    {
        var writer = _writer!;
        var group = new List<WriteItem>(MaxGroup);
        var reader = _queue.Reader;
        int lastGroup = 0, groupBefore = 0;
        while (reader.WaitToReadAsync().AsTask().GetAwaiter().GetResult())
        {
            group.Clear();
            while (group.Count < MaxGroup && reader.TryRead(out var item)) group.Add(item);
            if (group.Count == 0) continue;
            // Under concurrent load, the callers just answered are on their way back: give them up to half a
            // millisecond to join this group instead of paying a disk sync of their own in the next one. Callers
            // that came back late form groups of their own, so the last two groups together estimate how many are
            // in play, and split groups merge again.
            int expected = Math.Min(MaxGroup, lastGroup + groupBefore);
            if (lastGroup > 1 && group.Count < expected)
            {
                long until = Stopwatch.GetTimestamp() + GatherTicks;
                while (group.Count < expected && Stopwatch.GetTimestamp() < until)
                {
                    if (reader.TryRead(out var late)) group.Add(late);
                    else Thread.Yield();
                }
            }
            groupBefore = lastGroup;
            lastGroup = group.Count;
            RunGroup(writer, group);
        }
    }

    private void RunGroup(CachedTx writer, List<WriteItem> group)
    {
        long seqBefore = _reachedSeq;
        writer.RankChanges.Clear();
        SqliteTransaction? tx = null;
        try
        {
            tx = writer.Connection.BeginTransaction();
            writer.Transaction = tx;
            foreach (var item in group)
            {
                int mark = writer.RankChanges.Count;
                writer.Run("SAVEPOINT request;");
                try
                {
                    item.Run(writer);
                    writer.Run("RELEASE request;");
                }
                catch (Exception e)
                {
                    // Undo this request alone; its neighbours in the group carry on.
                    writer.Run("ROLLBACK TO request;");
                    writer.Run("RELEASE request;");
                    writer.RankChanges.RemoveRange(mark, writer.RankChanges.Count - mark);
                    item.Error = e;
                }
            }
            tx.Commit();
        }
        catch (Exception e)
        {
            // The group as a whole did not reach the disk: none of it happened.
            try { tx?.Rollback(); } catch (SqliteException) { }
            _reachedSeq = seqBefore;
            writer.RankChanges.Clear();
            foreach (var item in group) item.Error ??= e;
        }
        finally
        {
            writer.Transaction = null;
            tx?.Dispose();
        }

        foreach (var change in writer.RankChanges)
        {
            var board = Board(change.Name);
            if (change.Old is { } old) board.Remove(old);
            board.Add(change.New);
        }
        foreach (var item in group) item.Finish();
    }

    /// <summary>Copies committed pages from the log into the database file now and then, without holding up the writer.</summary>
    private async Task CheckpointLoopAsync()
    {
        await using var c = new SqliteConnection(_connectionString);
        await c.OpenAsync();
        await using var cmd = c.CreateCommand();
        cmd.CommandText = "PRAGMA wal_checkpoint(PASSIVE);";
        while (!_stop.IsCancellationRequested)
        {
            try
            {
                await Task.Delay(CheckpointEvery, _stop.Token);
                await cmd.ExecuteNonQueryAsync();
            }
            catch (OperationCanceledException) when (_stop.IsCancellationRequested)
            {
                break;
            }
            catch (SqliteException)
            {
                // Busy or locked: the next round tries again.
            }
        }
    }

    private abstract class WriteItem
    {
        public Exception? Error;
        public abstract void Run(CachedTx tx);
        public abstract void Finish();
    }

    private sealed class WriteItem<T>(Func<SqlTx, ValueTask<T>> work) : WriteItem
    {
        private T _result = default!;
        public TaskCompletionSource<T> Completion { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

        // The SQLite provider completes its calls synchronously; the writer thread is free to wait in any case.
        public override void Run(CachedTx tx)
        {
            var pending = work(tx);
            _result = pending.IsCompletedSuccessfully ? pending.Result : pending.AsTask().GetAwaiter().GetResult();
        }

        public override void Finish()
        {
            if (Error is RetryTransactionException)
                Completion.SetException(new InvalidOperationException("an operation asked to be retried on the single-writer store"));
            else if (Error is not null) Completion.SetException(Error);
            else Completion.SetResult(_result);
        }
    }

    // ---------- reads ----------

    protected override async Task<T> ReadAsync<T>(Func<SqlTx, ValueTask<T>> work, CancellationToken ct)
    {
        if (!_readers.TryTake(out var reader))
        {
            var connection = new SqliteConnection(_connectionString);
            await connection.OpenAsync(ct);
            reader = new CachedTx(connection, this);
        }
        bool keep = true;
        try
        {
            using var tx = reader.Connection.BeginTransaction(deferred: true);
            reader.Transaction = tx;
            var result = await work(reader);
            tx.Commit();
            return result;
        }
        catch (SqliteException)
        {
            keep = false;
            throw;
        }
        finally
        {
            reader.Transaction = null;
            reader.RankChanges.Clear();
            if (keep && _readers.Count < KeptReaders) _readers.Add(reader);
            else reader.Dispose();
        }
    }

    /// <summary>One connection with its prepared statements, reused for every statement text it has seen.</summary>
    private sealed class CachedTx(SqliteConnection connection, SqliteBackendStore store) : SqlTx, IDisposable
    {
        private readonly Dictionary<string, SqliteCommand> _commands = new(StringComparer.Ordinal);

        public SqliteConnection Connection { get; } = connection;
        public SqliteTransaction? Transaction { get; set; }

        protected override DbCommand Command(string sql, (string Name, object? Value)[] args)
        {
            if (!_commands.TryGetValue(sql, out var cmd))
            {
                cmd = Connection.CreateCommand();
                cmd.CommandText = sql;
                _commands[sql] = cmd;
            }
            cmd.Transaction = Transaction;
            Bind(cmd, args);
            return cmd;
        }

        protected override void Release(DbCommand cmd) { }

        public void Run(string sql)
        {
            var cmd = Command(sql, Array.Empty<(string, object?)>());
            cmd.ExecuteNonQuery();
        }

        public override ValueTask<long> NextSeqAsync() => ValueTask.FromResult(++store._reachedSeq);

        public override bool IsUniqueViolation(Exception e) => e is SqliteException { SqliteErrorCode: 19 }; // SQLITE_CONSTRAINT

        /// <summary>Drops the statements used for setting up, which are not run again.</summary>
        public void ForgetCommands()
        {
            foreach (var cmd in _commands.Values) cmd.Dispose();
            _commands.Clear();
        }

        public void Dispose()
        {
            ForgetCommands();
            Connection.Dispose();
        }
    }

    // ---------- bulk seeding ----------

    internal override async Task SeedPlayersAsync(int count, Func<int, int> lifetimeCash, CancellationToken ct)
    {
        await WriteAsync(null, tx =>
        {
            var c = ((CachedTx)tx).Connection;
            var t = ((CachedTx)tx).Transaction;
            long now = NowSeconds();
            // Plain prepared statements in one transaction; the rank index of the table is built once at the end.
            SqliteCommand Prepared(string sql, params string[] names)
            {
                var cmd = c.CreateCommand();
                cmd.CommandText = sql;
                cmd.Transaction = t;
                foreach (var n in names) cmd.Parameters.Add(new SqliteParameter { ParameterName = n });
                cmd.Prepare();
                return cmd;
            }
            using (var drop = Prepared("DROP INDEX ix_statistics_rank;")) drop.ExecuteNonQuery();
            using var player = Prepared("INSERT INTO players(player_id, display_name, created_utc) VALUES (@p, @n, @now);", "@p", "@n", "@now");
            using var identity = Prepared("INSERT INTO identities(kind, identity, player_id) VALUES ('android', @id, @p);", "@id", "@p");
            using var balance = Prepared("INSERT INTO balances(player_id, currency, amount) VALUES (@p, 'CA', 1000);", "@p");
            using var stat = Prepared("INSERT INTO statistics(player_id, name, value, reached_seq) VALUES (@p, @name, @v, @s);", "@p", "@name", "@v", "@s");
            player.Parameters[2].Value = now;
            for (int i = 0; i < count; i++)
            {
                string id = SeedId(i);
                string n = i.ToString(System.Globalization.CultureInfo.InvariantCulture);
                player.Parameters[0].Value = id;
                player.Parameters[1].Value = "seed_" + n;
                player.ExecuteNonQuery();
                identity.Parameters[0].Value = "seed-device-" + n;
                identity.Parameters[1].Value = id;
                identity.ExecuteNonQuery();
                balance.Parameters[0].Value = id;
                balance.ExecuteNonQuery();
                int cash = lifetimeCash(i);
                stat.Parameters[0].Value = id;
                stat.Parameters[1].Value = Protocol.BackendNames.TotalCashCollected;
                stat.Parameters[2].Value = cash;
                stat.Parameters[3].Value = ++_reachedSeq;
                stat.ExecuteNonQuery();
                stat.Parameters[1].Value = Protocol.BackendNames.Level;
                stat.Parameters[2].Value = LevelFormula.FromLifetimeCash(cash);
                stat.Parameters[3].Value = ++_reachedSeq;
                stat.ExecuteNonQuery();
            }
            using (var index = Prepared("CREATE INDEX ix_statistics_rank ON statistics(name, value DESC, reached_seq ASC);")) index.ExecuteNonQuery();
            return ValueTask.FromResult(true);
        }, ct);
        // The in-memory index follows the table, as at start.
        await ReadAsync(async tx =>
        {
            await LoadRanksAsync((CachedTx)tx);
            return true;
        }, ct);
    }

    public override async ValueTask DisposeAsync()
    {
        _queue.Writer.TryComplete();
        if (_writerThread is not null) await Task.Run(() => _writerThread.Join());
        _stop.Cancel();
        if (_checkpoints is not null) await _checkpoints;
        _writer?.Dispose();
        _writer = null;
        while (_readers.TryTake(out var reader)) reader.Dispose();
        SqliteConnection.ClearAllPools();
    }
}
