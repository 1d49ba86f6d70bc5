/*
 * Exercises interstitial and rewarded ads through a ShopTestScene, where a test changes the
 * profile or presses a button, advances game time, and then reads counters, panels and exact log
 * lines. Each test starts its own scene on the shared backend and disposes it at the end. Load
 * time and fill rate are set when the scene starts, which is how the loading and no-ad cases are
 * reached. Ads load while frames run, so tests that need one wait with Until before asking for it.
 */
using Pileup.Game.Ads;
using Pileup.Game.Shell;
using Pileup.Game.Round;
namespace Pileup.Game.Tests;

public sealed class AdsTests(BackendFixture backend) : IClassFixture<BackendFixture>
{
    private static int Log(ShopTestScene s, string line) => s.Host.Log.Lines.Count(l => l == line);

    [Fact]
    public void The_interstitial_is_offered_after_deaths_3_and_6_and_shown_once_with_game_time_stopped()
    {
        // Six consecutive death counts hold exactly two multiples of 3, so GameOver is called
        // twice whatever count the profile starts from.
        using var s = ShopTestScene.Start(backend.Url);
        var ads = s.Ads;
        Assert.True(s.Until(() => ads.interstitial!.IsLoaded()));
        double shownAt = -1;
        for (int death = 1; death <= 6; death++)
        {
            s.Profile.deathCount++;
            if (s.Profile.deathCount % 3 != 0)
                continue;
            ads.GameOver();
            // Only one of the two offers leads to an ad, so the clock checks run just when one is
            // on screen; shownAt leaving -1 proves that they ran.
            if (AdNetwork.Of(s.Host).ShowingAd != null)
            {
                Assert.Equal(0f, s.Host.Clock.TimeScale);
                shownAt = s.Host.Clock.Now;
                // With the time scale at 0, three more frames must leave Clock.Now exactly where
                // it was.
                s.Game.Frames(3);
                Assert.Equal(shownAt, s.Host.Clock.Now);
                Assert.True(s.Until(() => AdNetwork.Of(s.Host).ShowingAd == null));
                Assert.Equal(1f, s.Host.Clock.TimeScale);
            }
        }
        Assert.NotEqual(-1, shownAt);
        Assert.Equal(2, ads.GameOverRequests);
        Assert.Equal(1, ads.InterstitialsShown);
        Assert.Equal(1, Log(s, "HandleAdOpened event received"));
        Assert.Equal(1, Log(s, "HandleAdClosed event received"));
    }

    [Fact]
    public void Closing_early_pays_nothing_and_every_close_loads_the_next_video_and_the_reward_comes_off_the_main_thread()
    {
        using var s = ShopTestScene.Start(backend.Url);
        var ads = s.Ads;
        int mainThread = Environment.CurrentManagedThreadId;
        int rewardThread = -1;
        // The handler runs on whichever thread raises the event, so storing the thread id here
        // reveals where the reward arrives.
        RewardBasedVideoAd.Of(s.Host).OnAdRewarded += _ => rewardThread = Environment.CurrentManagedThreadId;
        // Loads requested during start-up are already counted, so later checks compare against
        // this baseline: one more after the early close, two more after the full view.
        int loads = ads.RewardedLoadsRequested;

        Assert.True(s.Until(() => ads.IsAccumilatedReady()));
        ads.ShowUserAccumilatedWeaponAd("icecream_car");
        Assert.False(ads.IsAccumilatedReady());
        AdNetwork.Of(s.Host).Overlay!.Close();
        s.Game.Seconds(0.5f);
        Assert.Equal(0, s.Shop.CurrentAdsWatched);
        Assert.Equal(0, GameEvents.Of(s.Host).Count("Reward/AccumialtedRewardAd"));
        Assert.Equal(loads + 1, ads.RewardedLoadsRequested);
        Assert.Equal(1f, s.Host.Clock.TimeScale);

        s.WatchShopAd("icecream_car");
        Assert.Equal(loads + 2, ads.RewardedLoadsRequested);
        Assert.Equal(1, GameEvents.Of(s.Host).Count("Reward/AccumialtedRewardAd"));
        Assert.Equal(1, Log(s, "HandleAccumilatedBasedVideoReward event received"));
        // The start value -1 also differs from the main thread's id, so this check is needed to
        // show that the handler ran at all.
        Assert.NotEqual(-1, rewardThread);
        Assert.NotEqual(mainThread, rewardThread);
    }

    [Fact]
    public void A_double_reward_asked_while_the_video_loads_shows_and_pays_nothing()
    {
        // A 30 second load outlasts the single second played below, so both requests meet a video
        // that is still loading.
        using var s = ShopTestScene.Start(backend.Url, loadSeconds: 30f);
        var ads = s.Ads;
        var round = s.Host.Get<InGameManager>();
        Assert.False(ads.IsDoubleReady());
        round.BonusButtonPress();
        ads.ShowUserDoubleRewardAd();
        s.Game.Seconds(1);
        Assert.Null(AdNetwork.Of(s.Host).ShowingAd);
        Assert.False(ads.doubleRewardShown);
        Assert.False(round.giveDoubleReward);
    }

    [Fact]
    public void With_no_fill_the_load_failure_is_logged_and_the_shop_shows_its_no_ad_message_for_three_seconds()
    {
        using var s = ShopTestScene.Start(backend.Url, fillRate: 0f);
        Assert.True(s.Until(() => s.Host.Log.Lines.Any(l => l.StartsWith("HandleAccumilatedRewardBasedVideoFailedToLoad event received with message: No fill", StringComparison.Ordinal))));
        Assert.Contains(s.Host.Log.Lines, l => l.StartsWith("HandleFailedToReceiveAd event received with message: ", StringComparison.Ordinal));
        s.Shop.ShowBottomPrices("icecream_car");
        Assert.True(s.ButtonOf(s.Shop.adBT).Click());
        Assert.True(s.Shop.AdsMessage!.ActiveSelf);
        // The two waits bracket the limit: the message is still up at 2.9 seconds and gone at 3.1.
        s.Game.Seconds(2.9f);
        Assert.True(s.Shop.AdsMessage.ActiveSelf);
        s.Game.Seconds(0.2f);
        Assert.False(s.Shop.AdsMessage.ActiveSelf);
        Assert.Equal(0, s.Shop.CurrentAdsWatched);
    }
}
