using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using Pileup.Desktop;
using Pileup.Game;
using Pileup.Server;
using Pileup.Engine.Storage;
using Pileup.Engine.Diagnostics;
using Pileup.Engine.Scenes;
using Pileup.Game.DevTools;
using Pileup.Game.Shell;

namespace Pileup;

/// <summary>
/// The app from start to end: the data directory and log, the backend (embedded unless one is given),
/// the host, the window (or the headless loop), the game, and a clean shutdown in a fixed order:
/// pause hook, a bounded wait for the backend calls in flight, host, window, backend.
/// </summary>
public sealed class AppRunner
{
    public const int ExitOk = 0;
    public const int ExitError = 1;
    public const int ExitNoDataDirectory = 2;
    public const int ExitBlankScreenshot = 3;

    /// <summary>The record given with --watch cannot be read or is no record this game plays.</summary>
    public const int ExitBadRecord = 2;

    private const float HeadlessFrameTime = 1f / 60f;

    /// <summary>The frames after the first round's Play that --report-start looks at: 5 seconds' worth.</summary>
    private const int StartFrames = 5 * 60;

    private readonly AppOptions _options;
    private string _dataDirectory = "";
    private GameHost? _host;
    private readonly DebugLog _log = new();
    private volatile bool _quitRequested;

    private readonly TextWriter _output;

    /// <param name="output">Where the autoplay summary line goes (the console by default).</param>
    public AppRunner(AppOptions options, TextWriter? output = null)
    {
        _options = options;
        _output = output ?? Console.Out;
    }

    public int Run()
    {
        string? dataDirectory = _options.DataDirectory ?? AppOptions.DefaultDataDirectory();
        if (dataDirectory is null)
        {
            Console.Error.WriteLine("Pileup: this system names no local application data folder to keep the game's data in; give one with --data-dir DIR");
            return ExitNoDataDirectory;
        }
        try
        {
            Directory.CreateDirectory(dataDirectory);
            _log.OpenFile(Path.Combine(dataDirectory, "pileup.log"));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            Console.Error.WriteLine("Pileup: the data folder " + dataDirectory + " cannot be written (" + ex.Message + "); "
                + (_options.DataDirectory is null ? "give a folder that can be written with --data-dir DIR" : "give another folder with --data-dir DIR"));
            return ExitNoDataDirectory;
        }
        _dataDirectory = dataDirectory;
        _log.ToConsole = true;
        _log.Log("Pileup starting; data in " + _dataDirectory);

        // A record to watch is read before anything starts: a file that is no record ends the start with what is wrong.
        if (_options.WatchFile is { } watchFile && !Pileup.Game.Replay.CrashWatch.TryReadFile(watchFile, out _, out string? watchError))
        {
            Console.Error.WriteLine("Pileup: " + watchError);
            _log.Error(watchError!);
            _log.CloseFile();
            return ExitBadRecord;
        }

        using var sigterm = PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnSignal);
        Console.CancelKeyPress += OnCancelKey;

