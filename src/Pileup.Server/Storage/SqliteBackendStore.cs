using System.Security.Cryptography;
using System.Text.Json;
using Microsoft.Data.Sqlite;
using Pileup.Protocol;

namespace Pileup.Server.Storage;

/// <summary>
/// SQLite in WAL mode. All writes go through one connection behind a gate, so transactions never
/// fight over the write lock; reads use pooled connections and run beside the writer.
/// Every statement is parameterised.
/// </summary>
public sealed class SqliteBackendStore : IBackendStore
{
    private const int SchemaVersion = 3;

    private readonly string _connectionString;
    private readonly TimeProvider _time;
    private readonly bool _durable;
    private readonly SemaphoreSlim _writeGate = new(1, 1);
    private SqliteConnection? _writer;
    // Order in which statistic values were reached; breaks leaderboard ties. Only touched under the write gate.
    private long _reachedSeq;

    public SqliteBackendStore(string databasePath, TimeProvider time, bool durableCommits = true)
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
        _time = time;
        _durable = durableCommits;
    }

    public async Task InitializeAsync(CancellationToken ct)
    {
        _writer = new SqliteConnection(_connectionString);
        await _writer.OpenAsync(ct);
        Exec(_writer, null, "PRAGMA journal_mode=WAL;");
        Exec(_writer, null, _durable ? "PRAGMA synchronous=FULL;" : "PRAGMA synchronous=NORMAL;");
        Exec(_writer, null, "PRAGMA busy_timeout=30000;");

        long version = Scalar<long>(_writer, null, "PRAGMA user_version;");
        if (version > SchemaVersion)
            throw new InvalidOperationException($"database schema {version} is newer than this server ({SchemaVersion})");
        if (version < 1)
        {
            using var tx = _writer.BeginTransaction();
            Exec(_writer, tx, SchemaV1);
            Exec(_writer, tx, "PRAGMA user_version=1;");
            tx.Commit();
        }
        if (version < 2)
        {
            using var tx = _writer.BeginTransaction();
            MigrateToNameKeys(_writer, tx);
            Exec(_writer, tx, "PRAGMA user_version=2;");
            tx.Commit();
        }
        if (version < 3)
        {
            using var tx = _writer.BeginTransaction();
            Exec(_writer, tx, SchemaV3);
            Exec(_writer, tx, "PRAGMA user_version=3;");
            tx.Commit();
        }
        _reachedSeq = Scalar<long>(_writer, null,
            "SELECT MAX((SELECT COALESCE(MAX(reached_seq), 0) FROM statistics), (SELECT COALESCE(MAX(reached_seq), 0) FROM daily_rounds));");
        AddEventIds(_writer);
    }

    /// <summary>
    /// Gives the analytics table its event identifier column and a unique index on it, when a database made
    /// before them lacks them: a client that resends an event (its send was answered but not recorded as sent)
    /// adds it only once. Events without an identifier are stored as before.
    /// </summary>
    private static void AddEventIds(SqliteConnection c)
    {
        bool has = false;
        using (var cmd = c.CreateCommand())
        {
            cmd.CommandText = "SELECT name FROM pragma_table_info('analytics_events');";
            using var r = cmd.ExecuteReader();
            while (r.Read())
                has |= r.GetString(0) == "event_id";
        }
        if (has)
            return;
        using var tx = c.BeginTransaction();
        Exec(c, tx, "ALTER TABLE analytics_events ADD COLUMN event_id TEXT;");
        Exec(c, tx, "CREATE UNIQUE INDEX ix_analytics_event_id ON analytics_events(event_id) WHERE event_id IS NOT NULL;");
        tx.Commit();
    }

    /// <summary>
    /// Version 2: names are unique by their comparison key (compatibility-normalised, case-folded). Existing names
    /// get their key; of names that now compare equal the earliest keeps it and the later ones keep their text
    /// without a key (so no name is lost, and nobody new can take that name).
    /// </summary>
    private static void MigrateToNameKeys(SqliteConnection c, SqliteTransaction tx)
    {
        Exec(c, tx, "ALTER TABLE players ADD COLUMN name_key TEXT;");
        var names = new List<(string Player, string Name)>();
        using (var cmd = Command(c, tx, "SELECT player_id, display_name FROM players WHERE display_name IS NOT NULL ORDER BY created_utc, player_id;"))
        using (var r = cmd.ExecuteReader())
            while (r.Read()) names.Add((r.GetString(0), r.GetString(1)));
        var taken = new HashSet<string>(StringComparer.Ordinal);
        foreach (var (player, name) in names)
        {
            string key = DisplayNameRules.ComparisonKey(name);
            if (taken.Add(key))
                Exec(c, tx, "UPDATE players SET name_key = $k WHERE player_id = $p;", ("$k", key), ("$p", player));
        }
        Exec(c, tx, "CREATE UNIQUE INDEX ix_players_name_key ON players(name_key);");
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

    // The best round of each day per player; ties go to who reached the value first.
    private const string SchemaV3 = """
        CREATE TABLE IF NOT EXISTS daily_rounds (
            player_id   TEXT NOT NULL REFERENCES players(player_id),
            day         TEXT NOT NULL,
            best        INTEGER NOT NULL CHECK (best >= 0 AND best <= 2147483647),
            reached_seq INTEGER NOT NULL,
            PRIMARY KEY (player_id, day)
        );
        CREATE INDEX IF NOT EXISTS ix_daily_rank ON daily_rounds(day, best DESC, reached_seq ASC);
        """;

    // ---------- accounts and tickets ----------

    public Task<LoginOutcome?> LoginAsync(string identityKind, string identity, string? deviceModel, bool createAccount, CancellationToken ct) =>
        WriteAsync<LoginOutcome?>(null, null, (c, tx) =>
        {
            string? existing = ScalarOrDefault<string>(c, tx,
                "SELECT player_id FROM identities WHERE kind = $kind AND identity = $identity;",
                ("$kind", identityKind), ("$identity", identity));
            if (existing is not null)
                return new LoginOutcome(existing, false);
            if (!createAccount)
                return null;

            string playerId = Convert.ToHexString(RandomNumberGenerator.GetBytes(8));
            long now = NowSeconds();
            Exec(c, tx, "INSERT INTO players(player_id, display_name, created_utc) VALUES ($p, NULL, $now);", ("$p", playerId), ("$now", now));
            Exec(c, tx, "INSERT INTO identities(kind, identity, player_id, device_model) VALUES ($kind, $identity, $p, $model);",
                ("$kind", identityKind), ("$identity", identity), ("$p", playerId), ("$model", deviceModel));
            Exec(c, tx, "INSERT INTO balances(player_id, currency, amount) VALUES ($p, $cur, 0);", ("$p", playerId), ("$cur", BackendNames.Cash));
            // A new account starts on the leaderboard at 0 and at level 1.
            WriteStatistic(c, tx, playerId, BackendNames.TotalCashCollected, 0);
            WriteStatistic(c, tx, playerId, BackendNames.Level, LevelFormula.FromLifetimeCash(0));
            // Housekeeping rides along with account creation, which is rare next to other writes.
            Exec(c, tx, "DELETE FROM tickets WHERE expires_utc < $now;", ("$now", now));
            Exec(c, tx, "DELETE FROM idempotency WHERE created_utc < $old;", ("$old", now - 7 * 24 * 3600));
            return new LoginOutcome(playerId, true);
        }, ct);

    public Task SaveTicketAsync(byte[] ticketHash, string playerId, DateTimeOffset expiresUtc, CancellationToken ct) =>
        WriteAsync<bool>(null, null, (c, tx) =>
        {
            Exec(c, tx, "INSERT INTO tickets(ticket_hash, player_id, expires_utc) VALUES ($h, $p, $e);",
                ("$h", ticketHash), ("$p", playerId), ("$e", expiresUtc.ToUnixTimeSeconds()));
            return true;
        }, ct);

    public Task<TicketRecord?> FindTicketAsync(byte[] ticketHash, CancellationToken ct) =>
        ReadAsync<TicketRecord?>(c =>
        {
            using var cmd = Command(c, null, "SELECT player_id, expires_utc FROM tickets WHERE ticket_hash = $h;", ("$h", ticketHash));
            using var r = cmd.ExecuteReader();
            return r.Read() ? new TicketRecord(r.GetString(0), DateTimeOffset.FromUnixTimeSeconds(r.GetInt64(1))) : null;
        }, ct);

    public Task<PlayerSnapshot?> GetPlayerAsync(string playerId, CancellationToken ct) =>
        ReadAsync<PlayerSnapshot?>(c =>
        {
            // One read transaction, so the parts agree with each other.
            using var tx = c.BeginTransaction(deferred: true);
            string? name;
            DateTimeOffset created;
            using (var cmd = Command(c, tx, "SELECT display_name, created_utc FROM players WHERE player_id = $p;", ("$p", playerId)))
            using (var r = cmd.ExecuteReader())
            {
                if (!r.Read()) return null;
                name = r.IsDBNull(0) ? null : r.GetString(0);
                created = DateTimeOffset.FromUnixTimeSeconds(r.GetInt64(1));
            }
            var snap = new PlayerSnapshot { PlayerId = playerId, DisplayName = name, Created = created };
            using (var cmd = Command(c, tx, "SELECT currency, amount FROM balances WHERE player_id = $p;", ("$p", playerId)))
            using (var r = cmd.ExecuteReader())
                while (r.Read()) snap.Balances[r.GetString(0)] = checked((int)r.GetInt64(1));
            using (var cmd = Command(c, tx, "SELECT name, value FROM statistics WHERE player_id = $p ORDER BY name;", ("$p", playerId)))
            using (var r = cmd.ExecuteReader())
                while (r.Read()) snap.Statistics[r.GetString(0)] = checked((int)r.GetInt64(1));
            using (var cmd = Command(c, tx, "SELECT key, value FROM user_data WHERE player_id = $p;", ("$p", playerId)))
            using (var r = cmd.ExecuteReader())
                while (r.Read()) snap.UserData[r.GetString(0)] = r.GetString(1);
            using (var cmd = Command(c, tx, "SELECT instance_id, item_id, item_class, acquired_utc FROM inventory WHERE player_id = $p ORDER BY acquired_utc, instance_id;", ("$p", playerId)))
            using (var r = cmd.ExecuteReader())
                while (r.Read())
                    snap.Inventory.Add(new ItemInstance
                    {
                        ItemInstanceId = r.GetString(0),
                        ItemId = r.GetString(1),
                        ItemClass = r.GetString(2),
                        PurchaseDate = DateTimeOffset.FromUnixTimeSeconds(r.GetInt64(3)),
                    });
            tx.Commit();
            return snap;
        }, ct);

    // ---------- money and items ----------

    public Task<ModifyUserVirtualCurrencyResult> ChangeBalanceAsync(string playerId, string currency, int delta, Idempotency? idempotency, CancellationToken ct) =>
        WriteAsync(playerId, idempotency, (c, tx) =>
        {
            long balance = ReadBalance(c, tx, playerId, currency);
            long next = balance + delta;
            if (next < 0)
                throw BackendException.Conflict(ErrorCodes.InsufficientFunds, $"balance of {currency} is {balance}, cannot take {-(long)delta}");
            if (next > int.MaxValue)
                throw BackendException.BadRequest(ErrorCodes.BalanceOverflow, $"balance of {currency} would exceed {int.MaxValue}");
            WriteBalance(c, tx, playerId, currency, next);
            return new ModifyUserVirtualCurrencyResult { PlayerId = playerId, VirtualCurrency = currency, BalanceChange = delta, Balance = (int)next };
        }, ct);

    public Task<PurchaseItemResult> PurchaseAsync(string playerId, CatalogItem item, string currency, int price, Idempotency? idempotency, CancellationToken ct) =>
        WriteAsync(playerId, idempotency, (c, tx) =>
        {
            if (Owns(c, tx, playerId, item.ItemId!))
                throw BackendException.Conflict(ErrorCodes.AlreadyOwned, $"player already owns {item.ItemId}");
            long balance = ReadBalance(c, tx, playerId, currency);
            if (balance < price)
                throw BackendException.Conflict(ErrorCodes.InsufficientFunds, $"balance of {currency} is {balance}, price is {price}");
            WriteBalance(c, tx, playerId, currency, balance - price);
            var granted = Grant(c, tx, playerId, item);
            return new PurchaseItemResult { Items = new List<ItemInstance> { granted } };
        }, ct);

    public Task<ItemInstance> GrantItemForStatisticAsync(string playerId, CatalogItem item, string statisticName, int threshold, CancellationToken ct) =>
        WriteAsync<ItemInstance>(playerId, null, (c, tx) =>
        {
            if (Owns(c, tx, playerId, item.ItemId!))
                throw BackendException.Conflict(ErrorCodes.AlreadyOwned, $"player already owns {item.ItemId}");
            long have = ReadStatistic(c, tx, playerId, statisticName) ?? 0;
            if (have < threshold)
                throw BackendException.Conflict(ErrorCodes.NotEligible, $"{item.ItemId} needs {threshold} {statisticName}, player has {have}");
            return Grant(c, tx, playerId, item);
        }, ct);

    // ---------- statistics and user data ----------

    public Task ApplyStatisticsAsync(string playerId, IReadOnlyList<StatisticChange> changes, Idempotency? idempotency, CancellationToken ct) =>
        WriteAsync<bool>(playerId, idempotency, (c, tx) =>
        {
            foreach (var change in changes)
            {
                long current = ReadStatistic(c, tx, playerId, change.Name) ?? 0;
                long next = change.Rule == StatisticRule.Add ? current + change.Value : change.Value;
                if (next > int.MaxValue || next < int.MinValue)
                    throw BackendException.BadRequest(ErrorCodes.StatisticOverflow, $"{change.Name} would exceed {int.MaxValue}");
                WriteStatistic(c, tx, playerId, change.Name, next);
                if (change.Name == BackendNames.TotalCashCollected)
                    WriteStatistic(c, tx, playerId, BackendNames.Level, LevelFormula.FromLifetimeCash((int)next));
            }
            return true;
        }, ct);

    public Task SetUserDataAsync(string playerId, IReadOnlyDictionary<string, string> values, CancellationToken ct) =>
        WriteAsync<bool>(playerId, null, (c, tx) =>
        {
            foreach (var (key, value) in values)
                Exec(c, tx, """
                    INSERT INTO user_data(player_id, key, value) VALUES ($p, $k, $v)
                    ON CONFLICT(player_id, key) DO UPDATE SET value = excluded.value;
                    """, ("$p", playerId), ("$k", key), ("$v", value));
            return true;
        }, ct);

    public Task SetDisplayNameAsync(string playerId, string displayName, string nameKey, CancellationToken ct) =>
        WriteAsync<bool>(playerId, null, (c, tx) =>
        {
            try
            {
                Exec(c, tx, "UPDATE players SET display_name = $n, name_key = $k WHERE player_id = $p;",
                    ("$n", displayName), ("$k", nameKey), ("$p", playerId));
            }
            catch (SqliteException e) when (e.SqliteErrorCode == 19) // SQLITE_CONSTRAINT: the unique name index
            {
                throw BackendException.Conflict(ErrorCodes.DisplayNameTaken, $"the display name \"{displayName}\" is taken");
            }
            return true;
        }, ct);

    // ---------- leaderboard ----------

    public Task<List<PlayerLeaderboardEntry>> GetLeaderboardAsync(string statisticName, int startPosition, int count, CancellationToken ct) =>
        ReadAsync(c => ReadBoard(c, null, statisticName, startPosition, count), ct);

    public Task<List<PlayerLeaderboardEntry>> GetLeaderboardAroundAsync(string statisticName, string playerId, int count, CancellationToken ct) =>
        ReadAsync(c =>
        {
            using var tx = c.BeginTransaction(deferred: true);
            long value, seq;
            using (var cmd = Command(c, tx, "SELECT value, reached_seq FROM statistics WHERE player_id = $p AND name = $n;", ("$p", playerId), ("$n", statisticName)))
            using (var r = cmd.ExecuteReader())
            {
                if (!r.Read()) return new List<PlayerLeaderboardEntry>();
                value = r.GetInt64(0);
                seq = r.GetInt64(1);
            }
            long rank = Scalar<long>(c, tx, """
                SELECT COUNT(*) FROM statistics
                WHERE name = $n AND (value > $v OR (value = $v AND reached_seq < $s));
                """, ("$n", statisticName), ("$v", value), ("$s", seq));
            // Centre the window on the player, as far as the top of the board allows.
            int start = (int)Math.Max(0, rank - (count - 1) / 2);
            var rows = ReadBoard(c, tx, statisticName, start, count);
            tx.Commit();
            return rows;
        }, ct);

    private static List<PlayerLeaderboardEntry> ReadBoard(SqliteConnection c, SqliteTransaction? tx, string statisticName, int startPosition, int count)
    {
        var list = new List<PlayerLeaderboardEntry>(Math.Min(count, 100));
        using var cmd = Command(c, tx, """
            SELECT s.player_id, p.display_name, s.value
            FROM statistics s JOIN players p ON p.player_id = s.player_id
            WHERE s.name = $n
            ORDER BY s.value DESC, s.reached_seq ASC
            LIMIT $count OFFSET $start;
            """, ("$n", statisticName), ("$count", count), ("$start", startPosition));
        using var r = cmd.ExecuteReader();
        int position = startPosition;
        while (r.Read())
        {
            list.Add(new PlayerLeaderboardEntry
            {
                Position = position++,
                PlayerId = r.GetString(0),
                DisplayName = r.IsDBNull(1) ? null : r.GetString(1),
                StatValue = checked((int)r.GetInt64(2)),
            });
        }
        return list;
    }

    // ---------- the daily street ----------

    public Task<SubmitDailyRoundResult> SubmitDailyRoundAsync(string playerId, string day, int cash, Idempotency? idempotency, CancellationToken ct) =>
        WriteAsync(playerId, idempotency, (c, tx) =>
        {
            if (ScalarOrDefault<string>(c, tx, "SELECT player_id FROM players WHERE player_id = $p;", ("$p", playerId)) is null)
                throw BackendException.NotFound(ErrorCodes.AccountNotFound, "the account no longer exists");
            long? best = ScalarOrDefault<long?>(c, tx, "SELECT best FROM daily_rounds WHERE player_id = $p AND day = $d;", ("$p", playerId), ("$d", day));
            bool improved = best is null || cash > best.Value;
            if (improved)
                Exec(c, tx, """
                    INSERT INTO daily_rounds(player_id, day, best, reached_seq) VALUES ($p, $d, $b, $s)
                    ON CONFLICT(player_id, day) DO UPDATE SET best = excluded.best, reached_seq = excluded.reached_seq;
                    """, ("$p", playerId), ("$d", day), ("$b", cash), ("$s", ++_reachedSeq));
            return new SubmitDailyRoundResult { Day = day, Best = improved ? cash : (int)best!.Value, Improved = improved };
        }, ct);

    public Task<List<PlayerLeaderboardEntry>> GetDailyLeaderboardAsync(string day, int count, CancellationToken ct) =>
        ReadAsync(c => ReadDaily(c, null, day, 0, count), ct);

    public Task<PlayerLeaderboardEntry?> GetDailyEntryAsync(string day, string playerId, CancellationToken ct) =>
        ReadAsync(c =>
        {
            using var tx = c.BeginTransaction(deferred: true);
            long best, seq;
            using (var cmd = Command(c, tx, "SELECT best, reached_seq FROM daily_rounds WHERE player_id = $p AND day = $d;", ("$p", playerId), ("$d", day)))
            using (var r = cmd.ExecuteReader())
            {
                if (!r.Read()) return null;
                best = r.GetInt64(0);
                seq = r.GetInt64(1);
            }
            long rank = Scalar<long>(c, tx, """
                SELECT COUNT(*) FROM daily_rounds
                WHERE day = $d AND (best > $b OR (best = $b AND reached_seq < $s));
                """, ("$d", day), ("$b", best), ("$s", seq));
            var rows = ReadDaily(c, tx, day, (int)rank, 1);
            tx.Commit();
            return rows.Count > 0 ? rows[0] : null;
        }, ct);

    private static List<PlayerLeaderboardEntry> ReadDaily(SqliteConnection c, SqliteTransaction? tx, string day, int startPosition, int count)
    {
        var list = new List<PlayerLeaderboardEntry>(Math.Min(count, 100));
        using var cmd = Command(c, tx, """
            SELECT d.player_id, p.display_name, d.best
            FROM daily_rounds d JOIN players p ON p.player_id = d.player_id
            WHERE d.day = $d
            ORDER BY d.best DESC, d.reached_seq ASC
            LIMIT $count OFFSET $start;
            """, ("$d", day), ("$count", count), ("$start", startPosition));
        using var r = cmd.ExecuteReader();
        int position = startPosition;
        while (r.Read())
            list.Add(new PlayerLeaderboardEntry
            {
                Position = position++,
                PlayerId = r.GetString(0),
                DisplayName = r.IsDBNull(1) ? null : r.GetString(1),
                StatValue = checked((int)r.GetInt64(2)),
            });
        return list;
    }

    // ---------- analytics ----------

    public Task<int> StoreEventsAsync(string? playerId, IReadOnlyList<AnalyticsEvent> events, DateTimeOffset receivedUtc, CancellationToken ct) =>
        WriteAsync(null, null, (c, tx) =>
        {
            using var cmd = Command(c, tx, """
                INSERT OR IGNORE INTO analytics_events(player_id, event_id, name, text_value, number_value, ad_placement, ad_location, client_time_utc, received_utc)
                VALUES ($p, $id, $name, $text, $num, $place, $loc, $client, $recv);
                """, ("$p", playerId), ("$id", null), ("$name", ""), ("$text", null), ("$num", null), ("$place", null), ("$loc", null), ("$client", null), ("$recv", receivedUtc.ToUnixTimeSeconds()));
            foreach (var e in events)
            {
                cmd.Parameters["$id"].Value = (object?)e.EventId ?? DBNull.Value;
                cmd.Parameters["$name"].Value = e.Name!;
                cmd.Parameters["$text"].Value = (object?)e.Text ?? DBNull.Value;
                cmd.Parameters["$num"].Value = (object?)e.Number ?? DBNull.Value;
                cmd.Parameters["$place"].Value = (object?)e.AdPlacementType ?? DBNull.Value;
                cmd.Parameters["$loc"].Value = (object?)e.AdLocation ?? DBNull.Value;
                cmd.Parameters["$client"].Value = (object?)e.ClientTimeUtc?.ToUnixTimeSeconds() ?? DBNull.Value;
                cmd.ExecuteNonQuery();
            }
            return events.Count;
        }, ct);

    public Task<int> DropOldestEventsAsync(int keep, CancellationToken ct) =>
        WriteAsync(null, null, (c, tx) =>
        {
            // Events are numbered in arrival order: everything at or below the newest-but-keep is older.
            long? cut = ScalarOrDefault<long?>(c, tx, "SELECT id FROM analytics_events ORDER BY id DESC LIMIT 1 OFFSET $keep;", ("$keep", keep));
            if (cut is not long below) return 0;
            using var cmd = Command(c, tx, "DELETE FROM analytics_events WHERE id <= $cut;", ("$cut", below));
            return cmd.ExecuteNonQuery();
        }, ct);

    internal Task<long> CountEventsAsync(string name, CancellationToken ct) =>
        ReadAsync(c => Scalar<long>(c, null, "SELECT COUNT(*) FROM analytics_events WHERE name = $n;", ("$n", name)), ct);

    internal Task<long> CountPlayersAsync(CancellationToken ct) =>
        ReadAsync(c => Scalar<long>(c, null, "SELECT COUNT(*) FROM players;"), ct);

    /// <summary>Bulk-creates device accounts with a cash balance and lifetime cash, for load tests.</summary>
    internal Task SeedPlayersAsync(int count, Func<int, int> lifetimeCash, CancellationToken ct) =>
        WriteAsync(null, null, (c, tx) =>
        {
            long now = NowSeconds();
            using var player = Command(c, tx, "INSERT INTO players(player_id, display_name, created_utc) VALUES ($p, $n, $now);", ("$p", ""), ("$n", ""), ("$now", now));
            using var identity = Command(c, tx, "INSERT INTO identities(kind, identity, player_id) VALUES ('android', $id, $p);", ("$id", ""), ("$p", ""));
            using var balance = Command(c, tx, "INSERT INTO balances(player_id, currency, amount) VALUES ($p, 'CA', 1000);", ("$p", ""));
            using var stat = Command(c, tx, "INSERT INTO statistics(player_id, name, value, reached_seq) VALUES ($p, $name, $v, $s);", ("$p", ""), ("$name", ""), ("$v", 0), ("$s", 0L));
            for (int i = 0; i < count; i++)
            {
                string id = "SEED" + i.ToString("D8", System.Globalization.CultureInfo.InvariantCulture);
                player.Parameters["$p"].Value = id;
                player.Parameters["$n"].Value = "seed_" + i.ToString(System.Globalization.CultureInfo.InvariantCulture);
                player.ExecuteNonQuery();
                identity.Parameters["$id"].Value = "seed-device-" + i.ToString(System.Globalization.CultureInfo.InvariantCulture);
                identity.Parameters["$p"].Value = id;
                identity.ExecuteNonQuery();
                balance.Parameters["$p"].Value = id;
                balance.ExecuteNonQuery();
                int cash = lifetimeCash(i);
                foreach (var (name, value) in new[] { (BackendNames.TotalCashCollected, cash), (BackendNames.Level, LevelFormula.FromLifetimeCash(cash)) })
                {
                    stat.Parameters["$p"].Value = id;
                    stat.Parameters["$name"].Value = name;
                    stat.Parameters["$v"].Value = value;
                    stat.Parameters["$s"].Value = ++_reachedSeq;
                    stat.ExecuteNonQuery();
                }
            }
            return true;
        }, ct);

    // ---------- transaction plumbing ----------

    private async Task<T> WriteAsync<T>(string? playerId, Idempotency? idempotency, Func<SqliteConnection, SqliteTransaction, T> work, CancellationToken ct)
    {
        var writer = _writer ?? throw new InvalidOperationException("store not initialised");
        await _writeGate.WaitAsync(ct);
        long seqBefore = _reachedSeq;
        try
        {
            using var tx = writer.BeginTransaction();
            if (idempotency is not null && playerId is not null)
            {
                using var cmd = Command(writer, tx, "SELECT request_hash, result FROM idempotency WHERE player_id = $p AND idem_key = $k;",
                    ("$p", playerId), ("$k", idempotency.Key));
                using var r = cmd.ExecuteReader();
                if (r.Read())
                {
                    var storedHash = (byte[])r.GetValue(0);
                    if (!CryptographicOperations.FixedTimeEquals(storedHash, idempotency.RequestHash))
                        throw BackendException.Conflict(ErrorCodes.IdempotencyKeyReused, "this idempotency key was already used for a different request");
                    // A retry of a request that was applied: answer as the first time, change nothing.
                    return JsonSerializer.Deserialize<T>(r.GetString(1), ProtocolJson.Options)!;
                }
            }

            T result = work(writer, tx);

            if (idempotency is not null && playerId is not null)
                Exec(writer, tx, "INSERT INTO idempotency(player_id, idem_key, request_hash, result, created_utc) VALUES ($p, $k, $h, $r, $now);",
                    ("$p", playerId), ("$k", idempotency.Key), ("$h", idempotency.RequestHash),
                    ("$r", JsonSerializer.Serialize(result, ProtocolJson.Options)), ("$now", NowSeconds()));
            tx.Commit();
            return result;
        }
        catch
        {
            _reachedSeq = seqBefore;
            throw;
        }
        finally
        {
            _writeGate.Release();
        }
    }

    private async Task<T> ReadAsync<T>(Func<SqliteConnection, T> work, CancellationToken ct)
    {
        await using var c = new SqliteConnection(_connectionString);
        await c.OpenAsync(ct);
        return work(c);
    }

    private long ReadBalance(SqliteConnection c, SqliteTransaction tx, string playerId, string currency) =>
        ScalarOrDefault<long?>(c, tx, "SELECT amount FROM balances WHERE player_id = $p AND currency = $cur;", ("$p", playerId), ("$cur", currency)) ?? 0;

    private static void WriteBalance(SqliteConnection c, SqliteTransaction tx, string playerId, string currency, long amount) =>
        Exec(c, tx, """
            INSERT INTO balances(player_id, currency, amount) VALUES ($p, $cur, $a)
            ON CONFLICT(player_id, currency) DO UPDATE SET amount = excluded.amount;
            """, ("$p", playerId), ("$cur", currency), ("$a", amount));

    private static long? ReadStatistic(SqliteConnection c, SqliteTransaction tx, string playerId, string name) =>
        ScalarOrDefault<long?>(c, tx, "SELECT value FROM statistics WHERE player_id = $p AND name = $n;", ("$p", playerId), ("$n", name));

    private void WriteStatistic(SqliteConnection c, SqliteTransaction tx, string playerId, string name, long value)
    {
        // The sequence moves only when the value changes, so ties go to whoever reached the value first.
        long seq = ++_reachedSeq;
        Exec(c, tx, """
            INSERT INTO statistics(player_id, name, value, reached_seq) VALUES ($p, $n, $v, $s)
            ON CONFLICT(player_id, name) DO UPDATE SET
                reached_seq = CASE WHEN value = excluded.value THEN reached_seq ELSE excluded.reached_seq END,
                value = excluded.value;
            """, ("$p", playerId), ("$n", name), ("$v", value), ("$s", seq));
    }

    private static bool Owns(SqliteConnection c, SqliteTransaction tx, string playerId, string itemId) =>
        Scalar<long>(c, tx, "SELECT COUNT(*) FROM inventory WHERE player_id = $p AND item_id = $i;", ("$p", playerId), ("$i", itemId)) > 0;

    private ItemInstance Grant(SqliteConnection c, SqliteTransaction tx, string playerId, CatalogItem item)
    {
        string instanceId = Convert.ToHexString(RandomNumberGenerator.GetBytes(8));
        long now = NowSeconds();
        Exec(c, tx, "INSERT INTO inventory(instance_id, player_id, item_id, item_class, acquired_utc) VALUES ($id, $p, $i, $cls, $now);",
            ("$id", instanceId), ("$p", playerId), ("$i", item.ItemId), ("$cls", item.ItemClass), ("$now", now));
        return new ItemInstance { ItemId = item.ItemId, ItemClass = item.ItemClass, ItemInstanceId = instanceId, PurchaseDate = DateTimeOffset.FromUnixTimeSeconds(now) };
    }

    private long NowSeconds() => _time.GetUtcNow().ToUnixTimeSeconds();

    private static SqliteCommand Command(SqliteConnection c, SqliteTransaction? tx, string sql, params (string Name, object? Value)[] args)
    {
        var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.Transaction = tx;
        foreach (var (name, value) in args)
            cmd.Parameters.AddWithValue(name, value ?? DBNull.Value);
        return cmd;
    }

    private static void Exec(SqliteConnection c, SqliteTransaction? tx, string sql, params (string Name, object? Value)[] args)
    {
        using var cmd = Command(c, tx, sql, args);
        cmd.ExecuteNonQuery();
    }

    private static T Scalar<T>(SqliteConnection c, SqliteTransaction? tx, string sql, params (string Name, object? Value)[] args)
    {
        using var cmd = Command(c, tx, sql, args);
        return (T)Convert.ChangeType(cmd.ExecuteScalar()!, typeof(T), System.Globalization.CultureInfo.InvariantCulture);
    }

    private static T? ScalarOrDefault<T>(SqliteConnection c, SqliteTransaction? tx, string sql, params (string Name, object? Value)[] args)
    {
        using var cmd = Command(c, tx, sql, args);
        object? value = cmd.ExecuteScalar();
        if (value is null or DBNull) return default;
        var target = Nullable.GetUnderlyingType(typeof(T)) ?? typeof(T);
        return (T)Convert.ChangeType(value, target, System.Globalization.CultureInfo.InvariantCulture);
    }

    public async ValueTask DisposeAsync()
    {
        await _writeGate.WaitAsync();
        try
        {
            if (_writer is not null)
            {
                await _writer.DisposeAsync();
                SqliteConnection.ClearPool(_writer);
                _writer = null;
            }
            SqliteConnection.ClearAllPools();
        }
        finally
        {
            _writeGate.Release();
        }
    }
}
