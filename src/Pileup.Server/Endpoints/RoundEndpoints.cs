using System.Globalization;
using Microsoft.AspNetCore.Http.HttpResults;
using Pileup.Protocol;
using Pileup.Protocol.Rules;
using Pileup.Server.Limits;
using Pileup.Server.Storage;
using static Pileup.Server.Endpoints.RequestChecks;

namespace Pileup.Server.Endpoints;

/// <summary>
/// Rounds the backend knows: opened when the countdown starts, with the street, seed, car and perks, and given the
/// most that street can pay; paid once, through the credit that carries the round's id. A round played without
/// the backend is opened late with the device's readings of its start and end, which must follow the player's
/// previous round, lie after the account was made, be no further ahead of the backend's clock than a device's
/// clock may be, and be no older than the oldest day whose board is still open when it was on the daily street.
/// </summary>
internal static class RoundEndpoints
{
    public static void Map(IEndpointRouteBuilder session) => session.Post<OpenRoundRequest>(Routes.OpenRound, OpenRound);

    public static long MinRoundMs(PlayRules rules) => (long)((RoundRules.MinRoundSeconds - rules.ClockToleranceSeconds) * 1000);

    private static async Task<Results<Ok<OpenRoundResult>, Refusal>> OpenRound(OpenRoundRequest r, HttpContext http, IBackendStore store,
        PlayRules rules, TimeProvider time)
    {
        string playerId = EndpointMapping.PlayerOf(http);
        // Without the rules nothing is bounded by the street: any name is taken (a test scene's streets have their own).
        if ((StreetShapes.Find(r.Street) ?? (rules.Enabled || string.IsNullOrEmpty(r.Street) || r.Street.Length > 100 ? null : StreetShapes.Downtown with { Name = r.Street }))
            is not { } street)
            return Invalid($"no street \"{r.Street}\"", ErrorCodes.UnknownStreet);
        if (r.DamageLevel < 0 || r.SpeedLevel < 0 || r.OfflineLevel < 0) return Invalid("perk levels cannot be negative");
        if (r.CarId is { Length: > 100 }) return Invalid("CarId is too long");
        bool late = r.StartedUtc is not null || r.EndedUtc is not null;
        var now = time.GetUtcNow();
        long started = 0, ended = 0;
        if (late)
        {
            if (r.StartedUtc is not { } s || r.EndedUtc is not { } e || e < s)
                return Invalid("a late round needs StartedUtc and EndedUtc, in that order", ErrorCodes.ImplausibleTime);
            if (e > now.AddSeconds(rules.DeviceClockAheadSeconds))
                return Invalid($"the round ends at {e:O}, after the backend's clock ({now:O})", ErrorCodes.ImplausibleTime);
            started = s.ToUnixTimeMilliseconds();
            ended = e.ToUnixTimeMilliseconds();
        }
        if (r.Day is not null && DailyEndpoints.CheckOpenDay(r.Day, late ? DateOnly.FromDateTime(r.StartedUtc!.Value.UtcDateTime) : null, now, rules) is { } badDay)
            return badDay;
        if (Idem("round", r.IdempotencyKey, [street.Name, Num(r.Seed), r.CarId ?? "", Num(r.DamageLevel), Num(r.SpeedLevel), Num(r.OfflineLevel),
            r.Day ?? "", Ms(r.StartedUtc), Ms(r.EndedUtc)], out var idempotency) is { } badKey)
            return badKey;
        try
        {
            // The bound counts the damage perk only as far as the player's perk spends pay for it.
            var state = await store.GetRulesStateAsync(playerId, http.RequestAborted);
            int damage = Math.Min(Math.Max(1, r.DamageLevel), PerkRules.HighestPaid(state.Spent, PerkRules.DamagePerLevel));
            var opening = new RoundOpening(street.Name, r.Seed, r.CarId, damage, r.Day, RoundRules.MaxPayout(street, damage), late, started, ended);
            // Without the rules a round is payable at once (the answer says so, and the game does not wait).
            return TypedResults.Ok(await store.OpenRoundAsync(playerId, opening, rules.Enabled ? MinRoundMs(rules) : 0, idempotency, http.RequestAborted));
        }
        catch (BackendException refused)
        {
            return Refusal.Of(refused);
        }
    }

    private static string Ms(DateTimeOffset? t) => t is { } v ? v.ToUnixTimeMilliseconds().ToString(CultureInfo.InvariantCulture) : "";
}