        EmbeddedBackend? backend = null;
        Task<EmbeddedBackend?>? backendStart = null;
        DesktopPlatform? platform = null;
        int exit = ExitOk;
        try
        {
            // The embedded backend starts on a worker thread while the window opens, and is waited for
            // before the game boots: the two are the longest steps of a start and need nothing of each other.
            string? backendUrl = _options.BackendUrl;
            if (backendUrl == null)
            {
                string databasePath = Path.Combine(_dataDirectory, "backend.db");
                backendStart = Task.Run(() => StartEmbeddedBackend(databasePath));
            }

            _host = new GameHost(new HostOptions
            {
                DataDirectory = _dataDirectory,
                Seed = _options.Seed,
                Headless = _options.Headless,
                Log = _log,
            });
            _host.Input.TouchMode = _options.Touch;
            if (_quitRequested)
                _host.QuitRequested = true;

            // The name rule's Unicode data is read off the frame, before the settings panel first needs it.
            _ = Task.Run(Pileup.Protocol.DisplayNameRule.Prepare);
            if (!_options.Headless)
                platform = new DesktopPlatform(_host, _options.WindowSize is { } size
                    ? new DesktopOptions
                    {
                        Width = size.Width,
                        Height = size.Height,
                        ShowFrameTimes = DebugSwitches.FrameTimes,
                        FixedFrameTime = _options.FixedStep ? HeadlessFrameTime : 0,
                    }
                    : new DesktopOptions { ShowFrameTimes = DebugSwitches.FrameTimes, FixedFrameTime = _options.FixedStep ? HeadlessFrameTime : 0 });
            else if (_options.Screenshot != null)
                Console.Error.WriteLine("Pileup: --screenshot is ignored with --headless (nothing is drawn)");

            if (backendStart != null)
            {
                backend = backendStart.GetAwaiter().GetResult();
                backendStart = null;
                backendUrl = backend?.BaseUrl;
            }
            _log.Log(backendUrl != null ? "backend at " + backendUrl : "no backend; playing offline");

            BootGame(_host, backendUrl);
            var readiness = _options.QuitAtMenu && !_options.Smoke ? MenuReadiness.Start(_host, quitWhenReached: true) : null;

            var watch = Stopwatch.StartNew();
            long frames = platform != null ? platform.Run(_options.Frames) : RunHeadless(_host, _options.Frames);
            double seconds = watch.Elapsed.TotalSeconds;
            _log.Log($"ran {frames} frames in {seconds:F2} s ({(frames > 0 ? seconds * 1000 / frames : 0):F2} ms a frame)");
            if (readiness != null)
                _output.WriteLine(readiness.ReachedAtTick != 0
                    ? string.Create(CultureInfo.InvariantCulture, $"menu interactive after {(readiness.ReachedAtTick - ProcessStartTick()) / 1000.0:F3} s")
                    : "menu interactive: not reached");

            if (platform != null && platform.FramesDrawn > 0)
                _log.Log($"window: {platform.WorldDrawCalls} world draw calls and {platform.WorldTriangles} triangles in the last frame, drawing {platform.TotalDrawMilliseconds / platform.FramesDrawn:F2} ms a frame on average"
                    + (platform.SteadyBytesPerFrame >= 0 ? $", {platform.SteadyBytesPerFrame:F0} bytes allocated a frame in the second half of the run" : ""));

            if (platform != null && platform.Stats.Count > 0)
                Console.WriteLine(FrameTimeLine(platform.Stats));
            if (_options.ReportStart)
                _output.WriteLine(StartLine(_host, platform));

            if (platform != null && _options.Screenshot != null)
            {
                bool saved = platform.SaveFrame(_options.Screenshot, out bool blank);
                if (_options.CheckScreenshot && (!saved || blank))
                {
                    _log.Error(saved ? "the last frame is a single colour" : "the last frame could not be saved");
                    exit = ExitBlankScreenshot;
                }
            }
        }
        catch (Exception ex)
        {
            _log.Error("unhandled error: " + ex);
            exit = ExitError;
            try
            {
                _host?.SetPaused(true);
            }
            catch (Exception pauseEx)
            {
                _log.Error("pause after the error failed: " + pauseEx.Message);
            }
        }
        finally
        {
            Console.CancelKeyPress -= OnCancelKey;
            // A start that failed before the backend was waited for still stops it.
            if (backendStart != null)
                backend = backendStart.GetAwaiter().GetResult();
            exit = Shutdown(platform, backend, exit);
        }
        return exit;
    }

    /// <summary>The process's start on the <see cref="Environment.TickCount64"/> clock (the runtime's own start-up included).</summary>
    private static long ProcessStartTick()
    {
        using var self = Process.GetCurrentProcess();
        var age = DateTime.UtcNow - self.StartTime.ToUniversalTime();
        return Environment.TickCount64 - (long)age.TotalMilliseconds;
    }

    /// <summary>The run's frame times as printed at exit (the game's update and the drawing apart).</summary>
    internal static string FrameTimeLine(FrameStats stats)
    {
        var u = stats.Update();
        var d = stats.Draw();
        return string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"frame times over {u.Frames} frames: update median {u.Median:F2} ms, p99 {u.P99:F2} ms, worst {u.Worst:F2} ms; drawing median {d.Median:F2} ms, p99 {d.P99:F2} ms, worst {d.Worst:F2} ms");
    }

    /// <summary>
    /// With --report-start: the worst frame (update and drawing) from the frame that pressed Play for the first round
    /// to 5 seconds of frames after it, in a window, and the process's peak resident memory and managed heap.
    /// </summary>
    internal static string StartLine(GameHost host, DesktopPlatform? platform)
    {
        string start = "no window";
        long play = host.TryGet<Pileup.Game.Round.MainMenuManager>()?.FirstPlayFrame ?? -1;
        if (platform != null)
        {
            // The platform recorded one entry for each frame of its loop, the last for the host's last frame.
            long first = play < 0 ? -1 : play - (host.Clock.FrameCount - platform.Stats.Count);
            start = first < 0 ? "no round started"
                : string.Create(CultureInfo.InvariantCulture, $"worst frame {platform.Stats.WorstBetween(first, first + StartFrames):F1} ms");
        }
        var gc = GC.GetGCMemoryInfo();
        var (copies, dentBytes) = Pileup.Game.Street.DentMeshes.Of(host).Footprint();
        return string.Create(CultureInfo.InvariantCulture,
            $"first round start: {start}; memory: peak {PeakResidentBytes() / 1e6:F1} MB resident, managed heap {gc.HeapSizeBytes / 1e6:F1} MB ({gc.TotalCommittedBytes / 1e6:F1} MB committed), dent meshes {dentBytes / 1e6:F1} MB in {copies} copies and their finer versions");
    }

    /// <summary>The process's peak resident set (VmHWM), or the working set where /proc does not tell.</summary>
    private static long PeakResidentBytes()
    {
        try
        {
            foreach (var line in File.ReadLines("/proc/self/status"))
                if (line.StartsWith("VmHWM:", StringComparison.Ordinal)
                    && long.TryParse(line.AsSpan(6).Trim().TrimEnd("kB").Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out long kb))
                    return kb * 1024;
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
        using var self = Process.GetCurrentProcess();
        return self.PeakWorkingSet64;
    }

    /// <summary>Boots the game on the host, or the engine's smoke scenes with --smoke.</summary>
    private void BootGame(GameHost host, string? backendUrl)
    {
        if (_options.Smoke)
        {
            Samples.SmokeScenes.Boot(host);
            return;
        }
        var defaults = new GameOptions();
        GameApp.Boot(host, new GameOptions
        {
            // Without the embedded backend the game tries a standalone server at its usual address
            // and plays offline when none answers.
            BackendUrl = backendUrl ?? defaults.BackendUrl,
            Autoplay = _options.Autoplay,
            AutoplayRounds = _options.Rounds,
            Headless = _options.Headless,
            Touch = _options.Touch,
            WatchFile = _options.WatchFile,
        });
    }

    /// <summary>Runs the loop without a window: every frame is 1/60 s of game time, as fast as the machine goes.</summary>
    private static long RunHeadless(GameHost host, long maxFrames)
    {
        long frames = 0;
        while (!host.QuitRequested && (maxFrames <= 0 || frames < maxFrames))
        {
            host.Frame(HeadlessFrameTime);
            frames++;
        }
        host.SetPaused(true);
        return frames;
    }

    private EmbeddedBackend? StartEmbeddedBackend(string databasePath)
    {
        try
        {
            var backend = EmbeddedBackend.StartAsync(databasePath).GetAwaiter().GetResult();
            backend.WarmUp();
            return backend;
        }
        catch (Exception ex)
        {
            // The game runs offline without its backend rather than not at all.
            _log.Error("the embedded backend did not start: " + ex.Message);
            return null;
        }
    }

    private int Shutdown(DesktopPlatform? platform, EmbeddedBackend? backend, int exit)
    {
        try
        {
            // The pause hook's uploads and any other backend call in flight get their answer before the
            // host (and the embedded backend) go away.
            if (_host != null && !_options.Smoke)
            {
                GameApp.Shutdown(_host, GameApp.DefaultShutdownWait);
                // After the wait, so the balance includes what the backend confirmed at exit.
                if (_options.Autoplay && _host.TryGet<AutoPlayer>() != null)
                    _output.WriteLine(AutoPlayer.SummaryLine(_host));
            }
        }
        catch (Exception ex)
        {
            _log.Error("waiting for the backend at exit failed: " + ex);
            exit = exit == ExitOk ? ExitError : exit;
        }
        try
        {
            _host?.Dispose();
        }
        catch (Exception ex)
        {
            _log.Error("closing the host failed: " + ex);
            exit = exit == ExitOk ? ExitError : exit;
        }
        if (_host != null && _host.Prefs.CannotSave)
        {
            // The last changes exist only in memory and end with the app: a clean end would be a false report.
            _log.Error("the preferences could not be saved at exit (" + _host.Prefs.FailedWrites + " failed attempts); the changes since the last good write are lost");
            exit = exit == ExitOk ? ExitError : exit;
        }
        try
        {
            platform?.Dispose();
        }
        catch (Exception ex)
        {
            _log.Error("closing the window failed: " + ex);
            exit = exit == ExitOk ? ExitError : exit;
        }
        try
        {
            backend?.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
        catch (Exception ex)
        {
            _log.Error("stopping the embedded backend failed: " + ex.Message);
            exit = exit == ExitOk ? ExitError : exit;
        }
        _log.Log("Pileup ended with exit code " + exit);
        _log.CloseFile();
        return exit;
    }

    private void OnCancelKey(object? sender, ConsoleCancelEventArgs e)
    {
        // Ctrl+C ends the loop like closing the window, so the pause hook still runs.
        e.Cancel = true;
        RequestQuit();
    }

    private void OnSignal(PosixSignalContext context)
    {
        context.Cancel = true;
        RequestQuit();
    }

    private void RequestQuit()
    {
        _quitRequested = true;
        if (_host != null)
            _host.QuitRequested = true;
    }
}
