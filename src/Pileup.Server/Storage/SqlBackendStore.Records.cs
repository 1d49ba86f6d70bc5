using Pileup.Protocol;

namespace Pileup.Server.Storage;

/// <summary>A round record taken from the queue by one worker: what it claims and who claimed it.</summary>
public sealed record ClaimedRecord(long Id, string Claim, string PlayerId, string Board, string Day, int Payout, byte[] Record, string Platform);

/// <summary>What the server's own drive of a record came to.</summary>
/// <param name="Status">One of <see cref="EntryVerification"/>'s values other than pending.</param>
/// <param name="DrivenPayout">What the drive paid; null when the record was not driven.</param>
public sealed record RecordOutcome(string Status, int? DrivenPayout, string? Note);

/// <summary>A board entry's record as the watch screen asks for it.</summary>
public sealed record EntryRecord(byte[] Record, string? DisplayName, int Payout, string Verification);

/// <summary>
/// The records behind board entries: one row for each entry (the daily board by day, the lifetime board), replaced
/// when the entry moves up with a new round. The row's status is the verifier's queue: pending rows are claimed by
/// one worker at a time (a claim not finished within <see cref="StaleClaim"/> is taken again), and a refused record
/// takes its entry off the board in the same transaction that marks it.
/// </summary>
public abstract partial class SqlBackendStore
{
    /// <summary>The board name of the lifetime board's records (its day is empty).</summary>
    public const string LifetimeBoard = "lifetime";

    /// <summary>Status of a record a worker has taken and is driving.</summary>
    private const string Driving = "driving";

    private const string HeldRefused = "refused";

    /// <summary>A claim older than this is taken as its worker gone, and the record is driven again.</summary>
    public static readonly TimeSpan StaleClaim = TimeSpan.FromMinutes(5);

    /// <summary>What the claim's read adds so that workers on other connections pass over a row being claimed instead
    /// of waiting for it (nothing where one writer runs at a time).</summary>
    protected virtual string ClaimLock => "";

    /// <summary>The records table in the provider's dialect.</summary>
    protected abstract string RecordsSchema { get; }

    protected const string RecordsColumns = """
            player_id     TEXT NOT NULL,
            board         TEXT NOT NULL,
            day           TEXT NOT NULL,
            payout        BIGINT NOT NULL,
            platform      TEXT NOT NULL,
            status        TEXT NOT NULL,
            submitted_utc BIGINT NOT NULL,
            claim         TEXT,
            claimed_utc   BIGINT,
            driven_payout BIGINT,
            note          TEXT,
            done_utc      BIGINT,
        """;

    public Task InitializeRecordsAsync(CancellationToken ct) =>
        WriteAsync(null, async tx =>
        {
            await tx.ExecAsync(RecordsSchema);
            return true;
        }, ct);

    /// <summary>Keeps <paramref name="record"/> as the one behind the player's entry on <paramref name="board"/>,
    /// pending, in the caller's transaction (so the entry and its record are stored together or not at all).</summary>
    private async ValueTask KeepRecordAsync(SqlTx tx, string playerId, string board, string day, int payout, byte[] record, string platform)
    {
        // A record being driven is replaced too: its worker's answer no longer finds its claim and is dropped.
        await tx.ExecAsync("DELETE FROM round_records WHERE board = @b AND day = @d AND player_id = @p;", ("@b", board), ("@d", day), ("@p", playerId));
        await tx.ExecAsync("""
            INSERT INTO round_records(player_id, board, day, payout, platform, status, submitted_utc, record)
            VALUES (@p, @b, @d, @pay, @plat, @st, @now, @rec);
            """, ("@p", playerId), ("@b", board), ("@d", day), ("@pay", (long)payout), ("@plat", platform), ("@st", EntryVerification.Pending),
            ("@now", NowSeconds()), ("@rec", record));
    }

    /// <summary>Takes the oldest record waiting to be driven (or one whose worker has been gone too long) for
    /// <paramref name="worker"/>; null when none waits. Two workers never hold the same record: the claim is a
    /// conditional update of the row as it was read, and the one that finds it changed tries again.</summary>
    public Task<ClaimedRecord?> ClaimRecordAsync(string worker, CancellationToken ct) =>
        WriteAsync<ClaimedRecord?>(null, async tx =>
        {
            long now = NowSeconds();
            long stale = now - (long)StaleClaim.TotalSeconds;
            long id;
            string status;
            string? oldClaim;
            await using (var r = await tx.QueryAsync($"""
                SELECT id, status, claim FROM round_records
                WHERE status = @pending OR (status = @driving AND claimed_utc < @stale)
                ORDER BY id LIMIT 1{ClaimLock};
                """, ("@pending", EntryVerification.Pending), ("@driving", Driving), ("@stale", stale)))
            {
                if (!await r.ReadAsync()) return null;
                id = r.GetInt64(0);
                status = r.GetString(1);
                oldClaim = r.IsDBNull(2) ? null : r.GetString(2);
            }
            string claim = worker + ":" + Guid.NewGuid().ToString("N");
            int taken = oldClaim is null
                ? await tx.ExecAsync("UPDATE round_records SET status = @driving, claim = @c, claimed_utc = @now WHERE id = @id AND status = @st AND claim IS NULL;",
                    ("@driving", Driving), ("@c", claim), ("@now", now), ("@id", id), ("@st", status))
                : await tx.ExecAsync("UPDATE round_records SET status = @driving, claim = @c, claimed_utc = @now WHERE id = @id AND status = @st AND claim = @old;",
                    ("@driving", Driving), ("@c", claim), ("@now", now), ("@id", id), ("@st", status), ("@old", oldClaim));
            if (taken == 0)
                throw new RetryTransactionException();
            await using (var r = await tx.QueryAsync("SELECT player_id, board, day, payout, record, platform FROM round_records WHERE id = @id;", ("@id", id)))
            {
                await r.ReadAsync();
                return new ClaimedRecord(id, claim, r.GetString(0), r.GetString(1), r.GetString(2), checked((int)r.GetInt64(3)), (byte[])r.GetValue(4), r.GetString(5));
            }
        }, ct);

