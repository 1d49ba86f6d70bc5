using System.Data;
using System.Data.Common;
using Npgsql;
using NpgsqlTypes;
using Pileup.Protocol;

namespace Pileup.Server.Storage;

/// <summary>
/// PostgreSQL, for any number of server instances on one database. Each request is its own transaction; a write
/// for a player first locks that player's row, so two instances never interleave one player's changes, and
/// PostgreSQL groups the commits of concurrent transactions on the disk by itself. Ranks come from
/// <see cref="RedisRanks"/> when it is configured (shared by every instance) and are counted in the table otherwise.
/// </summary>
public sealed class PostgresBackendStore : SqlBackendStore
{
    private const int SchemaVersion = 3;
    private const int MaxAttempts = 8;
    // Any fixed number: instances starting together take turns creating or migrating the schema.
    private const long SchemaLockId = 0x50494c4555500001;

    private readonly NpgsqlDataSource _source;
    private readonly RedisRanks? _ranks;
    private readonly string _redisPrefix;

    public PostgresBackendStore(string connectionString, TimeProvider time, string? redisConfiguration = null, string redisPrefix = "pileup")
        : base(time)
    {
        var builder = new NpgsqlConnectionStringBuilder(ToConnectionString(connectionString));
        // Statements are prepared on each pooled connection once they repeat, and reused from then on.
        if (builder.MaxAutoPrepare == 0) builder.MaxAutoPrepare = 64;
        if (builder.AutoPrepareMinUsages == 5) builder.AutoPrepareMinUsages = 2;
        _source = NpgsqlDataSource.Create(builder.ConnectionString);
        _redisPrefix = redisPrefix;
        if (redisConfiguration is not null) _ranks = new RedisRanks(redisConfiguration, redisPrefix, _source);
    }

    /// <summary>Accepts a postgres:// or postgresql:// address as well as a key=value connection string.</summary>
    public static string ToConnectionString(string value)
    {
        if (!value.StartsWith("postgres://", StringComparison.OrdinalIgnoreCase) && !value.StartsWith("postgresql://", StringComparison.OrdinalIgnoreCase))
            return value;
        var uri = new Uri(value);
        var b = new NpgsqlConnectionStringBuilder { Host = uri.Host };
        if (uri.Port > 0) b.Port = uri.Port;
        if (uri.UserInfo.Length > 0)
        {
            string[] parts = uri.UserInfo.Split(':', 2);
            b.Username = Uri.UnescapeDataString(parts[0]);
            if (parts.Length > 1) b.Password = Uri.UnescapeDataString(parts[1]);
        }
        string db = Uri.UnescapeDataString(uri.AbsolutePath.TrimStart('/'));
        if (db.Length > 0) b.Database = db;
        foreach (string pair in uri.Query.TrimStart('?').Split('&', StringSplitOptions.RemoveEmptyEntries))
        {
            string[] kv = pair.Split('=', 2);
            string key = Uri.UnescapeDataString(kv[0]);
            string v = kv.Length > 1 ? Uri.UnescapeDataString(kv[1]) : "";
            b[key.Equals("sslmode", StringComparison.OrdinalIgnoreCase) ? "SSL Mode" : key] = v;
        }
        return b.ConnectionString;
    }

    // With Redis, the instances count rate limits and money sums together (after InitializeAsync).
    public override Limits.IRateLimitStore? SharedRateLimits => _ranks is null ? null : new RedisRateLimitStore(_ranks.Connection, _redisPrefix);
    public override Limits.IUsageMeter? SharedUsage => _ranks is null ? null : new RedisUsageMeter(_ranks.Connection, _redisPrefix);

    public override void UseLogging(Microsoft.Extensions.Logging.ILoggerFactory logging) =>
        _ranks?.UseLogger(logging.CreateLogger<RedisRanks>());

    public override async Task InitializeAsync(CancellationToken ct)
    {
        await using (var c = await _source.OpenConnectionAsync(ct))
        await using (var tx = await c.BeginTransactionAsync(ct))
        {
            await using (var cmd = new NpgsqlCommand("SELECT pg_advisory_xact_lock(@id);", c, tx))
            {
                cmd.Parameters.AddWithValue("id", SchemaLockId);
                await cmd.ExecuteNonQueryAsync(ct);
            }
            await using (var cmd = new NpgsqlCommand("CREATE TABLE IF NOT EXISTS schema_version (version integer NOT NULL);", c, tx))
                await cmd.ExecuteNonQueryAsync(ct);
            int version;
            await using (var cmd = new NpgsqlCommand("SELECT COALESCE(MAX(version), 0) FROM schema_version;", c, tx))
                version = Convert.ToInt32(await cmd.ExecuteScalarAsync(ct), System.Globalization.CultureInfo.InvariantCulture);
            if (version > SchemaVersion)
                throw new InvalidOperationException($"database schema {version} is newer than this server ({SchemaVersion})");
            if (version < 1)
            {
                await using var cmd = new NpgsqlCommand(SchemaV1 + "INSERT INTO schema_version(version) VALUES (1);", c, tx);
                await cmd.ExecuteNonQueryAsync(ct);
            }
            if (version < 2)
            {
                await using var cmd = new NpgsqlCommand(SchemaV2 + "INSERT INTO schema_version(version) VALUES (2);", c, tx);
                await cmd.ExecuteNonQueryAsync(ct);
            }
            if (version < 3)
            {
                await using var cmd = new NpgsqlCommand(SchemaV3 + "INSERT INTO schema_version(version) VALUES (3);", c, tx);
                await cmd.ExecuteNonQueryAsync(ct);
            }
            await tx.CommitAsync(ct);
        }
        _ranks?.Start();
    }

