using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using Pileup.Protocol;
using Pileup.Server.Storage;

// Drives the standalone backend over loopback: seeds 100,000 players straight into a fresh SQLite file,
// starts the server as its own process on that file, then measures two calls under concurrent load.
// Run in Release: dotnet run -c Release --project bench/Pileup.Bench.Server [-- --players N --seconds S --workers W --sync full|normal]

var opts = ParseArgs(args);
int players = opts.GetValueOrDefault("players") is string p ? int.Parse(p) : 100_000;
int seconds = opts.GetValueOrDefault("seconds") is string s ? int.Parse(s) : 10;
int workers = opts.GetValueOrDefault("workers") is string w ? int.Parse(w) : 32;
string sync = opts.GetValueOrDefault("sync") ?? "full";

string dir = Path.Combine(Path.GetTempPath(), "pileup-bench-" + Guid.NewGuid().ToString("N"));
Directory.CreateDirectory(dir);
string db = Path.Combine(dir, "bench.db");

#if DEBUG
Console.WriteLine("warning: Debug build; figures are only meaningful from -c Release");
#endif

var seedWatch = Stopwatch.StartNew();
await using (var store = new SqliteBackendStore(db, TimeProvider.System, durableCommits: true))
{
    await store.InitializeAsync(default);
    var rng = new Random(42);
    await store.SeedPlayersAsync(players, _ => rng.Next(0, 5_000_000), default);
}
Console.WriteLine($"seeded {players:N0} players in {seedWatch.Elapsed.TotalSeconds:0.0} s");

int port = FreePort();
string baseUrl = $"http://127.0.0.1:{port}";
using var server = StartServer(port, db, sync);
try
{
    using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = 1024, PooledConnectionLifetime = TimeSpan.FromMinutes(10) })
    {
        BaseAddress = new Uri(baseUrl),
    };
    await WaitHealthyAsync(http);

    var tickets = new string[workers];
    for (int i = 0; i < workers; i++)
    {
        var login = await PostAsync<LoginResult>(http, Routes.LoginWithAndroidDeviceId,
            new LoginWithAndroidDeviceIdRequest { AndroidDeviceId = "bench-" + i, CreateAccount = true }, null);
        tickets[i] = login.SessionTicket!;
    }

    Console.WriteLine($"server: {baseUrl}, sync={sync}, workers={workers}, {seconds} s per measurement, {Environment.ProcessorCount} cores");
    var add = new AddUserVirtualCurrencyRequest { VirtualCurrency = BackendNames.Cash, Amount = 1 };
    var top = new GetLeaderboardRequest { StatisticName = BackendNames.TotalCashCollected, MaxResultsCount = 100, StartPosition = 0 };

    await Measure("add virtual currency", http, tickets, seconds, (i, n) =>
        Body(new AddUserVirtualCurrencyRequest { VirtualCurrency = add.VirtualCurrency, Amount = add.Amount, IdempotencyKey = $"w{i}-{n}-{Guid.NewGuid():N}" }),
        Routes.AddUserVirtualCurrency);
    await Measure("top-100 leaderboard", http, tickets, seconds, (_, _) => Body(top), Routes.GetLeaderboard);
}
finally
{
    if (!server.HasExited) server.Kill(entireProcessTree: true);
    await server.WaitForExitAsync();
    try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
}

static async Task Measure(string name, HttpClient http, string[] tickets, int seconds, Func<int, long, byte[]> body, string route)
{
    // Warm-up, then the measured run.
    await Run(http, tickets, TimeSpan.FromSeconds(2), body, route);
    var (latencies, errors, elapsed) = await Run(http, tickets, TimeSpan.FromSeconds(seconds), body, route);
    latencies.Sort();
    double P(double q) => latencies.Count == 0 ? double.NaN : latencies[Math.Min(latencies.Count - 1, (int)(q * latencies.Count))];
    Console.WriteLine($"{name,-22} {latencies.Count / elapsed.TotalSeconds,9:N0} req/s   p50 {P(0.50),7:0.00} ms   p99 {P(0.99),7:0.00} ms   ({latencies.Count:N0} ok, {errors} errors)");
}

