/*
 * Reads a player's data and sets the display name, for the player behind the session ticket. The
 * combined view loads one snapshot from the store and lets Payload pick the requested parts; the
 * logins call Payload too, so a change to it shows in both answers. A new name is first judged by
 * the display name rules, then handed to the store, which may still refuse it.
 */
using Microsoft.AspNetCore.Http.HttpResults;
using Pileup.Protocol;
using Pileup.Server.Storage;
using static Pileup.Server.Endpoints.RequestChecks;

namespace Pileup.Server.Endpoints;

/// <summary>A player's own data: the combined view the game loads at start, and the display name.</summary>
internal static class PlayerDataEndpoints
{
    public static void Map(IEndpointRouteBuilder session)
    {
        session.Post<GetPlayerCombinedInfoRequest>(Routes.GetPlayerCombinedInfo, GetPlayerCombinedInfo);
        session.Post<UpdateUserTitleDisplayNameRequest>(Routes.UpdateUserTitleDisplayName, UpdateUserTitleDisplayName);
    }

    private static async Task<Results<Ok<GetPlayerCombinedInfoResult>, Refusal>> GetPlayerCombinedInfo(GetPlayerCombinedInfoRequest r,
        HttpContext http, IBackendStore store)
    {
        string playerId = EndpointMapping.PlayerOf(http);
        // The flags object itself is required, but its flags may all be false: the answer then has
        // a payload whose parts are all null.
        if (r.InfoRequestParameters is not { } flags) return Invalid("InfoRequestParameters is required");
        if (PendingKeys(r.PendingKeys) is { } badKeys) return badKeys;
        // The pending keys go into the same read as the balances, so the applied keys and the
        // balance version in the answer come from the same snapshot as the cash they describe.
        var p = await store.GetPlayerAsync(playerId, r.PendingKeys, http.RequestAborted);
        if (p is null) return AccountGone();
        // AppliedKeys and BalanceVersion only mean something next to a balance, so without the
        // currency flag both stay null, even if the request listed pending keys.
        return TypedResults.Ok(new GetPlayerCombinedInfoResult
        {
            PlayerId = playerId,
            InfoResultPayload = Payload(p, flags),
            AppliedKeys = flags.GetUserVirtualCurrency ? p.AppliedKeys : null,
            BalanceVersion = flags.GetUserVirtualCurrency ? p.BalanceVersions.GetValueOrDefault(BackendNames.Cash) : null,
        });
    }

    /// <summary>The parts of a player's data that <paramref name="flags"/> ask for.</summary>
    public static GetPlayerCombinedInfoResultPayload Payload(PlayerSnapshot p, GetPlayerCombinedInfoRequestParams flags) => new()
    {
        AccountInfo = flags.GetUserAccountInfo ? new UserAccountInfo { PlayerId = p.PlayerId, Created = p.Created } : null,
        PlayerProfile = flags.GetPlayerProfile ? new PlayerProfileModel { PlayerId = p.PlayerId, DisplayName = p.DisplayName } : null,
        UserData = flags.GetUserData ? p.UserData.ToDictionary(kv => kv.Key, kv => new UserDataRecord { Value = kv.Value }) : null,
        UserVirtualCurrency = flags.GetUserVirtualCurrency ? new Dictionary<string, int>(p.Balances) : null,
        UserInventory = flags.GetUserInventory ? p.Inventory : null,
        PlayerStatistics = flags.GetPlayerStatistics ? StatisticsEndpoints.Stats(p, null) : null,
    };

    private static async Task<Results<Ok<UpdateUserTitleDisplayNameResult>, Refusal>> UpdateUserTitleDisplayName(
        UpdateUserTitleDisplayNameRequest r, HttpContext http, IBackendStore store)
    {
        string playerId = EndpointMapping.PlayerOf(http);
        // From here on only the name that Check hands back is used, not the text of the request.
        if (DisplayNameRules.Check(r.DisplayName, out string name) is { } badName) return badName;
        try
        {
            // The comparison key and the skeleton keys are both derived from that same checked
            // name and stored in one call with it; deriving either from the raw request text could
            // leave them out of step with the name shown.
            await store.SetDisplayNameAsync(playerId, name, DisplayNameRules.ComparisonKey(name), DisplayNameRule.SkeletonKeys(name), http.RequestAborted);
        }
        catch (BackendException refused)
        {
            // Only the store's own refusals become an answer here; other exceptions pass through
            // to the caller.
            return Refusal.Of(refused);
        }
        // The client gets back the name as it was handed to the store, which it should show in
        // place of what was typed.
        return TypedResults.Ok(new UpdateUserTitleDisplayNameResult { DisplayName = name });
    }
}
