using System.Globalization;
using Pileup.Engine.UI;
using Pileup.Game.Replay;
using Pileup.Game.Round;
using Xunit.Abstractions;

namespace Pileup.Game.Tests;

/// <summary>
/// Whole rounds played by the built-in player: every number the round shows (the cash counter and the cash on its
/// way, the chain counter, the end screen's payout, its sum and its best chain, the replay's chain graph) agrees
/// with the others and with what the round pays, at every frame and at the end.
/// </summary>
public sealed class RoundNumbersTests(BackendFixture backend, ITestOutputHelper output) : IClassFixture<BackendFixture>
{
    private const double Eps = 1e-7;

    private static int Shown(Label label, string prefix, string suffix = "")
    {
        string t = label.Text;
        Assert.StartsWith(prefix, t);
        Assert.EndsWith(suffix, t);
        return int.Parse(t[prefix.Length..^suffix.Length], NumberStyles.Integer, CultureInfo.CurrentCulture);
    }

    private sealed class Seen
    {
        public bool Multiplier, Late, Bomb, PendingShown;
        public int Rounds;
    }

    // Seeds whose rounds (played the same way every run) hold between them a cash multiplier, a bomb and payments
    // still waiting for their credit when the round ended; the test says which is missing if a change to the play
    // leaves one out.
    [Theory]
    [InlineData(new[] { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12 })]
    public void Every_number_a_round_shows_comes_from_what_it_pays(int[] seeds)
    {
        var seen = new Seen();
        foreach (int seed in seeds)
            PlayAndCheck(seed, seen);
        Assert.Equal(seeds.Length, seen.Rounds);
        Assert.True(seen.Multiplier, "no round took a cash multiplier");
        Assert.True(seen.Bomb, "no round set a bomb off");
        Assert.True(seen.Late, "no round ended with payments still waiting");
        Assert.True(seen.PendingShown, "the cash on its way never showed");
    }

    // A chain that led the round only by cash that came too late is not the best once the round is over; an end
    // that comes again (nothing guards it) fixes the payout anew on what has landed by then, and the book follows.
    [Fact]
    public void The_best_chain_and_the_payout_follow_what_is_paid_at_each_end()
    {
        using var s = RoundTestScene.Start(backend.Url, login: false);
        s.SpawnCar();
        s.Round.startedGame = true;
        var drama = s.Host.Get<RoundDrama>();
        var book = s.Round.RoundBook;
        drama.Hit();
        s.Round.AddCash(40);
        s.Seconds(RoundLedger.ChainGapSeconds + 0.5f);
        drama.Hit();
        s.Round.AddCash(30);
        s.Seconds(0.6f);
        drama.Hit();
        s.Round.AddCash(25);
        Assert.Equal(55, drama.Best.Cash);
        s.Round.AddCashBonus(2);
        s.Round.SetGameOver();
        Assert.Equal(70 * 2, s.Round.totalCashEarned);
        Assert.Equal(25, book.Late);
        Assert.Equal(40, drama.Best.Cash);
        Assert.EndsWith("+$40", drama.EndChainText!.Text);
        Assert.Equal("+$30", drama.CashText!.Text);
        Assert.Equal("$70 × 2 = $140", s.Round.payoutSumText!.Text);

        s.Seconds(0.6f);
        Assert.Equal(95, s.Round.cashCollectedInGame);
        s.Round.SetGameOver();
        Assert.Equal(95 * 2, s.Round.totalCashEarned);
        Assert.Equal(95, book.Paid);
        Assert.Equal(0, book.Late);
        Assert.Equal(55, drama.Best.Cash);
        Assert.Equal("$95 × 2 = $190", s.Round.payoutSumText!.Text);

        // Without a multiplier the end screen shows the payout alone.
        s.Round.CleanScene();
        s.Round.startedGame = true;
        s.Round.AddCash(12);
        s.Seconds(0.6f);
        s.Round.SetGameOver();
        Assert.Equal(12, s.Round.totalCashEarned);
        Assert.False(s.Round.payoutSumText.SceneObject.ActiveSelf);
    }

