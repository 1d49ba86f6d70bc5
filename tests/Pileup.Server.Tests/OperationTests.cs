/*
 * These tests exercise the server's client operations: logins, player info, currency, purchases,
 * statistics, scripts, the catalog, settings, analytics and retries. Each provider theory first
 * asks the shared fixture for the server of its provider and keeps it in _server, then usually
 * creates a player and sends requests as that player. CallAsync yields the typed result of a
 * successful request, while PostAsync yields a reply whose status and error code can be checked.
 * As the fixture is shared by the class, tests rely on new players and unique names, and the test
 * that moves the clock turns it back.
 */
using System.Text.Json;
using Pileup.Protocol;

namespace Pileup.Server.Tests;

public sealed class OperationTests : IClassFixture<TestBackends>
{
    /// <summary>
    /// xunit builds one fixture for the class and passes it to each test instance.
    /// </summary>
    private readonly TestBackends _servers;
    // xunit makes a new instance for every test, so this is the server of the running test.
    private TestBackend _server = null!;

    public OperationTests(TestBackends servers) => _servers = servers;

    [SkippableTheory]
    [EachProvider]
    public async Task Device_login_creates_the_account_once_and_reports_it(Provider provider)
    {
        _server = await _servers.ForAsync(provider);
        // A unique identifier makes sure that the first login really finds no account.
        string device = TestBackend.UniqueId("android");
        var request = new LoginWithAndroidDeviceIdRequest
        {
            AndroidDeviceId = device, AndroidDevice = "Pixel", CreateAccount = true,
            InfoRequestParameters = new GetPlayerCombinedInfoRequestParams { GetPlayerProfile = true },
        };
        var first = await _server.CallAsync<LoginResult>(Routes.LoginWithAndroidDeviceId, request, null);
        // The same request goes out twice with CreateAccount set: the flag permits creation, and
        // an existing account is simply logged in to.
        var second = await _server.CallAsync<LoginResult>(Routes.LoginWithAndroidDeviceId, request, null);

        Assert.True(first.NewlyCreated);
        Assert.False(second.NewlyCreated);
        Assert.Equal(first.PlayerId, second.PlayerId);
        // Each login issues its own ticket, even for the same account.
        Assert.NotEqual(first.SessionTicket, second.SessionTicket);
        // InfoRequestParameters on a login return the profile in the same answer, without a second
        // call.
        Assert.Equal(first.PlayerId, first.InfoResultPayload!.PlayerProfile!.PlayerId);
        // 256 random bits, base64url without padding.
        Assert.Equal(43, first.SessionTicket!.Length);

        // The same text as an iOS device identifier is a different identity.
        var ios = await _server.CallAsync<LoginResult>(Routes.LoginWithIosDeviceId,
            new LoginWithIosDeviceIdRequest { DeviceId = device, DeviceModel = "iPhone", CreateAccount = true }, null);
        // The identifier is looked up per platform, so the Android account is not found and a new
        // one is made.
        Assert.True(ios.NewlyCreated);
        Assert.NotEqual(first.PlayerId, ios.PlayerId);
    }

    [SkippableTheory]
    [EachProvider]
    public async Task Login_without_CreateAccount_does_not_create(Provider provider)
    {
        _server = await _servers.ForAsync(provider);
        // The identifier is new and creation is not allowed, so the login has nothing to return
        // and must answer 404.
        var reply = await _server.PostAsync(Routes.LoginWithIosDeviceId,
            new LoginWithIosDeviceIdRequest { DeviceId = TestBackend.UniqueId("ios"), CreateAccount = false }, null);
        Assert.Equal(404, reply.Status);
        Assert.Equal(ErrorCodes.AccountNotFound, reply.Error().Error);
    }

