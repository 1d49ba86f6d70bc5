/*
 * Ranks 104 players by one statistic and checks which order, positions and values the leaderboard
 * routes return. The test gets its server from the shared fixture, fills it with players, and
 * sends statistics in an order that matters, because ties are settled by who reached the total
 * first. Top and Own then read the board by page and around one player, so each assertion depends
 * on all the updates before it.
 */
using Pileup.Protocol;

namespace Pileup.Server.Tests;

/// <summary>Runs on its own server so that no other test's players are ranked.</summary>
public sealed class LeaderboardTests : IClassFixture<TestBackends>
{
    private readonly TestBackends _servers;
    // xunit makes a new instance for every test, so this is the server of the running test.
    private TestBackend _server = null!;

    public LeaderboardTests(TestBackends servers) => _servers = servers;

    /// <summary>
    /// The value sent is added to the stored total, not put in its place: 400 and then 500 leave d
    /// at 900.
    /// </summary>
    private static Task Earn(Player p, int cash) =>
        p.CallAsync<UpdatePlayerStatisticsResult>(Routes.UpdatePlayerStatistics,
            new UpdatePlayerStatisticsRequest { Statistics = [new StatisticUpdate { StatisticName = "Total Cash Collected", Value = cash }] });

    private static async Task<List<PlayerLeaderboardEntry>> Top(Player asker, int start, int count) =>
        (await asker.CallAsync<GetLeaderboardResult>(Routes.GetLeaderboard, new GetLeaderboardRequest
        {
            StatisticName = "Total Cash Collected", StartPosition = start, MaxResultsCount = count,
            ProfileConstraints = new PlayerProfileViewConstraints { ShowDisplayName = true, ShowStatistics = true },
        })).Leaderboard!;

    /// <summary>
    /// With a count of one, the page around a player holds only that player, so Assert.Single also
    /// checks that nobody else came along.
    /// </summary>
    private static async Task<PlayerLeaderboardEntry> Own(Player p) =>
        Assert.Single((await p.CallAsync<GetLeaderboardAroundPlayerResult>(Routes.GetLeaderboardAroundPlayer, new GetLeaderboardAroundPlayerRequest
        {
            StatisticName = "Total Cash Collected", MaxResultsCount = 1,
            ProfileConstraints = new PlayerProfileViewConstraints { ShowDisplayName = true, ShowStatistics = true },
        })).Leaderboard!);

    [SkippableTheory]
    [EachProvider]
    public async Task Ranks_by_lifetime_cash_with_ties_to_who_got_there_first_and_caps_at_the_count(Provider provider)
    {
        _server = await _servers.ForAsync(provider);
        var players = new List<Player>();
        // Four more than the 100 asked for later, so the count ends that page and not a lack of
        // players.
        for (int i = 0; i < 104; i++) players.Add(await _server.NewPlayerAsync());
        var (a, b, c, d) = (players[0], players[1], players[2], players[3]);

        await Earn(a, 500);
        await Earn(d, 400);   // d starts early but reaches 900 last
        await Earn(b, 900);
        await Earn(c, 900);
        await Earn(d, 500);
        await Earn(b, 0);     // sending 0 must not lose b its place
        await b.CallAsync<UpdateUserTitleDisplayNameResult>(Routes.UpdateUserTitleDisplayName, new UpdateUserTitleDisplayNameRequest { DisplayName = "Bumper" });

        var top = await Top(a, 0, 4);
        Assert.Equal([b.PlayerId, c.PlayerId, d.PlayerId, a.PlayerId], top.Select(e => e.PlayerId));
        Assert.Equal([0, 1, 2, 3], top.Select(e => e.Position));
        Assert.Equal([900, 900, 900, 500], top.Select(e => e.StatValue));
        Assert.Equal("Bumper", top[0].DisplayName);
        Assert.Null(top[1].DisplayName);

        // Positions count from the top of the whole board, not of the page: starting at 1 with two
        // entries gives 1 and 2.
        var page = await Top(a, 1, 2);
        Assert.Equal([(1, c.PlayerId), (2, d.PlayerId)], page.Select(e => (e.Position, e.PlayerId)));

        var full = await Top(a, 0, 100);
        Assert.Equal(100, full.Count);
        Assert.Equal(Enumerable.Range(0, 100), full.Select(e => e.Position));

        var own = await Own(d);
        Assert.Equal((2, d.PlayerId, 900), (own.Position, own.PlayerId, own.StatValue));
        // A player who never earned anything is still ranked, after everyone who did.
        var last = await Own(players[^1]);
        // Positions start at zero, so the last of 104 is 103; the player created last also comes
        // last among those with zero.
        Assert.Equal((103, 0), (last.Position, last.StatValue));
    }
}
