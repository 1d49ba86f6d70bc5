namespace Pileup.Protocol;

public sealed class ItemInstance
{
    public string? ItemId { get; set; }
    public string? ItemInstanceId { get; set; }
    public string? ItemClass { get; set; }
    public DateTimeOffset? PurchaseDate { get; set; }
}

public sealed class GetUserInventoryRequest : IPendingKeysRequest
{
    /// <summary>Idempotency keys of money requests this device has sent or will send and has not seen applied;
    /// the answer tells which of them the backend holds (<see cref="IBalanceAnswer.AppliedKeys"/>). Optional.</summary>
    public List<string>? PendingKeys { get; set; }
}

public sealed class GetUserInventoryResult : IBalanceAnswer
{
    public List<ItemInstance>? Inventory { get; set; }
    public Dictionary<string, int>? VirtualCurrency { get; set; }
    /// <summary>Of the request's <c>PendingKeys</c>, those the backend has applied, read together with the balance.</summary>
    public List<string>? AppliedKeys { get; set; }
    /// <summary>Grows with every change of the cash balance; tells a newer balance from an older one.</summary>
    public long? BalanceVersion { get; set; }
    int? IBalanceAnswer.CashBalance => VirtualCurrency is { } v && v.TryGetValue(BackendNames.Cash, out int cash) ? cash : null;
}

public sealed class CatalogItem
{
    public string? ItemId { get; set; }
    public string? ItemClass { get; set; }
    public string? DisplayName { get; set; }
    /// <summary>A JSON object of string values, as text (for cars: "hasAds", "adsAmount").</summary>
    public string? CustomData { get; set; }
    public Dictionary<string, uint>? VirtualCurrencyPrices { get; set; }
}

public sealed class GetCatalogItemsRequest
{
    public string? CatalogVersion { get; set; }
}

public sealed class GetCatalogItemsResult
{
    public List<CatalogItem>? Catalog { get; set; }
}

public sealed class PurchaseItemRequest : IIdempotentRequest, IPendingKeysRequest
{
    /// <summary>Idempotency keys of money requests this device has sent or will send and has not seen applied;
    /// the answer tells which of them the backend holds (<see cref="IBalanceAnswer.AppliedKeys"/>). Optional.</summary>
    public List<string>? PendingKeys { get; set; }
    public string? ItemId { get; set; }
    /// <summary>The price the player was shown; must equal the catalog price.</summary>
    public int Price { get; set; }
    public string? VirtualCurrency { get; set; }
    public string? IdempotencyKey { get; set; }
}

public sealed class PurchaseItemResult : IBalanceAnswer
{
    public List<ItemInstance>? Items { get; set; }
    /// <summary>The cash balance after the purchase (or now, for a retry of one already made).</summary>
    public int? Balance { get; set; }
    /// <summary>Of the request's <c>PendingKeys</c>, those the backend has applied, read together with the balance.</summary>
    public List<string>? AppliedKeys { get; set; }
    /// <summary>Grows with every change of the cash balance; tells a newer balance from an older one.</summary>
    public long? BalanceVersion { get; set; }
    int? IBalanceAnswer.CashBalance => Balance;
}