    /// <summary>
    /// Each row is a route and a raw JSON body. Both bodies ask for account creation, so the
    /// refusal cannot come from a missing account.
    /// </summary>
    public static TheoryData<string, string> PlatformLogins => new()
    {
        { Routes.LoginWithGoogleAccount, "{\"ServerAuthCode\":\"4/0Aany-code\",\"TitleId\":\"PILEUP\",\"CreateAccount\":true}" },
        { Routes.LoginWithGameCenter, "{\"PlayerId\":\"G:12345\",\"TitleId\":\"PILEUP\",\"CreateAccount\":true}" },
    };

    [SkippableTheory]
    [EachProvider(nameof(PlatformLogins))]
    public async Task Platform_logins_are_refused_without_a_verifier(string route, string body, Provider provider)
    {
        _server = await _servers.ForAsync(provider);
        // Sent as text rather than as a typed request, so one theory can cover both routes.
        var reply = await _server.PostRawAsync(route, body, null);
        Assert.Equal(403, reply.Status);
        Assert.Equal(ErrorCodes.PlatformLoginNotConfigured, reply.Error().Error);
    }

    [SkippableTheory]
    [EachProvider]
    public async Task A_new_account_reads_as_empty_with_level_one(Provider provider)
    {
        _server = await _servers.ForAsync(provider);
        var player = await _server.NewPlayerAsync();
        var payload = (await player.InfoAsync()).InfoResultPayload!;

        Assert.Equal(player.PlayerId, payload.AccountInfo!.PlayerId);
        Assert.Null(payload.PlayerProfile!.DisplayName);
        // The currency is listed with a zero balance; the indexer would throw if the entry were
        // left out.
        Assert.Equal(0, payload.UserVirtualCurrency!["CA"]);
        // Sections that were requested but hold nothing come back as empty collections, not as
        // null.
        Assert.Empty(payload.UserData!);
        Assert.Empty(payload.UserInventory!);
        // The dictionaries are compared by content, so these must be the only two statistics:
        // AdsWatched does not appear before it is first uploaded.
        Assert.Equal(new Dictionary<string, int> { ["Level"] = 1, ["Total Cash Collected"] = 0 }, await player.StatsAsync());
    }

    [SkippableTheory]
    [EachProvider]
    public async Task Only_the_requested_parts_come_back(Provider provider)
    {
        _server = await _servers.ForAsync(provider);
        var player = await _server.NewPlayerAsync();
        var result = await player.CallAsync<GetPlayerCombinedInfoResult>(Routes.GetPlayerCombinedInfo, new GetPlayerCombinedInfoRequest
        {
            InfoRequestParameters = new GetPlayerCombinedInfoRequestParams { GetUserVirtualCurrency = true },
        });
        Assert.NotNull(result.InfoResultPayload!.UserVirtualCurrency);
        // A section that was not requested is null, which a client can tell from a requested
        // section that is empty.
        Assert.Null(result.InfoResultPayload.UserData);
        Assert.Null(result.InfoResultPayload.PlayerProfile);
    }

    [SkippableTheory]
    [EachProvider]
    public async Task Currency_adds_and_subtracts_and_reports_the_balance(Provider provider)
    {
        _server = await _servers.ForAsync(provider);
        var player = await _server.NewPlayerAsync();
        var added = await player.AddCashAsync(1500);
        // The amount is positive in both directions; the route decides the sign.
        var taken = await player.CallAsync<ModifyUserVirtualCurrencyResult>(Routes.SubtractUserVirtualCurrency,
            new SubtractUserVirtualCurrencyRequest { VirtualCurrency = "CA", Amount = 1500 });

        Assert.Equal((1500, 1500), (added.BalanceChange, added.Balance));
        // BalanceChange is signed, so a spend of 1500 is reported as -1500. Spending the whole
        // balance down to exactly 0 is allowed.
        Assert.Equal((-1500, 0), (taken.BalanceChange, taken.Balance));
        Assert.Equal(0, await player.BalanceAsync());

        // Up to exactly the top of the 32-bit range is allowed.
        await player.AddCashAsync(int.MaxValue);
        // This works because the spend above emptied the balance: 0 + int.MaxValue just fits, and
        // one unit more would not.
        Assert.Equal(int.MaxValue, await player.BalanceAsync());
    }

