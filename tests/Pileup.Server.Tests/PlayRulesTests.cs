using System.Globalization;
using System.Text.Json;
using Pileup.Protocol;
using Pileup.Protocol.Rules;

namespace Pileup.Server.Tests;

/// <summary>A backend with the play rules on, as a shared server runs. Daily entries are taken without a round record
/// here, so that each attack meets the round rules it tries (the record's own checks are the verifier tests').</summary>
public sealed class RulesBackend : TestBackend
{
    protected override Limits.PlayRules Rules => new();

    protected override Verification.VerifierSettings RecordVerifier => new() { RequireDailyRecord = false };
}

/// <summary>
/// The attacks of a client that says what it likes about its earnings, each refused with a typed error that changes
/// nothing, beside the honest path: a round opened at its countdown and paid once, after the shortest round, within
/// what its street can pay.
/// </summary>
public sealed class PlayRulesTests : IClassFixture<TestBackends<RulesBackend>>
{
    private readonly TestBackends<RulesBackend> _servers;
    private TestBackend _server = null!;

    public PlayRulesTests(TestBackends<RulesBackend> servers) => _servers = servers;

    private static readonly TimeSpan Shortest = TimeSpan.FromSeconds(RoundRules.MinRoundSeconds);

    private string Day(int offset) => _server.Clock.GetUtcNow().AddDays(offset).ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

    private static Task<OpenRoundResult> Open(Player p, string street = "Downtown", int damage = 1, string? day = null) =>
        p.CallAsync<OpenRoundResult>(Routes.OpenRound, new OpenRoundRequest
        {
            Street = street, Seed = 7, CarId = BackendNames.DefaultCar, DamageLevel = damage, SpeedLevel = 1, OfflineLevel = 1, Day = day,
            IdempotencyKey = Guid.NewGuid().ToString("N"),
        });

    private static Task<Reply> Pay(Player p, string roundId, int amount, string? key = null) =>
        p.PostAsync(Routes.AddUserVirtualCurrency, new AddUserVirtualCurrencyRequest
        {
            VirtualCurrency = "CA", Amount = amount, RoundId = roundId, IdempotencyKey = key ?? Guid.NewGuid().ToString("N"),
        });

    private async Task<Player> NewPlayerAsync()
    {
        var p = await _server.NewPlayerAsync();
        // Every account in this suite is a little older than its first action, as a real one is.
        _server.Clock.Advance(TimeSpan.FromMinutes(1));
        return p;
    }

    // Tickets last an hour on the test server: after a day's wait the player logs in again.
    private async Task<Player> Relogin(Player p)
    {
        var login = await _server.CallAsync<LoginResult>(Routes.LoginWithAndroidDeviceId,
            new LoginWithAndroidDeviceIdRequest { AndroidDeviceId = p.DeviceId, CreateAccount = true }, null);
        return p with { Ticket = login.SessionTicket! };
    }

    /// <summary>Posts a request the rules refuse and shows that it changed nothing.</summary>
    private static async Task<ErrorRecord> Refused(Player p, string route, object body, string? code)
    {
        string before = await p.StateAsync();
        var reply = await p.PostAsync(route, body);
        Assert.True(reply.Status is >= 400 and < 500, $"{route} answered {reply.Status}: {reply.Body}");
        var error = reply.Error();
        if (code is not null) Assert.Equal(code, error.Error);
        Assert.Equal(before, await p.StateAsync());
        return error;
    }

