using System.Collections.Concurrent;
using System.Text.Json;
using Pileup.Protocol;
using Pileup.Game.Backend;
using Pileup.Engine.Scenes;
using Pileup.Game.Player;

namespace Pileup.Game.Tests;

/// <summary>
/// The cash ledger taking balances that arrive in any order: a balance is taken only with what it says about
/// every kept entry that may have reached the backend, and never one older than the balance it holds.
/// </summary>
[Collection("game")]
public sealed class LedgerTests(BackendFixture backend) : IClassFixture<BackendFixture>
{
    /// <summary>A host with a profile and a backend that cannot be reached, holding 100 from the backend (version 5)
    /// and a kept credit of 500 that was sent.</summary>
    private static (GameHost host, BackendOutbox ledger, PlayerInfo profile, string key) Start()
    {
        var host = new GameHost(new HostOptions { DataDirectory = Path.Combine(Path.GetTempPath(), "pileup-ledger-" + Guid.NewGuid().ToString("N")) });
        host.RegisterService(new BackendClient(TcpRelay.ClosedUrl(), host.Queue));
        var profile = new SceneObject(host, "PlayerInfo").AddComponent<PlayerInfo>();
        host.Frame(1f / 60f);
        var ledger = BackendOutbox.Of(host);
        Assert.True(ledger.TakeBalance(new GetUserInventoryResult { VirtualCurrency = new() { ["CA"] = 100 }, BalanceVersion = 5, AppliedKeys = [] }, [], null));
        string key = ledger.AddCurrency(500, () => { }, _ => { });
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (host.Get<BackendClient>().InFlight > 0 && DateTime.UtcNow < deadline)
            host.Frame(1f / 60f);
        Assert.Equal(600, profile.GetCash());
        return (host, ledger, profile, key);
    }

    private static GetUserInventoryResult Answer(int balance, long? version, params string[]? applied) =>
        new() { VirtualCurrency = new() { ["CA"] = balance }, BalanceVersion = version, AppliedKeys = applied?.ToList() };

    // What the answer says, whether it asked about the kept credit, and the cash shown and entries kept after it.
    [Theory]
    [InlineData("applied", true, true, 600, 0)]
    [InlineData("not applied yet", true, true, 600, 1)]
    [InlineData("older than the base", true, false, 600, 1)]
    [InlineData("did not ask about the sent credit", false, false, 600, 1)]
    [InlineData("older server, own answer", true, true, 600, 0)]
    public void A_balance_is_taken_only_when_it_tells_about_every_sent_entry(string answer, bool asked, bool taken, int shown, int kept)
    {
        var (host, ledger, profile, key) = Start();
        using (host)
        {
            var result = answer switch
            {
                "applied" => Answer(600, 6, key),
                "not applied yet" => Answer(100, 5),
                "older than the base" => Answer(0, 4),
                "did not ask about the sent credit" => Answer(600, 6, key),
                _ => Answer(600, null, null),
            };
            Assert.Equal(taken, ledger.TakeBalance(result, asked ? [key] : [], answer.StartsWith("older server", StringComparison.Ordinal) ? key : null));
            Assert.Equal(shown, profile.GetCash());
            Assert.Equal(kept, ledger.Count);
        }
    }

    [Fact]
    public void A_spend_joins_the_open_batch_and_a_sent_one_keeps_its_amount_and_key()
    {
        var (host, ledger, profile, _) = Start();
        using (host)
        {
            ledger.AddSpend(100, 'd');
            ledger.AddSpend(50, 's');
            Assert.Equal(150, ledger.PendingSpend);
            var keysBefore = ledger.PendingKeys();
            ledger.SendSpends();
            ledger.AddSpend(25, 'o');
            var keysAfter = ledger.PendingKeys();
            // The credit, the sent spend under the key it had, and a new spend under a new key.
            Assert.Equal(keysBefore, keysAfter.Take(2));
            Assert.Equal(3, keysAfter.Distinct().Count());
            Assert.Equal(175, ledger.PendingSpend);
            Assert.Equal(600 - 175, profile.GetCash());
        }
    }