    private const string SchemaV1 = """
        CREATE TABLE players (
            player_id    text PRIMARY KEY,
            display_name text,
            -- The name compatibility-normalised and case-folded: two names with one key are the same name.
            name_key     text UNIQUE,
            created_utc  bigint NOT NULL
        );
        CREATE TABLE identities (
            kind         text NOT NULL,
            identity     text NOT NULL,
            player_id    text NOT NULL REFERENCES players(player_id),
            device_model text,
            PRIMARY KEY (kind, identity)
        );
        CREATE TABLE tickets (
            ticket_hash bytea PRIMARY KEY,
            player_id   text NOT NULL REFERENCES players(player_id),
            expires_utc bigint NOT NULL
        );
        CREATE INDEX ix_tickets_expiry ON tickets(expires_utc);
        CREATE TABLE balances (
            player_id text NOT NULL REFERENCES players(player_id),
            currency  text NOT NULL,
            amount    bigint NOT NULL CHECK (amount >= 0 AND amount <= 2147483647),
            PRIMARY KEY (player_id, currency)
        );
        CREATE TABLE statistics (
            player_id   text NOT NULL REFERENCES players(player_id),
            name        text NOT NULL,
            value       bigint NOT NULL CHECK (value >= -2147483648 AND value <= 2147483647),
            reached_seq bigint NOT NULL,
            PRIMARY KEY (player_id, name)
        );
        CREATE INDEX ix_statistics_rank ON statistics(name, value DESC, reached_seq ASC);
        CREATE SEQUENCE reached_seq;
        CREATE TABLE inventory (
            instance_id  text PRIMARY KEY,
            player_id    text NOT NULL REFERENCES players(player_id),
            item_id      text NOT NULL,
            item_class   text NOT NULL,
            acquired_utc bigint NOT NULL
        );
        CREATE UNIQUE INDEX ix_inventory_owner ON inventory(player_id, item_id);
        CREATE TABLE user_data (
            player_id text NOT NULL REFERENCES players(player_id),
            key       text NOT NULL,
            value     text NOT NULL,
            PRIMARY KEY (player_id, key)
        );
        CREATE TABLE idempotency (
            player_id     text NOT NULL,
            idem_key      text NOT NULL,
            request_hash  bytea NOT NULL,
            result_number bigint,
            result_text   text,
            result_extra  bigint,
            created_utc   bigint NOT NULL,
            PRIMARY KEY (player_id, idem_key)
        );
        CREATE INDEX ix_idempotency_age ON idempotency(created_utc);
        CREATE TABLE analytics_events (
            id              bigserial PRIMARY KEY,
            player_id       text,
            event_id        text,
            name            text NOT NULL,
            text_value      text,
            number_value    double precision,
            ad_placement    text,
            ad_location     text,
            client_time_utc bigint,
            received_utc    bigint NOT NULL
        );
        CREATE UNIQUE INDEX ix_analytics_event_id ON analytics_events(event_id) WHERE event_id IS NOT NULL;
        -- Statistic changes not yet known to be in the shared rank structure; see RedisRanks.
        CREATE TABLE rank_outbox (
            id          bigserial PRIMARY KEY,
            name        text NOT NULL,
            player_id   text NOT NULL,
            value       bigint NOT NULL,
            reached_seq bigint NOT NULL,
            created     timestamptz NOT NULL DEFAULT now()
        );
        """;

    // Every change of a balance moves its version, so a client can tell a newer balance from an older one.
    private const string SchemaV2 = """
        ALTER TABLE balances ADD COLUMN IF NOT EXISTS version bigint NOT NULL DEFAULT 0;
        """;

    // The best round of each day per player (the daily street's board); ties go to who reached the value first.
    private const string SchemaV3 = """
        CREATE TABLE IF NOT EXISTS daily_rounds (
            player_id   text NOT NULL REFERENCES players(player_id),
            day         text NOT NULL,
            best        bigint NOT NULL CHECK (best >= 0 AND best <= 2147483647),
            reached_seq bigint NOT NULL,
            PRIMARY KEY (player_id, day)
        );
        CREATE INDEX IF NOT EXISTS ix_daily_rank ON daily_rounds(day, best DESC, reached_seq ASC);
        """;

