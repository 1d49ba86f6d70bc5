/*
 * Checks the leaderboard panel against a real backend: ranking, the player's own row, refreshes
 * after an accepted upload or name, and the fallback for missing names. The game's player acts
 * through a ShopTestScene, while OtherPlayer adds rivals through separate clients. Fetches finish
 * asynchronously, so tests note FetchesCompleted, trigger a change and run the scene until the
 * count grows before reading rows. Tests that look only at their own player share the fixture's
 * backend; the ranking test starts a private one, because its exact ranks would shift with any
 * other player.
 */
using Pileup.Protocol;
using Pileup.Game.Backend;
using Pileup.Engine.UI;
using Pileup.Game.Round;
using Pileup.Engine.Scenes;
using Pileup.Game.Shell;

namespace Pileup.Game.Tests;

public sealed class LeaderboardTests(BackendFixture backend) : IClassFixture<BackendFixture>
{
    /// <summary>
    /// Reads the bars in child order, which is the order shown, and includes every child, so rows
    /// left over from an earlier opening would turn up in the result.
    /// </summary>
    private static List<LeaderBoardBar> Rows(LeaderBoardManager board)
    {
        var rows = new List<LeaderBoardBar>();
        var t = board.verticalLayout!.Transform;
        for (int i = 0; i < t.ChildCount; i++)
            rows.Add(t.GetChild(i).SceneObject.GetComponent<LeaderBoardBar>()!);
        return rows;
    }

    /// <summary>
    /// Sends the total straight through the scene's client and runs the scene until the answer
    /// arrives; a refusal throws with the backend's message instead of waiting for the timeout.
    /// </summary>
    private static void UploadCash(ShopTestScene s, int cash)
    {
        bool done = false;
        s.Host.Get<BackendClient>().UpdatePlayerStatistics(new UpdatePlayerStatisticsRequest
        {
            Statistics = [new StatisticUpdate { StatisticName = BackendNames.TotalCashCollected, Value = cash }],
        }, _ => done = true, e => throw new InvalidOperationException(e.ErrorMessage));
        Assert.True(s.Until(() => done));
    }

    /// <summary>Another player on the backend: logs in with its own client, optionally names itself and earns cash.</summary>
    private static string OtherPlayer(string url, string? name, int cash)
    {
        // This client has its own queue because no game host runs frames for it; Call drains the
        // queue by hand.
        var queue = new MainThreadQueue();
        using var client = new BackendClient(url, queue);
        // Turns a callback request into a blocking one: start receives the action that marks
        // success, and the loop drains the queue until that has run or 20 seconds have passed.
        // Requests therefore go strictly in order, with the login finished before the name and
        // cash that depend on it.
        void Call(Action<Action> start)
        {
            bool done = false;
            start(() => done = true);
            var deadline = DateTime.UtcNow.AddSeconds(20);
            while (!done && DateTime.UtcNow < deadline)
            {
                queue.Drain();
                Thread.Sleep(1);
            }
            Assert.True(done);
        }
        Call(ok => client.LoginWithAndroidDeviceId(new LoginWithAndroidDeviceIdRequest { AndroidDeviceId = "lb-" + Guid.NewGuid().ToString("N"), CreateAccount = true },
            _ => ok(), e => throw new InvalidOperationException(e.ErrorMessage)));
        if (name != null)
            Call(ok => client.UpdateUserTitleDisplayName(new UpdateUserTitleDisplayNameRequest { DisplayName = name }, _ => ok(), e => throw new InvalidOperationException(e.ErrorMessage)));
        Call(ok => client.UpdatePlayerStatistics(new UpdatePlayerStatisticsRequest
        {
            Statistics = [new StatisticUpdate { StatisticName = BackendNames.TotalCashCollected, Value = cash }],
        }, _ => ok(), e => throw new InvalidOperationException(e.ErrorMessage)));
        return client.PlayerId!;
    }

