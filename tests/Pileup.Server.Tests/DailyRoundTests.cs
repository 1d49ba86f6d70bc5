/*
 * Checks daily rounds and their board through the backend's routes, on each storage provider. A
 * test takes the shared server for its provider, picks a day with Day, sends rounds with Submit
 * and reads the standings back with Board. Because the servers are shared, the tests keep to
 * different days: tomorrow for the ranking, yesterday for the retries.
 */
using System.Globalization;
using Pileup.Protocol;

namespace Pileup.Server.Tests;

public sealed class DailyRoundTests : IClassFixture<TestBackends>
{
    private readonly TestBackends _servers;
    // xunit makes a new instance for every test, so this is the server of the running test.
    private TestBackend _server = null!;

    public DailyRoundTests(TestBackends servers) => _servers = servers;

    /// <summary>
    /// Counts from the server's clock, not the machine's, so _server must be set before this is
    /// called.
    /// </summary>
    private string Day(int offset) =>
        _server.Clock.GetUtcNow().AddDays(offset).ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

    /// <summary>
    /// The record is built from the same day and cash as the request, so the two agree.
    /// </summary>
    private static Task<SubmitDailyRoundResult> Submit(Player p, string day, int cash, string? key = null) =>
        p.CallAsync<SubmitDailyRoundResult>(Routes.SubmitDailyRound, new SubmitDailyRoundRequest { Day = day, Cash = cash, IdempotencyKey = key, Record = TestRecords.Daily(day, cash) });

    private static Task<GetDailyLeaderboardResult> Board(Player p, string day) =>
        p.CallAsync<GetDailyLeaderboardResult>(Routes.GetDailyLeaderboard, new GetDailyLeaderboardRequest { Day = day, MaxResultsCount = 100 });

    [SkippableTheory]
    [EachProvider]
    public async Task The_board_keeps_each_players_best_round_of_the_day_best_first_and_ties_to_who_got_there_first(Provider provider)
    {
        _server = await _servers.ForAsync(provider);
        // A day of its own (tomorrow is open too), so other tests' rounds do not mix in.
        string day = Day(1);
        var a = await _server.NewPlayerAsync();
        var b = await _server.NewPlayerAsync();
        var c = await _server.NewPlayerAsync();

        // Each pair is the player's best after the round and whether that round raised it: 250
        // after 400 answers (400, false).
        Assert.Equal((400, true), Pair(await Submit(a, day, 400)));
        Assert.Equal((400, false), Pair(await Submit(a, day, 250)));
        Assert.Equal((900, true), Pair(await Submit(b, day, 900)));
        Assert.Equal((400, true), Pair(await Submit(c, day, 400)));
        Assert.Equal((700, true), Pair(await Submit(a, day, 700)));
        // Another day's board is apart.
        await Submit(c, Day(0), 5000);

        // Player a's 700 has replaced its 400, which leaves bests of 900, 700 and 400 at the
        // zero-based positions 0, 1 and 2.
        var board = await Board(c, day);
        Assert.Equal([(b.PlayerId, 900), (a.PlayerId, 700), (c.PlayerId, 400)], board.Leaderboard!.Select(e => (e.PlayerId!, e.StatValue)));
        Assert.Equal([0, 1, 2], board.Leaderboard!.Select(e => e.Position));
        // Player is the asker's own entry, and null for someone with no round on that day.
        Assert.Equal((2, 400), (board.Player!.Position, board.Player.StatValue));
        var none = await _server.NewPlayerAsync();
        Assert.Null((await Board(none, day)).Player);

        // Rounds pay through the money operations only: the board touches neither cash nor lifetime statistics.
        Assert.Equal(0, await a.BalanceAsync());
        Assert.Equal(0, (await a.StatsAsync())["Total Cash Collected"]);
    }

    [SkippableTheory]
    [EachProvider]
    public async Task A_retried_submission_is_applied_once_and_a_reused_key_for_another_round_is_refused(Provider provider)
    {
        _server = await _servers.ForAsync(provider);
        string day = Day(-1);
        var p = await _server.NewPlayerAsync();
        var first = await Submit(p, day, 300, "daily-round-1");
        // A better round between the first try and its retry tells a remembered answer (300,
        // improved) from one worked out anew (500, not improved).
        await Submit(p, day, 500);
        // The retry answers as the first time did, and leaves the best (500) alone.
        var again = await Submit(p, day, 300, "daily-round-1");
        Assert.Equal((first.Best, first.Improved), (again.Best, again.Improved));
        Assert.Equal(500, (await Board(p, day)).Player!.StatValue);

        // The same key with other cash is a different request. Its 900 would have beaten 500, so
        // the unchanged board shows that nothing was recorded.
        var reused = await p.PostAsync(Routes.SubmitDailyRound, new SubmitDailyRoundRequest { Day = day, Cash = 900, IdempotencyKey = "daily-round-1", Record = TestRecords.Daily(day, 900) });
        Assert.Equal(409, reused.Status);
        Assert.Equal(ErrorCodes.IdempotencyKeyReused, reused.Error().Error);
        Assert.Equal(500, (await Board(p, day)).Player!.StatValue);
    }

    private static (int, bool) Pair(SubmitDailyRoundResult r) => (r.Best, r.Improved);
}
