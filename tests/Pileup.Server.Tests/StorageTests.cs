/*
 * Exercises the server's stores and limits against outcomes that can be worked out independently.
 * The rank index is driven in memory beside a plain sorted list, while the grouped writes go over
 * HTTP to a server that the class fixture starts once per provider. The upgrade test runs a
 * backend of its own twice on one SQLite file and rewrites the tables in between, so each step
 * there depends on the one before it having let go of the file. The limits test skips the server
 * and gives two Redis connections one key prefix, as two instances would have.
 */
using Microsoft.Data.Sqlite;
using Pileup.Protocol;
using Pileup.Server.Storage;

namespace Pileup.Server.Tests;

public sealed class RankIndexTests
{
    [Theory]
    [InlineData(0, 3_000)]
    [InlineData(2_000, 6_000)]
    public void Ranks_and_positions_match_a_sorted_list_through_adds_and_removes(int loaded, int operations)
    {
        // The seed comes from the row's own numbers, so a failing row repeats the same sequence of
        // operations.
        var rng = new Random(loaded + operations);
        var index = new RankIndex();
        var truth = new List<RankKey>();
        // Goes up with each new key, so no two keys are equal even when their values tie; the
        // searches and removals below rely on that.
        long seq = 0;
        // Few distinct values, so that ties are common and the tie-break does the ordering.
        RankKey NewKey() => new(rng.Next(0, 50), ++seq);
        for (int i = 0; i < loaded; i++) truth.Add(NewKey());
        truth.Sort();
        index.Load(truth);

        for (int op = 0; op < operations; op++)
        {
            // About one operation in three removes, so the list grows on balance and later checks
            // run on larger boards; an empty list can only be added to.
            if (truth.Count > 0 && rng.Next(3) == 0)
            {
                var gone = truth[rng.Next(truth.Count)];
                truth.Remove(gone);
                Assert.True(index.Remove(gone));
            }
            else
            {
                var key = NewKey();
                // BinarySearch answers the complement of the insertion point for a missing key,
                // and a new key is always missing. If it belongs at index 4 the search gives -5,
                // and ~(-5) is 4, so the list stays sorted without another sort.
                truth.Insert(~truth.BinarySearch(key), key);
                index.Add(key);
            }
            // Comparing after every operation would be slow; 3,000 operations give 60 checks, the
            // first straight after operation 0.
            if (op % 50 == 0)
            {
                Assert.Equal(truth.Count, index.Count);
                for (int probe = 0; probe < 20; probe++)
                {
                    // A key that is on the board and one that is not.
                    if (truth.Count > 0)
                    {
                        int at = rng.Next(truth.Count);
                        // Ranks count from zero, and RankOf and KeyAt must be inverses of each
                        // other.
                        Assert.Equal(at, index.RankOf(truth[at]));
                        Assert.Equal(truth[at], index.KeyAt(at));
                    }
                    // Values run from -5 to 54 while stored ones stay within 0 to 49, so probes
                    // also fall before the first and after the last key. The sequence is -1 or one
                    // not yet issued, which puts the probe at either end of a group of ties
                    // without matching a member.
                    var absent = new RankKey(rng.Next(-5, 55), rng.Next(2) == 0 ? -1 : seq + 1);
                    int expected = truth.BinarySearch(absent);
                    // An absent key's rank is the position it would be inserted at, which is the
                    // number of keys ordered before it.
                    Assert.Equal(expected < 0 ? ~expected : expected, index.RankOf(absent));
                }
                // One past the last position has no key; on an empty board this asks for position
                // 0.
                Assert.Null(index.KeyAt(truth.Count));
            }
        }
        Assert.False(index.Remove(new RankKey(999, -7)));
    }
}

public sealed class GroupedWriteTests : IClassFixture<TestBackends>
{
    private readonly TestBackends _servers;

    public GroupedWriteTests(TestBackends servers) => _servers = servers;

