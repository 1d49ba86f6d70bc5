/*
 * Checks what a desktop player would notice: the remembered car, the loading bar, the cars shown
 * in ads, the key names in the steering hints, the cash paid on closing the window, and clicks
 * where the settings were. Tests that need a scene start and dispose their own, while the
 * fixture's backend is shared by the whole class. Labels, delays and panel movements need frames
 * or seconds to pass, so the waits stand before the checks that depend on them.
 */
using System.Text.Json;
using Pileup.Game.Ads;
using Pileup.Game.Backend;
using Pileup.Game.Shell;
using Pileup.Game.Player;
using Pileup.Game.Content;
using Pileup.Engine.Scenes;
using Pileup.Engine.Input;
using Pileup.Engine.UI;

namespace Pileup.Game.Tests;

public sealed class DesktopHabitsTests(BackendFixture backend) : IClassFixture<BackendFixture>
{
    /// <summary>
    /// Three launches run over one data directory: the first stores a car, the second reads it back
    /// and stores a bad id, the third must fall back to an empty selection.
    /// </summary>
    [Fact]
    public void The_equipped_car_is_remembered_across_launches_and_a_bad_stored_id_is_ignored()
    {
        string dir;
        using (var s = RoundTestScene.Start(backend.Url, login: false))
        {
            dir = s.Game.DataDir;
            // The directory has to outlive this scene, because the next two launches read the
            // preferences left in it.
            s.Game.KeepDataDir = true;
            s.Profile.SelectedCar = "taxi_car";
            s.Host.Prefs.FlushIfDirty();
        }
        using (var game = new TestGame(backend.Url, dataDir: dir, boot: false))
        {
            var obj = new SceneObject(game.Host, "PlayerInfo");
            var profile = obj.AddComponent<PlayerInfo>();
            Assert.Equal("taxi_car", profile.SelectedCar);
            // Written straight to the preferences under the key, not through SelectedCar, so that
            // the next launch meets the bad value while loading.
            game.Host.Prefs.SetString(PlayerInfo.EquippedCarKey, "../../etc/passwd");
            game.Host.Prefs.FlushIfDirty();
        }
        using (var game = new TestGame(backend.Url, dataDir: dir, boot: false))
            Assert.Equal("", new SceneObject(game.Host, "PlayerInfo").AddComponent<PlayerInfo>().SelectedCar);
    }

    /// <summary>
    /// The bar's fraction times 100 must match the text's percentage to three decimals. The values
    /// 0.125 and 0.135 are 12.5 and 13.5 percent, where rounding in only one of the two would show.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(0.125f)]
    [InlineData(0.135f)]
    [InlineData(0.9f)]
    [InlineData(0.999f)]
    [InlineData(1f)]
    public void The_loading_bar_fills_to_the_percentage_its_text_shows(float progress) =>
        Assert.Equal(AuthenticationManager.Percent(progress), LoadingScene.Shown(progress) * 100f, 3);

    [Fact]
    public void Ads_advertise_cars_the_player_does_not_own()
    {
        using var s = ShopTestScene.Start(backend.Url);
        Assert.True(s.Until(() => s.Shop.IsReady));
        // The default car must be owned for its absence from the list below to prove anything.
        Assert.True(s.Slot(Pileup.Protocol.BackendNames.DefaultCar).isOwned);
        var cars = AdOverlay.AdvertisableCars(s.Host);
        Assert.NotEmpty(cars);
        Assert.DoesNotContain(cars, c => c.ItemId == Pileup.Protocol.BackendNames.DefaultCar);
        // The count catches an unowned car missing from the list, which the check for the default
        // car alone would let through.
        Assert.Equal(ShopBuilder.Cars.Count(c => !s.Slot(c.ItemId).isOwned), cars.Count);
    }
    /// <summary>
    /// Inactive labels are collected too, so the last check of the hints test also reads a screen
    /// that is no longer showing.
    /// </summary>
    private static List<string> Texts(SceneObject root)
    {
        var labels = new List<Label>();
        root.GetComponentsInChildren(labels, includeInactive: true);
        return labels.Select(l => l.Text).ToList();
    }