    [SkippableTheory]
    [EachProvider]
    public async Task Purchase_debits_the_catalog_price_and_grants_the_car_once(Provider provider)
    {
        _server = await _servers.ForAsync(provider);
        // 2600 covers the price of 2500 and leaves 100, which the inventory answer must show.
        var player = await _server.NewPlayerAsync(cash: 2600);
        var bought = await player.CallAsync<PurchaseItemResult>(Routes.PurchaseItem,
            new PurchaseItemRequest { ItemId = "hatchback_car", Price = 2500, VirtualCurrency = "CA" });

        Assert.Equal("hatchback_car", Assert.Single(bought.Items!).ItemId);
        var inventory = await player.CallAsync<GetUserInventoryResult>(Routes.GetUserInventory, new GetUserInventoryRequest());
        Assert.Equal("hatchback_car", Assert.Single(inventory.Inventory!).ItemId);
        Assert.Equal(100, inventory.VirtualCurrency!["CA"]);

        // The balance is raised to 5100 so that the second purchase is refused for ownership and
        // not for lack of money.
        await player.AddCashAsync(5000);
        var again = await player.PostAsync(Routes.PurchaseItem, new PurchaseItemRequest { ItemId = "hatchback_car", Price = 2500, VirtualCurrency = "CA" });
        Assert.Equal(ErrorCodes.AlreadyOwned, again.Error().Error);
        // The refused purchase took nothing: 100 + 5000 is still there.
        Assert.Equal(5100, await player.BalanceAsync());
    }

    [SkippableTheory]
    [EachProvider]
    public async Task Statistics_add_lifetime_cash_derive_level_and_keep_the_highest_ad_count(Provider provider)
    {
        _server = await _servers.ForAsync(provider);
        var player = await _server.NewPlayerAsync();
        // Sends the given name and value pairs as one upload, so a call can update several
        // statistics together.
        async Task Send(params (string Name, int Value)[] stats) =>
            await player.CallAsync<UpdatePlayerStatisticsResult>(Routes.UpdatePlayerStatistics, new UpdatePlayerStatisticsRequest
            {
                Statistics = stats.Select(s => new StatisticUpdate { StatisticName = s.Name, Value = s.Value }).ToList(),
            });

        await Send(("Total Cash Collected", 1500));
        await Send(("Total Cash Collected", 2600), ("AdsWatched", 3));
        // A cash value of 0 adds nothing, and the lower ad count of 2 must not replace 3.
        await Send(("Total Cash Collected", 0), ("AdsWatched", 2));

        var stats = await player.StatsAsync();
        // Cash uploads are amounts to add, not totals: 1500 + 2600 + 0 = 4100.
        Assert.Equal(4100, stats["Total Cash Collected"]);
        // Level is never uploaded; it follows from the cash. 4100 lies between 4000, where level 3
        // starts, and 9000, where level 4 would start.
        Assert.Equal(3, stats["Level"]);
        // The ad count only grows: an upload of an older count (arriving late) does not take it back.
        Assert.Equal(3, stats["AdsWatched"]);

        var named = await player.CallAsync<GetPlayerStatisticsResult>(Routes.GetPlayerStatistics,
            new GetPlayerStatisticsRequest { StatisticNames = ["Level"] });
        // Only the named statistic comes back, though the player has three.
        Assert.Equal("Level", Assert.Single(named.Statistics!).StatisticName);
    }