    [SkippableTheory]
    [EachProvider]
    public async Task An_uploaded_lifetime_cash_moves_nothing_and_one_above_the_rounds_is_refused(Provider provider)
    {
        _server = await _servers.ForAsync(provider);
        var attacker = await NewPlayerAsync();
        await Refused(attacker, Routes.UpdatePlayerStatistics, new UpdatePlayerStatisticsRequest
        {
            Statistics = [new StatisticUpdate { StatisticName = BackendNames.TotalCashCollected, Value = 50_000_000 }],
        }, ErrorCodes.ImplausibleAmount);
        var top = await attacker.CallAsync<GetLeaderboardResult>(Routes.GetLeaderboard,
            new GetLeaderboardRequest { StatisticName = BackendNames.TotalCashCollected, MaxResultsCount = 1 });
        Assert.DoesNotContain(top.Leaderboard!, e => e.PlayerId == attacker.PlayerId);

        // An honest player: the lifetime cash is what the paid round paid, and the upload of it is taken without counting twice.
        var honest = await NewPlayerAsync();
        var round = await Open(honest);
        _server.Clock.Advance(Shortest);
        Assert.Equal(200, (await Pay(honest, round.RoundId!, 1234)).Status);
        await honest.CallAsync<UpdatePlayerStatisticsResult>(Routes.UpdatePlayerStatistics, new UpdatePlayerStatisticsRequest
        {
            Statistics = [new StatisticUpdate { StatisticName = BackendNames.TotalCashCollected, Value = 1234 }],
        });
        Assert.Equal(1234, (await honest.StatsAsync())[BackendNames.TotalCashCollected]);
    }

    [SkippableTheory]
    [EachProvider]
    public async Task A_credit_pays_a_round_once_after_the_shortest_round_within_what_its_street_pays(Provider provider)
    {
        _server = await _servers.ForAsync(provider);
        var p = await NewPlayerAsync();
        // The old attack: ten plain credits of 5,000,000 justified by nothing.
        for (int i = 0; i < 10; i++)
            await Refused(p, Routes.AddUserVirtualCurrency, new AddUserVirtualCurrencyRequest
            {
                VirtualCurrency = "CA", Amount = 5_000_000, IdempotencyKey = Guid.NewGuid().ToString("N"),
            }, ErrorCodes.CreditNotJustified);
        await Refused(p, Routes.AddUserVirtualCurrency, new AddUserVirtualCurrencyRequest { VirtualCurrency = "CA", Amount = 10, RoundId = "nosuchround" },
            ErrorCodes.RoundNotFound);

        var round = await Open(p);
        long bound = RoundRules.MaxPayout(StreetShapes.Downtown, 1);
        Assert.Equal(bound, round.MaxPayout);
        // Paid before a round could have ended, or for more than the street holds: refused.
        _server.Clock.Advance(TimeSpan.FromSeconds(2));
        await Refused(p, Routes.AddUserVirtualCurrency, new AddUserVirtualCurrencyRequest { VirtualCurrency = "CA", Amount = 500, RoundId = round.RoundId },
            ErrorCodes.RoundTooShort);
        _server.Clock.Advance(Shortest);
        await Refused(p, Routes.AddUserVirtualCurrency, new AddUserVirtualCurrencyRequest { VirtualCurrency = "CA", Amount = 5_000_000, RoundId = round.RoundId },
            ErrorCodes.ImplausibleAmount);
        // A perk level nobody paid for does not raise the bound.
        var claimed = await Open(p, damage: 500);
        Assert.Equal(bound, claimed.MaxPayout);

        string key = Guid.NewGuid().ToString("N");
        Assert.Equal(200, (await Pay(p, round.RoundId!, (int)bound, key)).Status);
        // The same credit sent again is the same credit; the same round paid under another key is refused.
        Assert.Equal(200, (await Pay(p, round.RoundId!, (int)bound, key)).Status);
        await Refused(p, Routes.AddUserVirtualCurrency, new AddUserVirtualCurrencyRequest { VirtualCurrency = "CA", Amount = 100, RoundId = round.RoundId },
            ErrorCodes.RoundAlreadyPaid);
        // Rounds opened together are paid no faster than one round after another.
        _server.Clock.Advance(Shortest);
        var many = new List<OpenRoundResult>();
        for (int i = 0; i < 3; i++) many.Add(await Open(p));
        _server.Clock.Advance(Shortest);
        Assert.Equal(200, (await Pay(p, many[0].RoundId!, 100)).Status);
        await Refused(p, Routes.AddUserVirtualCurrency, new AddUserVirtualCurrencyRequest { VirtualCurrency = "CA", Amount = 100, RoundId = many[1].RoundId },
            ErrorCodes.RoundTooShort);
        Assert.Equal((int)bound + 100, await p.BalanceAsync());
        Assert.Equal((int)bound + 100, (await p.StatsAsync())[BackendNames.TotalCashCollected]);
    }