    /// <summary>
    /// Between the game and the backend: each money request (a credit, a spend, a balance read) takes the next
    /// planned step in turn, and passes when none is left. A held request reaches the backend only when let go
    /// (the backend has not applied it yet); a held answer comes back only when let go (the backend has applied
    /// the request, the game has not heard); a cut request never reaches the backend.
    /// </summary>
    private sealed class MoneyRelay() : DelegatingHandler(new SocketsHttpHandler())
    {
        public enum Step { Pass, HoldRequest, HoldAnswer, Cut }

        private readonly ConcurrentQueue<Step> _plan = new();
        private readonly ConcurrentQueue<TaskCompletionSource> _held = new();

        public void Plan(params Step[] steps)
        {
            foreach (var step in steps)
                _plan.Enqueue(step);
        }

        /// <summary>The requests or answers held so far, in the order they were held; set one to let it go.</summary>
        public TaskCompletionSource[] Held => _held.ToArray();

        public void ReleaseAll()
        {
            _plan.Clear();
            foreach (var held in _held)
                held.TrySetResult();
        }

        protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken ct)
        {
            bool money = request.RequestUri!.AbsolutePath is Routes.AddUserVirtualCurrency or Routes.SubtractUserVirtualCurrency or Routes.GetUserInventory;
            var step = money && _plan.TryDequeue(out var planned) ? planned : Step.Pass;
            if (step == Step.Cut)
                throw new HttpRequestException(HttpRequestError.ConnectionError, "cut by the relay");
            if (step == Step.HoldRequest)
                await Hold();
            var response = await base.SendAsync(request, ct);
            if (step == Step.HoldAnswer)
            {
                await response.Content.LoadIntoBufferAsync(ct);
                await Hold();
            }
            return response;
        }