    [SkippableTheory]
    [EachProvider]
    public async Task Requests_refused_beside_others_change_nothing_and_fail_no_neighbour(Provider provider)
    {
        var server = await _servers.ForAsync(provider);
        var players = new List<Player>();
        // Each player ends with 50 + 7 + 3 = 60 if both credits land, which is why a debit of 61
        // must be refused in whatever order the four calls arrive.
        for (int i = 0; i < 12; i++) players.Add(await server.NewPlayerAsync(cash: 50));
        // The server is shared through the fixture, so a random suffix keeps the name from being
        // taken already.
        string name = "Taken" + Guid.NewGuid().ToString("N")[..8];

        // Twelve players at once: each claims the same display name (one may have it; the others hit the unique
        // index), overdraws by more than all its credits (refused), and credits twice (accepted).
        var calls = players.SelectMany(p => new[]
        {
            p.PostAsync(Routes.UpdateUserTitleDisplayName, new UpdateUserTitleDisplayNameRequest { DisplayName = name }),
            p.PostAsync(Routes.SubtractUserVirtualCurrency, new SubtractUserVirtualCurrencyRequest { VirtualCurrency = "CA", Amount = 61 }),
            p.PostAsync(Routes.AddUserVirtualCurrency, new AddUserVirtualCurrencyRequest { VirtualCurrency = "CA", Amount = 7, IdempotencyKey = "a-" + p.PlayerId }),
            p.PostAsync(Routes.AddUserVirtualCurrency, new AddUserVirtualCurrencyRequest { VirtualCurrency = "CA", Amount = 3 }),
        }).Select(t => Task.Run(() => t)).ToArray();
        // WhenAll returns replies in the order of the tasks, not of completion, so index modulo 4
        // tells which call a reply answers: 0 the name, 1 the debit, 2 and 3 the credits.
        var replies = await Task.WhenAll(calls);

        var named = replies.Where((_, i) => i % 4 == 0).ToList();
        Assert.Equal(1, named.Count(r => r.Status == 200));
        Assert.All(named.Where(r => r.Status != 200), r => Assert.Equal(ErrorCodes.DisplayNameTaken, r.Error().Error));
        Assert.All(replies.Where((_, i) => i % 4 == 1), r => Assert.Equal(ErrorCodes.InsufficientFunds, r.Error().Error));
        Assert.All(replies.Where((_, i) => i % 4 >= 2), r => Assert.Equal(200, r.Status));
        // Exactly 60 shows that the refused debit took nothing and that each credit was applied
        // once, also for the eleven players whose name was refused.
        foreach (var p in players) Assert.Equal(60, await p.BalanceAsync());
    }
}

