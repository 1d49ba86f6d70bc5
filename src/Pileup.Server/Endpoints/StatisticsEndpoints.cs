/*
 * Reads and updates a player's statistics and serves two leaderboard views. An update is first
 * checked as a whole and turned into a list of StatisticChange, then claimed with MoneyGuard, then
 * applied by the store. That order matters: a refusal before the claim has nothing to undo, while
 * a failure after it must release the claim. The leaderboard handlers share RankedStatistic and
 * ResultCount for their checks and WithProfiles for the optional profile.
 */
using Microsoft.AspNetCore.Http.HttpResults;
using Pileup.Protocol;
using Pileup.Server.Limits;
using Pileup.Server.Storage;
using static Pileup.Server.Endpoints.RequestChecks;

namespace Pileup.Server.Endpoints;

/// <summary>Statistics and the leaderboards ranked by them. The client may raise "Total Cash Collected" and set
/// "AdsWatched"; "Level" is the backend's own, from the lifetime cash.</summary>
internal static class StatisticsEndpoints
{
    private const int MaxStatisticsPerRequest = 25;

    public static void Map(IEndpointRouteBuilder session)
    {
        session.Post<GetPlayerStatisticsRequest>(Routes.GetPlayerStatistics, GetPlayerStatistics);
        session.Post<UpdatePlayerStatisticsRequest>(Routes.UpdatePlayerStatistics, UpdatePlayerStatistics);
        session.Post<GetLeaderboardRequest>(Routes.GetLeaderboard, GetLeaderboard);
        session.Post<GetLeaderboardAroundPlayerRequest>(Routes.GetLeaderboardAroundPlayer, GetLeaderboardAroundPlayer);
    }

    private static async Task<Results<Ok<GetPlayerStatisticsResult>, Refusal>> GetPlayerStatistics(GetPlayerStatisticsRequest r,
        HttpContext http, IBackendStore store)
    {
        var p = await store.GetPlayerAsync(EndpointMapping.PlayerOf(http), null, http.RequestAborted);
        if (p is null) return AccountGone();
        // A requested name the player has no value for is left out of the answer and is not
        // refused.
        return TypedResults.Ok(new GetPlayerStatisticsResult { Statistics = Stats(p, r.StatisticNames) });
    }

    /// <summary>A player's statistics, those named (all of them when no name is given).</summary>
    public static List<StatisticValue> Stats(PlayerSnapshot p, List<string>? names) =>
        p.Statistics
            .Where(kv => names is null || names.Count == 0 || names.Contains(kv.Key))
            .Select(kv => new StatisticValue { StatisticName = kv.Key, Value = kv.Value })
            .ToList();

    private static async Task<Results<Ok<UpdatePlayerStatisticsResult>, Refusal>> UpdatePlayerStatistics(UpdatePlayerStatisticsRequest r,
        HttpContext http, IBackendStore store, MoneyGuard money, PlayRules rules)
    {
        string playerId = EndpointMapping.PlayerOf(http);
        var ct = http.RequestAborted;
        // The pace goes to the store in milliseconds along with each AdsWatched change: an
        // AdSeconds of 15 gives 15,000, and with the rules off it is 0.
        long adPaceMs = rules.Enabled ? (long)(rules.AdSeconds * 1000) : 0;
        if (r.Statistics is null || r.Statistics.Count == 0) return Invalid("Statistics is empty");
        if (r.Statistics.Count > MaxStatisticsPerRequest) return Invalid($"at most {MaxStatisticsPerRequest} statistics per request");
        var changes = new List<StatisticChange>(r.Statistics.Count);
        // This loop only collects changes. One bad entry refuses the whole request, so no part of
        // a mixed update is applied. A name sent twice adds two changes.
        foreach (var s in r.Statistics)
        {
            if (s is null) return Invalid("a statistic update is null");
            switch (s.StatisticName)
            {
                case BackendNames.TotalCashCollected:
                    if (s.Value < 0) return Invalid($"\"{s.StatisticName}\" only grows; {s.Value} refused", ErrorCodes.InvalidStatisticValue);
                    // With the rules on the backend keeps this one from the rounds it paid; the upload is only checked.
                    changes.Add(new StatisticChange(s.StatisticName, s.Value, rules.Enabled ? StatisticRule.Derived : StatisticRule.Add));
                    break;
                case BackendNames.AdsWatched:
                    if (s.Value < 0) return Invalid($"\"{s.StatisticName}\" cannot be negative", ErrorCodes.InvalidStatisticValue);
                    // The value sent is the new total, not an amount to add; the growth is worked
                    // out further down from the stored value.
                    changes.Add(new StatisticChange(s.StatisticName, s.Value, StatisticRule.Highest, adPaceMs));
                    break;
                case BackendNames.Level:
                    return Invalid("\"Level\" is kept by the backend and cannot be written", ErrorCodes.StatisticNotWritable);
                default:
                    return Invalid($"unknown statistic \"{s.StatisticName}\"", ErrorCodes.UnknownStatistic);
            }
        }
        // A round's record comes with the cash it paid; it is kept when the update takes the player into the top places.
        if (Verification.RecordChecks.Read(r.Record, r.RecordPlatform, out var record, out var parsed) is { } badRecord) return badRecord;
        // The filter goes by name, so the check holds under both the Add and the Derived rule.
        // Entries are summed as long to keep several large values from overflowing. A record that
        // paid 500 passes with entries of 200 and 300, but not with a single 499.
        if (parsed is not null && changes.Where(c => c.Name == BackendNames.TotalCashCollected).Sum(c => (long)c.Value) < parsed.Payout)
            return Invalid($"the record paid {parsed.Payout}, more than the update adds", ErrorCodes.InvalidRecord);
        // The hash covers the name and value pairs in the order sent, so a retry under the same
        // key must repeat them in that order to count as the same request.
        if (Idem("stats", r.IdempotencyKey, r.Statistics.Select(s => $"{s.StatisticName}={s.Value}"), out var idempotency) is { } badKey)
            return badKey;
        long adsGrowth = 0;
        // How far the request moves "AdsWatched" up from the stored value (0 when it does not send it).
        if (changes.LastOrDefault(c => c.Name == BackendNames.AdsWatched) is { } ads)
        {
            var player = await store.GetPlayerAsync(playerId, null, ct);
            if (player is null) return AccountGone();
            // A player with no stored AdsWatched counts from 0. With 12 stored, sending 15 gives a
            // growth of 3, and sending 10 gives 0 and not a negative number.
            adsGrowth = Math.Max(0, ads.Value - (long)player.Statistics.GetValueOrDefault(BackendNames.AdsWatched));
        }
        MoneyGuard.Claim claim;
        try
        {
            // Only Add changes count as cash here. With the rules on, the cash changes are
            // Derived, so the amount claimed is 0 and only the ads growth can be more.
            claim = await money.StatisticsAsync(playerId, changes.Where(c => c.Rule == StatisticRule.Add).Sum(c => (long)c.Value), adsGrowth);
        }
        catch (BackendException refused)
        {
            return Refusal.Of(refused);
        }
        // The claim is already held at this point, so both catch blocks release it; otherwise an
        // update that was never applied would still count against the player.
        try
        {
            await store.ApplyStatisticsAsync(playerId, changes, idempotency, record, ct);
        }
        catch (BackendException refused)
        {
            await claim.ReleaseAsync();
            return Refusal.Of(refused);
        }
        catch
        {
            // Cancellation and unexpected faults come here. They are thrown on after the release,
            // because only a BackendException can be turned into a refusal.
            await claim.ReleaseAsync();
            throw;
        }
        // The offline reward counts from the last pause an accepted upload told of.
        if (r.Pausing && rules.Enabled)
            await store.NotePauseAsync(playerId, ct);
        return TypedResults.Ok(new UpdatePlayerStatisticsResult());
    }

