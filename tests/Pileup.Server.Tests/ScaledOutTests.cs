/*
 * Runs a timed load against three server processes that share one PostgreSQL database and one
 * Redis, then checks the servers' answers against the test's own books. The test starts the
 * instances, logs the players in, and gives each player a client task that posts changes and
 * records in its ledger only those answered with 200. A parallel task kills one instance and later
 * restarts Redis. Once clients and faults are done, SettledRanksAsync polls until Redis agrees
 * with the table, and only then are balances, statistics and ranks compared through the two
 * surviving instances.
 */
using System.Diagnostics;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using Npgsql;
using Pileup.Protocol;
using StackExchange.Redis;

namespace Pileup.Server.Tests;

/// <summary>
/// Three standalone server processes on one PostgreSQL and one Redis, players' requests spread over them in turn.
/// Mid-run one instance is killed outright and Redis is restarted empty; clients resend what got no answer, with
/// the same idempotency key, to the next instance, as the game does. At the end every player holds exactly what
/// was accepted, and every rank Redis serves is the one PostgreSQL's table gives.
/// Beside the game's own clients in the load-and-kill run, these raw clients send back to back and spend more
/// than they hold, so refusals (which must change nothing) mix with applied changes across the instances.
/// Runs for PILEUP_SCALE_SECONDS (20 by default).
/// </summary>
[Trait("Category", "Soak")]
public sealed class ScaledOutTests
{
    private const int Players = 48;

    private sealed class Instance(string url, string[] args) : IDisposable
    {
        public string Url { get; } = url;
        /// <summary>
        /// The 5 second timeout turns a hanging request into a TaskCanceledException, which
        /// TryPostAsync reports as no answer, so a client moves on instead of waiting on a dying
        /// instance.
        /// </summary>
        public HttpClient Http { get; } = new() { BaseAddress = new Uri(url), Timeout = TimeSpan.FromSeconds(5) };
        /// <summary>
        /// Null until Start runs; the property patterns in Kill and WaitHealthyAsync do not match
        /// null, so Dispose also works on an instance that was never started.
        /// </summary>
        private Process? _process;

        public void Start()
        {
            var info = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Pileup.Server.dll"));
            foreach (var a in args) info.ArgumentList.Add(a);
            _process = Process.Start(info)!;
            // Both streams are redirected, so they must be drained: a full pipe would block the
            // server on its next write. The handlers throw the text away.
            _process.OutputDataReceived += (_, _) => { };
            _process.ErrorDataReceived += (_, _) => { };
            _process.BeginOutputReadLine();
            _process.BeginErrorReadLine();
        }

        public void Kill()
        {
            // Does nothing for a process that has already exited, so the instance killed mid-run
            // can be killed again by Dispose.
            if (_process is { HasExited: false })
            {
                _process.Kill(); // SIGKILL: no shutdown of any kind
                _process.WaitForExit();
            }
        }

        public async Task WaitHealthyAsync()
        {
            var deadline = DateTime.UtcNow.AddSeconds(60);
            while (true)
            {
                // A health answer counts only while our own process runs (not some other server on the port).
                if (_process is { HasExited: true })
                    throw new InvalidOperationException($"{Url} exited with code {_process.ExitCode} before it was healthy");
                try
                {
                    // The process is checked again after the answer, because it may have exited
                    // while the request was under way.
                    if ((await Http.GetAsync(Routes.Health)).IsSuccessStatusCode && _process is { HasExited: false }) return;
                }
                catch (Exception e) when ((e is HttpRequestException or TaskCanceledException) && DateTime.UtcNow < deadline) { }
                // Reached after an unsuccessful status or a swallowed connection failure. Once the
                // deadline has passed, the filter above no longer matches, so a failing request
                // surfaces its own exception instead of this one.
                if (DateTime.UtcNow >= deadline) throw new TimeoutException(Url + " did not become healthy");
                await Task.Delay(100);
            }
        }

        public void Dispose()
        {
            Kill();
            Http.Dispose();
        }
    }

