using Pileup.Protocol;

namespace Pileup.Server.Storage;

/// <summary>A console user as stored: the password only as the identity hasher's hash.</summary>
public sealed record ConsoleUserRecord(string Name, string Role, string PasswordHash);

/// <summary>One line of the console's audit log. Before and after are JSON (null where nothing was there).</summary>
public sealed record AuditEntry(string Actor, string Action, string Target, string Outcome, string? Before, string? After)
{
    public long Id { get; init; }
    public DateTimeOffset At { get; init; }
}

/// <summary>A board entry held off its board: while its player is banned ("ban"), or for good by a moderator ("removed").</summary>
public sealed record HeldEntry(string Board, string Day, long Value, string Kind, string? Reason, DateTimeOffset At);

public sealed record PlayerBan(string Reason, string BannedBy, DateTimeOffset At);

public sealed record DailyEntry(string Day, long Best);

public sealed record MoneyRefusal(DateTimeOffset At, string Reason);

public sealed record PlayerSummary(string PlayerId, string? DisplayName, DateTimeOffset Created, bool Banned);

public sealed record PlayerIdentity(string Kind, string Identity, string? DeviceModel);

/// <summary>Everything the store holds about one player, for the console's player page and the data export.</summary>
public sealed class PlayerRecord
{
    public required PlayerSnapshot Snapshot { get; init; }
    public List<PlayerIdentity> Identities { get; init; } = new();
    public List<DailyEntry> DailyEntries { get; init; } = new();
    public List<HeldEntry> HeldEntries { get; init; } = new();
    public List<MoneyRefusal> Refusals { get; init; } = new();
    public PlayerBan? Ban { get; init; }
    public int LiveTickets { get; init; }
}

/// <summary>
/// What the operator's console reads and changes. Every change writes its audit line in the same transaction, so a
/// change is never without its line nor a line without its change. Board entries a ban takes off are kept in
/// held_board_entries with their tie-break, and go back to their boards at the same place when the ban is lifted.
/// </summary>
public abstract partial class SqlBackendStore
{
    private const string HeldBan = "ban";
    private const string HeldRemoved = "removed";
    /// <summary>The board name under which daily entries are held.</summary>
    public const string DailyBoard = "daily";

    /// <summary>The console's tables, in the provider's dialect (ids that number themselves differ).</summary>
    protected abstract string ConsoleSchema { get; }

    protected const string ConsoleSchemaCommon = """
        CREATE TABLE IF NOT EXISTS console_users (
            name          TEXT PRIMARY KEY,
            role          TEXT NOT NULL,
            password_hash TEXT NOT NULL,
            created_utc   BIGINT NOT NULL
        );
        CREATE TABLE IF NOT EXISTS player_bans (
            player_id  TEXT PRIMARY KEY,
            reason     TEXT NOT NULL,
            banned_by  TEXT NOT NULL,
            banned_utc BIGINT NOT NULL
        );
        CREATE TABLE IF NOT EXISTS held_board_entries (
            player_id   TEXT NOT NULL,
            board       TEXT NOT NULL,
            day         TEXT NOT NULL,
            value       BIGINT NOT NULL,
            reached_seq BIGINT NOT NULL,
            kind        TEXT NOT NULL,
            reason      TEXT,
            held_utc    BIGINT NOT NULL,
            PRIMARY KEY (player_id, board, day, kind)
        );
        """;

    public Task InitializeConsoleAsync(CancellationToken ct) =>
        WriteAsync(null, async tx =>
        {
            await tx.ExecAsync(ConsoleSchema);
            return true;
        }, ct);

    // ---- console users and the audit log -------------------------------------------------------------------

    public Task<ConsoleUserRecord?> FindConsoleUserAsync(string name, CancellationToken ct) =>
        ReadAsync<ConsoleUserRecord?>(async tx =>
        {
            await using var r = await tx.QueryAsync("SELECT name, role, password_hash FROM console_users WHERE name = @n;", ("@n", name));
            return await r.ReadAsync() ? new ConsoleUserRecord(r.GetString(0), r.GetString(1), r.GetString(2)) : null;
        }, ct);

