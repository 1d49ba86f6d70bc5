using System.Numerics;
using Pileup.Engine.Physics;
using Pileup.Engine.Scenes;
using Pileup.Engine.Timing;
using Pileup.Game.Round;
using Pileup.Game.Replay;

namespace Pileup.Game.Tests;

public sealed class ReplayTests(BackendFixture backend) : IClassFixture<BackendFixture>
{
    /// <summary>Passes every move on to the round's record and keeps its own full copy to check playback against.</summary>
    private sealed class Tee(IPhysicsPoseRecorder inner) : IPhysicsPoseRecorder
    {
        public readonly List<List<(SceneObject Obj, Vector3 P, Quaternion Q)>> Steps = new();

        public void BeginStep()
        {
            inner.BeginStep();
            Steps.Add(new());
        }

        public void Moved(SceneObject owner, in Vector3 fromPosition, in Quaternion fromRotation, in Vector3 position, in Quaternion rotation)
        {
            inner.Moved(owner, fromPosition, fromRotation, position, rotation);
            Steps[^1].Add((owner, position, rotation));
        }
    }

    [Fact]
    public void A_replay_draws_every_recorded_pose_exactly_and_its_chain_matches_what_the_round_paid()
    {
        using var game = new TestGame(backend.Url, boot: false);
        GameApp.Boot(game.Host, new GameOptions { BackendUrl = backend.Url, Headless = true, Autoplay = true });
        Assert.True(game.Until(() => game.Host.TryGet<InGameManager>() is { startedGame: true }, 120));
        var director = game.Host.Get<ReplayDirector>();
        var round = game.Host.Get<InGameManager>();
        Assert.Same(director.Recording, game.Host.Physics.PoseRecorder);
        var tee = new Tee(director.Recording);
        game.Host.Physics.PoseRecorder = tee;

        // The whole round, each payment's amount as the round was told it.
        Assert.True(game.Until(() => round.isGameOver, 120));
        // Cash reaches the round half a second after its hit.
        game.Seconds(0.6f);
        game.Host.Physics.PoseRecorder = director.Recording;
        var rec = director.Recording;
        Assert.True(rec.StepCount > 100);
        Assert.Equal(tee.Steps.Count, rec.StepCount + (int)rec.FirstStep);
        // Every payment the round was handed is in its book; what the book pays is what the round fixed its payout on.
        var book = round.RoundBook;
        int made = 0, paid = 0;
        foreach (var p in book.Payments)
        {
            made += p.Amount;
            if (!p.Late)
                paid += p.Amount;
        }
        Assert.Equal(round.cashCollectedInGame, made);
        Assert.Equal(round.totalCashEarned, paid * book.Multiplier);

        Assert.True(game.Until(() => director.ReplayBT!.SceneObject.ActiveInHierarchy, 5));
        director.ReplayBT!.Click();
        Assert.True(director.IsReplaying);
        Assert.Same(director.Playback, game.Host.PoseOverride);
        Assert.False(round.EndGamePanel!.ActiveSelf);

        // At the end of every step each object that has moved is drawn exactly where that step left it.
        var playback = director.Playback!;
        var latest = new Dictionary<SceneObject, (Vector3 P, Quaternion Q)>();
        for (int k = 0; k < tee.Steps.Count; k++)
        {
            foreach (var (obj, p, q) in tee.Steps[k])
                latest[obj] = (p, q);
            playback.Seek((k + 1) * GameClock.FixedDeltaTime);
            foreach (var (obj, pose) in latest)
            {
                Assert.True(playback.TryGetPose(obj, out var dp, out var dq));
                Assert.Equal(pose.P, dp);
                Assert.Equal(pose.Q, dq);
                Assert.True(playback.TryGetWorld(obj, out var world));
                Assert.Equal(pose.P, world.Translation);
            }
        }

        // The chain: every explosion hangs under an earlier one or starts a chain; the rows say so.
        var graph = director.Graph!;
        Assert.Equal(rec.ExplosionCount, graph.Nodes.Count);
        foreach (var node in graph.Nodes)
            Assert.True(node.Parent < node.Explosion);
        if (graph.Nodes.Count > 0)
        {
            Assert.InRange(graph.LongestChain, 1, graph.Nodes.Count);
            Assert.Equal(paid, graph.ChainCash + graph.DirectCash);
            // The tree holds every explosion once and all the cash, under the player.
            var items = director.GraphView!.Layout.Items;
            Assert.Equal(ChainTreeLayout.Kind.You, items[0].Kind);
            Assert.StartsWith("YOU", director.GraphView.RowTexts.First());
            Assert.Equal(graph.Nodes.Count, items.Sum(i => i.Count));
            Assert.Equal(paid, items.Sum(i => i.Cash));
            Assert.Equal(round.totalCashEarned, graph.Payout);
        }

        // Played on, it slows around the biggest explosion; going back restores the end screen.
        playback.Seek(0);
        bool slowed = false;
        for (int i = 0; i < 60 * 30 && !slowed; i++)
        {
            game.Frames(1);
            slowed = director.Speed < 1f;
        }
        Assert.Equal(graph.Biggest >= 0, slowed);
        director.CloseBT!.Click();
        Assert.False(director.IsReplaying);
        Assert.Null(game.Host.PoseOverride);
        Assert.Null(game.Host.ViewCamera);
        Assert.True(round.EndGamePanel!.ActiveSelf);
    }

