using System.Diagnostics;

namespace Pileup.App.Tests;

/// <summary>
/// The standalone server (the built output of src/Pileup.Server) as a child process on a free loopback port and a
/// database file of the test's own; it can be killed outright (SIGKILL) and started again on the same database.
/// </summary>
public sealed class ServerProcess : IDisposable
{
    private readonly string _database;
    private readonly string[] _extraArgs;
    private Process? _process;
    // The last lines the server wrote, across its restarts, for a failing test to show.
    private readonly Queue<string> _lastLines = new();
    private const int KeptLines = 200;

    public ServerProcess(string database, params string[] extraArgs)
    {
        _database = database;
        _extraArgs = extraArgs;
        Port = FreePort();
        Url = "http://127.0.0.1:" + Port;
    }

    public int Port { get; }

    public string Url { get; }

    public bool Running => _process is { HasExited: false };

    /// <summary>The server's own build output, of the configuration these tests were built in.</summary>
    public static string ServerDll()
    {
        var here = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        string framework = here.Name, configuration = here.Parent!.Name;
        for (var dir = here; dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Pileup.slnx")))
            {
                string dll = Path.Combine(dir.FullName, "src", "Pileup.Server", "bin", configuration, framework, "Pileup.Server.dll");
                if (File.Exists(dll))
                    return dll;
                throw new FileNotFoundException("the standalone server is not built", dll);
            }
        throw new DirectoryNotFoundException("no repository above " + here.FullName);
    }

    /// <summary>Starts the server and waits until it answers its health check.</summary>
    public void Start()
    {
        if (Running)
            throw new InvalidOperationException("the server is running");
        var info = new ProcessStartInfo("dotnet")
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        info.ArgumentList.Add(ServerDll());
        foreach (string a in new[] { "--urls", Url, "--db", _database }.Concat(_extraArgs))
            info.ArgumentList.Add(a);
        _process = Process.Start(info) ?? throw new InvalidOperationException("could not start the server");
        int pid = _process.Id;
        _process.OutputDataReceived += (_, e) => Keep(pid, e.Data);
        _process.ErrorDataReceived += (_, e) => Keep(pid, e.Data);
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
        WaitHealthy(TimeSpan.FromSeconds(30));
    }

    private void Keep(int pid, string? line)
    {
        if (line is null)
            return;
        lock (_lastLines)
        {
            if (_lastLines.Count == KeptLines)
                _lastLines.Dequeue();
            _lastLines.Enqueue(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{DateTime.UtcNow:HH:mm:ss.fff} [{pid}] {line}"));
        }
    }

    /// <summary>The last <paramref name="count"/> lines the server wrote (of every run of it), oldest first.</summary>
    public string[] LastLines(int count)
    {
        lock (_lastLines)
            return _lastLines.Skip(Math.Max(0, _lastLines.Count - count)).ToArray();
    }

    private void WaitHealthy(TimeSpan limit)
    {
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(2) };
        var deadline = DateTime.UtcNow + limit;
        while (DateTime.UtcNow < deadline)
        {
            if (_process!.HasExited)
                throw new InvalidOperationException("the server exited with " + _process.ExitCode);
            try
            {
                using var reply = http.GetAsync(Url + "/health").GetAwaiter().GetResult();
                if (reply.IsSuccessStatusCode)
                    return;
            }
            catch (HttpRequestException)
            {
            }
            catch (TaskCanceledException)
            {
            }
            Thread.Sleep(50);
        }
        throw new TimeoutException("the server did not come up at " + Url);
    }

    /// <summary>Ends the process at once (SIGKILL): no shutdown, no flush, whatever was in flight is cut.</summary>
    public void Kill()
    {
        if (_process is null)
            return;
        if (!_process.HasExited)
        {
            _process.Kill(entireProcessTree: true);
            Keep(_process.Id, "[the server was killed here]");
        }
        _process.WaitForExit();
        _process.Dispose();
        _process = null;
    }

    public void Dispose() => Kill();

    private static int FreePort() => Pileup.Testing.TestPorts.Free();
}