    /// <summary>Creates the user or replaces their role and password, with its audit line.</summary>
    public Task SaveConsoleUserAsync(ConsoleUserRecord user, AuditEntry audit, CancellationToken ct) =>
        WriteAsync(null, async tx =>
        {
            await tx.ExecAsync("""
                INSERT INTO console_users(name, role, password_hash, created_utc) VALUES (@n, @r, @h, @now)
                ON CONFLICT (name) DO UPDATE SET role = excluded.role, password_hash = excluded.password_hash;
                """, ("@n", user.Name), ("@r", user.Role), ("@h", user.PasswordHash), ("@now", NowSeconds()));
            await AuditAsync(tx, audit);
            return true;
        }, ct);

    public Task WriteAuditAsync(AuditEntry entry, CancellationToken ct) =>
        WriteAsync(null, async tx =>
        {
            await AuditAsync(tx, entry);
            return true;
        }, ct);

    public Task<List<AuditEntry>> ListAuditAsync(int count, CancellationToken ct) =>
        ReadAsync(async tx =>
        {
            var list = new List<AuditEntry>();
            await using var r = await tx.QueryAsync(
                "SELECT id, at_utc, actor, action, target, outcome, before_json, after_json FROM console_audit ORDER BY id DESC LIMIT @k;", ("@k", (long)count));
            while (await r.ReadAsync())
                list.Add(new AuditEntry(r.GetString(2), r.GetString(3), r.GetString(4), r.GetString(5),
                    r.IsDBNull(6) ? null : r.GetString(6), r.IsDBNull(7) ? null : r.GetString(7))
                {
                    Id = r.GetInt64(0),
                    At = DateTimeOffset.FromUnixTimeSeconds(r.GetInt64(1)),
                });
            return list;
        }, ct);

    private async ValueTask AuditAsync(SqlTx tx, AuditEntry e) =>
        await tx.ExecAsync("""
            INSERT INTO console_audit(at_utc, actor, action, target, outcome, before_json, after_json)
            VALUES (@at, @actor, @action, @target, @outcome, @before, @after);
            """, ("@at", NowSeconds()), ("@actor", e.Actor), ("@action", e.Action), ("@target", e.Target), ("@outcome", e.Outcome),
            ("@before", e.Before), ("@after", e.After));

    // ---- players ---------------------------------------------------------------------------------------------

    /// <summary>Players whose id is <paramref name="query"/> or whose name contains it (case-insensitively), newest first.</summary>
    public Task<List<PlayerSummary>> SearchPlayersAsync(string query, int limit, CancellationToken ct) =>
        ReadAsync(async tx =>
        {
            var list = new List<PlayerSummary>();
            string like = "%" + query.Replace("\\", "\\\\").Replace("%", "\\%").Replace("_", "\\_").ToUpperInvariant() + "%";
            await using var r = await tx.QueryAsync("""
                SELECT p.player_id, p.display_name, p.created_utc, (SELECT COUNT(*) FROM player_bans b WHERE b.player_id = p.player_id)
                FROM players p
                WHERE p.player_id = @id OR UPPER(p.display_name) LIKE @like ESCAPE '\'
                ORDER BY p.created_utc DESC, p.player_id LIMIT @k;
                """, ("@id", query.ToUpperInvariant()), ("@like", like), ("@k", (long)limit));
            while (await r.ReadAsync())
                list.Add(new PlayerSummary(r.GetString(0), r.IsDBNull(1) ? null : r.GetString(1), DateTimeOffset.FromUnixTimeSeconds(r.GetInt64(2)), r.GetInt64(3) > 0));
            return list;
        }, ct);