    [Fact]
    public async Task Rows_rank_every_player_the_player_shows_twice_and_reopening_rebuilds_one_set()
    {
        string dir = Path.Combine(Path.GetTempPath(), "pileup-lb-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var own = await Pileup.Server.EmbeddedBackend.StartAsync(Path.Combine(dir, "backend.db"));
        try
        {
            // The three totals, 2000, 500 and the game player's 1000, are created out of order, so
            // ranks 1, 2 and 3 must come from sorting by cash and not from order of arrival.
            string nameless = OtherPlayer(own.BaseUrl, null, 2000);
            OtherPlayer(own.BaseUrl, "Speedy", 500);
            using var s = ShopTestScene.Start(own.BaseUrl);
            var board = s.Host.Get<LeaderBoardManager>();
            Assert.Same(s.Host.Get<MainMenuManager>().SceneObject, board.SceneObject);
            UploadCash(s, 1000);
            // Taken before the refetch starts, so the wait cannot be met by a fetch that had
            // already completed before the upload.
            int fetched = board.FetchesCompleted;
            s.StartRefetch(board);
            Assert.True(s.Until(() => board.FetchesCompleted > fetched));

            // Opened twice on purpose: if the second opening added rows without clearing the first
            // set, the comparison below would find six instead of three.
            s.Host.Get<MainMenuManager>().OpenLeaderboard();
            s.Host.Get<MainMenuManager>().OpenLeaderboard();
            var rows = Rows(board);
            string me = LeaderBoardManager.NamePrefix + s.Host.Get<BackendClient>().PlayerId;
            Assert.Equal(
                [(Num.Plain(1), "player_" + nameless, Num.Plain(2000)), (Num.Plain(2), me, Num.Plain(1000)), (Num.Plain(3), "Speedy", Num.Plain(500))],
                rows.Select(r => (r.RankText, r.NameText, r.MoneyText)).ToArray());
            // The player's own bar is separate from the ranked list and must repeat the same rank,
            // name and money as the list's second row.
            var ownRow = board.currentCashPlayer!.GetComponent<LeaderBoardBar>()!;
            Assert.True(board.currentCashPlayer.ActiveSelf);
            Assert.Equal((Num.Plain(2), me, Num.Plain(1000)), (ownRow.RankText, ownRow.NameText, ownRow.MoneyText));
        }
        finally
        {
            // The scene is disposed on leaving the try block, before this runs, so the game is
            // gone before its backend stops.
            await own.DisposeAsync();
        }
    }

    [Fact]
    public void An_accepted_upload_refreshes_the_data_and_the_open_panel_shows_the_new_total_at_once()
    {
        using var s = ShopTestScene.Start(backend.Url);
        var board = s.Host.Get<LeaderBoardManager>();
        // Waits for the first fetch, so that the zero below is fetched data and the later rise in
        // the count belongs to the upload.
        Assert.True(s.Until(() => board.FetchesCompleted > 0));
        Assert.Equal(0, board.CurrentCash);
        s.Host.Get<MainMenuManager>().OpenLeaderboard();
        Assert.Equal("0", board.currentCashPlayer!.GetComponent<LeaderBoardBar>()!.MoneyText);

        int fetched = board.FetchesCompleted;
        s.Profile.AddEarnings(4321);
        // Goes through the game's own sync rather than UploadCash, since the refetch that follows
        // an accepted upload is what is being tested; the test never asks for one itself.
        s.Host.Get<PlayerDataSync>().UpdatePlayerStats(s.Profile.GetLevel(), s.Profile.GetEarnings());
        Assert.True(s.Until(() => board.FetchesCompleted > fetched), "the accepted upload did not refetch the leaderboard");
        Assert.Equal(4321, board.CurrentCash);
        // The open panel is rebuilt with the fresh data as soon as it arrives, and so is the next opening.
        Assert.Equal(Num.Plain(4321), board.currentCashPlayer.GetComponent<LeaderBoardBar>()!.MoneyText);
        s.Host.Get<MainMenuManager>().OpenLeaderboard();
        Assert.Equal(Num.Plain(4321), board.currentCashPlayer.GetComponent<LeaderBoardBar>()!.MoneyText);
    }

    [Fact]
    public void An_accepted_name_shows_on_the_open_leaderboard_at_once()
    {
        using var s = ShopTestScene.Start(backend.Url);
        var board = s.Host.Get<LeaderBoardManager>();
        Assert.True(s.Until(() => board.FetchesCompleted > 0));
        s.Host.Get<MainMenuManager>().OpenLeaderboard();
        // The bar is looked up once, before the rename, and read again after it, so the new name
        // has to appear on this same component without the panel being reopened.
        var own = board.currentCashPlayer!.GetComponent<LeaderBoardBar>()!;
        Assert.StartsWith(LeaderBoardManager.NamePrefix, own.NameText);

        var settings = s.Host.Get<SettingsManager>();
        // The random part keeps the name distinct from others on the shared backend, so finding it
        // in Entries proves that this rename arrived.
        string name = "Fresh " + Guid.NewGuid().ToString("N")[..8];
        settings.usernameInputField!.text = name;
        settings.ChangePlayerUsername();
        Assert.True(s.Until(() => settings.ShowsNameUpdated));
        Assert.Equal(name, own.NameText);
        Assert.Contains(board.Entries, e => e.DisplayName == name);
    }

    /// <summary>
    /// An empty name and a null one are treated alike: both give the prefix followed by the
    /// identifier, as "id2" becomes "player_id2".
    /// </summary>
    [Theory]
    [InlineData("Speedy", "id1", "Speedy")]
    [InlineData("", "id2", "player_id2")]
    [InlineData(null, "id3", "player_id3")]
    public void Names_fall_back_to_player_and_the_identifier(string? name, string id, string shown) =>
        Assert.Equal(shown, LeaderBoardManager.ShownName(new PlayerLeaderboardEntry { DisplayName = name, PlayerId = id }));
}
