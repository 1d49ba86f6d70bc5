using System.Runtime.CompilerServices;
using System.Security.Cryptography;
using Pileup.Protocol;

namespace Pileup.Server.Storage;

public abstract partial class SqlBackendStore
{
    /// <summary>The parts of an answer kept with an idempotency key, from which a retry's answer is rebuilt.
    /// Plain columns rather than a serialised document, so that nothing is serialised inside a transaction.</summary>
    protected readonly record struct StoredResult(long? Number, string? Text, long? Extra);

    /// <param name="finish">Runs inside the transaction on the answer, whether it was just made or rebuilt for a retry.</param>
    private Task<T> IdempotentWriteAsync<T>(string playerId, Idempotency? idempotency, Func<SqlTx, ValueTask<T>> work,
        Func<T, StoredResult> store, Func<StoredResult, T> replay, Func<SqlTx, T, ValueTask<T>>? finish, CancellationToken ct,
        [CallerMemberName] string operation = "")
    {
        if (idempotency is null)
            return finish is null
                ? WriteAsync(playerId, work, ct, operation)
                : WriteAsync(playerId, async tx => await finish(tx, await work(tx)), ct, operation);
        return WriteAsync(playerId, async tx =>
        {
            StoredResult? kept = null;
            await using (var r = await tx.QueryAsync("SELECT request_hash, result_number, result_text, result_extra FROM idempotency WHERE player_id = @p AND idem_key = @k;",
                ("@p", playerId), ("@k", idempotency.Key)))
            {
                if (await r.ReadAsync())
                {
                    var storedHash = (byte[])r.GetValue(0);
                    if (!CryptographicOperations.FixedTimeEquals(storedHash, idempotency.RequestHash))
                        throw BackendException.Conflict(ErrorCodes.IdempotencyKeyReused, "this idempotency key was already used for a different request");
                    kept = new StoredResult(r.IsDBNull(1) ? null : r.GetInt64(1), r.IsDBNull(2) ? null : r.GetString(2), r.IsDBNull(3) ? null : r.GetInt64(3));
                }
            }
            T result;
            if (kept is { } stored)
            {
                // A retry of a request that was applied: answer as the first time, change nothing.
                result = replay(stored);
            }
            else
            {
                result = await work(tx);
                var parts = store(result);
                await tx.ExecAsync("""
                    INSERT INTO idempotency(player_id, idem_key, request_hash, result_number, result_text, result_extra, created_utc)
                    VALUES (@p, @k, @h, @n, @t, @x, @now);
                    """, ("@p", playerId), ("@k", idempotency.Key), ("@h", idempotency.RequestHash),
                    ("@n", parts.Number), ("@t", parts.Text), ("@x", parts.Extra), ("@now", NowSeconds()));
            }
            return finish is null ? result : await finish(tx, result);
        }, ct, operation);
    }

    private static async ValueTask<long> ReadBalanceAsync(SqlTx tx, string playerId, string currency) =>
        await tx.LongAsync("SELECT amount FROM balances WHERE player_id = @p AND currency = @cur;", ("@p", playerId), ("@cur", currency)) ?? 0;

    // Every change of a balance moves its version, so a client can tell a newer balance from an older one.
    // The change (new amount less old) is counted for the cash counters with the transaction, and written to the
    // ledger in it.
    private async ValueTask WriteBalanceAsync(SqlTx tx, string playerId, string currency, long amount, long change, LedgerNote note, string? key)
    {
        tx.CountBalanceChange(currency, change);
        await tx.ExecAsync("""
            INSERT INTO balances(player_id, currency, amount, version) VALUES (@p, @cur, @a, 1)
            ON CONFLICT (player_id, currency) DO UPDATE SET amount = excluded.amount, version = balances.version + 1;
            """, ("@p", playerId), ("@cur", currency), ("@a", amount));
        await WriteLedgerAsync(tx, playerId, currency, change, amount, note, key);
    }

    private static async ValueTask<(long Balance, long Version)> ReadBalanceAndVersionAsync(SqlTx tx, string playerId, string currency)
    {
        await using var r = await tx.QueryAsync("SELECT amount, version FROM balances WHERE player_id = @p AND currency = @cur;", ("@p", playerId), ("@cur", currency));
        return await r.ReadAsync() ? (r.GetInt64(0), r.GetInt64(1)) : (0, 0);
    }

    /// <summary>Those of <paramref name="keys"/> under which the player has an applied request, in the order asked.</summary>
    protected virtual async ValueTask<List<string>> AppliedKeysAsync(SqlTx tx, string playerId, IReadOnlyCollection<string> keys)
    {
        var applied = new List<string>();
        foreach (string key in keys.Distinct(StringComparer.Ordinal))
            if (await tx.LongAsync("SELECT 1 FROM idempotency WHERE player_id = @p AND idem_key = @k;", ("@p", playerId), ("@k", key)) is not null)
                applied.Add(key);
        return applied;
    }

    private static async ValueTask<RankKey?> ReadStatisticAsync(SqlTx tx, string playerId, string name)
    {
        await using var r = await tx.QueryAsync("SELECT value, reached_seq FROM statistics WHERE player_id = @p AND name = @n;", ("@p", playerId), ("@n", name));
        return await r.ReadAsync() ? new RankKey(r.GetInt64(0), r.GetInt64(1)) : null;
    }

    /// <summary>Sets a statistic. The tie-break moves only when the value changes, so ties go to whoever reached the
    /// value first; <paramref name="current"/> is the row as this transaction read it.</summary>
    private async ValueTask WriteStatisticAsync(SqlTx tx, string playerId, string name, long value, RankKey? current)
    {
        if (current is { } old && old.Value == value) return;
        long seq = await tx.NextSeqAsync();
        await tx.ExecAsync("""
            INSERT INTO statistics(player_id, name, value, reached_seq) VALUES (@p, @n, @v, @s)
            ON CONFLICT (player_id, name) DO UPDATE SET value = excluded.value, reached_seq = excluded.reached_seq;
            """, ("@p", playerId), ("@n", name), ("@v", value), ("@s", seq));
        var change = new RankChange(name, playerId, current, new RankKey(value, seq));
        tx.RankChanges.Add(change);
        await OnStatisticChangedAsync(tx, change);
    }

    private static async ValueTask<bool> OwnsAsync(SqlTx tx, string playerId, string itemId) =>
        await tx.LongAsync("SELECT COUNT(*) FROM inventory WHERE player_id = @p AND item_id = @i;", ("@p", playerId), ("@i", itemId)) > 0;

    private async ValueTask<ItemInstance> GrantAsync(SqlTx tx, string playerId, CatalogItem item)
    {
        string instanceId = Convert.ToHexString(RandomNumberGenerator.GetBytes(8));
        long now = NowSeconds();
        await tx.ExecAsync("INSERT INTO inventory(instance_id, player_id, item_id, item_class, acquired_utc) VALUES (@id, @p, @i, @cls, @now);",
            ("@id", instanceId), ("@p", playerId), ("@i", item.ItemId), ("@cls", item.ItemClass), ("@now", now));
        return new ItemInstance { ItemId = item.ItemId, ItemClass = item.ItemClass, ItemInstanceId = instanceId, PurchaseDate = DateTimeOffset.FromUnixTimeSeconds(now) };
    }

    protected long NowSeconds() => Time.GetUtcNow().ToUnixTimeSeconds();
}
