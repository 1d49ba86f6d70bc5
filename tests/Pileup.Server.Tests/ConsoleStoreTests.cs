using System.Globalization;
using Microsoft.Extensions.DependencyInjection;
using Npgsql;
using Pileup.Protocol;
using Pileup.Server.OperatorConsole;
using Pileup.Server.Storage;

namespace Pileup.Server.Tests;

/// <summary>The console's changes to the boards, on each store: positions, which come from the rank index (SQLite)
/// or Redis (PostgreSQL), must agree with the table after a ban, an unban, a removal and a deletion.</summary>
public sealed class ConsoleStoreTests : IClassFixture<TestBackends>
{
    private readonly TestBackends _servers;

    public ConsoleStoreTests(TestBackends servers) => _servers = servers;

    private static AuditEntry Line(string action) => new("moderator", action, "test", "done", null, null);

    private static Task Earn(Player p, int cash) =>
        p.CallAsync<UpdatePlayerStatisticsResult>(Routes.UpdatePlayerStatistics,
            new UpdatePlayerStatisticsRequest { Statistics = [new StatisticUpdate { StatisticName = BackendNames.TotalCashCollected, Value = cash }] });

    private static async Task<List<string>> Top(Player asker, IReadOnlySet<string> ours) =>
        (await asker.CallAsync<GetLeaderboardResult>(Routes.GetLeaderboard, new GetLeaderboardRequest
        {
            StatisticName = BackendNames.TotalCashCollected, StartPosition = 0, MaxResultsCount = 100,
        })).Leaderboard!.Select(e => e.PlayerId!).Where(ours.Contains).ToList();

    /// <summary>The player's own place, which the rank structure answers (not the table).</summary>
    private static async Task<int> Place(Player p) =>
        Assert.Single((await p.CallAsync<GetLeaderboardAroundPlayerResult>(Routes.GetLeaderboardAroundPlayer, new GetLeaderboardAroundPlayerRequest
        {
            StatisticName = BackendNames.TotalCashCollected, MaxResultsCount = 1,
        })).Leaderboard!).Position;

    private static async Task<List<string>> Daily(Player asker, string day) =>
        (await asker.CallAsync<GetDailyLeaderboardResult>(Routes.GetDailyLeaderboard, new GetDailyLeaderboardRequest { Day = day }))
            .Leaderboard!.Select(e => e.PlayerId!).ToList();

