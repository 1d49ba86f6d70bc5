using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Npgsql;
using Pileup.Bench.Server;
using Pileup.Protocol;
using Pileup.Server.Storage;

// Drives the standalone backend over loopback. Seeds players straight into a fresh database, starts the server
// (one process, or several on PostgreSQL) on it, and measures add-currency at several client counts and the
// leaderboard reads with all players ranked. Beside every figure stands a ceiling measured in the same run: a bare
// ASP.NET Core endpoint (its own process) doing one transaction of the same shape on the same database.
//
// Release: dotnet run -c Release --project bench/Pileup.Bench.Server -- [--players N] [--seconds S]
//     [--clients 8,32,128] [--db FILE|postgres://USER@HOST:PORT/DB] [--redis HOST:PORT] [--instances N] [--sync full|normal]
// With PostgreSQL the bench creates a database of its own next to the one named (and drops it at the end).

if (args.Length > 0 && args[0] == "--serve-ceiling")
{
    await Ceiling.ServeAsync(args[1..]);
    return 0;
}

var opts = ParseArgs(args);
int players = opts.GetValueOrDefault("players") is string p ? int.Parse(p, CultureInfo.InvariantCulture) : 100_000;
int seconds = opts.GetValueOrDefault("seconds") is string s ? int.Parse(s, CultureInfo.InvariantCulture) : 5;
int[] clientCounts = (opts.GetValueOrDefault("clients") ?? "8,32,128").Split(',').Select(c => int.Parse(c, CultureInfo.InvariantCulture)).ToArray();
string sync = opts.GetValueOrDefault("sync") ?? "full";
string? dbArg = opts.GetValueOrDefault("db");
string? redis = opts.GetValueOrDefault("redis");
bool postgres = dbArg is not null && BackendStores.IsPostgres(dbArg);
int instances = opts.GetValueOrDefault("instances") is string n ? int.Parse(n, CultureInfo.InvariantCulture) : 1;
if (instances > 1 && !postgres) throw new ArgumentException("several instances need PostgreSQL (--db postgres://...)");

#if DEBUG
Console.WriteLine("warning: Debug build; figures are only meaningful from -c Release");
#endif

string dir = Path.Combine(Path.GetTempPath(), "pileup-bench-" + Guid.NewGuid().ToString("N"));
Directory.CreateDirectory(dir);
string db;
string? dropDatabase = null;
string redisPrefix = "bench:" + Guid.NewGuid().ToString("N")[..8];
if (postgres)
{
    // A database of the bench's own on the same server, so that nothing of the one named is touched.
    var admin = new NpgsqlConnectionStringBuilder(PostgresBackendStore.ToConnectionString(dbArg!));
    string name = "pileup_bench_" + Guid.NewGuid().ToString("N")[..8];
    await using (var c = new NpgsqlConnection(admin.ConnectionString))
    {
        await c.OpenAsync();
        await using var cmd = new NpgsqlCommand($"CREATE DATABASE {name};", c);
        await cmd.ExecuteNonQueryAsync();
    }
    dropDatabase = name;
    admin.Database = name;
    db = admin.ConnectionString;
}
else
{
    db = dbArg ?? Path.Combine(dir, "bench.db");
    if (File.Exists(db)) throw new ArgumentException($"{db} exists; the bench seeds a new file");
}

