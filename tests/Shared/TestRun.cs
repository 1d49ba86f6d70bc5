using System.Diagnostics;
using System.Globalization;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using System.Text.RegularExpressions;

namespace Pileup.Testing;

/// <summary>
/// Keeps a test process from leaving anything behind, also when it fails or is killed.
/// <para>Before any test code runs, the process takes a folder of its own, <c>/tmp/pileup-run-PID-START</c> (its
/// pid and its start time since boot, so that a reused pid is not taken for it), and points TMPDIR there: every
/// temporary folder the tests, the game or a started server make goes inside it. The same value goes to every
/// process the tests start, in PILEUP_TEST_RUN, and they pass it on to their own children (PostgreSQL's
/// checkpointer and the rest), so each of them can be found by it whatever became of its parent.</para>
/// <para>Three things clear a run: its exit handler (the fixtures' stop actions, then every marked process killed,
/// then the folder deleted); a watchdog in a session of its own that waits for the test process to end however it
/// ends (the end of a pipe only the test process holds) and does the same; and the next test process to start,
/// which sweeps the folders and processes of runs whose process is gone.</para>
/// </summary>
internal static partial class TestRun
{
    public const string MarkerVariable = "PILEUP_TEST_RUN";
    private const string RunPrefix = "pileup-run-";

    private static readonly List<Action> StopActions = new();
    // This run's folder; Path.GetTempPath() answers it once the run has started.
    private static string _root = "";
    // The write end of the watchdog's standard input; it must stay open for the life of this process, so it is
    // held here (never read: holding it is the point) and the pipe closes only when the process ends.
#pragma warning disable IDE0052
    private static StreamWriter? _watchdogPipe;
#pragma warning restore IDE0052

#pragma warning disable CA2255 // A test assembly: the run must be set up before the first test touches a folder.
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Start()
    {
        if (!OperatingSystem.IsLinux())
        {
            _root = Path.GetTempPath();
            return;
        }
        string tmp = Path.GetTempPath();
        long started = StartTime(Environment.ProcessId) ?? 0;
        _root = Path.Combine(tmp, $"{RunPrefix}{Environment.ProcessId}-{started}");
        Sweep(tmp);
        Directory.CreateDirectory(_root);
        // PostgreSQL runs as "nobody" under a root test process and must reach its folder inside this one.
        File.SetUnixFileMode(_root, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute
            | UnixFileMode.GroupRead | UnixFileMode.GroupExecute | UnixFileMode.OtherRead | UnixFileMode.OtherExecute);
        Environment.SetEnvironmentVariable("TMPDIR", _root);
        Environment.SetEnvironmentVariable(MarkerVariable, _root);
        StartWatchdog();
        AppDomain.CurrentDomain.ProcessExit += (_, _) => Finish();
    }

    /// <summary>Runs <paramref name="stop"/> when the process exits, before the remaining processes are killed
    /// (later registrations first), e.g. a database server's own immediate shutdown.</summary>
    public static void OnExit(Action stop)
    {
        lock (StopActions) StopActions.Add(stop);
    }

    private static void Finish()
    {
        Action[] stops;
        lock (StopActions) stops = StopActions.AsEnumerable().Reverse().ToArray();
        foreach (var stop in stops)
        {
            try { stop(); }
            catch (Exception e) when (e is IOException or InvalidOperationException or UnauthorizedAccessException or AggregateException
                                       or System.ComponentModel.Win32Exception) { }
        }
        if (!OperatingSystem.IsLinux()) return;
        Clear(_root);
    }