    /// <summary>
    /// The rows fit 1 + floor(sqrt(cash / 1000)), so level n + 1 starts at 1000 * n * n. They come
    /// mostly in pairs on either side of a threshold: 3999 gives 1 + floor(1.99) = 2 and 4000 gives
    /// 1 + 2 = 3. The last row checks that the top of the int range does not overflow.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(999, 1)]
    [InlineData(1000, 2)]
    [InlineData(3999, 2)]
    [InlineData(4000, 3)]
    [InlineData(80999, 9)]
    [InlineData(81000, 10)]
    [InlineData(int.MaxValue, 1466)]
    public void Level_grows_with_the_square_root_of_lifetime_cash(int cash, int level) =>
        Assert.Equal(level, LevelFormula.FromLifetimeCash(cash));

    [SkippableTheory]
    [EachProvider]
    public async Task Perks_script_stores_the_three_levels_as_user_data(Provider provider)
    {
        _server = await _servers.ForAsync(provider);
        var player = await _server.NewPlayerAsync();
        // The parameter names start in lower case, but the stored user data keys start in upper
        // case; a reader has to use the latter.
        await player.CallAsync<ExecuteServerScriptResult>(Routes.ExecuteServerScript, new ExecuteServerScriptRequest
        {
            FunctionName = "UpdateAllPlayerPerks",
            FunctionParameter = new Dictionary<string, string> { ["damageLevel"] = "10", ["speedLevel"] = "2", ["offlineLevel"] = "1" },
        });
        var data = (await player.InfoAsync()).InfoResultPayload!.UserData!;
        // The levels are kept as text, so they are compared as strings.
        Assert.Equal(("10", "2", "1"), (data["DamageLevel"].Value, data["SpeedLevel"].Value, data["OfflineLevel"].Value));
    }

    [SkippableTheory]
    [EachProvider]
    public async Task Ad_reward_grants_a_car_only_once_the_shared_ad_count_reaches_its_terms(Provider provider)
    {
        _server = await _servers.ForAsync(provider);
        var player = await _server.NewPlayerAsync();
        // Returns the raw reply because most of the claims below are expected to be refused.
        Task<Reply> Reward(string itemId) => player.PostAsync(Routes.ExecuteServerScript, new ExecuteServerScriptRequest
        {
            FunctionName = "RewardCarFromAd",
            FunctionParameter = new Dictionary<string, string> { ["ItemID"] = itemId },
        });
        // Uploads the ad count as an absolute value; the server keeps the highest one it has seen.
        Task Ads(int count) => player.CallAsync<UpdatePlayerStatisticsResult>(Routes.UpdatePlayerStatistics,
            new UpdatePlayerStatisticsRequest { Statistics = [new StatisticUpdate { StatisticName = "AdsWatched", Value = count }] });

        await Ads(2);
        Assert.Equal(ErrorCodes.NotEligible, (await Reward("taxi_car")).Error().Error); // needs 3

        await Ads(3);
        // A count equal to the car's requirement is enough.
        Assert.Equal(200, (await Reward("taxi_car")).Status);
        Assert.Equal(ErrorCodes.AlreadyOwned, (await Reward("taxi_car")).Error().Error);
        // The one AdsWatched count is measured against each car's own requirement, so 3 is enough
        // for the taxi but not for this car.
        Assert.Equal(ErrorCodes.NotEligible, (await Reward("rally_car")).Error().Error); // needs 8
        Assert.Equal(ErrorCodes.NotEligible, (await Reward("hatchback_car")).Error().Error); // cash only

        var inventory = await player.CallAsync<GetUserInventoryResult>(Routes.GetUserInventory, new GetUserInventoryRequest());
        // None of the refused claims left a car behind.
        Assert.Equal("taxi_car", Assert.Single(inventory.Inventory!).ItemId);
    }