    [SkippableTheory]
    [EachProvider]
    public async Task Ban_holds_entries_off_every_board_unban_puts_them_back_and_delete_removes_them(Provider provider)
    {
        var server = await _servers.ForAsync(provider);
        var store = server.Store;
        var bans = server.Backend.App.Services.GetRequiredService<BanList>();
        // A day of this test's own, so that other tests' daily rounds do not share the board.
        string day = server.Clock.GetUtcNow().AddDays(provider == Provider.Sqlite ? -1 : 1).ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
        var (cheat, b, c) = (await server.NewPlayerAsync(), await server.NewPlayerAsync(), await server.NewPlayerAsync());
        var ours = new HashSet<string> { cheat.PlayerId, b.PlayerId, c.PlayerId };
        // Far above whatever other tests of the fixture put on the board, so that the places below are ours alone.
        await Earn(cheat, 2_000_000_003);
        await Earn(b, 2_000_000_002);
        await Earn(c, 2_000_000_001);
        await cheat.CallAsync<SubmitDailyRoundResult>(Routes.SubmitDailyRound, new SubmitDailyRoundRequest { Day = day, Cash = 700, Record = TestRecords.Daily(day, 700) });
        await c.CallAsync<SubmitDailyRoundResult>(Routes.SubmitDailyRound, new SubmitDailyRoundRequest { Day = day, Cash = 600, Record = TestRecords.Daily(day, 600) });
        Assert.Equal(2, await Place(c));

        Assert.True(await store.BanPlayerAsync(cheat.PlayerId, "forged", Line("ban"), CancellationToken.None));
        Assert.False(await store.BanPlayerAsync(cheat.PlayerId, "again", Line("ban"), CancellationToken.None));
        bans.Set(cheat.PlayerId, true);
        Assert.Equal([b.PlayerId, c.PlayerId], await Top(b, ours));
        Assert.Equal(1, await Place(c));
        Assert.Equal([c.PlayerId], await Daily(c, day));
        var refused = await cheat.PostAsync(Routes.GetUserInventory, new GetUserInventoryRequest());
        Assert.Equal((403, ErrorCodes.AccountBanned), (refused.Status, refused.Error().Error));
        // Where instances share the store, each reads the bans again: one made by another instance's console holds here too.
        if (provider == Provider.Postgres)
        {
            bans.Set(cheat.PlayerId, false);
            await Task.Delay(TimeSpan.FromSeconds(3.5));
            Assert.True(bans.IsBanned(cheat.PlayerId));
        }

        Assert.True(await store.UnbanPlayerAsync(cheat.PlayerId, Line("unban"), CancellationToken.None));
        bans.Set(cheat.PlayerId, false);
        Assert.Equal([cheat.PlayerId, b.PlayerId, c.PlayerId], await Top(b, ours));
        Assert.Equal(2, await Place(c));
        Assert.Equal(0, await Place(cheat));
        Assert.Equal([cheat.PlayerId, c.PlayerId], await Daily(c, day));
        Assert.Empty((await store.GetPlayerRecordAsync(cheat.PlayerId, CancellationToken.None))!.HeldEntries);

        // A moderator's removal keeps the entry aside with its reason; a ban and unban after it do not bring it back.
        Assert.True(await store.RemoveBoardEntryAsync(BackendNames.TotalCashCollected, "", b.PlayerId, "offensive", Line("remove"), CancellationToken.None));
        Assert.False(await store.RemoveBoardEntryAsync(BackendNames.TotalCashCollected, "", b.PlayerId, "twice", Line("remove"), CancellationToken.None));
        Assert.True(await store.RemoveBoardEntryAsync(SqlBackendStore.DailyBoard, day, c.PlayerId, "bug", Line("remove"), CancellationToken.None));
        await store.BanPlayerAsync(b.PlayerId, "x", Line("ban"), CancellationToken.None);
        await store.UnbanPlayerAsync(b.PlayerId, Line("unban"), CancellationToken.None);
        Assert.Equal([cheat.PlayerId, c.PlayerId], await Top(c, ours));
        Assert.Equal(1, await Place(c));
        Assert.Equal([cheat.PlayerId], await Daily(c, day));
        var held = Assert.Single((await store.GetPlayerRecordAsync(b.PlayerId, CancellationToken.None))!.HeldEntries);
        Assert.Equal((2_000_000_002L, "removed", "offensive"), (held.Value, held.Kind, held.Reason));

        Assert.True(await store.DeletePlayerAsync(cheat.PlayerId, Line("delete"), CancellationToken.None));
        Assert.False(await store.DeletePlayerAsync(cheat.PlayerId, Line("delete"), CancellationToken.None));
        Assert.Equal([c.PlayerId], await Top(c, ours));
        Assert.Equal(0, await Place(c));
        Assert.Empty(await Daily(c, day));
        Assert.Null(await store.GetPlayerAsync(cheat.PlayerId, CancellationToken.None));
        // Its device logs in as a new account: nothing of the old one is left to find it by.
        var again = await server.CallAsync<LoginResult>(Routes.LoginWithAndroidDeviceId,
            new LoginWithAndroidDeviceIdRequest { AndroidDeviceId = cheat.DeviceId, CreateAccount = true }, null);
        Assert.NotEqual(cheat.PlayerId, again.PlayerId);

        var lines = await store.ListAuditAsync(100, CancellationToken.None);
        Assert.Equal(["delete", "unban", "ban", "remove", "remove", "unban", "ban"], lines.Where(l => l.Actor == "moderator").Take(7).Select(l => l.Action));
    }
    // An instance that committed a statistic and went down before Redis had it leaves the change's outbox row, which
    // another instance's sweep applies after a grace. The sweep applied the row as it was written, so a player banned
    // in between came back on the board, above everyone, until Redis was rebuilt.
    [SkippableFact]
    public async Task An_old_outbox_row_does_not_bring_a_banned_players_entry_back_to_the_board()
    {
        var server = await _servers.ForAsync(Provider.Postgres);
        var (cheat, other) = (await server.NewPlayerAsync(), await server.NewPlayerAsync());
        // Above the other tests' entries, so that the other player's place depends on the cheat alone.
        await Earn(cheat, 2_100_000_001);
        await Earn(other, 2_100_000_000);
        Assert.Equal(1, await Place(other));
        await using var pg = new NpgsqlConnection(server.PostgresConnectionString);
        await pg.OpenAsync();
        async Task<long> Sql(string sql)
        {
            await using var cmd = new NpgsqlCommand(sql, pg);
            cmd.Parameters.AddWithValue("p", cheat.PlayerId);
            return Convert.ToInt64(await cmd.ExecuteScalarAsync(), CultureInfo.InvariantCulture);
        }
        // What the killed instance left: the row of a committed change, older than the sweep's grace.
        await Sql("""
            INSERT INTO rank_outbox(name, player_id, value, reached_seq, created)
            SELECT name, player_id, value, reached_seq, now() - interval '1 minute' FROM statistics
            WHERE player_id = @p AND name = 'Total Cash Collected';
            SELECT COUNT(*) FROM rank_outbox WHERE player_id = @p;
            """);

        Assert.True(await server.Store.BanPlayerAsync(cheat.PlayerId, "forged", Line("ban"), CancellationToken.None));
        // The sweep runs every fifth of a second; the row is gone once it has been through it.
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (await Sql("SELECT COUNT(*) FROM rank_outbox WHERE player_id = @p;") > 0 && DateTime.UtcNow < deadline)
            await Task.Delay(100);
        Assert.Equal(0, await Sql("SELECT COUNT(*) FROM rank_outbox WHERE player_id = @p;"));
        Assert.Equal(0, await Place(other));
        // Nothing left above the other tests' entries.
        Assert.True(await server.Store.DeletePlayerAsync(cheat.PlayerId, Line("delete"), CancellationToken.None));
        Assert.True(await server.Store.DeletePlayerAsync(other.PlayerId, Line("delete"), CancellationToken.None));
    }
}
