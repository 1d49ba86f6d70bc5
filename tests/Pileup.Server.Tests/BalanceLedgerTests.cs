using System.Data.Common;
using Microsoft.Data.Sqlite;
using Npgsql;
using Pileup.Protocol;
using Pileup.Server.Storage;

namespace Pileup.Server.Tests;

/// <summary>The ledger of balance changes, on each store: written with the change it records, never without it.</summary>
public sealed class BalanceLedgerTests : IClassFixture<TestBackends>
{
    private readonly TestBackends _servers;

    public BalanceLedgerTests(TestBackends servers) => _servers = servers;

    private static Task<Reply> Add(Player p, int amount, string? reason, string? key = null) =>
        p.PostAsync(Routes.AddUserVirtualCurrency, new AddUserVirtualCurrencyRequest { VirtualCurrency = "CA", Amount = amount, Reason = reason, IdempotencyKey = key });

    private static Task<Reply> Subtract(Player p, int amount, string? reason, string? key = null) =>
        p.PostAsync(Routes.SubtractUserVirtualCurrency, new SubtractUserVirtualCurrencyRequest { VirtualCurrency = "CA", Amount = amount, Reason = reason, IdempotencyKey = key });

    private static Task<Reply> Buy(Player p, string item, int price, string? key = null) =>
        p.PostAsync(Routes.PurchaseItem, new PurchaseItemRequest { ItemId = item, Price = price, VirtualCurrency = "CA", IdempotencyKey = key });

    private static async Task<List<LedgerEntry>> LedgerAsync(TestBackend server, Player p) =>
        (await server.Store.ListLedgerAsync(p.PlayerId, 0, int.MaxValue, CancellationToken.None)).Entries;

    /// <summary>Oldest first, every entry's balance after is the one before it plus its amount, and the last is the balance.</summary>
    private static void AssertChained(List<LedgerEntry> newestFirst, int balance)
    {
        long running = 0;
        foreach (var e in Enumerable.Reverse(newestFirst))
        {
            running += e.Amount;
            Assert.Equal(running, e.BalanceAfter);
        }
        Assert.Equal(balance, running);
    }

    [SkippableTheory]
    [EachProvider]
    public async Task Credits_spends_and_a_purchase_are_on_the_ledger_once_and_refusals_and_resends_add_nothing(Provider provider)
    {
        var server = await _servers.ForAsync(provider);
        var p = await server.NewPlayerAsync();

        Assert.Equal(200, (await Add(p, 3000, MoneyReasons.Round, "round-1")).Status);
        Assert.Equal(200, (await Add(p, 400, MoneyReasons.DailyDoubled)).Status);
        Assert.Equal(200, (await Add(p, 25, null)).Status);
        Assert.Equal(200, (await Subtract(p, 300, MoneyReasons.Perk, "perk-1")).Status);
        Assert.Equal(200, (await Buy(p, "hatchback_car", 2500, "car-1")).Status);
        // Resent: answered as the first time, and no second row.
        Assert.Equal(200, (await Add(p, 3000, MoneyReasons.Round, "round-1")).Status);
        Assert.Equal(200, (await Subtract(p, 300, MoneyReasons.Perk, "perk-1")).Status);
        Assert.Equal(200, (await Buy(p, "hatchback_car", 2500, "car-1")).Status);
        // Refused, each with its typed error, and nothing written.
        var refusals = new (Task<Reply> Request, string Code)[]
        {
            (Subtract(p, 1_000_000, MoneyReasons.Perk), ErrorCodes.InsufficientFunds),
            (Buy(p, "hatchback_car", 2500), ErrorCodes.AlreadyOwned),
            (Buy(p, "super_car", 400_000), ErrorCodes.InsufficientFunds),
            (Add(p, int.MaxValue, MoneyReasons.Offline), ErrorCodes.BalanceOverflow),
            (Add(p, 10, "gift"), ErrorCodes.InvalidReason),
            (Add(p, 10, MoneyReasons.Perk), ErrorCodes.InvalidReason),
            (Subtract(p, 10, MoneyReasons.Round), ErrorCodes.InvalidReason),
            (Add(p, 999, MoneyReasons.Round, "round-1"), ErrorCodes.IdempotencyKeyReused),
        };
        foreach (var (request, code) in refusals)
            Assert.Equal(code, (await request).Error().Error);

        int balance = await p.BalanceAsync();
        Assert.Equal(3000 + 400 + 25 - 300 - 2500, balance);
        var ledger = await LedgerAsync(server, p);
        Assert.Equal(
            [(-2500L, "Car", "hatchback_car", "car-1"), (-300L, MoneyReasons.Perk, null, "perk-1"), (25L, MoneyReasons.Credit, null, null),
             (400L, MoneyReasons.DailyDoubled, null, null), (3000L, MoneyReasons.Round, null, "round-1")],
            ledger.Select(e => (e.Amount, e.Kind, e.ItemId, e.IdempotencyKey)));
        AssertChained(ledger, balance);
        Assert.All(ledger, e => Assert.Equal((server.Store.InstanceName, "CA", (string?)null), (e.Instance, e.Currency, e.RoundId)));

        // Pages are slices of the newest-first list, with the count of all.
        var page = await server.Store.ListLedgerAsync(p.PlayerId, 2, 2, CancellationToken.None);
        Assert.Equal(5, page.Total);
        Assert.Equal(ledger.Skip(2).Take(2).Select(e => e.Id), page.Entries.Select(e => e.Id));

        Assert.True(await server.Store.DeletePlayerAsync(p.PlayerId, new AuditEntry("test", "delete", "player", "done", null, null), CancellationToken.None));
        Assert.Equal(0, (await server.Store.ListLedgerAsync(p.PlayerId, 0, 10, CancellationToken.None)).Total);
    }

