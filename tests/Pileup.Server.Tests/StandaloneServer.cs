using System.Diagnostics;
using System.Globalization;
using System.Net.Sockets;
using System.Text;
using System.Text.RegularExpressions;

namespace Pileup.Server.Tests;

/// <summary>
/// The standalone server as its own process on a free loopback port, with its console log collected. The
/// server's own log lines come at information level. PILEUP_TEST_SERVER_DLL runs another build of it instead
/// (for example the previous version, to see a test fail on it).
/// </summary>
public sealed partial class StandaloneServer : IAsyncDisposable
{
    private readonly Process _process;
    private readonly List<string> _lines = new();
    private readonly string _dir;
    private readonly CancellationTokenSource _stopSampling = new();
    private readonly object _sampleLock = new();
    private Task _sampling = Task.CompletedTask;
    private Sample _last, _peak;

    private StandaloneServer(Process process, string dir)
    {
        _process = process;
        _dir = dir;
    }

    /// <summary>The server's descriptors, threads and resident memory at one moment, read from /proc.</summary>
    public readonly record struct Sample(int Descriptors, int Threads, long RssKiB);

    /// <summary>The most descriptors (and threads, and resident memory) the server was seen holding at once.</summary>
    public Sample Peak
    {
        get { lock (_sampleLock) return _peak; }
    }

    /// <summary>
    /// Stays 0 until StartAsync has read the port from the log.
    /// </summary>
    public int Port { get; private set; }

    public bool HasExited => _process.HasExited;

    /// <summary>
    /// Valid only once HasExited is true; Process throws InvalidOperationException for a running
    /// process.
    /// </summary>
    public int ExitCode => _process.ExitCode;

    public IReadOnlyList<string> Lines
    {
        // Hands out a copy, because lines may still be added while the caller goes through the
        // list.
        get { lock (_lines) return _lines.ToList(); }
    }

    public string Log => string.Join("\n", Lines);

    /// <summary>
    /// What decides a failure: how the process ended, its last and peak descriptor, thread and memory figures
    /// against its open-file limit, and its last log lines.
    /// </summary>
    public string Diagnosis
    {
        get
        {
            string state = !_process.HasExited ? "running"
                : _process.ExitCode > 128 ? $"killed by signal {_process.ExitCode - 128}"
                : _process.ExitCode < 0 ? $"killed by signal {-_process.ExitCode}"
                : $"exited with code {_process.ExitCode}";
            Sample last, peak;
            lock (_sampleLock) (last, peak) = (_last, _peak);
            var lines = Lines;
            return $"server {state}; open-file limit {OpenFileLimit?.ToString(CultureInfo.InvariantCulture) ?? "inherited"}; " +
                   $"last seen {last.Descriptors} descriptors, {last.Threads} threads, {last.RssKiB} KiB resident; " +
                   $"peak {peak.Descriptors} descriptors, {peak.Threads} threads, {peak.RssKiB} KiB\n" +
                   "last log lines:\n" + string.Join("\n", lines.Skip(Math.Max(0, lines.Count - 30)));
        }
    }

    public int? OpenFileLimit { get; private set; }

    public int ProcessId => _process.Id;

    /// <param name="openFileLimit">Runs the server under this open-file limit (through prlimit).</param>
    public static Task<StandaloneServer> StartAsync(int? openFileLimit = null, params string[] extra) =>
        StartAsync(openFileLimit, processors: null, extra);

    /// <param name="openFileLimit">Runs the server under this open-file limit (through prlimit).</param>
    /// <param name="processors">The processor count the server's runtime sees (and sizes its thread pool by), as on a machine whose other work leaves it that many.</param>
    public static Task<StandaloneServer> StartAsync(int? openFileLimit, int? processors, params string[] extra) =>
        StartAsync(openFileLimit, openFileLimit, processors, extra);

    /// <summary>Runs the server with a soft open-file limit below its hard one, as a login shell often sets them.</summary>
    public static Task<StandaloneServer> StartWithFileLimitsAsync(int soft, int hard, params string[] extra) =>
        StartAsync(soft, hard, processors: null, extra);

