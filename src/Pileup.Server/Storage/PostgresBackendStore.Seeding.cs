/*
 * Bulk-loads generated players for seeding and shuts the store down. Seeding reserves a block of
 * reached_seq numbers, drops the rank index, copies the players, then copies the four tables that
 * hang off them, and finally restores the index, the planner statistics and the shared ranks. Each
 * step commits by itself on its own pooled connection, so the order of the steps, not a
 * transaction, keeps the foreign keys satisfied.
 */
using Npgsql;
using NpgsqlTypes;
using Pileup.Protocol;

namespace Pileup.Server.Storage;

public sealed partial class PostgresBackendStore
{
    /// <summary>
    /// Expects no earlier seed rows: the device identities depend only on the index, and (kind,
    /// identity) is a primary key, so a repeat would fail on duplicates.
    /// </summary>
    internal override async Task SeedPlayersAsync(int count, Func<int, int> lifetimeCash, CancellationToken ct)
    {
        long now = NowSeconds();
        long firstSeq;
        // Moves the sequence past the whole block in one statement and returns the block's first
        // number. With count 3 and nextval giving 11, setval stores and returns 17, and
        // subtracting 6 gives 11; the rows then use 11 to 16.
        await using (var cmd = _source.CreateCommand("SELECT setval('reached_seq', nextval('reached_seq') + @n) - @n;"))
        {
            cmd.Parameters.AddWithValue("n", 2L * count);
            firstSeq = (long)(await cmd.ExecuteScalarAsync(ct))!;
        }
        // Evaluated once per player, before any copying, so the cash row and the level row derive
        // from the same number.
        var cash = new int[count];
        for (int i = 0; i < count; i++) cash[i] = lifetimeCash(i);
        string Text(int i) => i.ToString(System.Globalization.CultureInfo.InvariantCulture);

        async Task Copy(string sql, Func<NpgsqlBinaryImporter, int, Task> row)
        {
            // A COPY occupies its connection until it ends, so copies running side by side each
            // need their own.
            await using var c = await _source.OpenConnectionAsync(ct);
            await using var w = await c.BeginBinaryImportAsync(sql, ct);
            for (int i = 0; i < count; i++) await row(w, i);
            // Without this call, disposing the importer cancels the COPY and none of its rows are
            // kept.
            await w.CompleteAsync(ct);
        }
        async Task Exec(string sql)
        {
            await using var cmd = _source.CreateCommand(sql);
            // In seconds; building the index over a large seed can outlast the default limit.
            cmd.CommandTimeout = 600;
            await cmd.ExecuteNonQueryAsync(ct);
        }

        // The rank index is built once after the rows are in; the tables that refer to players load side by side.
        await Exec("DROP INDEX ix_statistics_rank;");
        // Must finish before the other copies start, since their player_id columns refer to these
        // rows. The omitted name_key stays null, which its UNIQUE constraint allows repeatedly.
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
            // The starting cash is on the ledger too, so that its sum is the balance for every player.
            Copy("COPY balance_ledger(player_id, currency, amount, kind, balance_after, at_utc, instance) FROM STDIN (FORMAT BINARY)", async (w, i) =>
            {
                await w.StartRowAsync(ct);
                await w.WriteAsync(SeedId(i), NpgsqlDbType.Text, ct);
                await w.WriteAsync(BackendNames.Cash, NpgsqlDbType.Text, ct);
                await w.WriteAsync(1000L, NpgsqlDbType.Bigint, ct);
                await w.WriteAsync("seed", NpgsqlDbType.Text, ct);
                await w.WriteAsync(1000L, NpgsqlDbType.Bigint, ct);
                await w.WriteAsync(now, NpgsqlDbType.Bigint, ct);
                await w.WriteAsync(InstanceName, NpgsqlDbType.Text, ct);
            }),
            Copy("COPY statistics(player_id, name, value, reached_seq) FROM STDIN (FORMAT BINARY)", async (w, i) =>
            {
                await w.StartRowAsync(ct);
                await w.WriteAsync(SeedId(i), NpgsqlDbType.Text, ct);
                await w.WriteAsync(BackendNames.TotalCashCollected, NpgsqlDbType.Text, ct);
                await w.WriteAsync((long)cash[i], NpgsqlDbType.Bigint, ct);
                // Cash takes the even offsets and level the odd ones: from 11, player 2 gets 15
                // and 16. Players with equal values therefore rank in index order.
                await w.WriteAsync(firstSeq + 2L * i, NpgsqlDbType.Bigint, ct);
                await w.StartRowAsync(ct);
                await w.WriteAsync(SeedId(i), NpgsqlDbType.Text, ct);
                await w.WriteAsync(BackendNames.Level, NpgsqlDbType.Text, ct);
                await w.WriteAsync((long)LevelFormula.FromLifetimeCash(cash[i]), NpgsqlDbType.Bigint, ct);
                await w.WriteAsync(firstSeq + 2L * i + 1, NpgsqlDbType.Bigint, ct);
            }));
        // Must match the definition in SchemaV1, because this replaces the index that the schema
        // created.
        await Exec("CREATE INDEX ix_statistics_rank ON statistics(name, value DESC, reached_seq ASC);");
        await Exec("ANALYZE;");
        // Rows written straight to the table bypass the write-through: bring the shared ranks up to date.
        if (_ranks is not null) await _ranks.RebuildAndWaitAsync(ct);
    }

    public override async ValueTask DisposeAsync()
    {
        // The ranks were built over _source, so they are disposed while it is still open.
        if (_ranks is not null) await _ranks.DisposeAsync();
        await _source.DisposeAsync();
    }
}
