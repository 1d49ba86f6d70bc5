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
/// PILEUP_SHOWCASE=watch saves the first round's record (after the tutorial's) to the records folder, then watches it from the menu as the
/// day's best crash (the built-in player stands aside) and ends the app that many real seconds after the watch began;
/// PILEUP_SHOWCASE=watch-replay ends it that long into the watched replay's slow motion instead; watch-clip exports
/// the watched replay's clip and ends the app once it is written.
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
        else if (_what is "watch" or "watch-replay" or "watch-clip")
            Watch();
    }

    private double _watchFrom = -1;
    private bool _shot;

    // A watch is left when the app pauses on its way out: with PILEUP_SHOWCASE_FILE the frame is saved there first, and the
    // app ends in the frame after.
    private void Shoot()
    {
        string? file = DebugSwitches.ShowcaseFile;
        if (string.IsNullOrEmpty(file) || _shot)
        {
            Host.QuitRequested = true;
            return;
        }
        _shot = true;
        Host.ScreenshotRequest = Path.GetFullPath(file);
    }

    private void Watch()
    {
        if (_shot)
        {
            Host.QuitRequested = true;
            return;
        }
        var watch = Host.TryGet<CrashWatch>();
        var player = AutoPlayer;
        var round = Round;
        if (watch == null || player == null || round == null)
            return;
        if (_watchFrom < 0)
        {
            // The first-play tutorial's round is no record to watch: the first round after it is.
            var record = RoundRecorder.Of(Host).Last;
            if (record == null || (record.Options & RoundRecord.Settings.Tutorial) != 0)
                return;
            if (round.isGameOver && watch.LastSaved == null)
                watch.SaveRecord();
            if (round.startedGame || round.isGameOver || round.CountingDown || Menu?.PlayerCar == null)
                return;
            player.Enabled = false;
            string name = Host.TryGet<Pileup.Game.Player.PlayerInfo>()?.GetDisplayName() is { Length: > 0 } n ? n : "you";
            if (watch.Watch(record, CrashWatch.BestOfDayTitle, name, record.Payout))
                _watchFrom = Time.UnscaledTime;
            return;
        }
        if (_what == "watch-clip")
        {
            var clip = Host.TryGet<ClipExport>();
            if (clip == null || Director is not { IsReplaying: true })
                return;
            if (clip.LastClip != null)
                Shoot();
            else if (!clip.Busy)
                clip.Begin();
            return;
        }
        if (_what == "watch-replay")
        {
            if (Director is not { IsReplaying: true } d || d.Speed >= 1f)
                return;
            if (_since < 0)
                _since = (float)Time.UnscaledTime;
            if (Time.UnscaledTime - _since >= _seconds)
                Shoot();
            return;
        }
        if (Time.UnscaledTime - _watchFrom >= _seconds)
            Shoot();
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
            Shoot();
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
                Shoot();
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
                Shoot();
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
            Shoot();
    }
}
