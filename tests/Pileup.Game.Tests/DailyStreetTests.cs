/*
 * Drives the day's street in separately seeded games against one backend and compares what each
 * player meets and what the board records. DriveAndPay boots a game, notes the layout before the
 * countdown ends, sets the round's cash, ends it and goes home, leaving the game open for its
 * caller to question and dispose. The remaining tests check that the day follows the backend
 * rather than the device's clock, and that seeds and streets vary with the day.
 */
using System.Numerics;
using Pileup.Game.Round;
using Pileup.Game.Shop;
using Pileup.Game.Player;
using Pileup.Engine.Scenes;

namespace Pileup.Game.Tests;

public sealed class DailyStreetTests(BackendFixture backend) : IClassFixture<BackendFixture>
{
    /// <summary>
    /// The arrays would be compared by reference in the record's own equality, so the test compares
    /// the members one at a time.
    /// </summary>
    private sealed record Layout(string Street, string[] Traffic, string[] PowerUps);

    // Drives the day's street in a fresh game (its own player, its own seed), pays the given cash and goes home.
    private Layout DriveAndPay(int seed, int cash, out DailyStreet daily, out TestGame game)
    {
        game = new TestGame(backend.Url, boot: false, seed: seed);
        game.Host.Prefs.SetInt(InGameManager.TutorialCompletedKey, 1);
        game.Boot();
        // A lambda cannot capture an out parameter, so the waits use local copies, here and for
        // daily further down.
        var g = game;
        Assert.True(g.Until(() => g.Host.TryGet<CarShopManager>() is { IsReady: true } && g.Host.TryGet<MainMenuManager>()?.PlayerCar != null, 60));
        daily = game.Host.Get<DailyStreet>();
        var round = game.Host.Get<InGameManager>();
        daily.Drive();
        Assert.True(daily.InDailyRound);
        game.Frames(2);

        var cars = new List<SceneObject>();
        game.Host.FindAllWithTag("Car", cars);
        // Only active cars count. Sorting takes the search order out of the comparison, and
        // dropping the clone suffix leaves the name and place.
        var traffic = cars.Where(c => c.ActiveInHierarchy).Select(c => c.Name.Replace("(Clone)", "") + "@" + Round(c.Transform.Position)).OrderBy(x => x).ToArray();
        var ups = new List<SceneObject>();
        game.Host.FindAllWithTag("PowerUp", ups);
        var powerUps = ups.Select(p => p.Name + "@" + Round(p.Transform.Position)).OrderBy(x => x).ToArray();
        string street = game.Host.FindWithTag("Street")!.Name;

        Assert.True(g.Until(() => round.startedGame, 5));
        // Setting the cash directly, rather than earning it by driving, gives the board an exact
        // score to be checked against.
        round.cashCollectedInGame = cash;
        round.SetGameOver();
        Assert.True(g.Until(() => round.HomeBT!.IsActiveAndEnabled, 5));
        round.HomeBT!.Click();
        var d = daily;
        // Waits until nothing is left under the pending key, so that a caller's Refresh does not
        // ask for the board while the result is still outstanding.
        Assert.True(g.Until(() => !round.isGameOver && !d.InDailyRound && g.Host.Prefs.GetString(DailyStreet.PendingKey) == "", 20));
        return new Layout(street, traffic, powerUps);
    }

    /// <summary>
    /// Height is left out, and two decimals keep tiny float differences from making equal places
    /// look different.
    /// </summary>
    private static string Round(Vector3 p) => $"{MathF.Round(p.X, 2)},{MathF.Round(p.Z, 2)}";

