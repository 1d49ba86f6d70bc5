/*
 * Runs each read in a transaction on a connection taken from a bag of idle ones, opening a new one
 * when the bag is empty. CachedTx wraps such a connection for these reads and for the writer
 * thread alike, keeping one command per statement text. Whoever runs work on it sets Transaction
 * first and clears it afterwards, and one instance serves one operation at a time.
 */
using System.Collections.Concurrent;
using System.Data.Common;
using System.Diagnostics;
using System.Runtime.CompilerServices;
using Microsoft.Data.Sqlite;

namespace Pileup.Server.Storage;

// Reads, each on a kept connection of its own in a deferred transaction, beside the writer.
public sealed partial class SqliteBackendStore
{
    private const int KeptReaders = 64;
    private readonly ConcurrentBag<CachedTx> _readers = new();

    protected override async Task<T> ReadAsync<T>(Func<SqlTx, ValueTask<T>> work, CancellationToken ct, [CallerMemberName] string operation = "")
    {
        long started = Stopwatch.GetTimestamp();
        // Stays Failed for whatever exception has no catch of its own below, a cancelled open
        // included.
        string outcome = ServerMetrics.Failed;
        CachedTx? reader = null;
        bool keep = true;
        try
        {
            if (!_readers.TryTake(out reader))
            {
                var connection = new SqliteConnection(_connectionString);
                await connection.OpenAsync(ct);
                reader = new CachedTx(connection, this);
            }
            // Deferred takes no lock until the first statement; from that read on, the work sees
            // one WAL snapshot while the writer goes on committing.
            using var tx = reader.Connection.BeginTransaction(deferred: true);
            reader.Transaction = tx;
            var result = await work(reader);
            tx.Commit();
            outcome = ServerMetrics.Ok;
            return result;
        }
        catch (SqliteException)
        {
            // A connection that raised a database error is disposed, while one whose work was
            // merely refused goes back to the bag.
            keep = false;
            throw;
        }
        catch (BackendException)
        {
            outcome = ServerMetrics.Refused;
            throw;
        }
        finally
        {
            Metrics.Store(MetricsName, operation, outcome, started);
            if (reader is not null)
            {
                // The using above has already ended the transaction here, so the next taker gets
                // an idle connection.
                reader.Transaction = null;
                reader.RankChanges.Clear();
                // The limit is on idle connections, not on parallel reads: with 64 in the bag, a
                // further reader is disposed when it finishes.
                if (keep && _readers.Count < KeptReaders) _readers.Add(reader);
                else reader.Dispose();
            }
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
            // The command outlives its transaction, so it must be pointed at the current one on
            // each use.
            cmd.Transaction = Transaction;
            // With an unchanged argument count Bind sets values by position, so callers of one
            // statement text must keep the same argument order.
            Bind(cmd, args);
            return cmd;
        }

        /// <summary>
        /// Disposing here, as the base does, would break the command still held in the dictionary.
        /// </summary>
        protected override void Release(DbCommand cmd) { }

        public void Run(string sql)
        {
            var cmd = Command(sql, Array.Empty<(string, object?)>());
            cmd.ExecuteNonQuery();
        }

        /// <summary>
        /// A request undone alone leaves a gap in the numbers, which is harmless because only their
        /// order counts.
        /// </summary>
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
}
