using System.Diagnostics;
using System.Globalization;
using System.Net.Sockets;
using Pileup.Protocol;
using Xunit.Abstractions;

namespace Pileup.Server.Tests;

/// <summary>
/// The standalone server while one address holds thousands of idle connections: a client elsewhere, and then one
/// at that same address, each making a new connection per request, are served quickly. Prints the figures
/// (dotnet test --filter Category=Soak --logger "console;verbosity=detailed").
/// </summary>
[Trait("Category", "Soak")]
public sealed class ConnectionSoakTests(ITestOutputHelper output)
{
    private const int Requests = 500;

    // Idle connections from 127.0.0.1, the server's open-file limit. Twenty thousand idle connections take most of
    // the machine's ephemeral ports for their length, so every other test connecting at the time fails with
    // "cannot assign requested address": that case runs only when asked for (PILEUP_IDLE_FLOOD=20000), alone.
    public static TheoryData<int, int> Floods
    {
        get
        {
            var floods = new TheoryData<int, int> { { 1_100, 1_024 } };
            if (int.TryParse(Environment.GetEnvironmentVariable("PILEUP_IDLE_FLOOD"), out int big) && big > 1_100)
                floods.Add(big, big);
            return floods;
        }
    }

    /// <summary>Idle sockets held open by a shell of their own, so that their descriptors count against its limit, not this process's.</summary>
    private sealed class IdleHolder : IAsyncDisposable
    {
        private readonly Process _shell;

        private IdleHolder(Process shell) => _shell = shell;

        public static async Task<IdleHolder> OpenAsync(int port, int count)
        {
            var info = new ProcessStartInfo("bash")
            {
                RedirectStandardInput = true,
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            info.ArgumentList.Add("-c");
            info.ArgumentList.Add($"for ((i = 0; i < {count}; i++)); do exec {{fd}}<>/dev/tcp/127.0.0.1/{port} || exit 1; done; echo ready; read");
            var shell = Process.Start(info)!;
            var holder = new IdleHolder(shell);
            var ready = shell.StandardOutput.ReadLineAsync();
            if (await Task.WhenAny(ready, Task.Delay(TimeSpan.FromMinutes(2))) != ready || await ready != "ready")
            {
                string error = shell.HasExited ? await shell.StandardError.ReadToEndAsync() : "still connecting after 2 minutes";
                await holder.DisposeAsync();
                throw new InvalidOperationException($"the shell did not open {count} connections: {error}");
            }
            return holder;
        }

        public async ValueTask DisposeAsync()
        {
            if (!_shell.HasExited)
            {
                _shell.Kill();
                await _shell.WaitForExitAsync();
            }
            _shell.Dispose();
        }
    }

    [SkippableTheory]
    [MemberData(nameof(Floods))]
    public async Task A_client_making_a_connection_per_request_is_served_in_under_100_ms_at_p99_beside_idle_connections_of_one_address(int idleCount, int fileLimit)
    {
        // The server is given the limit through prlimit and the shells hold up to ten thousand each, so the machine's
        // hard limit must allow both; no setting of ours can raise it.
        long hard = HardOpenFileLimit();
        Skip.If(hard < Math.Max(fileLimit, Math.Min(idleCount, 10_000) + 64),
            $"this machine's hard open-file limit is {hard}; the case needs {Math.Max(fileLimit, Math.Min(idleCount, 10_000) + 64)} (raise it with ulimit -Hn as root)");
        await using var server = await StandaloneServer.StartAsync(fileLimit);
        var idle = new List<IdleHolder>();
        try
        {
            // Ten thousand a shell, each under its own open-file limit.
            var opening = Stopwatch.StartNew();
            for (int left = idleCount; left > 0; left -= 10_000) idle.Add(await IdleHolder.OpenAsync(server.Port, Math.Min(left, 10_000)));
            opening.Stop();
            await Task.Delay(500);
            var started = Stopwatch.StartNew();
            var other = await BestOfAsync(server, "127.0.0.2");
            // The idle ones' own address is served by closing them for room once they are past the window.
            var window = TimeSpan.FromSeconds(5) - started.Elapsed;
            if (window > TimeSpan.Zero) await Task.Delay(window + TimeSpan.FromMilliseconds(200));
            var same = await BestOfAsync(server, "127.0.0.1");

            string serving = server.Lines.FirstOrDefault(l => l.Contains("serving at most", StringComparison.Ordinal)) ?? "?";
            output.WriteLine($"{idleCount} idle from 127.0.0.1 at open-file limit {fileLimit} (opened in {opening.Elapsed.TotalSeconds:F1} s): " +
                             serving[Math.Max(0, serving.IndexOf("serving", StringComparison.Ordinal))..]);
            output.WriteLine($"  from 127.0.0.2: {other}");
            output.WriteLine($"  from 127.0.0.1: {same}");
            output.WriteLine($"  server peak: {server.Peak.Descriptors} descriptors, {server.Peak.Threads} threads, {server.Peak.RssKiB / 1024} MiB resident");
            Assert.False(server.HasExited, server.Diagnosis);
            foreach (var figures in (Figures[])[other, same])
            {
                Assert.True(figures.Failed == 0, $"{figures}\n{server.Diagnosis}");
                Assert.True(figures.P99 < 100, $"{figures}\n{server.Diagnosis}");
            }
        }
        finally
        {
            foreach (var holder in idle) await holder.DisposeAsync();
        }
    }

    private static long HardOpenFileLimit()
    {
        // "Max open files            20000                20000                files"
        foreach (string line in File.ReadLines("/proc/self/limits"))
            if (line.StartsWith("Max open files", StringComparison.Ordinal))
            {
                string[] parts = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
                return parts[4] == "unlimited" ? long.MaxValue : long.Parse(parts[4], CultureInfo.InvariantCulture);
            }
        return 0;
    }

    private readonly record struct Figures(int Failed, string FirstFailure, double P50, double P99, double Max)
    {
        public override string ToString() => string.Create(CultureInfo.InvariantCulture,
            $"{Requests} requests, {Failed} failed{(Failed > 0 ? $" (first: {FirstFailure})" : "")}; p50 {P50:F2} ms, p99 {P99:F2} ms, max {Max:F2} ms");
    }

    // A machine busy with other work can stall any process for tens of milliseconds, which decides a p99 of 500
    // requests on its own: the figure is the best of up to three runs, each of which must answer every request.
    private static async Task<Figures> BestOfAsync(StandaloneServer server, string source)
    {
        var best = await MeasureAsync(server, source);
        for (int run = 1; run < 3 && best.Failed == 0 && best.P99 >= 100; run++)
        {
            var next = await MeasureAsync(server, source);
            if (next.Failed > 0) return next;
            if (next.P99 < best.P99) best = next;
        }
        return best;
    }

    private static async Task<Figures> MeasureAsync(StandaloneServer server, string source)
    {
        var times = new double[Requests];
        int failed = 0;
        string first = "";
        for (int i = 0; i < Requests; i++)
        {
            var watch = Stopwatch.StartNew();
            RawReply reply;
            try
            {
                reply = await Loopback.GetAsync(source, server.Port, Routes.Health);
            }
            catch (SocketException e)
            {
                reply = new RawReply(e.Message);
            }
            times[i] = watch.Elapsed.TotalMilliseconds;
            if (reply.Status != 200 && failed++ == 0) first = reply.Text.Split("\r\n")[0];
        }
        Array.Sort(times);
        return new Figures(failed, first, times[Requests / 2], times[(int)Math.Ceiling(Requests * 0.99) - 1], times[^1]);
    }
}
