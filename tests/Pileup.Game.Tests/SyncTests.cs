/*
 * Checks how the game's profile and the backend are kept in step: reading perk levels and names,
 * uploading earnings exactly once, and the timing of uploads. Started runs a game until its first
 * reads are in, and the tests then change the profile, trigger an upload and wait with Until for
 * the answer. Earnings stay in the profile until an upload carrying them is accepted;
 * UnconfirmedEarnings is the part sent but not yet settled. BackendTotal and BackendUserData ask
 * the backend itself, so both sides are compared. The backend is shared by the class, and the
 * exact totals rely on each TestGame playing on an account of its own.
 */
using Pileup.Protocol;
using Pileup.Game.Backend;
using Pileup.Game.Player;

namespace Pileup.Game.Tests;

public sealed class SyncTests(BackendFixture backend) : IClassFixture<BackendFixture>
{
    /// <summary>
    /// The three levels stand or fall together: one that is missing or not a number sets all of
    /// them to 1, so "4", null, "7" gives 1, 1, 1 and not 4, 1, 7.
    /// </summary>
    [Theory]
    [InlineData("3", "", "2", 1, 1, 1)]
    [InlineData("4", "2", "7", 4, 2, 7)]
    [InlineData("4", null, "7", 1, 1, 1)]
    [InlineData("x", "2", "7", 1, 1, 1)]
    [InlineData("10", "2", "1", 10, 2, 1)]
    public void Perk_levels_from_user_data(string? damage, string? speed, string? offline, int d, int s, int o)
    {
        var data = new Dictionary<string, UserDataRecord>();
        // A null argument leaves the key out altogether, which is a different case from a record
        // whose value is empty.
        if (damage is not null) data["DamageLevel"] = new UserDataRecord { Value = damage };
        if (speed is not null) data["SpeedLevel"] = new UserDataRecord { Value = speed };
        if (offline is not null) data["OfflineLevel"] = new UserDataRecord { Value = offline };
        Assert.Equal((d, s, o), PlayerDataSync.PerkLevels(data));
    }

    /// <summary>
    /// Only null, the empty name and exactly one space fall back to the default. Two spaces are
    /// kept as they are, so this is not a general whitespace test.
    /// </summary>
    [Theory]
    [InlineData(" ", "Player_A1")]
    [InlineData("", "Player_A1")]
    [InlineData(null, "Player_A1")]
    [InlineData("  ", "  ")]
    [InlineData("Ann", "Ann")]
    public void Display_name_defaults_to_player_and_the_identifier(string? name, string expected) =>
        Assert.Equal(expected, PlayerDataSync.ShownName(name, "A1"));

    /// <summary>
    /// Turns a callback call into a blocking one: the call gets an action that sets the flag, and
    /// the game runs until it is set. A call that never reports back fails the assertion.
    /// </summary>
    private static void Run(TestGame game, Action<Action> call)
    {
        bool done = false;
        call(() => done = true);
        Assert.True(game.Until(() => done));
    }

    private static int BackendTotal(TestGame game)
    {
        // An account without the statistic reads as 0, while -1 would mean that the answer never
        // set a value.
        int total = -1;
        Run(game, done => game.Host.Get<BackendClient>().GetPlayerStatistics(new GetPlayerStatisticsRequest(), r =>
        {
            total = r.Statistics?.FirstOrDefault(s => s.StatisticName == BackendNames.TotalCashCollected)?.Value ?? 0;
            done();
        }, e => throw new InvalidOperationException(e.ErrorMessage)));
        return total;
    }

    private static string? BackendUserData(TestGame game, string key)
    {
        // Null means that the account has no such key, or that the answer held no user data.
        string? value = null;
        Run(game, done => game.Host.Get<BackendClient>().GetPlayerCombinedInfo(new GetPlayerCombinedInfoRequest
        {
            InfoRequestParameters = new GetPlayerCombinedInfoRequestParams { GetUserData = true },
        }, r =>
        {
            value = r.InfoResultPayload?.UserData is { } data && data.TryGetValue(key, out var record) ? record.Value : null;
            done();
        }, e => throw new InvalidOperationException(e.ErrorMessage)));
        return value;
    }

    /// <summary>
    /// Returns once no load is pending and the display name has arrived, so tests start from a
    /// profile already filled by the backend. The caller owns the game and has to dispose it.
    /// </summary>
    private static (TestGame game, PlayerDataSync sync, PlayerInfo profile) Started(string url)
    {
        var game = new TestGame(url);
        Assert.True(game.UntilMainScene());
        var sync = game.Host.Get<PlayerDataSync>();
        double liveAt = game.Host.Clock.Now;
        Assert.True(game.Until(() => sync.updateLoad == 0 && game.Host.Get<PlayerInfo>().GetDisplayName().Length > 0));
        return (game, sync, game.Host.Get<PlayerInfo>());
    }

