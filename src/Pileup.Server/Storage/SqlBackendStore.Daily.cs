/*
 * Keeps each player's best cash per day in daily_rounds and reads that day's board from it. A
 * submission passes its checks first, then replaces the stored row only when it beats it, taking a
 * new reached_seq. The board runs from highest best to lowest, with the lower reached_seq ahead on
 * equal cash. GetDailyEntryAsync counts the rows ahead of a player and hands that count to
 * ReadDailyAsync as an offset, so the condition of the one and the ORDER BY of the other must
 * describe the same order.
 */
using Pileup.Protocol;

namespace Pileup.Server.Storage;

public abstract partial class SqlBackendStore
{
    /// <summary>
    /// The last two lambdas pack the result into a StoredResult and rebuild it from one: Best
    /// travels as the number, Day as the text and Improved as 1 or 0. A field added to the result
    /// has to go through both, or a rebuilt answer will lack it.
    /// </summary>
    public Task<SubmitDailyRoundResult> SubmitDailyRoundAsync(string playerId, string day, int cash, string? roundId, Idempotency? idempotency,
        SubmittedRecord? record, CancellationToken ct) =>
        IdempotentWriteAsync(playerId, idempotency, async tx =>
        {
            if (await tx.StringAsync("SELECT player_id FROM players WHERE player_id = @p;", ("@p", playerId)) is null)
                throw BackendException.NotFound(ErrorCodes.AccountNotFound, "the account no longer exists");
            if (roundId is not null)
            {
                if (await ReadRoundAsync(tx, playerId, roundId) is not { } round)
                    throw BackendException.NotFound(ErrorCodes.RoundNotFound, $"no round {roundId} of this player");
                if (round.Day != day)
                    throw BackendException.BadRequest(ErrorCodes.InvalidDay, $"round {roundId} was not driven on the daily street of {day}");
                // Payout is null until the round is paid, and without it there is no limit to hold
                // the cash against.
                if (round.Payout is not long payout)
                    throw BackendException.Conflict(ErrorCodes.RoundNotFound, $"round {roundId} is not paid yet");
                // The payout is an upper limit, not an exact match: for a payout of 800, a cash of
                // 500 passes and 900 is refused.
                if (cash > payout)
                    throw BackendException.BadRequest(ErrorCodes.ImplausibleAmount, $"round {roundId} paid {payout}, not {cash}");
            }
            long? best = await tx.LongAsync("SELECT best FROM daily_rounds WHERE player_id = @p AND day = @d;", ("@p", playerId), ("@d", day));
            // A first entry counts even with 0 cash. An equal amount does not: 500 after 500
            // leaves the row and its reached_seq alone, so the player keeps their place among
            // ties.
            bool improved = best is null || cash > best.Value;
            if (improved)
                await tx.ExecAsync("""
                    INSERT INTO daily_rounds(player_id, day, best, reached_seq) VALUES (@p, @d, @b, @s)
                    ON CONFLICT (player_id, day) DO UPDATE SET best = excluded.best, reached_seq = excluded.reached_seq;
                    """, ("@p", playerId), ("@d", day), ("@b", (long)cash), ("@s", await tx.NextSeqAsync()));
            // Kept only with an improvement, in the same transaction, so a record sent with a
            // lower score does not take the place of the one behind the best.
            if (improved && record is not null)
                await KeepRecordAsync(tx, playerId, DailyBoard, day, cash, record.Bytes, record.Platform);
            // When nothing improved, best cannot be null, because a missing row always counts as
            // an improvement. The checked cast throws on a value beyond int instead of wrapping.
            return new SubmitDailyRoundResult { Day = day, Best = improved ? cash : checked((int)best!.Value), Improved = improved };
        },
        r => new StoredResult(r.Best, r.Day, r.Improved ? 1 : 0),
        kept => new SubmitDailyRoundResult { Day = kept.Text ?? day, Best = checked((int)(kept.Number ?? 0)), Improved = kept.Extra == 1 },
        null, ct, nameof(SubmitDailyRoundAsync));

    public Task<List<PlayerLeaderboardEntry>> GetDailyLeaderboardAsync(string day, int count, CancellationToken ct) =>
        ReadAsync(tx => ReadDailyAsync(tx, day, 0, count), ct);

    public Task<PlayerLeaderboardEntry?> GetDailyEntryAsync(string day, string playerId, CancellationToken ct) =>
        ReadAsync<PlayerLeaderboardEntry?>(async tx =>
        {
            long best, seq;
            // The block disposes the reader before the next query runs on the same transaction.
            await using (var r = await tx.QueryAsync("SELECT best, reached_seq FROM daily_rounds WHERE player_id = @p AND day = @d;", ("@p", playerId), ("@d", day)))
            {
                if (!await r.ReadAsync()) return null;
                best = r.GetInt64(0);
                seq = r.GetInt64(1);
            }
            // The count of rows ahead is the zero-based place. With 900, 700 (seq 4) and 700 (seq
            // 9), the last has two rows ahead and gets 2.
            long rank = await tx.LongAsync("""
                SELECT COUNT(*) FROM daily_rounds
                WHERE day = @d AND (best > @b OR (best = @b AND reached_seq < @s));
                """, ("@d", day), ("@b", best), ("@s", seq)) ?? 0;
            var rows = await ReadDailyAsync(tx, day, rank, 1);
            return rows.Count > 0 ? rows[0] : null;
        }, ct);

    /// <summary>
    /// startPosition is zero-based and serves both as the SQL offset and as the Position of the
    /// first row returned.
    /// </summary>
    private static async ValueTask<List<PlayerLeaderboardEntry>> ReadDailyAsync(SqlTx tx, string day, long startPosition, int count)
    {
        // The cap of 100 limits only the memory reserved up front; a larger count still returns
        // all its rows.
        var list = new List<PlayerLeaderboardEntry>(Math.Min(count, 100));
        // The left join keeps entries that have no round record; their status is null and goes to
        // ShownVerification as such.
        await using var r = await tx.QueryAsync("""
            SELECT d.player_id, p.display_name, d.best, rr.status
            FROM daily_rounds d JOIN players p ON p.player_id = d.player_id
            LEFT JOIN round_records rr ON rr.board = @board AND rr.day = d.day AND rr.player_id = d.player_id
            WHERE d.day = @d
            ORDER BY d.best DESC, d.reached_seq ASC
            LIMIT @k OFFSET @o;
            """, ("@d", day), ("@k", (long)count), ("@o", startPosition), ("@board", DailyBoard));
        long position = startPosition;
        while (await r.ReadAsync())
            list.Add(new PlayerLeaderboardEntry
            {
                Position = checked((int)position++),
                PlayerId = r.GetString(0),
                DisplayName = r.IsDBNull(1) ? null : r.GetString(1),
                StatValue = checked((int)r.GetInt64(2)),
                Verification = ShownVerification(r.IsDBNull(3) ? null : r.GetString(3)),
            });
        return list;
    }
}