    [SkippableTheory]
    [EachProvider]
    public async Task A_round_played_offline_is_opened_late_in_order_and_no_faster_than_real_time(Provider provider)
    {
        _server = await _servers.ForAsync(provider);
        var p = await NewPlayerAsync();
        var now = _server.Clock.GetUtcNow();
        OpenRoundRequest Late(DateTimeOffset start, double seconds) => new()
        {
            Street = "Suburbs", Seed = 3, DamageLevel = 1, SpeedLevel = 1, OfflineLevel = 1, StartedUtc = start, EndedUtc = start.AddSeconds(seconds),
            IdempotencyKey = Guid.NewGuid().ToString("N"),
        };
        // Before the account existed, shorter than a round, or ending ahead of the backend's clock: refused.
        await Refused(p, Routes.OpenRound, Late(now.AddDays(-3), 30), ErrorCodes.ImplausibleTime);
        await Refused(p, Routes.OpenRound, Late(now.AddSeconds(-20), 1), ErrorCodes.RoundTooShort);
        await Refused(p, Routes.OpenRound, Late(now.AddHours(1), 30), ErrorCodes.ImplausibleTime);

        var first = await p.CallAsync<OpenRoundResult>(Routes.OpenRound, Late(now.AddSeconds(-50), 20));
        // Played before the backend came back: paid at once.
        Assert.Equal(200, (await Pay(p, first.RoundId!, 300)).Status);
        // A second late round may not overlap the first.
        await Refused(p, Routes.OpenRound, Late(now.AddSeconds(-40), 20), ErrorCodes.ImplausibleTime);

        // A round opened online whose payout came only after an outage: the rounds played meanwhile follow its end
        // (no sooner than it was payable), not its payment; one that starts before it could have ended does not.
        var live = await Open(p);
        var countdown = _server.Clock.GetUtcNow();
        _server.Clock.Advance(TimeSpan.FromSeconds(60));
        Assert.Equal(200, (await Pay(p, live.RoundId!, 200)).Status);
        await Refused(p, Routes.OpenRound, Late(countdown.AddSeconds(2), 20), ErrorCodes.ImplausibleTime);
        var meanwhile = await p.CallAsync<OpenRoundResult>(Routes.OpenRound, Late(countdown.AddSeconds(Shortest.TotalSeconds), 20));
        Assert.Equal(200, (await Pay(p, meanwhile.RoundId!, 300)).Status);
    }

    [SkippableTheory]
    [EachProvider]
    public async Task Perk_levels_are_stored_only_as_far_as_the_spends_pay_for_them(Provider provider)
    {
        _server = await _servers.ForAsync(provider);
        var p = await NewPlayerAsync();
        object Perks(int d, int s, int o) => new ExecuteServerScriptRequest
        {
            FunctionName = BackendNames.UpdateAllPlayerPerks,
            FunctionParameter = JsonSerializer.SerializeToElement(new Dictionary<string, string>
            {
                ["damageLevel"] = d.ToString(CultureInfo.InvariantCulture),
                ["speedLevel"] = s.ToString(CultureInfo.InvariantCulture),
                ["offlineLevel"] = o.ToString(CultureInfo.InvariantCulture),
            }),
        };
        await Refused(p, Routes.ExecuteServerScript, Perks(10000, 10000, 10000), ErrorCodes.PerksNotPaid);

        // Cash from a paid round, 750 + 1780 of it spent: damage level 3, or damage 2 and speed 2, and no more.
        var round = await Open(p);
        _server.Clock.Advance(Shortest);
        Assert.Equal(200, (await Pay(p, round.RoundId!, 3000)).Status);
        await p.CallAsync<ModifyUserVirtualCurrencyResult>(Routes.SubtractUserVirtualCurrency,
            new SubtractUserVirtualCurrencyRequest { VirtualCurrency = "CA", Amount = 750 + 1780 });
        await p.CallAsync<ExecuteServerScriptResult>(Routes.ExecuteServerScript, Perks(3, 1, 1));
        await p.CallAsync<ExecuteServerScriptResult>(Routes.ExecuteServerScript, Perks(2, 2, 1));
        await Refused(p, Routes.ExecuteServerScript, Perks(3, 2, 1), ErrorCodes.PerksNotPaid);
    }

