using System.Diagnostics;
using System.Globalization;
using Raylib_cs;

// The first round's start and the game's memory: the built app plays into its first round (built-in player,
// fresh data folder each run) in a window and headless, with --report-start, which prints the worst frame from
// the frame that pressed Play to five seconds after it and the process's peak resident memory. Beside it, the
// bare library's floor: a raylib window alone (the same size, a few frames drawn), whose peak memory is what any
// program drawing through the same GL pays before the game has anything.
// Run under Xvfb on a machine without a display:
//   dotnet build -c Release Pileup.slnx
//   xvfb-run -a -s "-screen 0 1280x720x24" dotnet bench/Pileup.Bench.StartHitch/bin/Release/net10.0/Pileup.Bench.StartHitch.dll [runs] [app.dll]
// The last line: "start hitch: worst frame X ms; memory: window Y MB, headless Z MB" (medians over the runs).
if (args.Length > 0 && args[0] == "--bare-window")
    return BareWindow();

int runs = args.Length > 0 && int.TryParse(args[0], NumberStyles.None, CultureInfo.InvariantCulture, out int r) && r > 0 ? r : 3;
string app = args.Length > 1 ? Path.GetFullPath(args[1]) : DefaultApp();
if (!File.Exists(app))
{
    Console.Error.WriteLine($"no app at {app}: build it first (dotnet build -c Release Pileup.slnx)");
    return 2;
}
if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
{
    Console.Error.WriteLine("no display: run it under Xvfb (xvfb-run -a -s \"-screen 0 1280x720x24\" ...)");
    return 2;
}

var hitch = new List<double>();
var window = new List<double>();
var headless = new List<double>();
for (int i = 0; i < runs; i++)
{
    var w = Play(app, headless: false);
    var h = Play(app, headless: true);
    hitch.Add(w.WorstMs);
    window.Add(w.PeakMb);
    headless.Add(h.PeakMb);
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
        $"run {i + 1}: window worst frame {w.WorstMs:F1} ms, peak {w.PeakMb:F0} MB ({w.Detail}); headless peak {h.PeakMb:F0} MB ({h.Detail})"));
}
double bare = BarePeakMb();
Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
    $"bare raylib window (the same size, nothing loaded): peak {bare:F0} MB; the game's window is {Median(window) - bare:F0} MB above it"));
Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
    $"start hitch: worst frame {Median(hitch):F1} ms; memory: window {Median(window):F0} MB, headless {Median(headless):F0} MB"));
return 0;

static (double WorstMs, double PeakMb, string Detail) Play(string app, bool headless)
{
    string dir = Path.Combine(Path.GetTempPath(), "pileup-bench-hitch-" + Guid.NewGuid().ToString("N"));
    try
    {
        var line = RunForLine(["dotnet", app, "--data-dir", dir, "--autoplay", "--rounds", "1", "--report-start", .. (headless ? new[] { "--headless" } : ["--window", "1280x720"])],
            "first round start: ");
        double worst = headless ? double.NaN : Number(line, "worst frame ", " ms");
        double peak = Number(line, "memory: peak ", " MB");
        int detail = line.IndexOf("managed heap", StringComparison.Ordinal);
        return (worst, peak, detail >= 0 ? line[detail..] : "");
    }
    finally
    {
        try
        {
            Directory.Delete(dir, true);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }
}

static double BarePeakMb()
{
    var line = RunForLine(["dotnet", typeof(Program).Assembly.Location, "--bare-window"], "bare peak ");
    return Number(line, "bare peak ", " MB");
}

// Runs a program to its end and returns its first output line holding the marker.
static string RunForLine(string[] command, string marker)
{
    var info = new ProcessStartInfo(command[0]) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
    foreach (var a in command[1..])
        info.ArgumentList.Add(a);
    using var process = Process.Start(info) ?? throw new InvalidOperationException("the program did not start");
    process.ErrorDataReceived += (_, _) => { };
    process.BeginErrorReadLine();
    string? found = null;
    for (string? line = process.StandardOutput.ReadLine(); line != null; line = process.StandardOutput.ReadLine())
        if (found == null && line.Contains(marker, StringComparison.Ordinal))
            found = line[line.IndexOf(marker, StringComparison.Ordinal)..];
    process.WaitForExit();
    return found ?? throw new InvalidOperationException($"{string.Join(' ', command)} (exit code {process.ExitCode}) printed no \"{marker}\" line");
}

static double Number(string line, string before, string after)
{
    int at = line.IndexOf(before, StringComparison.Ordinal);
    if (at < 0)
        throw new FormatException($"no \"{before}\" in: {line}");
    at += before.Length;
    int end = line.IndexOf(after, at, StringComparison.Ordinal);
    return double.Parse(line.AsSpan(at, end - at), NumberStyles.Float, CultureInfo.InvariantCulture);
}

static int BareWindow()
{
    Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
    Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
    Raylib.InitWindow(1280, 720, "bare");
    Raylib.SetTargetFPS(60);
    for (int i = 0; i < 120 && !Raylib.WindowShouldClose(); i++)
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Color.SkyBlue);
        Raylib.DrawText("bare", 20, 20, 40, Color.White);
        Raylib.EndDrawing();
    }
    Raylib.CloseWindow();
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"bare peak {PeakKb() / 1024.0:F1} MB"));
    return 0;
}

static long PeakKb()
{
    foreach (var line in File.ReadLines("/proc/self/status"))
        if (line.StartsWith("VmHWM:", StringComparison.Ordinal))
            return long.Parse(line.AsSpan(6).Trim().TrimEnd("kB").Trim(), NumberStyles.None, CultureInfo.InvariantCulture);
    return 0;
}

static double Median(List<double> xs)
{
    var s = xs.Order().ToArray();
    return s.Length % 2 == 1 ? s[s.Length / 2] : (s[s.Length / 2 - 1] + s[s.Length / 2]) / 2;
}

static string DefaultApp()
{
    for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
        if (File.Exists(Path.Combine(d.FullName, "Pileup.slnx")))
            return Path.Combine(d.FullName, "src", "Pileup", "bin", "Release", "net10.0", "Pileup.dll");
    return "Pileup.dll";
}
