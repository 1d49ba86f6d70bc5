using System.Collections.Concurrent;
using Microsoft.Data.Sqlite;

namespace Pileup.Server.Storage;

/// <summary>
/// SQLite in WAL mode, for one server process. All writes go through one writer thread that commits them in
/// groups: the requests that arrive while a commit is on the disk go into the next transaction together, each in
/// its own savepoint, so a refused request changes nothing and does not fail its neighbours, and each is answered
/// once its group is durable. Reads use their own connections and run beside the writer. Ranks come from an
/// in-memory order-statistic index per board, loaded at start and moved with each committed group.
/// </summary>
public sealed partial class SqliteBackendStore : SqlBackendStore
{
    private const int SchemaVersion = 6;
    private static readonly TimeSpan CheckpointEvery = TimeSpan.FromMilliseconds(500);

    private readonly string _connectionString;
    private readonly bool _durable;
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
            if (version < 6) await writer.ExecAsync(RulesSchema);
            await writer.ExecAsync($"PRAGMA user_version={SchemaVersion};");
            tx.Commit();
            writer.Transaction = null;
        }
        await AddEventIdsAsync(writer);
        if (await writer.LongAsync("SELECT COUNT(*) FROM sqlite_master WHERE type = 'table' AND name = 'balance_ledger';") == 0)
        {
            using var ledger = connection.BeginTransaction();
            writer.Transaction = ledger;
            await writer.ExecAsync(LedgerSchema);
            await OpenLedgerAsync(writer);
            ledger.Commit();
            writer.Transaction = null;
        }
        using (var skeletons = connection.BeginTransaction())
        {
            writer.Transaction = skeletons;
            await FillNameSkeletonsAsync(writer);
            skeletons.Commit();
            writer.Transaction = null;
        }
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

    protected override string ConsoleSchema => ConsoleSchemaCommon + """
        CREATE TABLE IF NOT EXISTS console_audit (
            id          INTEGER PRIMARY KEY AUTOINCREMENT,
            at_utc      INTEGER NOT NULL,
            actor       TEXT NOT NULL,
            action      TEXT NOT NULL,
            target      TEXT NOT NULL,
            outcome     TEXT NOT NULL,
            before_json TEXT,
            after_json  TEXT
        );
        CREATE TABLE IF NOT EXISTS money_refusals (
            id        INTEGER PRIMARY KEY AUTOINCREMENT,
            player_id TEXT NOT NULL,
            at_utc    INTEGER NOT NULL,
            reason    TEXT NOT NULL
        );
        CREATE INDEX IF NOT EXISTS ix_money_refusals_player ON money_refusals(player_id);
        """;

    protected override string RecordsSchema => $"""
        CREATE TABLE IF NOT EXISTS round_records (
            id            INTEGER PRIMARY KEY AUTOINCREMENT,
        {RecordsColumns}
            record        BLOB NOT NULL,
            UNIQUE (board, day, player_id)
        );
        CREATE INDEX IF NOT EXISTS ix_round_records_queue ON round_records(status, id);
        """;

    protected override string LedgerSchema => $"""
        CREATE TABLE IF NOT EXISTS balance_ledger (
            id            INTEGER PRIMARY KEY AUTOINCREMENT,
        {LedgerColumns}
        );
        CREATE INDEX IF NOT EXISTS ix_balance_ledger_player ON balance_ledger(player_id, id);
        """;

    protected override string PlayerTablesQuery =>
        "SELECT m.name FROM sqlite_master m, pragma_table_info(m.name) c WHERE m.type = 'table' AND c.name = 'player_id' AND m.name <> 'players';";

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

    protected override string MetricsName => "sqlite";

    /// <summary>
    /// Opens the file afresh (without creating it) before the read and write through the kept connections: those
    /// hold it open and go on working when it has been moved or deleted, or its volume has gone away.
    /// </summary>
    public override async Task PingAsync(CancellationToken ct)
    {
        var fresh = new SqliteConnectionStringBuilder(_connectionString) { Mode = SqliteOpenMode.ReadWrite, Pooling = false };
        await using (var c = new SqliteConnection(fresh.ToString()))
        {
            await c.OpenAsync(ct);
            await using var cmd = c.CreateCommand();
            cmd.CommandText = "SELECT COUNT(*) FROM sqlite_schema;";
            await cmd.ExecuteScalarAsync(ct);
        }
        await base.PingAsync(ct);
    }

    protected override ValueTask<long> RankOfAsync(SqlTx tx, string statisticName, string playerId, RankKey key) =>
        ValueTask.FromResult(Board(statisticName).RankOf(key));

    protected override ValueTask<RankKey?> KeyAtAsync(SqlTx tx, string statisticName, long position) =>
        ValueTask.FromResult(Board(statisticName).KeyAt(position));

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