    /// <summary>What one simulated player had accepted.</summary>
    private sealed class Ledger
    {
        public string PlayerId = "";
        public string Ticket = "";
        public long Credits;
        public long Debits;
        public long Uploaded;
        public int Resends;
    }

    [SkippableFact]
    public async Task Three_instances_with_one_killed_and_redis_restarted_conserve_money_and_rank_truly()
    {
        // An unset or non-numeric variable makes TryParse return false, which selects 20.
        int seconds = int.TryParse(Environment.GetEnvironmentVariable("PILEUP_SCALE_SECONDS"), out int s) ? s : 20;
        var cluster = await PostgresCluster.Shared;
        string database = await cluster.NewDatabaseAsync();
        await using var redis = await RedisInstance.StartAsync();
        // All three instances get the same prefix, so they work on the same Redis keys;
        // SettledRanksAsync builds its key names from it too.
        string prefix = "scale" + Guid.NewGuid().ToString("N")[..8];

        // ToArray matters here: a lazy sequence would pick new ports and build new instances each
        // time it was enumerated.
        var instances = Enumerable.Range(0, 3).Select(_ =>
        {
            string url = $"http://127.0.0.1:{Services.FreePort()}";
            return new Instance(url, ["--urls", url, "--db", database, "--redis", redis.Configuration, "--redis-prefix", prefix,
                // The players all come from one address, far past the public rate rules.
                "--RateLimits:Enabled", "false", "--Rules:Enabled", "false"]);
        }).ToArray();
        try
        {
            // The first one creates the schema; the others find it.
            instances[0].Start();
            await instances[0].WaitHealthyAsync();
            foreach (var i in instances[1..]) i.Start();
            foreach (var i in instances) await i.WaitHealthyAsync();

            var ledgers = new Ledger[Players];
            for (int p = 0; p < Players; p++)
            {
                var login = await CallAsync<LoginResult>(instances[p % 3].Http, Routes.LoginWithAndroidDeviceId,
                    new LoginWithAndroidDeviceIdRequest { AndroidDeviceId = "scale-" + p + "-" + prefix, CreateAccount = true }, null);
                ledgers[p] = new Ledger { PlayerId = login.PlayerId!, Ticket = login.SessionTicket! };
            }

            var watch = Stopwatch.StartNew();
            var run = TimeSpan.FromSeconds(seconds);
            long requests = 0;
            // Each task writes only its own ledger, so the ledgers need no lock; they are read
            // after WhenAll. The request counter is shared by the tasks and therefore goes through
            // Interlocked.
            var clients = Enumerable.Range(0, Players).Select(p => Task.Run(async () =>
            {
                // Seeding with the player number repeats the same sequence of amounts and kinds on
                // every run; how far each player gets still depends on timing.
                var rng = new Random(p);
                var me = ledgers[p];
                int turn = p;
                for (int k = 0; watch.Elapsed < run; k++)
                {
                    // Built once per change, outside the resend loop, so every resend carries the
                    // same key. Player 7's third change is "7-2" however often it is sent.
                    string key = $"{p}-{k}";
                    int amount = 1 + rng.Next(500);
                    // Of the ten values, 0 to 4 add currency, 5 and 6 subtract it, and 7 to 9
                    // upload a statistic.
                    int kind = rng.Next(10);
                    (string route, object body) = kind switch
                    {
                        < 5 => (Routes.AddUserVirtualCurrency, (object)new AddUserVirtualCurrencyRequest { VirtualCurrency = "CA", Amount = amount, IdempotencyKey = key }),
                        < 7 => (Routes.SubtractUserVirtualCurrency, new SubtractUserVirtualCurrencyRequest { VirtualCurrency = "CA", Amount = amount, IdempotencyKey = key }),
                        _ => (Routes.UpdatePlayerStatistics, new UpdatePlayerStatisticsRequest
                        {
                            Statistics = [new StatisticUpdate { StatisticName = BackendNames.TotalCashCollected, Value = amount }], IdempotencyKey = key,
                        }),
                    };
                    // Resend to the next instance until a definite answer: applied, or refused (which changed nothing).
                    while (true)
                    {
                        // The turn advances on every attempt, resends included. Player 4 tries
                        // instances 1, 2, 0 and so on. The killed instance stays in the rotation,
                        // which costs one unanswered attempt each time it comes up.
                        var http = instances[turn++ % 3].Http;
                        var (status, text) = await TryPostAsync(http, route, body, me.Ticket);
                        Interlocked.Increment(ref requests);
                        if (status == 200)
                        {
                            // Booked once per change, however many attempts it took. If a lost
                            // answer hid an applied change and the resend applied it again, the
                            // server's total would exceed the ledger and the final comparison
                            // would fail.
                            if (kind < 5) me.Credits += amount;
                            else if (kind < 7) me.Debits += amount;
                            else me.Uploaded += amount;
                            break;
                        }
                        if (status == 409 && text.Contains(ErrorCodes.InsufficientFunds, StringComparison.Ordinal)) break;
                        // Only no answer (0) or a server error may be resent. Any other status,
                        // including a 409 for a different reason, fails the test.
                        Assert.True(status is 0 or >= 500, $"{route} answered {status}: {text}");
                        me.Resends++;
                        await Task.Delay(20);
                    }
                }
            })).ToArray();

            // Mid-run: kill an instance outright, later restart Redis empty.
            var faults = Task.Run(async () =>
            {
                // With the default 20 seconds the kill comes at about 6.7 s and the Redis restart
                // at about 11.7 s, leaving some 8 s of load on the recovered system.
                await Task.Delay(run / 3);
                instances[1].Kill();
                await Task.Delay(run / 4);
                await redis.RestartAsync();
            });
            await Task.WhenAll(clients.Append(faults));
            double perSecond = requests / watch.Elapsed.TotalSeconds;

            // Index 1 is the instance the fault task killed.
            var alive = instances.Where((_, i) => i != 1).ToArray();
            // Changes whose instance died before it reached Redis, and the rebuild after the restart, settle shortly.
            var ranks = await SettledRanksAsync(database, redis.Configuration, prefix, TimeSpan.FromSeconds(30));

            for (int p = 0; p < Players; p++)
            {
                var me = ledgers[p];
                var http = alive[p % alive.Length].Http;
                var inventory = await CallAsync<GetUserInventoryResult>(http, Routes.GetUserInventory, new GetUserInventoryRequest(), me.Ticket);
                Assert.Equal(me.Credits - me.Debits, inventory.VirtualCurrency!["CA"]);
                var stats = await CallAsync<GetPlayerStatisticsResult>(http, Routes.GetPlayerStatistics, new GetPlayerStatisticsRequest(), me.Ticket);
                // The ledger adds uploads together, so this holds only if the server sums them
                // too, rather than keeping the latest or highest.
                Assert.Equal(me.Uploaded, stats.Statistics!.Single(x => x.StatisticName == BackendNames.TotalCashCollected).Value);

                var own = await CallAsync<GetLeaderboardAroundPlayerResult>(http, Routes.GetLeaderboardAroundPlayer,
                    new GetLeaderboardAroundPlayerRequest { StatisticName = BackendNames.TotalCashCollected, MaxResultsCount = 1 }, me.Ticket);
                // Both sides count from zero: the leader has position 0 here and rank 0 in the
                // dictionary.
                Assert.Equal(ranks[me.PlayerId], Assert.Single(own.Leaderboard!).Position);
            }
            // Without a single resend, the run would have proved nothing about repeated
            // idempotency keys.
            Assert.True(ledgers.Sum(l => l.Resends) > 0, "the kill should have cost some requests their answer");
            Console.WriteLine($"scaled-out run: {perSecond:N0} requests/s over {seconds} s, {ledgers.Sum(l => l.Resends)} resends");
        }
        finally
        {
            foreach (var i in instances) i.Dispose();
        }
    }

