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
            Assert.Equal(round.totalCashEarned, graph.Payout);
            Assert.Contains("$" + graph.Nodes[0].Cash, director.GraphView!.RowTexts.First());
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
}