    /// <summary>Marks a claimed record with what its drive came to. A refused record's entry leaves its board (kept
    /// with the reason, as the console keeps an entry it removes). False when the claim no longer holds: the record
    /// was replaced by a newer one, or another worker took it over.</summary>
    public Task<bool> FinishRecordAsync(ClaimedRecord claimed, RecordOutcome outcome, CancellationToken ct) =>
        WriteAsync(claimed.PlayerId, async tx =>
        {
            int marked = await tx.ExecAsync("""
                UPDATE round_records SET status = @st, driven_payout = @dp, note = @n, done_utc = @now
                WHERE id = @id AND claim = @c AND status = @driving;
                """, ("@st", outcome.Status), ("@dp", (long?)outcome.DrivenPayout), ("@n", outcome.Note), ("@now", NowSeconds()),
                ("@id", claimed.Id), ("@c", claimed.Claim), ("@driving", Driving));
            if (marked == 0) return false;
            if (outcome.Status == EntryVerification.Refused)
                await TakeOffRefusedAsync(tx, claimed, outcome.Note ?? "its record was refused");
            return true;
        }, ct);

    private async ValueTask TakeOffRefusedAsync(SqlTx tx, ClaimedRecord claimed, string reason)
    {
        if (claimed.Board == DailyBoard)
        {
            // The entry stands on its best; the record claimed that best, so the row it made leaves.
            await tx.ExecAsync("""
                INSERT INTO held_board_entries(player_id, board, day, value, reached_seq, kind, reason, held_utc)
                SELECT player_id, @b, day, best, reached_seq, @kind, @r, @now FROM daily_rounds WHERE player_id = @p AND day = @d
                ON CONFLICT (player_id, board, day, kind) DO UPDATE SET value = excluded.value, reason = excluded.reason, held_utc = excluded.held_utc;
                """, ("@p", claimed.PlayerId), ("@d", claimed.Day), ("@b", DailyBoard), ("@kind", HeldRefused), ("@r", reason), ("@now", NowSeconds()));
            await tx.ExecAsync("DELETE FROM daily_rounds WHERE player_id = @p AND day = @d;", ("@p", claimed.PlayerId), ("@d", claimed.Day));
        }
        else if (await ReadStatisticAsync(tx, claimed.PlayerId, BackendNames.TotalCashCollected) is { } key)
        {
            await HoldStatisticAsync(tx, claimed.PlayerId, BackendNames.TotalCashCollected, key, HeldRefused, reason);
        }
    }

    /// <summary>The record behind a player's entry on a board, with the entry's payout and where its drive stands.</summary>
    public Task<EntryRecord?> GetEntryRecordAsync(string board, string day, string playerId, CancellationToken ct) =>
        ReadAsync<EntryRecord?>(async tx =>
        {
            await using var r = await tx.QueryAsync("""
                SELECT rr.record, p.display_name, rr.payout, rr.status FROM round_records rr JOIN players p ON p.player_id = rr.player_id
                WHERE rr.board = @b AND rr.day = @d AND rr.player_id = @p;
                """, ("@b", board), ("@d", day), ("@p", playerId));
            if (!await r.ReadAsync()) return null;
            string status = r.GetString(3);
            return new EntryRecord((byte[])r.GetValue(0), r.IsDBNull(1) ? null : r.GetString(1), checked((int)r.GetInt64(2)),
                status == Driving ? EntryVerification.Pending : status);
        }, ct);

    /// <summary>How many records wait to be driven (being driven included).</summary>
    public Task<long> CountWaitingRecordsAsync(CancellationToken ct) =>
        ReadAsync(async tx => await tx.LongAsync("SELECT COUNT(*) FROM round_records WHERE status = @a OR status = @b;",
            ("@a", EntryVerification.Pending), ("@b", Driving)) ?? 0, ct);

    /// <summary>The status a board row shows for the record behind it (a record being driven is still pending).</summary>
    private static string? ShownVerification(string? stored) => stored == Driving ? EntryVerification.Pending : stored;
}

/// <summary>A round record sent with a board entry, read and checked: its bytes as sent and where it was made.</summary>
public sealed record SubmittedRecord(byte[] Bytes, string Platform);