    private static async Task<StandaloneServer> StartAsync(int? openFileLimit, int? hardFileLimit, int? processors, string[] extra)
    {
        string dll = Environment.GetEnvironmentVariable("PILEUP_TEST_SERVER_DLL") is { Length: > 0 } other
            ? other
            : Path.Combine(AppContext.BaseDirectory, "Pileup.Server.dll");
        string dir = Path.Combine(Path.GetTempPath(), "pileup-standalone-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var info = new ProcessStartInfo(openFileLimit is null ? "dotnet" : "prlimit")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        if (processors is int count) info.Environment["DOTNET_PROCESSOR_COUNT"] = count.ToString(CultureInfo.InvariantCulture);
        if (openFileLimit is int limit)
        {
            info.ArgumentList.Add($"--nofile={limit}:{hardFileLimit ?? limit}");
            info.ArgumentList.Add("dotnet");
        }
        foreach (string arg in (string[])[dll, "--urls", "http://127.0.0.1:0", "--db", Path.Combine(dir, "backend.db"),
                     "--Logging:LogLevel:Pileup", "Information", .. extra])
            info.ArgumentList.Add(arg);

        var server = new StandaloneServer(new Process { StartInfo = info }, dir) { OpenFileLimit = openFileLimit };
        var listening = new TaskCompletionSource<int>(TaskCreationOptions.RunContinuationsAsynchronously);
        void OnLine(string? line)
        {
            if (line is null) return;
            lock (server._lines) server._lines.Add(line);
            var m = ListeningLine().Match(line);
            if (m.Success) listening.TrySetResult(int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture));
        }
        server._process.OutputDataReceived += (_, e) => OnLine(e.Data);
        server._process.ErrorDataReceived += (_, e) => OnLine(e.Data);
        server._process.Start();
        server._process.BeginOutputReadLine();
        server._process.BeginErrorReadLine();
        server._sampling = server.SampleAsync(server._stopSampling.Token);
        var started = await Task.WhenAny(listening.Task, server._process.WaitForExitAsync(), Task.Delay(TimeSpan.FromSeconds(30)));
        if (started != listening.Task)
        {
            await server.DisposeAsync();
            throw new InvalidOperationException("the server did not start:\n" + server.Diagnosis);
        }
        server.Port = listening.Task.Result;
        return server;
    }

