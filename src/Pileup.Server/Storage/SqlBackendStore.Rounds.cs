using System.Security.Cryptography;
using Pileup.Protocol;

namespace Pileup.Server.Storage;

/// <summary>A round to open, as the endpoint checked and bounded it; times in milliseconds of the Unix epoch.</summary>
/// <param name="Late">Opened after it was played: <paramref name="StartedMs"/> and <paramref name="EndedMs"/> are the
/// device's readings, and must follow the player's previous round.</param>
public sealed record RoundOpening(string Street, int Seed, string? CarId, int DamageLevel, string? Day, long Bound,
    bool Late, long StartedMs, long EndedMs);

/// <summary>What the play rules read of a player: cash paid by rounds, spent on perks, and the times they count from.</summary>
public sealed record RulesState(long RoundCash, long Spent, long? LastPaidMs, long? DailyLastMs, int? DailyLastDay,
    long? PauseMs, long? OfflinePaidMs, long CreatedMs);

public abstract partial class SqlBackendStore
{
    /// <summary>The tables of the play rules: the rounds opened, and per player what the rules count from.</summary>
    protected const string RulesSchema = """
        CREATE TABLE IF NOT EXISTS rounds (
            round_id      TEXT PRIMARY KEY,
            player_id     TEXT NOT NULL REFERENCES players(player_id),
            street        TEXT NOT NULL,
            seed          BIGINT NOT NULL,
            car_id        TEXT,
            damage_level  BIGINT NOT NULL,
            day           TEXT,
            opened_ms     BIGINT NOT NULL,
            payable_ms    BIGINT NOT NULL,
            late          BIGINT NOT NULL,
            bound         BIGINT NOT NULL,
            paid          BIGINT NOT NULL DEFAULT 0,
            payout        BIGINT
        );
        CREATE INDEX IF NOT EXISTS ix_rounds_player ON rounds(player_id, paid);
        CREATE TABLE IF NOT EXISTS player_rules (
            player_id        TEXT PRIMARY KEY REFERENCES players(player_id),
            round_cash       BIGINT NOT NULL DEFAULT 0,
            spent            BIGINT NOT NULL DEFAULT 0,
            last_paid_ms     BIGINT,
            last_end_ms      BIGINT,
            daily_last_ms    BIGINT,
            daily_last_day   BIGINT,
            pause_ms         BIGINT,
            offline_paid_ms  BIGINT,
            ads_until_ms     BIGINT
        );
        """;

    protected long NowMs() => Time.GetUtcNow().ToUnixTimeMilliseconds();

    private static ValueTask<int> EnsureRulesRowAsync(SqlTx tx, string playerId) =>
        tx.ExecAsync("INSERT INTO player_rules(player_id) VALUES (@p) ON CONFLICT (player_id) DO NOTHING;", ("@p", playerId));

    private async ValueTask<RulesState> ReadRulesAsync(SqlTx tx, string playerId)
    {
        long createdMs = (await tx.LongAsync("SELECT created_utc FROM players WHERE player_id = @p;", ("@p", playerId))
            ?? throw BackendException.NotFound(ErrorCodes.AccountNotFound, "the account no longer exists")) * 1000;
        await using var r = await tx.QueryAsync("""
            SELECT round_cash, spent, last_paid_ms, daily_last_ms, daily_last_day, pause_ms, offline_paid_ms
            FROM player_rules WHERE player_id = @p;
            """, ("@p", playerId));
        if (!await r.ReadAsync()) return new RulesState(0, 0, null, null, null, null, null, createdMs);
        long? N(int i) => r.IsDBNull(i) ? null : r.GetInt64(i);
        return new RulesState(r.GetInt64(0), r.GetInt64(1), N(2), N(3), N(4) is long d ? (int)d : null, N(5), N(6), createdMs);
    }

    public Task<RulesState> GetRulesStateAsync(string playerId, CancellationToken ct) => ReadAsync(tx => ReadRulesAsync(tx, playerId), ct);

