using Pileup.Protocol;

namespace Pileup.Server.Storage;

public abstract partial class SqlBackendStore
{
    public Task<List<PlayerLeaderboardEntry>> GetLeaderboardAsync(string statisticName, int startPosition, int count, CancellationToken ct) =>
        ReadAsync(async tx =>
        {
            if (startPosition == 0) return await ReadFromAsync(tx, statisticName, null, 0, count);
            // Jump straight to the key at the start position instead of counting past the entries before it.
            var first = await KeyAtAsync(tx, statisticName, startPosition);
            return first is { } key ? await ReadFromAsync(tx, statisticName, key, startPosition, count) : new List<PlayerLeaderboardEntry>();
        }, ct);

    public Task<List<PlayerLeaderboardEntry>> GetLeaderboardAroundAsync(string statisticName, string playerId, int count, CancellationToken ct) =>
        ReadAsync(async tx =>
        {
            if (await ReadStatisticAsync(tx, playerId, statisticName) is not { } own)
                return new List<PlayerLeaderboardEntry>();
            long rank = await RankOfAsync(tx, statisticName, playerId, own);
            // Centre the window on the player, as far as the top of the board allows.
            int above = (int)Math.Min(rank, (count - 1) / 2);
            var before = await ReadBeforeAsync(tx, statisticName, own, above);
            var rows = new List<PlayerLeaderboardEntry>(count);
            long position = rank - before.Count;
            for (int i = before.Count - 1; i >= 0; i--)
            {
                before[i].Position = (int)position++;
                rows.Add(before[i]);
            }
            rows.AddRange(await ReadFromAsync(tx, statisticName, own, rank, count - rows.Count));
            return rows;
        }, ct);

    // The lifetime cash board shows where the record behind each entry stands; the other boards take no records.
    private const string BoardColumns = "SELECT s.player_id, p.display_name, s.value, s.reached_seq, rr.status FROM statistics s JOIN players p ON p.player_id = s.player_id"
        + " LEFT JOIN round_records rr ON s.name = '" + BackendNames.TotalCashCollected + "' AND rr.board = '" + LifetimeBoard + "' AND rr.day = '' AND rr.player_id = s.player_id";

    /// <summary>Up to <paramref name="count"/> entries from <paramref name="from"/> (inclusive; the top when null) down,
    /// numbered from <paramref name="position"/>. Two index seeks: the rest of the tie, then the lower values.</summary>
    private static async ValueTask<List<PlayerLeaderboardEntry>> ReadFromAsync(SqlTx tx, string name, RankKey? from, long position, int count)
    {
        var rows = new List<PlayerLeaderboardEntry>(Math.Min(count, 100));
        if (count <= 0) return rows;
        if (from is not { } key)
        {
            await ReadRowsAsync(tx, rows, $"{BoardColumns} WHERE s.name = @n ORDER BY s.value DESC, s.reached_seq ASC LIMIT @k;",
                ("@n", name), ("@k", count));
        }
        else
        {
            await ReadRowsAsync(tx, rows, $"{BoardColumns} WHERE s.name = @n AND s.value = @v AND s.reached_seq >= @s ORDER BY s.reached_seq ASC LIMIT @k;",
                ("@n", name), ("@v", key.Value), ("@s", key.Seq), ("@k", count));
            if (rows.Count < count)
                await ReadRowsAsync(tx, rows, $"{BoardColumns} WHERE s.name = @n AND s.value < @v ORDER BY s.value DESC, s.reached_seq ASC LIMIT @k;",
                    ("@n", name), ("@v", key.Value), ("@k", count - rows.Count));
        }
        foreach (var row in rows) row.Position = (int)position++;
        return rows;
    }

    /// <summary>Up to <paramref name="count"/> entries just above <paramref name="key"/>, nearest first.</summary>
    private static async ValueTask<List<PlayerLeaderboardEntry>> ReadBeforeAsync(SqlTx tx, string name, RankKey key, int count)
    {
        var rows = new List<PlayerLeaderboardEntry>(count);
        if (count <= 0) return rows;
        await ReadRowsAsync(tx, rows, $"{BoardColumns} WHERE s.name = @n AND s.value = @v AND s.reached_seq < @s ORDER BY s.reached_seq DESC LIMIT @k;",
            ("@n", name), ("@v", key.Value), ("@s", key.Seq), ("@k", count));
        if (rows.Count < count)
            await ReadRowsAsync(tx, rows, $"{BoardColumns} WHERE s.name = @n AND s.value > @v ORDER BY s.value ASC, s.reached_seq DESC LIMIT @k;",
                ("@n", name), ("@v", key.Value), ("@k", count - rows.Count));
        return rows;
    }

    private static async ValueTask ReadRowsAsync(SqlTx tx, List<PlayerLeaderboardEntry> rows, string sql, params (string, object?)[] args)
    {
        await using var r = await tx.QueryAsync(sql, args);
        while (await r.ReadAsync())
            rows.Add(new PlayerLeaderboardEntry
            {
                PlayerId = r.GetString(0),
                DisplayName = r.IsDBNull(1) ? null : r.GetString(1),
                StatValue = checked((int)r.GetInt64(2)),
                Verification = ShownVerification(r.IsDBNull(4) ? null : r.GetString(4)),
            });
    }

    /// <summary>The rank of a key by counting the entries before it: exact, but linear in the size of the board.</summary>
    protected static async ValueTask<long> CountRankAsync(SqlTx tx, string name, RankKey key) =>
        (await tx.LongAsync("SELECT COUNT(*) FROM statistics WHERE name = @n AND value > @v;", ("@n", name), ("@v", key.Value)) ?? 0)
        + (await tx.LongAsync("SELECT COUNT(*) FROM statistics WHERE name = @n AND value = @v AND reached_seq < @s;", ("@n", name), ("@v", key.Value), ("@s", key.Seq)) ?? 0);

    /// <summary>The key at a position by skipping the entries before it: linear in the position.</summary>
    protected static async ValueTask<RankKey?> OffsetKeyAsync(SqlTx tx, string name, long position)
    {
        await using var r = await tx.QueryAsync("SELECT value, reached_seq FROM statistics WHERE name = @n ORDER BY value DESC, reached_seq ASC LIMIT 1 OFFSET @o;",
            ("@n", name), ("@o", position));
        return await r.ReadAsync() ? new RankKey(r.GetInt64(0), r.GetInt64(1)) : null;
    }
}