    public async Task<PlayerRecord?> GetPlayerRecordAsync(string playerId, CancellationToken ct)
    {
        if (await GetPlayerAsync(playerId, ct) is not { } snapshot) return null;
        return await ReadAsync(async tx =>
        {
            var record = new PlayerRecord
            {
                Snapshot = snapshot,
                Ban = await ReadBanAsync(tx, playerId),
                LiveTickets = (int)(await tx.LongAsync("SELECT COUNT(*) FROM tickets WHERE player_id = @p AND expires_utc > @now;",
                    ("@p", playerId), ("@now", NowSeconds())) ?? 0),
            };
            await using (var r = await tx.QueryAsync("SELECT kind, identity, device_model FROM identities WHERE player_id = @p ORDER BY kind, identity;", ("@p", playerId)))
                while (await r.ReadAsync()) record.Identities.Add(new PlayerIdentity(r.GetString(0), r.GetString(1), r.IsDBNull(2) ? null : r.GetString(2)));
            await using (var r = await tx.QueryAsync("SELECT day, best FROM daily_rounds WHERE player_id = @p ORDER BY day DESC;", ("@p", playerId)))
                while (await r.ReadAsync()) record.DailyEntries.Add(new DailyEntry(r.GetString(0), r.GetInt64(1)));
            await using (var r = await tx.QueryAsync(
                "SELECT board, day, value, kind, reason, held_utc FROM held_board_entries WHERE player_id = @p ORDER BY held_utc DESC, board, day;", ("@p", playerId)))
                while (await r.ReadAsync())
                    record.HeldEntries.Add(new HeldEntry(r.GetString(0), r.GetString(1), r.GetInt64(2), r.GetString(3), r.IsDBNull(4) ? null : r.GetString(4),
                        DateTimeOffset.FromUnixTimeSeconds(r.GetInt64(5))));
            await using (var r = await tx.QueryAsync("SELECT at_utc, reason FROM money_refusals WHERE player_id = @p ORDER BY id DESC LIMIT 200;", ("@p", playerId)))
                while (await r.ReadAsync()) record.Refusals.Add(new MoneyRefusal(DateTimeOffset.FromUnixTimeSeconds(r.GetInt64(0)), r.GetString(1)));
            return record;
        }, ct);
    }

    /// <summary>Players who had a money claim refused by the bounds, most refusals first.</summary>
    public Task<List<(string PlayerId, long Count)>> PlayersWithRefusalsAsync(int limit, CancellationToken ct) =>
        ReadAsync(async tx =>
        {
            var list = new List<(string, long)>();
            await using var r = await tx.QueryAsync(
                "SELECT player_id, COUNT(*) FROM money_refusals GROUP BY player_id ORDER BY COUNT(*) DESC, player_id LIMIT @k;", ("@k", (long)limit));
            while (await r.ReadAsync()) list.Add((r.GetString(0), r.GetInt64(1)));
            return list;
        }, ct);

    /// <summary>Keeps a refused money claim beside the player, for the console (the refusal itself changed nothing).</summary>
    public Task RecordRefusalAsync(string playerId, string reason, CancellationToken ct) =>
        WriteAsync(null, async tx =>
        {
            // Only for accounts that exist: a refusal never creates a row for a made-up id.
            await tx.ExecAsync("""
                INSERT INTO money_refusals(player_id, at_utc, reason)
                SELECT player_id, @now, @r FROM players WHERE player_id = @p;
                """, ("@p", playerId), ("@now", NowSeconds()), ("@r", reason.Length > 500 ? reason[..500] : reason));
            return true;
        }, ct);

    public Task<List<string>> ListBannedAsync(CancellationToken ct) =>
        ReadAsync(async tx =>
        {
            var list = new List<string>();
            await using var r = await tx.QueryAsync("SELECT player_id FROM player_bans;");
            while (await r.ReadAsync()) list.Add(r.GetString(0));
            return list;
        }, ct);

    private static async ValueTask<PlayerBan?> ReadBanAsync(SqlTx tx, string playerId)
    {
        await using var r = await tx.QueryAsync("SELECT reason, banned_by, banned_utc FROM player_bans WHERE player_id = @p;", ("@p", playerId));
        return await r.ReadAsync() ? new PlayerBan(r.GetString(0), r.GetString(1), DateTimeOffset.FromUnixTimeSeconds(r.GetInt64(2))) : null;
    }

    /// <summary>Bans the player and holds every entry of theirs off the boards; false when already banned.</summary>
    public Task<bool> BanPlayerAsync(string playerId, string reason, AuditEntry audit, CancellationToken ct) =>
        WriteAsync(playerId, async tx =>
        {
            await RequirePlayerAsync(tx, playerId);
            if (await ReadBanAsync(tx, playerId) is not null) return false;
            await tx.ExecAsync("INSERT INTO player_bans(player_id, reason, banned_by, banned_utc) VALUES (@p, @r, @by, @now);",
                ("@p", playerId), ("@r", reason), ("@by", audit.Actor), ("@now", NowSeconds()));
            foreach (var (name, key) in await ReadStatisticRowsAsync(tx, playerId))
                await HoldStatisticAsync(tx, playerId, name, key, HeldBan, reason);
            await tx.ExecAsync("""
                INSERT INTO held_board_entries(player_id, board, day, value, reached_seq, kind, reason, held_utc)
                SELECT player_id, @b, day, best, reached_seq, @kind, @r, @now FROM daily_rounds WHERE player_id = @p;
                """, ("@p", playerId), ("@b", DailyBoard), ("@kind", HeldBan), ("@r", reason), ("@now", NowSeconds()));
            await tx.ExecAsync("DELETE FROM daily_rounds WHERE player_id = @p;", ("@p", playerId));
            await AuditAsync(tx, audit);
            return true;
        }, ct);