    public Task<OpenRoundResult> OpenRoundAsync(string playerId, RoundOpening opening, long minRoundMs, Idempotency? idempotency, CancellationToken ct) =>
        IdempotentWriteAsync(playerId, idempotency, async tx =>
        {
            var rules = await ReadRulesAsync(tx, playerId);
            long now = NowMs();
            long opened = now, payable = now + minRoundMs;
            if (opening.Late)
            {
                // A round played without the backend: it must lie after the account's creation and after the end of
                // the player's previous round, so that late rounds cannot be packed tighter than real time.
                long? lastEnd = await tx.LongAsync("SELECT last_end_ms FROM player_rules WHERE player_id = @p;", ("@p", playerId));
                long floor = Math.Max(rules.CreatedMs, lastEnd ?? 0);
                if (opening.StartedMs < floor)
                    throw BackendException.BadRequest(ErrorCodes.ImplausibleTime,
                        $"the round's start ({DateTimeOffset.FromUnixTimeMilliseconds(opening.StartedMs):O}) lies before the player's previous round ended or the account was made");
                if (opening.EndedMs - opening.StartedMs < minRoundMs)
                    throw BackendException.BadRequest(ErrorCodes.RoundTooShort, "a round lasts at least " + (minRoundMs / 1000.0).ToString("0.##", System.Globalization.CultureInfo.InvariantCulture) + " s");
                opened = opening.StartedMs;
                payable = opening.EndedMs;
            }
            string roundId = Convert.ToHexString(RandomNumberGenerator.GetBytes(12));
            await EnsureRulesRowAsync(tx, playerId);
            await tx.ExecAsync("""
                INSERT INTO rounds(round_id, player_id, street, seed, car_id, damage_level, day, opened_ms, payable_ms, late, bound)
                VALUES (@r, @p, @s, @seed, @car, @dmg, @day, @o, @pay, @late, @b);
                """, ("@r", roundId), ("@p", playerId), ("@s", opening.Street), ("@seed", (long)opening.Seed), ("@car", opening.CarId),
                ("@dmg", (long)opening.DamageLevel), ("@day", opening.Day), ("@o", opened), ("@pay", payable),
                ("@late", opening.Late ? 1L : 0L), ("@b", opening.Bound));
            if (opening.Late)
                await tx.ExecAsync("UPDATE player_rules SET last_end_ms = @e WHERE player_id = @p;", ("@e", opening.EndedMs), ("@p", playerId));
            return new OpenRoundResult
            {
                RoundId = roundId,
                OpenedUtc = DateTimeOffset.FromUnixTimeMilliseconds(opened),
                PayableUtc = DateTimeOffset.FromUnixTimeMilliseconds(payable),
                MaxPayout = (int)Math.Min(int.MaxValue, opening.Bound),
            };
        },
        r => new StoredResult(r.OpenedUtc.ToUnixTimeMilliseconds(), r.RoundId, r.PayableUtc.ToUnixTimeMilliseconds()),
        kept => new OpenRoundResult
        {
            RoundId = kept.Text,
            OpenedUtc = DateTimeOffset.FromUnixTimeMilliseconds(kept.Number ?? 0),
            PayableUtc = DateTimeOffset.FromUnixTimeMilliseconds(kept.Extra ?? 0),
            MaxPayout = (int)Math.Min(int.MaxValue, opening.Bound),
        },
        null, ct);