    private void PlayAndCheck(int seed, Seen seen)
    {
        using var game = new TestGame(backend.Url, boot: false, seed: seed, repeatable: true);
        GameApp.Boot(game.Host, new GameOptions { BackendUrl = backend.Url, Headless = true, Autoplay = true });
        Assert.True(game.UntilAnswered(() => game.Host.TryGet<InGameManager>() is { startedGame: true }, 120), $"seed {seed}: no round started");
        var host = game.Host;
        var round = host.Get<InGameManager>();
        var drama = host.Get<RoundDrama>();
        var book = round.RoundBook;

        double before = host.Clock.Now;
        // While the round runs, frame by frame.
        Assert.True(game.UntilAnswered(() =>
        {
            double now = host.Clock.Now;
            if (round.isGameOver)
                return true;
            CheckRunning(seed, round, drama, book, now, seen);
            before = now;
            return false;
        }, 120), $"seed {seed}: the round did not end");

        // The round has just ended, between the last two frames' times.
        double endedBy = host.Clock.Now;
        CheckEnded(seed, round, drama, book, before, endedBy);
        int counterAtEnd = Shown(round.moneyText!, "$");

        // The end screen's count-up and the late payments' half second: nothing shown moves off what is paid.
        for (int f = 0; f < 150; f++)
        {
            game.Frames(1);
            Assert.Equal(counterAtEnd, Shown(round.moneyText!, "$"));
            CheckEnded(seed, round, drama, book, before, endedBy);
        }
        Assert.Equal("+$" + Num.Plain(round.totalCashEarned), round.totalCashText!.Text);

        // The replay's graph: the same cash, made of its rows and the direct hits, times the same multiplier.
        var director = host.Get<ReplayDirector>();
        Assert.True(game.UntilAnswered(() => director.ReplayBT!.SceneObject.ActiveInHierarchy, 5));
        director.ReplayBT!.Click();
        var graph = director.Graph!;
        var byLink = new Dictionary<int, int>();
        int direct = 0;
        foreach (var p in book.Payments)
        {
            if (p.Late)
                continue;
            if (p.Link >= 0 && p.Link < graph.Nodes.Count)
                byLink[p.Link] = byLink.GetValueOrDefault(p.Link) + p.Amount;
            else
                direct += p.Amount;
        }
        foreach (var node in graph.Nodes)
            Assert.Equal(byLink.GetValueOrDefault(node.Explosion), node.Cash);
        Assert.Equal(direct, graph.DirectCash);
        Assert.Equal(book.Paid, graph.ChainCash + graph.DirectCash);
        Assert.Equal(book.Late, graph.LateCash);
        Assert.Equal(round.totalCashEarned, graph.Payout);
        string summary = director.SummaryText!.Text;
        Assert.EndsWith("$" + Num.Plain(round.totalCashEarned), summary);
        if (book.Multiplier > 1)
            Assert.Contains(" × " + Num.Plain(book.Multiplier) + " = $", summary);
        if (direct != 0)
            Assert.Contains(" + $" + Num.Plain(direct) + " hits", summary);

        output.WriteLine($"seed {seed}: {book.Payments.Length} payments in {book.Chains.Length} chains, paid ${book.Paid} × {book.Multiplier} = ${round.totalCashEarned}, "
            + $"late ${book.Late}, best chain ${drama.Best.Cash}, graph: {director.SummaryText.Text}");
        seen.Rounds++;
        seen.Multiplier |= book.Multiplier > 1;
        seen.Late |= book.Late > 0;
        foreach (var e in director.Recording.Explosions)
            seen.Bomb |= e.Cause == ChainCause.Bomb;
    }

