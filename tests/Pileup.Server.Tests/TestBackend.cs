using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using Pileup.Protocol;
using Microsoft.Extensions.DependencyInjection;

namespace Pileup.Server.Tests;

/// <summary>A clock the tests move by hand, for ticket expiry.</summary>
public sealed class ManualClock : TimeProvider
{
    private readonly object _gate = new();
    private DateTimeOffset _now = DateTimeOffset.UtcNow;

    public override DateTimeOffset GetUtcNow()
    {
        lock (_gate) return _now;
    }

    public void Advance(TimeSpan by)
    {
        lock (_gate) _now += by;
    }
}

/// <summary>The stores every backend test runs against.</summary>
public enum Provider
{
    Sqlite,
    /// <summary>PostgreSQL with the leaderboards in Redis, as several instances run it.</summary>
    Postgres,
}

/// <summary>A real server on a loopback port with a real store (a SQLite file, or a database of its own on the test
/// PostgreSQL cluster with its own Redis keys), and a raw HTTP client to talk to it.</summary>
public class TestBackend : IAsyncLifetime
{
    private static int _unique;
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "pileup-server-tests-" + Guid.NewGuid().ToString("N"));

    public ManualClock Clock { get; } = new();
    public EmbeddedBackend Backend { get; private set; } = null!;
    public HttpClient Http { get; private set; } = null!;
    public virtual string DatabasePath => Path.Combine(_dir, "backend.db");
    protected virtual IPlatformLoginVerifier? Verifier => null;
    protected virtual IReadOnlyList<System.Net.IPAddress> TrustedProxies => [];
    public Provider Provider { get; init; } = Provider.Sqlite;

    /// <summary>The database of its own on the test cluster, with PostgreSQL.</summary>
    public string? PostgresConnectionString { get; private set; }

    // The suites make many accounts from one address and credit large amounts to reach the store's own limits;
    // the rate rules and money bounds are tested with their own settings.
    protected virtual Limits.RateLimitSettings RateLimits => Limits.RateLimitSettings.Local;
    protected virtual Limits.MoneyLimits Money => new() { Enabled = false };
    // The play rules (rounds, rewards, derived statistics) have a suite of their own.
    protected virtual Limits.PlayRules Rules => new() { Enabled = false };
    protected virtual Limits.AnalyticsLimits Analytics => new();
    protected virtual Limits.ConnectionLimits Connections => new();
    /// <summary>Where the operator's console listens; null leaves it off.</summary>
    protected virtual string? ConsoleUrls => null;
    /// <summary>The path the console serves under; null serves it at the root.</summary>
    protected virtual string? ConsolePathPrefix => null;
    /// <summary>The record verifier's settings; by default no worker drives records.</summary>
    protected virtual Verification.VerifierSettings RecordVerifier => new();
    /// <summary>Runs after the server's logging setup (a test adds a provider that keeps what is logged).</summary>
    protected virtual Action<Microsoft.Extensions.Logging.ILoggingBuilder>? Logging => null;

    public async Task InitializeAsync()
    {
        string? postgres = null, redis = null;
        if (Provider == Provider.Postgres)
        {
            postgres = PostgresConnectionString = await (await PostgresCluster.Shared).NewDatabaseAsync();
            redis = (await RedisInstance.Shared).Configuration;
        }
        Backend = await EmbeddedBackend.StartAsync(new BackendOptions
        {
            DatabasePath = DatabasePath,
            PostgresConnectionString = postgres,
            RedisConfiguration = redis,
            RedisKeyPrefix = "test:" + Guid.NewGuid().ToString("N"),
            Time = Clock,
            TicketLifetime = TimeSpan.FromHours(1),
            PlatformVerifier = Verifier,
            TrustedProxies = TrustedProxies,
            RateLimits = RateLimits,
            Money = Money,
            Rules = Rules,
            Analytics = Analytics,
            Connections = Connections,
            ConsoleUrls = ConsoleUrls,
            ConsolePathPrefix = ConsolePathPrefix,
            Verifier = RecordVerifier,
            ConfigureLogging = Logging,
        });
        Http = new HttpClient { BaseAddress = new Uri(Backend.BaseUrl) };
    }

    public async Task DisposeAsync()
    {
        Http.Dispose();
        await Backend.DisposeAsync();
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    public Storage.SqlBackendStore Store => Backend.App.Services.GetRequiredService<Storage.SqlBackendStore>();

    public static string UniqueId(string prefix) => prefix + "-" + Interlocked.Increment(ref _unique) + "-" + Guid.NewGuid().ToString("N")[..8];

    public async Task<Reply> PostRawAsync(string route, string? body, string? ticket)
    {
        using var message = new HttpRequestMessage(HttpMethod.Post, route);
        message.Content = new StringContent(body ?? "", Encoding.UTF8);
        message.Content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
        if (ticket is not null) message.Headers.Add(Routes.TicketHeader, ticket);
        // The server refuses a body over the limit before reading it and drops the connection; a request sent after
        // it on the same pooled connection would fail, so such a body goes on a connection of its own.
        if (body is { Length: > BackendHost.MaxBodyBytes }) message.Headers.ConnectionClose = true;
        using var response = await Http.SendAsync(message);
        return new Reply((int)response.StatusCode, await response.Content.ReadAsStringAsync());
    }

    public Task<Reply> PostAsync(string route, object body, string? ticket) =>
        PostRawAsync(route, JsonSerializer.Serialize(body, body.GetType(), ProtocolJson.Options), ticket);

    /// <summary>Posts and expects success.</summary>
    public async Task<T> CallAsync<T>(string route, object body, string? ticket)
    {
        var reply = await PostAsync(route, body, ticket);
        Assert.True(reply.Status == 200, $"{route} answered {reply.Status}: {reply.Body}");
        return reply.As<T>();
    }

    public async Task<Player> NewPlayerAsync(int cash = 0)
    {
        string device = UniqueId("device");
        var login = await CallAsync<LoginResult>(Routes.LoginWithAndroidDeviceId,
            new LoginWithAndroidDeviceIdRequest { AndroidDeviceId = device, AndroidDevice = "Test", CreateAccount = true }, null);
        var player = new Player(this, login.PlayerId!, login.SessionTicket!, device);
        if (cash > 0) await player.AddCashAsync(cash);
        return player;
    }
}