    /// <summary>
    /// Pays a round once: no sooner than it became payable and, for a round opened online, than
    /// <paramref name="minRoundMs"/> after the player's previous payment (rounds do not overlap), and at most its bound.
    /// The payout raises "Total Cash Collected" (and "Level") in the same transaction: that statistic is the backend's own.
    /// </summary>
    public Task<ModifyUserVirtualCurrencyResult> CreditRoundAsync(string playerId, string roundId, int amount, long minRoundMs,
        Idempotency? idempotency, IReadOnlyCollection<string>? pendingKeys, LedgerNote note, CancellationToken ct) =>
        CreditAsync(playerId, amount, idempotency, pendingKeys, note, async tx =>
        {
            long now = NowMs();
            long bound, payable, paid, late;
            await using (var r = await tx.QueryAsync("SELECT bound, payable_ms, paid, late FROM rounds WHERE round_id = @r AND player_id = @p;",
                ("@r", roundId), ("@p", playerId)))
            {
                if (!await r.ReadAsync()) throw BackendException.NotFound(ErrorCodes.RoundNotFound, $"no round {roundId} of this player");
                (bound, payable, paid, late) = (r.GetInt64(0), r.GetInt64(1), r.GetInt64(2), r.GetInt64(3));
            }
            if (paid != 0) throw BackendException.Conflict(ErrorCodes.RoundAlreadyPaid, $"round {roundId} is paid already");
            if (now < payable)
                throw BackendException.BadRequest(ErrorCodes.RoundTooShort, $"round {roundId} cannot be paid for another {payable - now} ms");
            var rules = await ReadRulesAsync(tx, playerId);
            if (late == 0 && rules.LastPaidMs is long last && now < last + minRoundMs)
                throw BackendException.BadRequest(ErrorCodes.RoundTooShort, $"the player's previous round was paid {now - last} ms ago");
            if (amount > bound)
                throw BackendException.BadRequest(ErrorCodes.ImplausibleAmount, $"round {roundId} can pay at most {bound}, not {amount}");
            await EnsureRulesRowAsync(tx, playerId);
            await tx.ExecAsync("UPDATE rounds SET paid = 1, payout = @a WHERE round_id = @r;", ("@a", (long)amount), ("@r", roundId));
            // A round ends no sooner than it became payable: a late round must start after that. Its payment may come
            // much later (the backend was away when it ended, and the rounds played meanwhile are opened late with
            // their own readings), so the payment's time is not taken as the round's end.
            await tx.ExecAsync("""
                UPDATE player_rules SET round_cash = round_cash + @a, last_paid_ms = @now,
                    last_end_ms = CASE WHEN last_end_ms IS NULL OR last_end_ms < @end THEN @end ELSE last_end_ms END
                WHERE player_id = @p;
                """, ("@a", (long)amount), ("@now", now), ("@end", payable), ("@p", playerId));
            var current = await ReadStatisticAsync(tx, playerId, BackendNames.TotalCashCollected);
            long next = Math.Min(int.MaxValue, (current?.Value ?? 0) + amount);
            await WriteStatisticAsync(tx, playerId, BackendNames.TotalCashCollected, next, current);
            await WriteStatisticAsync(tx, playerId, BackendNames.Level, LevelFormula.FromLifetimeCash((int)next),
                await ReadStatisticAsync(tx, playerId, BackendNames.Level));
        }, ct);

    /// <summary>
    /// Pays the daily reward: once a day (<paramref name="minGapMs"/> after the last one), for a cycle day the
    /// player can have reached by now, at most the table's amount (twice it with the ad double).
    /// </summary>
    public Task<ModifyUserVirtualCurrencyResult> CreditDailyRewardAsync(string playerId, int amount, int day, bool doubled, long minGapMs,
        Idempotency? idempotency, IReadOnlyCollection<string>? pendingKeys, LedgerNote note, CancellationToken ct) =>
        CreditAsync(playerId, amount, idempotency, pendingKeys, note, async tx =>
        {
            long now = NowMs();
            var rules = await ReadRulesAsync(tx, playerId);
            if (day < 1 || day > DailyRewardTable.Days)
                throw BackendException.BadRequest(ErrorCodes.RewardNotDue, $"day {day} is not a day of the {DailyRewardTable.Days}-day cycle");
            if (rules.DailyLastMs is long last && now - last < minGapMs)
                throw BackendException.Conflict(ErrorCodes.RewardNotDue, "today's daily reward is paid already");
            // The device moves one day on per new day, whether or not that day was claimed, from the last claim (or
            // the account's first day); day 1 is always within reach, since the cycle starts again after day 15.
            long since = rules.DailyLastMs ?? rules.CreatedMs;
            int reach = (int)Math.Min(DailyRewardTable.Days, (rules.DailyLastDay ?? 0) + Math.Max(0, now - since) / 86_400_000L + 1);
            if (day != 1 && day > reach)
                throw BackendException.BadRequest(ErrorCodes.RewardNotDue, $"day {day} of the cycle is not reached yet (at most day {reach})");
            long most = (long)DailyRewardTable.DayAmounts[day - 1] * (doubled ? 2 : 1);
            if (amount > most)
                throw BackendException.BadRequest(ErrorCodes.ImplausibleAmount, $"day {day} pays at most {most}, not {amount}");
            await EnsureRulesRowAsync(tx, playerId);
            await tx.ExecAsync("UPDATE player_rules SET daily_last_ms = @now, daily_last_day = @d WHERE player_id = @p;",
                ("@now", now), ("@d", (long)day), ("@p", playerId));
        }, ct);

