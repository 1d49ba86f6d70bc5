/*
 * Checks the three perks, damage, speed and offline earnings, from their labels and prices to the
 * cash that reaches the backend. An upgrade lowers the local cash at once and adds its price to
 * accumilatedPurchaseMoney; a delayed subtraction then carries that sum to the backend, with
 * pressed true while it waits. Offline rewards go the other way, through BackendOutbox. Tests that
 * compare both balances set the two to the same amount first, then run game time and wait for the
 * answer before reading them.
 */
using System.Globalization;
using Pileup.Protocol;
using Pileup.Game.Backend;
using Pileup.Game.Round;
using Pileup.Game.Content;

namespace Pileup.Game.Tests;

public sealed class PerksTests(BackendFixture backend) : IClassFixture<BackendFixture>
{
    /// <summary>
    /// Levels 0 and 1 share the price 750 and the cap 250. The higher rows fit 750 plus the level
    /// times 515, 525 or 540, so damage at level 2 costs 750 + 2 * 515 = 1780, and their cap is 250
    /// * (level + 1).
    /// </summary>
    [Theory]
    [InlineData(0, "LVL. 0", "1x", "750", "750", "750", 250)]
    [InlineData(1, "LVL. 1", "1x", "750", "750", "750", 250)]
    [InlineData(2, "LVL. 2", "1.1x", "1780", "1800", "1830", 750)]
    [InlineData(3, "LVL. 3", "1.2x", "2295", "2325", "2370", 1000)]
    public void Each_level_shows_its_effect_price_and_cap(int level, string levelText, string damage, string damageCost, string speedCost, string offlineCost, int cap)
    {
        // The effect texts hold decimals such as "1.1x", so the culture is fixed for the
        // comparison and restored in the finally block.
        var culture = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        try
        {
            // The arguments are the damage, speed and offline levels, in that order.
            using var s = RoundTestScene.Start(backend.Url, login: false, profile: p => p.SetPerksLevels(level, level, level));
            var perks = s.Perks;
            Assert.Equal(levelText, perks.DamageLevel!.Text);
            Assert.Equal(levelText, perks.SpeedLevel!.Text);
            Assert.Equal(levelText, perks.OfflineLevel!.Text);
            Assert.Equal(damage, perks.DamageAmount!.Text);
            Assert.Equal(damageCost, perks.DamageCost!.Text);
            Assert.Equal(speedCost, perks.SpeedCost!.Text);
            Assert.Equal(offlineCost, perks.OfflineCost!.Text);
            Assert.Equal(cap, perks.offlineLimit);
            if (level >= 1)
            {
                Assert.Equal(damage, perks.SpeedAmount!.Text);
                // The offline multiplier is one above the level, so level 1 already shows 2x.
                Assert.Equal(level + 1 + "x", perks.OfflineAmount!.Text);
            }
            else
            {
                // Level 0 keeps the speed multiplier as it was (0 here) and floors only the damage one.
                Assert.Equal(0f, perks.speedMultiplier);
                Assert.Equal(1f, perks.damageMultiplier);
                // Levels that drop to 0 keep the effects the handler had, not a reset or the floor.
                s.Profile.SetPerksLevels(3, 3, 3);
                // Read while level 3 is in force, so the drop to 0 below is compared with real
                // effects and not with the starting values.
                float speedBefore = perks.speedMultiplier, damageBefore = perks.damageMultiplier;
                s.Profile.SetPerksLevels(0, 0, 0);
                Assert.Equal(speedBefore, perks.speedMultiplier);
                Assert.Equal(damageBefore, perks.damageMultiplier);
                // Still the text of level 3 (3 + 1), while the price beside it does go back to
                // 750.
                Assert.Equal("4x", perks.OfflineAmount!.Text);
                Assert.Equal("750", perks.SpeedCost.Text);
            }
        }
        finally
        {
            CultureInfo.CurrentCulture = culture;
        }
    }

    [Fact]
    public void Exact_cash_buys_a_level_and_leaves_0_and_too_little_cash_buys_nothing()
    {
        using var s = RoundTestScene.Start(backend.Url, login: false, profile: p =>
        {
            p.SetPerksLevels(2, 1, 1);
            p.SetCash(1780);
        });
        // 1780 - 750 leaves 1030, which is then too little for the damage upgrade at 1780.
        s.Perks.UpgradeSpeed(); // 750 now
        Assert.Equal(1030, s.Profile.GetCash());
        Assert.Equal("$1030", s.Menu.cashText!.Text);
        s.Perks.UpgradeDamage(); // 1780: too much now
        Assert.Equal(2, s.Profile.GetDamageLevel());
        s.Profile.SetCurrencies(1780);
        MainSceneObjects.Of(s.Host).PerksPanel!.SetActive(true);
        // This purchase goes through the button and not the method, so the wiring is covered too.
        // The cash equals the price, which must be enough.
        Assert.True(s.Perks.DamageBoostBT!.Click());
        Assert.Equal(0, s.Profile.GetCash());
        Assert.Equal(3, s.Profile.GetDamageLevel());
        Assert.Equal("LVL. 3", s.Perks.DamageLevel!.Text);
        // Holds the two purchases that went through; the refused attempt added nothing.
        Assert.Equal(1780 + 750, s.Perks.accumilatedPurchaseMoney);
    }

