/*
 * Changes to a player's balance and the item grants tied to them. A balance change or purchase
 * runs through IdempotentWriteAsync, which takes four steps: the work itself, what to store for
 * its key, how to rebuild the result from that on a replay, and a last step that fills in the
 * current balance. Checks come before the writes and refuse by throwing, and balance writes go
 * through WriteBalanceAsync, which also writes the ledger row. Grants earned by a statistic cost
 * nothing and carry no idempotency key.
 */
using Pileup.Protocol;

namespace Pileup.Server.Storage;

public abstract partial class SqlBackendStore
{
    public Task<ModifyUserVirtualCurrencyResult> ChangeBalanceAsync(string playerId, string currency, int delta, Idempotency? idempotency,
        IReadOnlyCollection<string>? pendingKeys, LedgerNote note, CancellationToken ct) =>
        IdempotentWriteAsync(playerId, idempotency, async tx =>
        {
            long balance = await ReadBalanceAsync(tx, playerId, currency);
            // The sum is a long, so adding an int delta cannot wrap before the two range checks
            // below see it.
            long next = balance + delta;
            if (next < 0)
                throw BackendException.Conflict(ErrorCodes.InsufficientFunds, $"balance of {currency} is {balance}, cannot take {-(long)delta}");
            // A balance of exactly int.MaxValue is still accepted; the result carries the balance
            // as an int, so this bound is what makes the narrowing cast below lossless.
            if (next > int.MaxValue)
                throw BackendException.BadRequest(ErrorCodes.BalanceOverflow, $"balance of {currency} would exceed {int.MaxValue}");
            await WriteBalanceAsync(tx, playerId, currency, next, delta, note, idempotency?.Key);
            if (delta < 0)
            {
                // Subtractions are perk spends: they pay for the perk levels the player may store.
                await EnsureRulesRowAsync(tx, playerId);
                // Spent grows by the positive amount: a delta of -30 on a balance of 100 leaves 70
                // and adds 30. Widening before negating matters for int.MinValue, whose negation
                // does not fit an int.
                await tx.ExecAsync("UPDATE player_rules SET spent = spent + @a WHERE player_id = @p;", ("@a", -(long)delta), ("@p", playerId));
            }
            return new ModifyUserVirtualCurrencyResult { PlayerId = playerId, VirtualCurrency = currency, BalanceChange = delta, Balance = (int)next };
        },
        // The balance is read again for every answer, so nothing but the key and the request's hash need be kept.
        _ => default,
        _ => new ModifyUserVirtualCurrencyResult { PlayerId = playerId, VirtualCurrency = currency, BalanceChange = delta },
        async (tx, result) =>
        {
            // First answer and retries alike carry the balance as it is now and which pending keys it includes.
            var (balance, version) = await ReadBalanceAndVersionAsync(tx, playerId, currency);
            result.Balance = checked((int)balance);
            result.BalanceVersion = version;
            // Null means the caller asked about no keys, and the answer's list stays null as well.
            result.AppliedKeys = pendingKeys is null ? null : await AppliedKeysAsync(tx, playerId, pendingKeys);
            return result;
        },
        ct);

    /// <summary>
    /// Only the purchase time and instance id are stored for a replay; the item's id and class come
    /// from the item passed with the retry.
    /// </summary>
    public Task<PurchaseItemResult> PurchaseAsync(string playerId, CatalogItem item, string currency, int price, Idempotency? idempotency,
        IReadOnlyCollection<string>? pendingKeys, CancellationToken ct) =>
        IdempotentWriteAsync(playerId, idempotency, async tx =>
        {
            // Ownership is tested before funds, so an owner who is also short of money is told the
            // item is already owned.
            if (await OwnsAsync(tx, playerId, item.ItemId!))
                throw BackendException.Conflict(ErrorCodes.AlreadyOwned, $"player already owns {item.ItemId}");
            long balance = await ReadBalanceAsync(tx, playerId, currency);
            if (balance < price)
                throw BackendException.Conflict(ErrorCodes.InsufficientFunds, $"balance of {currency} is {balance}, price is {price}");
            // The ledger gets the signed change: a price of 120 on a balance of 500 stores 380 and
            // records -120. Unlike a negative balance change, a purchase does not raise the
            // player's spent total.
            await WriteBalanceAsync(tx, playerId, currency, balance - price, -price, new LedgerNote(item.ItemClass ?? "item", item.ItemId), idempotency?.Key);
            var granted = await GrantAsync(tx, playerId, item);
            return new PurchaseItemResult { Items = new List<ItemInstance> { granted } };
        },
        result => new StoredResult(result.Items![0].PurchaseDate?.ToUnixTimeSeconds(), result.Items[0].ItemInstanceId, null),
        stored => new PurchaseItemResult
        {
            Items = new List<ItemInstance>
            {
                new() { ItemId = item.ItemId, ItemClass = item.ItemClass, ItemInstanceId = stored.Text, PurchaseDate = DateTimeOffset.FromUnixTimeSeconds(stored.Number ?? 0) },
            },
        },
        async (tx, result) =>
        {
            var (balance, version) = await ReadBalanceAndVersionAsync(tx, playerId, currency);
            result.Balance = checked((int)balance);
            result.BalanceVersion = version;
            result.AppliedKeys = pendingKeys is null ? null : await AppliedKeysAsync(tx, playerId, pendingKeys);
            return result;
        },
        ct);

    /// <summary>
    /// With no key to replay, repeating a call that succeeded is refused as already owned.
    /// </summary>
    public Task<ItemInstance> GrantItemForStatisticAsync(string playerId, CatalogItem item, string statisticName, int threshold, CancellationToken ct) =>
        WriteAsync(playerId, async tx =>
        {
            if (await OwnsAsync(tx, playerId, item.ItemId!))
                throw BackendException.Conflict(ErrorCodes.AlreadyOwned, $"player already owns {item.ItemId}");
            // A player without a row for the statistic counts as having 0; a value equal to the
            // threshold qualifies.
            long have = (await ReadStatisticAsync(tx, playerId, statisticName))?.Value ?? 0;
            if (have < threshold)
                throw BackendException.Conflict(ErrorCodes.NotEligible, $"{item.ItemId} needs {threshold} {statisticName}, player has {have}");
            return await GrantAsync(tx, playerId, item);
        }, ct);
}
