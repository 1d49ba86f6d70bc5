/*
 * Follows the daily reward from the stored login state to the cash it pays. Start writes the cycle
 * day and last login into the prefs while the scene is set up, and the panel then opens or stays
 * shut according to them. The payment test goes on to claim, with or without an ad, and reloads
 * the main scene to see that the day is not offered again. The last test reads only the reward
 * table.
 */
using Pileup.Game.Ads;
using Pileup.Game.Backend;
using Pileup.Protocol;
using Pileup.Game.Shell;
using Pileup.Game.Progression;
namespace Pileup.Game.Tests;

public sealed class DailyRewardTests(BackendFixture backend) : IClassFixture<BackendFixture>
{
    private static readonly DateTime Now = new(2025, 6, 20, 10, 0, 0, DateTimeKind.Local);

    /// <summary>Boots with a stored cycle day and a last login some days ago (null: never logged in).</summary>
    private static ShopTestScene Start(string url, int daysPlayed, int? daysAgo) => ShopTestScene.Start(url, g =>
    {
        g.LocalTime = Now;
        if (daysAgo is int ago)
        {
            // Both keys are written or neither is, so with a null daysAgo the given daysPlayed has
            // no effect.
            g.Host.Prefs.SetInt(AuthenticationManager.DaysPlayedKey, daysPlayed);
            g.Host.Prefs.SetString(AuthenticationManager.LastLoginDateKey, DeviceClock.Format(Now.AddDays(-ago)));
        }
    });

    /// <summary>
    /// Four days played and a login yesterday give day 5; 15 played wraps round to day 1; a gap of
    /// three days still moves 7 on to 8. A login on the same day expects 0, which stands for no
    /// panel.
    /// </summary>
    [Theory]
    [InlineData(0, null, 1)]
    [InlineData(4, 1, 5)]
    [InlineData(15, 1, 1)]
    [InlineData(7, 3, 8)]
    [InlineData(4, 0, 0)]
    public void The_panel_opens_on_a_new_day_with_the_days_reached_and_today_highlighted(int daysPlayed, int? daysAgo, int expectedDay)
    {
        using var s = Start(backend.Url, daysPlayed, daysAgo);
        var daily = s.Host.Get<DailyRewardSystem>();
        s.Game.Frames(2);
        Assert.Equal(expectedDay, s.Profile.DailyRewardGiven);
        Assert.Equal(expectedDay != 0, daily.IsOpen);
        if (expectedDay == 0)
            return;
        Assert.Equal("Day " + expectedDay, daily.dayText!.Text);
        for (int i = 0; i < DailyRewardTable.Days; i++)
        {
            // Slots count from zero: on day 5, slots 0 to 4 are owned and only slot 4 is selected.
            Assert.Equal(i < expectedDay, daily.Slots[i].isOwned);
            Assert.Equal(i == expectedDay - 1, daily.Slots[i].IsSelected);
        }
        Assert.Equal(DailyRewardTable.DayAmounts[expectedDay - 1], daily.CashAmount);
    }

    [Theory]
    [InlineData(false, 500)]
    [InlineData(true, 1000)]
    public void Day_5_pays_its_amount_or_twice_it_after_the_ad_and_a_later_start_opens_no_panel(bool withAd, int paid)
    {
        using var s = Start(backend.Url, 4, 1);
        var daily = s.Host.Get<DailyRewardSystem>();
        Assert.True(daily.IsOpen);
        if (withAd)
        {
            Assert.True(s.Until(() => s.Ads.isDailyReady()));
            Assert.True(daily.AdBT!.Click());
            Assert.NotNull(AdNetwork.Of(s.Host).ShowingAd);
            Assert.True(s.Until(() => !daily.IsOpen));
            Assert.Equal(1, GameEvents.Of(s.Host).Count("Reward/DailyRewardDouble"));
        }
        else
        {
            Assert.True(daily.ClaimBT!.Click());
            Assert.True(daily.ClaimBT.Click()); // a second press while the first is on its way pays nothing more
            Assert.True(s.Until(() => !daily.IsOpen));
        }
        Assert.Equal(paid, s.Profile.GetCash());
        Assert.Equal(paid, s.BackendCash());
        Assert.True(s.Profile.hasBeenGivenReward);
        Assert.False(daily.Enabled);

        s.Host.SceneLoader.Load(GameApp.MainSceneIndex);
        s.Game.Frames(3);
        // The reload makes a new reward system, so the panel's state has to be read from that one;
        // the old reference would prove nothing.
        Assert.NotSame(daily, s.Host.TryGet<DailyRewardSystem>());
        Assert.False(s.Host.Get<DailyRewardSystem>().IsOpen);
    }

    [Fact]
    public void The_cycle_rises_to_a_jackpot_on_the_last_day()
    {
        Assert.Equal(DailyRewardTable.Days, DailyRewardTable.DayAmounts.Length);
        for (int i = 1; i < DailyRewardTable.Days; i++)
            Assert.True(DailyRewardTable.DayAmounts[i] > DailyRewardTable.DayAmounts[i - 1]);
        Assert.True(DailyRewardTable.DayAmounts[^1] >= 3 * DailyRewardTable.DayAmounts[^2]);
    }
}