    /// <summary>Lifts the ban; the entries it held go back to their boards where they were. False when not banned.</summary>
    public Task<bool> UnbanPlayerAsync(string playerId, AuditEntry audit, CancellationToken ct) =>
        WriteAsync(playerId, async tx =>
        {
            if (await tx.ExecAsync("DELETE FROM player_bans WHERE player_id = @p;", ("@p", playerId)) == 0) return false;
            var held = new List<(string Board, string Day, long Value, long Seq)>();
            await using (var r = await tx.QueryAsync("SELECT board, day, value, reached_seq FROM held_board_entries WHERE player_id = @p AND kind = @k;",
                ("@p", playerId), ("@k", HeldBan)))
                while (await r.ReadAsync()) held.Add((r.GetString(0), r.GetString(1), r.GetInt64(2), r.GetInt64(3)));
            foreach (var (board, day, value, seq) in held)
            {
                if (board == DailyBoard)
                {
                    await tx.ExecAsync("INSERT INTO daily_rounds(player_id, day, best, reached_seq) VALUES (@p, @d, @b, @s);",
                        ("@p", playerId), ("@d", day), ("@b", value), ("@s", seq));
                    continue;
                }
                await tx.ExecAsync("INSERT INTO statistics(player_id, name, value, reached_seq) VALUES (@p, @n, @v, @s);",
                    ("@p", playerId), ("@n", board), ("@v", value), ("@s", seq));
                var change = new RankChange(board, playerId, null, new RankKey(value, seq));
                tx.RankChanges.Add(change);
                await OnStatisticChangedAsync(tx, change);
            }
            await tx.ExecAsync("DELETE FROM held_board_entries WHERE player_id = @p AND kind = @k;", ("@p", playerId), ("@k", HeldBan));
            await AuditAsync(tx, audit);
            return true;
        }, ct);

    /// <summary>Takes one entry off a board for good, keeping it with the reason. False when the player has no such entry.</summary>
    public Task<bool> RemoveBoardEntryAsync(string board, string day, string playerId, string reason, AuditEntry audit, CancellationToken ct) =>
        WriteAsync(playerId, async tx =>
        {
            if (board == DailyBoard)
            {
                long? best = await tx.LongAsync("SELECT best FROM daily_rounds WHERE player_id = @p AND day = @d;", ("@p", playerId), ("@d", day));
                if (best is null) return false;
                await tx.ExecAsync("""
                    INSERT INTO held_board_entries(player_id, board, day, value, reached_seq, kind, reason, held_utc)
                    SELECT player_id, @b, day, best, reached_seq, @kind, @r, @now FROM daily_rounds WHERE player_id = @p AND day = @d
                    ON CONFLICT (player_id, board, day, kind) DO UPDATE SET value = excluded.value, reason = excluded.reason, held_utc = excluded.held_utc;
                    """, ("@p", playerId), ("@d", day), ("@b", DailyBoard), ("@kind", HeldRemoved), ("@r", reason), ("@now", NowSeconds()));
                await tx.ExecAsync("DELETE FROM daily_rounds WHERE player_id = @p AND day = @d;", ("@p", playerId), ("@d", day));
            }
            else
            {
                if (await ReadStatisticAsync(tx, playerId, board) is not { } key) return false;
                await HoldStatisticAsync(tx, playerId, board, key, HeldRemoved, reason);
            }
            await AuditAsync(tx, audit);
            return true;
        }, ct);

