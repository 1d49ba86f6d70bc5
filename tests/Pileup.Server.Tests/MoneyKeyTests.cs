/*
 * These tests check that a money request carrying an idempotency key changes a balance once,
 * however late it is resent, and that answers name the caller's pending keys already counted. The
 * provider theories take a server from the class fixture, make a fresh player and drive the server
 * through its routes. One theory moves the server clock between the first send and the resend. The
 * schema test works on its own SQLite file, using TestBackendAt to start two servers in turn on
 * the same path.
 */
using Microsoft.Data.Sqlite;
using Pileup.Protocol;

namespace Pileup.Server.Tests;

/// <summary>Idempotency keys of money requests: applied once at any age, and answers that say which of a
/// device's unconfirmed keys a balance already includes.</summary>
public sealed class MoneyKeyTests(TestBackends servers) : IClassFixture<TestBackends>
{
    /// <summary>
    /// Days between the first send and the resend; each row fills the leading parameter of the
    /// theory, and the provider comes last.
    /// </summary>
    public static IEnumerable<object[]> Ages => [[8], [400]];

    [SkippableTheory]
    [EachProvider(nameof(Ages))]
    public async Task A_money_request_resent_days_later_is_applied_once(int days, Provider provider)
    {
        var server = await servers.ForAsync(provider);
        var player = await server.NewPlayerAsync();
        string key = Guid.NewGuid().ToString("N");
        var credit = new AddUserVirtualCurrencyRequest { VirtualCurrency = "CA", Amount = 100, IdempotencyKey = key };
        // The spend needs a key of its own, because a key already used by one operation is refused
        // for another.
        var spend = new SubtractUserVirtualCurrencyRequest { VirtualCurrency = "CA", Amount = 30, IdempotencyKey = key + "s" };
        await player.CallAsync<ModifyUserVirtualCurrencyResult>(Routes.AddUserVirtualCurrency, credit);
        await player.CallAsync<ModifyUserVirtualCurrencyResult>(Routes.SubtractUserVirtualCurrency, spend);

        server.Clock.Advance(TimeSpan.FromDays(days));
        // Housekeeping runs when accounts are created; the player logs in again with a fresh ticket.
        await server.NewPlayerAsync();
        // The first ticket has expired by now (two hours are enough), so the same device logs in
        // to reach the same account.
        var login = await server.CallAsync<LoginResult>(Routes.LoginWithAndroidDeviceId,
            new LoginWithAndroidDeviceIdRequest { AndroidDeviceId = player.DeviceId, AndroidDevice = "Test" }, null);
        var again = player with { Ticket = login.SessionTicket! };

        // Both resends reuse the request objects, so key, currency and amount match the first send
        // exactly.
        var replay = await again.CallAsync<ModifyUserVirtualCurrencyResult>(Routes.AddUserVirtualCurrency, credit);
        await again.CallAsync<ModifyUserVirtualCurrencyResult>(Routes.SubtractUserVirtualCurrency, spend);
        // 100 - 30 = 70. A credit applied again would answer 170 here.
        Assert.Equal(70, replay.Balance);
        // Read after the second resend, this catches a repeated spend, which would leave 40.
        Assert.Equal(70, await again.BalanceAsync());
    }

    [SkippableTheory]
    [EachProvider]
    public async Task Balances_say_which_pending_keys_they_include_and_grow_in_version(Provider provider)
    {
        var server = await servers.ForAsync(provider);
        var player = await server.NewPlayerAsync();
        string applied = Guid.NewGuid().ToString("N"), unsent = Guid.NewGuid().ToString("N");
        // The list includes the key of the request that carries it, so the answer must already
        // count the change it has just made.
        List<string> pending = [applied, unsent];

        var first = await player.CallAsync<ModifyUserVirtualCurrencyResult>(Routes.AddUserVirtualCurrency,
            new AddUserVirtualCurrencyRequest { VirtualCurrency = "CA", Amount = 500, IdempotencyKey = applied, PendingKeys = pending });
        Assert.Equal(500, first.Balance);
        Assert.Equal([applied], first.AppliedKeys);

        // A retry answers with the balance as it is now, not as it was.
        await player.AddCashAsync(20);
        var replay = await player.CallAsync<ModifyUserVirtualCurrencyResult>(Routes.AddUserVirtualCurrency,
            new AddUserVirtualCurrencyRequest { VirtualCurrency = "CA", Amount = 500, IdempotencyKey = applied, PendingKeys = pending });
        Assert.Equal(520, replay.Balance);
        // The change is still that of the keyed request, 500, while the balance also holds the 20
        // added in between.
        Assert.Equal(500, replay.BalanceChange);
        Assert.True(replay.BalanceVersion > first.BalanceVersion);

        var inventory = await player.CallAsync<GetUserInventoryResult>(Routes.GetUserInventory, new GetUserInventoryRequest { PendingKeys = pending });
        Assert.Equal(520, inventory.VirtualCurrency!["CA"]);
        Assert.Equal([applied], inventory.AppliedKeys);
        // Equal versions show that neither the retry nor the inventory read counts as a change of
        // balance.
        Assert.Equal(replay.BalanceVersion, inventory.BalanceVersion);

        var info = await player.CallAsync<GetPlayerCombinedInfoResult>(Routes.GetPlayerCombinedInfo, new GetPlayerCombinedInfoRequest
        {
            InfoRequestParameters = new GetPlayerCombinedInfoRequestParams { GetUserVirtualCurrency = true },
            PendingKeys = [unsent],
        });
        // Asking about keys of which none was applied gives an empty list; null is kept for
        // requests that did not ask.
        Assert.Empty(info.AppliedKeys!);
        Assert.Equal(inventory.BalanceVersion, info.BalanceVersion);

        // Another player's keys are not this player's.
        var other = await server.NewPlayerAsync();
        var theirs = await other.CallAsync<GetUserInventoryResult>(Routes.GetUserInventory, new GetUserInventoryRequest { PendingKeys = pending });
        Assert.Empty(theirs.AppliedKeys!);

        // A request without pending keys (an older client) gets no list.
        var plain = await player.CallAsync<GetUserInventoryResult>(Routes.GetUserInventory, new GetUserInventoryRequest());
        Assert.Null(plain.AppliedKeys);
    }

