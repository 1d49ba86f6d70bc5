using Pileup.Protocol;

namespace Pileup.Server.Storage;

/// <summary>What a balance change is for: its kind (one of <see cref="MoneyReasons"/>, or an item class for a
/// purchase), the item bought, and the round it pays where the request names one.</summary>
public sealed record LedgerNote(string Kind, string? ItemId = null, string? RoundId = null);

/// <summary>One change of a player's balance as the ledger keeps it: the signed amount, what it was for, the
/// idempotency key it came under, the balance it left, when and on which server instance.</summary>
public sealed record LedgerEntry(long Id, string Currency, long Amount, string Kind, string? ItemId, string? IdempotencyKey,
    long BalanceAfter, DateTimeOffset At, string Instance, string? RoundId);

/// <summary>A page of a player's ledger, newest first, and how many entries the ledger holds in all.</summary>
public sealed record LedgerPage(List<LedgerEntry> Entries, long Total);

/// <summary>
/// The ledger of every balance change. Its row is written by <see cref="WriteBalanceAsync"/>, in the transaction
/// (and the savepoint of a grouped request) that changes the balance, so the two commit or roll back together: a
/// refused request leaves neither, a replayed one runs no work and so writes no second row.
/// </summary>
public abstract partial class SqlBackendStore
{
    /// <summary>The name of this server instance on the ledger's rows; set by the server before the store is used.</summary>
    public string InstanceName { get; set; } = DefaultInstanceName;

    /// <summary>The host and the process: two instances on one machine differ by their process.</summary>
    public static string DefaultInstanceName => Environment.MachineName + "/" + Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>The ledger's table, in the provider's dialect; created when missing at start, beside the versioned
    /// schema, as it is only ever added to (see <see cref="OpenLedgerAsync"/>).</summary>
    protected abstract string LedgerSchema { get; }

    protected const string LedgerColumns = """
            player_id     TEXT NOT NULL,
            currency      TEXT NOT NULL,
            amount        BIGINT NOT NULL,
            kind          TEXT NOT NULL,
            item_id       TEXT,
            idem_key      TEXT,
            balance_after BIGINT NOT NULL,
            at_utc        BIGINT NOT NULL,
            instance      TEXT NOT NULL,
            round_id      TEXT
        """;

    /// <summary>When the ledger is new on a database that has balances already, each balance other than zero gets
    /// an opening row of its amount, so that from then on every player's ledger sums to their balance.</summary>
    protected ValueTask<int> OpenLedgerAsync(SqlTx tx) =>
        tx.ExecAsync("""
            INSERT INTO balance_ledger(player_id, currency, amount, kind, balance_after, at_utc, instance)
            SELECT player_id, currency, amount, @kind, amount, @now, @inst FROM balances WHERE amount <> 0;
            """, ("@kind", OpeningKind), ("@now", NowSeconds()), ("@inst", InstanceName));

    /// <summary>The kind of the row that opens the ledger of a balance held before the ledger was kept.</summary>
    public const string OpeningKind = "opening";

    private ValueTask<int> WriteLedgerAsync(SqlTx tx, string playerId, string currency, long change, long balanceAfter, LedgerNote note, string? key) =>
        tx.ExecAsync("""
            INSERT INTO balance_ledger(player_id, currency, amount, kind, item_id, idem_key, balance_after, at_utc, instance, round_id)
            VALUES (@p, @cur, @a, @kind, @item, @k, @after, @now, @inst, @round);
            """, ("@p", playerId), ("@cur", currency), ("@a", change), ("@kind", note.Kind), ("@item", note.ItemId), ("@k", key),
            ("@after", balanceAfter), ("@now", NowSeconds()), ("@inst", InstanceName), ("@round", note.RoundId));

    public Task<LedgerPage> ListLedgerAsync(string playerId, int skip, int count, CancellationToken ct) =>
        ReadAsync(async tx =>
        {
            var entries = new List<LedgerEntry>();
            long total = await tx.LongAsync("SELECT COUNT(*) FROM balance_ledger WHERE player_id = @p;", ("@p", playerId)) ?? 0;
            await using var r = await tx.QueryAsync("""
                SELECT id, currency, amount, kind, item_id, idem_key, balance_after, at_utc, instance, round_id
                FROM balance_ledger WHERE player_id = @p ORDER BY id DESC LIMIT @n OFFSET @skip;
                """, ("@p", playerId), ("@n", (long)count), ("@skip", (long)skip));
            while (await r.ReadAsync())
                entries.Add(new LedgerEntry(r.GetInt64(0), r.GetString(1), r.GetInt64(2), r.GetString(3), r.IsDBNull(4) ? null : r.GetString(4),
                    r.IsDBNull(5) ? null : r.GetString(5), r.GetInt64(6), DateTimeOffset.FromUnixTimeSeconds(r.GetInt64(7)), r.GetString(8),
                    r.IsDBNull(9) ? null : r.GetString(9)));
            return new LedgerPage(entries, total);
        }, ct);
}