    /// <summary>Kills every process that carries <paramref name="root"/> as its run (PostgreSQL asked first to stop
    /// at once, so it removes its shared memory), then deletes the folder.</summary>
    private static void Clear(string root)
    {
        foreach (int postmaster in Postmasters(root))
            Signal(postmaster, SigQuit);
        var deadline = DateTime.UtcNow.AddSeconds(5);
        while (Postmasters(root).Any() && DateTime.UtcNow < deadline)
            Thread.Sleep(50);
        // Twice: a process that was forking during the first pass has its child found by the second.
        for (int pass = 0; pass < 2; pass++)
            foreach (int pid in Marked(root))
                Signal(pid, SigKill);
        deadline = DateTime.UtcNow.AddSeconds(5);
        while (Directory.Exists(root))
        {
            try
            {
                Directory.Delete(root, recursive: true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // A killed process may still be closing a file it was writing.
                if (DateTime.UtcNow > deadline) return;
                Thread.Sleep(50);
            }
        }
    }

    /// <summary>The live postmasters of the clusters under <paramref name="root"/> that belong to this run.</summary>
    private static IEnumerable<int> Postmasters(string root)
    {
        if (!Directory.Exists(root)) yield break;
        foreach (string dir in SafeDirectories(root))
        {
            string pidFile = Path.Combine(dir, "data", "postmaster.pid");
            int pid;
            try
            {
                if (!File.Exists(pidFile) || !int.TryParse(File.ReadLines(pidFile).FirstOrDefault(), out pid)) continue;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { continue; }
            if (Carries(pid, root)) yield return pid;
        }
    }

    private static IEnumerable<string> SafeDirectories(string dir)
    {
        try { return Directory.GetDirectories(dir); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return []; }
    }

    /// <summary>The processes other than this one whose environment names <paramref name="root"/> as their run.</summary>
    private static List<int> Marked(string root)
    {
        var found = new List<int>();
        foreach (string proc in SafeDirectories("/proc"))
            if (int.TryParse(Path.GetFileName(proc), out int pid) && pid != Environment.ProcessId && Carries(pid, root))
                found.Add(pid);
        return found;
    }

    /// <summary>Whether the process belongs to the run: it works in a folder of the run, or its environment names the
    /// run. Both are needed: PostgreSQL and Redis write their process titles over their environment, and a dotnet
    /// server works wherever it was started.</summary>
    private static bool Carries(int pid, string root)
    {
        try
        {
            string? cwd = new DirectoryInfo($"/proc/{pid}/cwd").LinkTarget;
            if (cwd is not null && (cwd == root || cwd.StartsWith(root + "/", StringComparison.Ordinal) || cwd.StartsWith(root + " ", StringComparison.Ordinal)))
                return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        byte[] environment;
        try { environment = File.ReadAllBytes($"/proc/{pid}/environ"); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
        byte[] wanted = Encoding.UTF8.GetBytes(MarkerVariable + "=" + root + "\0");
        var span = environment.AsSpan();
        // Each entry ends with a NUL; the marker must start an entry.
        for (int at = span.IndexOf(wanted); at >= 0; at = NextMatch(span, wanted, at))
            if (at == 0 || span[at - 1] == 0) return true;
        return false;
    }

    private static int NextMatch(ReadOnlySpan<byte> span, ReadOnlySpan<byte> wanted, int after)
    {
        int next = span[(after + 1)..].IndexOf(wanted);
        return next < 0 ? -1 : after + 1 + next;
    }

    /// <summary>A process's start time in clock ticks since boot (field 22 of /proc/PID/stat), or null if it is gone.</summary>
    private static long? StartTime(int pid)
    {
        string stat;
        try { stat = File.ReadAllText($"/proc/{pid}/stat"); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
        // The command name (field 2) is in parentheses and may hold spaces; the fields after it are plain.
        string[] rest = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
        return long.TryParse(rest[19], NumberStyles.None, CultureInfo.InvariantCulture, out long ticks) ? ticks : null;
    }

    /// <summary>How long a process has run (the kernel counts its start in ticks of 1/100 s since boot).</summary>
    private static TimeSpan Age(int pid)
    {
        if (StartTime(pid) is not long started) return TimeSpan.Zero;
        string uptime = File.ReadAllText("/proc/uptime").Split(' ')[0];
        double now = double.Parse(uptime, CultureInfo.InvariantCulture);
        return TimeSpan.FromSeconds(Math.Max(0, now - started / 100.0));
    }

    /// <summary>Clears what earlier runs left: the folders (and marked processes) of runs whose test process is gone,
    /// folders the tests made before runs had folders of their own, and PostgreSQL processes of such a cluster whose
    /// postmaster is gone. A live run's folder is never touched: its owner's pid and start time still match.</summary>
    private static void Sweep(string tmp)
    {
        foreach (string dir in SafeDirectories(tmp))
        {
            string name = Path.GetFileName(dir);
            var run = RunFolder().Match(name);
            if (run.Success)
            {
                int pid = int.Parse(run.Groups[1].Value, CultureInfo.InvariantCulture);
                long start = long.Parse(run.Groups[2].Value, CultureInfo.InvariantCulture);
                if (StartTime(pid) != start) Clear(dir);
            }
            else if (OldTestFolder().IsMatch(name))
            {
                // These have no owner to ask: an hour untouched is far longer than any run that could still use one.
                try
                {
                    if (DateTime.UtcNow - Directory.GetLastWriteTimeUtc(dir) > TimeSpan.FromHours(1) && !HasLivePostmaster(dir))
                        Directory.Delete(dir, recursive: true);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            }
        }
        KillOrphanedPostgres(tmp);
        SweepRuntimeFiles(tmp);
    }

    /// <summary>
    /// Removes the runtime's debugger pipes and diagnostics sockets of dotnet processes that are gone. Each is named
    /// by its process's pid and start time, and a killed process leaves them: the test process's own watchdog removes
    /// those of the test process, and this catches those of the processes above it (the test runner, the SDK's
    /// command) when a run was killed whole. A pid in use again has another start time, so no live process loses one.
    /// </summary>
    private static void SweepRuntimeFiles(string tmp)
    {
        string[] files;
        try { files = Directory.GetFiles(tmp); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return; }
        foreach (string file in files)
        {
            var m = RuntimeFile().Match(Path.GetFileName(file));
            if (!m.Success) continue;
            int pid = int.Parse(m.Groups["pid"].Value, CultureInfo.InvariantCulture);
            if (!long.TryParse(m.Groups["start"].Value, NumberStyles.None, CultureInfo.InvariantCulture, out long start)) continue;
            if (StartTime(pid) == start) continue;
            try { File.Delete(file); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }

    private static bool HasLivePostmaster(string dir)
    {
        string pidFile = Path.Combine(dir, "data", "postmaster.pid");
        return File.Exists(pidFile) && int.TryParse(File.ReadLines(pidFile).FirstOrDefault(), out int pid) && Directory.Exists("/proc/" + pid);
    }

    /// <summary>PostgreSQL processes working in a test cluster under <paramref name="tmp"/> whose postmaster is gone
    /// (a checkpointer outlives a killed postmaster for as long as nothing wakes it).</summary>
    private static void KillOrphanedPostgres(string tmp)
    {
        foreach (string proc in SafeDirectories("/proc"))
        {
            if (!int.TryParse(Path.GetFileName(proc), out int pid)) continue;
            try
            {
                if (File.ReadAllText(Path.Combine(proc, "comm")).Trim() != "postgres") continue;
                string? cwd = new DirectoryInfo(Path.Combine(proc, "cwd")).LinkTarget;
                if (cwd is null || !cwd.StartsWith(Path.Combine(tmp, "pileup-"), StringComparison.Ordinal)) continue;
                const string deleted = " (deleted)";
                if (cwd.EndsWith(deleted, StringComparison.Ordinal)) cwd = cwd[..^deleted.Length];
                string pidFile = Path.Combine(cwd, "postmaster.pid");
                // A standalone backend (initdb's) writes its pid negated; a process just started may not have
                // written the file yet, so only one that has run for a minute counts.
                bool orphan = !File.Exists(pidFile)
                    || !int.TryParse(File.ReadLines(pidFile).FirstOrDefault(), out int postmaster)
                    || StartTime(Math.Abs(postmaster)) is null;
                if (orphan && Age(pid) > TimeSpan.FromMinutes(1)) Signal(pid, SigKill);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }

    /// <summary>
    /// Starts the watchdog: a shell in a session of its own (so neither a signal to this process's group nor a kill
    /// of this process's tree reaches it), reading a pipe whose only writer is this process. When the pipe ends,
    /// the test process has ended, however it ended; the watchdog then does what <see cref="Clear"/> does.
    /// </summary>
    private static void StartWatchdog()
    {
        if (!File.Exists("/usr/bin/setsid")) return;
        var info = new ProcessStartInfo("/usr/bin/setsid")
        {
            UseShellExecute = false,
            RedirectStandardInput = true,
            WorkingDirectory = "/",
        };
        // Not marked itself, so it does not kill itself.
        info.Environment.Remove(MarkerVariable);
        info.Environment.Remove("TMPDIR");
        // The runtime's own debugger pipes and diagnostics socket of this process, made in the temporary folder at
        // its start (before this run's folder existed); a killed process leaves them.
        string runtimeFiles = Path.Combine(Path.GetDirectoryName(_root)!, $"*-{Environment.ProcessId}-{StartTime(Environment.ProcessId)}-*");
        foreach (string a in (string[])["--fork", "/bin/sh", "-c", WatchdogScript, "pileup-test-watchdog", _root, MarkerVariable, runtimeFiles])
            info.ArgumentList.Add(a);
        var watchdog = Process.Start(info);
        if (watchdog is null) return;
        _watchdogPipe = watchdog.StandardInput;
        watchdog.WaitForExit(); // setsid --fork returns once the watchdog runs on its own
        watchdog.Dispose();
    }

    private const string WatchdogScript = """
        root="$1"; marker="$2=$1"; runtime_files="$3"
        cat >/dev/null
        ours() {
            case "$(readlink "/proc/$1/cwd" 2>/dev/null)" in "$root" | "$root"/* | "$root "*) return 0 ;; esac
            grep -qzx -- "$marker" "/proc/$1/environ" 2>/dev/null
        }
        postmasters=""
        for f in "$root"/*/data/postmaster.pid; do
            [ -f "$f" ] || continue
            pid=$(head -n 1 "$f")
            ours "$pid" && kill -QUIT "$pid" 2>/dev/null && postmasters="$postmasters $pid"
        done
        i=0
        for pid in $postmasters; do
            while [ $i -lt 50 ] && kill -0 "$pid" 2>/dev/null; do sleep 0.1; i=$((i + 1)); done
        done
        for pass in 1 2; do
            for p in /proc/[0-9]*; do
                pid=${p#/proc/}; [ "$pid" = $$ ] || ! ours "$pid" || kill -9 "$pid" 2>/dev/null
            done
        done
        rm -rf -- "$root"
        for f in $runtime_files; do
            case "$f" in */clr-debug-pipe-*-in | */clr-debug-pipe-*-out | */dotnet-diagnostic-*-socket) rm -f -- "$f" ;; esac
        done
        """;

    private const int SigKill = 9;
    private const int SigQuit = 3;

    private static void Signal(int pid, int signal) => _ = Kill(pid, signal);

    [DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static extern int Kill(int pid, int signal);

    [GeneratedRegex(@"^pileup-run-(\d+)-(\d+)$")]
    private static partial Regex RunFolder();

    [GeneratedRegex(@"^(?:clr-debug-pipe-(?<pid>\d+)-(?<start>\d+)-(?:in|out)|dotnet-diagnostic-(?<pid>\d+)-(?<start>\d+)-socket)$")]
    private static partial Regex RuntimeFile();

    /// <summary>The folders test fixtures named before runs had folders of their own: a word or two and a guid's hex.</summary>
    [GeneratedRegex(@"^pileup-([a-z]+-){0,2}[0-9a-f]{12,32}$")]
    private static partial Regex OldTestFolder();
}
