/*
 * Runs a small HTTP server whose endpoints go almost straight to the database through IDatabase,
 * with the PostgreSQL or SQLite form picked once at start. Each POST handler decodes the JSON
 * body, calls the store and sends the result through Write; /add and /around take the player from
 * a request header. Both stores run the add in the same order inside one transaction: look for the
 * key, read the balance, update it, record the key. They share the leaderboard SQL and the row
 * reader Rows. No tables or players are created here, so the database must be set up and filled
 * before the first call.
 */
using System.Data.Common;
using System.Globalization;
using System.Security.Cryptography;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging;
using Npgsql;
using Pileup.Protocol;
using Pileup.Server.Storage;

namespace Pileup.Bench.Server;

/// <summary>
/// The bare form the server is measured against: ASP.NET Core endpoints that each run one transaction of the same
/// shape as the server's on the same database, with nothing else (no ticket check, no validation, no rank structure).
/// On SQLite the transactions take turns on one connection with prepared statements, as a plain program would;
/// on PostgreSQL each request takes a pooled connection.
/// </summary>
internal static class Ceiling
{
    /// <summary>
    /// Returns only when the host stops. A missing --port or --db throws before anything listens,
    /// while --sync and --token have defaults.
    /// </summary>
    public static async Task ServeAsync(string[] args)
    {
        string port = Arg(args, "port");
        string db = Arg(args, "db");
        // Only the exact word "full" turns this on, and only the SQLite store receives it; on
        // PostgreSQL the argument has no effect here.
        bool durable = Arg(args, "sync", "full") == "full";
        var builder = WebApplication.CreateSlimBuilder();
        // With no log providers, no request pays for log output during a measurement.
        builder.Logging.ClearProviders();
        builder.WebHost.ConfigureKestrel(k => k.AddServerHeader = false);
        var app = builder.Build();
        app.Urls.Add("http://127.0.0.1:" + port);
        // The SQLite constructor opens its file here, so an unusable path fails before the server
        // listens. The PostgreSQL data source opens connections only when a call needs one.
        IDatabase store = BackendStores.IsPostgres(db) ? new Postgres(PostgresBackendStore.ToConnectionString(db)) : new Sqlite(db, durable);

        string token = Arg(args, "token", "ok");
        // Echoes the caller's token, so the program that started this process can tell it from
        // another one that happens to answer on the same port.
        app.MapGet("/health", () => token);
        app.MapPost("/add", async (HttpContext http) =>
        {
            var request = (await JsonSerializer.DeserializeAsync<AddUserVirtualCurrencyRequest>(http.Request.Body, ProtocolJson.Options))!;
            string player = http.Request.Headers[Load.PlayerHeader]!;
            // Hashes the operation, currency and amount joined by line feeds, so currency XY and
            // amount 5 give the text add, XY and 5 on three lines. The invariant culture keeps the
            // bytes the same on every machine.
            byte[] hash = SHA256.HashData(System.Text.Encoding.UTF8.GetBytes("add\n" + request.VirtualCurrency + "\n" + request.Amount.ToString(CultureInfo.InvariantCulture)));
            long balance = await store.AddAsync(player, request.VirtualCurrency!, request.Amount, request.IdempotencyKey!, hash);
            await Write(http, new ModifyUserVirtualCurrencyResult { PlayerId = player, VirtualCurrency = request.VirtualCurrency, BalanceChange = request.Amount, Balance = (int)balance });
        });
        app.MapPost("/top", async (HttpContext http) =>
        {
            var request = (await JsonSerializer.DeserializeAsync<GetLeaderboardRequest>(http.Request.Body, ProtocolJson.Options))!;
            // A request without MaxResultsCount gets 10 rows, counted from the top of the board.
            await Write(http, new GetLeaderboardResult { Leaderboard = await store.TopAsync(request.StatisticName!, request.MaxResultsCount ?? 10) });
        });
        app.MapPost("/around", async (HttpContext http) =>
        {
            var request = (await JsonSerializer.DeserializeAsync<GetLeaderboardAroundPlayerRequest>(http.Request.Body, ProtocolJson.Options))!;
            string player = http.Request.Headers[Load.PlayerHeader]!;
            await Write(http, new GetLeaderboardAroundPlayerResult { Leaderboard = await store.OwnRowAsync(request.StatisticName!, player) });
        });
        await app.RunAsync();
    }

    private static Task Write<T>(HttpContext http, T value)
    {
        // The content type has to be set before serializing, because the first write to the body
        // sends the headers.
        http.Response.ContentType = "application/json; charset=utf-8";
        return JsonSerializer.SerializeAsync(http.Response.Body, value, ProtocolJson.Options);
    }