    [Fact]
    public void The_steering_hints_name_the_keys_the_player_bound_and_follow_a_change_while_up()
    {
        using var s = RoundTestScene.Start(backend.Url, login: false);
        var options = PlayOptions.Of(s.Host);
        Assert.True(options.Bind(KeyAction.Left, Key.J));
        Assert.True(options.Bind(KeyAction.Right, Key.L));
        s.SpawnCar();
        s.Menu.EnterIntoGame();
        var round = s.Round;
        Assert.True(round.tutorialScreen!.ActiveSelf);
        // The frame gives the label time to take the bound key names before its text is read.
        s.Game.Frames(1);
        Assert.Contains("Steer into traffic with J / L or the arrow keys", Texts(round.tutorialScreen));
        Assert.True(round.tutorialButton!.Click());
        Assert.True(s.Game.Until(() => round.tapText!.ActiveSelf, 10));
        s.Game.Frames(1);
        var tap = round.tapText!;
        Assert.Contains("J / L or the arrow keys", Texts(tap));

        // The hint stays up while the key changes, so the new name has to arrive without the hint
        // being opened again.
        Assert.True(options.Bind(KeyAction.Right, Key.K));
        s.Game.Frames(1);
        Assert.Contains("J / K or the arrow keys", Texts(tap));
        options.ResetBindings();
        s.Game.Frames(1);
        Assert.Contains("A / D or the arrow keys", Texts(tap));
        Assert.DoesNotContain(Texts(tap).Concat(Texts(round.tutorialScreen)), t => t.Contains("{steer}", StringComparison.Ordinal));
    }
    // Closing the window pauses the app first; the round's cash so far is credited then, under a key of its own,
    // and kept in the preferences file before the app goes. Cash still in its half-second delay is not counted,
    // as at a round's end.
    [Theory]
    [InlineData(false, 1200, 1300)]
    [InlineData(true, 1200, 1200)]
    public void Closing_the_window_during_a_round_pays_its_cash_so_far_once(bool atEndScreen, int paidAtClose, int paidInAll)
    {
        using var s = RoundTestScene.Start(backend.Url);
        var round = s.Round;
        var ledger = BackendOutbox.Of(s.Host);
        // Later checks compare against these two starting sums, so they hold whatever the account
        // already has.
        int before = s.BackendCash();
        int lifetime = s.Profile.GetTotalCashCollected();
        s.Host.Prefs.SetInt(Pileup.Game.Round.InGameManager.TutorialCompletedKey, 1);
        s.SpawnCar();
        s.Menu.EnterIntoGame();
        Assert.True(s.Game.Until(() => round.startedGame, 5));
        round.AddCash(600);
        round.AddCashBonus(2);
        // This outlasts the half-second delay, so the 600 counts, doubled by the bonus to 1200.
        // The 50 added next is still waiting when the pause comes.
        s.Seconds(0.55f);
        round.AddCash(50);
        if (atEndScreen)
            round.SetGameOver();

        s.Host.SetPaused(true);
        Assert.Equal(paidAtClose, ledger.PendingCash);
        // Read from disk and not from memory: the pause itself must have written the file, as the
        // test does not flush it.
        using (var file = JsonDocument.Parse(File.ReadAllText(Path.Combine(s.Game.DataDir, "prefs.json"))))
        {
            // The outbox is a JSON text stored as one string inside the preferences JSON, hence
            // the second parse.
            using var kept = JsonDocument.Parse(file.RootElement.GetProperty("strings").GetProperty(BackendOutbox.PrefsKey).GetString()!);
            var credit = Assert.Single(kept.RootElement.EnumerateArray());
            Assert.Equal(paidAtClose, credit.GetProperty("Amount").GetInt32());
            Assert.Equal(32, credit.GetProperty("Key").GetString()!.Length);
        }
        // The lifetime total already includes the credit here, before the test waits for the
        // backend.
        Assert.Equal(lifetime + paidAtClose, s.Profile.GetTotalCashCollected());
        // The rest of the close: the app waits for the backend's answers before it ends.
        Assert.True(GameApp.Shutdown(s.Host, GameApp.DefaultShutdownWait));
        Assert.Equal(0, ledger.Count);
        Assert.Equal(before + paidAtClose, s.BackendCash());

        // A pause that is not the end (a resume) pays nothing twice; the round's end pays only what came after.
        s.Host.SetPaused(false);
        s.Host.SetPaused(true);
        // Nothing pending means that the 1200 was not credited a second time.
        Assert.Equal(0, ledger.PendingCash);
        s.Host.SetPaused(false);
        // Now the delay of the 50 runs out. In a round still going it adds 100 after doubling,
        // giving 1300 in all; after the game over it adds nothing and the sum stays 1200.
        s.Seconds(0.6f);
        if (!atEndScreen)
            round.SetGameOver();
        Assert.True(s.Game.Until(() => round.HomeBT!.SceneObject.ActiveSelf, 5));
        round.HomeBT!.Click();
        // Pausing right after the click on Home puts two occasions to pay next to each other; the
        // sums below allow only one payment.
        s.Host.SetPaused(true);
        // The backend's cash is compared only once the outbox is empty, as a credit still on its
        // way would be missing from it.
        Assert.True(s.Game.Until(() => !round.isGameOver && ledger.Count == 0, 10));
        Assert.Equal(before + paidInAll, s.BackendCash());
        Assert.Equal(lifetime + paidInAll, s.Profile.GetTotalCashCollected());
    }
    [Fact]
    public void The_play_options_take_the_settings_place_so_nothing_of_the_settings_shows_or_takes_a_click_until_they_close()
    {
        using var s = ShopTestScene.Start(backend.Url);
        var input = s.Host.Input;
        input.ScreenWidth = 1280;
        input.ScreenHeight = 720;
        var refs = MainSceneObjects.Of(s.Host);
        var settings = s.Host.Get<SettingsManager>();
        s.Game.Frames(2);
        s.Host.Find("Daily Reward Panel")?.SetActive(false); // a new player's first day
        s.Host.Get<Pileup.Game.Round.MainMenuManager>().OpenSettings();
        s.Game.Frames(30); // the panel eases in
        // The settings' own controls, and what the pointer meets where they are on screen.
        var controls = new Component[] { settings.usernameEnterBT!, settings.exitBT!, settings.usernameInputField! };
        // The centres are taken while the settings are open and then kept, so the same screen
        // points can be probed after the panel is hidden.
        var places = controls.Select(c => c.SceneObject.GetComponent<UiRect>()!.Box.Center).ToArray();
        // Each call runs the hit tests afresh, so one helper serves before, during and after the
        // options are open.
        Component?[] Under() => places.Select(p => s.Host.Ui.HitTest(p)).ToArray();
        // Each control must be the thing hit at its own centre to begin with, or the later
        // comparison would mean nothing.
        Assert.Equal(controls, Under());

        Assert.True(ShopBuilder.FindButton(refs.SettingsPanel!, "Play Options Button")!.Click());
        var options = s.Host.FindComponent<PlayOptionsPanel>()!.SceneObject;
        Assert.False(refs.SettingsPanel!.ActiveSelf);
        s.Game.Frames(30);
        // Walks up the parents from the hit component. A null hit gives false, so a point where
        // the pointer meets nothing fails the check as well.
        static bool Inside(Component? c, SceneObject root)
        {
            for (var t = c?.SceneObject.Transform; t != null; t = t.Parent)
                if (t == root.Transform)
                    return true;
            return false;
        }
        Assert.All(Under(), hit => Assert.True(Inside(hit, options), hit?.SceneObject.Name ?? "nothing"));
        // A press on the name field's place does not give the hidden field the keys.
        input.MousePosition = places[2];
        // Press and release fall in separate frames, making a whole click at the name field's
        // centre, the third entry in places.
        input.MouseDown = input.MousePressed = true;
        s.Game.Frames(1);
        input.MouseDown = false;
        input.MouseReleased = true;
        s.Game.Frames(1);
        Assert.False(settings.usernameInputField!.IsFocused);

        // Its close button (Escape presses it) brings the settings back.
        Assert.True(ShopBuilder.FindButton(options, "Play Options Panel Close")!.Click());
        Assert.False(options.ActiveSelf);
        Assert.True(refs.SettingsPanel.ActiveSelf);
        // The returning panel gets the same 30 frames as at its first opening, so its controls are
        // back at the recorded points.
        s.Game.Frames(30);
        Assert.Equal(controls, Under());
    }
}
