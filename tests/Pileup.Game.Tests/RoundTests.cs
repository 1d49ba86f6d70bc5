/*
 * Plays rounds from the menu start through countdown, cash and game over to the return home, on
 * the headless main scene that RoundTestScene.Start builds. Each test creates and disposes its own
 * scene, while the backend behind it is shared by the class through the fixture. Game time moves
 * only when a test calls Seconds, Frames or Until, so texts and flags read between those calls
 * belong to one exact moment. Most tests stay logged out, and the one that checks the credited
 * balance logs in. Start must come first, and SpawnCar precedes the steps that enter a round or go
 * home.
 */
using Pileup.Game.Shell;
using Pileup.Game.Backend;
using Pileup.Engine.Rendering;
using Pileup.Game.Street;
using Pileup.Game.Round;
using Pileup.Game.Ads;
using Pileup.Game.Vehicles;
using Pileup.Engine.Scenes;

namespace Pileup.Game.Tests;

public sealed class RoundTests(BackendFixture backend) : IClassFixture<BackendFixture>
{
    [Fact]
    public void First_play_waits_for_the_tutorial_then_counts_down_and_later_rounds_go_straight_to_the_countdown()
    {
        using var s = RoundTestScene.Start(backend.Url, login: false);
        var round = s.Round;
        s.SpawnCar();
        s.Menu.EnterIntoGame();
        Assert.Equal("menuPlay", s.Menu.menuAnims!.LastTrigger);
        Assert.True(round.tutorialScreen!.ActiveSelf);
        // Three seconds is longer than a whole countdown (about two), so one wrongly started
        // behind the tutorial would already have set startedGame.
        s.Seconds(3);
        Assert.False(round.stopLight!.ActiveSelf);
        Assert.False(round.startedGame);

        Assert.True(round.tutorialButton!.Click());
        Assert.Equal(1, s.Host.Prefs.GetInt(InGameManager.TutorialCompletedKey));
        Assert.False(round.tutorialScreen.ActiveSelf);
        s.Game.Frames(2);
        AssertCountdown(s);

        round.SetGameOver();
        // The home button refuses clicks until about three seconds after game over, so a shorter
        // wait would leave the round on its end panel.
        s.Seconds(3.1f);
        round.HomeBT!.Click();
        Assert.True(s.Game.Until(() => s.Menu.menuAnims.LastTrigger == "menuHome"));
        Assert.Equal("gameDone", round.moneyHolderAnim!.LastTrigger);

        s.Menu.EnterIntoGame();
        Assert.False(round.tutorialScreen.ActiveSelf);
        s.Game.Frames(1);
        AssertCountdown(s);
    }

    [Fact]
    public void A_round_starts_with_every_dent_copy_asked_for_in_the_pool()
    {
        using var s = RoundTestScene.Start(backend.Url, login: false);
        s.SpawnCar();
        var meshes = DentMeshes.Of(s.Host);
        // A look made just before the start asks for a copy its frame has not handed to the worker yet.
        var look = new MeshBuilder().Box(System.Numerics.Vector3.Zero, new System.Numerics.Vector3(2, 1.4f, 4.5f), Color.Hex(0x8C3A2E)).Build("late look");
        meshes.Prepare(look);
        Assert.False(meshes.Ready);
        s.Menu.EnterIntoGame();
        // No frame runs between the start and this check, so EnterIntoGame itself has to leave the
        // pool complete.
        Assert.True(meshes.Ready);
    }