/// <summary>One started server per provider, made when a test first asks for it; a class fixture.</summary>
public class TestBackends<TBackend> : IAsyncLifetime where TBackend : TestBackend, new()
{
    private readonly SemaphoreSlim _gate = new(1, 1);
    private readonly Dictionary<Provider, TBackend> _started = new();

    public async Task<TBackend> ForAsync(Provider provider)
    {
        await _gate.WaitAsync();
        try
        {
            if (!_started.TryGetValue(provider, out var backend))
            {
                backend = new TBackend { Provider = provider };
                await backend.InitializeAsync();
                _started[provider] = backend;
            }
            return backend;
        }
        finally
        {
            _gate.Release();
        }
    }

    public Task InitializeAsync() => Task.CompletedTask;

    public async Task DisposeAsync()
    {
        foreach (var backend in _started.Values) await backend.DisposeAsync();
    }
}

public sealed class TestBackends : TestBackends<TestBackend>;

/// <summary>Runs a test once per provider: alone, or after each row of a data member of the test class.</summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class EachProviderAttribute(string? member = null) : Xunit.Sdk.DataAttribute
{
    public override IEnumerable<object[]> GetData(System.Reflection.MethodInfo testMethod)
    {
        IEnumerable<object[]> rows = [[]];
        if (member is not null)
        {
            var source = testMethod.DeclaringType!.GetProperty(member, System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Static)
                ?? throw new InvalidOperationException($"no public static property {member}");
            rows = ((IEnumerable<object?[]>)source.GetValue(null)!).Select(r => r.Select(v => v!).ToArray());
        }
        foreach (var row in rows)
            foreach (var provider in Enum.GetValues<Provider>())
                yield return [.. row, provider];
    }
}

public sealed record Reply(int Status, string Body)
{
    public T As<T>() => JsonSerializer.Deserialize<T>(Body, ProtocolJson.Options)!;

    public ErrorRecord Error()
    {
        var error = As<ErrorRecord>();
        Assert.False(string.IsNullOrWhiteSpace(error.ErrorMessage), "error without a message: " + Body);
        Assert.Equal(Status, error.HttpStatus);
        return error;
    }
}

public sealed record Player(TestBackend Server, string PlayerId, string Ticket, string DeviceId)
{
    public Task<T> CallAsync<T>(string route, object body) => Server.CallAsync<T>(route, body, Ticket);
    public Task<Reply> PostAsync(string route, object body) => Server.PostAsync(route, body, Ticket);

    public Task<ModifyUserVirtualCurrencyResult> AddCashAsync(int amount) =>
        CallAsync<ModifyUserVirtualCurrencyResult>(Routes.AddUserVirtualCurrency, new AddUserVirtualCurrencyRequest { VirtualCurrency = "CA", Amount = amount });

    public async Task<int> BalanceAsync() =>
        (await CallAsync<GetUserInventoryResult>(Routes.GetUserInventory, new GetUserInventoryRequest())).VirtualCurrency!["CA"];

    public async Task<Dictionary<string, int>> StatsAsync() =>
        (await CallAsync<GetPlayerStatisticsResult>(Routes.GetPlayerStatistics, new GetPlayerStatisticsRequest()))
            .Statistics!.ToDictionary(s => s.StatisticName!, s => s.Value);

    public Task<GetPlayerCombinedInfoResult> InfoAsync() =>
        CallAsync<GetPlayerCombinedInfoResult>(Routes.GetPlayerCombinedInfo, new GetPlayerCombinedInfoRequest
        {
            InfoRequestParameters = new GetPlayerCombinedInfoRequestParams
            {
                GetUserAccountInfo = true, GetUserData = true, GetUserVirtualCurrency = true, GetPlayerProfile = true,
                GetUserInventory = true, GetPlayerStatistics = true,
            },
        });

    /// <summary>Everything the account holds, as one text, to show that a refused request changed nothing.</summary>
    public async Task<string> StateAsync()
    {
        var payload = (await InfoAsync()).InfoResultPayload!;
        var inventory = payload.UserInventory!.Select(i => i.ItemId).OrderBy(x => x);
        string today = Server.Clock.GetUtcNow().ToString("yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture);
        var daily = (await CallAsync<GetDailyLeaderboardResult>(Routes.GetDailyLeaderboard, new GetDailyLeaderboardRequest { Day = today })).Player;
        return JsonSerializer.Serialize(new
        {
            payload.PlayerProfile!.DisplayName,
            Cash = payload.UserVirtualCurrency!.OrderBy(kv => kv.Key).ToList(),
            Stats = payload.PlayerStatistics!.OrderBy(s => s.StatisticName).Select(s => $"{s.StatisticName}={s.Value}"),
            Data = payload.UserData!.OrderBy(kv => kv.Key).Select(kv => $"{kv.Key}={kv.Value.Value}"),
            Inventory = inventory,
            Daily = daily is null ? "" : $"{daily.Position}:{daily.StatValue}",
        });
    }
}