    private static async Task<Results<Ok<GetLeaderboardResult>, Refusal>> GetLeaderboard(GetLeaderboardRequest r, IBackendStore store,
        CancellationToken ct)
    {
        // A null name falls to the refusal too, which is what makes the null-forgiving use of
        // StatisticName below valid.
        if (RankedStatistic(r.StatisticName) is { } unknown) return unknown;
        if (ResultCount(r.MaxResultsCount, out int count) is { } badCount) return badCount;
        if (r.StartPosition < 0) return Invalid("StartPosition cannot be negative");
        var rows = await store.GetLeaderboardAsync(r.StatisticName!, r.StartPosition, count, ct);
        return TypedResults.Ok(new GetLeaderboardResult { Leaderboard = WithProfiles(rows, r.ProfileConstraints) });
    }

    private static async Task<Results<Ok<GetLeaderboardAroundPlayerResult>, Refusal>> GetLeaderboardAroundPlayer(
        GetLeaderboardAroundPlayerRequest r, HttpContext http, IBackendStore store)
    {
        if (RankedStatistic(r.StatisticName) is { } unknown) return unknown;
        if (ResultCount(r.MaxResultsCount, out int count) is { } badCount) return badCount;
        // Without a PlayerId the board is centred on the caller; with one, on that player.
        string target = string.IsNullOrEmpty(r.PlayerId) ? EndpointMapping.PlayerOf(http) : r.PlayerId;
        var rows = await store.GetLeaderboardAroundAsync(r.StatisticName!, target, count, http.RequestAborted);
        return TypedResults.Ok(new GetLeaderboardAroundPlayerResult { Leaderboard = WithProfiles(rows, r.ProfileConstraints) });
    }

    /// <summary>Null for a statistic the leaderboards rank by, otherwise its refusal.</summary>
    private static Refusal? RankedStatistic(string? name) => name switch
    {
        BackendNames.TotalCashCollected or BackendNames.Level or BackendNames.AdsWatched => null,
        _ => Invalid($"unknown statistic \"{name}\"", ErrorCodes.UnknownStatistic),
    };

    /// <summary>How many rows a board request asks for: 10 unless it says, at most 100.</summary>
    public static Refusal? ResultCount(int? requested, out int count)
    {
        // The default is put in before the range check, so a missing count gives 10, while an
        // explicit 0 or 101 is refused.
        count = requested ?? 10;
        return count < 1 || count > 100 ? Invalid($"MaxResultsCount must be 1 to 100, got {count}") : null;
    }

    /// <summary>
    /// Changes the given rows in place and returns the same list. With no constraints, or without
    /// ShowDisplayName, each Profile stays as the store returned it.
    /// </summary>
    private static List<PlayerLeaderboardEntry> WithProfiles(List<PlayerLeaderboardEntry> rows, PlayerProfileViewConstraints? view)
    {
        if (view?.ShowDisplayName == true)
            foreach (var row in rows)
                row.Profile = new PlayerProfileModel { PlayerId = row.PlayerId, DisplayName = row.DisplayName };
        return rows;
    }
}
