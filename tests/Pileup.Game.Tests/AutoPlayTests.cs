/*
 * Soak tests that let AutoPlayer run the whole game headless against the backend. Both boot the
 * host themselves, because autoplay has to be set in the options given to GameApp.Boot, and then
 * poll the game state through Until. One watches the pool sizes across rounds; the other waits
 * until errands between rounds have been done, shuts down, and compares the saved state with a
 * second run on the same data folder.
 */
using Pileup.Game.Street;
using Pileup.Engine.Scenes;
using Pileup.Game.Ads;
using Pileup.Game.DevTools;
using Pileup.Game.Content;
using Pileup.Game.Shop;
using Pileup.Game.Round;
using Pileup.Game.Player;

namespace Pileup.Game.Tests;

/// <summary>
/// The trait lets a test run include or leave out these long tests by category.
/// </summary>
[Trait("Category", "Soak")]
public sealed class AutoPlayTests(BackendFixture backend) : IClassFixture<BackendFixture>
{
    /// <summary>
    /// Adds up the pop-up pool and every car and explosion list, so growth in any of them changes
    /// the total.
    /// </summary>
    private static int PooledCopies(CarPoolingGenerator pools)
    {
        int n = pools.PooledPopUp.Count;
        foreach (var list in pools.pooledCars)
            n += list.Count;
        foreach (var list in pools.pooledExplosions)
            n += list.Count;
        return n;
    }

    [Fact]
    public void The_built_in_player_plays_paid_rounds_and_the_pools_make_nothing_while_they_run()
    {
        using var game = new TestGame(backend.Url, boot: false);
        GameApp.Boot(game.Host, new GameOptions { BackendUrl = backend.Url, Headless = true, Autoplay = true });
        var player = game.Host.Get<AutoPlayer>();
        int atGo = -1, rounds = 0, grewDuringRound = 0;
        bool wasPlaying = false;

        // The condition doubles as a probe: each time Until evaluates it, it compares the playing
        // state with the previous one to catch the start and end of a round.
        Assert.True(game.Until(() =>
        {
            // Neither object need exist while a scene loads, hence TryGet, and one belonging to
            // another host is not counted.
            var round = game.Host.TryGet<InGameManager>();
            var pools = game.Host.TryGet<CarPoolingGenerator>() is { } p && p.SceneObject.Host == game.Host ? p : null;
            bool playing = round is { IsDestroyed: false, startedGame: true, isGameOver: false } && round.SceneObject.Host == game.Host;
            // On the change into play the pool total becomes the baseline. If it were 40 here and
            // 42 when play stops, the round would add 2 to grewDuringRound.
            if (pools != null && playing && !wasPlaying)
                atGo = PooledCopies(pools);
            if (pools != null && !playing && wasPlaying)
            {
                grewDuringRound += PooledCopies(pools) - atGo;
                rounds++;
            }
            // Must come after both edge checks, which need the value from the previous evaluation.
            wasPlaying = playing;
            // The stop relies on the player's own count, while rounds is counted separately here,
            // so the later check on rounds shows that the probe really saw the rounds end.
            return player.Rounds >= 3;
        }, maxSeconds: 400));

        // On failure the message carries the log lines about pools that ran out and about the
        // street, to help find which pool grew.
        Assert.True(grewDuringRound == 0, grewDuringRound + " copies made mid-round: "
            + string.Join(" | ", game.Host.Log.Lines.Where(l => l.Contains("ran out", StringComparison.Ordinal) || l.Contains("street", StringComparison.Ordinal))));
        Assert.True(rounds >= 3);
        Assert.True(player.Payout > 0);
        Assert.Matches(@"^autoplay: rounds=3 payout=\d+ cash=\d+ lifetime=\d+ perks=\d+/\d+/\d+ cars=\d+ ads=\d+$", AutoPlayer.SummaryLine(game.Host));
    }

