/*
 * Fixes one JSON wire format and shares it through two paths. The attributes on the context hold
 * the settings and the list of types, from which the serialisation code is generated; Options and
 * Info read that context directly, while Apply carries its settings over to an options object
 * owned by someone else. A new record needs its own JsonSerializable entry, or must be reachable
 * from a type that has one, or Info throws for it. A further setting added to the attribute
 * reaches other options only if Apply copies it too.
 */
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;

namespace Pileup.Protocol;

/// <summary>The JSON settings both sides use: member names exactly as declared, nulls left out, numbers only as numbers.</summary>
public static class ProtocolJson
{
    /// <summary>Options backed by the generated <see cref="ProtocolJsonContext"/>: only the protocol's own types serialise.</summary>
    public static JsonSerializerOptions Options => ProtocolJsonContext.Default.Options;

    /// <summary>The generated contract of a protocol type; refuses a type the protocol does not declare.</summary>
    public static JsonTypeInfo<T> Info<T>() =>
        ProtocolJsonContext.Default.GetTypeInfo(typeof(T)) as JsonTypeInfo<T>
        ?? throw new NotSupportedException($"{typeof(T).Name} is not a protocol record");

    /// <summary>Copies the wire settings onto options made elsewhere (the web framework's), so both read the same JSON.</summary>
    public static void Apply(JsonSerializerOptions target)
    {
        // The target must still be modifiable: options that have already served a serialisation
        // are locked, and the assignments below would throw InvalidOperationException.
        var source = Options;
        // The value is null, meaning no renaming, and it has to overwrite a camel-case policy such
        // as the web defaults carry, which would write BalanceChange as "balanceChange".
        target.PropertyNamingPolicy = source.PropertyNamingPolicy;
        // Dictionary keys are data, so they go out untouched; a camel-case policy would turn the
        // key "Level" into "level".
        target.DictionaryKeyPolicy = source.DictionaryKeyPolicy;
        // With exact matching, "amount" does not fill Amount, which then keeps its default of 0
        // unless the options reject unmapped members.
        target.PropertyNameCaseInsensitive = source.PropertyNameCaseInsensitive;
        // Only nulls are dropped: a null RoundId is absent from the JSON, but an Amount of 0 and a
        // Doubled of false are still written.
        target.DefaultIgnoreCondition = source.DefaultIgnoreCondition;
        // Strict makes a quoted number such as "5" fail for an int member, where the web defaults
        // would accept it.
        target.NumberHandling = source.NumberHandling;
        target.MaxDepth = source.MaxDepth;
        // The first resolver that knows a type wins, so index 0 puts the generated contracts ahead
        // of a reflection resolver already in the chain, while types unknown here fall through to
        // the later ones. Contracts resolved this way are built for the target's options, which is
        // why the settings above must be copied as well.
        target.TypeInfoResolverChain.Insert(0, ProtocolJsonContext.Default);
    }
}

/// <summary>Generated serialisation code for every record of the protocol (and the values a script argument may hold).</summary>
[JsonSourceGenerationOptions(JsonSerializerDefaults.General,
    PropertyNamingPolicy = JsonKnownNamingPolicy.Unspecified,
    DictionaryKeyPolicy = JsonKnownNamingPolicy.Unspecified,
    PropertyNameCaseInsensitive = false,
    DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull,
    NumberHandling = JsonNumberHandling.Strict,
    MaxDepth = 32)]
[JsonSerializable(typeof(GetPlayerCombinedInfoRequestParams))]
[JsonSerializable(typeof(LoginWithAndroidDeviceIdRequest))]
[JsonSerializable(typeof(LoginWithGoogleAccountRequest))]
[JsonSerializable(typeof(LoginWithIosDeviceIdRequest))]
[JsonSerializable(typeof(LoginWithGameCenterRequest))]
[JsonSerializable(typeof(LoginResult))]
[JsonSerializable(typeof(GetPlayerCombinedInfoRequest))]
[JsonSerializable(typeof(GetPlayerCombinedInfoResult))]
[JsonSerializable(typeof(GetPlayerCombinedInfoResultPayload))]
[JsonSerializable(typeof(UserDataRecord))]
[JsonSerializable(typeof(PlayerProfileModel))]
[JsonSerializable(typeof(UserAccountInfo))]
[JsonSerializable(typeof(StatisticValue))]
[JsonSerializable(typeof(StatisticUpdate))]
[JsonSerializable(typeof(GetPlayerStatisticsRequest))]
[JsonSerializable(typeof(GetPlayerStatisticsResult))]
[JsonSerializable(typeof(UpdatePlayerStatisticsRequest))]
[JsonSerializable(typeof(UpdatePlayerStatisticsResult))]
[JsonSerializable(typeof(ExecuteServerScriptRequest))]
[JsonSerializable(typeof(ExecuteServerScriptResult))]
[JsonSerializable(typeof(ItemInstance))]
[JsonSerializable(typeof(GetUserInventoryRequest))]
[JsonSerializable(typeof(GetUserInventoryResult))]
[JsonSerializable(typeof(CatalogItem))]
[JsonSerializable(typeof(GetCatalogItemsRequest))]
[JsonSerializable(typeof(GetCatalogItemsResult))]
[JsonSerializable(typeof(PurchaseItemRequest))]
[JsonSerializable(typeof(PurchaseItemResult))]
[JsonSerializable(typeof(AddUserVirtualCurrencyRequest))]
[JsonSerializable(typeof(SubtractUserVirtualCurrencyRequest))]
[JsonSerializable(typeof(ModifyUserVirtualCurrencyResult))]
[JsonSerializable(typeof(PlayerProfileViewConstraints))]
[JsonSerializable(typeof(GetLeaderboardRequest))]
[JsonSerializable(typeof(GetLeaderboardAroundPlayerRequest))]
[JsonSerializable(typeof(PlayerLeaderboardEntry))]
[JsonSerializable(typeof(GetLeaderboardResult))]
[JsonSerializable(typeof(GetLeaderboardAroundPlayerResult))]
[JsonSerializable(typeof(UpdateUserTitleDisplayNameRequest))]
[JsonSerializable(typeof(UpdateUserTitleDisplayNameResult))]
[JsonSerializable(typeof(AnalyticsEvent))]
[JsonSerializable(typeof(WriteEventsRequest))]
[JsonSerializable(typeof(WriteEventsResult))]
[JsonSerializable(typeof(GetRemoteSettingsRequest))]
[JsonSerializable(typeof(GetRemoteSettingsResult))]
[JsonSerializable(typeof(HealthResult))]
[JsonSerializable(typeof(SubmitDailyRoundRequest))]
[JsonSerializable(typeof(OpenRoundRequest))]
[JsonSerializable(typeof(OpenRoundResult))]
[JsonSerializable(typeof(SubmitDailyRoundResult))]
[JsonSerializable(typeof(GetDailyLeaderboardRequest))]
[JsonSerializable(typeof(GetDailyLeaderboardResult))]
[JsonSerializable(typeof(GetEntryRecordRequest))]
[JsonSerializable(typeof(GetEntryRecordResult))]
[JsonSerializable(typeof(ErrorRecord))]
[JsonSerializable(typeof(Dictionary<string, string>))]
[JsonSerializable(typeof(Dictionary<string, int>))]
[JsonSerializable(typeof(JsonElement))]
[JsonSerializable(typeof(string))]
[JsonSerializable(typeof(int))]
[JsonSerializable(typeof(bool))]
public sealed partial class ProtocolJsonContext : JsonSerializerContext
{
}