    /// <summary>
    /// Holds the next balance read on its way to the backend until a subtraction has been answered through it,
    /// or a second has passed: a loaded machine can deliver a read after a subtraction the game sent later.
    /// </summary>
    private sealed class ReadBehindSubtraction() : DelegatingHandler(new SocketsHttpHandler())
    {
        /// <summary>
        /// Completed once and never reset, so a read armed after the first answered subtraction
        /// passes without waiting. The option keeps the held read from resuming inside the call to
        /// TrySetResult.
        /// </summary>
        private readonly TaskCompletionSource _subtracted = new(TaskCreationOptions.RunContinuationsAsynchronously);
        /// <summary>
        /// 1 while the next balance read is to be held, otherwise 0. An int, so that Interlocked
        /// can swap it.
        /// </summary>
        private int _armed;

        /// <summary>
        /// Called from the test while requests may run on other threads, hence the volatile write.
        /// </summary>
        public void HoldNextRead() => Volatile.Write(ref _armed, 1);

        protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken ct)
        {
            string path = request.RequestUri!.AbsolutePath;
            // The path is tested first, so other requests leave the flag alone, and the exchange
            // clears it, so only one read is held. The delay bounds the wait when no subtraction
            // comes.
            if (path == Routes.GetPlayerCombinedInfo && Interlocked.Exchange(ref _armed, 0) == 1)
                await Task.WhenAny(_subtracted.Task, Task.Delay(TimeSpan.FromSeconds(1), ct));
            var response = await base.SendAsync(request, ct);
            // Signalled after the response has arrived, so the held read goes out only once the
            // backend has answered the subtraction. TrySetResult accepts later subtractions
            // without throwing.
            if (path == Routes.SubtractUserVirtualCurrency)
                _subtracted.TrySetResult();
            return response;
        }
    }

    [Fact]
    public void Upgrades_a_second_apart_go_out_as_one_subtraction_2_seconds_after_the_last()
    {
        // Declared before the scene, so it is disposed after the scene that sends through it.
        using var relay = new ReadBehindSubtraction();
        using var s = RoundTestScene.Start(backend.Url, profile: p => p.SetPerksLevels(1, 1, 1), handler: relay);
        // The backend and the local profile are set separately; with unequal balances the final
        // comparison would mean nothing.
        s.GiveBackendCash(10_000);
        s.Profile.SetCurrencies(10_000);
        s.Perks.UpgradeDamage(); // 750
        // Each purchase restarts the 2 second wait. Counted from the first one, the subtraction
        // would be due just as the third is bought.
        s.Seconds(1);
        s.Perks.UpgradeSpeed(); // 750
        s.Seconds(1);
        s.Perks.UpgradeOffline(); // 750
        s.Seconds(1.9f);
        Assert.True(s.Perks.pressed);
        // Read slowly: nothing may go out while the test waits for the backend at 1.9 s.
        relay.HoldNextRead();
        Assert.Equal(10_000, s.BackendCash());
        Assert.True(s.Perks.pressed);
        // Brings the time since the last upgrade to 2.05 s, just past the delay.
        s.Seconds(0.15f);
        Assert.False(s.Perks.pressed);
        Assert.True(s.Game.Until(() => s.Perks.accumilatedPurchaseMoney == 0));
        // 10,000 - 3 * 750 = 7,750. The local cash must agree, so the answer may not take the
        // price off a second time.
        Assert.Equal(7_750, s.BackendCash());
        Assert.Equal(7_750, s.Profile.GetCash());
    }

    [Fact]
    public void A_subtraction_that_falls_due_in_the_countdown_or_the_round_waits_for_the_rounds_end()
    {
        using var s = RoundTestScene.Start(backend.Url, profile: p => p.SetPerksLevels(1, 1, 1));
        s.GiveBackendCash(5_000);
        s.Profile.SetCurrencies(5_000);
        s.Game.Host.Prefs.SetInt(InGameManager.TutorialCompletedKey, 1);
        s.Perks.UpgradeDamage(); // 750
        // With the 1.8 s below this makes 2.3 s since the purchase, so the delay runs out after
        // PlayGame.
        s.Seconds(0.5f);
        s.Round.PlayGame();
        // Due 2 s after the upgrade, in the countdown; still held once the round runs.
        s.Seconds(1.8f);
        Assert.True(s.Round.CountingDown || s.Round.startedGame);
        s.Seconds(1f);
        Assert.True(s.Round.startedGame);
        // pressed stays true and the backend keeps its 5,000: the purchase is held, not dropped.
        Assert.True(s.Perks.pressed);
        Assert.Equal(5_000, s.BackendCash());
        s.Round.SetGameOver();
        // The end of the round releases the held sum: 5,000 - 750 = 4,250.
        Assert.True(s.Game.Until(() => s.Perks.accumilatedPurchaseMoney == 0 && !s.Perks.pressed, 10));
        Assert.Equal(4_250, s.BackendCash());
    }

    [Fact]
    public void An_upgrade_bought_while_a_subtraction_is_on_its_way_still_reaches_the_backend()
    {
        using var s = RoundTestScene.Start(backend.Url, profile: p => p.SetPerksLevels(1, 2, 1));
        s.GiveBackendCash(5_000);
        s.Profile.SetCurrencies(5_000);
        s.Perks.UpgradeDamage(); // 750
        // pressed falls when the delay is over and the request goes out, which opens the gap this
        // test needs.
        Assert.True(s.Game.Until(() => !s.Perks.pressed));
        // The subtraction is sent; its answer can only be applied in a later frame.
        s.Perks.UpgradeSpeed(); // 1800
        // The first answer may clear only its own 750. If it cleared the whole sum, the 1800 would
        // never be sent and the backend would stay at 4,250.
        Assert.True(s.Game.Until(() => s.Perks.accumilatedPurchaseMoney == 0 && !s.Perks.pressed, 10));
        Assert.Equal(5_000 - 750 - 1800, s.BackendCash());
    }

    [Fact]
    public void A_refused_subtraction_stays_pending_and_goes_out_again_without_being_counted_twice()
    {
        using var s = RoundTestScene.Start(backend.Url, login: false, profile: p => p.SetPerksLevels(1, 1, 1));
        s.Profile.SetCurrencies(5_000);
        s.Perks.UpgradeDamage(); // 750, refused: not logged in
        s.Seconds(2.2f);
        // The delay has passed and the send was refused, so the sum is kept for the next attempt.
        Assert.Equal(750, s.Perks.accumilatedPurchaseMoney);
        s.Login();
        s.GiveBackendCash(5_000);
        s.Perks.UpgradeSpeed(); // 750
        s.Seconds(2.1f);
        Assert.True(s.Game.Until(() => s.Perks.accumilatedPurchaseMoney == 0, 10));
        // The second send carries 750 + 750, leaving 3,500. A lost purchase would leave 4,250, and
        // one counted twice 2,750.
        Assert.Equal(3_500, s.BackendCash());
    }

    /// <summary>
    /// The rate is level + 1 per minute: 2 * 30 = 60, 2 * 200 = 400 cut to 250, 3 * 250 = 750
    /// exactly at the cap, and 4 * 0.5 = 2.
    /// </summary>
    [Theory]
    [InlineData(1, 30f, 60)]
    [InlineData(1, 200f, 250)]
    [InlineData(2, 250f, 750)]
    [InlineData(3, 0.5f, 2)]
    public void The_offline_reward_pays_rate_times_minutes_up_to_the_cap(int level, float minutes, int reward)
    {
        using var s = RoundTestScene.Start(backend.Url, profile: p =>
        {
            p.SetOfflineLevel(level);
            p.showOfflineReward = true;
            p.offlineTime = minutes;
        });
        // Showing the panel uses up the flag, before anything is claimed.
        Assert.False(s.Profile.showOfflineReward);
        Assert.True(MainSceneObjects.Of(s.Host).OfflineRewardPanel!.ActiveSelf);
        Assert.Equal("$" + reward, s.Perks.offlineRewardText!.Text);
        Assert.True(s.Perks.claimOfflineBT!.Click());
        Assert.False(MainSceneObjects.Of(s.Host).OfflineRewardPanel!.ActiveSelf);
        // The claim travels through the outbox, so the backend balance is read only once nothing
        // is queued.
        Assert.True(s.Game.Until(() => BackendOutbox.Of(s.Host).Count == 0));
        Assert.Equal(reward, s.Profile.GetCash());
        Assert.Equal(reward, s.BackendCash());
        // Shown again, the panel pays only its new reward.
        s.Perks.ShowOfflineReward();
        s.Perks.claimOfflineBT.Click();
        Assert.True(s.Game.Until(() => BackendOutbox.Of(s.Host).Count == 0));
        // The same minutes pay the same again, so the total doubles; a first reward carried over
        // would make it three times.
        Assert.Equal(2 * reward, s.Profile.GetCash());
        Assert.Equal(2 * reward, s.BackendCash());
    }

    [Fact]
    public void No_offline_panel_at_offline_level_0_and_the_flag_stays_and_a_claim_before_login_is_logged_and_kept()
    {
        using var s = RoundTestScene.Start(backend.Url, login: false, profile: p =>
        {
            p.SetOfflineLevel(0);
            p.showOfflineReward = true;
            p.offlineTime = 30;
        });
        Assert.False(MainSceneObjects.Of(s.Host).OfflineRewardPanel!.ActiveSelf);
        // The flag is cleared only when the panel is shown, so at level 0 the reward stays due.
        Assert.True(s.Profile.showOfflineReward);
        s.Perks.AddOfflineReward(60);
        s.Game.Frames(2);
        Assert.True(s.Host.Log.Contains("error adding virtual currency: not logged in to the backend"));
        // The refused claim waits in the outbox while the local cash already includes it.
        Assert.Equal(60, BackendOutbox.Of(s.Host).PendingCash);
        Assert.Equal(60, s.Profile.GetCash());
    }
}
