/*
 * Checks the main menu against a running scene: the cash level bar, the street and car on show,
 * the rating panel and the panels behind the buttons. A test starts its own RoundTestScene on the
 * shared backend, seeds the profile through the callback or by setters afterwards, and reads the
 * result from s.Menu. Objects replaced by the menu are checked for destruction after a frame has
 * run, so Frames(1) belongs between the change and the assert.
 */
using System.Globalization;
using System.Numerics;
using Pileup.Game.Shell;
using Pileup.Game.Round;
using Pileup.Game.Content;
using Pileup.Engine.UI;
using Pileup.Engine.Scenes;

namespace Pileup.Game.Tests;

/// <summary>
/// xUnit builds one BackendFixture for the class and hands it to each test's new instance, so
/// backend state can outlive a test while the scene does not.
/// </summary>
public sealed class MenuTests(BackendFixture backend) : IClassFixture<BackendFixture>
{
    // The caption counts from the level's start as the fill does: cash earned into the level over the cash it spans.
    [Theory]
    [InlineData(0, "0 / 25K", 1, 0f)]
    [InlineData(999, "999 / 25K", 1, 0.03996f)]
    [InlineData(12_500, "12.5K / 25K", 1, 0.5f)]
    [InlineData(24_999, "24.9K / 25K", 1, 0.99996f)]
    [InlineData(25_000, "0 / 125K", 2, 0f)]
    [InlineData(30_000, "5K / 125K", 2, 0.04f)]
    [InlineData(999_999, "499K / 1M", 4, 0.499998f)]
    [InlineData(1_234_567, "734K / 1M", 4, 0.734567f)]
    [InlineData(5_499_999, "1.49M / 1.5M", 7, 0.9999993f)]
    [InlineData(6_000_000, "6M / 6M", 0, 1f)]
    public void The_cash_level_bar_and_its_street_follow_the_lifetime_cash(int total, string caption, int level, float fill)
    {
        // Captions are compared as text, and "12.5K" needs a point as its decimal separator. The
        // finally block puts the old culture back even when an assert throws.
        var culture = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        try
        {
            // The total is set while the scene starts and nothing recalculates the bar afterwards,
            // so the asserts read what the menu worked out by itself.
            using var s = RoundTestScene.Start(backend.Url, login: false, profile: p => p.SetTotalCashCollected(total));
            Assert.Equal(caption, s.Menu.levelTotalCashText!.Text);
            Assert.Equal(level, s.Menu.roadToBeOn);
            Assert.Equal(level > 0 ? "CASH LEVEL " + level : "CASH LEVEL MAX", s.Menu.levelText!.Text);
            // Compared at 4 decimals. For 30,000 the level began at 25,000 and spans 125,000, so
            // the fill is 5,000 / 125,000 = 0.04.
            Assert.Equal(fill, s.Menu.levelSlider!.FillAmount, 4);
            var street = s.Host.FindWithTag("Street")!;
            if (level > 0)
            {
                // Levels count from 1 and street names from 0, so level 1 stands on Test Street 0.
                // The return still runs the finally block and disposes the scene.
                Assert.Equal("Test Street " + (level - 1), street.Name);
                return;
            }
            // Past the last level every street is drawn anew among the first six.
            var names = new HashSet<string>();
            // The draw is random, so one call proves nothing; 40 calls make it very unlikely that
            // a varied draw yields one name only. The name is read without running a frame, so
            // GenerateStreet has to set currentStreet before it returns.
            for (int i = 0; i < 40; i++)
            {
                s.Menu.GenerateStreet();
                names.Add(s.Menu.currentStreet!.Name);
            }
            Assert.True(names.Count > 1);
            Assert.DoesNotContain("Test Street 6", names);
        }
        finally
        {
            CultureInfo.CurrentCulture = culture;
        }
    }

    /// <summary>
    /// Turns a caption part back into a number, for example "12.5K" into 12,500. The suffix is cut
    /// off before parsing, and an unknown suffix makes double.Parse throw, which fails the test.
    /// </summary>
    private static double Amount(string text) =>
        text.EndsWith('M') ? double.Parse(text[..^1], CultureInfo.InvariantCulture) * 1e6
        : text.EndsWith('K') ? double.Parse(text[..^1], CultureInfo.InvariantCulture) * 1e3
        : double.Parse(text, CultureInfo.InvariantCulture);