    private static void CheckRunning(int seed, InGameManager round, RoundDrama drama, RoundLedger book, double now, Seen seen)
    {
        if (!round.startedGame)
            return;
        // The counter: every payment made half a second ago or more, and none younger; exactly the round's cash.
        long old = 0, all = 0;
        foreach (var p in book.Payments)
        {
            all += p.Amount;
            if (p.MadeAt + RoundLedger.CreditDelaySeconds <= now + Eps)
                old += p.Amount;
        }
        int counter = Shown(round.moneyText!, "$");
        Assert.True(old == counter, $"seed {seed} at {now:F3}: the counter shows {counter}, payments due by now make {old}");
        Assert.Equal(round.cashCollectedInGame, counter);
        // Beside it the cash on its way: the two make all the cash made so far.
        var pending = round.pendingText!;
        int coming = pending.SceneObject.ActiveSelf ? Shown(pending, "+$", " COMING") : 0;
        seen.PendingShown |= coming > 0;
        Assert.True(counter + coming == all, $"seed {seed} at {now:F3}: counter {counter} + coming {coming} is not the {all} made");

        // The chains: cut where payments are more than the chain's gap apart, each one's cash all it made.
        var chains = book.Chains;
        long[] cash = new long[chains.Length];
        double last = double.NegativeInfinity;
        int lastChain = -1;
        foreach (var p in book.Payments)
        {
            cash[p.Chain] += p.Amount;
            if (lastChain >= 0)
                Assert.True(p.Chain == lastChain ? p.MadeAt - last <= RoundLedger.ChainGapSeconds + Eps : p.MadeAt - last > RoundLedger.ChainGapSeconds,
                    $"seed {seed}: a payment {p.MadeAt - last:F2} s after the one before is in the wrong chain");
            last = p.MadeAt;
            lastChain = p.Chain;
        }
        long sum = 0;
        for (int c = 0; c < chains.Length; c++)
        {
            Assert.Equal(cash[c], chains[c].Cash);
            sum += cash[c];
        }
        Assert.Equal(all, sum);
        if (chains.Length > 0 && drama.ChainPanel!.SceneObject.ActiveSelf)
        {
            var current = chains[^1];
            Assert.Equal(current.Cash, Shown(drama.CashText!, "+$"));
            Assert.Equal(current.Blasts, Shown(drama.BlastsText!, "", current.Blasts == 1 ? " BLAST" : " BLASTS"));
            Assert.Equal(current.Hits, Shown(drama.HitsText!, "", current.Hits == 1 ? " HIT" : " HITS"));
            // The running chain's cash is all in the counter or on its way.
            Assert.True(current.Cash <= counter + coming);
        }
    }

    private static void CheckEnded(int seed, InGameManager round, RoundDrama drama, RoundLedger book, double before, double endedBy)
    {
        // Paid: what was due by the end; late: what was due after it. The payout is that times the multiplier.
        long paid = 0, late = 0;
        foreach (var p in book.Payments)
        {
            if (p.Late)
            {
                Assert.True(p.MadeAt + RoundLedger.CreditDelaySeconds > before - Eps, $"seed {seed}: a payment due at {p.MadeAt + 0.5:F3} before the end at {before:F3} is not paid");
                late += p.Amount;
            }
            else
            {
                Assert.True(p.MadeAt + RoundLedger.CreditDelaySeconds <= endedBy + Eps, $"seed {seed}: a payment due after the end is paid");
                paid += p.Amount;
            }
        }
        Assert.Equal(paid, book.Paid);
        Assert.Equal(late, book.Late);
        int multiplier = round.bonusAmount == 0 ? 1 : round.bonusAmount;
        Assert.Equal(multiplier, book.Multiplier);
        Assert.Equal(paid * multiplier, round.totalCashEarned);
        Assert.Equal(book.Paid, Shown(round.moneyText!, "$"));

        // The sum under the payout says how it is made, when a multiplier counts.
        var sum = round.payoutSumText!;
        Assert.Equal(multiplier > 1, sum.SceneObject.ActiveSelf);
        if (multiplier > 1)
            Assert.Equal("$" + Num.Plain(paid) + " × " + Num.Plain(multiplier) + " = $" + Num.Plain(round.totalCashEarned), sum.Text);

        // Every chain counts only what is paid; together they are the round's cash; the strip shows the best.
        var chains = book.Chains;
        long[] cash = new long[chains.Length];
        foreach (var p in book.Payments)
            if (!p.Late)
                cash[p.Chain] += p.Amount;
        long total = 0;
        int best = -1;
        for (int c = 0; c < chains.Length; c++)
        {
            Assert.Equal(cash[c], chains[c].Cash);
            total += cash[c];
            if (best < 0 || cash[c] > cash[best] || (cash[c] == cash[best] && chains[c].Blasts > chains[best].Blasts))
                best = c;
        }
        Assert.Equal(paid, total);
        if (chains.Length > 0)
        {
            Assert.Equal(cash[best], drama.Best.Cash);
            Assert.EndsWith("+$" + Num.Plain(cash[best]), drama.EndChainText!.Text);
            Assert.Contains(RoundTexts.Of(round.Host).Blasts(chains[best].Blasts), drama.EndChainText.Text);
            Assert.Equal(cash[^1], Shown(drama.CashText!, "+$"));
        }
        Assert.False(round.pendingText!.SceneObject.ActiveSelf);
    }
}
