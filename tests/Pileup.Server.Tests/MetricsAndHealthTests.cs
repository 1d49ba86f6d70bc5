using System.Globalization;
using System.Text.Json;
using Npgsql;
using Pileup.Protocol;

namespace Pileup.Server.Tests;

/// <summary>
/// The standalone server's scrape counts what its requests did (cash by the credits applied, refusals by their
/// rule, errors by their code, requests by route), only on its own listener; readiness follows the store.
/// </summary>
public sealed class MetricsAndHealthTests(TestBackends backends) : IClassFixture<TestBackends>
{
    [Fact]
    public async Task The_scrape_counts_cash_refusals_errors_and_requests_as_they_happened()
    {
        int metricsPort = Services.FreePort();
        // Two logins a minute from one address, so that the third is refused by the login rule. The credits below are
        // plain amounts, not rounds: the play rules (which would refuse them all) are off, the money bounds on.
        await using var server = await StandaloneServer.StartAsync(null, "--metrics", $"http://127.0.0.1:{metricsPort}",
            "--RateLimits:Logins:Burst", "2", "--RateLimits:Logins:PerMinute", "1", "--Logging:Json", "true", "--Rules:Enabled", "false");
        using var api = new HttpClient { BaseAddress = new Uri($"http://127.0.0.1:{server.Port}") };
        using var scraper = new HttpClient { BaseAddress = new Uri($"http://127.0.0.1:{metricsPort}") };

        string ticket = (await PostAsync<LoginResult>(api, Routes.LoginWithAndroidDeviceId,
            new LoginWithAndroidDeviceIdRequest { AndroidDeviceId = TestBackend.UniqueId("metrics"), CreateAccount = true }, null)).SessionTicket!;
        await PostAsync<LoginResult>(api, Routes.LoginWithAndroidDeviceId,
            new LoginWithAndroidDeviceIdRequest { AndroidDeviceId = TestBackend.UniqueId("metrics"), CreateAccount = true }, null);
        Assert.Equal(429, (await SendAsync(api, Routes.LoginWithAndroidDeviceId,
            new LoginWithAndroidDeviceIdRequest { AndroidDeviceId = TestBackend.UniqueId("metrics"), CreateAccount = true }, null)).Status);

        // 357 credited: a retry under the same key is answered again but credits nothing more.
        foreach (var (amount, key) in new[] { (100, "a"), (250, "b"), (250, "b"), (7, "c") })
            await PostAsync<ModifyUserVirtualCurrencyResult>(api, Routes.AddUserVirtualCurrency,
                new AddUserVirtualCurrencyRequest { VirtualCurrency = BackendNames.Cash, Amount = amount, IdempotencyKey = key }, ticket);
        await PostAsync<ModifyUserVirtualCurrencyResult>(api, Routes.SubtractUserVirtualCurrency,
            new SubtractUserVirtualCurrencyRequest { VirtualCurrency = BackendNames.Cash, Amount = 50 }, ticket);
        // Refused by the store (not enough cash) and by the money bound (more than one request may credit): neither counts as cash.
        Assert.Equal(409, (await SendAsync(api, Routes.SubtractUserVirtualCurrency,
            new SubtractUserVirtualCurrencyRequest { VirtualCurrency = BackendNames.Cash, Amount = 10_000 }, ticket)).Status);
        Assert.Equal(400, (await SendAsync(api, Routes.AddUserVirtualCurrency,
            new AddUserVirtualCurrencyRequest { VirtualCurrency = BackendNames.Cash, Amount = 6_000_000 }, ticket)).Status);

        // A request's duration is recorded as it ends, a moment after its answer: scrape until the last one is in.
        Scrape scrape;
        var deadline = DateTime.UtcNow.AddSeconds(10);
        do
        {
            using var answer = await scraper.GetAsync(BackendHost.MetricsPath);
            Assert.Equal(200, (int)answer.StatusCode);
            Assert.StartsWith("text/plain", answer.Content.Headers.ContentType?.MediaType);
            scrape = new Scrape(await answer.Content.ReadAsStringAsync());
        }
        while (scrape.Sum("http_server_request_duration_seconds_count", ("http_route", Routes.SubtractUserVirtualCurrency)) < 2
               && DateTime.UtcNow < deadline);

        Assert.Equal(357, scrape.Sum("pileup_cash_created_total"));
        Assert.Equal(50, scrape.Sum("pileup_cash_spent_total"));
        Assert.Equal(1, scrape.Sum("pileup_refusals_total", ("rule", "rate.login")));
        Assert.Equal(1, scrape.Sum("pileup_refusals_total", ("rule", "money.per_request")));
        Assert.Equal(0, scrape.Sum("pileup_refusals_total", ("rule", "rate.address")));
        Assert.Equal(1, scrape.Sum("pileup_errors_total", ("error", ErrorCodes.InsufficientFunds)));
        Assert.Equal(1, scrape.Sum("pileup_errors_total", ("error", ErrorCodes.ImplausibleAmount)));
        Assert.Equal(1, scrape.Sum("pileup_errors_total", ("error", ErrorCodes.TooManyRequests)));
        Assert.Equal(4, scrape.Sum("http_server_request_duration_seconds_count",
            ("http_route", Routes.AddUserVirtualCurrency), ("http_response_status_code", "200")));
        Assert.Equal(1, scrape.Sum("http_server_request_duration_seconds_count",
            ("http_route", Routes.AddUserVirtualCurrency), ("http_response_status_code", "400")));
        // Each money request that reached the store, timed: five applied (the retry among them), one refused there.
        Assert.Equal(5, scrape.Sum("pileup_store_duration_seconds_count", ("store", "sqlite"), ("operation", "ChangeBalance"), ("outcome", "ok")));
        Assert.Equal(1, scrape.Sum("pileup_store_duration_seconds_count", ("store", "sqlite"), ("operation", "ChangeBalance"), ("outcome", "refused")));
        // Every write went through the group commit: the groups hold them all (with the two logins' tickets and accounts).
        Assert.True(scrape.Sum("pileup_store_group_commit_size_sum") >= 10, "group sizes: " + scrape.Sum("pileup_store_group_commit_size_sum"));
        Assert.True(scrape.Sum("pileup_connections_open") >= 1);

        // The scrape is on its own listener only, and that listener serves nothing of the API.
        Assert.Equal(404, (int)(await api.GetAsync(BackendHost.MetricsPath)).StatusCode);
        Assert.Equal(404, (await SendAsync(scraper, Routes.AddUserVirtualCurrency,
            new AddUserVirtualCurrencyRequest { VirtualCurrency = BackendNames.Cash, Amount = 1 }, ticket)).Status);
        Assert.Equal(200, (int)(await scraper.GetAsync(BackendHost.LivePath)).StatusCode);

        // The log came as JSON, one object a line.
        var json = server.Lines.Where(l => l.StartsWith('{')).Select(l => JsonDocument.Parse(l)).ToList();
        Assert.Contains(json, d => d.RootElement.GetProperty("Category").GetString() == "Microsoft.Hosting.Lifetime");
    }

