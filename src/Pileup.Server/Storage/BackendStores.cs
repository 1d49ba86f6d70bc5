namespace Pileup.Server.Storage;

/// <summary>Chooses the store from the options: PostgreSQL when a connection is given, the SQLite file otherwise.</summary>
public static class BackendStores
{
    public static SqlBackendStore Create(BackendOptions options) =>
        options.PostgresConnectionString is { Length: > 0 } pg
            ? new PostgresBackendStore(pg, options.Time, options.RedisConfiguration, options.RedisKeyPrefix)
            : new SqliteBackendStore(options.DatabasePath, options.Time, options.DurableCommits);

    /// <summary>Whether a --db value names PostgreSQL rather than a file.</summary>
    public static bool IsPostgres(string db) =>
        db.StartsWith("postgres://", StringComparison.OrdinalIgnoreCase)
        || db.StartsWith("postgresql://", StringComparison.OrdinalIgnoreCase)
        || (db.Contains('=') && db.Contains("host", StringComparison.OrdinalIgnoreCase));
}