    /// <summary>Renames the player with its audit line; the same rule for look-alikes as a player's own rename.</summary>
    public Task RenamePlayerAsync(string playerId, string? displayName, string? nameKey, IReadOnlyList<string> skeletons, AuditEntry audit, CancellationToken ct) =>
        WriteAsync(playerId, async tx =>
        {
            await RequirePlayerAsync(tx, playerId);
            await WriteNameAsync(tx, playerId, displayName, nameKey, skeletons);
            await AuditAsync(tx, audit);
            return true;
        }, ct);

    /// <summary>Deletes the player and everything kept about them (their entries leave the boards); false when there is no such player.</summary>
    public Task<bool> DeletePlayerAsync(string playerId, AuditEntry audit, CancellationToken ct) =>
        WriteAsync(playerId, async tx =>
        {
            if (await tx.StringAsync("SELECT player_id FROM players WHERE player_id = @p;", ("@p", playerId)) is null) return false;
            foreach (var (name, key) in await ReadStatisticRowsAsync(tx, playerId))
                tx.RankChanges.Add(new RankChange(name, playerId, key, key, Removed: true));
            foreach (string table in await PlayerTablesAsync(tx))
                await tx.ExecAsync($"DELETE FROM {table} WHERE player_id = @p;", ("@p", playerId));
            await tx.ExecAsync("DELETE FROM players WHERE player_id = @p;", ("@p", playerId));
            await AuditAsync(tx, audit);
            return true;
        }, ct);

    /// <summary>The tables with a player_id column besides players, in the provider's catalogue.</summary>
    protected abstract string PlayerTablesQuery { get; }

    /// <summary>Every table with rows of a player: any the list below does not know first (a table added later is
    /// deleted from too, so that nothing of the player stays behind), then the known ones, children before the tables
    /// they refer to.</summary>
    private async ValueTask<List<string>> PlayerTablesAsync(SqlTx tx)
    {
        var present = new HashSet<string>(StringComparer.Ordinal);
        await using (var r = await tx.QueryAsync(PlayerTablesQuery))
            while (await r.ReadAsync()) present.Add(r.GetString(0));
        var known = PlayerTables.Where(present.Contains).ToList();
        return [.. present.Except(known).Order(StringComparer.Ordinal), .. known];
    }

    /// <summary>The tables known to hold rows of a player, children before the tables they refer to.</summary>
    protected virtual IReadOnlyList<string> PlayerTables =>
    [
        "statistics", "daily_rounds", "balances", "inventory", "user_data", "idempotency", "tickets", "identities", "name_skeletons",
        "analytics_events", "player_bans", "held_board_entries", "money_refusals", "balance_ledger",
    ];

    private static async ValueTask RequirePlayerAsync(SqlTx tx, string playerId)
    {
        if (await tx.StringAsync("SELECT player_id FROM players WHERE player_id = @p;", ("@p", playerId)) is null)
            throw BackendException.NotFound(ErrorCodes.AccountNotFound, $"no player {playerId}");
    }

    private static async ValueTask<List<(string Name, RankKey Key)>> ReadStatisticRowsAsync(SqlTx tx, string playerId)
    {
        var rows = new List<(string, RankKey)>();
        await using var r = await tx.QueryAsync("SELECT name, value, reached_seq FROM statistics WHERE player_id = @p ORDER BY name;", ("@p", playerId));
        while (await r.ReadAsync()) rows.Add((r.GetString(0), new RankKey(r.GetInt64(1), r.GetInt64(2))));
        return rows;
    }

    private async ValueTask HoldStatisticAsync(SqlTx tx, string playerId, string name, RankKey key, string kind, string reason)
    {
        await tx.ExecAsync("""
            INSERT INTO held_board_entries(player_id, board, day, value, reached_seq, kind, reason, held_utc) VALUES (@p, @n, '', @v, @s, @kind, @r, @now)
            ON CONFLICT (player_id, board, day, kind) DO UPDATE SET value = excluded.value, reached_seq = excluded.reached_seq, reason = excluded.reason, held_utc = excluded.held_utc;
            """, ("@p", playerId), ("@n", name), ("@v", key.Value), ("@s", key.Seq), ("@kind", kind), ("@r", reason), ("@now", NowSeconds()));
        await tx.ExecAsync("DELETE FROM statistics WHERE player_id = @p AND name = @n;", ("@p", playerId), ("@n", name));
        tx.RankChanges.Add(new RankChange(name, playerId, key, key, Removed: true));
    }
}
