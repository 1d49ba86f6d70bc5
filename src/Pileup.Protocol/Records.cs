using System.Text.Json;

namespace Pileup.Protocol;

// Member names below are the wire names: the JSON carries them exactly as written.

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

// ---- Logins ----

public sealed class LoginWithAndroidDeviceIdRequest
{
    public string? AndroidDeviceId { get; set; }
    public string? AndroidDevice { get; set; }
    public string? TitleId { get; set; }
    public bool CreateAccount { get; set; }
    public GetPlayerCombinedInfoRequestParams? InfoRequestParameters { get; set; }
}

public sealed class LoginWithGoogleAccountRequest
{
    public string? ServerAuthCode { get; set; }
    public string? TitleId { get; set; }
    public bool CreateAccount { get; set; }
    public GetPlayerCombinedInfoRequestParams? InfoRequestParameters { get; set; }
}

public sealed class LoginWithIosDeviceIdRequest
{
    public string? DeviceId { get; set; }
    public string? DeviceModel { get; set; }
    public string? TitleId { get; set; }
    public bool CreateAccount { get; set; }
    public GetPlayerCombinedInfoRequestParams? InfoRequestParameters { get; set; }
}

public sealed class LoginWithGameCenterRequest
{
    public string? PlayerId { get; set; }
    public string? TitleId { get; set; }
    public bool CreateAccount { get; set; }
    public GetPlayerCombinedInfoRequestParams? InfoRequestParameters { get; set; }
}

public sealed class LoginResult
{
    public bool NewlyCreated { get; set; }
    /// <summary>The account's player identifier, assigned by the backend.</summary>
    public string? PlayerId { get; set; }
    /// <summary>Send in <see cref="Routes.TicketHeader"/> on every later call.</summary>
    public string? SessionTicket { get; set; }
    public DateTimeOffset? TicketExpiresUtc { get; set; }
    public GetPlayerCombinedInfoResultPayload? InfoResultPayload { get; set; }
}

// ---- Combined player info ----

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

// ---- Statistics ----

public sealed class StatisticValue
{
    public string? StatisticName { get; set; }
    public int Value { get; set; }
}

public sealed class StatisticUpdate
{
    public string? StatisticName { get; set; }
    public int Value { get; set; }
    /// <summary>Not used by this backend; left unset.</summary>
    public uint? Version { get; set; }
}

public sealed class GetPlayerStatisticsRequest
{
    /// <summary>Names to read; null or empty reads every statistic of the player.</summary>
    public List<string>? StatisticNames { get; set; }
}

public sealed class GetPlayerStatisticsResult
{
    public List<StatisticValue>? Statistics { get; set; }
}

public sealed class UpdatePlayerStatisticsRequest : IIdempotentRequest
{
    public List<StatisticUpdate>? Statistics { get; set; }
    public string? IdempotencyKey { get; set; }
}

public sealed class UpdatePlayerStatisticsResult
{
}

// ---- Server scripts ----

public sealed class ExecuteServerScriptRequest
{
    public string? FunctionName { get; set; }
    /// <summary>The argument object; serialised as JSON. Arrives on the server as a <see cref="JsonElement"/>.</summary>
    public object? FunctionParameter { get; set; }
}

public sealed class ExecuteServerScriptResult
{
    public string? FunctionName { get; set; }
    public object? FunctionResult { get; set; }
}

// ---- Inventory and catalog ----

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

// ---- Virtual currency ----

public sealed class AddUserVirtualCurrencyRequest : IIdempotentRequest, IPendingKeysRequest
{
    public string? VirtualCurrency { get; set; }
    public int Amount { get; set; }
    public string? IdempotencyKey { get; set; }
    /// <summary>Idempotency keys of money requests this device has sent or will send and has not seen applied;
    /// the answer tells which of them the backend holds (<see cref="IBalanceAnswer.AppliedKeys"/>). Optional.</summary>
    public List<string>? PendingKeys { get; set; }
}

