/*
 * Sends one bad request per table row, on each storage provider, and compares the player's state
 * before and after. The test method makes a player with some history, takes a snapshot, posts the
 * row's body as raw text and checks status, error code and snapshot. Snapshots go through a login
 * of their own, so they work even when the row's ticket is missing, forged or expired. For expired
 * tickets the setup turns the server's clock back and then forward again.
 */
using Pileup.Protocol;

namespace Pileup.Server.Tests;

/// <summary>Each refused request gets a typed error and leaves the account exactly as it was.</summary>
public sealed class BadRequestTests : IClassFixture<TestBackends>
{
    private readonly TestBackends _servers;
    // xunit makes a new instance for every test, so this is the server of the running test.
    private TestBackend _server = null!;

    public BadRequestTests(TestBackends servers) => _servers = servers;

    /// <summary>
    /// Says which ticket goes with the request. Valid and Expired both send the player's own; the
    /// difference is made earlier, when PlayerWithHistoryAsync creates the player at a clock set
    /// two hours back.
    /// </summary>
    public enum TicketKind { Valid, Missing, Forged, Expired }

    private const string Add = Routes.AddUserVirtualCurrency;
    private const string Sub = Routes.SubtractUserVirtualCurrency;
    /// <summary>
    /// The rows for this route also fix the order of the checks. With 100 cash the player can
    /// afford the hatchback at neither 2499 nor 2500, yet 2499 must answer WrongPrice, so the price
    /// is judged before the balance.
    /// </summary>
    private const string Buy = Routes.PurchaseItem;
    private const string Name = Routes.UpdateUserTitleDisplayName;
    private const string Stats = Routes.UpdatePlayerStatistics;
    private const string Script = Routes.ExecuteServerScript;
    /// <summary>
    /// A marker, not a body: the test method swaps it for one built from BackendHost.MaxBodyBytes.
    /// This keeps the huge text out of the table and out of the test's arguments.
    /// </summary>
    private const string Oversized = "<oversized>";
    /// <summary>
    /// The rows for this route fix an order too. Those with a bad day or a bad amount carry no
    /// record and must still answer InvalidDay or InvalidAmount, so the record is asked for only
    /// after these. Without a ticket the answer is NotAuthenticated, whatever else is absent.
    /// </summary>
    private const string Daily = Routes.SubmitDailyRound;

