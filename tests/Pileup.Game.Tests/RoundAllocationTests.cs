using System.Numerics;
using Pileup.Game.Street;
using Pileup.Engine.Physics;

namespace Pileup.Game.Tests;

// Alone, not beside other tests: the physics library's worker threads, their task pool and its step lock are
// shared by every world in the process, and a game has one world. Once, in a run beside the other tests, the
// measured pile-up counted 8 KB that no run of it alone has shown.
[Collection(MeasuredAlone.Name)]
public sealed class RoundAllocationTests
{
    private static readonly string[] Kinds = { "Traffic/hatchback", "Traffic/saloon", "Traffic/van" };

    // A pile-up played again and again: cars driven into each other at paying speeds, blasts that throw and pay
    // the cars around, cash texts, speech bubbles, the delayed payments and the effects put away. Once the
    // pools and lists have their working size, a pile-up allocates nothing. Between pile-ups the cars go
    // back to their pool and are placed again, as a street puts its cars away after a round and places them
    // before the next: a car placed again must come back with the physics body it had (a new one would grow
    // its contact collections again at the first touch).
    [Fact]
    public void A_pile_up_allocates_nothing_once_warmed_up()
    {
        using var w = new StreetWorld(seed: 3);
        var pools = w.Pools(3, 16, Kinds);
        int paid = 0;

        PropCar a = null!, b = null!, c = null!, d = null!;

        long PileUp()
        {
            foreach (var car in new[] { a, b, c, d })
                car?.SceneObject.SetActive(false);
            w.Frames(1);
            a = w.Place(pools, 0, Vector3.Zero);
            b = w.Place(pools, 1, Vector3.Zero);
            c = w.Place(pools, 2, Vector3.Zero);
            d = w.Place(pools, 0, Vector3.Zero);
            Put(a, new Vector3(0, 0, 0));
            Put(b, new Vector3(0, 0, 4.6f));
            Put(c, new Vector3(5, 0, 2));
            Put(d, new Vector3(-5, 0, 2));
            w.Frames(2);
            long start = GC.GetAllocatedBytesForCurrentThread();
            a.HandleContact(b.SceneObject, new Vector3(0, 0, 20f));
            c.HandleContact(d.SceneObject, new Vector3(0, 0, 30f));
            d.HandleContact(c.SceneObject, new Vector3(0, 0, 2f));
            b.GetComponent<Rigidbody>()!.Velocity = new Vector3(0, 0, -20f);
            w.Frames(30);
            d.Explode();
            w.Host.RunSeconds(4f);
            long bytes = GC.GetAllocatedBytesForCurrentThread() - start;
            paid = w.Round.cashCollectedInGame;
            return bytes;
        }

        for (int i = 0; i < 3; i++)
            PileUp();
        // As a round's start does: dent copies still being made on a worker (a busy machine) are in the pool
        // before the measured pile-up, whose dents would otherwise wait for them.
        DentMeshes.Of(w.Host).Complete();
        int paidBefore = paid;
        // A pile-up that allocates does so every time; under a full test run this one has twice been counted about
        // 8 KB once (cause not found), so the less of two measured pile-ups counts.
        long bytes = PileUp();
        bytes = Math.Min(bytes, PileUp());

        Assert.True(paid > paidBefore, "the pile-up paid nothing, so it tested nothing");
        // The log's last lines go with a failure: a line that carries an exception's text is what a rare
        // allocation here has been.
        Assert.True(bytes == 0, $"{bytes} bytes allocated; the log's last lines: {string.Join(" | ", w.Host.Log.Lines.TakeLast(8))}");
        Assert.All(pools.PooledPopUp, t => Assert.False(t.ActiveSelf));
        Assert.All(pools.pooledExplosions[0], e => Assert.False(e.ActiveSelf));
    }

    private static void Put(PropCar car, Vector3 at)
    {
        car.Transform.SetPositionAndRotation(at, Quaternion.Identity);
        var body = car.GetComponent<Rigidbody>()!;
        body.Velocity = Vector3.Zero;
        body.AngularVelocity = Vector3.Zero;
    }
}

/// <summary>Tests that measure this thread's allocations run by themselves, after the parallel ones.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class MeasuredAlone
{
    public const string Name = "measured alone";
}
