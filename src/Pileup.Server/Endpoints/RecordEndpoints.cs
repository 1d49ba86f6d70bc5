/*
 * Looks up the stored round record behind one board entry. Map registers the single route, and
 * GetEntryRecord checks the identity, turns the requested board into the store's own board
 * constant plus a day, and asks the store for the entry. A missing entry becomes a not-found
 * refusal; a found one is sent with its bytes as Base64.
 */
using Microsoft.AspNetCore.Http.HttpResults;
using Pileup.Protocol;
using Pileup.Server.Storage;
using static Pileup.Server.Endpoints.RequestChecks;

namespace Pileup.Server.Endpoints;

/// <summary>The round records behind board entries, for any signed-in player to watch.</summary>
internal static class RecordEndpoints
{
    public static void Map(IEndpointRouteBuilder session) =>
        session.Post<GetEntryRecordRequest>(Routes.GetEntryRecord, GetEntryRecord);

    private static async Task<Results<Ok<GetEntryRecordResult>, Refusal>> GetEntryRecord(GetEntryRecordRequest r, HttpContext http,
        IBackendStore store, TimeProvider time)
    {
        if (string.IsNullOrEmpty(r.PlayFabId) || r.PlayFabId.Length > MaxIdentityLength)
            return Invalid($"PlayFabId must be 1 to {MaxIdentityLength} characters");
        string day;
        switch (r.Board)
        {
            case EntryBoards.Daily:
                // A null answer means the day passed, which is why the next line can treat Day as
                // present.
                if (DailyEndpoints.CheckDayFormat(r.Day) is { } badDay) return badDay;
                day = r.Day!;
                break;
            case EntryBoards.Lifetime:
                // Lifetime entries have no day, so a Day sent with the request is ignored.
                day = "";
                break;
            default:
                return Invalid($"Board must be \"{EntryBoards.Daily}\" or \"{EntryBoards.Lifetime}\"");
        }
        // The switch has let only two boards through, so whatever is not Daily is Lifetime here.
        var entry = await store.GetEntryRecordAsync(r.Board == EntryBoards.Daily ? SqlBackendStore.DailyBoard : SqlBackendStore.LifetimeBoard,
            day, r.PlayFabId, http.RequestAborted);
        if (entry is null)
            return Refusal.NotFound(ErrorCodes.RecordNotFound, "no record is kept for that entry");
        return TypedResults.Ok(new GetEntryRecordResult
        {
            Record = Convert.ToBase64String(entry.Record),
            DisplayName = entry.DisplayName,
            Payout = entry.Payout,
            Verification = entry.Verification,
        });
    }
}
