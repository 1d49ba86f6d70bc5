/*
 * Sends many requests to a test server at the same time and checks that the result is what the
 * same requests would give one after another. Each test runs once per provider: it gets that
 * provider's server from the shared TestBackends, prepares a player or a device id, starts the
 * requests with Task.Run and waits for them with Task.WhenAll. Only then does it compare the
 * replies with the state read back from the server.
 */
using Pileup.Protocol;

namespace Pileup.Server.Tests;

public sealed class ConcurrencyTests : IClassFixture<TestBackends>
{
    private readonly TestBackends _servers;
    // xunit makes a new instance for every test, so this is the server of the running test.
    private TestBackend _server = null!;

    public ConcurrencyTests(TestBackends servers) => _servers = servers;

    [SkippableTheory]
    [EachProvider]
    public async Task Hundred_parallel_subtractions_of_ten_from_a_hundred_leave_ten_successes_and_zero(Provider provider)
    {
        _server = await _servers.ForAsync(provider);
        var player = await _server.NewPlayerAsync(cash: 100);
        // Task.Run starts the requests on pool threads so that they overlap. PostAsync is used
        // because most of these replies are meant to be errors, whose status is needed.
        var replies = await Task.WhenAll(Enumerable.Range(0, 100).Select(_ => Task.Run(() =>
            player.PostAsync(Routes.SubtractUserVirtualCurrency, new SubtractUserVirtualCurrencyRequest { VirtualCurrency = "CA", Amount = 10 }))));

        // 100 / 10 allows ten successes. If the check of the balance and its change could be split
        // by another request, more than ten might pass.
        Assert.Equal(10, replies.Count(r => r.Status == 200));
        Assert.All(replies.Where(r => r.Status != 200), r => Assert.Equal(ErrorCodes.InsufficientFunds, r.Error().Error));
        Assert.Equal(0, await player.BalanceAsync());
        // Each success saw a distinct balance on its way down.
        Assert.Equal(Enumerable.Range(0, 10).Select(i => i * 10).Order(),
            replies.Where(r => r.Status == 200).Select(r => r.As<ModifyUserVirtualCurrencyResult>().Balance).Order());
    }

    [SkippableTheory]
    [EachProvider]
    public async Task Twenty_parallel_first_logins_with_one_device_make_one_account(Provider provider)
    {
        _server = await _servers.ForAsync(provider);
        // Other tests add players to the same server, so only the difference counts.
        long before = await _server.Store.CountPlayersAsync(default);
        string device = TestBackend.UniqueId("race");
        var logins = await Task.WhenAll(Enumerable.Range(0, 20).Select(_ => Task.Run(() =>
            _server.CallAsync<LoginResult>(Routes.LoginWithAndroidDeviceId,
                new LoginWithAndroidDeviceIdRequest { AndroidDeviceId = device, CreateAccount = true }, null))));

        Assert.Single(logins.Select(l => l.PlayerId).Distinct());
        Assert.Equal(1, logins.Count(l => l.NewlyCreated));
        // One account, but each login still gets a session ticket of its own.
        Assert.Equal(20, logins.Select(l => l.SessionTicket).Distinct().Count());
        Assert.Equal(before + 1, await _server.Store.CountPlayersAsync(default));
    }

    [SkippableTheory]
    [EachProvider]
    public async Task Parallel_lifetime_cash_uploads_add_up_exactly(Provider provider)
    {
        _server = await _servers.ForAsync(provider);
        var player = await _server.NewPlayerAsync();
        await Task.WhenAll(Enumerable.Range(1, 60).Select(i => Task.Run(() =>
            player.CallAsync<UpdatePlayerStatisticsResult>(Routes.UpdatePlayerStatistics, new UpdatePlayerStatisticsRequest
            {
                Statistics = [new StatisticUpdate { StatisticName = "Total Cash Collected", Value = i * 100 }],
            }))));

        var stats = await player.StatsAsync();
        // 100 * (1 + 2 + ... + 60) = 183000: uploads are added to the total. A lost update would
        // give less, and keeping only the highest value would give 6000.
        Assert.Equal(100 * 60 * 61 / 2, stats["Total Cash Collected"]);
        // The level must fit the final total, not one that some upload saw on the way.
        Assert.Equal(LevelFormula.FromLifetimeCash(183000), stats["Level"]);
    }

    [SkippableTheory]
    [EachProvider]
    public async Task Parallel_retries_of_one_keyed_request_apply_it_once(Provider provider)
    {
        _server = await _servers.ForAsync(provider);
        var player = await _server.NewPlayerAsync();
        // Built once outside the lambda, so all twenty sends carry the same key.
        var request = new AddUserVirtualCurrencyRequest { VirtualCurrency = "CA", Amount = 25, IdempotencyKey = Guid.NewGuid().ToString("N") };
        var replies = await Task.WhenAll(Enumerable.Range(0, 20).Select(_ => Task.Run(() =>
            player.CallAsync<ModifyUserVirtualCurrencyResult>(Routes.AddUserVirtualCurrency, request))));

        // Nothing else touches this player, so a reply of 50 would mean that the request was
        // applied twice.
        Assert.All(replies, r => Assert.Equal(25, r.Balance));
        Assert.Equal(25, await player.BalanceAsync());
    }
}