    /// <summary>
    /// Takes the element after the first "--name". For ["--port", "5000"] the name is at index 0
    /// and the result is "5000"; for ["--port"] alone nothing follows, so the fallback applies, or
    /// an exception when there is none.
    /// </summary>
    private static string Arg(string[] args, string name, string? fallback = null)
    {
        int i = Array.IndexOf(args, "--" + name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : fallback ?? throw new ArgumentException("--" + name + " is required");
    }

    /// <summary>
    /// What the endpoints need from either database. AddAsync returns the balance after the change
    /// and throws when the player has already used the key; OwnRowAsync gives at most one row and
    /// needs the player to be on the board.
    /// </summary>
    internal interface IDatabase
    {
        Task<long> AddAsync(string player, string currency, int amount, string key, byte[] hash);
        Task<List<PlayerLeaderboardEntry>> TopAsync(string board, int count);
        Task<List<PlayerLeaderboardEntry>> OwnRowAsync(string board, string player);
    }

    /// <summary>
    /// Among equal values the lower reached_seq comes first. OwnRowSql relies on the same pair of
    /// columns to find a place on the board.
    /// </summary>
    private const string TopSql = "SELECT s.player_id, p.display_name, s.value FROM statistics s JOIN players p ON p.player_id = s.player_id WHERE s.name = @n ORDER BY s.value DESC, s.reached_seq ASC LIMIT @k;";
    /// <summary>
    /// First half of the own-row lookup: fetches the value and reached_seq that place the player on
    /// the board, which are then passed to OwnRowSql.
    /// </summary>
    private const string OwnKeySql = "SELECT value, reached_seq FROM statistics WHERE player_id = @p AND name = @n;";
    /// <summary>
    /// Second half: with value 500 and reached_seq 7 it looks only at rows of value 500 and takes
    /// the one with the smallest reached_seq from 7 up, which is where the player stands. No rank
    /// is counted.
    /// </summary>
    private const string OwnRowSql = "SELECT s.player_id, p.display_name, s.value FROM statistics s JOIN players p ON p.player_id = s.player_id WHERE s.name = @n AND s.value = @v AND s.reached_seq >= @s ORDER BY s.reached_seq LIMIT 1;";

    /// <summary>
    /// Reads columns by index, so both row queries must keep the order player, display name, value.
    /// Position is the list's length before the row is added: the third row gets 2, and the single
    /// row of an own-row lookup gets 0 whatever the player's rank.
    /// </summary>
    private static async Task<List<PlayerLeaderboardEntry>> Rows(DbDataReader r)
    {
        var rows = new List<PlayerLeaderboardEntry>();
        while (await r.ReadAsync())
            rows.Add(new PlayerLeaderboardEntry { Position = rows.Count, PlayerId = r.GetString(0), DisplayName = r.IsDBNull(1) ? null : r.GetString(1), StatValue = (int)r.GetInt64(2) });
        return rows;
    }

    /// <summary>
    /// Writes share one connection behind a gate, while each read opens a pooled connection of its
    /// own and doesn't wait for the gate.
    /// </summary>
    private sealed class Sqlite : IDatabase
    {
        private readonly string _cs;
        /// <summary>
        /// Lets one add at a time use the writer connection. Without it, two requests would
        /// overwrite each other's values in the shared command parameters.
        /// </summary>
        private readonly SemaphoreSlim _gate = new(1, 1);
        private readonly SqliteConnection _writer;
        /// <summary>
        /// Bound to the writer connection and reused by every add, so they may be touched only
        /// while the gate is held.
        /// </summary>
        private readonly SqliteCommand _find, _balance, _update, _remember;

        public Sqlite(string path, bool durable)
        {
            _cs = new SqliteConnectionStringBuilder { DataSource = path, Pooling = true }.ToString();
            _writer = new SqliteConnection(_cs);
            _writer.Open();
            using (var pragma = _writer.CreateCommand())
            {
                // WAL lets readers go on while a write is under way. FULL syncs the log at each
                // commit, NORMAL leaves that to checkpoints, and a locked database is retried for
                // up to 30 seconds. The journal mode stays with the file, but the other two
                // settings hold for this connection only.
                pragma.CommandText = $"PRAGMA journal_mode=WAL; PRAGMA synchronous={(durable ? "FULL" : "NORMAL")}; PRAGMA busy_timeout=30000;";
                pragma.ExecuteNonQuery();
            }
            // The order of the names fixes the indexes AddAsync uses: here 0 is the player and 1
            // the key. Change both places together.
            _find = Prepare("SELECT request_hash FROM idempotency WHERE player_id = @p AND idem_key = @k;", "@p", "@k");
            _balance = Prepare("SELECT amount FROM balances WHERE player_id = @p AND currency = @c;", "@p", "@c");
            // The amount comes first in this list, so the player is at index 1 here, not 0 as in
            // the other commands.
            _update = Prepare("UPDATE balances SET amount = @a, version = version + 1 WHERE player_id = @p AND currency = @c;", "@a", "@p", "@c");
            _remember = Prepare("INSERT INTO idempotency(player_id, idem_key, request_hash, result_number, created_utc) VALUES (@p, @k, @h, @a, @t);", "@p", "@k", "@h", "@a", "@t");
        }

        /// <summary>
        /// Adds the parameters without values; AddAsync must fill them all before each execution.
        /// Keeping the command object and its text lets SQLite's compiled statement be used again.
        /// </summary>
        private SqliteCommand Prepare(string sql, params string[] names)
        {
            var cmd = _writer.CreateCommand();
            cmd.CommandText = sql;
            foreach (var n in names) cmd.Parameters.Add(new SqliteParameter { ParameterName = n });
            return cmd;
        }

        /// <summary>
        /// The player must already have a balance row in this currency; otherwise reading it throws
        /// and nothing is written.
        /// </summary>
        public async Task<long> AddAsync(string player, string currency, int amount, string key, byte[] hash)
        {
            await _gate.WaitAsync();
            try
            {
                // This form of BeginTransaction takes the write lock at once, so no other
                // connection can change the balance between the read and the update.
                using var tx = _writer.BeginTransaction();
                // The commands outlive each transaction, and the library refuses a command that
                // doesn't carry the connection's current one, so it is set again on every call.
                foreach (var c in new[] { _find, _balance, _update, _remember }) c.Transaction = tx;
                _find.Parameters[0].Value = player;
                _find.Parameters[1].Value = key;
                // Any stored row for the key counts as reuse, and its hash isn't compared. The
                // throw skips Commit, so disposing the transaction rolls it back.
                if (_find.ExecuteScalar() is not null) throw new InvalidOperationException("key reused");
                _balance.Parameters[0].Value = player;
                _balance.Parameters[1].Value = currency;
                // With 40 stored and an amount of 5 this gives 45, which goes into the balance
                // row, the key's row and the return value.
                long balance = (long)_balance.ExecuteScalar()! + amount;
                _update.Parameters[0].Value = balance;
                _update.Parameters[1].Value = player;
                _update.Parameters[2].Value = currency;
                _update.ExecuteNonQuery();
                _remember.Parameters[0].Value = player;
                _remember.Parameters[1].Value = key;
                _remember.Parameters[2].Value = hash;
                _remember.Parameters[3].Value = balance;
                _remember.Parameters[4].Value = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
                _remember.ExecuteNonQuery();
                // The new balance and the key's row become visible together or not at all.
                tx.Commit();
                return balance;
            }
            finally
            {
                // Runs on failure too, or every later add would wait for ever. The transaction is
                // disposed before this, as the try block ends, so the next holder finds the
                // connection free.
                _gate.Release();
            }
        }

        public async Task<List<PlayerLeaderboardEntry>> TopAsync(string board, int count)
        {
            await using var c = new SqliteConnection(_cs);
            await c.OpenAsync();
            await using var cmd = c.CreateCommand();
            cmd.CommandText = TopSql;
            cmd.Parameters.AddWithValue("@n", board);
            cmd.Parameters.AddWithValue("@k", count);
            await using var r = await cmd.ExecuteReaderAsync();
            return await Rows(r);
        }

        public async Task<List<PlayerLeaderboardEntry>> OwnRowAsync(string board, string player)
        {
            await using var c = new SqliteConnection(_cs);
            await c.OpenAsync();
            // Both queries must see one snapshot: if the player's value changed between them, the
            // second would search at an old place. Deferred means that no write lock is taken for
            // these reads.
            await using var tx = c.BeginTransaction(deferred: true);
            // Created after the transaction began, so CreateCommand attaches it by itself.
            await using var key = c.CreateCommand();
            key.CommandText = OwnKeySql;
            key.Parameters.AddWithValue("@p", player);
            key.Parameters.AddWithValue("@n", board);
            long v, s;
            await using (var r = await key.ExecuteReaderAsync())
            {
                // A player with no row on this board makes the column reads below throw.
                await r.ReadAsync();
                (v, s) = (r.GetInt64(0), r.GetInt64(1));
            }
            await using var row = c.CreateCommand();
            row.CommandText = OwnRowSql;
            row.Parameters.AddWithValue("@n", board);
            row.Parameters.AddWithValue("@v", v);
            row.Parameters.AddWithValue("@s", s);
            await using var rows = await row.ExecuteReaderAsync();
            return await Rows(rows);
        }
    }

    /// <summary>The bare transaction, also called in-process by the bench to measure the store without HTTP.</summary>
    internal sealed class Postgres(string connectionString) : IDatabase
    {
        /// <summary>
        /// Npgsql prepares a statement by itself once a connection has used it twice, and keeps up
        /// to 64 per connection. This stands in for the long-lived commands of the SQLite store.
        /// </summary>
        private readonly NpgsqlDataSource _source = NpgsqlDataSource.Create(new NpgsqlConnectionStringBuilder(connectionString) { MaxAutoPrepare = 64, AutoPrepareMinUsages = 2 }.ConnectionString);

        /// <summary>
        /// Adds for different players can run side by side on their own connections; the row lock
        /// below orders those on the same balance. An exception before the commit rolls everything
        /// back on dispose.
        /// </summary>
        public async Task<long> AddAsync(string player, string currency, int amount, string key, byte[] hash)
        {
            await using var c = await _source.OpenConnectionAsync();
            await using var tx = await c.BeginTransactionAsync();
            await using (var find = new NpgsqlCommand("SELECT request_hash FROM idempotency WHERE player_id = @p AND idem_key = @k;", c, tx))
            {
                find.Parameters.AddWithValue("p", player);
                find.Parameters.AddWithValue("k", key);
                if (await find.ExecuteScalarAsync() is not null) throw new InvalidOperationException("key reused");
            }
            long balance;
            // FOR UPDATE holds the row until the transaction ends. Without it, two adds of 1 to a
            // balance of 100 could both read 100 and both write 101; with it, the second waits,
            // reads 101 and writes 102.
            await using (var read = new NpgsqlCommand("SELECT amount FROM balances WHERE player_id = @p AND currency = @c FOR UPDATE;", c, tx))
            {
                read.Parameters.AddWithValue("p", player);
                read.Parameters.AddWithValue("c", currency);
                balance = (long)(await read.ExecuteScalarAsync())! + amount;
            }
            await using (var update = new NpgsqlCommand("UPDATE balances SET amount = @a, version = version + 1 WHERE player_id = @p AND currency = @c;", c, tx))
            {
                update.Parameters.AddWithValue("a", balance);
                update.Parameters.AddWithValue("p", player);
                update.Parameters.AddWithValue("c", currency);
                await update.ExecuteNonQueryAsync();
            }
            await using (var remember = new NpgsqlCommand("INSERT INTO idempotency(player_id, idem_key, request_hash, result_number, created_utc) VALUES (@p, @k, @h, @a, @t);", c, tx))
            {
                remember.Parameters.AddWithValue("p", player);
                remember.Parameters.AddWithValue("k", key);
                remember.Parameters.AddWithValue("h", hash);
                remember.Parameters.AddWithValue("a", balance);
                remember.Parameters.AddWithValue("t", DateTimeOffset.UtcNow.ToUnixTimeSeconds());
                await remember.ExecuteNonQueryAsync();
            }
            await tx.CommitAsync();
            return balance;
        }

        public async Task<List<PlayerLeaderboardEntry>> TopAsync(string board, int count)
        {
            // A command made from the data source takes a pooled connection for itself and gives
            // it back on dispose.
            await using var cmd = _source.CreateCommand(TopSql);
            cmd.Parameters.AddWithValue("n", board);
            cmd.Parameters.AddWithValue("k", count);
            await using var r = await cmd.ExecuteReaderAsync();
            return await Rows(r);
        }

        public async Task<List<PlayerLeaderboardEntry>> OwnRowAsync(string board, string player)
        {
            await using var c = await _source.OpenConnectionAsync();
            // Repeatable read gives both queries one snapshot; at the default level each statement
            // would take a new one.
            await using var tx = await c.BeginTransactionAsync(System.Data.IsolationLevel.RepeatableRead);
            long v, s;
            await using (var key = new NpgsqlCommand(OwnKeySql, c, tx))
            {
                key.Parameters.AddWithValue("p", player);
                key.Parameters.AddWithValue("n", board);
                // This reader must be closed before the next command, since a connection runs one
                // at a time; the enclosing block sees to that.
                await using var r = await key.ExecuteReaderAsync();
                await r.ReadAsync();
                (v, s) = (r.GetInt64(0), r.GetInt64(1));
            }
            await using var row = new NpgsqlCommand(OwnRowSql, c, tx);
            row.Parameters.AddWithValue("n", board);
            row.Parameters.AddWithValue("v", v);
            row.Parameters.AddWithValue("s", s);
            List<PlayerLeaderboardEntry> rows;
            // Reads every row and closes the reader first, because the commit needs the connection
            // free.
            await using (var r = await row.ExecuteReaderAsync()) rows = await Rows(r);
            await tx.CommitAsync();
            return rows;
        }
    }
}
