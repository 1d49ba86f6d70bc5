using System.Diagnostics;
using System.Globalization;

// Start-up benchmark: how long from starting the app to a main menu that takes input, for a new player (a
// fresh data folder: the first login waits its new-player pause) and for a returning one (the same folder
// again). Runs the built app with --quit-at-menu, which prints the seconds since its process started, in a
// real window, so run it under Xvfb on a machine without a display:
//   dotnet build -c Release Pileup.slnx
//   xvfb-run -a -s "-screen 0 1280x720x24" dotnet run -c Release --project bench/Pileup.Bench.Startup -- [pairs] [app.dll]
// The last line: "menu interactive: returning X s, new Y s" (medians over the pairs).
int pairs = args.Length > 0 && int.TryParse(args[0], NumberStyles.None, CultureInfo.InvariantCulture, out int p) && p > 0 ? p : 3;
string app = args.Length > 1 ? Path.GetFullPath(args[1]) : DefaultApp();
if (!File.Exists(app))
{
    Console.Error.WriteLine($"no app at {app}: build it first (dotnet build -c Release Pileup.slnx)");
    return 2;
}

var fresh = new List<double>();
var returning = new List<double>();
for (int i = 0; i < pairs; i++)
{
    string dir = Path.Combine(Path.GetTempPath(), "pileup-bench-startup-" + Guid.NewGuid().ToString("N"));
    try
    {
        fresh.Add(Run(app, dir));
        returning.Add(Run(app, dir));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"pair {i + 1}: new {fresh[^1]:F3} s, returning {returning[^1]:F3} s"));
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
    }
}
Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"menu interactive: returning {Median(returning):F2} s, new {Median(fresh):F2} s"));
return 0;

static double Run(string app, string dir)
{
    var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
    foreach (var a in new[] { app, "--data-dir", dir, "--quit-at-menu", "--window", "1280x720" })
        info.ArgumentList.Add(a);
    using var process = Process.Start(info) ?? throw new InvalidOperationException("the app did not start");
    process.ErrorDataReceived += (_, _) => { };
    process.BeginErrorReadLine();
    double seconds = double.NaN;
    for (string? line = process.StandardOutput.ReadLine(); line != null; line = process.StandardOutput.ReadLine())
    {
        const string marker = "menu interactive after ";
        int at = line.IndexOf(marker, StringComparison.Ordinal);
        if (at >= 0 && double.TryParse(line.AsSpan(at + marker.Length).TrimEnd(" s").ToString(), NumberStyles.Float, CultureInfo.InvariantCulture, out double s))
            seconds = s;
    }
    process.WaitForExit();
    if (double.IsNaN(seconds))
        throw new InvalidOperationException($"the app (exit code {process.ExitCode}) did not report an interactive menu");
    return seconds;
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