    [SkippableTheory]
    [EachProvider]
    public async Task Under_concurrent_changes_with_refusals_and_resends_the_ledger_sums_to_the_balance(Provider provider)
    {
        var server = await _servers.ForAsync(provider);
        var players = new[] { await server.NewPlayerAsync(), await server.NewPlayerAsync() };
        // Sent at once, so that on SQLite they share the writer's groups: spends that the balance cannot cover at
        // their turn are refused in their savepoints, beside credits that commit, and every key is sent twice. The
        // spends come to more than the credits, so some are always refused.
        var requests = new List<Task<Reply>>();
        foreach (var p in players)
            for (int i = 0; i < 30; i++)
            {
                string key = $"{p.PlayerId}-{i}";
                for (int copy = 0; copy < 2; copy++)
                    requests.Add(i % 3 == 0 ? Subtract(p, 150, MoneyReasons.Perk, key) : Add(p, 50, MoneyReasons.Round, key));
            }
        var replies = await Task.WhenAll(requests);
        Assert.All(replies, r => Assert.True(r.Status == 200 || r.Error().Error == ErrorCodes.InsufficientFunds, r.Body));
        Assert.Contains(replies, r => r.Status != 200);

        foreach (var p in players)
        {
            var ledger = await LedgerAsync(server, p);
            AssertChained(ledger, await p.BalanceAsync());
            // Every key applied at most once, the twenty credits all applied.
            Assert.Equal(ledger.Count, ledger.Select(e => e.IdempotencyKey).Distinct().Count());
            Assert.Equal(20, ledger.Count(e => e.Amount == 50));
        }
    }

    /// <summary>
    /// A database kept from before the ledger (the table missing) gets it at start, with an opening row for each
    /// balance held, so that the sum holds from then on; a start with the ledger in place adds no second opening.
    /// </summary>
    [SkippableTheory]
    [EachProvider]
    public async Task A_database_from_before_the_ledger_opens_it_with_each_balance(Provider provider)
    {
        string dir = Path.Combine(Path.GetTempPath(), "pileup-ledger-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        string sqlite = Path.Combine(dir, "backend.db");
        string? postgres = provider == Provider.Postgres ? await (await PostgresCluster.Shared).NewDatabaseAsync() : null;
        SqlBackendStore Open() => postgres is null ? new SqliteBackendStore(sqlite, TimeProvider.System) : new PostgresBackendStore(postgres, TimeProvider.System);
        DbConnection Raw() => postgres is null ? new SqliteConnection($"Data Source={sqlite};Pooling=false") : new NpgsqlConnection(postgres);
        try
        {
            string rich, poor;
            await using (var store = Open())
            {
                await store.InitializeAsync(CancellationToken.None);
                rich = (await store.LoginAsync("android", "rich-" + dir, null, true, CancellationToken.None))!.PlayerId;
                poor = (await store.LoginAsync("android", "poor-" + dir, null, true, CancellationToken.None))!.PlayerId;
                await store.ChangeBalanceAsync(rich, "CA", 700, null, null, new LedgerNote(MoneyReasons.Round), CancellationToken.None);
            }
            await using (var c = Raw())
            {
                await c.OpenAsync();
                await using var drop = c.CreateCommand();
                drop.CommandText = "DROP TABLE balance_ledger;";
                await drop.ExecuteNonQueryAsync();
            }

            for (int start = 0; start < 2; start++)
            {
                await using var store = Open();
                await store.InitializeAsync(CancellationToken.None);
                var opened = Assert.Single((await store.ListLedgerAsync(rich, 0, 10, CancellationToken.None)).Entries);
                Assert.Equal((700L, SqlBackendStore.OpeningKind, 700L), (opened.Amount, opened.Kind, opened.BalanceAfter));
                Assert.Equal(0, (await store.ListLedgerAsync(poor, 0, 10, CancellationToken.None)).Total);
            }
        }
        finally
        {
            SqliteConnection.ClearAllPools();
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }
}