    [SkippableTheory]
    [EachProvider]
    public async Task Display_name_is_stored_and_must_be_unique_ignoring_case(Provider provider)
    {
        _server = await _servers.ForAsync(provider);
        var first = await _server.NewPlayerAsync();
        var second = await _server.NewPlayerAsync();
        // Ten random hex digits keep the name from clashing with names set by other tests on the
        // same server.
        string name = "Crash " + Guid.NewGuid().ToString("N")[..10];

        var set = await first.CallAsync<UpdateUserTitleDisplayNameResult>(Routes.UpdateUserTitleDisplayName, new UpdateUserTitleDisplayNameRequest { DisplayName = name });
        Assert.Equal(name, set.DisplayName);
        Assert.Equal(name, (await first.InfoAsync()).InfoResultPayload!.PlayerProfile!.DisplayName);
        // Setting one's own name again is fine.
        Assert.Equal(200, (await first.PostAsync(Routes.UpdateUserTitleDisplayName, new UpdateUserTitleDisplayNameRequest { DisplayName = name })).Status);

        // The upper-case form differs from the stored name only in case, so a case-sensitive
        // comparison would let it through.
        var taken = await second.PostAsync(Routes.UpdateUserTitleDisplayName, new UpdateUserTitleDisplayNameRequest { DisplayName = name.ToUpperInvariant() });
        Assert.Equal(ErrorCodes.DisplayNameTaken, taken.Error().Error);
    }

    [SkippableTheory]
    [EachProvider]
    public async Task Catalog_holds_the_free_default_car_and_cars_of_every_kind_of_terms(Provider provider)
    {
        _server = await _servers.ForAsync(provider);
        var player = await _server.NewPlayerAsync();
        var catalog = (await player.CallAsync<GetCatalogItemsResult>(Routes.GetCatalogItems, new GetCatalogItemsRequest())).Catalog!;
        var cars = catalog.Where(i => i.ItemClass == "Car").ToList();
        Assert.True(cars.Count >= 8);

        // Comparing with true also covers a missing price table, where the lookup yields null.
        static bool HasPrice(CatalogItem i) => i.VirtualCurrencyPrices?.ContainsKey("CA") == true;
        // The number of ads that earns the car, or null if ads cannot earn it. CustomData is a
        // JSON object whose values are all strings, so the flag is compared with "true" and the
        // amount is parsed. The amount is read only when the flag is set.
        static int? Ads(CatalogItem i)
        {
            var data = JsonSerializer.Deserialize<Dictionary<string, string>>(i.CustomData!)!;
            return data.GetValueOrDefault("hasAds") == "true" ? int.Parse(data["adsAmount"]) : null;
        }

        // The default car must exist exactly once, with neither a price nor an ad count.
        var free = Assert.Single(cars, c => c.ItemId == "camaromuscle_car");
        Assert.False(HasPrice(free));
        Assert.Null(Ads(free));
        // The next three checks want at least one car for cash only, one for ads only, and one
        // that can be had either way.
        Assert.Contains(cars, c => HasPrice(c) && Ads(c) is null);
        Assert.Contains(cars, c => !HasPrice(c) && Ads(c) is not null);
        Assert.Contains(cars, c => HasPrice(c) && Ads(c) is not null);

        // A round pays very roughly 200 to 2,000 early on: the first car comes after a few rounds, the last after many.
        var prices = cars.Where(HasPrice).Select(c => (int)c.VirtualCurrencyPrices!["CA"]).Order().ToList();
        // The prices are in ascending order, so index 0 is the cheapest car and the last index the
        // dearest.
        Assert.InRange(prices[0], 1000, 5000);
        // 100 * 2000 / 2 is 100,000, which is a hundred rounds at 1,000 each.
        Assert.True(prices[^1] >= 100 * 2000 / 2, "the dearest car should take well over a hundred rounds");
        // OfType drops the cars without an ad count and unwraps the rest, so the list holds plain
        // numbers in ascending order.
        var ads = cars.Select(Ads).OfType<int>().Order().ToList();
        Assert.Equal(3, ads[0]);
        Assert.True(ads[^1] >= 10);
    }