    /// <summary>
    /// The rows are 257 well-formed keys, one empty key, and one key with a control character.
    /// </summary>
    public static IEnumerable<object[]> BadPendingKeys => [[257, "k"], [1, ""], [1, "bad\u0001key"]];

    [SkippableTheory]
    [EachProvider(nameof(BadPendingKeys))]
    public async Task Too_many_or_malformed_pending_keys_are_refused(int count, string key, Provider provider)
    {
        var server = await servers.ForAsync(provider);
        var player = await server.NewPlayerAsync(cash: 10);
        // A single key is sent untouched, since a suffix would turn the empty one into "0".
        // Otherwise the index makes the keys distinct, k0 to k256.
        var keys = Enumerable.Range(0, count).Select(i => count == 1 ? key : key + i).ToList();
        var reply = await player.PostAsync(Routes.AddUserVirtualCurrency,
            new AddUserVirtualCurrencyRequest { VirtualCurrency = "CA", Amount = 5, IdempotencyKey = "x" + Guid.NewGuid().ToString("N"), PendingKeys = keys });
        Assert.Equal(400, reply.Status);
        Assert.Equal(ErrorCodes.InvalidRequest, reply.Error().Error);
        // Still 10, not 15: the refusal left the credit unapplied.
        Assert.Equal(10, await player.BalanceAsync());
    }

    /// <summary>
    /// No provider parameter here, because the test edits a SQLite file directly.
    /// </summary>
    [Fact]
    public async Task A_database_of_the_earlier_schema_keeps_its_balances_and_applied_keys()
    {
        string dir = Path.Combine(Path.GetTempPath(), "pileup-migrate-" + Guid.NewGuid().ToString("N"));
        string db = Path.Combine(dir, "old.db");
        var old = new TestBackendAt(db);
        await old.InitializeAsync();
        var player = await old.NewPlayerAsync();
        var credit = new AddUserVirtualCurrencyRequest { VirtualCurrency = "CA", Amount = 40, IdempotencyKey = "before-the-upgrade" };
        await player.CallAsync<ModifyUserVirtualCurrencyResult>(Routes.AddUserVirtualCurrency, credit);
        // The first server is shut down before the file is opened and altered by hand.
        await old.DisposeAsync();
        // Back to the earlier schema: balances without their version.
        await using (var c = new SqliteConnection("Data Source=" + db + ";Pooling=False"))
        {
            await c.OpenAsync();
            using var cmd = c.CreateCommand();
            // The column and the schema number go back together, so the next server finds a file
            // that is consistently at version 2.
            cmd.CommandText = "ALTER TABLE balances DROP COLUMN version; PRAGMA user_version=2;";
            await cmd.ExecuteNonQueryAsync();
        }

        var upgraded = new TestBackendAt(db);
        await upgraded.InitializeAsync();
        try
        {
            var login = await upgraded.CallAsync<LoginResult>(Routes.LoginWithAndroidDeviceId,
                new LoginWithAndroidDeviceIdRequest { AndroidDeviceId = player.DeviceId, AndroidDevice = "Test" }, null);
            // The copy must point to the new server as well as carry a new ticket, because the old
            // server is disposed.
            var again = player with { Server = upgraded, Ticket = login.SessionTicket! };
            var replay = await again.CallAsync<ModifyUserVirtualCurrencyResult>(Routes.AddUserVirtualCurrency,
                new AddUserVirtualCurrencyRequest { VirtualCurrency = "CA", Amount = 40, IdempotencyKey = "before-the-upgrade", PendingKeys = ["before-the-upgrade"] });
            // 40, not 80: the key recorded before the schema change is still recognised.
            Assert.Equal(40, replay.Balance);
            Assert.Equal(["before-the-upgrade"], replay.AppliedKeys);
            var next = await again.AddCashAsync(2);
            Assert.Equal(42, next.Balance);
            // Versions must keep growing on a migrated balance too, here from the replay to the
            // credit of 2.
            Assert.True(next.BalanceVersion > replay.BalanceVersion);
        }
        finally
        {
            await upgraded.DisposeAsync();
            // Runs after the server is disposed; a file still in use then leaves the directory
            // behind without failing the test.
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }
}

/// <summary>A test server on a database file the test chose, which outlives the server.</summary>
public sealed class TestBackendAt(string databasePath) : TestBackend
{
    /// <summary>
    /// Two instances given the same path use the same file, one after the other.
    /// </summary>
    public override string DatabasePath => databasePath;
}