    // prlimit runs the server in its own process (it sets the limit and executes dotnet), so the id is the server's.
    private async Task SampleAsync(CancellationToken ct)
    {
        string proc = $"/proc/{_process.Id}";
        while (!ct.IsCancellationRequested && !_process.HasExited)
        {
            try
            {
                int descriptors = Directory.GetFiles(proc + "/fd").Length;
                int threads = Directory.GetDirectories(proc + "/task").Length;
                long rss = 0;
                foreach (string line in File.ReadLines(proc + "/status"))
                    if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
                        rss = long.Parse(line.AsSpan(6).Trim().TrimEnd("kB").Trim(), CultureInfo.InvariantCulture);
                var now = new Sample(descriptors, threads, rss);
                lock (_sampleLock)
                {
                    _last = now;
                    _peak = new(Math.Max(_peak.Descriptors, descriptors), Math.Max(_peak.Threads, threads), Math.Max(_peak.RssKiB, rss));
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
            {
                // The process ended between two reads.
            }
            try { await Task.Delay(10, ct); } catch (OperationCanceledException) { }
        }
    }

    /// <summary>Sends raw bytes on a fresh connection, optionally ends the sending side, and reads the answer until the server closes or goes quiet.</summary>
    public async Task<RawReply> SendRawAsync(byte[] request, bool endSending = false, TimeSpan? quiet = null)
    {
        using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        await socket.ConnectAsync("127.0.0.1", Port);
        await socket.SendAsync(request);
        // Closes one direction only: the server sees the end of the request, and its answer can
        // still arrive.
        if (endSending) socket.Shutdown(SocketShutdown.Send);
        var received = new MemoryStream();
        var buffer = new byte[8192];
        // The time covers the reads together; arriving data does not restart it.
        using var cts = new CancellationTokenSource(quiet ?? TimeSpan.FromSeconds(20));
        try
        {
            int n;
            while ((n = await socket.ReceiveAsync(buffer, SocketFlags.None, cts.Token)) > 0)
            {
                received.Write(buffer, 0, n);
                // A kept-alive connection stays open after the answer, so waiting for its end
                // would use up the whole time.
                if (RawReply.IsComplete(received.ToArray())) break;
            }
        }
        catch (Exception e) when (e is OperationCanceledException or SocketException)
        {
        }
        // After a timeout or a reset this holds whatever arrived, perhaps nothing, which gives
        // Status 0.
        return new RawReply(Encoding.UTF8.GetString(received.ToArray()));
    }

    public async ValueTask DisposeAsync()
    {
        await _stopSampling.CancelAsync();
        await _sampling;
        _stopSampling.Dispose();
        try
        {
            if (!_process.HasExited)
            {
                _process.Kill(entireProcessTree: true);
                await _process.WaitForExitAsync();
            }
        }
        catch (InvalidOperationException)
        {
        }
        _process.Dispose();
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    [GeneratedRegex(@"Now listening on: https?://[^\s]+:(\d+)")]
    private static partial Regex ListeningLine();
}

/// <summary>An HTTP answer as text: status line, headers, body.</summary>
public sealed record RawReply(string Text)
{
    /// <summary>
    /// The prefix is nine characters long, so "HTTP/1.1 404 Not Found" has its code at 9 to 11.
    /// Text without that prefix gives 0.
    /// </summary>
    public int Status => Text.StartsWith("HTTP/1.1 ", StringComparison.Ordinal) ? int.Parse(Text.AsSpan(9, 3), CultureInfo.InvariantCulture) : 0;

    public string Body
    {
        get
        {
            int at = Text.IndexOf("\r\n\r\n", StringComparison.Ordinal);
            if (at < 0) return "";
            string raw = Text[(at + 4)..];
            if (!string.Equals(Header("Transfer-Encoding"), "chunked", StringComparison.OrdinalIgnoreCase)) return raw;
            // Chunked: size line, data, CRLF, until the zero-size chunk.
            var body = new StringBuilder();
            int pos = 0;
            while (pos < raw.Length)
            {
                int eol = raw.IndexOf("\r\n", pos, StringComparison.Ordinal);
                if (eol < 0) break;
                int size = int.Parse(raw.AsSpan(pos, eol - pos), NumberStyles.HexNumber, CultureInfo.InvariantCulture);
                if (size == 0) break;
                body.Append(raw, eol + 2, size);
                // Skips the data and the CRLF after it. In "5\r\nhello\r\n0\r\n\r\n", eol is 1 and
                // size 5, so pos becomes 10, the zero-size chunk.
                pos = eol + 2 + size + 2;
            }
            return body.ToString();
        }
    }

    public string? Header(string name)
    {
        foreach (string line in Text.Split("\r\n"))
        {
            // The empty line ends the headers, so text in the body cannot match.
            if (line.Length == 0) break;
            if (line.StartsWith(name + ":", StringComparison.OrdinalIgnoreCase)) return line[(name.Length + 1)..].Trim();
        }
        return null;
    }

    /// <summary>Whether the bytes hold the headers and a body of the declared length.</summary>
    public static bool IsComplete(byte[] bytes)
    {
        string text = Encoding.UTF8.GetString(bytes);
        int end = text.IndexOf("\r\n\r\n", StringComparison.Ordinal);
        if (end < 0) return false;
        if (Regex.IsMatch(text[..end], @"Transfer-Encoding:\s*chunked", RegexOptions.IgnoreCase))
            return text.EndsWith("0\r\n\r\n", StringComparison.Ordinal);
        var m = Regex.Match(text[..end], @"Content-Length:\s*(\d+)", RegexOptions.IgnoreCase);
        // Content-Length counts bytes, so the body is measured in bytes too: "é" is one character
        // but two bytes. Without either header the answer never counts as complete, and the caller
        // reads until the close or the timeout.
        return m.Success && Encoding.UTF8.GetByteCount(text[(end + 4)..]) >= int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture);
    }
}