    [SkippableTheory]
    [EachProvider]
    public async Task Health_and_remote_settings_need_no_ticket(Provider provider)
    {
        _server = await _servers.ForAsync(provider);
        // Uses the bare HTTP client, so no ticket is involved.
        var health = await _server.Http.GetAsync(Routes.Health);
        Assert.Equal(200, (int)health.StatusCode);

        var settings = await _server.CallAsync<GetRemoteSettingsResult>(Routes.GetRemoteSettings, new GetRemoteSettingsRequest { Keys = ["playBTText"] }, null);
        Assert.Equal("Crash!", settings.Settings!["playBTText"]);
        // A GET on the same route names no keys and must still include this setting. The answer is
        // plain text here, so it is parsed with the protocol's own JSON options.
        var all = JsonSerializer.Deserialize<GetRemoteSettingsResult>(await _server.Http.GetStringAsync(Routes.GetRemoteSettings), ProtocolJson.Options)!;
        Assert.Equal("Crash!", all.Settings!["playBTText"]);
    }

    [SkippableTheory]
    [EachProvider]
    public async Task Analytics_batches_are_stored_with_or_without_a_ticket(Provider provider)
    {
        _server = await _servers.ForAsync(provider);
        var player = await _server.NewPlayerAsync();
        // The unique event name lets the counts below see only the events of this test.
        string name = TestBackend.UniqueId("evt");
        var batch = new WriteEventsRequest
        {
            Events =
            [
                new AnalyticsEvent { Name = name, Number = 0 },
                new AnalyticsEvent { Name = name, Text = "taxi_car" },
                new AnalyticsEvent { Name = name, AdPlacementType = "Reward", AdLocation = "DailyRewardDouble" },
            ],
        };
        Assert.Equal(3, (await player.CallAsync<WriteEventsResult>(Routes.WriteEvents, batch)).Accepted);
        Assert.Equal(3, (await _server.CallAsync<WriteEventsResult>(Routes.WriteEvents, batch, null)).Accepted);
        // Both batches are stored, 3 + 3, even though their content is identical: events are not
        // deduplicated.
        Assert.Equal(6, await _server.Store.CountEventsAsync(name, default));

        // No ticket is accepted, but a bad one is refused rather than treated as anonymous.
        var forged = await _server.PostAsync(Routes.WriteEvents, batch, "forged-ticket");
        Assert.Equal(401, forged.Status);
        var tooMany = await _server.PostAsync(Routes.WriteEvents,
            new WriteEventsRequest { Events = Enumerable.Range(0, 501).Select(_ => new AnalyticsEvent { Name = name }).ToList() }, null);
        Assert.Equal(ErrorCodes.InvalidRequest, tooMany.Error().Error);
        // Still 6: neither the forged request nor the batch of 501 stored a part of its events.
        Assert.Equal(6, await _server.Store.CountEventsAsync(name, default));
    }

