/*
 * Checks that the server refuses calls past its rate rules, money bounds and analytics cap, and
 * that a refusal changes nothing stored. LimitedBackend starts a server with the limits a test
 * passes in, and its TryAsync returns status, error code and wait instead of failing, so refusals
 * can be asserted. The tests spend an allowance exactly, go one step past it, and then read the
 * store or the player's state. Bursts and amounts are counted call by call, so an extra login or
 * credit added in the middle of a test shifts every later expectation. Money tests move the
 * server's clock to pass an hour, and must log in again afterwards.
 */
using System.Net.Http.Headers;
using System.Text;
using Pileup.Protocol;
using Pileup.Server.Limits;

namespace Pileup.Server.Tests;

/// <summary>A backend with chosen rate rules, money bounds and analytics cap; each test starts its own.</summary>
public sealed class LimitedBackend(RateLimitSettings? rates = null, MoneyLimits? money = null, AnalyticsLimits? analytics = null,
    IReadOnlyList<System.Net.IPAddress>? trustedProxies = null, ConnectionLimits? connections = null) : TestBackend
{
    protected override ConnectionLimits Connections => connections ?? new();
    protected override IReadOnlyList<System.Net.IPAddress> TrustedProxies => trustedProxies ?? [];
    protected override RateLimitSettings RateLimits => rates ?? RateLimitSettings.Local;
    /// <summary>
    /// Without bounds given, the money limits are off, so a rate test can credit a player without
    /// meeting a second kind of refusal.
    /// </summary>
    protected override MoneyLimits Money => money ?? new() { Enabled = false };
    protected override AnalyticsLimits Analytics => analytics ?? new();

    /// <summary>The player with a fresh ticket (after the clock moved past the old one's lifetime).</summary>
    public async Task<Player> ReloginAsync(Player player)
    {
        // Logging in with the stored device ID finds the same account, so only the ticket is
        // replaced and the player's ID stays valid.
        var login = await CallAsync<LoginResult>(Routes.LoginWithAndroidDeviceId, new LoginWithAndroidDeviceIdRequest { AndroidDeviceId = player.DeviceId }, null);
        return player with { Ticket = login.SessionTicket! };
    }

    public static async Task<LimitedBackend> StartAsync(RateLimitSettings? rates = null, MoneyLimits? money = null, AnalyticsLimits? analytics = null,
        Provider provider = Provider.Sqlite, IReadOnlyList<System.Net.IPAddress>? trustedProxies = null, ConnectionLimits? connections = null)
    {
        // The provider has to be set before InitializeAsync, which starts the server on it. The
        // caller owns the result and disposes of it.
        var server = new LimitedBackend(rates, money, analytics, trustedProxies, connections) { Provider = provider };
        await server.InitializeAsync();
        return server;
    }

    /// <summary>Posts and returns the status, the error code (null on success) and Retry-After in seconds.</summary>
    public async Task<(int Status, string? Code, string? RetryAfter)> TryAsync(string route, string json, string? ticket, string? forwardedFor = null)
    {
        using var message = new HttpRequestMessage(HttpMethod.Post, route) { Content = new StringContent(json, Encoding.UTF8) };
        if (forwardedFor is not null) message.Headers.Add("X-Forwarded-For", forwardedFor);
        // StringContent built with only an encoding is labelled text/plain, so the type is
        // replaced with JSON before sending.
        message.Content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
        if (ticket is not null) message.Headers.Add(Routes.TicketHeader, ticket);
        using var response = await Http.SendAsync(message);
        var reply = new Reply((int)response.StatusCode, await response.Content.ReadAsStringAsync());
        // Delta is null when the header is missing or holds a date, and then the wait returned is
        // null too.
        string? retry = response.Headers.RetryAfter?.Delta?.TotalSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture);
        // The body is read as an error only when the status is not 200, since a success has no
        // error code to find.
        return (reply.Status, reply.Status == 200 ? null : reply.Error().Error, retry);
    }
}

public sealed class RateLimitTests
{
    /// <summary>
    /// Hands the local settings to the change, which builds a new object. Each caller copies the
    /// rules it keeps by name, so a rule left out gets the type's default and not the local one.
    /// </summary>
    private static RateLimitSettings With(Func<RateLimitSettings, RateLimitSettings> change) => change(RateLimitSettings.Local);
    /// <summary>
    /// Half a call a minute refills one call in two minutes, so a short test gets three calls
    /// through and the fourth is refused.
    /// </summary>
    private static readonly RateRule Tight = new() { Burst = 3, PerMinute = 0.5 };
    private const string Inventory = "{}";