public sealed class SubtractUserVirtualCurrencyRequest : IIdempotentRequest, IPendingKeysRequest
{
    public string? VirtualCurrency { get; set; }
    public int Amount { get; set; }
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

// ---- Leaderboard ----

public sealed class PlayerProfileViewConstraints
{
    public bool ShowDisplayName { get; set; }
    public bool ShowStatistics { get; set; }
}

public sealed class GetLeaderboardRequest
{
    public string? StatisticName { get; set; }
    public int StartPosition { get; set; }
    public int? MaxResultsCount { get; set; }
    public PlayerProfileViewConstraints? ProfileConstraints { get; set; }
}

public sealed class GetLeaderboardAroundPlayerRequest
{
    public string? StatisticName { get; set; }
    public int? MaxResultsCount { get; set; }
    /// <summary>Null means the signed-in player.</summary>
    public string? PlayerId { get; set; }
    public PlayerProfileViewConstraints? ProfileConstraints { get; set; }
}

public sealed class PlayerLeaderboardEntry
{
    public int Position { get; set; }
    public string? DisplayName { get; set; }
    public string? PlayerId { get; set; }
    public int StatValue { get; set; }
    public PlayerProfileModel? Profile { get; set; }
}

public sealed class GetLeaderboardResult
{
    public List<PlayerLeaderboardEntry>? Leaderboard { get; set; }
}

public sealed class GetLeaderboardAroundPlayerResult
{
    public List<PlayerLeaderboardEntry>? Leaderboard { get; set; }
}

// ---- The daily street ----

/// <summary>One round driven on the day's street; the backend keeps the player's best of the day.</summary>
public sealed class SubmitDailyRoundRequest : IIdempotentRequest
{
    /// <summary>The street's day, "yyyy-MM-dd"; the day before and after the backend's own (UTC) are taken too.</summary>
    public string? Day { get; set; }

    /// <summary>What the round paid.</summary>
    public int Cash { get; set; }

    public string? IdempotencyKey { get; set; }
}

public sealed class SubmitDailyRoundResult
{
    public string? Day { get; set; }

    /// <summary>The player's best round of the day, this one included.</summary>
    public int Best { get; set; }

    /// <summary>This round is the new best.</summary>
    public bool Improved { get; set; }
}

public sealed class GetDailyLeaderboardRequest
{
    public string? Day { get; set; }
    public int? MaxResultsCount { get; set; }
}

public sealed class GetDailyLeaderboardResult
{
    public string? Day { get; set; }

    /// <summary>The day's best rounds, best first (Position 0 is the first place).</summary>
    public List<PlayerLeaderboardEntry>? Leaderboard { get; set; }

    /// <summary>The signed-in player's own entry, when they drove the day's street.</summary>
    public PlayerLeaderboardEntry? Player { get; set; }
}

// ---- Display name ----

public sealed class UpdateUserTitleDisplayNameRequest
{
    public string? DisplayName { get; set; }
}

public sealed class UpdateUserTitleDisplayNameResult
{
    public string? DisplayName { get; set; }
}

// ---- Analytics and remote settings ----

public sealed class AnalyticsEvent
{
    /// <summary>
    /// The event's own identifier (letters, digits, '-' and '_', at most 64), made by the client when it
    /// records the event. The backend stores an identified event once, however often it is sent.
    /// </summary>
    public string? EventId { get; set; }

    public string? Name { get; set; }
    public string? Text { get; set; }
    public double? Number { get; set; }
    public string? AdPlacementType { get; set; }
    public string? AdLocation { get; set; }
    public DateTimeOffset? ClientTimeUtc { get; set; }
}

public sealed class WriteEventsRequest
{
    public List<AnalyticsEvent>? Events { get; set; }
}

public sealed class WriteEventsResult
{
    public int Accepted { get; set; }
}

public sealed class GetRemoteSettingsRequest
{
    /// <summary>Keys to read; null or empty reads all.</summary>
    public List<string>? Keys { get; set; }
}

public sealed class GetRemoteSettingsResult
{
    public Dictionary<string, string>? Settings { get; set; }
}

public sealed class HealthResult
{
    public string? Status { get; set; }
}

// ---- Errors ----

/// <summary>What a failed call reports: a code from <see cref="ErrorCodes"/> and a readable message.</summary>
public sealed class ErrorRecord
{
    public string? Error { get; set; }
    public string? ErrorMessage { get; set; }
    /// <summary>HTTP status of the answer; 0 when no answer arrived.</summary>
    public int HttpStatus { get; set; }

    /// <summary>One line with everything known about the failure, for the login path's log.</summary>
    public string GenerateErrorReport() => $"{Error ?? "UnknownError"} (HTTP {HttpStatus}): {ErrorMessage}";

    public override string ToString() => GenerateErrorReport();
}
