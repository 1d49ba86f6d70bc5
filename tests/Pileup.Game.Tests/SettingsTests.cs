using Pileup.Engine;

namespace Pileup.Game.Tests;

[Collection("game")]
public sealed class SettingsTests(BackendFixture backend)
{
    private static ShopTestScene Open(string url, Action<TestGame>? before = null)
    {
        var s = ShopTestScene.Start(url, before);
        s.Host.Get<MainMenuManager>().OpenSettings();
        return s;
    }

    [Theory]
    [InlineData(2, false)]
    [InlineData(1, true)]
    [InlineData(0, true)]
    public void The_sound_switch_shows_the_stored_state_and_one_click_flips_and_stores_it(int stored, bool startsOn)
    {
        using var s = Open(backend.Url, g => g.Host.Prefs.SetInt(PlayerInfo.SoundKey, stored));
        var settings = s.Host.Get<SettingsManager>();
        Assert.Equal(startsOn, SettingsManager.ShowsOn(settings, settings.soundBT));
        Assert.True(settings.soundBT!.Click());
        Assert.Equal(!startsOn, SettingsManager.ShowsOn(settings, settings.soundBT));
        Assert.Equal(!startsOn, s.Profile.hasSound);
        Assert.Equal(startsOn ? 2 : 1, s.Host.Prefs.GetInt(PlayerInfo.SoundKey));
    }

    [Fact]
    public void Two_vibration_clicks_return_to_the_start_and_store_it()
    {
        using var s = Open(backend.Url);
        var settings = s.Host.Get<SettingsManager>();
        settings.vibrationBT!.Click();
        Assert.False(s.Profile.hasVibrations);
        Assert.Equal(2, s.Host.Prefs.GetInt(PlayerInfo.VibrationKey));
        settings.vibrationBT.Click();
        Assert.True(s.Profile.hasVibrations);
        Assert.True(SettingsManager.ShowsOn(settings, settings.vibrationBT));
        Assert.Equal(1, s.Host.Prefs.GetInt(PlayerInfo.VibrationKey));
    }

    [Theory]
    [InlineData("")]
    [InlineData("ab")]
    [InlineData(" padded ")]
    public void A_refused_name_is_logged_and_shows_the_backends_reason(string name)
    {
        using var s = Open(backend.Url);
        var settings = s.Host.Get<SettingsManager>();
        settings.usernameInputField!.text = name;
        Assert.True(settings.usernameEnterBT!.Click());
        Assert.True(s.Until(() => settings.ShowsNameError));
        Assert.False(settings.ShowsNameUpdated);
        Assert.Contains(s.Host.Log.Lines, l => l == "error in changing display name: " + settings.NameErrorText);
        Assert.NotEqual("", settings.NameErrorText);
    }

    [Fact]
    public void An_accepted_name_shows_the_notice_until_the_next_send_or_the_panel_is_closed()
    {
        using var s = Open(backend.Url);
        var settings = s.Host.Get<SettingsManager>();
        settings.usernameInputField!.text = "Crash Queen " + Guid.NewGuid().ToString("N")[..6];
        settings.usernameEnterBT!.Click();
        Assert.True(s.Until(() => settings.ShowsNameUpdated));
        s.Game.Seconds(2);
        Assert.True(settings.ShowsNameUpdated);
        // The next send hides the notice at once; its success shows it again.
        settings.usernameInputField.text = "Crash Queen " + Guid.NewGuid().ToString("N")[..6];
        settings.usernameEnterBT.Click();
        Assert.False(settings.ShowsNameUpdated);
        Assert.True(s.Until(() => settings.ShowsNameUpdated));
        settings.exitBT!.Click();
        Assert.False(settings.ShowsNameUpdated);
        Assert.False(MainSceneObjects.Of(s.Host).SettingsPanel!.ActiveSelf);
    }
}
