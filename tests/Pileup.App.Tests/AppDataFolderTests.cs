/*
 * Starts Pileup.dll in a child process and checks its exit code, its output and the files it
 * leaves when storage fails. Each test prepares a bad location under a temporary folder or /proc,
 * hands arguments to RunApp and asserts on the Outcome it returns. A separate process lets a test
 * see a real crash and redirect the default data folder through environment variables without
 * changing the test runner's own. The paths /proc and /dev/full tie these tests to Linux.
 */
using System.Diagnostics;

namespace Pileup.App.Tests;

/// <summary>
/// The app as its own process when its data folder cannot be had or its disk is full: a clear message and
/// exit code, never an abort.
/// </summary>
public sealed class AppDataFolderTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so every case, theory rows included, gets
    /// its own folder.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "pileup-appdir-" + Guid.NewGuid().ToString("N"));

    // A place no folder can be made in, for the system's default data folder.
    private const string Unwritable = "/proc/pileup-no-folder";

    public AppDataFolderTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        try
        {
            Directory.Delete(_dir, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private sealed record Outcome(int Exit, string Out, string Err);

    private static Outcome RunApp(IEnumerable<string> args, string? defaultDataRoot = null)
    {
        var info = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Pileup.dll"));
        foreach (var a in args)
            info.ArgumentList.Add(a);
        if (defaultDataRoot != null)
        {
            // On Linux .NET takes the local application data folder from XDG_DATA_HOME, or from
            // HOME when that is unset, so both are redirected, for the child only.
            info.Environment["XDG_DATA_HOME"] = defaultDataRoot;
            info.Environment["HOME"] = defaultDataRoot;
        }
        using var process = Process.Start(info)!;
        // Both pipes are drained before the wait; a child that filled an unread one would block on
        // writing and never exit.
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromSeconds(120)))
        {
            process.Kill(entireProcessTree: true);
            Assert.Fail("the app did not end");
        }
        return new Outcome(process.ExitCode, stdout.Result, stderr.Result);
    }

    [Fact]
    public void An_unwritable_default_folder_stops_neither_help_nor_a_run_with_its_own_folder()
    {
        var help = RunApp(["--help"], Unwritable);
        Assert.Equal(0, help.Exit);
        Assert.Contains("--data-dir", help.Out);

        string data = Path.Combine(_dir, "data");
        var run = RunApp(["--headless", "--frames", "30", "--data-dir", data, "--backend", "http://127.0.0.1:9"], Unwritable);
        Assert.True(run.Exit == 0, "exit " + run.Exit + ": " + run.Err);
        Assert.True(File.Exists(Path.Combine(data, "pileup.log")));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void No_writable_data_folder_ends_with_a_clear_message_and_exit_code_2(bool given)
    {
        // Both rows fail in Directory.CreateDirectory, one on the given folder and one on the
        // default. Bad arguments also exit with 2, so the message has to be checked as well.
        var run = given
            ? RunApp(["--headless", "--frames", "30", "--data-dir", Unwritable + "/data"])
            : RunApp(["--headless", "--frames", "30"], Unwritable);
        Assert.Equal(2, run.Exit);
        Assert.Contains("cannot be written", run.Err);
        Assert.Contains("--data-dir", run.Err);
        Assert.DoesNotContain("Unhandled exception", run.Err);
    }

    [Fact]
    public void A_full_disk_under_the_log_does_not_crash_the_exit()
    {
        // The log file is the full-disk device: every write to it fails with "no space left".
        File.CreateSymbolicLink(Path.Combine(_dir, "pileup.log"), "/dev/full");
        var run = RunApp(["--headless", "--frames", "120", "--data-dir", _dir, "--backend", "http://127.0.0.1:9"]);
        Assert.True(run.Exit == 0, "exit " + run.Exit + ": " + run.Err);
        Assert.Contains("the log file cannot be written", run.Err);
        // Exactly one report over 120 frames: a failing log must not repeat its complaint at each
        // write.
        Assert.Equal(1, CountOf(run.Err, "the log file cannot be written"));
        Assert.Contains("ended with exit code 0", run.Err);
    }

    [Fact]
    public void A_folder_in_place_of_the_preferences_file_is_logged_once_and_the_progress_kept_in_the_copy()
    {
        Directory.CreateDirectory(Path.Combine(_dir, "prefs.json"));
        var run = RunApp(["--headless", "--frames", "600", "--data-dir", _dir, "--backend", "http://127.0.0.1:9"]);
        // AppRunner turns a clean exit into 1 while Prefs.CannotSave is set, so 0 here means the
        // backup copy counted as saved.
        Assert.True(run.Exit == 0, "exit " + run.Exit + ": " + run.Err);
        Assert.Equal(1, CountOf(run.Err, "preferences could not be written"));
        var copy = new Pileup.Engine.Storage.PreferencesStore(Path.Combine(_dir, "prefs.json"), new Pileup.Engine.Storage.DebugLog());
        Assert.True(copy.RestoredFromBackup);
        Assert.Equal(1, copy.GetInt("isSound"));
    }

    private static int CountOf(string text, string fragment)
    {
        int n = 0;
        // The search resumes one character after each match, so overlapping matches count too:
        // "aa" occurs twice in "aaa".
        for (int i = text.IndexOf(fragment, StringComparison.Ordinal); i >= 0; i = text.IndexOf(fragment, i + 1, StringComparison.Ordinal))
            n++;
        return n;
    }
}
