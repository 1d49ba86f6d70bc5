/*
 * Drives the settings panel of a fully booted game: the sound and vibration switches, and the
 * change of the player's name. Every test goes through Open, which boots a ShopTestScene and shows
 * the panel, then clicks the real buttons and reads the result from the panel, the profile, the
 * preferences or the log. Names are checked in two stages, first in the game and then by the
 * backend, and the log tells which stage refused one.
 */
using Pileup.Game.Content;
using Pileup.Game.Player;
using Pileup.Game.Shell;
using Pileup.Game.Round;
namespace Pileup.Game.Tests;

public sealed class SettingsTests(BackendFixture backend) : IClassFixture<BackendFixture>
{
    /// <summary>
    /// The optional hook runs before the game boots, so preferences it stores are already there
    /// when the profile is loaded.
    /// </summary>
    private static ShopTestScene Open(string url, Action<TestGame>? before = null)
    {
        var s = ShopTestScene.Start(url, before);
        s.Host.Get<MainMenuManager>().OpenSettings();
        return s;
    }

    /// <summary>
    /// Only a stored 2 means off; 1 and 0 both show the switch on. From 0, one click therefore
    /// stores 2, and from 2 it stores 1.
    /// </summary>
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
        // Nothing is stored beforehand, so the switch starts on and the first click turns it off.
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

    /// <summary>
    /// The rows also fix which rule answers first. Two emoji are four UTF-16 units but count as two
    /// characters, so the length message wins over the emoji one. Three invisible fillers get the
    /// message about visible letters, while the same filler after "Alice" counts as a character
    /// that cannot be shown. The alphabet has 26 letters, one over the limit, and the reserved
    /// prefix is matched regardless of case.
    /// </summary>
    [Theory]
    [InlineData("", "Type a name first.")]
    [InlineData("ab", "Names need at least 3 characters.")]
    [InlineData(" padded ", "Names cannot start or end with a space.")]
    [InlineData("abcdefghijklmnopqrstuvwxyz", "Names can be 25 characters at most.")]
    [InlineData("zero\u200Bwidth", "That name has characters that cannot be shown.")]
    [InlineData("\u3164\u3164\u3164", "Names need letters or symbols that can be seen.")]
    [InlineData("ab\u0301\u0301\u0301c", "That name stacks too many accents on one letter.")]
    [InlineData("Player_3F2A9C0D", "Names cannot look like the game's own player_ names.")]
    [InlineData("\ud83d\ude97\ud83d\ude97", "Names need at least 3 characters.")]
    [InlineData("\ud83d\ude97 car", "Emoji cannot be used in names.")]
    [InlineData("Alice\u3164", "That name has characters that cannot be shown.")]
    [InlineData("\u0410lice", "Use the letters of one alphabet in a name.")]
    [InlineData("\u05E9\u05DC\u05D5\u05DD", "That name has letters the game cannot show.")]
    public void A_name_the_backend_would_refuse_is_not_sent_and_the_reason_shows_in_the_games_words(string name, string shown)
    {
        using var s = Open(backend.Url);
        var settings = s.Host.Get<SettingsManager>();
        settings.usernameInputField!.text = name;
        Assert.True(settings.usernameEnterBT!.Click());
        Assert.True(settings.ShowsNameError);
        Assert.Equal(shown, settings.NameErrorText);
        // A second leaves time for an answer, had a request been sent. Neither a success notice
        // nor a logged backend error may follow.
        s.Game.Seconds(1);
        Assert.False(settings.ShowsNameUpdated);
        Assert.DoesNotContain(s.Host.Log.Lines, l => l.StartsWith("error in changing display name", StringComparison.Ordinal));
    }

    [Fact]
    public void A_name_taken_by_another_player_is_refused_by_the_backend_in_the_games_words()
    {
        // The backend outlives the single test, so a random suffix keeps the name from colliding
        // with one taken earlier.
        string name = "Taken " + Guid.NewGuid().ToString("N")[..8];
        using (var first = Open(backend.Url))
        {
            var settings = first.Host.Get<SettingsManager>();
            settings.usernameInputField!.text = name;
            settings.usernameEnterBT!.Click();
            Assert.True(first.Until(() => settings.ShowsNameUpdated));
        }
        using var s = Open(backend.Url);
        var mine = s.Host.Get<SettingsManager>();
        mine.usernameInputField!.text = name;
        mine.usernameEnterBT!.Click();
        Assert.True(s.Until(() => mine.ShowsNameError));
        Assert.Equal("That name is taken. Try another one.", mine.NameErrorText);
        // This line is written for a refusal by the backend, so it shows that the name passed the
        // game's own checks and was really sent.
        Assert.Contains(s.Host.Log.Lines, l => l.StartsWith("error in changing display name: ", StringComparison.Ordinal));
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
        // No frame has run since the click, so the notice must be hidden by the click itself and
        // not by the answer.
        Assert.False(settings.ShowsNameUpdated);
        Assert.True(s.Until(() => settings.ShowsNameUpdated));
        settings.exitBT!.Click();
        Assert.False(settings.ShowsNameUpdated);
        Assert.False(MainSceneObjects.Of(s.Host).SettingsPanel!.ActiveSelf);
    }
}
