namespace Pileup.Protocol;

public sealed class GetPlayerCombinedInfoRequest : IPendingKeysRequest
{
    public GetPlayerCombinedInfoRequestParams? InfoRequestParameters { get; set; }
    /// <summary>Idempotency keys of money requests this device has sent or will send and has not seen applied;
    /// the answer tells which of them the backend holds (<see cref="IBalanceAnswer.AppliedKeys"/>). Optional.</summary>
    public List<string>? PendingKeys { get; set; }
}

public sealed class GetPlayerCombinedInfoResult : IBalanceAnswer
{
    public string? PlayerId { get; set; }
    public GetPlayerCombinedInfoResultPayload? InfoResultPayload { get; set; }
    /// <summary>Of the request's <c>PendingKeys</c>, those the backend has applied, read together with the balance.</summary>
    public List<string>? AppliedKeys { get; set; }
    /// <summary>Grows with every change of the cash balance; tells a newer balance from an older one.</summary>
    public long? BalanceVersion { get; set; }
    int? IBalanceAnswer.CashBalance =>
        InfoResultPayload?.UserVirtualCurrency is { } v && v.TryGetValue(BackendNames.Cash, out int cash) ? cash : null;
}

public sealed class GetPlayerCombinedInfoResultPayload
{
    public Dictionary<string, UserDataRecord>? UserData { get; set; }
    public PlayerProfileModel? PlayerProfile { get; set; }
    public UserAccountInfo? AccountInfo { get; set; }
    public Dictionary<string, int>? UserVirtualCurrency { get; set; }
    public List<ItemInstance>? UserInventory { get; set; }
    public List<StatisticValue>? PlayerStatistics { get; set; }
}

public sealed class UserDataRecord
{
    public string? Value { get; set; }
}

public sealed class PlayerProfileModel
{
    public string? PlayerId { get; set; }
    public string? DisplayName { get; set; }
}

public sealed class UserAccountInfo
{
    public string? PlayerId { get; set; }
    public DateTimeOffset? Created { get; set; }
}