    /// <summary>Waits until the outbox is empty and Redis holds the same order as the table, then returns the ranks.</summary>
    private static async Task<Dictionary<string, int>> SettledRanksAsync(string database, string redisConfiguration, string prefix, TimeSpan limit)
    {
        await using var redis = await ConnectionMultiplexer.ConnectAsync(redisConfiguration);
        var db = redis.GetDatabase();
        var deadline = DateTime.UtcNow + limit;
        string last = "";
        while (true)
        {
            await using var pg = new NpgsqlConnection(database);
            await pg.OpenAsync();
            await using var pending = new NpgsqlCommand("SELECT COUNT(*) FROM rank_outbox;", pg);
            long outbox = (long)(await pending.ExecuteScalarAsync())!;
            var truth = new Dictionary<string, int>(StringComparer.Ordinal);
            // Equal values are ranked by the lower reached_seq, so the expected order is definite
            // even for ties.
            await using (var cmd = new NpgsqlCommand("SELECT player_id FROM statistics WHERE name = @n ORDER BY value DESC, reached_seq ASC;", pg))
            {
                cmd.Parameters.AddWithValue("n", BackendNames.TotalCashCollected);
                // The count is read before the new entry is inserted, so rows get ranks 0, 1, 2 in
                // query order.
                await using var r = await cmd.ExecuteReaderAsync();
                while (await r.ReadAsync()) truth[r.GetString(0)] = truth.Count;
            }
            bool ready = await db.KeyExistsAsync(prefix + ":ready");
            var members = await db.SortedSetRangeByRankAsync($"{prefix}:{BackendNames.TotalCashCollected}:z", 0, -1, Order.Descending);
            // The first 20 characters of each member are cut off and the rest is compared with
            // player_id. Redis orders members of equal score by their text, so that leading part
            // can decide ties.
            var served = members.Select(m => ((string)m!)[20..]).ToList();
            // Sorted by rank explicitly, because a dictionary does not promise to enumerate in
            // insertion order.
            if (outbox == 0 && ready && served.SequenceEqual(truth.OrderBy(kv => kv.Value).Select(kv => kv.Key)))
                return truth;
            last = $"outbox {outbox}, ready {ready}, Redis holds {served.Count} of {truth.Count}";
            if (DateTime.UtcNow > deadline) throw new TimeoutException("the ranks in Redis did not settle: " + last);
            await Task.Delay(200);
        }
    }