    [SkippableTheory]
    [EachProvider]
    public async Task A_player_past_their_rule_gets_429_with_Retry_After_and_another_player_is_still_served(Provider provider)
    {
        await using var server = await LimitedBackend.StartAsync(new RateLimitSettings
        {
            PerAddress = RateLimitSettings.Local.PerAddress, Logins = RateLimitSettings.Local.Logins,
            NewAccounts = RateLimitSettings.Local.NewAccounts, Analytics = RateLimitSettings.Local.Analytics,
            PerPlayer = new() { Burst = 4, PerMinute = 0.5 },
        }, provider: provider);
        var greedy = await server.NewPlayerAsync(cash: 100); // the credit is one of its four
        var other = await server.NewPlayerAsync();
        // With the credit before them, these three reads use up the burst of four, so the next
        // call is the fifth.
        for (int i = 0; i < 3; i++)
            Assert.Equal(200, (await server.TryAsync(Routes.GetUserInventory, Inventory, greedy.Ticket)).Status);

        var refused = await server.TryAsync(Routes.AddUserVirtualCurrency, """{"VirtualCurrency":"CA","Amount":50}""", greedy.Ticket);
        Assert.Equal((429, ErrorCodes.TooManyRequests), (refused.Status, refused.Code));
        Assert.NotNull(refused.RetryAfter);
        Assert.Equal(200, (await server.TryAsync(Routes.GetUserInventory, Inventory, other.Ticket)).Status);
        // The refused credit of 50 was not applied: the balance is still 100, not 150.
        Assert.Equal(100, (await server.Store.GetPlayerAsync(greedy.PlayerId, default))!.Balances["CA"]);
    }

    /// <summary>
    /// A row holds only the rule; the provider argument is added by EachProvider.
    /// </summary>
    public static IEnumerable<object[]> AddressRules => [["address"], ["logins"], ["analytics"]];

