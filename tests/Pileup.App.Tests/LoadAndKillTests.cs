using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.Json;
using Pileup.Protocol;
using Pileup.Server.Tests;
using Xunit.Abstractions;
using Pileup.Game.Backend;
using Pileup.Engine.Scenes;
using Pileup.Game.Player;

namespace Pileup.App.Tests;

/// <summary>
/// Many players through the game's own client code (the backend client, the cash ledger and the data sync)
/// against the standalone server while it fails: one server on SQLite killed outright half-way and started
/// again on the same database, or three instances on one PostgreSQL and one Redis, the players' requests spread
/// over them in turn, with one instance killed outright and Redis restarted empty during the run.
/// Afterwards every player's money is exactly what was accepted (nothing lost, nothing applied twice) and the
/// rank the backend gives each player is the one its database's table gives.
/// Each run lasts 20 seconds; PILEUP_LOAD_SECONDS sets another length and PILEUP_LOAD_PLAYERS another crowd.
/// </summary>
[Trait("Category", "Soak")]
public sealed class LoadAndKillTests(ITestOutputHelper output) : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "pileup-load-" + Guid.NewGuid().ToString("N"));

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

    /// <summary>Records how long each exchange with the server took.</summary>
    private sealed class TimingHandler(HttpMessageHandler inner) : DelegatingHandler(inner)
    {
        private readonly object _gate = new();
        private readonly List<double> _millis = new(1 << 16);
        public volatile bool Recording;

        protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken ct)
        {
            long start = Stopwatch.GetTimestamp();
            var response = await base.SendAsync(request, ct);
            if (Recording)
            {
                double ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
                lock (_gate)
                    _millis.Add(ms);
            }
            return response;
        }

        public (int count, double p50, double p99) Take()
        {
            lock (_gate)
            {
                if (_millis.Count == 0)
                    return (0, 0, 0);
                var sorted = _millis.ToArray();
                Array.Sort(sorted);
                return (sorted.Length, sorted[sorted.Length / 2], sorted[Math.Min(sorted.Length - 1, (int)(sorted.Length * 0.99))]);
            }
        }
    }

    /// <summary>
    /// Keeps, per player, what each money exchange carried and what came back (the instance, the keys sent and
    /// asked about, the balance, its version and the keys the backend called applied, or how it failed), so a
    /// failing run can show what led to a player's figures.
    /// </summary>
    private sealed class ExchangeTrace(HttpMessageHandler inner, Stopwatch clock) : DelegatingHandler(inner)
    {
        private readonly ConcurrentDictionary<string, string> _playerOfTicket = new(StringComparer.Ordinal);
        private readonly ConcurrentDictionary<string, ConcurrentQueue<string>> _lines = new(StringComparer.Ordinal);

        protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken ct)
        {
            string route = request.RequestUri!.AbsolutePath;
            bool login = route.Contains("Login", StringComparison.Ordinal);
            bool money = route is Routes.AddUserVirtualCurrency or Routes.SubtractUserVirtualCurrency or Routes.GetUserInventory or Routes.GetPlayerCombinedInfo;
            if (!login && !money)
                return await base.SendAsync(request, ct);
            string? ticket = request.Headers.TryGetValues(Routes.TicketHeader, out var values) ? values.FirstOrDefault() : null;
            string sent = money ? Describe(await request.Content!.ReadAsByteArrayAsync(ct), request: true) : "";
            double start = clock.Elapsed.TotalSeconds;
            string outcome;
            try
            {
                var response = await base.SendAsync(request, ct);
                await response.Content.LoadIntoBufferAsync(ct);
                byte[] body = await response.Content.ReadAsByteArrayAsync(ct);
                if (login && response.IsSuccessStatusCode)
                {
                    try
                    {
                        using var doc = JsonDocument.Parse(body);
                        if (doc.RootElement.TryGetProperty("SessionTicket", out var t) && doc.RootElement.TryGetProperty("PlayerId", out var id))
                            _playerOfTicket[t.GetString()!] = id.GetString()!;
                    }
                    catch (JsonException)
                    {
                        // Not a login answer: the client finds that out itself.
                    }
                }
                if (!money)
                    return response;
                outcome = (int)response.StatusCode + " " + (response.IsSuccessStatusCode ? Describe(body, request: false) : Encoding.UTF8.GetString(body));
                Add(ticket, start, request.RequestUri, route, sent, outcome);
                return response;
            }
            catch (Exception e) when (money)
            {
                Add(ticket, start, request.RequestUri, route, sent, e.GetType().Name + ": " + e.Message);
                throw;
            }
        }

        private void Add(string? ticket, double start, Uri? at, string route, string sent, string outcome)
        {
            string player = ticket is not null && _playerOfTicket.TryGetValue(ticket, out var id) ? id : "?";
            string line = string.Create(CultureInfo.InvariantCulture,
                $"{start,7:0.000}-{clock.Elapsed.TotalSeconds,7:0.000} :{at?.Port} {route[(route.LastIndexOf('/') + 1)..]} {sent} -> {outcome}");
            _lines.GetOrAdd(player, _ => new ConcurrentQueue<string>()).Enqueue(line);
        }

        /// <summary>The exchanges of one player, in the order they ended.</summary>
        public IEnumerable<string> Of(string? playerId) =>
            playerId is not null && _lines.TryGetValue(playerId, out var q) ? q : [];

        private static string Short(string key) => key.Length > 6 ? key[..6] : key;

        private static string Keys(JsonElement list) =>
            "[" + string.Join(",", list.EnumerateArray().Select(k => Short(k.GetString() ?? ""))) + "]";

        private static string Describe(byte[] body, bool request)
        {
            JsonDocument doc;
            try
            {
                doc = JsonDocument.Parse(body);
            }
            catch (JsonException)
            {
                return "(not JSON: " + body.Length + " bytes)";
            }
            using var _ = doc;
            var root = doc.RootElement;
            var parts = new List<string>();
            if (request)
            {
                if (root.TryGetProperty("IdempotencyKey", out var k) && k.ValueKind == JsonValueKind.String)
                    parts.Add("key " + Short(k.GetString()!));
                if (root.TryGetProperty("Amount", out var a))
                    parts.Add("amount " + a.GetRawText());
                if (root.TryGetProperty("PendingKeys", out var p) && p.ValueKind == JsonValueKind.Array)
                    parts.Add("asked " + Keys(p));
            }
            else
            {
                if (root.TryGetProperty("Balance", out var b))
                    parts.Add("balance " + b.GetRawText());
                if (root.TryGetProperty("VirtualCurrency", out var vc) && vc.ValueKind == JsonValueKind.Object)
                    parts.Add("balance " + vc.GetRawText());
                if (root.TryGetProperty("InfoResultPayload", out var info) && info.ValueKind == JsonValueKind.Object
                    && info.TryGetProperty("UserVirtualCurrency", out var uvc))
                    parts.Add("balance " + uvc.GetRawText());
                if (root.TryGetProperty("BalanceVersion", out var v))
                    parts.Add("version " + v.GetRawText());
                if (root.TryGetProperty("AppliedKeys", out var applied) && applied.ValueKind == JsonValueKind.Array)
                    parts.Add("applied " + Keys(applied));
            }
            return string.Join(" ", parts);
        }
    }

    /// <summary>One player: a game host with the real profile, data sync and cash ledger, driven by a worker thread.</summary>
    private sealed class SimPlayer : IDisposable
    {
        private readonly Random _rng;
        private double _nextAction;

        public SimPlayer(int index, string url, HttpMessageHandler handler, string dir)
        {
            _rng = new Random(index);
            Host = new GameHost(new HostOptions { DataDirectory = dir, Seed = index });
            Client = new BackendClient(url, Host.Queue, TimeSpan.FromSeconds(5), handler);
            Host.RegisterService(Client);
            Profile = new SceneObject(Host, "PlayerInfo").AddComponent<PlayerInfo>();
            Device = "load-" + index.ToString(CultureInfo.InvariantCulture) + "-" + Guid.NewGuid().ToString("N");
        }

        public GameHost Host { get; }
        public BackendClient Client { get; }
        public PlayerInfo Profile { get; }
        public PlayerDataSync? Sync { get; private set; }
        public BackendOutbox Ledger => BackendOutbox.Of(Host);
        public string Device { get; }
        public long Credited, Spent, Earned;

        public bool LoggedIn => Sync is not null;

        public void Login()
        {
            bool done = false;
            Client.LoginWithAndroidDeviceId(new LoginWithAndroidDeviceIdRequest { AndroidDeviceId = Device, AndroidDevice = "Load", CreateAccount = true },
                _ => done = true, e => throw new InvalidOperationException(e.ErrorMessage));
            var deadline = DateTime.UtcNow.AddSeconds(30);
            while (!done && DateTime.UtcNow < deadline)
            {
                Host.Frame(1f / 60f);
                Thread.Sleep(1);
            }
            if (!done)
                throw new TimeoutException("login did not answer");
            // The data sync starts with the start-up reads, as in the game.
            Sync = new SceneObject(Host, "PlayerManager").AddComponent<PlayerDataSync>();
        }

        /// <summary>One frame; while <paramref name="playing"/>, now and then a round, a perk, an upload or a re-read.</summary>
        public void Step(double now, bool playing)
        {
            Host.Frame(1f / 60f);
            if (now < _nextAction || Client.InFlight > 3)
                return;
            _nextAction = now + 0.05 + _rng.NextDouble() * 0.1;
            if (!playing)
            {
                // As the game does on its upload cycle: everything kept goes again under its own key.
                if (Client.InFlight == 0 && !Settled)
                    Sync!.UpdatePlayerStats(Profile.GetLevel(), Profile.GetEarnings());
                _nextAction = now + 0.25;
                return;
            }
            int roll = _rng.Next(100);
            if (roll < 45)
            {
                int cash = 50 + _rng.Next(550);
                Profile.AddEarnings(cash);
                Earned += cash;
                Ledger.AddCurrency(cash, () => { }, _ => { });
                Credited += cash;
            }
            else if (roll < 65)
            {
                const int price = 750;
                if (Profile.GetCash() >= price)
                {
                    Ledger.AddSpend(price, 'd');
                    Spent += price;
                    Ledger.SendSpends();
                }
            }
            else if (roll < 90)
            {
                Sync!.UpdatePlayerStats(Profile.GetLevel(), Profile.GetEarnings());
            }
            else
            {
                Sync!.UpdateVirtualCurrency();
            }
        }

        public bool Settled =>
            Ledger.Count == 0 && Sync!.UnconfirmedEarnings == 0 && Profile.GetEarnings() == 0 && Client.InFlight == 0;

        public void Dispose()
        {
            Client.Dispose();
            Host.Dispose();
        }
    }

    private static int Setting(string name, int fallback) =>
        int.TryParse(Environment.GetEnvironmentVariable(name), NumberStyles.None, CultureInfo.InvariantCulture, out int v) && v > 0 ? v : fallback;

    public enum Deployment
    {
        OneServerOnSqlite,
        ThreeInstancesOnPostgresAndRedis,
    }

    // Every simulated player comes from the one loopback address, so the limits per address and on new
    // accounts are lifted; each player's own rate limit stays as the server has it, and its refusals
    // (429) are kept and sent again like any other failure.
    private static readonly string[] CrowdArgs =
    [
        "--RateLimits:PerAddress:Burst", "1000000", "--RateLimits:PerAddress:PerMinute", "100000000",
        "--RateLimits:NewAccounts:Burst", "100000", "--RateLimits:NewAccounts:PerMinute", "1000000",
        "--RateLimits:Logins:Burst", "100000", "--RateLimits:Logins:PerMinute", "1000000",
        "--Connections:MaxConnections", "4000",
        // The simulated players credit money without driving rounds: the play rules would refuse every credit.
        "--Rules:Enabled", "false",
    ];

    private static string[] ServerArgs(params string[] more)
    {
        string[] args = [.. CrowdArgs, .. more];
        if (Environment.GetEnvironmentVariable("PILEUP_LOAD_SYNC") is { Length: > 0 } sync)
            args = [.. args, "--sync", sync];
        return args;
    }

    [SkippableTheory]
    [InlineData(Deployment.OneServerOnSqlite)]
    [InlineData(Deployment.ThreeInstancesOnPostgresAndRedis)]
    public async Task Players_keep_exactly_their_money_and_true_ranks_through_killed_servers(Deployment deployment)
    {
        int seconds = Setting("PILEUP_LOAD_SECONDS", 20);
        int count = Setting("PILEUP_LOAD_PLAYERS", 200);
        Directory.CreateDirectory(_dir);
        await using Backend backend = deployment == Deployment.OneServerOnSqlite
            ? new SqliteBackend(Path.Combine(_dir, "server.db"))
            : await ScaledBackend.CreateAsync();
        backend.Start();
        var balancer = new Balancer(backend.Instances.Select(i => new Uri(i.Url)).ToArray());
        var traceClock = Stopwatch.StartNew();
        using var trace = new ExchangeTrace(balancer, traceClock);
        using var handler = new TimingHandler(trace);
        var players = new SimPlayer[count];
        try
        {
            for (int i = 0; i < count; i++)
                players[i] = new SimPlayer(i, backend.Instances[0].Url, handler, Path.Combine(_dir, "p" + i.ToString(CultureInfo.InvariantCulture)));
            Parallel.ForEach(players, new ParallelOptions { MaxDegreeOfParallelism = 8 }, p => p.Login());

            var clock = Stopwatch.StartNew();
            double playStart = traceClock.Elapsed.TotalSeconds;
            bool playing = true, stop = false;
            int workers = Math.Clamp(Environment.ProcessorCount / 2, 2, 8);
            var threads = Enumerable.Range(0, workers).Select(w => new Thread(() =>
            {
                while (!Volatile.Read(ref stop))
                {
                    bool play = Volatile.Read(ref playing);
                    for (int i = w; i < players.Length; i += workers)
                        players[i].Step(clock.Elapsed.TotalSeconds, play);
                    Thread.Sleep(1);
                }
            }) { IsBackground = true }).ToList();
            handler.Recording = true;
            threads.ForEach(t => t.Start());

            string faults = await backend.FaultsAsync(TimeSpan.FromSeconds(seconds), clock);
            await Task.Delay(TimeSpan.FromSeconds(Math.Max(0, seconds - clock.Elapsed.TotalSeconds)));
            Volatile.Write(ref playing, false);
            double playedSeconds = clock.Elapsed.TotalSeconds;
            handler.Recording = false;
            var (requests, p50, p99) = handler.Take();

            // The players stop playing and resend what they keep until the backend has confirmed all of it.
            var settleBy = DateTime.UtcNow.AddSeconds(60);
            while (DateTime.UtcNow < settleBy && !players.All(p => p.Settled))
                await Task.Delay(100);
            Volatile.Write(ref stop, true);
            threads.ForEach(t => t.Join());

            // Every player's faults are named together (a refused credit beside the spend it made unpayable), and
            // for the first few the report shows what decided them.
            long totalCredited = 0;
            var faulty = new List<(SimPlayer player, List<string> faults, long cash, long lifetime)>();
            foreach (var p in players)
            {
                var (cash, lifetime) = OnBackend(p);
                var wrong = new List<string>();
                if (!p.Settled)
                    wrong.Add($"still keeps {p.Ledger.Count} entries ({p.Sync!.UnconfirmedEarnings} earnings unconfirmed, {p.Client.InFlight} calls in flight)");
                if (p.Host.Log.Count("credit of") is > 0 and int refused)
                    wrong.Add($"had {refused} credit(s) refused");
                if (p.Host.Log.Count("cannot be paid") is > 0 and int takenBack)
                    wrong.Add($"had {takenBack} spend(s) taken back");
                if (p.Credited - p.Spent != cash)
                    wrong.Add($"backend cash {cash}, credited {p.Credited} - spent {p.Spent} = {p.Credited - p.Spent}");
                if (p.Earned != lifetime)
                    wrong.Add($"backend lifetime cash {lifetime}, earned {p.Earned}");
                if (p.Profile.GetCash() != cash)
                    wrong.Add($"cash shown {p.Profile.GetCash()}, backend cash {cash}");
                if (wrong.Count > 0)
                    faulty.Add((p, wrong, cash, lifetime));
                totalCredited += p.Credited;
            }
            if (faulty.Count > 0)
            {
                var report = new StringBuilder();
                report.Append(CultureInfo.InvariantCulture, $"{faulty.Count} of {count} players are wrong ({deployment}; {faults}; play began at {playStart:0.000} s of the exchange times):");
                foreach (var (p, f, _, _) in faulty)
                    report.Append("\n  ").Append(p.Device).Append(": ").Append(string.Join("; ", f));
                foreach (var (p, f, cash, lifetime) in faulty.Take(3))
                {
                    report.Append(CultureInfo.InvariantCulture,
                        $"\n\n{p.Device} (player {p.Client.PlayerId}): ledger base {p.Ledger.BackendBalance}, shown {p.Ledger.Shown}, {p.Ledger.Count} entries kept; profile cash {p.Profile.GetCash()}; credited {p.Credited}, spent {p.Spent}, earned {p.Earned}; backend cash {cash}, lifetime {lifetime}");
                    report.Append("\n  its log:");
                    foreach (string line in p.Host.Log.Lines)
                        report.Append("\n    ").Append(line);
                    report.Append("\n  its money exchanges (start-end in s, instance port):");
                    foreach (string line in trace.Of(p.Client.PlayerId))
                        report.Append("\n    ").Append(line);
                }
                for (int i = 0; i < backend.Instances.Count; i++)
                {
                    report.Append(CultureInfo.InvariantCulture, $"\n\ninstance {i + 1} (port {backend.Instances[i].Port}), its last lines:");
                    foreach (string line in backend.Instances[i].LastLines(40))
                        report.Append("\n    ").Append(line);
                }
                output.WriteLine(report.ToString());
                Assert.Fail(report.ToString());
            }
            Assert.True(totalCredited > 0);

            // Every player's place as the backend serves it, beside the order of the table itself.
            var truth = await backend.SettledRanksAsync(TimeSpan.FromSeconds(30));
            Assert.Equal(players.Count(p => p.Earned > 0), truth.Count);
            foreach (var p in players)
            {
                var served = OwnRank(p);
                if (truth.TryGetValue(p.Client.PlayerId!, out int rank))
                    Assert.Equal(rank, served);
                else
                    Assert.Null(served);
            }
            await backend.CheckSharedRanksAsync(truth);
            if (backend.Instances.Count > 1)
                Assert.True(balancer.PassedOver > 0, "no request met the killed instance");

            string figures = string.Create(CultureInfo.InvariantCulture,
                $"load-and-kill ({deployment}): {count} players, {playedSeconds:0.0} s, {faults}, {balancer.PassedOver} requests passed to another instance, {requests} requests, {requests / playedSeconds:0} requests/s held, p50 {p50:0.0} ms, p99 {p99:0.0} ms");
            output.WriteLine(figures);
            Console.WriteLine(figures);
        }
        finally
        {
            foreach (var p in players)
                p?.Dispose();
        }
    }

    /// <summary>
    /// Spreads the requests over the instances in turn, as a load balancer in front of them does. An instance that
    /// refuses the connection is passed over for a second and the request goes to the next one: it never reached
    /// the refusing one. A request cut off on its way fails to the caller, which keeps and resends it as the game does.
    /// </summary>
    private sealed class Balancer(Uri[] instances) : DelegatingHandler(new SocketsHttpHandler { MaxConnectionsPerServer = 256 })
    {
        private readonly long[] _downUntil = new long[instances.Length];
        private int _turn = -1;
        private int _passedOver;

        /// <summary>Requests that found their instance refusing and went to another.</summary>
        public int PassedOver => Volatile.Read(ref _passedOver);

        protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken ct)
        {
            string path = request.RequestUri!.PathAndQuery;
            for (int tried = 1; ; tried++)
            {
                int i = Pick();
                request.RequestUri = new Uri(instances[i], path);
                try
                {
                    return await base.SendAsync(request, ct);
                }
                catch (HttpRequestException e) when (e.HttpRequestError == HttpRequestError.ConnectionError && tried < instances.Length)
                {
                    Volatile.Write(ref _downUntil[i], Environment.TickCount64 + 1000);
                    Interlocked.Increment(ref _passedOver);
                }
            }
        }

        private int Pick()
        {
            long now = Environment.TickCount64;
            int first = (int)((uint)Interlocked.Increment(ref _turn) % (uint)instances.Length);
            for (int k = 0; k < instances.Length; k++)
            {
                int i = (first + k) % instances.Length;
                if (Volatile.Read(ref _downUntil[i]) <= now)
                    return i;
            }
            return first;
        }
    }

    /// <summary>The backend under test: its server processes, the faults of a run, and the ranks its record holds.</summary>
    private abstract class Backend : IAsyncDisposable
    {
        public abstract IReadOnlyList<ServerProcess> Instances { get; }

        public void Start()
        {
            // The first one creates the schema; the others find it.
            foreach (var instance in Instances)
                instance.Start();
        }

        /// <summary>Does this deployment's faults over the first part of <paramref name="run"/>; says what it did.</summary>
        public abstract Task<string> FaultsAsync(TimeSpan run, Stopwatch clock);

        /// <summary>Once the served ranks can have caught up with the record: player id to position, from the table.</summary>
        public abstract Task<Dictionary<string, int>> SettledRanksAsync(TimeSpan limit);

        /// <summary>Checks the rank structure the instances share against <paramref name="truth"/>, where there is one.</summary>
        public virtual Task CheckSharedRanksAsync(Dictionary<string, int> truth) => Task.CompletedTask;

        public virtual ValueTask DisposeAsync()
        {
            foreach (var instance in Instances)
                instance.Dispose();
            return ValueTask.CompletedTask;
        }

        protected static async Task<Dictionary<string, int>> RanksAsync(System.Data.Common.DbConnection db, Action<System.Data.Common.DbCommand> name)
        {
            var ranks = new Dictionary<string, int>(StringComparer.Ordinal);
            await using var cmd = db.CreateCommand();
            cmd.CommandText = "SELECT player_id FROM statistics WHERE name = @n ORDER BY value DESC, reached_seq ASC;";
            name(cmd);
            await using var r = await cmd.ExecuteReaderAsync();
            while (await r.ReadAsync())
                ranks[r.GetString(0)] = ranks.Count;
            return ranks;
        }
    }

    /// <summary>One server on a SQLite file, killed half-way and started again on the same file.</summary>
    private sealed class SqliteBackend(string file) : Backend
    {
        private readonly ServerProcess[] _instances = [new(file, ServerArgs())];

        public override IReadOnlyList<ServerProcess> Instances => _instances;

        public override async Task<string> FaultsAsync(TimeSpan run, Stopwatch clock)
        {
            await Task.Delay(run / 2);
            _instances[0].Kill();
            var killedAt = clock.Elapsed;
            await Task.Delay(500);
            _instances[0].Start();
            return string.Create(CultureInfo.InvariantCulture, $"server down {(clock.Elapsed - killedAt).TotalSeconds:0.0} s");
        }

        public override async Task<Dictionary<string, int>> SettledRanksAsync(TimeSpan limit)
        {
            // The rank index moves with each commit before its answers go out: nothing to wait for.
            await using var db = new Microsoft.Data.Sqlite.SqliteConnection(new Microsoft.Data.Sqlite.SqliteConnectionStringBuilder
            {
                DataSource = file, Mode = Microsoft.Data.Sqlite.SqliteOpenMode.ReadOnly, Pooling = false,
            }.ToString());
            await db.OpenAsync();
            return await RanksAsync(db, cmd => ((Microsoft.Data.Sqlite.SqliteCommand)cmd).Parameters.AddWithValue("@n", BackendNames.TotalCashCollected));
        }
    }

    /// <summary>
    /// Three instances on one PostgreSQL database and one Redis: a third of the way in the second instance is killed
    /// for good, two thirds in Redis is restarted empty (the instances rebuild the leaderboards from PostgreSQL).
    /// </summary>
    private sealed class ScaledBackend : Backend
    {
        private readonly string _database;
        private readonly RedisInstance _redis;
        private readonly string _prefix = "load" + Guid.NewGuid().ToString("N")[..8];
        private readonly ServerProcess[] _instances;

        private ScaledBackend(string database, RedisInstance redis)
        {
            _database = database;
            _redis = redis;
            _instances = Enumerable.Range(0, 3)
                .Select(_ => new ServerProcess(database, ServerArgs("--redis", redis.Configuration, "--redis-prefix", _prefix)))
                .ToArray();
        }

        public static async Task<ScaledBackend> CreateAsync()
        {
            var cluster = await PostgresCluster.Shared;
            return new ScaledBackend(await cluster.NewDatabaseAsync(), await RedisInstance.StartAsync());
        }

        public override IReadOnlyList<ServerProcess> Instances => _instances;

        public override async Task<string> FaultsAsync(TimeSpan run, Stopwatch clock)
        {
            await Task.Delay(run / 3);
            _instances[1].Kill();
            var killedAt = clock.Elapsed;
            await Task.Delay(run / 3);
            var restartAt = clock.Elapsed;
            await _redis.RestartAsync();
            return string.Create(CultureInfo.InvariantCulture,
                $"instance 2 of 3 killed at {killedAt.TotalSeconds:0.0} s, Redis restarted empty at {restartAt.TotalSeconds:0.0} s");
        }

        private string SetKey => $"{_prefix}:{BackendNames.TotalCashCollected}:z";

        private string MemberKey => $"{_prefix}:{BackendNames.TotalCashCollected}:m";

        public override async Task<Dictionary<string, int>> SettledRanksAsync(TimeSpan limit)
        {
            // Changes whose instance died before they reached Redis wait in the outbox for another instance's
            // sweeper; after the restart one instance refills Redis and marks it ready.
            await using var redis = await StackExchange.Redis.ConnectionMultiplexer.ConnectAsync(_redis.Configuration);
            var deadline = DateTime.UtcNow + limit;
            while (true)
            {
                await using var pg = new Npgsql.NpgsqlConnection(_database);
                await pg.OpenAsync();
                await using var pending = new Npgsql.NpgsqlCommand("SELECT COUNT(*) FROM rank_outbox;", pg);
                long outbox = (long)(await pending.ExecuteScalarAsync())!;
                bool ready = await redis.GetDatabase().KeyExistsAsync(_prefix + ":ready");
                if (outbox == 0 && ready)
                    return await RanksAsync(pg, cmd => ((Npgsql.NpgsqlCommand)cmd).Parameters.AddWithValue("n", BackendNames.TotalCashCollected));
                if (DateTime.UtcNow > deadline)
                    throw new TimeoutException($"the ranks did not settle: outbox {outbox}, Redis ready {ready}");
                await Task.Delay(200);
            }
        }

        public override async Task CheckSharedRanksAsync(Dictionary<string, int> truth)
        {
            // The instances may count in the table while Redis is away; here Redis itself must hold the true order.
            await using var redis = await StackExchange.Redis.ConnectionMultiplexer.ConnectAsync(_redis.Configuration);
            var db = redis.GetDatabase();
            Assert.Equal(truth.Count, await db.SortedSetLengthAsync(SetKey));
            foreach (var (player, rank) in truth)
            {
                var member = await db.HashGetAsync(MemberKey, player);
                Assert.True(member.HasValue, player + " is missing from Redis");
                Assert.Equal(rank, await db.SortedSetRankAsync(SetKey, member, StackExchange.Redis.Order.Descending));
            }
        }

        public override async ValueTask DisposeAsync()
        {
            await base.DisposeAsync();
            await _redis.DisposeAsync();
        }
    }

    /// <summary>The player's own position as the backend serves it through the game's client; null when unranked.</summary>
    private static int? OwnRank(SimPlayer p)
    {
        GetLeaderboardAroundPlayerResult? reply = null;
        p.Client.GetLeaderboardAroundPlayer(new GetLeaderboardAroundPlayerRequest { StatisticName = BackendNames.TotalCashCollected, MaxResultsCount = 1 },
            r => reply = r, e => throw new InvalidOperationException(e.ErrorMessage));
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (reply is null && DateTime.UtcNow < deadline)
        {
            p.Host.Queue.Drain();
            Thread.Sleep(1);
        }
        Assert.NotNull(reply);
        return reply.Leaderboard is [var own] ? own.Position : reply.Leaderboard is [] or null ? null
            : throw new InvalidOperationException("asked for one entry, got " + reply.Leaderboard.Count);
    }

    private static (long cash, long lifetime) OnBackend(SimPlayer p)
    {
        GetPlayerCombinedInfoResult? info = null;
        GetPlayerStatisticsResult? stats = null;
        p.Client.GetPlayerCombinedInfo(new GetPlayerCombinedInfoRequest
        {
            InfoRequestParameters = new GetPlayerCombinedInfoRequestParams { GetUserVirtualCurrency = true },
        }, r => info = r, e => throw new InvalidOperationException(e.ErrorMessage));
        p.Client.GetPlayerStatistics(new GetPlayerStatisticsRequest(), r => stats = r, e => throw new InvalidOperationException(e.ErrorMessage));
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while ((info is null || stats is null) && DateTime.UtcNow < deadline)
        {
            p.Host.Queue.Drain();
            Thread.Sleep(1);
        }
        Assert.NotNull(info);
        Assert.NotNull(stats);
        return (info.InfoResultPayload?.UserVirtualCurrency?.GetValueOrDefault(BackendNames.Cash) ?? 0,
            stats.Statistics?.FirstOrDefault(s => s.StatisticName == BackendNames.TotalCashCollected)?.Value ?? 0);
    }
}
