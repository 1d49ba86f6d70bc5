/*
 * Runs the server scripts that a player calls by name through one route. ExecuteServerScript picks
 * the branch by FunctionName: one stores three perk levels as user data, the other asks the store
 * to grant a car against the ads statistic. Both read their arguments from the loose JSON of
 * FunctionParameter through StringArg, and PerkArg adds the numeric checks on top of it. These
 * helpers return null when the argument is good and a refusal otherwise, and they run before the
 * store is touched.
 */
using System.Globalization;
using System.Text.Json;
using Microsoft.AspNetCore.Http.HttpResults;
using Pileup.Protocol;
using Pileup.Protocol.Rules;
using Pileup.Server.Limits;
using Pileup.Server.Storage;
using static Pileup.Server.Endpoints.RequestChecks;

namespace Pileup.Server.Endpoints;

/// <summary>The server scripts the game calls by name: storing the perk levels and unlocking a car for the ads watched.</summary>
internal static class ScriptEndpoints
{
    private const int MaxPerkLevel = 10_000;

    public static void Map(IEndpointRouteBuilder session) =>
        session.Post<ExecuteServerScriptRequest>(Routes.ExecuteServerScript, ExecuteServerScript);

    private static async Task<Results<Ok<ExecuteServerScriptResult>, Refusal>> ExecuteServerScript(ExecuteServerScriptRequest r,
        HttpContext http, IBackendStore store, TitleData title, PlayRules rules)
    {
        string playerId = EndpointMapping.PlayerOf(http);
        // A missing parameter becomes the default element, whose ValueKind is Undefined, so
        // StringArg refuses it as not being an object and nothing throws.
        var arg = r.FunctionParameter is JsonElement e ? e : default;
        switch (r.FunctionName)
        {
            case BackendNames.UpdateAllPlayerPerks:
            {
                // All three levels are required and checked before anything is written, so one bad
                // level leaves the stored set as it was.
                if (PerkArg(arg, BackendNames.DamageLevelArg, out string damage) is { } badDamage) return badDamage;
                if (PerkArg(arg, BackendNames.SpeedLevelArg, out string speed) is { } badSpeed) return badSpeed;
                if (PerkArg(arg, BackendNames.OfflineLevelArg, out string offline) is { } badOffline) return badOffline;
                if (rules.Enabled)
                {
                    // Levels only as far as the player's perk spends pay for them, each bought from level 1.
                    long cost = PerkRules.CostOf(Level(damage), Level(speed), Level(offline));
                    var state = await store.GetRulesStateAsync(playerId, http.RequestAborted);
                    // The three levels are priced together, so the same spends cannot be counted
                    // once for each perk. A cost equal to the spends passes.
                    if (cost > state.Spent)
                        return Invalid($"levels {damage}/{speed}/{offline} cost {cost}; this player's perk spends come to {state.Spent}", ErrorCodes.PerksNotPaid);
                }
                var values = new Dictionary<string, string>
                {
                    [BackendNames.DamageLevelKey] = damage,
                    [BackendNames.SpeedLevelKey] = speed,
                    [BackendNames.OfflineLevelKey] = offline,
                };
                // What is stored is the text PerkArg rewrote, not the text the caller sent.
                await store.SetUserDataAsync(playerId, values, http.RequestAborted);
                return TypedResults.Ok(new ExecuteServerScriptResult { FunctionName = r.FunctionName });
            }
            case BackendNames.RewardCarFromAd:
            {
                if (StringArg(arg, BackendNames.ItemIdArg, out string itemId) is { } badItem) return badItem;
                if (title.FindItem(itemId) is not { } item) return Refusal.NotFound(ErrorCodes.ItemNotFound, $"no catalog item \"{itemId}\"");
                if (item.ItemClass != BackendNames.CarItemClass)
                    return Invalid($"\"{itemId}\" is not a car", ErrorCodes.NotEligible);
                // An item without ad terms gives no int and is refused; otherwise the number is
                // the threshold handed to the store.
                if (TitleData.AdTerms(item) is not int ads) return Invalid($"\"{itemId}\" cannot be unlocked with ads", ErrorCodes.NotEligible);
                try
                {
                    // The ads count is not read here. The store gets the statistic's name and the
                    // threshold, and its BackendException becomes the refusal.
                    var granted = await store.GrantItemForStatisticAsync(playerId, item, BackendNames.AdsWatched, ads, http.RequestAborted);
                    return TypedResults.Ok(new ExecuteServerScriptResult { FunctionName = r.FunctionName, FunctionResult = granted });
                }
                catch (BackendException refused)
                {
                    return Refusal.Of(refused);
                }
            }
            default:
                return Refusal.NotFound(ErrorCodes.UnknownScript, $"no server script \"{r.FunctionName}\"");
        }
    }

    /// <summary>
    /// Takes only text that PerkArg has passed: int.Parse would throw on a sign, a space or an
    /// empty string.
    /// </summary>
    private static int Level(string text) => int.Parse(text, NumberStyles.None, CultureInfo.InvariantCulture);

    private static Refusal? StringArg(JsonElement arg, string member, out string text)
    {
        text = "";
        if (arg.ValueKind != JsonValueKind.Object)
            return Invalid("FunctionParameter must be a JSON object", ErrorCodes.InvalidScriptArgument);
        if (!arg.TryGetProperty(member, out var v) || v.ValueKind != JsonValueKind.String)
            return Invalid($"FunctionParameter needs the string member \"{member}\"", ErrorCodes.InvalidScriptArgument);
        string? value;
        try
        {
            value = v.GetString();
        }
        catch (InvalidOperationException)
        {
            // The JSON escapes a lone surrogate: no text at all, so no valid argument.
            return Invalid($"\"{member}\" is not valid Unicode text", ErrorCodes.InvalidScriptArgument);
        }
        // An empty string is refused just as a missing member is, so a null return guarantees
        // non-empty text.
        if (string.IsNullOrEmpty(value))
            return Invalid($"FunctionParameter needs the string member \"{member}\"", ErrorCodes.InvalidScriptArgument);
        text = value;
        return null;
    }

    /// <summary>
    /// Builds on StringArg and returns the level in one canonical form: "007" comes out as "7".
    /// "10000" passes and "10001" is refused, while "0000001" is refused for its seven characters
    /// although its value is in range.
    /// </summary>
    private static Refusal? PerkArg(JsonElement arg, string member, out string level)
    {
        level = "";
        if (StringArg(arg, member, out string text) is { } bad) return bad;
        // Plain decimal digits only: no sign, no spaces, no exponent.
        if (text.Length > 6 || !text.All(char.IsAsciiDigit)
            || !int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int value) || value > MaxPerkLevel)
            return Invalid($"\"{member}\" must be a decimal integer from 0 to {MaxPerkLevel}, got \"{text}\"", ErrorCodes.InvalidScriptArgument);
        level = value.ToString(CultureInfo.InvariantCulture);
        return null;
    }
}
