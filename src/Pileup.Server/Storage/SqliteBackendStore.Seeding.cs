/*
 * Adds generated players, each with an identity, an opening balance, its ledger row and two
 * statistics, as one request to the writer thread. The rows go straight to the writer's
 * connection, so no RankChanges are recorded and the group commit has nothing to move in the
 * in-memory ranks. That is why the ranks are reloaded from the table afterwards, once the awaited
 * write has been committed.
 */
using Microsoft.Data.Sqlite;

namespace Pileup.Server.Storage;

// Bulk seeding of players for load runs, in one write.
public sealed partial class SqliteBackendStore
{
    internal override async Task SeedPlayersAsync(int count, Func<int, int> lifetimeCash, CancellationToken ct)
    {
        // The work runs inside the request's savepoint, so a failure undoes all the rows and
        // brings the dropped index back. Seeding the same database twice fails this way, since the
        // name seed_0 is already taken.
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
                // Parameters are added in the order of names, and the loop below fills them by
                // that position.
                foreach (var n in names) cmd.Parameters.Add(new SqliteParameter { ParameterName = n });
                cmd.Prepare();
                return cmd;
            }
            // Without the index, the inserts need not keep it sorted row by row.
            using (var drop = Prepared("DROP INDEX ix_statistics_rank;")) drop.ExecuteNonQuery();
            using var player = Prepared("INSERT INTO players(player_id, display_name, created_utc) VALUES (@p, @n, @now);", "@p", "@n", "@now");
            using var identity = Prepared("INSERT INTO identities(kind, identity, player_id) VALUES ('android', @id, @p);", "@id", "@p");
            using var balance = Prepared("INSERT INTO balances(player_id, currency, amount) VALUES (@p, 'CA', 1000);", "@p");
            // The starting cash is on the ledger too, so that its sum is the balance for every player.
            using var ledger = Prepared("""
                INSERT INTO balance_ledger(player_id, currency, amount, kind, balance_after, at_utc, instance) VALUES (@p, 'CA', 1000, 'seed', 1000, @now, @inst);
                """, "@p", "@now", "@inst");
            using var stat = Prepared("INSERT INTO statistics(player_id, name, value, reached_seq) VALUES (@p, @name, @v, @s);", "@p", "@name", "@v", "@s");
            // These values are the same for each player, so they are bound once and stay bound
            // through the loop.
            player.Parameters[2].Value = now;
            ledger.Parameters[1].Value = now;
            ledger.Parameters[2].Value = InstanceName;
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
                ledger.Parameters[0].Value = id;
                ledger.ExecuteNonQuery();
                int cash = lifetimeCash(i);
                stat.Parameters[0].Value = id;
                stat.Parameters[1].Value = Protocol.BackendNames.TotalCashCollected;
                stat.Parameters[2].Value = cash;
                // Each player uses two numbers: starting from 0, the first gets 1 for cash and 2
                // for level, the second 3 and 4. Of two players with equal values, the one seeded
                // earlier therefore ranks higher.
                stat.Parameters[3].Value = ++_reachedSeq;
                stat.ExecuteNonQuery();
                // The player id in position 0 is still bound from the row before; only the name,
                // value and number change.
                stat.Parameters[1].Value = Protocol.BackendNames.Level;
                stat.Parameters[2].Value = LevelFormula.FromLifetimeCash(cash);
                stat.Parameters[3].Value = ++_reachedSeq;
                stat.ExecuteNonQuery();
            }
            // Repeats the definition in SchemaV1; the two must stay alike, or a seeded database
            // would end up with a different index.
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
}
