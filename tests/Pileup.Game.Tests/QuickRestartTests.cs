/*
 * Plays one round to its end and restarts it with the R key, checking that the shortcut does what
 * going home and starting again would do. The key must be ignored until the home button is
 * available, then pay out, clear the round, lay a new street and start the countdown. Balance,
 * street and car are noted before the restart, since the checks compare against them.
 */
using Pileup.Engine.Input;
using Pileup.Game.Shell;
using Pileup.Game.Round;

namespace Pileup.Game.Tests;

public sealed class QuickRestartTests(BackendFixture backend) : IClassFixture<BackendFixture>
{
    [Fact]
    public void The_restart_key_pays_out_clears_and_lays_a_new_street_then_counts_down_within_two_seconds()
    {
        using var s = RoundTestScene.Start(backend.Url);
        s.Host.Prefs.SetInt(InGameManager.TutorialCompletedKey, 1);
        var round = s.Round;
        var quick = s.Host.Get<QuickRestart>();
        s.SpawnCar();
        s.Menu.EnterIntoGame();
        s.Seconds(2.2f);
        Assert.True(round.startedGame);
        round.cashCollectedInGame = 40;
        int backendBefore = s.BackendCash();
        var streetBefore = s.Menu.currentStreet;
        var carBefore = s.Menu.PlayerCar;

        round.SetGameOver();
        s.Seconds(1f);
        // Not before Home itself can be pressed.
        Assert.False(quick.AgainBT!.SceneObject.ActiveSelf);
        // Pressed too early: the round must still be over afterwards, with nothing restarted.
        Press(s, Key.R);
        Assert.True(round.isGameOver);
        // Together with the first second this passes three seconds after the game over, when the
        // button is shown.
        s.Seconds(2.1f);
        Assert.True(quick.AgainBT.SceneObject.ActiveInHierarchy);

        Press(s, Key.R);
        // The five seconds only bound the wait; the two-second limit is checked by the next line.
        Assert.True(s.Game.Until(() => round.stopLight!.ActiveSelf, 5));
        Assert.InRange(quick.LastRestartSeconds, 0f, 2f);
        Assert.Equal("READY", round.ready_text!.Text);
        // The way home ran in full: payout credited and reported, the round cleared, a new street and car.
        Assert.Equal(backendBefore + 40, s.BackendCash());
        // A single entry shows that the payout was reported once.
        Assert.Equal(["40"], s.Events(Analytics.LevelEndCashEarned));
        Assert.Equal("gameDone", round.moneyHolderAnim!.LastTrigger);
        Assert.Equal(0, round.totalCashEarned);
        Assert.NotSame(streetBefore, s.Menu.currentStreet);
        Assert.NotSame(carBefore, s.Menu.PlayerCar);
        Assert.Equal("menuPlay", s.Menu.menuAnims!.LastTrigger);
        s.Seconds(2.1f);
        Assert.True(round.startedGame);
    }

    /// <summary>
    /// Holds the key for one frame and releases it for another, so that a later call counts as a
    /// new press.
    /// </summary>
    private static void Press(RoundTestScene s, Key key)
    {
        s.Host.Input.SetKey(key, true);
        s.Game.Frames(1);
        s.Host.Input.SetKey(key, false);
        s.Game.Frames(1);
    }
}
