/*
 * Plays two full rounds at once in one process, each on its own thread with its own scene and
 * backend, to show that no state crosses between them. PlayOneRound drives one game from the
 * spawned car to the payout and returns what its profile and backend then hold. The test runs it
 * twice around a shared two-party barrier and compares both results. The amounts differ, 150 and
 * 400, so money that reached the wrong player would change a total.
 */
using Pileup.Game.Round;
namespace Pileup.Game.Tests;

/// <summary>Two games in one process, each with its own host and its own backend, never see each other.</summary>
public sealed class SideBySideTests
{
    private static (int Cash, int Lifetime, int OnBackend, InGameManager Round) PlayOneRound(string backendUrl, int cash, Barrier bothReady)
    {
        using var s = RoundTestScene.Start(backendUrl);
        var round = s.Round;
        s.SpawnCar();
        // Both rounds run at the same time from here on.
        bothReady.SignalAndWait(TimeSpan.FromSeconds(60));
        round.AddCash(cash);
        s.Seconds(0.55f);
        round.SetGameOver();
        s.Seconds(3.05f);
        Assert.True(round.HomeBT!.Click());
        Assert.True(s.Game.Until(() => s.Menu.menuAnims!.LastTrigger == "menuHome"));
        // The menu can be back before the payout has reached the backend, so this polls rather
        // than reading once.
        Assert.True(s.Game.Until(() => s.BackendCash() == cash), "the backend did not get this game's payout");
        return (s.Profile.GetCash(), s.Profile.GetTotalCashCollected(), s.BackendCash(), round);
    }

    [Fact]
    public async Task Two_hosts_with_their_own_backends_play_rounds_at_once_and_each_pays_only_its_own_player()
    {
        var first = new BackendFixture();
        var second = new BackendFixture();
        await first.InitializeAsync();
        await second.InitializeAsync();
        try
        {
            using var bothReady = new Barrier(2);
            var a = Task.Factory.StartNew(() => PlayOneRound(first.Url, 150, bothReady), TaskCreationOptions.LongRunning);
            var b = Task.Factory.StartNew(() => PlayOneRound(second.Url, 400, bothReady), TaskCreationOptions.LongRunning);
            var results = await Task.WhenAll(a, b);

            Assert.Equal((150, 150, 150), (results[0].Cash, results[0].Lifetime, results[0].OnBackend));
            Assert.Equal((400, 400, 400), (results[1].Cash, results[1].Lifetime, results[1].OnBackend));
            Assert.NotSame(results[0].Round, results[1].Round);
            Assert.NotSame(results[0].Round.Host, results[1].Round.Host);
        }
        finally
        {
            // WhenAll ends only when both rounds have ended, even if one failed, so neither
            // backend goes away under a running game.
            await first.DisposeAsync();
            await second.DisposeAsync();
        }
    }
}