    [Fact]
    public void Start_up_reads_fill_the_profile_from_the_backend()
    {
        var (game, sync, profile) = Started(backend.Url);
        using var _ = game;
        Assert.Equal("Player_" + game.Host.Get<BackendClient>().PlayerId, profile.GetDisplayName());
        Assert.Equal((1, 1, 1), (profile.GetDamageLevel(), profile.GetSpeedLevel(), profile.GetOfflineLevel()));

        // Writes the levels straight to the backend, behind the profile's back, so that only the
        // reread below can bring them in.
        Run(game, done => game.Host.Get<BackendClient>().ExecuteServerScript(new ExecuteServerScriptRequest
        {
            FunctionName = BackendNames.UpdateAllPlayerPerks,
            FunctionParameter = new Dictionary<string, string> { ["damageLevel"] = "4", ["speedLevel"] = "2", ["offlineLevel"] = "7" },
        }, _ => done(), e => throw new InvalidOperationException(e.ErrorMessage)));
        sync.GetPlayerInfo();
        // Waits on the damage level alone; the check after it then also shows that the other two
        // arrived in the same step.
        Assert.True(game.Until(() => profile.GetDamageLevel() == 4));
        Assert.Equal((4, 2, 7), (profile.GetDamageLevel(), profile.GetSpeedLevel(), profile.GetOfflineLevel()));
    }

    [Fact]
    public void An_accepted_upload_clears_only_what_it_sent_and_overlapping_uploads_send_each_cash_once()
    {
        var (game, sync, profile) = Started(backend.Url);
        using var _ = game;
        profile.AddEarnings(500);
        // Sends 500 and leaves it in the profile. When the answer comes, only those 500 are taken
        // off the 800 then held, which leaves the later 300.
        sync.UpdatePlayerStats(profile.GetLevel(), profile.GetEarnings());
        profile.AddEarnings(300); // arrives while the upload is in flight
        Assert.Equal(500, sync.UnconfirmedEarnings);
        Assert.True(game.Until(() => sync.UnconfirmedEarnings == 0));
        Assert.Equal(300, profile.GetEarnings());
        Assert.Equal(500, BackendTotal(game));

        // A pause upload overlapping a periodic one: the second carries nothing the first already carries.
        sync.UpdatePlayerStats(profile.GetLevel(), profile.GetEarnings());
        game.Host.SetPaused(true);
        // Still 300 and not 600: the pause upload did not count the cash in flight a second time,
        // so the total ends at 500 + 300 = 800.
        Assert.Equal(300, sync.UnconfirmedEarnings);
        Assert.True(game.Until(() => sync.UnconfirmedEarnings == 0));
        Assert.Equal(0, profile.GetEarnings());
        Assert.Equal(800, BackendTotal(game));
    }

    /// <summary>
    /// A new earnings batch is on disk under its key before its request leaves, not at the frame's end: a run killed
    /// in that frame once the backend has applied it sends the same key again (applied once) instead of counting the
    /// earnings again under a new batch.
    /// </summary>
    [Fact]
    public void A_new_earnings_batch_is_on_disk_before_its_upload_leaves()
    {
        var (game, sync, profile) = Started(backend.Url);
        using var _ = game;
        profile.AddEarnings(700);
        sync.UpdatePlayerStats(profile.GetLevel(), profile.GetEarnings());
        // No frame has run since the call, so only a write made for the batch itself can have put it there.
        using var prefs = System.Text.Json.JsonDocument.Parse(File.ReadAllText(Path.Combine(game.DataDir, "prefs.json")));
        Assert.True(prefs.RootElement.GetProperty("strings").TryGetProperty(PlayerDataSync.BatchesKey, out var batches),
            "no earnings batch on disk");
        // The stored batch opens with its amount and a colon; the rest of the entry is not checked
        // here.
        Assert.StartsWith("700:", batches.GetString());
        Assert.True(game.Until(() => sync.UnconfirmedEarnings == 0));
        Assert.Equal(700, BackendTotal(game));
    }

    [Fact]
    public void A_failed_upload_keeps_the_earnings_and_a_lost_answer_is_applied_once()
    {
        // The game talks to the backend through the relay, so the test can cut the request or the
        // reply separately.
        using var relay = new TcpRelay(backend.Url);
        var (game, sync, profile) = Started(relay.Url);
        using var _ = game;

        // The request never reaches the backend.
        relay.Mode = TcpRelay.RelayMode.Refuse;
        profile.AddEarnings(400);
        sync.UpdatePlayerStats(profile.GetLevel(), profile.GetEarnings());
        // The log line is the signal that the upload has failed; only then is it meaningful that
        // the 400 are still in the profile.
        Assert.True(game.Until(() => game.Host.Log.Contains("error in updating level: ")));
        Assert.Equal(400, profile.GetEarnings());

        relay.Mode = TcpRelay.RelayMode.Pass;
        sync.UpdatePlayerStats(profile.GetLevel(), profile.GetEarnings());
        Assert.True(game.Until(() => sync.UnconfirmedEarnings == 0));
        Assert.Equal(0, profile.GetEarnings());
        Assert.Equal(400, BackendTotal(game));

        // The backend applies the upload but its answer is lost; the next upload repeats it under the same key.
        game.Host.Log.Clear();
        relay.Mode = TcpRelay.RelayMode.DropReplies;
        profile.AddEarnings(250);
        sync.UpdatePlayerStats(profile.GetLevel(), profile.GetEarnings());
        Assert.True(game.Until(() => game.Host.Log.Contains("error in updating level: ")));
        // The game cannot tell a lost answer from a lost request, so it keeps the 250 although the
        // backend has already added them.
        Assert.Equal(250, profile.GetEarnings());
        relay.Mode = TcpRelay.RelayMode.Pass;
        profile.AddEarnings(50);
        sync.UpdatePlayerStats(profile.GetLevel(), profile.GetEarnings());
        Assert.True(game.Until(() => sync.UnconfirmedEarnings == 0));
        Assert.Equal(0, profile.GetEarnings());
        // 400 + 250 + 50. Had the repeated 250 been taken as new earnings, the total would be 950.
        Assert.Equal(700, BackendTotal(game));
    }