var processes = new List<Process>();
try
{
    // The players, seeded straight into the store.
    var rng = new Random(42);
    var cash = new int[players];
    for (int i = 0; i < players; i++) cash[i] = rng.Next(0, 5_000_000);
    var seedWatch = Stopwatch.StartNew();
    await using (var store = BackendStores.Create(new Pileup.Server.BackendOptions
    {
        DatabasePath = postgres ? "" : db,
        PostgresConnectionString = postgres ? db : null,
        RedisConfiguration = redis,
        RedisKeyPrefix = redisPrefix,
    }))
    {
        await store.InitializeAsync(default);
        await store.SeedPlayersAsync(players, i => cash[i], default);
    }
    Console.WriteLine($"seeded {players:N0} players in {seedWatch.Elapsed.TotalSeconds:0.0} s ({(postgres ? "PostgreSQL" + (redis is null ? "" : " + Redis") : "SQLite")}, sync={sync})");
    if (postgres && redis is null) Console.WriteLine("note: without --redis, ranks on PostgreSQL are counted in the table");

    var storeLines = new List<string>();
    if (postgres)
    {
        // The store alone, in this process, beside the bare transaction called the same way: what the store's
        // writing costs without HTTP, ticket checks and money bounds.
        await using var store = new PostgresBackendStore(db, TimeProvider.System);
        await store.InitializeAsync(default);
        var bareStore = new Ceiling.Postgres(db);
        string Seed(int w) => "SEED" + w.ToString("D8", CultureInfo.InvariantCulture);
        byte[] hash = System.Security.Cryptography.SHA256.HashData("bench"u8);
        foreach (int clients in clientCounts.Where(c => c <= players))
        {
            var mine = await Load.RunInProcessAsync(clients, seconds, (w, k) =>
                store.ChangeBalanceAsync(Seed(w), BackendNames.Cash, 1, new Idempotency($"s{w}-{k}-{Guid.NewGuid():N}", hash), null, default));
            var bare = await Load.RunInProcessAsync(clients, seconds, (w, k) =>
                bareStore.AddAsync(Seed(w), BackendNames.Cash, 1, $"b{w}-{k}-{Guid.NewGuid():N}", hash));
            string line = $"{"store add " + clients.ToString(CultureInfo.InvariantCulture) + " clients",-30} {mine}   bare tx  {bare.PerSecond,8:N0} req/s  p99 {bare.P99,6:0.00} ms   ratio {mine.PerSecond / Math.Max(1, bare.PerSecond):0.00}";
            Console.WriteLine(line);
            storeLines.Add(line);
        }
    }

    // Seed players in rank order: lifetime cash down, and the earlier seeded first among equals.
    var byRank = Enumerable.Range(0, players).ToArray();
    Array.Sort(byRank, (a, b) => cash[a] != cash[b] ? cash[b].CompareTo(cash[a]) : a.CompareTo(b));

    // The server instances, on the seeded data.
    var serverUrls = new List<string>();
    for (int i = 0; i < instances; i++)
    {
        // The load comes from one address and a few players, far past the public rate rules.
        var extra = new List<string> { "--db", db, "--sync", sync, "--RateLimits:Enabled", "false" };
        if (redis is not null) extra.AddRange(["--redis", redis, "--redis-prefix", redisPrefix]);
        // A seeded account proves that the server answering is ours.
        serverUrls.Add(await StartListeningAsync(processes, "Pileup.Server.dll", url => ["--urls", url, .. extra], async http =>
            (await http.PostAsync(Routes.LoginWithAndroidDeviceId, new ByteArrayContent(Load.Json(new LoginWithAndroidDeviceIdRequest { AndroidDeviceId = "seed-device-0" }))
            {
                Headers = { ContentType = new("application/json") },
            })).IsSuccessStatusCode));
    }
    string token = Guid.NewGuid().ToString("N");
    string ceilingUrl = await StartListeningAsync(processes, "Pileup.Bench.Server.dll",
        url => ["--serve-ceiling", "--port", new Uri(url).Port.ToString(CultureInfo.InvariantCulture), "--db", db, "--sync", sync, "--token", token],
        async http => await http.GetStringAsync("/health") == token);

    var servers = serverUrls.Select(u => Load.Client(u)).ToArray();
    using var ceiling = Load.Client(ceilingUrl);

    int most = clientCounts.Append(32).Max();
    // Players of their own for the money calls, spread over the instances.
    var moneyTickets = new Load.Session[most];
    for (int i = 0; i < most; i++)
        moneyTickets[i] = await Load.LoginAsync(servers[i % servers.Length], "bench-" + i, create: true);
    // Seeded players at the top, the middle and the bottom of the board for the rank calls.
    async Task<Load.Session[]> Near(long rank, int count)
    {
        var list = new Load.Session[count];
        long first = Math.Clamp(rank, 0, players - count);
        for (int i = 0; i < count; i++)
            list[i] = await Load.LoginAsync(servers[i % servers.Length], "seed-device-" + byRank[first + i].ToString(CultureInfo.InvariantCulture), create: false);
        return list;
    }
    var top = await Near(0, 32);
    var middle = await Near(players / 2 - 16, 32);
    var bottom = await Near(players - 32, 32);

    Console.WriteLine($"servers: {instances} x {(postgres ? "PostgreSQL" : "SQLite")}, {seconds} s per measurement, {Environment.ProcessorCount} cores; ceiling: bare endpoint, same database");
    var results = new List<string>();
    void Report(string name, Load.Result mine, Load.Result bare)
    {
        string line = $"{name,-30} {mine}   ceiling {bare.PerSecond,8:N0} req/s  p99 {bare.P99,6:0.00} ms   ratio {mine.PerSecond / Math.Max(1, bare.PerSecond):0.00}";
        Console.WriteLine(line);
        results.Add(line);
    }

    foreach (int clients in clientCounts)
    {
        var sessions = moneyTickets[..clients];
        Task<Load.Result> Add(HttpClient[] targets, string route, string prefix) => Load.RunAsync(targets, sessions, seconds, route, (w, k) => Load.Json(new AddUserVirtualCurrencyRequest
        {
            VirtualCurrency = BackendNames.Cash, Amount = 1, IdempotencyKey = $"{prefix}{w}-{k}-{Guid.NewGuid():N}",
        }));
        var before = await Add([ceiling], "/add", "c");
        // With several instances, one of them alone first: the same clients, so the two lines compare.
        var one = instances > 1 ? await Add(servers[..1], Routes.AddUserVirtualCurrency, "o") : null;
        var all = await Add(servers, Routes.AddUserVirtualCurrency, "w");
        // The machine's load drifts: the ceiling is measured before and after the server, and the higher one stands.
        var after = await Add([ceiling], "/add", "d");
        var bare = after.PerSecond > before.PerSecond ? after : before;
        if (one is not null) Report($"add currency {clients} clients x1", one, bare);
        Report($"add currency {clients} clients{(instances > 1 ? " x" + instances.ToString(CultureInfo.InvariantCulture) : "")}", all, bare);
    }

    var topBody = Load.Json(new GetLeaderboardRequest { StatisticName = BackendNames.TotalCashCollected, MaxResultsCount = 100, StartPosition = 0 });
    var ownBody = Load.Json(new GetLeaderboardAroundPlayerRequest { StatisticName = BackendNames.TotalCashCollected, MaxResultsCount = 1 });
    var reads = new (string Name, Load.Session[] Sessions, string Route, string Bare, byte[] Body)[]
    {
        ("top-100", top, Routes.GetLeaderboard, "/top", topBody),
        ("own rank top", top, Routes.GetLeaderboardAroundPlayer, "/around", ownBody),
        ("own rank middle", middle, Routes.GetLeaderboardAroundPlayer, "/around", ownBody),
        ("own rank bottom", bottom, Routes.GetLeaderboardAroundPlayer, "/around", ownBody),
    };
    await CheckRanksAsync(servers[0], bottom[0], players - 32);
    foreach (int clients in new[] { 1, 32 })
        foreach (var (name, sessions, route, bareRoute, body) in reads)
        {
            var mine = await Load.RunAsync(servers, sessions[..clients], seconds, route, (_, _) => body);
            var bare = await Load.RunAsync([ceiling], sessions[..clients], seconds, bareRoute, (_, _) => body);
            Report($"{name} {(clients == 1 ? "alone" : clients + " clients")}", mine, bare);
        }

    // The headline, last: add-currency at 32 clients (on one instance and on all of them).
    foreach (string line in results.Where(r => r.StartsWith("add currency 32 clients", StringComparison.Ordinal)).DefaultIfEmpty(results[0]))
        Console.WriteLine(line);
    foreach (string line in storeLines.Where(r => r.StartsWith("store add 32 clients", StringComparison.Ordinal)))
        Console.WriteLine(line);
}
finally
{
    foreach (var process in processes)
    {
        if (!process.HasExited) process.Kill(entireProcessTree: true);
        await process.WaitForExitAsync();
    }
    if (dropDatabase is not null)
    {
        NpgsqlConnection.ClearAllPools();
        var admin = new NpgsqlConnectionStringBuilder(PostgresBackendStore.ToConnectionString(dbArg!));
        await using var c = new NpgsqlConnection(admin.ConnectionString);
        await c.OpenAsync();
        await using var cmd = new NpgsqlCommand($"DROP DATABASE IF EXISTS {dropDatabase} WITH (FORCE);", c);
        await cmd.ExecuteNonQueryAsync();
    }
    if (redis is not null) await Load.DeleteKeysAsync(redis, redisPrefix);
    try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
}
return 0;

