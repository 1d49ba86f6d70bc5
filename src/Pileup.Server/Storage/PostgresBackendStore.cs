using Npgsql;

namespace Pileup.Server.Storage;

/// <summary>
/// PostgreSQL, for any number of server instances on one database. The writes of an instance are committed in
/// groups, each request in its own savepoint and answered once its group has committed; a group first locks the
/// rows of its players, so two instances never interleave one player's changes. Ranks come from
/// <see cref="RedisRanks"/> when it is configured (shared by every instance) and are counted in the table otherwise.
/// </summary>
public sealed partial class PostgresBackendStore : SqlBackendStore
{
    /// <summary>
    /// The last step InitializeAsync knows. A new step needs its own SQL constant, its own version
    /// check there and a higher number here, or a database it has migrated would be refused at the
    /// next start.
    /// </summary>
    private const int SchemaVersion = 3;
    /// <summary>
    /// Counts the first try too: a write that keeps colliding is repeated seven times, and the
    /// eighth failure reaches the caller.
    /// </summary>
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
        // The pool may open up to its maximum of sockets, and Redis a few, beside the connections served.
        DescriptorsAtMost = builder.MaxPoolSize + (redisConfiguration is null ? 0 : 8);
        _redisPrefix = redisPrefix;
        if (redisConfiguration is not null) _ranks = new RedisRanks(redisConfiguration, redisPrefix, _source);
    }

    /// <summary>Descriptors the store may hold open at most: its pool's sockets and Redis's.</summary>
    public int DescriptorsAtMost { get; }

    /// <summary>Accepts a postgres:// or postgresql:// address as well as a key=value connection string.</summary>
    public static string ToConnectionString(string value)
    {
        if (!value.StartsWith("postgres://", StringComparison.OrdinalIgnoreCase) && !value.StartsWith("postgresql://", StringComparison.OrdinalIgnoreCase))
            return value;
        var uri = new Uri(value);
        var b = new NpgsqlConnectionStringBuilder { Host = uri.Host };
        // Uri gives -1 when the address names no port for this scheme; the builder then keeps
        // PostgreSQL's default.
        if (uri.Port > 0) b.Port = uri.Port;
        if (uri.UserInfo.Length > 0)
        {
            // Split at the first colon only, so "ann:a:b" gives the user "ann" and the password
            // "a:b". Unescaping comes after the split, so an escaped colon in the user name does
            // not count as the separator.
            string[] parts = uri.UserInfo.Split(':', 2);
            b.Username = Uri.UnescapeDataString(parts[0]);
            if (parts.Length > 1) b.Password = Uri.UnescapeDataString(parts[1]);
        }
        // "/pileup" becomes "pileup"; an empty path leaves the database unset, to be chosen by the
        // library's default.
        string db = Uri.UnescapeDataString(uri.AbsolutePath.TrimStart('/'));
        if (db.Length > 0) b.Database = db;
        foreach (string pair in uri.Query.TrimStart('?').Split('&', StringSplitOptions.RemoveEmptyEntries))
        {
            // Only the first "=" separates, so a value may contain more of them.
            string[] kv = pair.Split('=', 2);
            string key = Uri.UnescapeDataString(kv[0]);
            string v = kv.Length > 1 ? Uri.UnescapeDataString(kv[1]) : "";
            // The address form writes "sslmode" where the builder's keyword is "SSL Mode". Other
            // names are passed on as they are, and the builder throws on a keyword it does not
            // know. The query is applied last, so a setting there overrides the same one taken
            // from the address.
            b[key.Equals("sslmode", StringComparison.OrdinalIgnoreCase) ? "SSL Mode" : key] = v;
        }
        return b.ConnectionString;
    }

    // With Redis, the instances count rate limits and money sums together (after InitializeAsync).
    public override Limits.IRateLimitStore? SharedRateLimits => _ranks is null ? null : new RedisRateLimitStore(_ranks.Connection, _redisPrefix);
    /// <summary>
    /// Each read builds a new meter over the same Redis connection and key prefix.
    /// </summary>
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
            await FillNameSkeletonsAsync(new PgTx(c, tx));
            await tx.CommitAsync(ct);
        }
        _ranks?.Start();
        StartLanes();
    }

    /// <summary>
    /// A database at version 1 or later never runs this text again, so a change to a table belongs
    /// in a new step. The index ix_statistics_rank has the order of RankKey: 50 reached at 7 stands
    /// before 50 reached at 9. The unique name_key still lets many players have none, since nulls
    /// do not collide, and the unique inventory index lets a player hold an item once.
    /// </summary>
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
}
