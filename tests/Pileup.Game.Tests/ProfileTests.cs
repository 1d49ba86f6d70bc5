/*
 * Checks the player profile: how it reads stored switches at the start, how its setters write them
 * back, and how it lives on between scenes. Tests that seed the preferences create the game with
 * boot off, store their values and then boot, because the profile reads them as it starts. The
 * backend fixture is shared by the tests of the class, while each test builds its own game.
 */
using Pileup.Game.Player;
using Pileup.Engine.Scenes;

namespace Pileup.Game.Tests;

public sealed class ProfileTests(BackendFixture backend) : IClassFixture<BackendFixture>
{
    // Stored "isSound", "isVibration", "HMWatched" (-1 = absent) and what the profile makes of them on start.
    [Theory]
    [InlineData(-1, -1, -1, true, true, 1, 1, 0)]
    [InlineData(2, 1, 4, false, true, 2, 1, 4)]
    [InlineData(1, 2, 0, true, false, 1, 2, 0)]
    [InlineData(7, -5, 3, true, true, 7, -5, 3)]
    public void Start_reads_the_stored_switches_and_ad_count(int sound, int vibration, int ads,
        bool expectSound, bool expectVibration, int storedSound, int storedVibration, int expectAds)
    {
        using var game = new TestGame(backend.Url, boot: false);
        var prefs = game.Host.Prefs;
        // Minus one leaves the key out of the store altogether, to show what a first start writes.
        if (sound != -1) prefs.SetInt("isSound", sound);
        if (vibration != -1) prefs.SetInt("isVibration", vibration);
        if (ads != -1) prefs.SetInt("HMWatched", ads);
        game.Boot();
        game.Frames(2);

        var profile = game.Host.Get<PlayerInfo>();
        Assert.Equal(expectSound, profile.GetIfSound());
        Assert.Equal(expectVibration, profile.GetIfVibration());
        // An absent switch is stored as 1. A present value is left as it was, even an odd one: 7
        // and -5 read as on but are not rewritten. In these rows 2 is the value that reads as off.
        Assert.Equal(storedSound, prefs.GetInt("isSound"));
        Assert.Equal(storedVibration, prefs.GetInt("isVibration"));
        Assert.Equal(expectAds, profile.GetAdsWatched());
        // The key must exist even when the count was absent, in which case the profile reports 0.
        Assert.True(prefs.HasKey("HMWatched"));
    }

    [Fact]
    public void Setters_store_switches_and_earnings_add_to_both_counters()
    {
        using var game = new TestGame(backend.Url, boot: false);
        // Sound starts switched off, so turning it on below is a real change.
        game.Host.Prefs.SetInt("isSound", 2);
        game.Boot();
        game.Frames(2);
        var profile = game.Host.Get<PlayerInfo>();

        profile.SetIfSound(true);
        profile.SetIfVibration(false);
        // On is stored as 1 and off as 2.
        Assert.Equal((1, 2), (game.Host.Prefs.GetInt("isSound"), game.Host.Prefs.GetInt("isVibration")));
        Assert.True(profile.hasSound);
        Assert.False(profile.hasVibrations);

        profile.SetTotalCashCollected(40);
        profile.AddEarnings(500);
        profile.AddEarnings(500);
        Assert.Equal(1000, profile.GetEarnings());
        profile.ResetEarnings();
        // The total is 40 + 500 + 500 = 1040. Resetting clears the earnings counter and leaves the
        // total alone.
        Assert.Equal((1040, 0), (profile.GetTotalCashCollected(), profile.GetEarnings()));

        // In the loading scene there is no menu or perks panel: the setters only set.
        profile.SetCurrencies(75);
        profile.SetPerksLevels(3, 1, 2);
        Assert.Equal((75, 3, 1, 2), (profile.GetCash(), profile.GetDamageLevel(), profile.GetSpeedLevel(), profile.GetOfflineLevel()));

        profile.SetAdsWatched(3);
        Assert.Equal(3, game.Host.Prefs.GetInt("HMWatched"));
        Assert.Equal(3, profile.GetAdsWatched());
    }

    [Fact]
    public void The_profile_survives_the_main_scene_and_a_later_copy_removes_itself()
    {
        using var game = new TestGame(backend.Url);
        game.Frames(1);
        var first = game.Host.Get<PlayerInfo>();
        // The score marks this instance, so the last check can tell that a later copy did not take
        // over or reset it.
        first.SetHighestScore(9);
        Assert.True(game.UntilMainScene());
        Assert.Same(first, game.Host.TryGet<PlayerInfo>());
        Assert.False(first.IsDestroyed);

        var copy = new SceneObject(game.Host, "PlayerInfo");
        copy.AddComponent<PlayerInfo>();
        game.Frames(1);
        // The duplicate takes its whole scene object with it, and the host still returns the first
        // profile.
        Assert.True(copy.IsDestroyed);
        Assert.Same(first, game.Host.TryGet<PlayerInfo>());
        Assert.Equal(9, game.Host.Get<PlayerInfo>().GetHighestScore());
    }
}