    [Fact]
    public void Uploads_go_every_seventy_seconds_with_something_new_and_on_pause_but_not_on_resume()
    {
        // Not built with Started, because the time has to be read as soon as the sync object
        // exists, before its first reads finish.
        using var game = new TestGame(backend.Url);
        Assert.True(game.Until(() => game.Host.TryGet<PlayerDataSync>() != null));
        var sync = game.Host.Get<PlayerDataSync>();
        double liveAt = game.Host.Clock.Now;
        Assert.True(game.Until(() => sync.updateLoad == 0 && game.Host.Get<PlayerInfo>().GetDisplayName().Length > 0));
        Assert.Null(BackendUserData(game, BackendNames.DamageLevelKey)); // a new account holds no perk keys yet
        // Keeps the wait below positive: with under 60 of the 70 seconds used, more than 9.5
        // remain.
        Assert.True(game.Host.Clock.Now - liveAt < 60);
        // Stops half a second short of the first upload. The perks change after that, and the one
        // second that follows crosses the mark.
        game.Seconds(PlayerDataSync.UploadInterval - 0.5f - (float)(game.Host.Clock.Now - liveAt));
        Assert.Equal(0, sync.UploadsSent);
        game.Host.Get<PlayerInfo>().SetPerksLevels(3, 1, 2);
        game.Seconds(1f);
        Assert.Equal(1, sync.UploadsSent);
        // No cash was earned, so this says little about the perks. The stored UnsentPerksKey going
        // away is what shows that they were accepted.
        Assert.True(game.Until(() => sync.UnconfirmedEarnings == 0));
        // Nothing was earned, and the upload still went out with the perks script beside it.
        Assert.True(game.Until(() => !game.Host.Prefs.HasKey(PlayerDataSync.UnsentPerksKey)));
        Assert.Equal(("3", "1", "2"), (BackendUserData(game, BackendNames.DamageLevelKey),
            BackendUserData(game, BackendNames.SpeedLevelKey), BackendUserData(game, BackendNames.OfflineLevelKey)));

        game.LocalTime = new DateTime(2025, 6, 1, 18, 45, 50);
        game.Host.SetPaused(true);
        // Read with no frame in between: the pause itself sends the upload, even though the perks
        // have already gone out.
        Assert.Equal(2, sync.UploadsSent);
        // Stored to the minute, with the seconds cut off and not rounded: 18:45:50 becomes 18:45.
        Assert.Equal("06/01/2025 18:45", game.Host.Prefs.GetString("LastLogoutDate"));
        game.LocalTime = new DateTime(2025, 6, 1, 19, 0, 0);
        game.Host.SetPaused(false);
        Assert.Equal(2, sync.UploadsSent);
        // Resuming leaves the stored time alone, so it still tells when the player left.
        Assert.Equal("06/01/2025 18:45", game.Host.Prefs.GetString("LastLogoutDate"));

        // A cycle with nothing new since sends nothing; cash earned since goes with the next cycle.
        Assert.True(game.Until(() => sync.UnconfirmedEarnings == 0));
        game.Seconds(PlayerDataSync.UploadInterval);
        Assert.Equal(2, sync.UploadsSent);
        game.Host.Get<PlayerInfo>().AddEarnings(40);
        // One full interval holds one cycle, so the count rises by exactly one.
        game.Seconds(PlayerDataSync.UploadInterval);
        Assert.Equal(3, sync.UploadsSent);
        Assert.True(game.Until(() => sync.UnconfirmedEarnings == 0));
    }

    [Fact]
    public void Single_statistic_and_balance_reread()
    {
        var (game, sync, profile) = Started(backend.Url);
        using var _ = game;
        profile.SetAdsWatched(2);
        // The setter alone sends this statistic; no call to UpdatePlayerStats is needed.
        Assert.True(game.Until(() => game.Host.Log.Contains("Updated value: AdsWatched")));

        // Credits the backend only, so the profile learns of the 120 through the reread. An error
        // is swallowed here, but then done is not called and Run fails.
        Run(game, done => game.Host.Get<BackendClient>().AddUserVirtualCurrency(new AddUserVirtualCurrencyRequest { VirtualCurrency = "CA", Amount = 120 }, _ => done(), _ => { }));
        sync.UpdateVirtualCurrency();
        Assert.True(game.Until(() => profile.GetCash() == 120));
    }
}