    [SkippableTheory]
    [EachProvider(nameof(AddressRules))]
    public async Task An_address_past_its_rule_gets_429_on_that_rule(string rule, Provider provider)
    {
        // One rule is tight and the others stay local, so a 429 can come only from the rule under
        // test.
        var rates = rule switch
        {
            "address" => With(l => new RateLimitSettings { PerAddress = Tight, PerPlayer = l.PerPlayer, Logins = l.Logins, NewAccounts = l.NewAccounts, Analytics = l.Analytics }),
            "logins" => With(l => new RateLimitSettings { PerAddress = l.PerAddress, PerPlayer = l.PerPlayer, Logins = Tight, NewAccounts = l.NewAccounts, Analytics = l.Analytics }),
            _ => With(l => new RateLimitSettings { PerAddress = l.PerAddress, PerPlayer = l.PerPlayer, Logins = l.Logins, NewAccounts = l.NewAccounts, Analytics = Tight }),
        };
        await using var server = await LimitedBackend.StartAsync(rates, provider: provider);
        string route = rule switch
        {
            "analytics" => Routes.WriteEvents,
            _ => Routes.LoginWithAndroidDeviceId,
        };
        // The body is built once, so all the logins use one device ID: the first creates the
        // account and the others return to it. The rule for new accounts is therefore charged for
        // one account at most.
        string body = rule == "analytics"
            ? """{"Events":[{"Name":"limit_probe"}]}"""
            : $$"""{"AndroidDeviceId":"{{TestBackend.UniqueId("rate")}}","CreateAccount":true}""";
        for (int i = 0; i < 3; i++)
            Assert.Equal(200, (await server.TryAsync(route, body, null)).Status);
        var refused = await server.TryAsync(route, body, null);
        Assert.Equal((429, ErrorCodes.TooManyRequests), (refused.Status, refused.Code));
        Assert.NotNull(refused.RetryAfter);
        // Three accepted batches of one event each are stored; the refused fourth left nothing
        // behind.
        if (rule == "analytics") Assert.Equal(3, await server.Store.CountEventsAsync("limit_probe", default));
        // The address rule covers every operation; the stricter ones only their own.
        var health = await server.Http.GetAsync(Routes.Health);
        Assert.Equal(rule == "address" ? 429 : 200, (int)health.StatusCode);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task Behind_a_trusted_proxy_each_forwarded_client_has_its_own_address_rule(bool trusted)
    {
        var rates = With(l => new RateLimitSettings { PerAddress = Tight, PerPlayer = l.PerPlayer, Logins = l.Logins, NewAccounts = l.NewAccounts, Analytics = l.Analytics });
        // The test client connects from loopback, so trusting that address makes the server take
        // the client's address from X-Forwarded-For. With null the trusted list is empty.
        await using var server = await LimitedBackend.StartAsync(rates, trustedProxies: trusted ? [System.Net.IPAddress.Loopback] : null);
        string body = """{"Events":[{"Name":"proxy_probe"}]}""";
        for (int i = 0; i < 3; i++)
            Assert.Equal(200, (await server.TryAsync(Routes.WriteEvents, body, null, "203.0.113.7")).Status);
        // The fourth call from the same forwarded address is refused in both cases: either its own
        // bucket or the shared peer's is empty.
        Assert.Equal(429, (await server.TryAsync(Routes.WriteEvents, body, null, "203.0.113.7")).Status);
        // Another client behind the same proxy has its own bucket when the proxy is trusted; from any other peer
        // the header is only the client's own claim and is ignored.
        Assert.Equal(trusted ? 200 : 429, (await server.TryAsync(Routes.WriteEvents, body, null, "203.0.113.8")).Status);
    }

    [Fact]
    public async Task Signed_in_calls_count_for_their_player_not_their_address_and_unknown_tickets_for_the_address()
    {
        var rates = With(l => new RateLimitSettings { PerAddress = Tight, PerPlayer = l.PerPlayer, Logins = l.Logins, NewAccounts = l.NewAccounts, Analytics = l.Analytics });
        await using var server = await LimitedBackend.StartAsync(rates);
        // The logins are the address's, within its burst of three.
        var one = await server.NewPlayerAsync();
        // These two logins take two of the address's three calls. The unknown ticket below takes
        // the last one and gets 401, and the one after it gets 429.
        var two = await server.NewPlayerAsync();
        // Forty signed-in calls in all, far past the address's burst of three: were they charged
        // to the address, the second round would already fail.
        for (int i = 0; i < 20; i++)
        {
            Assert.Equal(200, (await server.TryAsync(Routes.GetUserInventory, Inventory, i % 2 == 0 ? one.Ticket : two.Ticket)).Status);
            Assert.Equal(200, (await server.TryAsync(Routes.WriteEvents, """{"Events":[{"Name":"signed_in"}]}""", one.Ticket)).Status);
        }
        // A ticket this server does not know costs a look-up in the store: that is the address's, whose bucket the
        // third login emptied.
        Assert.Equal(401, (await server.TryAsync(Routes.GetUserInventory, Inventory, "not-a-ticket")).Status);
        var refused = await server.TryAsync(Routes.GetUserInventory, Inventory, "not-a-ticket-either");
        Assert.Equal((429, ErrorCodes.TooManyRequests), (refused.Status, refused.Code));
        // The health route carries no ticket, so it is charged to the address and refused with it.
        Assert.Equal(429, (int)(await server.Http.GetAsync(Routes.Health)).StatusCode);
        // A known ticket is still served while the address's bucket is empty, so one noisy address
        // does not lock out its signed-in players.
        Assert.Equal(200, (await server.TryAsync(Routes.GetUserInventory, Inventory, one.Ticket)).Status);
    }

    /// <summary>A connection per request, as the game makes every call, from a chosen loopback address.</summary>
    private static HttpClient ClientFrom(string source, string baseUrl) => new(new SocketsHttpHandler
    {
        PooledConnectionLifetime = TimeSpan.Zero,
        ConnectCallback = async (context, ct) =>
        {
            var socket = new System.Net.Sockets.Socket(System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Tcp);
            try
            {
                // The source must be bound before connecting, because the server sees it as the
                // client's address and picks the bucket by it.
                Loopback.BindSource(socket, System.Net.IPAddress.Parse(source));
                await socket.ConnectAsync(context.DnsEndPoint, ct);
                // The stream owns the socket, so closing the connection closes the socket as well.
                return new System.Net.Sockets.NetworkStream(socket, ownsSocket: true);
            }
            catch
            {
                // No stream owns the socket yet when binding or connecting fails, so it has to be
                // disposed of here.
                socket.Dispose();
                throw;
            }
        },
    }) { BaseAddress = new Uri(baseUrl) };

    /// <summary>
    /// Unlike TryAsync, it takes the client, so the caller chooses the source address, and it
    /// returns the whole body, from which the login's ticket is read.
    /// </summary>
    private static async Task<(int Status, string Body)> PostAsync(HttpClient client, string route, string json, string? ticket)
    {
        using var message = new HttpRequestMessage(HttpMethod.Post, route) { Content = new StringContent(json, Encoding.UTF8, "application/json") };
        if (ticket is not null) message.Headers.Add(Routes.TicketHeader, ticket);
        using var response = await client.SendAsync(message);
        return ((int)response.StatusCode, await response.Content.ReadAsStringAsync());
    }

    [Fact]
    public async Task Three_hundred_players_behind_one_address_play_with_no_refusal_while_its_account_creation_stays_limited()
    {
        // The public server's rules and connection limits, every player on 127.0.0.1 with a new connection per call.
        await using var server = await LimitedBackend.StartAsync(RateLimitSettings.Standard, money: new MoneyLimits());
        using var nat = ClientFrom("127.0.0.1", server.Backend.BaseUrl);
        const int players = 300, rounds = 6;
        string board = $$"""{"StatisticName":"{{BackendNames.TotalCashCollected}}","StartPosition":0,"MaxResultsCount":10}""";
        string around = $$"""{"StatisticName":"{{BackendNames.TotalCashCollected}}","MaxResultsCount":5}""";
        // Players run in parallel, so refusals go into a concurrent queue and the call count is
        // raised with Interlocked.
        var refusals = new System.Collections.Concurrent.ConcurrentQueue<string>();
        int calls = 0;

        // A refusal is recorded and answered with null instead of throwing, so the other players
        // play on and the final message can report how many calls were refused.
        async Task<string?> Call(string route, string json, string? ticket)
        {
            var (status, body) = await PostAsync(nat, route, json, ticket);
            Interlocked.Increment(ref calls);
            if (status != 200) refusals.Enqueue($"{route}: {status} {body}");
            return status == 200 ? body : null;
        }

        // Each player starts the game (title data, the first analytics before login, a new account, the player's
        // data and the shop), then plays rounds: events, statistics and the boards on each results screen. The
        // rounds are compressed to tens of milliseconds, far faster than play, all players at once.
        async Task Play(int index)
        {
            // Seeding with the player's index gives each player the same delays on every run.
            var random = new Random(index);
            await Call(Routes.GetRemoteSettings, "{}", null);
            await Call(Routes.WriteEvents, """{"Events":[{"Name":"app_start"}]}""", null);
            string? login = await Call(Routes.LoginWithAndroidDeviceId, $$"""{"AndroidDeviceId":"{{TestBackend.UniqueId("nat")}}","CreateAccount":true}""", null);
            // Without a ticket there is nothing to play; the refusal is already queued and fails
            // the test below.
            if (login is null) return;
            string ticket = System.Text.Json.JsonSerializer.Deserialize(login, ProtocolJson.Info<LoginResult>())!.SessionTicket!;
            await Call(Routes.GetPlayerCombinedInfo, """{"InfoRequestParameters":{"GetUserAccountInfo":true,"GetUserInventory":true,"GetUserVirtualCurrency":true,"GetUserData":true,"GetPlayerStatistics":true}}""", ticket);
            await Call(Routes.GetCatalogItems, "{}", ticket);
            await Call(Routes.GetUserInventory, Inventory, ticket);
            for (int round = 0; round < rounds; round++)
            {
                await Task.Delay(random.Next(20, 80));
                await Call(Routes.WriteEvents, """{"Events":[{"Name":"round_end"}]}""", ticket);
                await Call(Routes.GetPlayerStatistics, "{}", ticket);
                await Call(Routes.GetLeaderboard, board, ticket);
                await Call(Routes.GetLeaderboardAroundPlayer, around, ticket);
            }
        }

        // Started before the first login, so the time measured covers all the refill that the
        // new-account rule can have had.
        var started = System.Diagnostics.Stopwatch.StartNew();
        await Task.WhenAll(Enumerable.Range(0, players).Select(i => Task.Run(() => Play(i))));
        Assert.True(refusals.IsEmpty, $"{refusals.Count} of {calls} calls refused, first: {refusals.FirstOrDefault()}");
        // Six calls at the start and four in each of six rounds make 30 a player, or 9000 for 300.
        // This catches a player who stopped early.
        Assert.Equal(players * (6 + 4 * rounds), calls);

        // The address's account creation is still limited: past the burst, a new account is refused and made
        // nowhere, while another address still creates one.
        var rule = RateLimitSettings.Standard.NewAccounts;
        int created = players;
        (int Status, string Body) reply = default;
        // The bound ends the loop if the limit never takes hold; the last reply is then 200 and
        // the assertion on 429 fails.
        while (created < rule.Burst + 50)
        {
            reply = await PostAsync(nat, Routes.LoginWithAndroidDeviceId, $$"""{"AndroidDeviceId":"{{TestBackend.UniqueId("farm")}}","CreateAccount":true}""", null);
            if (reply.Status != 200) break;
            created++;
        }
        Assert.Equal(429, reply.Status);
        // No more than the burst and what refilled while the test ran (less than its own time since the first):
        // that is the limit. The address's own rule for calls without a ticket counts the same logins, beside the
        // 300 players' settings and first analytics, so on a fast run it may refuse a few accounts before the burst.
        Assert.InRange(created, players + 1, rule.Burst + (int)Math.Ceiling(started.Elapsed.TotalMinutes * rule.PerMinute) + 1);
        // Each accepted login made one account, and the refused one made none.
        Assert.Equal(created, await server.Store.CountPlayersAsync(default));
        using var other = ClientFrom("127.0.0.2", server.Backend.BaseUrl);
        Assert.Equal(200, (await PostAsync(other, Routes.LoginWithAndroidDeviceId, $$"""{"AndroidDeviceId":"{{TestBackend.UniqueId("other")}}","CreateAccount":true}""", null)).Status);
    }

    [SkippableTheory]
    [EachProvider]
    public async Task New_accounts_are_limited_per_address_but_returning_players_still_log_in(Provider provider)
    {
        // A tenth of an account a minute refills one in ten minutes, so after two new accounts the
        // third is refused for the length of the test.
        await using var server = await LimitedBackend.StartAsync(With(l => new RateLimitSettings
        {
            PerAddress = l.PerAddress, PerPlayer = l.PerPlayer, Logins = l.Logins, Analytics = l.Analytics,
            NewAccounts = new() { Burst = 2, PerMinute = 0.1 },
        }), provider: provider);
        var first = await server.NewPlayerAsync();
        await server.NewPlayerAsync();
        long before = await server.Store.CountPlayersAsync(default);

        var third = await server.TryAsync(Routes.LoginWithAndroidDeviceId, $$"""{"AndroidDeviceId":"{{TestBackend.UniqueId("third")}}","CreateAccount":true}""", null);
        Assert.Equal((429, ErrorCodes.TooManyRequests), (third.Status, third.Code));
        Assert.Equal(before, await server.Store.CountPlayersAsync(default));
        // CreateAccount is true here as well, but the device is already known, so no account is
        // made and the new-account rule does not refuse it.
        var again = await server.TryAsync(Routes.LoginWithAndroidDeviceId, $$"""{"AndroidDeviceId":"{{first.DeviceId}}","CreateAccount":true}""", null);
        Assert.Equal(200, again.Status);
    }
}

public sealed class MoneyLimitTests
{
    /// <summary>
    /// The amounts are picked to meet the bounds exactly: two credits of 1000 fit in an hour's
    /// 2500, a third does not, and 500 still does.
    /// </summary>
    private static readonly MoneyLimits Bounds = new()
    {
        MaxCreditPerRequest = 1000, MaxCreditsPerHour = 2500, MaxTotalCashGrowthPerHour = 2500, MaxAdsWatchedGrowthPerHour = 5,
    };

