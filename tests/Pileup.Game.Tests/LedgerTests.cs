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
public sealed class LedgerTests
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
}