    // The server's clock is the test machine's (the expired-ticket case moves it by hours, not days).
    private static string Today => DateTime.UtcNow.ToString("yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// Builds the body by joining text, with no escaping, so record and platform must not hold
    /// quotes or backslashes. A null platform leaves the member out entirely instead of sending a
    /// JSON null.
    /// </summary>
    private static string DailyWith(int cash, string record, string? platform = null) =>
        "{\"Day\":\"" + Today + "\",\"Cash\":" + cash + ",\"Record\":\"" + record + "\"" + (platform is null ? "" : ",\"RecordPlatform\":\"" + platform + "\"") + "}";

    /// <summary>
    /// The arguments are pasted in as raw JSON, so the caller decides the type: "\"3\"" becomes the
    /// JSON string "3", while "3" becomes the number 3, which the script must refuse even though
    /// the digits are the same.
    /// </summary>
    private static string Perks(string damage, string speed, string offline) =>
        $"{{\"FunctionName\":\"UpdateAllPlayerPerks\",\"FunctionParameter\":{{\"damageLevel\":{damage},\"speedLevel\":{speed},\"offlineLevel\":{offline}}}}}";

    /// <summary>
    /// Columns are a label, the route, the raw body, the ticket, the expected status and the
    /// expected error code. Expected results rest on the history that PlayerWithHistoryAsync sets
    /// up, so change both together. With 100 cash, subtracting 101 is one too many, and adding
    /// 2147483647 would pass the largest int. An amount of 2147483648 does not fit an int at all,
    /// so it is an InvalidRequest and not a BalanceOverflow.
    /// </summary>
    public static TheoryData<string, string, string, TicketKind, int, string> Cases => new()
    {
        // Amounts: the player holds 100 cash.
        { "negative add", Add, """{"VirtualCurrency":"CA","Amount":-5}""", TicketKind.Valid, 400, ErrorCodes.InvalidAmount },
        { "zero add", Add, """{"VirtualCurrency":"CA","Amount":0}""", TicketKind.Valid, 400, ErrorCodes.InvalidAmount },
        { "negative subtract", Sub, """{"VirtualCurrency":"CA","Amount":-1}""", TicketKind.Valid, 400, ErrorCodes.InvalidAmount },
        { "amount beyond 32 bits", Add, """{"VirtualCurrency":"CA","Amount":2147483648}""", TicketKind.Valid, 400, ErrorCodes.InvalidRequest },
        { "balance past 32 bits", Add, """{"VirtualCurrency":"CA","Amount":2147483647}""", TicketKind.Valid, 400, ErrorCodes.BalanceOverflow },
        { "balance below zero", Sub, """{"VirtualCurrency":"CA","Amount":101}""", TicketKind.Valid, 409, ErrorCodes.InsufficientFunds },
        { "unknown currency", Add, """{"VirtualCurrency":"GO","Amount":10}""", TicketKind.Valid, 400, ErrorCodes.UnknownCurrency },
        { "amount as text", Add, """{"VirtualCurrency":"CA","Amount":"10"}""", TicketKind.Valid, 400, ErrorCodes.InvalidRequest },
        { "fractional amount", Add, """{"VirtualCurrency":"CA","Amount":10.5}""", TicketKind.Valid, 400, ErrorCodes.InvalidRequest },
        // Malformed and oversized bodies.
        { "truncated JSON", Add, """{"VirtualCurrency":"CA","Amount":""", TicketKind.Valid, 400, ErrorCodes.InvalidRequest },
        { "not an object", Add, "[10]", TicketKind.Valid, 400, ErrorCodes.InvalidRequest },
        { "JSON null", Add, "null", TicketKind.Valid, 400, ErrorCodes.InvalidRequest },
        { "empty body", Add, "", TicketKind.Valid, 400, ErrorCodes.InvalidRequest },
        { "oversized body", Add, Oversized, TicketKind.Valid, 413, ErrorCodes.RequestTooLarge },
        { "idempotency key too long", Add, "{\"VirtualCurrency\":\"CA\",\"Amount\":10,\"IdempotencyKey\":\"" + new string('k', 101) + "\"}", TicketKind.Valid, 400, ErrorCodes.InvalidRequest },
        // Purchases.
        { "unknown item", Buy, """{"ItemId":"flying_car","Price":10,"VirtualCurrency":"CA"}""", TicketKind.Valid, 404, ErrorCodes.ItemNotFound },
        { "wrong price", Buy, """{"ItemId":"hatchback_car","Price":2499,"VirtualCurrency":"CA"}""", TicketKind.Valid, 400, ErrorCodes.WrongPrice },
        { "zero price", Buy, """{"ItemId":"hatchback_car","Price":0,"VirtualCurrency":"CA"}""", TicketKind.Valid, 400, ErrorCodes.WrongPrice },
        { "free car bought", Buy, """{"ItemId":"camaromuscle_car","Price":0,"VirtualCurrency":"CA"}""", TicketKind.Valid, 400, ErrorCodes.ItemNotForSale },
        { "ad-only car bought", Buy, """{"ItemId":"taxi_car","Price":0,"VirtualCurrency":"CA"}""", TicketKind.Valid, 400, ErrorCodes.ItemNotForSale },
        { "too little cash", Buy, """{"ItemId":"hatchback_car","Price":2500,"VirtualCurrency":"CA"}""", TicketKind.Valid, 409, ErrorCodes.InsufficientFunds },
        // Tickets.
        { "missing ticket", Add, """{"VirtualCurrency":"CA","Amount":10}""", TicketKind.Missing, 401, ErrorCodes.NotAuthenticated },
        { "forged ticket", Add, """{"VirtualCurrency":"CA","Amount":10}""", TicketKind.Forged, 401, ErrorCodes.NotAuthenticated },
        { "expired ticket", Add, """{"VirtualCurrency":"CA","Amount":10}""", TicketKind.Expired, 401, ErrorCodes.NotAuthenticated },
        { "expired ticket, name", Name, """{"DisplayName":"Sneaky"}""", TicketKind.Expired, 401, ErrorCodes.NotAuthenticated },
        // Display names.
        { "name too short", Name, """{"DisplayName":"ab"}""", TicketKind.Valid, 400, ErrorCodes.InvalidDisplayName },
        { "name too long", Name, "{\"DisplayName\":\"" + new string('n', 26) + "\"}", TicketKind.Valid, 400, ErrorCodes.InvalidDisplayName },
        { "name with a bell", Name, """{"DisplayName":"bad\u0007name"}""", TicketKind.Valid, 400, ErrorCodes.InvalidDisplayName },
        { "name with a newline", Name, """{"DisplayName":"two\nlines"}""", TicketKind.Valid, 400, ErrorCodes.InvalidDisplayName },
        { "name with bidi override", Name, """{"DisplayName":"abc\u202Edef"}""", TicketKind.Valid, 400, ErrorCodes.InvalidDisplayName },
        { "name one blank", Name, """{"DisplayName":" "}""", TicketKind.Valid, 400, ErrorCodes.InvalidDisplayName },
        { "name missing", Name, "{}", TicketKind.Valid, 400, ErrorCodes.InvalidDisplayName },
        // Statistics.
        { "negative lifetime cash", Stats, """{"Statistics":[{"StatisticName":"Total Cash Collected","Value":-1}]}""", TicketKind.Valid, 400, ErrorCodes.InvalidStatisticValue },
        { "level written", Stats, """{"Statistics":[{"StatisticName":"Level","Value":99}]}""", TicketKind.Valid, 400, ErrorCodes.StatisticNotWritable },
        { "unknown statistic", Stats, """{"Statistics":[{"StatisticName":"Wins","Value":1}]}""", TicketKind.Valid, 400, ErrorCodes.UnknownStatistic },
        { "lifetime cash past 32 bits, all or nothing", Stats,
            """{"Statistics":[{"StatisticName":"AdsWatched","Value":4},{"StatisticName":"Total Cash Collected","Value":2147483647},{"StatisticName":"Total Cash Collected","Value":1}]}""",
            TicketKind.Valid, 400, ErrorCodes.StatisticOverflow },
        { "no statistics", Stats, """{"Statistics":[]}""", TicketKind.Valid, 400, ErrorCodes.InvalidRequest },
        // Server scripts.
        { "unknown script", Script, """{"FunctionName":"GiveMeMoney","FunctionParameter":{}}""", TicketKind.Valid, 404, ErrorCodes.UnknownScript },
        { "perk not a number", Script, Perks("\"abc\"", "\"1\"", "\"1\""), TicketKind.Valid, 400, ErrorCodes.InvalidScriptArgument },
        { "perk negative", Script, Perks("\"-1\"", "\"1\"", "\"1\""), TicketKind.Valid, 400, ErrorCodes.InvalidScriptArgument },
        { "perk huge", Script, Perks("\"3\"", "\"99999999\"", "\"1\""), TicketKind.Valid, 400, ErrorCodes.InvalidScriptArgument },
        { "perk with blank", Script, Perks("\"3\"", "\"2\"", "\" 1\""), TicketKind.Valid, 400, ErrorCodes.InvalidScriptArgument },
        { "perk as JSON number", Script, Perks("3", "2", "1"), TicketKind.Valid, 400, ErrorCodes.InvalidScriptArgument },
        { "perk member missing", Script, """{"FunctionName":"UpdateAllPlayerPerks","FunctionParameter":{"damageLevel":"3","speedLevel":"2"}}""", TicketKind.Valid, 400, ErrorCodes.InvalidScriptArgument },
        { "ad reward unknown car", Script, """{"FunctionName":"RewardCarFromAd","FunctionParameter":{"ItemID":"flying_car"}}""", TicketKind.Valid, 404, ErrorCodes.ItemNotFound },
        { "ad reward too few ads", Script, """{"FunctionName":"RewardCarFromAd","FunctionParameter":{"ItemID":"taxi_car"}}""", TicketKind.Valid, 409, ErrorCodes.NotEligible },
        { "ad reward misspelt member", Script, """{"FunctionName":"RewardCarFromAd","FunctionParameter":{"ItemId":"taxi_car"}}""", TicketKind.Valid, 400, ErrorCodes.InvalidScriptArgument },
        // The daily street: the player has a best of 300 today.
        { "daily day missing", Daily, """{"Cash":500}""", TicketKind.Valid, 400, ErrorCodes.InvalidDay },
        { "daily day malformed", Daily, """{"Day":"2026/12/24","Cash":500}""", TicketKind.Valid, 400, ErrorCodes.InvalidDay },
        { "daily day not a date", Daily, """{"Day":"2026-02-30","Cash":500}""", TicketKind.Valid, 400, ErrorCodes.InvalidDay },
        { "daily day long gone", Daily, """{"Day":"2001-01-01","Cash":500}""", TicketKind.Valid, 400, ErrorCodes.InvalidDay },
        { "daily negative cash", Daily, "{\"Day\":\"" + Today + "\",\"Cash\":-1}", TicketKind.Valid, 400, ErrorCodes.InvalidAmount },
        { "daily cash past the cap", Daily, "{\"Day\":\"" + Today + "\",\"Cash\":10000001}", TicketKind.Valid, 400, ErrorCodes.InvalidAmount },
        { "daily idempotency key too long", Daily, "{\"Day\":\"" + Today + "\",\"Cash\":500,\"IdempotencyKey\":\"" + new string('k', 101) + "\"}", TicketKind.Valid, 400, ErrorCodes.InvalidRequest },
        { "daily without a ticket", Daily, "{\"Day\":\"" + Today + "\",\"Cash\":500}", TicketKind.Missing, 401, ErrorCodes.NotAuthenticated },
        // The daily round's record: required, read, and claiming what the request claims.
        { "daily without a record", Daily, "{\"Day\":\"" + Today + "\",\"Cash\":500}", TicketKind.Valid, 400, ErrorCodes.RecordRequired },
        { "daily record not base64", Daily, DailyWith(500, "not base64!"), TicketKind.Valid, 400, ErrorCodes.InvalidRecord },
        { "daily record not a record", Daily, DailyWith(500, Convert.ToBase64String("a crash, honest"u8.ToArray())), TicketKind.Valid, 400, ErrorCodes.InvalidRecord },
        { "daily record cut short", Daily, DailyWith(500, Convert.ToBase64String(TestRecords.Unplayed(Today, 500).ToBytes()[..^4])), TicketKind.Valid, 400, ErrorCodes.InvalidRecord },
        { "daily record past its size", Daily, DailyWith(500, Convert.ToBase64String(new byte[33 * 1024])), TicketKind.Valid, 400, ErrorCodes.InvalidRecord },
        { "daily record of another street", Daily, DailyWith(500, TestRecords.Daily("2001-01-01", 500)), TicketKind.Valid, 400, ErrorCodes.InvalidRecord },
        { "daily record paying something else", Daily, DailyWith(500, TestRecords.Daily(Today, 499)), TicketKind.Valid, 400, ErrorCodes.InvalidRecord },
        { "daily record platform too long", Daily, DailyWith(500, TestRecords.Daily(Today, 500), new string('x', 65)), TicketKind.Valid, 400, ErrorCodes.InvalidRecord },
        { "statistics record not a record", Stats, """{"Statistics":[{"StatisticName":"Total Cash Collected","Value":5}],"Record":"AAAA"}""", TicketKind.Valid, 400, ErrorCodes.InvalidRecord },
        { "statistics record paying more than added", Stats, "{\"Statistics\":[{\"StatisticName\":\"Total Cash Collected\",\"Value\":5}],\"Record\":\"" + TestRecords.Daily(Today, 6) + "\"}", TicketKind.Valid, 400, ErrorCodes.InvalidRecord },
        { "entry record of no board", Routes.GetEntryRecord, """{"Board":"weekly","PlayFabId":"someone"}""", TicketKind.Valid, 400, ErrorCodes.InvalidRequest },
        { "entry record day malformed", Routes.GetEntryRecord, """{"Board":"daily","Day":"yesterday","PlayFabId":"someone"}""", TicketKind.Valid, 400, ErrorCodes.InvalidDay },
        { "entry record of nobody", Routes.GetEntryRecord, """{"Board":"lifetime","PlayFabId":"nobody-at-all"}""", TicketKind.Valid, 404, ErrorCodes.RecordNotFound },
        { "daily board too many rows", Routes.GetDailyLeaderboard, "{\"Day\":\"" + Today + "\",\"MaxResultsCount\":101}", TicketKind.Valid, 400, ErrorCodes.InvalidRequest },
        // Leaderboard.
        { "too many rows asked", Routes.GetLeaderboard, """{"StatisticName":"Total Cash Collected","MaxResultsCount":101}""", TicketKind.Valid, 400, ErrorCodes.InvalidRequest },
    };

    /// <summary>
    /// Each row of Cases is run once per provider, which arrives as the last argument. The label in
    /// why is there for the failure message and does not affect the request.
    /// </summary>
    [SkippableTheory]
    [EachProvider(nameof(Cases))]
    public async Task Refused_with_a_typed_error_and_no_change(string why, string route, string body, TicketKind ticket, int status, string code, Provider provider)
    {
        _server = await _servers.ForAsync(provider);
        // A new player for every row, so the balance of 100 and the other figures hold whatever
        // earlier rows did.
        var player = await PlayerWithHistoryAsync(ticket == TicketKind.Expired);
        string before = await StateAsync(player);

        // The padding alone is as long as the limit, so the JSON around it takes the body past it.
        // The rest is an ordinary credit of 10, which leaves the size as the reason for the
        // refusal.
        string sent = body == Oversized
            ? "{\"VirtualCurrency\":\"CA\",\"Amount\":10,\"Pad\":\"" + new string('x', BackendHost.MaxBodyBytes) + "\"}"
            : body;
        // The forged ticket keeps the real one's length and all but its last four characters, so a
        // check of its form or its beginning alone would let it through.
        string? ticketText = ticket switch
        {
            TicketKind.Missing => null,
            TicketKind.Forged => player.Ticket[..^4] + "AAAA",
            _ => player.Ticket,
        };
        // Sent as raw text, since a typed request object could not express truncated JSON, an
        // empty body or an amount given as text.
        var reply = await _server.PostRawAsync(route, sent, ticketText);

        // Assert.True is used for its message: a failure then names the row and shows the server's
        // answer, which a plain comparison of two numbers would not.
        Assert.True(status == reply.Status, $"{why}: expected {status}, got {reply.Status} {reply.Body}");
        Assert.Equal(code, reply.Error().Error);
        // Compared as whole text, so a change in any part of the state that the snapshot covers
        // fails the row, not only a change of balance.
        Assert.Equal(before, await StateAsync(player));
    }

    /// <summary>A player with 100 cash, some statistics, perks and a name, so that "no change" means something.</summary>
    private async Task<Player> PlayerWithHistoryAsync(bool expiredTicket)
    {
        // The ticket is issued two hours in the past, so it has run out once the clock is put
        // back. This works only while tickets live for less than two hours.
        if (expiredTicket) _server.Clock.Advance(TimeSpan.FromHours(-2));
        Player player;
        try
        {
            player = await _server.NewPlayerAsync(cash: 100);
            // The figures serve particular rows. One ad watched is too few for the taxi_car
            // reward, which must answer NotEligible. In the overflow row AdsWatched comes first,
            // so a batch applied in part would move it away from 1.
            await player.CallAsync<UpdatePlayerStatisticsResult>(Stats, new UpdatePlayerStatisticsRequest
            {
                Statistics = [new StatisticUpdate { StatisticName = "Total Cash Collected", Value = 1234 }, new StatisticUpdate { StatisticName = "AdsWatched", Value = 1 }],
            });
            // The levels differ from those in the refused rows, so a partial write would show: the
            // "perk huge" row begins with a valid damage level of 3, which would replace this 4.
            await player.CallAsync<ExecuteServerScriptResult>(Script, new ExecuteServerScriptRequest
            {
                FunctionName = "UpdateAllPlayerPerks",
                FunctionParameter = new Dictionary<string, string> { ["damageLevel"] = "4", ["speedLevel"] = "2", ["offlineLevel"] = "7" },
            });
            // Twelve characters of a GUID keep names apart between players. With the P that makes
            // 13, well between the refused lengths of 2 and 26.
            await player.CallAsync<UpdateUserTitleDisplayNameResult>(Name, new UpdateUserTitleDisplayNameRequest { DisplayName = "P" + Guid.NewGuid().ToString("N")[..12] });
            // Today's round pays 300 and its record says the same, as the server demands. The
            // refused rows that claim 500 would beat it if one were accepted, so the change would
            // not be hidden behind a better round.
            await player.CallAsync<SubmitDailyRoundResult>(Daily, new SubmitDailyRoundRequest { Day = Today, Cash = 300, Record = TestRecords.Daily(Today, 300) });
        }
        finally
        {
            // In a finally block, so that a failed setup call does not leave the server's clock
            // two hours behind for the tests that use it next.
            if (expiredTicket) _server.Clock.Advance(TimeSpan.FromHours(2));
        }
        return player;
    }

    /// <summary>Read through a fresh login, since the player's own ticket may be the one under test.</summary>
    private async Task<string> StateAsync(Player player)
    {
        // CreateAccount is false, so the login has to find the existing account by its device; it
        // cannot quietly make an empty one and compare that. It runs after the clock is back in
        // place, so its ticket is good even in the expired rows.
        var login = await _server.CallAsync<LoginResult>(Routes.LoginWithAndroidDeviceId,
            new LoginWithAndroidDeviceIdRequest { AndroidDeviceId = player.DeviceId, CreateAccount = false }, null);
        // The with expression makes a copy that carries the new ticket. The player passed in keeps
        // the old one, which the test still has to send.
        return await (player with { Ticket = login.SessionTicket! }).StateAsync();
    }
}