        private Task Hold()
        {
            var release = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            _held.Enqueue(release);
            return release.Task;
        }
    }

    private static bool Until(GameHost host, Func<bool> condition)
    {
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (!condition() && DateTime.UtcNow < deadline)
        {
            host.Frame(1f / 60f);
            Thread.Sleep(1);
        }
        return condition();
    }

    /// <summary>A game host on <paramref name="dir"/> with a profile and a client logged in to a new account through <paramref name="relay"/>.</summary>
    private (GameHost host, BackendClient client, BackendOutbox ledger, PlayerInfo profile) LoggedIn(string dir, HttpMessageHandler relay)
    {
        var host = new GameHost(new HostOptions { DataDirectory = dir });
        var client = new BackendClient(backend.Url, host.Queue, TimeSpan.FromSeconds(60), relay);
        host.RegisterService(client);
        var profile = new SceneObject(host, "PlayerInfo").AddComponent<PlayerInfo>();
        bool loggedIn = false;
        client.LoginWithAndroidDeviceId(new LoginWithAndroidDeviceIdRequest { AndroidDeviceId = "ledger-" + Guid.NewGuid().ToString("N"), CreateAccount = true },
            _ => loggedIn = true, e => throw new InvalidOperationException(e.ErrorMessage));
        Assert.True(Until(host, () => loggedIn));
        return (host, client, BackendOutbox.Of(host), profile);
    }

    /// <summary>Lets every held request and answer go, sends what is kept and reads the balance again.</summary>
    private static void Settle(GameHost host, BackendClient client, BackendOutbox ledger, MoneyRelay relay)
    {
        relay.ReleaseAll();
        Assert.True(Until(host, () => client.InFlight == 0));
        ledger.Flush();
        Assert.True(Until(host, () => ledger.Count == 0 && client.InFlight == 0));
        ledger.Refresh();
        Assert.True(Until(host, () => client.InFlight == 0));
    }

    /// <summary>
    /// A perk spend applied after a credit whose answer is still on its way, its own answer taken too early to be
    /// used (a credit sent after it is not in its list): the spend moves into a balance that does not hold the
    /// credit yet, so for a moment that balance is below zero. The cash shown stays what the backend will hold
    /// (were it higher, the player could buy a perk with cash that is not there, and lose it again), and a start
    /// on the kept ledger shows the same.
    /// </summary>
    [Fact]
    public void A_spend_answered_before_an_earlier_credit_keeps_the_cash_shown_true()
    {
        string dir = Path.Combine(Path.GetTempPath(), "pileup-ledger-" + Guid.NewGuid().ToString("N"));
        string copy = dir + "-copy";
        using var relay = new MoneyRelay();
        try
        {
            var (host, client, ledger, profile) = LoggedIn(dir, relay);
            using var _ = host;
            ledger.AddCurrency(300, () => { }, _ => { });
            Assert.True(Until(host, () => ledger.Count == 0 && client.InFlight == 0));
            Assert.Equal(300, profile.GetCash());

            // The backend applies a credit of 1000, a spend of 750 and a credit of 100 in that order; the game hears of none yet.
            relay.Plan(MoneyRelay.Step.HoldAnswer, MoneyRelay.Step.HoldAnswer, MoneyRelay.Step.HoldAnswer);
            ledger.AddCurrency(1000, () => { }, _ => { });
            Assert.True(Until(host, () => relay.Held.Length == 1));
            Assert.True(profile.GetCash() >= 750);
            ledger.AddSpend(750, 'd');
            ledger.SendSpends();
            Assert.True(Until(host, () => relay.Held.Length == 2));
            ledger.AddCurrency(100, () => { }, _ => { });
            Assert.True(Until(host, () => relay.Held.Length == 3));
            Assert.Equal(650, profile.GetCash());

            // The spend's answer comes first.
            relay.Held[1].SetResult();
            Assert.True(Until(host, () => client.InFlight == 2));
            Assert.Equal(650, profile.GetCash());
            Assert.Equal(650, ledger.Shown);

            // A start on what the ledger kept shows the same.
            host.Frame(1f / 60f);
            CopyDirectory(dir, copy);
            using (var again = new GameHost(new HostOptions { DataDirectory = copy }))
                Assert.Equal(650, BackendOutbox.Of(again).Shown);

            Settle(host, client, ledger, relay);
            Assert.False(host.Log.Contains("cannot be paid"), string.Join("\n", host.Log.Lines));
            Assert.Equal(650, ledger.BackendBalance);
            Assert.Equal(650, profile.GetCash());
        }
        finally
        {
            foreach (var d in new[] { dir, copy })
                if (Directory.Exists(d))
                    Directory.Delete(d, recursive: true);
        }
    }

    /// <summary>
    /// Before the ledger ever took a balance: a credit's own answer, which cannot be taken (a spend sent after it is
    /// not in its list), moves the credit into the base; then a balance read that the backend made before it
    /// applied that credit comes back. Taken, it would drop the credit from the cash shown, find the kept spend
    /// unpayable and take the perk back; it is older than what the base holds, so it is not taken.
    /// </summary>
    [Fact]
    public void A_read_older_than_a_credit_moved_into_the_base_is_not_taken_before_any_balance_was()
    {
        string dir = Path.Combine(Path.GetTempPath(), "pileup-ledger-" + Guid.NewGuid().ToString("N"));
        using var relay = new MoneyRelay();
        try
        {
            var (host, client, ledger, profile) = LoggedIn(dir, relay);
            using var _ = host;
            Assert.False(ledger.HasBase);

            // A credit of 600 waits on its way to the backend; a spend of 500 is cut; a balance read is made and its answer held.
            relay.Plan(MoneyRelay.Step.HoldRequest, MoneyRelay.Step.Cut, MoneyRelay.Step.HoldAnswer);
            ledger.AddCurrency(600, () => { }, _ => { });
            Assert.True(Until(host, () => relay.Held.Length == 1));
            ledger.AddSpend(500, 'd');
            ledger.SendSpends();
            Assert.True(Until(host, () => !ledger.SpendInFlight));
            ledger.Refresh();
            Assert.True(Until(host, () => relay.Held.Length == 2));

            // The credit reaches the backend and its answer comes back; then the older read's.
            relay.Held[0].SetResult();
            Assert.True(Until(host, () => ledger.PendingCash == 0));
            relay.Held[1].SetResult();
            Assert.True(Until(host, () => client.InFlight == 0));
            Assert.False(host.Log.Contains("cannot be paid"), string.Join("\n", host.Log.Lines));
            Assert.Equal(100, profile.GetCash());

            Settle(host, client, ledger, relay);
            Assert.Equal(100, ledger.BackendBalance);
            Assert.Equal(100, profile.GetCash());
        }
        finally
        {
            if (Directory.Exists(dir))
                Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>
    /// Between the game and the backend: when a credit or a spend request reaches it, reads the preferences file
    /// on disk first (before anything else can run) and notes what it holds under the request's key.
    /// </summary>
    private sealed class DiskWitness() : DelegatingHandler(new SocketsHttpHandler())
    {
        public string PrefsPath = "";

        /// <summary>Each money request seen: its route, key and amount, and the kept entry on disk under that key (null when none).</summary>
        public readonly ConcurrentQueue<(string Route, string Key, int Amount, int? AmountOnDisk, bool OpenOnDisk)> Seen = new();

        protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken ct)
        {
            string route = request.RequestUri!.AbsolutePath;
            if (route is Routes.AddUserVirtualCurrency or Routes.SubtractUserVirtualCurrency)
            {
                string onDisk = File.Exists(PrefsPath) ? File.ReadAllText(PrefsPath) : "{}";
                using var body = JsonDocument.Parse(await request.Content!.ReadAsByteArrayAsync(ct));
                string key = body.RootElement.GetProperty("IdempotencyKey").GetString()!;
                int amount = body.RootElement.GetProperty("Amount").GetInt32();
                (int? kept, bool open) = (null, false);
                using var prefs = JsonDocument.Parse(onDisk);
                if (prefs.RootElement.TryGetProperty("strings", out var strings) && strings.TryGetProperty(BackendOutbox.PrefsKey, out var ledger))
                {
                    using var entries = JsonDocument.Parse(ledger.GetString()!);
                    foreach (var e in entries.RootElement.EnumerateArray())
                        if (e.GetProperty("Key").GetString() == key)
                            (kept, open) = (e.GetProperty("Amount").GetInt32(), e.GetProperty("Open").GetBoolean());
                }
                Seen.Enqueue((route, key, amount, kept, open));
            }
            return await base.SendAsync(request, ct);
        }
    }

    /// <summary>
    /// A credit, and a spend as it is sent, are on disk under their key, with the amount sent and closed to later
    /// purchases, before the request leaves: a run killed in that frame (before the frame's own write) starts
    /// again with them and sends them under the same key. Otherwise a credit the backend never received would be
    /// lost with the player's payout, or a spend's key, already applied, could come back open and carry a later
    /// purchase that the backend would then take as a replay and never charge.
    /// </summary>
    [Theory]
    [InlineData("credit")]
    [InlineData("spend bought and sent in one frame")]
    [InlineData("spend sent a frame after it was bought")]
    public void Money_is_on_disk_under_its_key_before_its_request_leaves(string money)
    {
        string dir = Path.Combine(Path.GetTempPath(), "pileup-ledger-" + Guid.NewGuid().ToString("N"));
        using var witness = new DiskWitness();
        try
        {
            var (host, client, ledger, _) = LoggedIn(dir, witness);
            using var _ = host;
            witness.PrefsPath = host.Prefs.FilePath;
            if (money != "credit")
            {
                ledger.AddCurrency(1000, () => { }, _ => { });
                Assert.True(Until(host, () => ledger.Count == 0 && client.InFlight == 0));
                witness.Seen.Clear();
            }

            string key;
            int amount;
            if (money == "credit")
            {
                amount = 500;
                key = ledger.AddCurrency(amount, () => { }, _ => { });
            }
            else
            {
                amount = 300;
                ledger.AddSpend(amount, 'd');
                key = ledger.PendingKeys()[0];
                if (money == "spend sent a frame after it was bought")
                    host.Frame(1f / 60f);
                ledger.SendSpends();
            }
            Assert.True(Until(host, () => client.InFlight == 0));
            Assert.Equal((money == "credit" ? Routes.AddUserVirtualCurrency : Routes.SubtractUserVirtualCurrency, key, amount, (int?)amount, false),
                Assert.Single(witness.Seen));
        }
        finally
        {
            if (Directory.Exists(dir))
                Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>
    /// A credit kept on disk with its reason (its request never arrived) is sent by the next run with that reason,
    /// and a perk spend names its own, so the backend's ledger says what each change was for.
    /// </summary>
    [Fact]
    public async Task A_kept_credit_goes_out_with_its_reason_after_a_restart_and_a_spend_as_a_perk()
    {
        string dir = Path.Combine(Path.GetTempPath(), "pileup-ledger-" + Guid.NewGuid().ToString("N"));
        string device = "ledger-reason-" + Guid.NewGuid().ToString("N");
        try
        {
            using (var relay = new MoneyRelay())
            {
                var (host, client, ledger) = LoggedIn(dir, device, relay);
                using var _ = host;
                relay.Plan(MoneyRelay.Step.Cut, MoneyRelay.Step.Cut, MoneyRelay.Step.Cut, MoneyRelay.Step.Cut);
                ledger.AddCurrency(400, () => { }, _ => { }, MoneyReasons.Offline);
                Assert.True(Until(host, () => client.InFlight == 0));
                Assert.Equal(1, ledger.Count);
            }

            var (again, againClient, kept) = LoggedIn(dir, device, null);
            using (again)
            {
                Assert.Equal(1, kept.Count);
                kept.Flush();
                Assert.True(Until(again, () => kept.Count == 0 && againClient.InFlight == 0));
                kept.AddSpend(150, 'd');
                kept.SendSpends();
                Assert.True(Until(again, () => kept.Count == 0 && againClient.InFlight == 0));
                // The ledger as the backend's file holds it.
                var rows = new List<(long, string, long)>();
                await using var db = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={backend.DatabasePath};Mode=ReadOnly");
                await db.OpenAsync();
                await using var query = db.CreateCommand();
                query.CommandText = "SELECT amount, kind, balance_after FROM balance_ledger WHERE player_id = $p ORDER BY id DESC;";
                query.Parameters.AddWithValue("$p", againClient.PlayerId);
                await using (var r = await query.ExecuteReaderAsync())
                    while (await r.ReadAsync())
                        rows.Add((r.GetInt64(0), r.GetString(1), r.GetInt64(2)));
                Assert.Equal([(-150L, MoneyReasons.Perk, 250L), (400L, MoneyReasons.Offline, 400L)], rows);
            }
        }
        finally
        {
            if (Directory.Exists(dir))
                Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>A game host on <paramref name="dir"/> with a client logged in as <paramref name="device"/>'s account.</summary>
    private (GameHost host, BackendClient client, BackendOutbox ledger) LoggedIn(string dir, string device, HttpMessageHandler? relay)
    {
        var host = new GameHost(new HostOptions { DataDirectory = dir });
        var client = new BackendClient(backend.Url, host.Queue, TimeSpan.FromSeconds(60), relay);
        host.RegisterService(client);
        bool loggedIn = false;
        client.LoginWithAndroidDeviceId(new LoginWithAndroidDeviceIdRequest { AndroidDeviceId = device, CreateAccount = true },
            _ => loggedIn = true, e => throw new InvalidOperationException(e.ErrorMessage));
        Assert.True(Until(host, () => loggedIn));
        return (host, client, BackendOutbox.Of(host));
    }

    private static void CopyDirectory(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (string file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            string target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }
}
