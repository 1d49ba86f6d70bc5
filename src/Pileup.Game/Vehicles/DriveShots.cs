using System.Globalization;
using Pileup.Engine.Scenes;
using Pileup.Game.Round;
using Pileup.Game.Shell;

namespace Pileup.Game.Vehicles;

/// <summary>
/// Debug aid: with PILEUP_DRIVE_SHOTS=DIR set, saves a screenshot every half second of game time from
/// "GO!" of the first round (DIR/drive_00.png, drive_01.png, ...) and quits after the last one, so a
/// drive to the crash view can be looked at frame by frame (run it with --autoplay).
/// </summary>
internal sealed class DriveShots : Component
{
    [Dependency(Optional = true)] private InGameManager? Round { get; set; }

    private const float Interval = 0.5f;
    private const int Count = 20;

    private string _directory = "";
    private double _start = -1;
    private int _taken;

    /// <summary>The screenshot folder, or null when the variable is not set.</summary>
    public static string? Directory => DebugSwitches.DriveShots;

    protected override void OnCreate() => _directory = Directory ?? "";

    protected override void Tick()
    {
        var round = Round;
        if (_directory.Length == 0 || round == null || !round.startedGame && _start < 0)
            return;
        double now = Time.Now;
        if (_start < 0)
            _start = now;
        if (now - _start < _taken * Interval)
            return;
        var host = SceneObject.Host;
        if (_taken >= Count)
        {
            host.QuitRequested = true;
            return;
        }
        System.IO.Directory.CreateDirectory(_directory);
        host.ScreenshotRequest = Path.Combine(_directory, "drive_" + _taken.ToString("00", CultureInfo.InvariantCulture) + ".png");
        _taken++;
    }
}