    // ---------- transactions ----------

    protected override async Task<T> WriteAsync<T>(string? playerId, Func<SqlTx, ValueTask<T>> work, CancellationToken ct)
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
            await using var r = await tx.QueryAsync(
                "SELECT idem_key FROM idempotency WHERE player_id = @p AND idem_key = ANY(@k);",
                ("@p", playerId),
                ("@k", asked));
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

    // ---------- bulk seeding ----------

    internal override async Task SeedPlayersAsync(int count, Func<int, int> lifetimeCash, CancellationToken ct)
    {
        long now = NowSeconds();
        long firstSeq;
        await using (var cmd = _source.CreateCommand("SELECT setval('reached_seq', nextval('reached_seq') + @n) - @n;"))
        {
            cmd.Parameters.AddWithValue("n", 2L * count);
            firstSeq = (long)(await cmd.ExecuteScalarAsync(ct))!;
        }
        var cash = new int[count];
        for (int i = 0; i < count; i++) cash[i] = lifetimeCash(i);
        string Text(int i) => i.ToString(System.Globalization.CultureInfo.InvariantCulture);

        async Task Copy(string sql, Func<NpgsqlBinaryImporter, int, Task> row)
        {
            await using var c = await _source.OpenConnectionAsync(ct);
            await using var w = await c.BeginBinaryImportAsync(sql, ct);
            for (int i = 0; i < count; i++) await row(w, i);
            await w.CompleteAsync(ct);
        }
        async Task Exec(string sql)
        {
            await using var cmd = _source.CreateCommand(sql);
            cmd.CommandTimeout = 600;
            await cmd.ExecuteNonQueryAsync(ct);
        }

        // The rank index is built once after the rows are in; the tables that refer to players load side by side.
        await Exec("DROP INDEX ix_statistics_rank;");
        await Copy("COPY players(player_id, display_name, created_utc) FROM STDIN (FORMAT BINARY)", async (w, i) =>
        {
            await w.StartRowAsync(ct);
            await w.WriteAsync(SeedId(i), NpgsqlDbType.Text, ct);
            await w.WriteAsync("seed_" + Text(i), NpgsqlDbType.Text, ct);
            await w.WriteAsync(now, NpgsqlDbType.Bigint, ct);
        });
        await Task.WhenAll(
            Copy("COPY identities(kind, identity, player_id) FROM STDIN (FORMAT BINARY)", async (w, i) =>
            {
                await w.StartRowAsync(ct);
                await w.WriteAsync("android", NpgsqlDbType.Text, ct);
                await w.WriteAsync("seed-device-" + Text(i), NpgsqlDbType.Text, ct);
                await w.WriteAsync(SeedId(i), NpgsqlDbType.Text, ct);
            }),
            Copy("COPY balances(player_id, currency, amount) FROM STDIN (FORMAT BINARY)", async (w, i) =>
            {
                await w.StartRowAsync(ct);
                await w.WriteAsync(SeedId(i), NpgsqlDbType.Text, ct);
                await w.WriteAsync(BackendNames.Cash, NpgsqlDbType.Text, ct);
                await w.WriteAsync(1000L, NpgsqlDbType.Bigint, ct);
            }),
            Copy("COPY statistics(player_id, name, value, reached_seq) FROM STDIN (FORMAT BINARY)", async (w, i) =>
            {
                await w.StartRowAsync(ct);
                await w.WriteAsync(SeedId(i), NpgsqlDbType.Text, ct);
                await w.WriteAsync(BackendNames.TotalCashCollected, NpgsqlDbType.Text, ct);
                await w.WriteAsync((long)cash[i], NpgsqlDbType.Bigint, ct);
                await w.WriteAsync(firstSeq + 2L * i, NpgsqlDbType.Bigint, ct);
                await w.StartRowAsync(ct);
                await w.WriteAsync(SeedId(i), NpgsqlDbType.Text, ct);
                await w.WriteAsync(BackendNames.Level, NpgsqlDbType.Text, ct);
                await w.WriteAsync((long)LevelFormula.FromLifetimeCash(cash[i]), NpgsqlDbType.Bigint, ct);
                await w.WriteAsync(firstSeq + 2L * i + 1, NpgsqlDbType.Bigint, ct);
            }));
        await Exec("CREATE INDEX ix_statistics_rank ON statistics(name, value DESC, reached_seq ASC);");
        await Exec("ANALYZE;");
        // Rows written straight to the table bypass the write-through: bring the shared ranks up to date.
        if (_ranks is not null) await _ranks.RebuildAndWaitAsync(ct);
    }

    public override async ValueTask DisposeAsync()
    {
        if (_ranks is not null) await _ranks.DisposeAsync();
        await _source.DisposeAsync();
    }
}