    [Fact]
    public void The_cash_level_caption_reads_as_far_as_the_bar_is_filled_at_every_level()
    {
        var culture = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        try
        {
            using var s = RoundTestScene.Start(backend.Url, login: false);
            // The uneven step gives 161 totals that rarely fall on round amounts, and it ends
            // below 6,000,000, where the caption becomes "6M / 6M". At 37,337 the level has earned
            // 12,337 of 125,000: the caption reads 12.3K / 125K, or 0.0984, against a fill of
            // 0.0987.
            for (int total = 0; total < 6_000_000; total += 37_337)
            {
                s.Profile.SetTotalCashCollected(total);
                // Called by hand because the loop runs no frames between one total and the next.
                s.Menu.CalculateTotalCashLevelBar();
                var parts = s.Menu.levelTotalCashText!.Text.Split(" / ");
                double shown = Amount(parts[0]) / Amount(parts[1]);
                // The abbreviation keeps three leading digits: within 1% of the bar plus one unit of the last digit.
                Assert.True(Math.Abs(shown - s.Menu.levelSlider!.FillAmount) < 0.011,
                    $"{total}: caption {s.Menu.levelTotalCashText.Text} reads {shown:0.###}, the bar is {s.Menu.levelSlider.FillAmount:0.###} full");
            }
        }
        finally
        {
            CultureInfo.CurrentCulture = culture;
        }
    }

    [Fact]
    public void Every_street_generation_replaces_the_street_copy_and_stats_from_the_backend_move_the_level()
    {
        using var s = RoundTestScene.Start(backend.Url, login: false);
        var streets = new List<SceneObject>();
        var first = s.Menu.currentStreet!;
        s.Menu.GenerateStreet();
        s.Game.Frames(1);
        Assert.True(first.IsDestroyed);
        // 160,000 lies past the 25,000 and 125,000 of the first two levels, so it belongs to level
        // 3 and to Test Street 2.
        s.Profile.SetStatistics(160_000, 3);
        s.Game.Frames(1);
        s.Host.FindAllWithTag("Street", streets);
        // Single also fails when an old street is still tagged beside the new one.
        var street = Assert.Single(streets);
        Assert.Equal("Test Street 2", street.Name);
        Assert.Equal(3, s.Menu.roadToBeOn);
    }

    // The statistics answer comes whenever the backend sends it: under load, after Play was pressed. It used to lay
    // the level's street again, which took the street from under the car (or replaced a daily street just laid)
    // and laid a second set of parked traffic.
    // The same for the car: the inventory is read again when the backend comes back, and its answer stands the
    // selected car in the menu. Mid-round that destroyed the car being driven, and nothing was left to end the round.
    [Fact]
    public void Statistics_and_car_selections_arriving_in_the_countdown_in_the_round_or_after_it_keep_the_street_and_the_car()
    {
        using var s = RoundTestScene.Start(backend.Url, login: false);
        // Set before Play is pressed, because the test expects the countdown to begin directly.
        s.Host.Prefs.SetInt(InGameManager.TutorialCompletedKey, 1);
        s.SpawnCar();
        var street = s.Menu.currentStreet!;
        var car = s.Menu.PlayerCar!;
        // Replays both late answers, runs a frame so that a destruction would show, and compares
        // with the street and car captured before Play. Assert.Same catches a car swapped for an
        // equal one.
        void LateAnswers(int total, int level)
        {
            s.Profile.SetStatistics(total, level);
            s.Menu.SetMainMenuCar(RoundTestScene.Car);
            s.Game.Frames(1);
            Assert.False(street.IsDestroyed);
            Assert.False(car.IsDestroyed);
            Assert.Same(car, s.Menu.PlayerCar);
        }
        s.Menu.EnterIntoGame();
        Assert.True(s.Round.CountingDown);
        LateAnswers(160_000, 3);
        Assert.True(s.Game.Until(() => s.Round.startedGame, 10));
        LateAnswers(600_000, 4);
        s.Round.SetGameOver();
        LateAnswers(600_000, 4);
        // The level number follows the answer even though the street was kept, which is what lets
        // the return home lay the right street.
        Assert.Equal(4, s.Menu.roadToBeOn);

        // Home again: the street is the level's, and a repeated answer in the menu keeps it.
        s.Seconds(3.1f);
        s.Round.HomeBT!.Click();
        // Both conditions are needed: the round must have let go of its game-over state and the
        // menu must have played its home trigger before the new street is read.
        Assert.True(s.Game.Until(() => !s.Round.isGameOver && s.Menu.menuAnims!.LastTrigger == "menuHome", 10));
        var home = s.Menu.currentStreet!;
        Assert.Equal("Test Street 3", home.Name);
        // The driven car is kept only until the return home; the menu then stands a new one, with
        // the selection unchanged.
        Assert.True(car.IsDestroyed);
        Assert.Equal(RoundTestScene.Car, s.Profile.SelectedCar);
        Assert.NotNull(s.Menu.PlayerCar);
        s.Profile.SetStatistics(600_000, 4);
        s.Game.Frames(1);
        Assert.False(home.IsDestroyed);
        // 1,600,000 is past the 1,500,000 at which level 5 begins. A changed level replaces the
        // street in the menu, while the repeated level 4 above did not.
        s.Profile.SetStatistics(1_600_000, 5);
        s.Game.Frames(1);
        Assert.True(home.IsDestroyed);
        Assert.Equal("Test Street 4", s.Menu.currentStreet!.Name);
    }