    [Fact]
    public void Everyone_gets_the_same_street_on_a_day_it_pays_like_any_round_and_the_board_keeps_the_best()
    {
        var first = DriveAndPay(seed: 11, cash: 120, out var dailyA, out var gameA);
        int cashA;
        using (gameA)
        {
            // Paid like any round: the credit reached the profile (and so the backend) in full.
            cashA = gameA.Host.Get<PlayerInfo>().GetCash();
            Assert.True(cashA >= 120);
            dailyA.Refresh();
            Assert.True(gameA.Until(() => dailyA.Board != null, 10));
            Assert.Equal(120, dailyA.Board!.Player!.StatValue);
            Assert.Equal(DailyStreet.DayOf(DateTime.UtcNow), dailyA.RoundDay);
        }

        // Another player, another random seed: the same street, parked traffic and power-ups.
        var second = DriveAndPay(seed: 987, cash: 80, out var dailyB, out var gameB);
        using (gameB)
        {
            Assert.Equal(first.Street, second.Street);
            Assert.NotEmpty(first.Traffic);
            Assert.Equal(first.Traffic, second.Traffic);
            Assert.Equal(first.PowerUps, second.PowerUps);
            dailyB.Refresh();
            Assert.True(gameB.Until(() => dailyB.Board != null, 10));
            var board = dailyB.Board!;
            Assert.Equal(80, board.Player!.StatValue);
            Assert.True(board.Leaderboard!.Count >= 2);
            Assert.Contains(board.Leaderboard, e => e.StatValue == 120);
            // A higher position is a lower place: the 80 scored here must stand behind the first
            // player's 120.
            Assert.True(board.Player.Position > board.Leaderboard.First(e => e.StatValue == 120).Position);
        }
    }

    // Devices whose clocks read the same moment in Kiritimati (UTC+14) and Pago Pago (UTC-11), and one set a day ahead.
    [Theory]
    [InlineData(14)]
    [InlineData(-11)]
    [InlineData(24)]
    public void The_day_is_the_backends_whatever_the_devices_clock_reads(int hoursAhead)
    {
        using var game = new TestGame(backend.Url, boot: false);
        game.Host.Prefs.SetInt(InGameManager.TutorialCompletedKey, 1);
        // Set before Boot so that the login already runs under the shifted clock. On a machine at
        // UTC, 14 hours ahead reads tomorrow's date from 10:00 on, 11 behind reads yesterday's
        // until 11:00, and 24 ahead reads tomorrow's at any hour.
        game.LocalTime = DateTime.Now.AddHours(hoursAhead);
        game.Boot();
        Assert.True(game.Until(() => game.Host.TryGet<Pileup.Game.Backend.BackendClient>() is { ServerUtcAtLogin: not null }
                                     && game.Host.TryGet<DailyStreet>() != null, 60));
        var daily = game.Host.Get<DailyStreet>();
        string backendDay = DailyStreet.DayOf(DateTime.UtcNow);
        Assert.Equal(backendDay, daily.Today);
        Assert.True(game.Until(() => game.Host.TryGet<CarShopManager>() is { IsReady: true } && game.Host.TryGet<MainMenuManager>()?.PlayerCar != null, 60));
        daily.Drive();
        // The day kept for the round is checked apart from Today, since it is set by Drive.
        Assert.Equal(backendDay, daily.RoundDay);
    }

    [Fact]
    public void The_days_seed_is_the_same_everywhere_and_differs_from_day_to_day()
    {
        // FNV-1a of the day's text, computed outside the game: no per-process string hash, so every device and run agrees.
        Assert.Equal(1277442010, DailyStreet.SeedOf("2026-12-24"));
        // The set drops duplicates, so a count of 60 means that no two of these days, 1 January to
        // 1 March, share a seed.
        var seeds = Enumerable.Range(0, 60).Select(i => DailyStreet.SeedOf(DailyStreet.DayOf(new DateTime(2026, 1, 1).AddDays(i)))).ToHashSet();
        Assert.Equal(60, seeds.Count);
        // Streets must repeat over 60 days, so only a spread is asked for: at least 5 different
        // results.
        var streets = Enumerable.Range(0, 60).Select(i => DailyStreet.StreetOf(DailyStreet.DayOf(new DateTime(2026, 1, 1).AddDays(i)), 7)).ToHashSet();
        Assert.True(streets.Count >= 5, "two months of days use most streets");
    }
}