    [SkippableTheory]
    [EachProvider]
    public async Task A_retried_request_with_the_same_idempotency_key_is_applied_once(Provider provider)
    {
        _server = await _servers.ForAsync(provider);
        var player = await _server.NewPlayerAsync(cash: 100);
        // A fixed key is fine here because keys are kept per player and this player is new.
        var add = new AddUserVirtualCurrencyRequest { VirtualCurrency = "CA", Amount = 50, IdempotencyKey = "round-7-payout" };
        var first = await player.CallAsync<ModifyUserVirtualCurrencyResult>(Routes.AddUserVirtualCurrency, add);
        var retry = await player.CallAsync<ModifyUserVirtualCurrencyResult>(Routes.AddUserVirtualCurrency, add);
        Assert.Equal(150, first.Balance);
        // The retry answers 150 like the first send; applied twice, it would be 200.
        Assert.Equal(150, retry.Balance);
        Assert.Equal(150, await player.BalanceAsync());

        // The same key with another request is a client bug, not a retry.
        var different = await player.PostAsync(Routes.AddUserVirtualCurrency, new AddUserVirtualCurrencyRequest { VirtualCurrency = "CA", Amount = 60, IdempotencyKey = "round-7-payout" });
        // Here the amount equals the first request's and only the operation differs, while the
        // request before it changes only the amount. Either difference is enough for a refusal.
        var otherOp = await player.PostAsync(Routes.SubtractUserVirtualCurrency, new SubtractUserVirtualCurrencyRequest { VirtualCurrency = "CA", Amount = 50, IdempotencyKey = "round-7-payout" });
        Assert.Equal(ErrorCodes.IdempotencyKeyReused, different.Error().Error);
        Assert.Equal(ErrorCodes.IdempotencyKeyReused, otherOp.Error().Error);
        Assert.Equal(150, await player.BalanceAsync());

        // Cash uploads add up, so a repeated one would show as 1400.
        var upload = new UpdatePlayerStatisticsRequest { Statistics = [new StatisticUpdate { StatisticName = "Total Cash Collected", Value = 700 }], IdempotencyKey = "upload-1" };
        await player.CallAsync<UpdatePlayerStatisticsResult>(Routes.UpdatePlayerStatistics, upload);
        await player.CallAsync<UpdatePlayerStatisticsResult>(Routes.UpdatePlayerStatistics, upload);
        Assert.Equal(700, (await player.StatsAsync())["Total Cash Collected"]);

        var buy = new PurchaseItemRequest { ItemId = "hatchback_car", Price = 2500, VirtualCurrency = "CA", IdempotencyKey = "buy-1" };
        // The balance becomes 2650, enough for one purchase.
        await player.AddCashAsync(2500);
        await player.CallAsync<PurchaseItemResult>(Routes.PurchaseItem, buy);
        // Without a key, a second purchase of an owned car answers AlreadyOwned; the key turns it
        // into a repeat of the first success.
        await player.CallAsync<PurchaseItemResult>(Routes.PurchaseItem, buy); // the retry succeeds as the original did
        // 150 + 2500 - 2500 = 150, so the price was taken once.
        Assert.Equal(150, await player.BalanceAsync());

        // Keys belong to one player: another player's identical key is a fresh request.
        var other = await _server.NewPlayerAsync();
        // The same request object with the same key is applied in full, because this player has
        // not used it: 0 + 50.
        await other.CallAsync<ModifyUserVirtualCurrencyResult>(Routes.AddUserVirtualCurrency, add);
        Assert.Equal(50, await other.BalanceAsync());
    }

    [SkippableTheory]
    [EachProvider]
    public async Task An_expired_ticket_is_refused_and_a_fresh_login_works(Provider provider)
    {
        _server = await _servers.ForAsync(provider);
        var player = await _server.NewPlayerAsync();
        // Two hours is past the lifetime of a ticket; moving the server's clock avoids a real
        // wait.
        _server.Clock.Advance(TimeSpan.FromHours(2));
        try
        {
            var reply = await player.PostAsync(Routes.GetUserInventory, new GetUserInventoryRequest());
            Assert.Equal(401, reply.Status);
            // The message sets an expired ticket apart from other causes of a 401, such as a
            // forged ticket.
            Assert.Contains("expired", reply.Error().ErrorMessage);

            var again = await _server.CallAsync<LoginResult>(Routes.LoginWithAndroidDeviceId,
                new LoginWithAndroidDeviceIdRequest { AndroidDeviceId = player.DeviceId, CreateAccount = true }, null);
            // CreateAccount is set, yet the device's existing account is found, so expiry costs
            // the player only the ticket.
            Assert.False(again.NewlyCreated);
            Assert.Equal(200, (await _server.PostAsync(Routes.GetUserInventory, new GetUserInventoryRequest(), again.SessionTicket)).Status);
        }
        finally
        {
            // Runs even when an assertion fails, so that later tests on this server do not start
            // with the clock two hours ahead.
            _server.Clock.Advance(TimeSpan.FromHours(-2));
        }
    }
}
