using System.Globalization;
using Microsoft.AspNetCore.Http.HttpResults;
using Pileup.Protocol;
using Pileup.Server.Limits;
using Pileup.Server.Storage;
using Pileup.Server.Verification;
using static Pileup.Server.Endpoints.RequestChecks;

namespace Pileup.Server.Endpoints;

/// <summary>The daily street: a round's cash on the board of its day, and that board.</summary>
internal static class DailyEndpoints
{
    /// <summary>Most a single round can be credited with on the daily board (far above what a street can pay).</summary>
    public const int MaxDailyRoundCash = 10_000_000;

    public static void Map(IEndpointRouteBuilder session)
    {
        session.Post<SubmitDailyRoundRequest>(Routes.SubmitDailyRound, SubmitDailyRound);
        session.Post<GetDailyLeaderboardRequest>(Routes.GetDailyLeaderboard, GetDailyLeaderboard);
    }

    private static async Task<Results<Ok<SubmitDailyRoundResult>, Refusal>> SubmitDailyRound(SubmitDailyRoundRequest r, HttpContext http,
        IBackendStore store, MoneyGuard money, TimeProvider time, VerifierSettings verifier)
    {
        string playerId = EndpointMapping.PlayerOf(http);
        if (CheckDay(r.Day, time) is { } badDay) return badDay;
        string day = r.Day!;
        if (r.Cash < 0 || r.Cash > MaxDailyRoundCash)
            return Invalid($"Cash must be 0 to {MaxDailyRoundCash}, got {r.Cash}", ErrorCodes.InvalidAmount);
        // The record is part of the request a key stands for (a request from before records had none).
        if (Idem("daily", r.IdempotencyKey, r.Record is null ? [day, Num(r.Cash)] : [day, Num(r.Cash), r.Record], out var idempotency) is { } badKey) return badKey;
        // The entry stands on its record: it is read and held to what the request claims now, driven again later.
        if (RecordChecks.Read(r.Record, r.RecordPlatform, out var record, out var parsed) is { } badRecord) return badRecord;
        if (parsed is null && verifier.RequireDailyRecord)
            return Invalid("a daily round is taken with its Record", ErrorCodes.RecordRequired);
        if (parsed is not null && RecordChecks.Daily(parsed, day, r.Cash) is { } unlike) return unlike;
        try
        {
            money.DailyRound(playerId, r.Cash);
        }
        catch (BackendException refused)
        {
            return Refusal.Of(refused);
        }
        try
        {
            return TypedResults.Ok(await store.SubmitDailyRoundAsync(playerId, day, r.Cash, idempotency, record, http.RequestAborted));
        }
        catch (BackendException refused)
        {
            return Refusal.Of(refused);
        }
    }

    private static async Task<Results<Ok<GetDailyLeaderboardResult>, Refusal>> GetDailyLeaderboard(GetDailyLeaderboardRequest r,
        HttpContext http, IBackendStore store, TimeProvider time)
    {
        string playerId = EndpointMapping.PlayerOf(http);
        if (CheckDay(r.Day, time) is { } badDay) return badDay;
        string day = r.Day!;
        if (StatisticsEndpoints.ResultCount(r.MaxResultsCount, out int count) is { } badCount) return badCount;
        var rows = await store.GetDailyLeaderboardAsync(day, count, http.RequestAborted);
        var own = await store.GetDailyEntryAsync(day, playerId, http.RequestAborted);
        return TypedResults.Ok(new GetDailyLeaderboardResult { Day = day, Leaderboard = rows, Player = own });
    }

    /// <summary>Null for a day written yyyy-MM-dd, any day.</summary>
    public static Refusal? CheckDayFormat(string? day) =>
        day is null || day.Length != 10 || !DateOnly.TryParseExact(day, "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out _)
            ? Invalid("Day must be a date written yyyy-MM-dd", ErrorCodes.InvalidDay)
            : null;

    // A day as the game names it: its own local date, so up to a day either side of the backend's UTC date.
    private static Refusal? CheckDay(string? day, TimeProvider time)
    {
        if (CheckDayFormat(day) is { } badFormat) return badFormat;
        var date = DateOnly.ParseExact(day!, "yyyy-MM-dd", CultureInfo.InvariantCulture);
        var today = DateOnly.FromDateTime(time.GetUtcNow().UtcDateTime);
        if (Math.Abs(date.DayNumber - today.DayNumber) > 1)
            return Invalid($"the daily street of {day} is not open (today is {today:yyyy-MM-dd})", ErrorCodes.InvalidDay);
        return null;
    }
}