    [SkippableTheory]
    [EachProvider]
    public async Task Ready_fails_while_the_store_is_unreachable_and_live_stays_up(Provider provider)
    {
        var backend = await backends.ForAsync(provider);
        Assert.Equal((200, "Healthy"), await HealthAsync(backend, BackendHost.ReadyPath));
        if (provider == Provider.Postgres)
            Assert.Contains("\"redis\":{\"status\":\"Healthy\"", (await backend.Http.GetStringAsync(BackendHost.ReadyPath)));

        await using (var away = await StoreAway.StartAsync(backend))
        {
            Assert.Equal((503, "Unhealthy"), await HealthAsync(backend, BackendHost.ReadyPath));
            Assert.Equal((200, "Healthy"), await HealthAsync(backend, BackendHost.LivePath));
            // The game's connectivity probe is the process's, not the store's.
            Assert.Equal(200, (int)(await backend.Http.GetAsync(Routes.Health)).StatusCode);
        }

        // Back: the first checks may still meet a connection the outage broke, which the pool then drops.
        var deadline = DateTime.UtcNow.AddSeconds(15);
        while ((await HealthAsync(backend, BackendHost.ReadyPath)).Status != 200 && DateTime.UtcNow < deadline) await Task.Delay(100);
        Assert.Equal((200, "Healthy"), await HealthAsync(backend, BackendHost.ReadyPath));
    }