    /// <summary>
    /// Joins the owned item ids in slot order, so two runs can be compared as one string.
    /// </summary>
    private static string OwnedCars(GameHost host)
    {
        var owned = new List<string>();
        foreach (var slot in host.Get<CarShopManager>().Slots)
            if (slot.isOwned)
                owned.Add(slot.itemID);
        return string.Join(",", owned);
    }

    [Fact]
    public void Between_rounds_the_built_in_player_buys_perks_and_cars_claims_the_day_and_opens_the_leaderboard_and_a_restart_keeps_them()
    {
        // The unique folder is shared by both runs below and keeps them apart from other tests'
        // saves.
        string dataDir = Path.Combine(Path.GetTempPath(), "pileup-ap-" + Guid.NewGuid().ToString("N"));
        int cash, damage, speed, offline;
        string cars;
        using (var game = new TestGame(backend.Url, dataDir, boot: false))
        {
            GameApp.Boot(game.Host, new GameOptions { BackendUrl = backend.Url, Headless = true, Autoplay = true });
            // Short ads keep the test quick; the player still waits for each to play to its end.
            AdNetwork.Of(game.Host).Settings.RewardedSeconds = 0.5f;
            AdNetwork.Of(game.Host).Settings.InterstitialSeconds = 0.5f;
            AdNetwork.Of(game.Host).Settings.LoadSeconds = 0.2f;
            var player = game.Host.Get<AutoPlayer>();
            // Waits for every kind of errand to have happened at least once; more than one owned
            // car is required. The summary line is the failure message, showing how far the player
            // got.
            Assert.True(game.Until(() =>
                player.PerksBought > 0 && player.LeaderboardViews > 0 && player.AdsWatched > 0
                && game.Host.Get<PlayerInfo>().hasBeenGivenReward
                && game.Host.Get<CarShopManager>().Slots.Count(s => s.isOwned) > 1
                // Stop in a round: the errands of the visit are over and no panel is open.
                && game.Host.TryGet<InGameManager>() is { startedGame: true },
                maxSeconds: 240), AutoPlayer.SummaryLine(game.Host));

            var profile = game.Host.Get<PlayerInfo>();
            Assert.False(MainSceneObjects.Of(game.Host).ShopPanel!.ActiveSelf || MainSceneObjects.Of(game.Host).PerksPanel!.ActiveSelf || MainSceneObjects.Of(game.Host).LeaderboardPanel!.ActiveSelf || MainSceneObjects.Of(game.Host).CarScreen!.ActiveSelf);
            // The three levels must add up to at least 4: 1, 1 and 1 would fail, while 2, 1 and 1
            // pass.
            Assert.True(profile.GetDamageLevel() + profile.GetSpeedLevel() + profile.GetOfflineLevel() > 3);
            // The shared backend holds other tests' players too: the own row has a rank and the top rows are listed.
            Assert.Contains(game.Host.Log.Lines, l => System.Text.RegularExpressions.Regex.IsMatch(l, @"^autoplay: leaderboard rows=[1-9]\d* own=#[1-9]\d* \S+ \d+ top: #1 "));
            // Shutdown has to report success within five seconds before the values are noted and
            // the second run opens the same folder.
            Assert.True(GameApp.Shutdown(game.Host, TimeSpan.FromSeconds(5)));
            (cash, damage, speed, offline, cars) = (profile.GetCash(), profile.GetDamageLevel(), profile.GetSpeedLevel(), profile.GetOfflineLevel(), OwnedCars(game.Host));
        }

        using (var again = new TestGame(backend.Url, dataDir))
        {
            // Ownership is read from the shop's slots, so the comparison waits until this host's
            // shop reports that it is ready.
            Assert.True(again.Until(() => again.Host.TryGet<CarShopManager>() is { IsReady: true } shop && shop.SceneObject.Host == again.Host, 30));
            var profile = again.Host.Get<PlayerInfo>();
            // Comparing one tuple makes a failure show cash, levels and cars together.
            Assert.Equal((cash, damage, speed, offline, cars),
                (profile.GetCash(), profile.GetDamageLevel(), profile.GetSpeedLevel(), profile.GetOfflineLevel(), OwnedCars(again.Host)));
        }
    }
}
