namespace Pileup.Protocol;

// Member names of the protocol records (here and in the Records.*.cs files, one per group of operations) are
// the wire names: the JSON carries them exactly as written.

/// <summary>Which parts of the player's data a combined read (or a login) should return.</summary>
public sealed class GetPlayerCombinedInfoRequestParams
{
    public bool GetUserAccountInfo { get; set; }
    public bool GetUserInventory { get; set; }
    public bool GetUserVirtualCurrency { get; set; }
    public bool GetUserData { get; set; }
    public bool GetPlayerStatistics { get; set; }
    public bool GetPlayerProfile { get; set; }
}

/// <summary>A request that changes money or statistics; a retry with the same key is applied once.</summary>
public interface IIdempotentRequest
{
    string? IdempotencyKey { get; set; }
}

/// <summary>A request that asks which of the device's unconfirmed money keys the backend already holds.</summary>
public interface IPendingKeysRequest
{
    List<string>? PendingKeys { get; set; }
}

/// <summary>
/// An answer that carries the cash balance, the balance's version and which of the request's pending keys
/// that balance already includes. Servers that know nothing of pending keys leave the last two unset.
/// </summary>
public interface IBalanceAnswer
{
    int? CashBalance { get; }
    List<string>? AppliedKeys { get; }
    long? BalanceVersion { get; }
}