    /// <summary>
    /// Pays the offline reward: once per pause the backend saw, at most the perk's rate times the minutes since that
    /// pause, and at most its cap; <paramref name="level"/> is the offline level the player's perk spends pay for.
    /// </summary>
    public Task<ModifyUserVirtualCurrencyResult> CreditOfflineRewardAsync(string playerId, int amount, Func<RulesState, int> level,
        Idempotency? idempotency, IReadOnlyCollection<string>? pendingKeys, LedgerNote note, CancellationToken ct) =>
        CreditAsync(playerId, amount, idempotency, pendingKeys, note, async tx =>
        {
            long now = NowMs();
            var rules = await ReadRulesAsync(tx, playerId);
            if (rules.PauseMs is not long pause || rules.OfflinePaidMs is long paidAt && paidAt >= pause)
                throw BackendException.Conflict(ErrorCodes.RewardNotDue, "no pause since the last offline reward");
            int lvl = level(rules);
            long minutes = Math.Max(0, (now - pause) / 60_000L);
            long most = Math.Min(Protocol.Rules.PerkRules.OfflineLimit(lvl), (long)(Protocol.Rules.PerkRules.OfflineEffect(lvl) * minutes));
            if (amount > most)
                throw BackendException.BadRequest(ErrorCodes.ImplausibleAmount, $"{minutes} minutes away at offline level {lvl} pay at most {most}, not {amount}");
            await tx.ExecAsync("UPDATE player_rules SET offline_paid_ms = @now WHERE player_id = @p;", ("@now", now), ("@p", playerId));
        }, ct);

    public Task NotePauseAsync(string playerId, CancellationToken ct) =>
        WriteAsync(playerId, async tx =>
        {
            await EnsureRulesRowAsync(tx, playerId);
            await tx.ExecAsync("UPDATE player_rules SET pause_ms = @now WHERE player_id = @p;", ("@now", NowMs()), ("@p", playerId));
            return true;
        }, ct);

    /// <summary>A daily round as the daily board needs it: its day and what it paid (null while unpaid); null when there is no such round.</summary>
    private static async ValueTask<(string? Day, long? Payout)?> ReadRoundAsync(SqlTx tx, string playerId, string roundId)
    {
        await using var r = await tx.QueryAsync("SELECT day, paid, payout FROM rounds WHERE round_id = @r AND player_id = @p;",
            ("@r", roundId), ("@p", playerId));
        if (!await r.ReadAsync()) return null;
        return (r.IsDBNull(0) ? null : r.GetString(0), r.GetInt64(1) != 0 && !r.IsDBNull(2) ? r.GetInt64(2) : null);
    }

    // A credit with its own check, written like ChangeBalanceAsync: idempotent, answered with the balance as it is now.
    private Task<ModifyUserVirtualCurrencyResult> CreditAsync(string playerId, int amount, Idempotency? idempotency,
        IReadOnlyCollection<string>? pendingKeys, LedgerNote note, Func<SqlTx, ValueTask> check, CancellationToken ct) =>
        IdempotentWriteAsync(playerId, idempotency, async tx =>
        {
            await check(tx);
            long balance = await ReadBalanceAsync(tx, playerId, BackendNames.Cash);
            long next = balance + amount;
            if (next > int.MaxValue)
                throw BackendException.BadRequest(ErrorCodes.BalanceOverflow, $"balance of {BackendNames.Cash} would exceed {int.MaxValue}");
            await WriteBalanceAsync(tx, playerId, BackendNames.Cash, next, amount, note, idempotency?.Key);
            return new ModifyUserVirtualCurrencyResult { PlayerId = playerId, VirtualCurrency = BackendNames.Cash, BalanceChange = amount, Balance = (int)next };
        },
        _ => default,
        _ => new ModifyUserVirtualCurrencyResult { PlayerId = playerId, VirtualCurrency = BackendNames.Cash, BalanceChange = amount },
        async (tx, result) =>
        {
            var (balance, version) = await ReadBalanceAndVersionAsync(tx, playerId, BackendNames.Cash);
            result.Balance = checked((int)balance);
            result.BalanceVersion = version;
            result.AppliedKeys = pendingKeys is null ? null : await AppliedKeysAsync(tx, playerId, pendingKeys);
            return result;
        },
        ct);
}