public sealed class SqliteUpgradeTests
{
    /// <summary>Schema 2 kept answers as JSON; schema 3 added the balance versions and still kept JSON.</summary>
    [Theory]
    [InlineData(2)]
    [InlineData(3)]
    public async Task Retries_kept_as_JSON_by_an_older_schema_answer_as_the_first_time_after_the_upgrade(int schema)
    {
        string dir = Path.Combine(Path.GetTempPath(), "pileup-upgrade-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        string db = Path.Combine(dir, "backend.db");
        try
        {
            // A database as the older schema left it: one player with a credit and a purchase kept under their keys as JSON answers.
            var credit = new AddUserVirtualCurrencyRequest { VirtualCurrency = "CA", Amount = 2540, IdempotencyKey = "credit-1" };
            // The price leaves 2540 - 2500 = 40, a balance that differs from the one in the
            // credit's first answer.
            var buy = new PurchaseItemRequest { ItemId = "hatchback_car", Price = 2500, VirtualCurrency = "CA", IdempotencyKey = "buy-1" };
            string playerId;
            ModifyUserVirtualCurrencyResult credited;
            PurchaseItemResult bought;
            await using (var backend = await EmbeddedBackend.StartAsync(db))
            using (var http = new HttpClient { BaseAddress = new Uri(backend.BaseUrl) })
            {
                var login = await Post<LoginResult>(http, Routes.LoginWithAndroidDeviceId, new LoginWithAndroidDeviceIdRequest { AndroidDeviceId = "upgrade", CreateAccount = true }, null);
                playerId = login.PlayerId!;
                credited = await Post<ModifyUserVirtualCurrencyResult>(http, Routes.AddUserVirtualCurrency, credit, login.SessionTicket);
                bought = await Post<PurchaseItemResult>(http, Routes.PurchaseItem, buy, login.SessionTicket);
            }
            var instance = Assert.Single(bought.Items!);
            // Disposed SQLite connections stay open in the pool; emptying it releases the file
            // before the tables are rebuilt.
            SqliteConnection.ClearAllPools();
            // The table is rebuilt by copy, drop and rename because SQLite cannot change a
            // column's type in place. The CASE gives every key other than credit-1 the purchase's
            // answer, so it holds only while these two requests are the ones kept. For schema 2
            // the balance version column goes too, and user_version is set back so that the next
            // start finds the older number.
            await using (var c = new SqliteConnection("Data Source=" + db))
            {
                await c.OpenAsync();
                await using var cmd = c.CreateCommand();
                // Put the kept answers back in the JSON form of the older schema: the answers as they were sent.
                cmd.CommandText = $"""
                    CREATE TABLE idempotency_old (player_id TEXT NOT NULL, idem_key TEXT NOT NULL, request_hash BLOB NOT NULL,
                        result TEXT NOT NULL, created_utc INTEGER NOT NULL, PRIMARY KEY (player_id, idem_key));
                    INSERT INTO idempotency_old SELECT player_id, idem_key, request_hash,
                        CASE idem_key WHEN 'credit-1' THEN $credit ELSE $purchase END, created_utc FROM idempotency;
                    DROP TABLE idempotency;
                    ALTER TABLE idempotency_old RENAME TO idempotency;
                    {(schema < 3 ? "ALTER TABLE balances DROP COLUMN version;" : "")}
                    PRAGMA user_version = {schema};
                    """;
                cmd.Parameters.AddWithValue("$credit", System.Text.Json.JsonSerializer.Serialize(credited, ProtocolJson.Options));
                cmd.Parameters.AddWithValue("$purchase", System.Text.Json.JsonSerializer.Serialize(bought, ProtocolJson.Options));
                await cmd.ExecuteNonQueryAsync();
            }
            SqliteConnection.ClearAllPools();

            await using (var backend = await EmbeddedBackend.StartAsync(db))
            using (var http = new HttpClient { BaseAddress = new Uri(backend.BaseUrl) })
            {
                // With CreateAccount off, the login has to find the account that was carried
                // through the upgrade.
                var login = await Post<LoginResult>(http, Routes.LoginWithAndroidDeviceId, new LoginWithAndroidDeviceIdRequest { AndroidDeviceId = "upgrade", CreateAccount = false }, null);
                Assert.Equal(playerId, login.PlayerId);
                // Repeats the first credit under its key, now also asking about both pending keys.
                // Applying it again would make the balance 2580 instead of 40.
                var retry = await Post<ModifyUserVirtualCurrencyResult>(http, Routes.AddUserVirtualCurrency, new AddUserVirtualCurrencyRequest
                {
                    VirtualCurrency = "CA", Amount = 2540, IdempotencyKey = "credit-1", PendingKeys = ["credit-1", "buy-1"],
                }, login.SessionTicket);
                // Applied once: the balance is the credit less the price, as it is now.
                Assert.Equal((2540, 40), (retry.BalanceChange, retry.Balance));
                Assert.Equal(["credit-1", "buy-1"], retry.AppliedKeys);
                var rebought = Assert.Single((await Post<PurchaseItemResult>(http, Routes.PurchaseItem, buy, login.SessionTicket)).Items!);
                // The same instance id and purchase date show that the kept answer came back and
                // no second item was granted.
                Assert.Equal((instance.ItemInstanceId, instance.PurchaseDate), (rebought.ItemInstanceId, rebought.PurchaseDate));
                // Without a key this is a new credit, so 40 + 2 = 42, which also confirms that
                // neither retry moved the balance.
                var next = await Post<ModifyUserVirtualCurrencyResult>(http, Routes.AddUserVirtualCurrency,
                    new AddUserVirtualCurrencyRequest { VirtualCurrency = "CA", Amount = 2 }, login.SessionTicket);
                Assert.Equal(42, next.Balance);
                Assert.True(next.BalanceVersion > retry.BalanceVersion);
            }
        }
        finally
        {
            SqliteConnection.ClearAllPools();
            // A folder that cannot be deleted must not hide the test's own result.
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }

    private static async Task<T> Post<T>(HttpClient http, string route, object body, string? ticket)
    {
        using var message = new HttpRequestMessage(HttpMethod.Post, route)
        {
            Content = new StringContent(System.Text.Json.JsonSerializer.Serialize(body, body.GetType(), ProtocolJson.Options), System.Text.Encoding.UTF8, "application/json"),
        };
        if (ticket is not null) message.Headers.Add(Routes.TicketHeader, ticket);
        using var response = await http.SendAsync(message);
        string text = await response.Content.ReadAsStringAsync();
        // Checked before parsing, so a refusal fails with its route, status and body rather than
        // as a JSON error.
        Assert.True(response.IsSuccessStatusCode, $"{route}: {(int)response.StatusCode} {text}");
        return System.Text.Json.JsonSerializer.Deserialize<T>(text, ProtocolJson.Options)!;
    }
}

/// <summary>Instances on one Redis count rate limits and money sums together.</summary>
public sealed class SharedLimitTests
{
    [SkippableFact]
    public async Task Two_instances_share_one_bucket_and_one_hourly_sum()
    {
        var redis = await RedisInstance.Shared;
        // The Redis server is shared, so a random prefix keeps these counts apart from those of
        // other tests.
        string prefix = "limits" + Guid.NewGuid().ToString("N")[..8];
        await using var first = await StackExchange.Redis.ConnectionMultiplexer.ConnectAsync(redis.Configuration);
        await using var second = await StackExchange.Redis.ConnectionMultiplexer.ConnectAsync(redis.Configuration);

        // At 0.01 a minute one permit takes 100 minutes to come back, so refill cannot disturb the
        // count below.
        var rule = new Limits.RateRule { Burst = 5, PerMinute = 0.01 };
        using var a = new RedisRateLimitStore(first, prefix).CreateLimiter("player", rule, "P1");
        using var b = new RedisRateLimitStore(second, prefix).CreateLimiter("player", rule, "P1");
        using var other = new RedisRateLimitStore(second, prefix).CreateLimiter("player", rule, "P2");
        int granted = 0;
        for (int i = 0; i < 6; i++)
        {
            if ((await a.AcquireAsync()).IsAcquired) granted++;
            if ((await b.AcquireAsync()).IsAcquired) granted++;
        }
        // Twelve attempts alternate between the two limiters; separate buckets would have granted
        // ten.
        Assert.Equal(5, granted);
        var refused = await a.AcquireAsync();
        Assert.False(refused.IsAcquired);
        Assert.True(refused.TryGetMetadata(System.Threading.RateLimiting.MetadataName.RetryAfter, out var after) && after > TimeSpan.Zero);
        Assert.True((await other.AcquireAsync()).IsAcquired); // another key has its own bucket

        // Every meter call is given its time from this one value, so the hour passes without
        // waiting.
        var now = DateTimeOffset.UtcNow;
        var meterA = new RedisUsageMeter(first, prefix);
        var meterB = new RedisUsageMeter(second, prefix);
        Assert.True(await meterA.TryAddAsync("credit:P1", 60, 100, now));
        // 60 + 60 would exceed 100. The refused amount must not be counted, or the 40 that
        // follows, which reaches the limit exactly, would be refused too.
        Assert.False(await meterB.TryAddAsync("credit:P1", 60, 100, now));
        Assert.True(await meterB.TryAddAsync("credit:P1", 40, 100, now));
        // Taking back 40 leaves 60, so the same amount fits again half an hour later.
        await meterA.RemoveAsync("credit:P1", 40, now);
        Assert.True(await meterB.TryAddAsync("credit:P1", 40, 100, now.AddMinutes(30)));
        // Within the hour of the last add the full limit is not free; past it, everything has left the window.
        Assert.False(await meterA.TryAddAsync("credit:P1", 100, 100, now.AddMinutes(61)));
        // At 61 minutes the first 60 has left but the 40 added at minute 30 still counts; at 91
        // that has gone as well, and the attempt refused in between has left nothing behind.
        Assert.True(await meterA.TryAddAsync("credit:P1", 100, 100, now.AddMinutes(91)));
    }
}