    [SkippableTheory]
    [EachProvider]
    public async Task Ads_watched_grow_no_faster_than_ads_can_be_watched(Provider provider)
    {
        _server = await _servers.ForAsync(provider);
        // An account made this moment has watched nothing yet.
        var p = await _server.NewPlayerAsync();
        object Ads(int n) => new UpdatePlayerStatisticsRequest { Statistics = [new StatisticUpdate { StatisticName = BackendNames.AdsWatched, Value = n }] };
        await Refused(p, Routes.UpdatePlayerStatistics, Ads(600), ErrorCodes.ImplausibleAmount);
        await Refused(p, Routes.UpdatePlayerStatistics, Ads(1), ErrorCodes.ImplausibleAmount);
        _server.Clock.Advance(TimeSpan.FromSeconds(6));
        await p.CallAsync<UpdatePlayerStatisticsResult>(Routes.UpdatePlayerStatistics, Ads(1));
        // The next ad takes its length.
        await Refused(p, Routes.UpdatePlayerStatistics, Ads(2), ErrorCodes.ImplausibleAmount);
        _server.Clock.Advance(TimeSpan.FromSeconds(6));
        await p.CallAsync<UpdatePlayerStatisticsResult>(Routes.UpdatePlayerStatistics, Ads(2));
        // A long pause banks no more than a few ads.
        _server.Clock.Advance(TimeSpan.FromMinutes(50));
        p = await Relogin(p);
        await Refused(p, Routes.UpdatePlayerStatistics, Ads(100), ErrorCodes.ImplausibleAmount);
        await p.CallAsync<UpdatePlayerStatisticsResult>(Routes.UpdatePlayerStatistics, Ads(12));
        await Refused(p, Routes.UpdatePlayerStatistics, Ads(13), ErrorCodes.ImplausibleAmount);
        Assert.Equal(12, (await p.StatsAsync())[BackendNames.AdsWatched]);
    }

    [SkippableTheory]
    [EachProvider]
    public async Task The_daily_board_takes_only_a_paid_daily_round_of_the_backends_day_up_to_its_payout(Provider provider)
    {
        _server = await _servers.ForAsync(provider);
        var p = await NewPlayerAsync();
        // The old attack: 5,000,000 for yesterday, today and tomorrow, tied to no round.
        foreach (int offset in new[] { -1, 0, 1 })
            await Refused(p, Routes.SubmitDailyRound, new SubmitDailyRoundRequest { Day = Day(offset), Cash = 5_000_000 },
                offset == 0 ? ErrorCodes.RoundNotFound : null);
        // Tomorrow's street cannot be driven today.
        await Refused(p, Routes.OpenRound, new OpenRoundRequest { Street = "Downtown", DamageLevel = 1, Day = Day(1) }, ErrorCodes.InvalidDay);

        var daily = await Open(p, day: Day(0));
        var plain = await Open(p);
        _server.Clock.Advance(Shortest);
        Assert.Equal(200, (await Pay(p, daily.RoundId!, 900)).Status);
        await Refused(p, Routes.SubmitDailyRound, new SubmitDailyRoundRequest { Day = Day(0), Cash = 5_000_000, RoundId = daily.RoundId },
            ErrorCodes.ImplausibleAmount);
        await Refused(p, Routes.SubmitDailyRound, new SubmitDailyRoundRequest { Day = Day(0), Cash = 10, RoundId = plain.RoundId },
            ErrorCodes.InvalidDay);
        var entry = await p.CallAsync<SubmitDailyRoundResult>(Routes.SubmitDailyRound,
            new SubmitDailyRoundRequest { Day = Day(0), Cash = 900, RoundId = daily.RoundId });
        Assert.Equal(900, entry.Best);
        // The day's board takes its rounds until an hour after the day ends (UTC), then closes.
        string today = Day(0);
        var midnight = new DateTimeOffset(DateOnly.ParseExact(today, "yyyy-MM-dd", CultureInfo.InvariantCulture).AddDays(1).ToDateTime(TimeOnly.MinValue), TimeSpan.Zero);
        _server.Clock.Advance(midnight.AddMinutes(30) - _server.Clock.GetUtcNow());
        p = await Relogin(p);
        await p.CallAsync<SubmitDailyRoundResult>(Routes.SubmitDailyRound, new SubmitDailyRoundRequest { Day = today, Cash = 900, RoundId = daily.RoundId });
        _server.Clock.Advance(TimeSpan.FromMinutes(31));
        await Refused(p, Routes.SubmitDailyRound, new SubmitDailyRoundRequest { Day = today, Cash = 900, RoundId = daily.RoundId }, ErrorCodes.InvalidDay);
    }