    private static async Task<(int Status, string Body)> TryPostAsync(HttpClient http, string route, object body, string ticket)
    {
        try
        {
            using var message = new HttpRequestMessage(HttpMethod.Post, route)
            {
                Content = new StringContent(JsonSerializer.Serialize(body, body.GetType(), ProtocolJson.Options), Encoding.UTF8),
            };
            // Replaces the text/plain type with a charset that StringContent sets by default.
            message.Content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
            message.Headers.Add(Routes.TicketHeader, ticket);
            using var response = await http.SendAsync(message);
            return ((int)response.StatusCode, await response.Content.ReadAsStringAsync());
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException)
        {
            return (0, e.Message); // no answer: the request may or may not have been applied
        }
    }

    /// <summary>
    /// Unlike TryPostAsync, this never resends: an unsuccessful status fails the test and a
    /// connection failure propagates. It therefore suits only instances expected to be up. The
    /// ticket is null for logins, which have none yet.
    /// </summary>
    private static async Task<T> CallAsync<T>(HttpClient http, string route, object body, string? ticket)
    {
        using var message = new HttpRequestMessage(HttpMethod.Post, route)
        {
            Content = new StringContent(JsonSerializer.Serialize(body, body.GetType(), ProtocolJson.Options), Encoding.UTF8),
        };
        message.Content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
        if (ticket is not null) message.Headers.Add(Routes.TicketHeader, ticket);
        using var response = await http.SendAsync(message);
        string text = await response.Content.ReadAsStringAsync();
        Assert.True(response.IsSuccessStatusCode, $"{route} answered {(int)response.StatusCode}: {text}");
        return JsonSerializer.Deserialize<T>(text, ProtocolJson.Options)!;
    }
}