    /// <summary>
    /// Also used as the body for subtracting, which takes the same two fields.
    /// </summary>
    private static string Credit(int amount) => $$"""{"VirtualCurrency":"CA","Amount":{{amount}}}""";
    private static string Stat(string name, int value) => $$"""{"Statistics":[{"StatisticName":"{{name}}","Value":{{value}}}]}""";

    [Fact]
    public async Task Credits_past_one_request_or_one_hour_are_refused_and_change_nothing()
    {
        await using var server = await LimitedBackend.StartAsync(money: Bounds);
        var player = await server.NewPlayerAsync();

        // One above the limit for a single request gets 400, since waiting would not help. The
        // hourly bound below answers 429 with a wait.
        Assert.Equal((400, ErrorCodes.ImplausibleAmount), Pair(await server.TryAsync(Routes.AddUserVirtualCurrency, Credit(1001), player.Ticket)));
        Assert.Equal(200, (await server.TryAsync(Routes.AddUserVirtualCurrency, Credit(1000), player.Ticket)).Status);
        Assert.Equal(200, (await server.TryAsync(Routes.AddUserVirtualCurrency, Credit(1000), player.Ticket)).Status);
        string before = await player.StateAsync();
        // 2000 is already credited, so another 1000 would make 3000, above the 2500 allowed in an
        // hour.
        var hourly = await server.TryAsync(Routes.AddUserVirtualCurrency, Credit(1000), player.Ticket);
        Assert.Equal((429, ErrorCodes.ImplausibleAmount), Pair(hourly));
        Assert.NotNull(hourly.RetryAfter);
        Assert.Equal(before, await player.StateAsync());
        // A refusal for another reason does not use up the hour: 500 still fits.
        Assert.Equal(409, (await server.TryAsync(Routes.SubtractUserVirtualCurrency, Credit(5000), player.Ticket)).Status);
        // 2000 and 500 reach the hourly 2500 exactly, which is allowed. This holds only if neither
        // the refused credits nor the failed subtraction were counted.
        Assert.Equal(200, (await server.TryAsync(Routes.AddUserVirtualCurrency, Credit(500), player.Ticket)).Status);

        // This passes the hour of the bounds and also the ticket's lifetime, so the player needs a
        // new login before the next call.
        server.Clock.Advance(TimeSpan.FromMinutes(61));
        player = await server.ReloginAsync(player);
        Assert.Equal(200, (await server.TryAsync(Routes.AddUserVirtualCurrency, Credit(1000), player.Ticket)).Status);
        // The first hour's 2500 and the new 1000; the refused amounts are in neither.
        Assert.Equal(3500, await player.BalanceAsync());

        // The daily board takes no round larger than one credit, and a refused one leaves the board as it was.
        string day = server.Clock.GetUtcNow().ToString("yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture);
        // The record is built from the same day and cash as the request, so the amount is what
        // differs between the two rounds.
        string Daily(int cash) => $$"""{"Day":"{{day}}","Cash":{{cash}},"Record":"{{TestRecords.Daily(day, cash)}}"}""";
        Assert.Equal(200, (await server.TryAsync(Routes.SubmitDailyRound, Daily(1000), player.Ticket)).Status);
        Assert.Equal((400, ErrorCodes.ImplausibleAmount), Pair(await server.TryAsync(Routes.SubmitDailyRound, Daily(1001), player.Ticket)));
        var board = await server.CallAsync<GetDailyLeaderboardResult>(Routes.GetDailyLeaderboard, new GetDailyLeaderboardRequest { Day = day }, player.Ticket);
        Assert.Equal(1000, board.Player!.StatValue);
    }

    [Fact]
    public async Task Lifetime_cash_and_ads_watched_may_not_jump_and_a_refused_jump_unlocks_no_car()
    {
        await using var server = await LimitedBackend.StartAsync(money: Bounds);
        var player = await server.NewPlayerAsync();

        // Lifetime cash is sent as an amount to add: 2500 uses up the hour's growth, so even 1
        // more is refused.
        Assert.Equal(200, (await server.TryAsync(Routes.UpdatePlayerStatistics, Stat(BackendNames.TotalCashCollected, 2500), player.Ticket)).Status);
        Assert.Equal((429, ErrorCodes.ImplausibleAmount), Pair(await server.TryAsync(Routes.UpdatePlayerStatistics, Stat(BackendNames.TotalCashCollected, 1), player.Ticket)));
        Assert.Equal(200, (await server.TryAsync(Routes.UpdatePlayerStatistics, Stat(BackendNames.AdsWatched, 5), player.Ticket)).Status);
        // Ads watched is sent as the whole count, not an addition: going from 0 to 6 in the hour
        // is a growth of 6, past the 5 allowed.
        Assert.Equal((429, ErrorCodes.ImplausibleAmount), Pair(await server.TryAsync(Routes.UpdatePlayerStatistics, Stat(BackendNames.AdsWatched, 6), player.Ticket)));

        server.Clock.Advance(TimeSpan.FromMinutes(61));
        player = await server.ReloginAsync(player);
        // A new hour allows five more ads, not any number: from 5 to 1000 is a growth of 995.
        Assert.Equal((429, ErrorCodes.ImplausibleAmount), Pair(await server.TryAsync(Routes.UpdatePlayerStatistics, Stat(BackendNames.AdsWatched, 1000), player.Ticket)));
        // The script goes by the stored count, which is still 5 after the refusal, and that is not
        // enough for this car.
        var reward = await server.TryAsync(Routes.ExecuteServerScript, """{"FunctionName":"RewardCarFromAd","FunctionParameter":{"ItemID":"super_car"}}""", player.Ticket);
        Assert.Equal((409, ErrorCodes.NotEligible), Pair(reward));
        // From 5 to 9 is a growth of 4, within the new hour's 5, so the refused jump used up none
        // of it.
        Assert.Equal(200, (await server.TryAsync(Routes.UpdatePlayerStatistics, Stat(BackendNames.AdsWatched, 9), player.Ticket)).Status);
        var stats = await player.StatsAsync();
        Assert.Equal((2500, 9), (stats[BackendNames.TotalCashCollected], stats[BackendNames.AdsWatched]));
    }

    // The game uploads the count after every ad, each on its own connection, and the shop sends it once more before
    // it asks for an ad car: under load an older upload can land last. It used to replace the count, and the car's
    // script then found too few ads.
    [Fact]
    public async Task An_older_ads_count_landing_after_a_newer_one_keeps_the_newer_and_the_car_it_earned()
    {
        await using var server = await LimitedBackend.StartAsync(money: Bounds);
        var player = await server.NewPlayerAsync();
        Assert.Equal(200, (await server.TryAsync(Routes.UpdatePlayerStatistics, Stat(BackendNames.AdsWatched, 5), player.Ticket)).Status);
        // The lower count is answered with 200 and not an error, so a late upload does not look
        // like a failure to the game; the stored 5 stays.
        Assert.Equal(200, (await server.TryAsync(Routes.UpdatePlayerStatistics, Stat(BackendNames.AdsWatched, 4), player.Ticket)).Status);
        Assert.Equal(5, (await player.StatsAsync())[BackendNames.AdsWatched]);
        // The script reads the kept count of 5, which is enough for this car.
        var reward = await server.TryAsync(Routes.ExecuteServerScript, """{"FunctionName":"RewardCarFromAd","FunctionParameter":{"ItemID":"icecream_car"}}""", player.Ticket);
        Assert.Equal(200, reward.Status);
    }

    /// <summary>
    /// Leaves out the wait, which varies, so status and code can be compared as one tuple.
    /// </summary>
    private static (int, string?) Pair((int Status, string? Code, string? RetryAfter) r) => (r.Status, r.Code);
}

public sealed class AnalyticsCapTests
{
    [Fact]
    public async Task Past_the_cap_the_oldest_events_are_dropped_and_the_newest_kept()
    {
        // Ten batches of 50 make 500 events against a cap of 200, so 300 have to go.
        await using var server = await LimitedBackend.StartAsync(analytics: new AnalyticsLimits { MaxStoredEvents = 200 });
        for (int batch = 0; batch < 10; batch++)
        {
            // Each batch has its own event name, so the store's count by name tells which batches
            // survived.
            var events = Enumerable.Range(0, 50).Select(_ => new AnalyticsEvent { Name = "cap_" + batch }).ToList();
            await server.CallAsync<WriteEventsResult>(Routes.WriteEvents, new WriteEventsRequest { Events = events }, null);
        }
        var counts = new List<long>();
        for (int batch = 0; batch < 10; batch++) counts.Add(await server.Store.CountEventsAsync("cap_" + batch, default));

        // The total is exactly the cap: no event too many is kept, and none is dropped without
        // need.
        Assert.Equal(200, counts.Sum());
        // The 300 dropped are batches 0 to 5, and the last four batches are whole, so dropping
        // goes strictly by age.
        Assert.Equal([0, 0, 0, 0, 0, 0, 50, 50, 50, 50], counts);
    }
}