    /// <summary>The store made unreachable for a while: the SQLite file's folder moved away, or the PostgreSQL
    /// database closed to connections with its sessions ended.</summary>
    private sealed class StoreAway : IAsyncDisposable
    {
        private readonly Func<Task> _back;

        private StoreAway(Func<Task> back) => _back = back;

        public static async Task<StoreAway> StartAsync(TestBackend backend)
        {
            if (backend.Provider == Provider.Sqlite)
            {
                string dir = Path.GetDirectoryName(backend.DatabasePath)!, moved = dir + "-away";
                Directory.Move(dir, moved);
                return new StoreAway(() =>
                {
                    Directory.Move(moved, dir);
                    return Task.CompletedTask;
                });
            }
            string database = new NpgsqlConnectionStringBuilder(backend.PostgresConnectionString).Database!;
            await AdminAsync($"ALTER DATABASE {database} ALLOW_CONNECTIONS false;",
                $"SELECT pg_terminate_backend(pid) FROM pg_stat_activity WHERE datname = '{database}';");
            return new StoreAway(() => AdminAsync($"ALTER DATABASE {database} ALLOW_CONNECTIONS true;"));
        }

        private static async Task AdminAsync(params string[] statements)
        {
            await using var c = new NpgsqlConnection((await PostgresCluster.Shared).ConnectionString("postgres"));
            await c.OpenAsync();
            foreach (string sql in statements)
            {
                await using var cmd = new NpgsqlCommand(sql, c);
                await cmd.ExecuteNonQueryAsync();
            }
        }

        public async ValueTask DisposeAsync() => await _back();
    }

    private static async Task<(int Status, string Health)> HealthAsync(TestBackend backend, string path)
    {
        using var answer = await backend.Http.GetAsync(path);
        using var body = JsonDocument.Parse(await answer.Content.ReadAsStringAsync());
        return ((int)answer.StatusCode, body.RootElement.GetProperty("status").GetString()!);
    }

    private static async Task<Reply> SendAsync(HttpClient http, string route, object body, string? ticket)
    {
        using var message = new HttpRequestMessage(HttpMethod.Post, route)
        {
            Content = new StringContent(JsonSerializer.Serialize(body, body.GetType(), ProtocolJson.Options), System.Text.Encoding.UTF8, "application/json"),
        };
        if (ticket is not null) message.Headers.Add(Routes.TicketHeader, ticket);
        using var answer = await http.SendAsync(message);
        return new Reply((int)answer.StatusCode, await answer.Content.ReadAsStringAsync());
    }

    private static async Task<T> PostAsync<T>(HttpClient http, string route, object body, string? ticket)
    {
        var reply = await SendAsync(http, route, body, ticket);
        Assert.True(reply.Status == 200, $"{route} answered {reply.Status}: {reply.Body}");
        return reply.As<T>();
    }

    /// <summary>The samples of a Prometheus text scrape.</summary>
    private sealed class Scrape(string text)
    {
        private readonly List<(string Name, string Labels, double Value)> _samples = text.Split('\n')
            .Where(l => l.Length > 0 && l[0] != '#')
            .Select(l =>
            {
                int brace = l.IndexOf('{'), space = l.LastIndexOf(' ');
                string name = brace >= 0 && brace < space ? l[..brace] : l[..space];
                string labels = brace >= 0 && brace < space ? l[brace..l.LastIndexOf('}')] : "";
                return (name, labels, double.Parse(l[(space + 1)..], CultureInfo.InvariantCulture));
            })
            .ToList();

        /// <summary>The sum of a series over every sample that carries all the labels given.</summary>
        public double Sum(string name, params (string Label, string Value)[] labels) =>
            _samples.Where(s => s.Name == name && labels.All(l => s.Labels.Contains($"{l.Label}=\"{l.Value}\"", StringComparison.Ordinal)))
                .Sum(s => s.Value);
    }
}
