/*
 * Runs two PostgreSQL stores against one new database and sends them thousands of overlapping
 * balance changes for twelve players. Each change that succeeds is noted by its idempotency key,
 * while refusals for lack of funds are expected and dropped. Once all tasks end, every player's
 * stored cash must equal the sum of the changes noted for that player, so a lost or doubled write
 * shows up as a wrong balance.
 */
using System.Collections.Concurrent;
using System.Security.Cryptography;
using Pileup.Protocol;
using Pileup.Server.Storage;

namespace Pileup.Server.Tests;

/// <summary>Two PostgreSQL store instances on one database, their groups sharing players in every order.</summary>
public sealed class PostgresGroupCommitTests
{
    [SkippableFact]
    public async Task Two_instances_grouping_writes_of_shared_players_keep_every_balance_exact()
    {
        string db = await (await PostgresCluster.Shared).NewDatabaseAsync();
        await using var a = new PostgresBackendStore(db, TimeProvider.System);
        await using var b = new PostgresBackendStore(db, TimeProvider.System);
        await a.InitializeAsync(default);
        await b.InitializeAsync(default);
        var players = new List<string>();
        for (int i = 0; i < 12; i++) players.Add((await a.LoginAsync("test", "group-" + i, null, true, default))!.PlayerId);

        // Credits and larger debits (so some are refused beside their neighbours), a third of them sent twice at once
        // to both instances, and writes that take the savepoint path mixed into the same groups.
        var rng = new Random(7);
        // About a third of the deltas are -9 and the rest +4, averaging about -0.33, so balances
        // stay near zero and debits are often refused. The fixed seed repeats the requests, not
        // their interleaving.
        var requests = Enumerable.Range(0, 2400).Select(i => (Key: "k" + i, Player: players[rng.Next(players.Count)], Delta: rng.Next(3) == 0 ? -9 : 4, Twice: i % 3 == 0)).ToArray();
        var applied = new ConcurrentDictionary<string, (string Player, int Delta)>();
        var unexpected = new ConcurrentBag<Exception>();
        async Task Send(PostgresBackendStore store, (string Key, string Player, int Delta, bool Twice) r)
        {
            // Both copies of a request produce the same hash, as a true resend would.
            byte[] hash = SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(r.Key + r.Delta));
            try
            {
                var result = await store.ChangeBalanceAsync(r.Player, BackendNames.Cash, r.Delta, new Idempotency(r.Key, hash), [r.Key], default);
                Assert.Equal([r.Key], result.AppliedKeys!);
                // Keyed by request, so a change sent twice is counted once in the expected sum.
                applied[r.Key] = (r.Player, r.Delta);
            }
            catch (BackendException e) when (e.Code == ErrorCodes.InsufficientFunds) { }
            catch (Exception e)
            {
                // A failed assertion on the applied keys also lands here and is reported after all
                // tasks end.
                unexpected.Add(e);
            }
        }
        var tasks = new List<Task>();
        foreach (var r in requests)
        {
            // Each Add flips the parity of the count, so the second copy of a request goes to the
            // other store.
            tasks.Add(Send(tasks.Count % 2 == 0 ? a : b, r));
            if (r.Twice) tasks.Add(Send(tasks.Count % 2 == 0 ? a : b, r));
            if (tasks.Count % 5 == 0)
                tasks.Add((tasks.Count % 2 == 0 ? a : b).SetUserDataAsync(r.Player, new Dictionary<string, string> { ["last"] = r.Key }, default));
        }
        await Task.WhenAll(tasks).WaitAsync(TimeSpan.FromSeconds(120));

        Assert.Empty(unexpected);
        // From 800 to 2399 of the 2400 requests: enough must succeed, and at least one must be
        // refused, or the mix has not tested refusals.
        Assert.InRange(applied.Count, requests.Length / 3, requests.Length - 1);
        foreach (string player in players)
        {
            var snapshot = (await b.GetPlayerAsync(player, default))!;
            int expected = applied.Values.Where(v => v.Player == player).Sum(v => v.Delta);
            Assert.Equal(expected, snapshot.Balances[BackendNames.Cash]);
        }
    }
}
