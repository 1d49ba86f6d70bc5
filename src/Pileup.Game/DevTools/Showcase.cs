using System.Numerics;
using System.Globalization;
using Pileup.Engine.Scenes;
using Pileup.Game.Round;
using Pileup.Game.Shell;
using Pileup.Game.Replay;
using Pileup.Game.Street;

namespace Pileup.Game.DevTools;

/// <summary>
/// Debug: with the built-in player, PILEUP_SHOWCASE=replay ends the app during the first round's replay once it has
/// run a while in slow motion (for a screenshot of the replay and its chain graph).
/// PILEUP_SHOWCASE=dents ends it on the wreck of the first round, near its most dented car.
/// PILEUP_SHOWCASE=daily drives the daily street as the second round and ends the app on the day's board.
/// PILEUP_SHOWCASE=contrast ends it in the high-contrast look, a few seconds into the first round.
/// PILEUP_SHOWCASE_SECONDS=s sets how long that is (default 0.8).
/// </summary>
public sealed class Showcase : Component
{
    [Dependency(Optional = true)] private AutoPlayer? AutoPlayer { get; set; }
    [Dependency(Optional = true)] private DailyStreet? DailyRound { get; set; }
    [Dependency(Optional = true)] private ReplayDirector? Director { get; set; }
    [Dependency(Optional = true)] private MainMenuManager? Menu { get; set; }
    [Dependency] private PlayOptions PlayOptions { get; set; } = null!;
    [Dependency(Optional = true)] private InGameManager? Round { get; set; }

    private string _what = "";
    private float _seconds = 0.8f;
    private float _since = -1f;

    public static void StartIfAsked(GameHost host)
    {
        var what = DebugSwitches.Showcase;
        if (string.IsNullOrEmpty(what))
            return;
        var obj = new SceneObject(host, "Showcase");
        host.MarkSurvivor(obj);
        var s = obj.AddComponent<Showcase>();
        s._what = what;
        if (float.TryParse(DebugSwitches.ShowcaseSeconds, NumberStyles.Float, CultureInfo.InvariantCulture, out float sec))
            s._seconds = sec;
    }

    protected override void Tick()
    {
        if (_what == "replay")
            Replay();
        else if (_what == "dents")
            Dents();
        else if (_what == "daily")
            Daily();
        else if (_what == "contrast")
            Contrast();
    }

    private void Contrast()
    {
        var options = PlayOptions;
        if (!options.HighContrast)
            options.HighContrast = true;
        if (Round is not { startedGame: true })
            return;
        if (_since < 0)
            _since = (float)Time.Now;
        if (Time.Now - _since >= _seconds)
            Host.QuitRequested = true;
    }

    private bool _drove;

    private void Daily()
    {
        var daily = DailyRound;
        var player = AutoPlayer;
        var round = Round;
        var menu = Menu;
        if (daily == null || player == null || round == null || menu?.PlayerCar == null || round.startedGame || round.isGameOver)
            return;
        if (!_drove && player.Rounds >= 1)
        {
            _drove = true;
            daily.Drive();
            player.RoundStartedElsewhere();
            return;
        }
        if (_drove && player.Rounds >= 2 && !daily.InDailyRound)
        {
            if (_since < 0)
            {
                _since = (float)Time.Now;
                daily.Open();
            }
            if (daily.Board != null && Time.Now - _since >= _seconds)
                Host.QuitRequested = true;
        }
    }

    private void Dents()
    {
        var d = Director;
        var round = Round;
        if (d == null || round == null || !round.isGameOver)
            return;
        if (_since < 0)
            _since = (float)Time.Now;
        if (Time.Now - _since < _seconds || d.IsReplaying)
        {
            if (d.IsReplaying && Time.Now - _since >= _seconds + 0.3f)
                Host.QuitRequested = true;
            return;
        }
        CarDents? most = null;
        var cars = new List<SceneObject>();
        Host.FindAllWithTag("Car", cars);
        foreach (var c in cars)
            if (c.GetComponent<CarDents>() is { } dents && c.Transform.Position.Y < 2f && (most == null || dents.Count > most.Count))
                most = dents;
        d.StartReplay();
        if (most?.Body != null)
        {
            // Looking at the side of its deepest dent.
            var dent = Vector3.Transform(most.DeepestPoint, most.Body.Transform.WorldMatrix) - most.Transform.Position;
            float yaw = dent.X * dent.X + dent.Z * dent.Z > 1e-4f ? MathF.Atan2(-dent.X, -dent.Z) * 180f / MathF.PI : 40f;
            d.Inspect(most.SceneObject, 7.5f, yaw, 28f);
        }
    }

    private void Replay()
    {
        var d = Director;
        if (d == null)
            return;
        if (!d.IsReplaying)
        {
            if (d.ReplayBT is { } bt && bt.IsActiveAndEnabled)
                bt.Click();
            return;
        }
        if (d.Speed >= 1f)
            return;
        if (_since < 0)
            _since = (float)Time.Now;
        if (Time.Now - _since >= _seconds)
            SceneObject.Host.QuitRequested = true;
    }
}
