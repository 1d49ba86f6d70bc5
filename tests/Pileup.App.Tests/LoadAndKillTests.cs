using System.Diagnostics;
using System.Globalization;
using Pileup.Engine;
using Pileup.Game;
using Pileup.Protocol;
using Xunit.Abstractions;

namespace Pileup.App.Tests;

/// <summary>
/// Many players through the game's own client code (the backend client, the cash ledger and the data sync)
/// against the standalone server, which is killed outright half-way and started again on the same database.
/// Afterwards every player's money is exactly what was accepted: nothing lost, nothing applied twice.
/// The run lasts 20 seconds; PILEUP_LOAD_SECONDS sets another length and PILEUP_LOAD_PLAYERS another crowd.
/// </summary>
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
    private sealed class TimingHandler() : DelegatingHandler(new SocketsHttpHandler { MaxConnectionsPerServer = 256 })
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
            Host.Register(Client);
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

    [Fact]
    public void Players_keep_exactly_their_money_through_a_killed_and_restarted_server()
    {
        int seconds = Setting("PILEUP_LOAD_SECONDS", 20);
        int count = Setting("PILEUP_LOAD_PLAYERS", 200);
        Directory.CreateDirectory(_dir);
        // Every simulated player comes from the one loopback address, so the limits per address and on new
        // accounts are lifted; each player's own rate limit stays as the server has it, and its refusals
        // (429) are kept and sent again like any other failure.
        string[] args =
        [
            "--RateLimits:PerAddress:Burst", "1000000", "--RateLimits:PerAddress:PerMinute", "100000000",
            "--RateLimits:NewAccounts:Burst", "100000", "--RateLimits:NewAccounts:PerMinute", "1000000",
            "--RateLimits:Logins:Burst", "100000", "--RateLimits:Logins:PerMinute", "1000000",
            "--Connections:MaxConnections", "4000",
        ];
        if (Environment.GetEnvironmentVariable("PILEUP_LOAD_SYNC") is { Length: > 0 } sync)
            args = [.. args, "--sync", sync];
        using var server = new ServerProcess(Path.Combine(_dir, "server.db"), args);
        server.Start();
        using var handler = new TimingHandler();
        var players = new SimPlayer[count];
        try
        {
            for (int i = 0; i < count; i++)
                players[i] = new SimPlayer(i, server.Url, handler, Path.Combine(_dir, "p" + i.ToString(CultureInfo.InvariantCulture)));
            Parallel.ForEach(players, new ParallelOptions { MaxDegreeOfParallelism = 8 }, p => p.Login());

            var clock = Stopwatch.StartNew();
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

            // Half-way the server is killed outright and started again on the same database.
            Thread.Sleep(TimeSpan.FromSeconds(seconds / 2.0));
            server.Kill();
            var killedAt = clock.Elapsed;
            Thread.Sleep(500);
            server.Start();
            var downFor = clock.Elapsed - killedAt;
            Thread.Sleep(TimeSpan.FromSeconds(Math.Max(0, seconds - clock.Elapsed.TotalSeconds)));
            Volatile.Write(ref playing, false);
            double playedSeconds = clock.Elapsed.TotalSeconds;
            handler.Recording = false;
            var (requests, p50, p99) = handler.Take();

            // The players stop playing and resend what they keep until the backend has confirmed all of it.
            var settleBy = DateTime.UtcNow.AddSeconds(60);
            while (DateTime.UtcNow < settleBy && !players.All(p => p.Settled))
                Thread.Sleep(100);
            Volatile.Write(ref stop, true);
            threads.ForEach(t => t.Join());
            Assert.All(players, p => Assert.True(p.Settled, $"{p.Device} still keeps {p.Ledger.Count} entries"));

            long totalCredited = 0;
            foreach (var p in players)
            {
                var (cash, lifetime) = OnBackend(p);
                Assert.False(p.Host.Log.Contains("cannot be paid"), p.Device + " had a spend taken back");
                Assert.False(p.Host.Log.Contains("credit of"), p.Device + " had a credit refused");
                Assert.Equal(p.Credited - p.Spent, cash);
                Assert.Equal(p.Earned, lifetime);
                Assert.Equal(cash, p.Profile.GetCash());
                totalCredited += p.Credited;
            }
            Assert.True(totalCredited > 0);

            string figures = string.Create(CultureInfo.InvariantCulture,
                $"load-and-kill: {count} players, {playedSeconds:0.0} s, server down {downFor.TotalSeconds:0.0} s, {requests} requests, {requests / playedSeconds:0} requests/s held, p50 {p50:0.0} ms, p99 {p99:0.0} ms");
            output.WriteLine(figures);
            Console.WriteLine(figures);
        }
        finally
        {
            foreach (var p in players)
                p?.Dispose();
        }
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