    [Fact]
    public void A_full_ring_folds_its_oldest_steps_into_the_start_so_playback_stays_exact()
    {
        using var host = new GameHost(new HostOptions { Seed = 3 });
        var objs = new SceneObject[5];
        for (int i = 0; i < objs.Length; i++)
            objs[i] = new SceneObject(host, "Body " + i);
        var rec = new RoundRecording(sampleCapacity: 16, stepCapacity: 8);
        var truth = new Vector3[objs.Length];
        var history = new List<Vector3[]>();
        for (int step = 0; step < 40; step++)
        {
            rec.BeginStep();
            // A few objects move each step, a different set each time.
            for (int i = 0; i < objs.Length; i++)
            {
                if ((step + i) % 3 == 0)
                    continue;
                var from = truth[i];
                truth[i] = new Vector3(step + 1, i, step * i + 1);
                rec.Moved(objs[i], from, Quaternion.Identity, truth[i], Quaternion.Identity);
            }
            history.Add((Vector3[])truth.Clone());
        }
        Assert.True(rec.FirstStep > 0);
        Assert.InRange(rec.StepCount, 2, 8);
        var playback = new ReplayPlayback(rec);
        // Backwards, so every seek starts again from the folded start.
        for (int k = rec.StepCount - 1; k >= 0; k--)
        {
            playback.Seek((k + 1) * GameClock.FixedDeltaTime);
            var expected = history[(int)rec.FirstStep + k];
            for (int i = 0; i < objs.Length; i++)
            {
                Assert.True(playback.TryGetPose(objs[i], out var p, out _));
                Assert.Equal(expected[i], p);
            }
        }
        Assert.Equal(0, rec.UntrackedMoves);

        // Recording on with a full ring (the steady state of a long round) allocates nothing.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int step = 40; step < 80; step++)
        {
            rec.BeginStep();
            for (int i = 0; i < objs.Length; i++)
                rec.Moved(objs[i], truth[i], Quaternion.Identity, truth[i] + Vector3.UnitX, Quaternion.Identity);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    /// <summary>A recording of a made-up round: the player's hit starts a blast whose thrown cars set off more.</summary>
    private static (RoundRecording Rec, RoundLedger Book, int Paid) MadeUpChain(GameHost host, string shape)
    {
        var rec = new RoundRecording(sampleCapacity: 64, stepCapacity: 16);
        // The round's book holds the cash, each payment tied to the explosion the recording says it belongs to.
        var book = RoundLedger.Of(host);
        book.Reset();
        double now = 0;
        var player = new SceneObject(host, "Player");
        int made = 0, paid = 0;
        SceneObject Car() => new(host, "Car " + made++);
        rec.BeginStep();
        // Sets off one explosion of a car hit by another (each thrown by the blast before) and throws `throws` cars.
        SceneObject[] Blast(SceneObject car, SceneObject by, bool byPlayer, int throws)
        {
            rec.Hit(car, by, byPlayer, 40, explodes: true);
            paid += 40;
            rec.Explosion(car, Vector3.Zero);
            book.Pay(now += 0.01, 40, byPlayer ? ChainCause.PlayerHit : ChainCause.TrafficHit, rec.TakeSetOff());
            var thrown = new SceneObject[throws];
            for (int i = 0; i < throws; i++)
            {
                thrown[i] = Car();
                rec.Caught(thrown[i]);
                book.Pay(now += 0.01, 7, ChainCause.TrafficHit, rec.CaughtPayout(7));
                paid += 7;
            }
            rec.EndExplosion();
            return thrown;
        }
        var first = Blast(Car(), player, true, shape == "wide" ? 40 : 2);
        switch (shape)
        {
            case "wide":
                // Forty cars thrown by the first blast each set off one more, and a few of those one more again.
                for (int i = 0; i < first.Length; i++)
                {
                    var next = Blast(Car(), first[i], false, i % 5 == 0 ? 1 : 0);
                    if (next.Length > 0)
                        Blast(Car(), next[0], false, 0);
                }
                break;
            case "deep":
                // A single line of sixty blasts, each set off by a car the one before threw, with a short side branch now and then.
                var cur = first[0];
                for (int i = 0; i < 60; i++)
                {
                    var thrown = Blast(Car(), cur, false, 2);
                    if (i % 15 == 7)
                        Blast(Car(), thrown[1], false, 0);
                    cur = thrown[0];
                }
                break;
            case "rethrown":
                // The player hits a car the first blast threw: that is a chain of the player's own, not a child of the blast.
                Blast(first[0], player, true, 1);
                Blast(Car(), first[1], false, 0);
                break;
        }
        // A hit that set nothing off pays straight to the player.
        rec.Hit(Car(), player, true, 25, explodes: false);
        book.Pay(now + 0.01, 25, ChainCause.PlayerHit, -1);
        paid += 25;
        return (rec, book, paid);
    }

    [Theory]
    [InlineData("wide", 1280, 720)]
    [InlineData("wide", 1024, 600)]
    [InlineData("deep", 1280, 720)]
    [InlineData("deep", 1024, 600)]
    [InlineData("rethrown", 1280, 720)]
    public void The_chain_tree_hangs_from_the_player_fans_out_side_by_side_and_fits_its_panel(string shape, int width, int height)
    {
        using var host = new GameHost(new HostOptions { Seed = 3 });
        var (rec, book, paid) = MadeUpChain(host, shape);
        var graph = ChainGraph.Build(rec, book);
        Assert.Equal(paid, graph.ChainCash + graph.DirectCash);
        var size = ChainGraphView.AreaSize(width, height);
        var layout = new ChainTreeLayout();
        layout.Build(graph, size.X, size.Y, ChainGraphView.MaxCells);
        var items = layout.Items;

        // One root, the player's; every explosion in exactly one box; all the cash in the boxes.
        Assert.Equal(ChainTreeLayout.Kind.You, items[0].Kind);
        Assert.Equal(1, items.Count(i => i.Parent < 0));
        Assert.Equal(25, items[0].Cash);
        Assert.Equal(graph.Nodes.Count, items.Sum(i => i.Count));
        Assert.Equal(paid, items.Sum(i => i.Cash));
        Assert.InRange(items.Count, 2, ChainGraphView.MaxCells);
        // Whatever the player set off hangs straight from the root.
        foreach (var it in items)
            if (it.Kind == ChainTreeLayout.Kind.Blast && it.Cause == ChainCause.PlayerHit)
                Assert.Equal(0, it.Parent);
        if (shape == "rethrown")
            Assert.Equal(2, items.Count(i => i.Parent == 0));

        // Inside the panel, no box over another, children a level under their parent and side by side in order.
        Assert.True(layout.ColumnWidth >= ChainTreeLayout.MinColumn - 1e-3f && layout.LevelHeight >= ChainTreeLayout.MinLevel - 1e-3f,
            $"columns {layout.ColumnWidth}, levels {layout.LevelHeight}");
        foreach (var it in items)
        {
            Assert.InRange(it.X - layout.ColumnWidth * 0.5f, -1e-3f, size.X + 1e-3f);
            Assert.InRange(it.X + layout.ColumnWidth * 0.5f, -1e-3f, size.X + 1e-3f);
            Assert.InRange(it.Y + layout.LevelHeight * 0.5f, 0f, size.Y + 1e-3f);
            if (it.Parent >= 0)
                Assert.Equal(items[it.Parent].Level + 1, it.Level);
        }
        for (int a = 0; a < items.Count; a++)
            for (int b = a + 1; b < items.Count; b++)
                if (items[a].Level == items[b].Level)
                    Assert.True(MathF.Abs(items[a].X - items[b].X) >= layout.ColumnWidth - 1e-3f, $"boxes {a} and {b} overlap");
        for (int p = 0; p < items.Count; p++)
        {
            float last = float.NegativeInfinity;
            for (int c = 0; c < items.Count; c++)
                if (items[c].Parent == p)
                {
                    Assert.True(items[c].X > last);
                    last = items[c].X;
                }
        }
        if (shape == "wide")
            Assert.True(items.Count(i => i.Parent == 1) > 3, "the first blast's fan-out is side by side");
        if (shape == "deep")
            Assert.Contains(items, i => i.Kind == ChainTreeLayout.Kind.Run);
    }
}