    [SkippableTheory]
    [EachProvider]
    public async Task The_daily_and_offline_rewards_pay_by_their_own_rules(Provider provider)
    {
        _server = await _servers.ForAsync(provider);
        var p = await NewPlayerAsync();
        AddUserVirtualCurrencyRequest Daily(int day, int amount, bool doubled = false) => new()
        {
            VirtualCurrency = "CA", Amount = amount, Grant = BackendNames.DailyRewardGrant, GrantDay = day, Doubled = doubled,
            IdempotencyKey = Guid.NewGuid().ToString("N"),
        };
        // A new account is on day 1: the jackpot of day 15 is not reached, and day 1 pays its amount (twice with the ad).
        await Refused(p, Routes.AddUserVirtualCurrency, Daily(15, 30_000, doubled: true), ErrorCodes.RewardNotDue);
        await Refused(p, Routes.AddUserVirtualCurrency, Daily(1, 500), ErrorCodes.ImplausibleAmount);
        await p.CallAsync<ModifyUserVirtualCurrencyResult>(Routes.AddUserVirtualCurrency, Daily(1, 200, doubled: true));
        await Refused(p, Routes.AddUserVirtualCurrency, Daily(2, 200), ErrorCodes.RewardNotDue);
        _server.Clock.Advance(TimeSpan.FromHours(24));
        p = await Relogin(p);
        await p.CallAsync<ModifyUserVirtualCurrencyResult>(Routes.AddUserVirtualCurrency, Daily(2, 200));

        AddUserVirtualCurrencyRequest Offline(int amount) => new()
        {
            VirtualCurrency = "CA", Amount = amount, Grant = BackendNames.OfflineRewardGrant, IdempotencyKey = Guid.NewGuid().ToString("N"),
        };
        // No pause seen: nothing due. Thirty minutes after a pause at offline level 1 (2 a minute): at most 60, once.
        await Refused(p, Routes.AddUserVirtualCurrency, Offline(60), ErrorCodes.RewardNotDue);
        await p.CallAsync<UpdatePlayerStatisticsResult>(Routes.UpdatePlayerStatistics, new UpdatePlayerStatisticsRequest
        {
            Statistics = [new StatisticUpdate { StatisticName = BackendNames.TotalCashCollected, Value = 0 }], Pausing = true,
        });
        _server.Clock.Advance(TimeSpan.FromMinutes(30));
        await Refused(p, Routes.AddUserVirtualCurrency, Offline(250), ErrorCodes.ImplausibleAmount);
        await p.CallAsync<ModifyUserVirtualCurrencyResult>(Routes.AddUserVirtualCurrency, Offline(60));
        await Refused(p, Routes.AddUserVirtualCurrency, Offline(60), ErrorCodes.RewardNotDue);
        Assert.Equal(200 + 200 + 60, await p.BalanceAsync());
    }

    [SkippableTheory]
    [EachProvider]
    public async Task The_login_tells_the_backends_clock(Provider provider)
    {
        _server = await _servers.ForAsync(provider);
        var login = await _server.CallAsync<LoginResult>(Routes.LoginWithAndroidDeviceId,
            new LoginWithAndroidDeviceIdRequest { AndroidDeviceId = TestBackend.UniqueId("d"), CreateAccount = true }, null);
        Assert.Equal(_server.Clock.GetUtcNow(), login.ServerUtc);
    }
}
