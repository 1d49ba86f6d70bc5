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
        IBackendStore store, MoneyGuard money, TimeProvider time, PlayRules rules, VerifierSettings verifier)
    {
        string playerId = EndpointMapping.PlayerOf(http);
        if (rules.Enabled)
        {
            if (CheckOpenDay(r.Day, null, time.GetUtcNow(), rules, forEntry: true) is { } closed) return closed;
            if (r.RoundId is null) return Invalid("an entry on the daily board comes from a paid daily round (RoundId)", ErrorCodes.RoundNotFound);
        }
        else if (CheckDay(r.Day, time) is { } badDay) return badDay;
        string day = r.Day!;
        if (r.Cash < 0 || r.Cash > MaxDailyRoundCash)
            return Invalid($"Cash must be 0 to {MaxDailyRoundCash}, got {r.Cash}", ErrorCodes.InvalidAmount);
        // The round and the record are part of the request a key stands for (a request from before them had neither).
        var parts = new List<string> { day, Num(r.Cash) };
        if (r.RoundId is not null) parts.Add(r.RoundId);
        if (r.Record is not null) parts.Add(r.Record);
        if (Idem("daily", r.IdempotencyKey, parts, out var idempotency) is { } badKey) return badKey;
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
            return TypedResults.Ok(await store.SubmitDailyRoundAsync(playerId, day, r.Cash, rules.Enabled ? r.RoundId : null, idempotency, record,
                http.RequestAborted));
        }
        catch (BackendException refused)
        {
            return Refusal.Of(refused);
        }
    }

    private static async Task<Results<Ok<GetDailyLeaderboardResult>, Refusal>> GetDailyLeaderboard(GetDailyLeaderboardRequest r,
        HttpContext http, IBackendStore store, TimeProvider time, PlayRules rules)
    {
        string playerId = EndpointMapping.PlayerOf(http);
        // Any day the board still keeps may be read (today's, and yesterday's while it takes late rounds).
        if ((rules.Enabled ? CheckOpenDay(r.Day, null, time.GetUtcNow(), rules, forEntry: true) : CheckDay(r.Day, time)) is { } badDay) return badDay;
        string day = r.Day!;
        if (StatisticsEndpoints.ResultCount(r.MaxResultsCount, out int count) is { } badCount) return badCount;
        var rows = await store.GetDailyLeaderboardAsync(day, count, http.RequestAborted);
        var own = await store.GetDailyEntryAsync(day, playerId, http.RequestAborted);
        return TypedResults.Ok(new GetDailyLeaderboardResult { Day = day, Leaderboard = rows, Player = own });
    }

    /// <summary>Null for a day written yyyy-MM-dd, any day.</summary>
    public static Refusal? CheckDayFormat(string? day) =>
        TryParseDay(day, out _) ? null : Invalid("Day must be a date written yyyy-MM-dd", ErrorCodes.InvalidDay);

    /// <summary>
    /// With the rules on, the daily street is the backend's UTC day. A round is opened on today's street only or,
    /// opened late, on the street of the UTC day it started (<paramref name="startedDay"/>); a day's board takes
    /// entries and rounds until <see cref="PlayRules.DailyBoardGraceHours"/> after that day ends.
    /// </summary>
    public static Refusal? CheckOpenDay(string? day, DateOnly? startedDay, DateTimeOffset now, PlayRules rules, bool forEntry = false)
    {
        if (!TryParseDay(day, out var date)) return Invalid("Day must be a date written yyyy-MM-dd", ErrorCodes.InvalidDay);
        var today = DateOnly.FromDateTime(now.UtcDateTime);
        var closes = new DateTimeOffset(date.AddDays(1).ToDateTime(TimeOnly.MinValue), TimeSpan.Zero).AddHours(rules.DailyBoardGraceHours);
        if (date > today) return Invalid($"the daily street of {day} is not open yet (today is {today:yyyy-MM-dd} UTC)", ErrorCodes.InvalidDay);
        if (now >= closes) return Invalid($"the daily street of {day} closed at {closes:yyyy-MM-dd HH:mm} UTC", ErrorCodes.InvalidDay);
        if (forEntry) return null;
        if (startedDay is { } started ? started != date : date != today)
            return Invalid($"a round on the daily street of {day} must start on that day (UTC)", ErrorCodes.InvalidDay);
        return null;
    }

    private static bool TryParseDay(string? day, out DateOnly date)
    {
        date = default;
        return day is { Length: 10 } && DateOnly.TryParseExact(day, "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out date);
    }

    // Without the rules: a day as the game names it, up to a day either side of the backend's UTC date.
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