    /// <summary>
    /// Walks one countdown from READY to the started round. Callers may run only a frame or two
    /// first, because the margins are small: READY must still show after 0.45 s and SET must show
    /// 0.12 s later, and every earlier frame shifts both checks by 1/60 s.
    /// </summary>
    private static void AssertCountdown(RoundTestScene s)
    {
        var round = s.Round;
        var car = s.Menu.PlayerCar!.GetComponent<CarController>()!;
        // The car may still hold true from an earlier round. Clearing it makes the true checked at
        // the end come from this countdown.
        car.startPlay = false;
        Assert.True(round.stopLight!.ActiveSelf);
        Assert.Equal("READY", round.ready_text!.Text);
        s.Seconds(0.45f);
        Assert.Equal("READY", round.ready_text.Text);
        s.Seconds(0.12f);
        Assert.Equal("SET", round.ready_text.Text);
        s.Seconds(0.5f);
        Assert.Equal("GO!", round.ready_text.Text);
        // The waits now add up to 0.45 + 0.12 + 0.5 + 0.9 = 1.97 s and the round must not run yet;
        // the next 0.15 s brings 2.12 s, by which it must.
        s.Seconds(0.9f);
        Assert.False(round.startedGame);
        Assert.False(car.startPlay);
        s.Seconds(0.15f);
        Assert.True(round.startedGame);
        Assert.True(car.startPlay);
        Assert.True(round.tapText!.ActiveSelf);
        Assert.False(round.stopLight.ActiveSelf);
        Assert.False(round.ready_text.SceneObject.ActiveSelf);
        Assert.Equal("gamePlay", round.moneyHolderAnim!.LastTrigger);
        Assert.True(round.stopLightCountDown!.PlayCount > 0);
    }

    /// <summary>
    /// Each x2 adds 2 to one factor instead of doubling the last result: three of them pay 1000 × 6
    /// = 6000, not 1000 × 8. With none, the factor is 1 and the 1000 stays.
    /// </summary>
    [Theory]
    [InlineData(0, 1000)]
    [InlineData(1, 2000)]
    [InlineData(2, 4000)]
    [InlineData(3, 6000)]
    public void Cash_multipliers_add_up(int multipliers, int payout)
    {
        using var s = RoundTestScene.Start(backend.Url, login: false);
        var round = s.Round;
        round.AddCash(600);
        round.AddCash(400);
        round.AddCashBonus(5); // only x2 counts
        for (int i = 0; i < multipliers; i++)
            round.AddCashBonus(2);
        s.Seconds(0.55f);
        // In the row with no x2, the ignored bonus of 5 must not light the image either.
        Assert.Equal(multipliers > 0, round.TwoxBonusIMG!.ActiveSelf);
        round.SetGameOver();
        Assert.Equal(payout, round.totalCashEarned);
        Assert.True(round.EndGamePanel!.ActiveSelf);
    }

    /// <summary>
    /// A step is the payout divided by ten in whole numbers: 1234 gives 123, so the tenth step
    /// shows 1230 and the exact payout follows. For 7 the step is 0, so ten zeros come before the
    /// 7.
    /// </summary>
    [Theory]
    [InlineData(25, new[] { 2, 4, 6, 8, 10, 12, 14, 16, 18, 20 })]
    [InlineData(7, new[] { 0, 0, 0, 0, 0, 0, 0, 0, 0, 0 })]
    [InlineData(1234, new[] { 123, 246, 369, 492, 615, 738, 861, 984, 1107, 1230 })]
    public void The_payout_counts_up_in_ten_steps_and_ends_on_its_value(int payout, int[] steps)
    {
        using var s = RoundTestScene.Start(backend.Url, login: false);
        var round = s.Round;
        round.AddCash(payout);
        s.Seconds(0.55f);
        round.SetGameOver();
        var seen = new List<string>();
        for (int frame = 0; frame < 150; frame++)
        {
            // The text is read before each frame, so the one set by SetGameOver itself is
            // included, and it is stored only when it changes. 150 frames cover 2.5 s.
            if (seen.Count == 0 || seen[^1] != round.totalCashText!.Text)
                seen.Add(round.totalCashText!.Text);
            s.Game.Frames(1);
        }
        var expected = steps.Select(v => "+$" + v).ToList();
        expected.Add("+$" + payout);
        // Equal consecutive steps (a payout under 10) show as one text.
        Assert.Equal(expected.Distinct(), seen.Distinct());
        // Comparing distinct texts would miss a fall back to an earlier value, so the final text
        // is checked on its own.
        Assert.Equal("+$" + payout, round.totalCashText!.Text);
    }

    [Fact]
    public void Game_overs_3_6_and_9_ask_for_the_interstitial()
    {
        using var s = RoundTestScene.Start(backend.Url, login: false);
        var adsObj = new SceneObject(s.Host, "Ads");
        var ads = adsObj.AddComponent<AdsManager>();
        s.Host.RegisterService(ads);
        var asked = new List<int>();
        for (int i = 1; i <= 9; i++)
        {
            // Reading the counter on both sides of a single call ties each request to its own game
            // over; no frame runs in between, so the request must be made inside SetGameOver.
            int before = ads.GameOverRequests;
            s.Round.SetGameOver();
            if (ads.GameOverRequests > before)
                asked.Add(s.Profile.deathCount);
        }
        Assert.Equal([3, 6, 9], asked);
        s.Host.UnregisterService(ads);
    }