static async Task<(List<double> Latencies, int Errors, TimeSpan Elapsed)> Run(HttpClient http, string[] tickets, TimeSpan length, Func<int, long, byte[]> body, string route)
{
    var all = new List<double>();
    int errors = 0;
    var watch = Stopwatch.StartNew();
    var tasks = Enumerable.Range(0, tickets.Length).Select(i => Task.Run(async () =>
    {
        var mine = new List<double>(100_000);
        long n = 0;
        while (watch.Elapsed < length)
        {
            using var message = new HttpRequestMessage(HttpMethod.Post, route) { Content = new ByteArrayContent(body(i, n++)) };
            message.Content.Headers.ContentType = new("application/json");
            message.Headers.Add(Routes.TicketHeader, tickets[i]);
            long start = Stopwatch.GetTimestamp();
            using var response = await http.SendAsync(message);
            await response.Content.ReadAsByteArrayAsync();
            double ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            if (response.IsSuccessStatusCode) mine.Add(ms);
            else Interlocked.Increment(ref errors);
        }
        lock (all) all.AddRange(mine);
    })).ToArray();
    await Task.WhenAll(tasks);
    return (all, errors, watch.Elapsed);
}

static byte[] Body<T>(T value) => JsonSerializer.SerializeToUtf8Bytes(value, ProtocolJson.Options);

static async Task<T> PostAsync<T>(HttpClient http, string route, object body, string? ticket)
{
    using var message = new HttpRequestMessage(HttpMethod.Post, route) { Content = new ByteArrayContent(JsonSerializer.SerializeToUtf8Bytes(body, body.GetType(), ProtocolJson.Options)) };
    message.Content.Headers.ContentType = new("application/json");
    if (ticket is not null) message.Headers.Add(Routes.TicketHeader, ticket);
    using var response = await http.SendAsync(message);
    string text = await response.Content.ReadAsStringAsync();
    if (!response.IsSuccessStatusCode) throw new InvalidOperationException($"{route}: {(int)response.StatusCode} {text}");
    return JsonSerializer.Deserialize<T>(text, ProtocolJson.Options)!;
}

static async Task WaitHealthyAsync(HttpClient http)
{
    var deadline = DateTime.UtcNow.AddSeconds(30);
    while (true)
    {
        try
        {
            if ((await http.GetAsync(Routes.Health)).IsSuccessStatusCode) return;
        }
        catch (HttpRequestException) when (DateTime.UtcNow < deadline) { }
        if (DateTime.UtcNow >= deadline) throw new TimeoutException("server did not become healthy");
        await Task.Delay(100);
    }
}

static Process StartServer(int port, string db, string sync)
{
    // The server's assembly is copied next to this program by the project reference; run it as its own process
    // with this program's runtime configuration (which carries the ASP.NET Core framework).
    string here = AppContext.BaseDirectory;
    var info = new ProcessStartInfo("dotnet")
    {
        UseShellExecute = false,
        RedirectStandardOutput = false,
        RedirectStandardError = false,
    };
    foreach (var a in new[]
    {
        "exec", "--runtimeconfig", Path.Combine(here, "Pileup.Bench.Server.runtimeconfig.json"),
        "--depsfile", Path.Combine(here, "Pileup.Bench.Server.deps.json"),
        Path.Combine(here, "Pileup.Server.dll"),
        "--urls", $"http://127.0.0.1:{port}", "--db", db, "--sync", sync,
        // The load comes from one address and a few players, far past the public rate rules.
        "--RateLimits:Enabled", "false",
    })
        info.ArgumentList.Add(a);
    info.Environment["DOTNET_gcServer"] = "1";
    return Process.Start(info) ?? throw new InvalidOperationException("could not start the server");
}

static int FreePort()
{
    using var probe = new TcpListener(IPAddress.Loopback, 0);
    probe.Start();
    return ((IPEndPoint)probe.LocalEndpoint).Port;
}

static Dictionary<string, string> ParseArgs(string[] args)
{
    var map = new Dictionary<string, string>(StringComparer.Ordinal);
    for (int i = 0; i + 1 < args.Length; i += 2)
    {
        if (!args[i].StartsWith("--", StringComparison.Ordinal)) throw new ArgumentException("usage: [--players N] [--seconds S] [--workers W] [--sync full|normal]");
        map[args[i][2..]] = args[i + 1];
    }
    return map;
}