    [Fact]
    public void The_menu_car_stands_3_units_above_the_spawn_point_and_an_unknown_car_leaves_play_doing_nothing()
    {
        using var s = RoundTestScene.Start(backend.Url, login: false);
        MainSceneObjects.Of(s.Host).SpawnPoint!.Transform.Position = new Vector3(1, 0.5f, -4);
        // Starts from another selection, so the later check proves that SetMainMenuCar wrote the
        // profile.
        s.Profile.SelectedCar = "other";
        s.Menu.SetMainMenuCar(RoundTestScene.Car);
        var car = s.Menu.PlayerCar!;
        // Only the height changes: 0.5 + 3 = 3.5, while x and z are taken from the spawn point.
        Assert.Equal(new Vector3(1, 3.5f, -4), car.Transform.Position);
        Assert.Equal(RoundTestScene.Car, s.Profile.SelectedCar);

        s.Menu.SetMainMenuCar("no_such_car");
        s.Game.Frames(1);
        Assert.True(car.IsDestroyed);
        Assert.Null(s.Menu.PlayerCar);
        s.Menu.EnterIntoGame();
        // With no car, Play must stop before the menu's play animation and before the tutorial
        // screen.
        Assert.NotEqual("menuPlay", s.Menu.menuAnims!.LastTrigger);
        Assert.False(s.Round.tutorialScreen!.ActiveSelf);
    }

    [Theory]
    [InlineData(true, false, 0, true)]
    [InlineData(true, false, 1, false)]
    [InlineData(true, true, 0, false)]
    [InlineData(false, false, 0, false)]
    public void The_rating_panel_opens_once_when_due_and_never_after_rating(bool due, bool shown, int rated, bool opens)
    {
        using var s = RoundTestScene.Start(backend.Url, login: false, profile: p =>
        {
            p.ShowRatePage = due;
            p.didShowRating = shown;
            // The key is written only for a nonzero value, so the 0 rows cover a player who has no
            // stored rating at all.
            if (rated != 0)
                p.Host.Prefs.SetInt(MainMenuManager.RatedGameKey, rated);
        });
        Assert.Equal(opens, s.Menu.ratingPanel!.ActiveSelf);
        // Opening the panel sets the flag. A panel held back by an earlier rating leaves it false,
        // as the second row shows.
        Assert.Equal(opens || shown, s.Profile.didShowRating);
    }

    [Fact]
    public void The_menu_shows_the_cash_and_opens_and_closes_its_panels()
    {
        using var s = RoundTestScene.Start(backend.Url, login: false, profile: p => p.SetCash(1234));
        Assert.Equal("$1234", s.Menu.cashText!.Text);
        Assert.Equal("Crash!", s.Menu.playBTText!.Text);
        foreach (var (button, panel) in new[] { (s.Menu.shopBT!, MainSceneObjects.Of(s.Host).ShopPanel!), (s.Menu.settingsBT!, MainSceneObjects.Of(s.Host).SettingsPanel!), (s.Menu.leaderboardBT!, MainSceneObjects.Of(s.Host).LeaderboardPanel!) })
        {
            Assert.True(button.Click());
            Assert.True(panel.ActiveSelf);
            // Takes the first button found under the panel, so a button placed ahead of the close
            // button would break this step.
            var close = panel.GetComponentInChildren<Button>()!;
            Assert.True(close.Click());
            Assert.False(panel.ActiveSelf);
        }
        // One entry for the whole loop: the shop's opening is logged once, and neither its closing
        // nor the other panels add to it.
        Assert.Equal([""], s.Events(Analytics.ShopOpened));
        Assert.False(s.Host.Log.Contains("No leaderboard Panel"));
    }
}
