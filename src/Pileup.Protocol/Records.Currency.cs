namespace Pileup.Protocol;

public sealed class AddUserVirtualCurrencyRequest : IIdempotentRequest, IPendingKeysRequest
{
    public string? VirtualCurrency { get; set; }
    public int Amount { get; set; }
    /// <summary>What the change is for, as the player's ledger keeps it (a credit: MoneyReasons.Round, RoundDoubled, Daily, DailyDoubled or Offline). Optional: without it the
    /// ledger says only credit or spend.</summary>
    public string? Reason { get; set; }
    public string? IdempotencyKey { get; set; }
    /// <summary>The round this credit pays (its <see cref="OpenRoundResult.RoundId"/>); a round is paid once. Optional.</summary>
    public string? RoundId { get; set; }
    /// <summary>The payout includes the double-reward ad (a round's) or the daily double. Optional.</summary>
    public bool Doubled { get; set; }
    /// <summary>For a credit that is not a round's: <see cref="BackendNames.DailyRewardGrant"/> or
    /// <see cref="BackendNames.OfflineRewardGrant"/>. Optional.</summary>
    public string? Grant { get; set; }
    /// <summary>With the daily reward: the day of the 15-day cycle it pays. Optional.</summary>
    public int? GrantDay { get; set; }
    /// <summary>Idempotency keys of money requests this device has sent or will send and has not seen applied;
    /// the answer tells which of them the backend holds (<see cref="IBalanceAnswer.AppliedKeys"/>). Optional.</summary>
    public List<string>? PendingKeys { get; set; }
}

public sealed class SubtractUserVirtualCurrencyRequest : IIdempotentRequest, IPendingKeysRequest
{
    public string? VirtualCurrency { get; set; }
    public int Amount { get; set; }
    /// <summary>What the change is for, as the player's ledger keeps it (a spend: MoneyReasons.Perk). Optional: without it the
    /// ledger says only credit or spend.</summary>
    public string? Reason { get; set; }
    public string? IdempotencyKey { get; set; }
    /// <summary>Idempotency keys of money requests this device has sent or will send and has not seen applied;
    /// the answer tells which of them the backend holds (<see cref="IBalanceAnswer.AppliedKeys"/>). Optional.</summary>
    public List<string>? PendingKeys { get; set; }
}

public sealed class ModifyUserVirtualCurrencyResult : IBalanceAnswer
{
    public string? PlayerId { get; set; }
    public string? VirtualCurrency { get; set; }
    public int BalanceChange { get; set; }
    /// <summary>The balance after the change; for a retry of a change already applied, the balance now.</summary>
    public int Balance { get; set; }
    /// <summary>Of the request's <c>PendingKeys</c>, those the backend has applied, read together with the balance.</summary>
    public List<string>? AppliedKeys { get; set; }
    /// <summary>Grows with every change of the cash balance; tells a newer balance from an older one.</summary>
    public long? BalanceVersion { get; set; }
    int? IBalanceAnswer.CashBalance => VirtualCurrency == BackendNames.Cash ? Balance : null;
}