// The bench only counts if the server's rank is the true one.
static async Task CheckRanksAsync(HttpClient server, Load.Session player, long expected)
{
    var reply = await Load.PostAsync<GetLeaderboardAroundPlayerResult>(server, Routes.GetLeaderboardAroundPlayer,
        new GetLeaderboardAroundPlayerRequest { StatisticName = BackendNames.TotalCashCollected, MaxResultsCount = 1 }, player.Ticket);
    int position = reply.Leaderboard![0].Position;
    if (position != expected) throw new InvalidOperationException($"the server ranks a seeded player {position}, the seed says {expected}");
}

// Starts a server on a free port and waits until it answers; another program may take the port in between, so a
// server that exits before answering is started again on another port.
static async Task<string> StartListeningAsync(List<Process> processes, string dll, Func<string, string[]> arguments, Func<HttpClient, Task<bool>> ours)
{
    for (int attempt = 0; ; attempt++)
    {
        string url = $"http://127.0.0.1:{FreePort()}";
        var process = StartProcess(dll, arguments(url));
        processes.Add(process);
        using var http = Load.Client(url);
        var deadline = DateTime.UtcNow.AddSeconds(120);
        while (!process.HasExited && DateTime.UtcNow < deadline)
        {
            try
            {
                if (await ours(http) && !process.HasExited) return url;
            }
            catch (HttpRequestException) { }
            await Task.Delay(100);
        }
        if (!process.HasExited) process.Kill(entireProcessTree: true);
        if (attempt == 3) throw new InvalidOperationException(dll + " did not start");
    }
}

static Process StartProcess(string dll, IEnumerable<string> arguments)
{
    // Assemblies are copied next to this program by the project references; run them with this program's runtime
    // configuration (which carries the ASP.NET Core framework).
    string here = AppContext.BaseDirectory;
    var info = new ProcessStartInfo("dotnet") { UseShellExecute = false };
    foreach (var a in new[]
    {
        "exec", "--runtimeconfig", Path.Combine(here, "Pileup.Bench.Server.runtimeconfig.json"),
        "--depsfile", Path.Combine(here, "Pileup.Bench.Server.deps.json"), Path.Combine(here, dll),
    }.Concat(arguments))
        info.ArgumentList.Add(a);
    info.Environment["DOTNET_gcServer"] = "1";
    return Process.Start(info) ?? throw new InvalidOperationException("could not start " + dll);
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
        if (!args[i].StartsWith("--", StringComparison.Ordinal))
            throw new ArgumentException("usage: [--players N] [--seconds S] [--clients 8,32,128] [--db FILE|postgres://...] [--redis HOST:PORT] [--instances N] [--sync full|normal]");
        map[args[i][2..]] = args[i + 1];
    }
    return map;
}
