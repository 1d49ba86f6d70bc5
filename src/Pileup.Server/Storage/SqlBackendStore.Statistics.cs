/*
 * Applies a player's batch of statistic changes and stores their key/value user data, each call as
 * one write transaction. A batch goes through IdempotentWriteAsync, so a retry under a key already
 * applied skips the work and adds nothing twice. Within it, a derived change is only checked
 * against the player's rounds, while the others may be paced against the player's ad clock before
 * they are written. A submitted record is looked at last, since its place depends on the
 * statistics the batch leaves behind.
 */
using Pileup.Protocol;

namespace Pileup.Server.Storage;

public abstract partial class SqlBackendStore
{
    public Task ApplyStatisticsAsync(string playerId, IReadOnlyList<StatisticChange> changes, Idempotency? idempotency, CancellationToken ct) =>
        ApplyStatisticsAsync(playerId, changes, idempotency, null, ct);

    public Task ApplyStatisticsAsync(string playerId, IReadOnlyList<StatisticChange> changes, Idempotency? idempotency, SubmittedRecord? record, CancellationToken ct) =>
        IdempotentWriteAsync(playerId, idempotency, async tx =>
        {
            // Changes run in list order, and each reads what earlier ones wrote in this
            // transaction; a throw on any of them undoes the whole batch.
            foreach (var change in changes)
            {
                if (change.Rule == StatisticRule.Derived)
                {
                    // The claim is checked but not stored: CreditRoundAsync raises this total when
                    // a round is paid, so adding it here would count the same cash twice.
                    await CheckClaimedCashAsync(tx, playerId, change);
                    continue;
                }
                var current = await ReadStatisticAsync(tx, playerId, change.Name);
                if (change.PaceMs > 0)
                    await PaceAsync(tx, playerId, change, current?.Value ?? 0);
                // A missing row counts as 0. With 40 stored, a sent 25 leaves 40 under Highest and
                // makes 65 under the default arm, where the sent value is an increment.
                long next = change.Rule switch
                {
                    StatisticRule.Highest => Math.Max(current?.Value ?? 0, change.Value),
                    _ => (current?.Value ?? 0) + change.Value,
                };
                // Must come before the write, because the level formula below takes the total cast
                // to int.
                if (next > int.MaxValue || next < int.MinValue)
                    throw BackendException.BadRequest(ErrorCodes.StatisticOverflow, $"{change.Name} would exceed {int.MaxValue}");
                await WriteStatisticAsync(tx, playerId, change.Name, next, current);
                if (change.Name == BackendNames.TotalCashCollected)
                    await WriteStatisticAsync(tx, playerId, BackendNames.Level, LevelFormula.FromLifetimeCash((int)next),
                        await ReadStatisticAsync(tx, playerId, BackendNames.Level));
            }
            // Only strictly higher totals count as above, so ties don't push a player out. With
            // 100 places, 99 players above keeps the record and 100 does not; the LIMIT ends the
            // count there.
            if (record is not null && await ReadStatisticAsync(tx, playerId, BackendNames.TotalCashCollected) is { } lifetime
                && await tx.LongAsync("SELECT COUNT(*) FROM (SELECT 1 FROM statistics WHERE name = @n AND value > @v LIMIT @k) above;",
                    ("@n", BackendNames.TotalCashCollected), ("@v", lifetime.Value), ("@k", (long)LifetimeRecordPlaces)) < LifetimeRecordPlaces)
                await KeepRecordAsync(tx, playerId, LifetimeBoard, "", checked((int)lifetime.Value), record.Bytes, record.Platform);
            return true;
        },
        _ => default,
        _ => true,
        null,
        ct, nameof(ApplyStatisticsAsync));

    /// <summary>The lifetime board's places whose entries are kept with a record and driven again (the server sets
    /// it from <see cref="Verification.VerifierSettings.LifetimePlaces"/>).</summary>
    public int LifetimeRecordPlaces { get; set; } = 100;

    // A sent "Total Cash Collected" is earnings since the device's last upload: at most what the player's paid
    // rounds and the bounds of their open ones come to.
    private static async ValueTask CheckClaimedCashAsync(SqlTx tx, string playerId, StatisticChange change)
    {
        long paid = await tx.LongAsync("SELECT round_cash FROM player_rules WHERE player_id = @p;", ("@p", playerId)) ?? 0;
        // An open round counts with its full bound, as its payout isn't known yet. With 500 paid
        // and 300 open, a claim of 800 passes and 801 is refused.
        long open = await tx.LongAsync("SELECT COALESCE(SUM(bound), 0) FROM rounds WHERE player_id = @p AND paid = 0;", ("@p", playerId)) ?? 0;
        if (change.Value > paid + open)
            throw BackendException.BadRequest(ErrorCodes.ImplausibleAmount,
                $"\"{change.Name}\" of {change.Value} is more than this player's rounds paid ({paid}) and can pay ({open})");
    }

    // Ads take their length each: the player's ad clock moves on by that for every ad counted and may not pass
    // now. A player who watched nothing for a while has at most a few ads' time in hand, not the whole pause.
    private const int AdsInHand = 10;

    private async ValueTask PaceAsync(SqlTx tx, string playerId, StatisticChange change, long current)
    {
        // The sent value is read as the new total, not as an increment; without growth the clock
        // stays put.
        long growth = change.Value - current;
        if (growth <= 0)
            return;
        long now = NowMs();
        // Stored in seconds, while the clock runs in milliseconds.
        long created = (await tx.LongAsync("SELECT created_utc FROM players WHERE player_id = @p;", ("@p", playerId)) ?? 0) * 1000;
        long until = await tx.LongAsync("SELECT ads_until_ms FROM player_rules WHERE player_id = @p;", ("@p", playerId)) ?? created;
        // With 30,000 ms per ad, a long-idle player starts 300,000 ms back: 10 ads bring the clock
        // exactly to now and pass, 11 are refused.
        long from = Math.Max(Math.Max(until, created), now - AdsInHand * change.PaceMs);
        long next = from + growth * change.PaceMs;
        if (next > now)
            throw BackendException.BadRequest(ErrorCodes.ImplausibleAmount,
                $"\"{change.Name}\" cannot grow by {growth} yet: one ad takes {change.PaceMs / 1000.0:0.#} s");
        // The UPDATE would match nothing without this row, and the time used up would be lost.
        await EnsureRulesRowAsync(tx, playerId);
        await tx.ExecAsync("UPDATE player_rules SET ads_until_ms = @u WHERE player_id = @p;", ("@u", next), ("@p", playerId));
    }

    public Task SetUserDataAsync(string playerId, IReadOnlyDictionary<string, string> values, CancellationToken ct) =>
        WriteAsync(playerId, async tx =>
        {
            // Keys not sent keep their stored values.
            foreach (var (key, value) in values)
                await tx.ExecAsync("""
                    INSERT INTO user_data(player_id, key, value) VALUES (@p, @k, @v)
                    ON CONFLICT (player_id, key) DO UPDATE SET value = excluded.value;
                    """, ("@p", playerId), ("@k", key), ("@v", value));
            return true;
        }, ct);
}