    [Fact]
    public void Home_shows_3_seconds_after_game_over_and_re_enables_the_doubled_bonus()
    {
        using var s = RoundTestScene.Start(backend.Url);
        var round = s.Round;
        s.SpawnCar();
        round.AddCash(150);
        s.Seconds(0.55f);
        round.SetGameOver();
        round.GiveDoubleReward();
        s.Game.Frames(2);
        Assert.Equal(300, round.totalCashEarned);
        Assert.False(round.bonusBT!.Interactable);

        // With the two frames above, this is about 2.93 s after game over, just too early. The
        // next 0.15 s passes the three-second mark.
        s.Seconds(2.9f);
        Assert.False(round.HomeBT!.Click());
        s.Seconds(0.15f);
        Assert.Equal("+$300", round.totalCashText!.Text);
        Assert.True(round.HomeBT.Click());
        Assert.False(round.HomeBT.SceneObject.ActiveSelf);
        Assert.True(round.bonusBT.Interactable);

        // The doubled payout is what reaches the backend and the profile.
        Assert.True(s.Game.Until(() => s.Menu.menuAnims!.LastTrigger == "menuHome"));
        // Exactly 300 in the profile and on the backend shows a single credit of the doubled sum,
        // not 150 followed by another 300.
        Assert.Equal(300, s.Profile.GetCash());
        Assert.Equal(300, s.Profile.GetTotalCashCollected());
        Assert.Equal(300, s.BackendCash());
        Assert.Equal(["300"], s.Events(Analytics.LevelEndCashEarned));
        // Going home also clears the round's state, so that the next round starts from zero cash
        // and is not already over.
        Assert.False(round.EndGamePanel!.ActiveSelf);
        Assert.Equal(0, round.totalCashEarned);
        Assert.False(round.isGameOver);
    }

    [Fact]
    public void A_payout_of_0_sends_no_request_but_the_event_and_goes_home_in_the_next_frame()
    {
        // Not logged in: any credit request would fail and log "error occured: ".
        using var s = RoundTestScene.Start(backend.Url, login: false);
        s.SpawnCar();
        s.Round.SetGameOver();
        s.Seconds(3.05f);
        s.Round.HomeButtonPress();
        // A single frame is enough because there is no backend answer to wait for.
        s.Game.Frames(1);
        Assert.Equal("menuHome", s.Menu.menuAnims!.LastTrigger);
        Assert.Equal(["0"], s.Events(Analytics.LevelEndCashEarned));
        Assert.False(s.Host.Log.Contains("error occured"));
    }

    [Fact]
    public void A_failed_credit_is_logged_kept_and_shown_and_the_round_still_goes_home()
    {
        using var s = RoundTestScene.Start(backend.Url, login: false, profile: p => p.SetCash(40));
        s.SpawnCar();
        var powerUp = new SceneObject(s.Host, "Left-over power-up") { Tag = "PowerUp" };
        s.Round.AddCash(500);
        s.Seconds(0.55f);
        s.Round.SetGameOver();
        s.Seconds(3.05f);
        s.Round.HomeButtonPress();
        Assert.True(s.Game.Until(() => s.Menu.menuAnims!.LastTrigger == "menuHome"));
        Assert.True(s.Host.Log.Contains("error occured: not logged in to the backend"));
        // The credit is kept for the backend, and the cash shown includes it.
        Assert.Equal(500, BackendOutbox.Of(s.Host).PendingCash);
        // The 40 set before the scene loaded plus the 500 still waiting in the outbox. The two
        // totals below count earnings only, so they leave the 40 out.
        Assert.Equal(540, s.Profile.GetCash());
        Assert.Equal(500, s.Profile.GetTotalCashCollected());
        Assert.Equal(500, s.Profile.GetEarnings());
        Assert.True(powerUp.IsDestroyed);
        Assert.Equal("$540", s.Menu.cashText!.Text);
        Assert.NotNull(s.Menu.PlayerCar);
    }
}
