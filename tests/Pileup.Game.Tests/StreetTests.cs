/*
 * Checks how SetUpProps fills a street's spawn points with pooled traffic cars and its power-up
 * points with power-ups. Street builds the generator on a StreetWorld host with a chosen number of
 * points. The tests then call SetUpProps and read the outcome from the host: active cars in the
 * pools, or objects tagged PowerUp. Each test makes its car pools before the street. Chance is
 * pinned by seeding the host's random source and, in one test, by replacing the street's point
 * draw.
 */
using System.Numerics;
using Pileup.Engine.Scenes;
using Pileup.Game.Street;
using Pileup.Engine.Rendering;
using Pileup.Engine.Timing;

namespace Pileup.Game.Tests;

public sealed class StreetTests
{
    /// <summary>
    /// The order matters: a drawn template number is an index into this list and into pooledCars,
    /// so 1 is the bus, the heavy car of the placement test.
    /// </summary>
    private static readonly string[] Kinds = { "Traffic/hatchback", "Traffic/bus", "Traffic/saloon", "Traffic/taxi" };

    /// <summary>
    /// Car points lie 6 apart along z and power-up points 10 apart at x = 4, so z alone tells which
    /// power-up point was taken: 30 is index 3.
    /// </summary>
    private static StreetGenerator Street(StreetWorld w, int points, int powerUpPoints, int propCarCount)
    {
        var bomb = w.Host.Templates.Register("Test/Bomb", h => PowerUpObject(h, PowerUpKind.Bomb));
        var two = w.Host.Templates.Register("Test/TwoTimes", h => PowerUpObject(h, PowerUpKind.CashMultiplier));
        var thunder = w.Host.Templates.Register("Test/Thunder", h => PowerUpObject(h, PowerUpKind.SpeedBoost));
        return w.Host.Templates.Construct(() =>
        {
            var root = new SceneObject(w.Host, "Street") { Tag = "Street" };
            var g = root.AddComponent<StreetGenerator>();
            g.spawn1Points = new List<SceneObject>();
            for (int i = 0; i < points; i++)
                g.spawn1Points.Add(new SceneObject("Spawn " + i, root).At(new Vector3(0, 0, 6 * i)));
            g.powerUpSpawn = new List<SceneObject>();
            for (int i = 0; i < powerUpPoints; i++)
                g.powerUpSpawn.Add(new SceneObject("PowerUp Spawn " + i, root).At(new Vector3(4, 0, 10 * i)));
            g.PropCarCount = propCarCount;
            g.BombPower = bomb;
            g.twoTimes = two;
            g.thunderPower = thunder;
            return g;
        });
    }

    internal static SceneObject PowerUpObject(GameHost host, PowerUpKind kind)
    {
        var root = new SceneObject(host, kind.ToString());
        var model = new SceneObject("Model", root).AddComponent<MeshRenderer>();
        PowerUpRig.Apply(root, kind, model, PowerUpRig.MakePickUpEffect(root, Color.White));
        return root;
    }

    private static List<SceneObject> PowerUps(StreetWorld w)
    {
        var list = new List<SceneObject>();
        w.Host.FindAllWithTag("PowerUp", list);
        return list;
    }

    // First seed whose first template draws are the given numbers.
    private static int SeedDrawing(int max, params int[] draws)
    {
        // Each seed gets a fresh probe, so the draws are compared from the start of its stream, in
        // order, up to the first mismatch. Only a match ends the loop, so each wanted number must
        // be one that Range(0, max) can give.
        for (int s = 0; ; s++)
        {
            var probe = new SharedRandom(s);
            if (Array.TrueForAll(draws, d => probe.Range(0, max) == d))
                return s;
        }
    }

    [Fact]
    public void Pass_pass_heavy_fail_pass_pass_fills_points_one_two_and_five()
    {
        using var w = new StreetWorld();
        var pools = w.Pools(8, 0, Kinds);
        var street = Street(w, 5, 5, propCarCount: 3);
        // Dequeue throws on an empty queue, so a sixth point draw would fail the test.
        var draws = new Queue<float>(new[] { 0.5f, 0.9f, 0.1f, 0.15f, 1f });
        street.PointDraw = draws.Dequeue;
        // With PropCarCount 3 the templates come from 0 and 1, and this seed gives 0, 1, 0. It is
        // set right before SetUpProps because a draw in between would shift that sequence.
        w.Host.Random.Seed(SeedDrawing(2, 0, 1, 0));

        street.SetUpProps();

        var points = street.spawn1Points!;
        var placed = new List<PropCar>();
        foreach (var list in pools.pooledCars)
            foreach (var c in list)
                if (c.ActiveSelf)
                    placed.Add(c.GetComponent<PropCar>()!);
        Assert.Equal(3, placed.Count);
        var regular = Assert.Single(placed, p => p.Transform.Position == points[0].Transform.Position);
        Assert.False(regular.HeavyCar);
        var heavy = Assert.Single(placed, p => p.HeavyCar);
        // A heavy car stands off its point by its own offset. The check below that the offset is
        // not zero keeps this from passing as a plain placement.
        Assert.Equal(points[1].Transform.Position + heavy.positioningOffeset, heavy.Transform.Position);
        Assert.NotEqual(Vector3.Zero, heavy.positioningOffeset);
        Assert.Single(placed, p => p.Transform.Position == points[4].Transform.Position);
    }

    /// <summary>
    /// A count of 4 draws 0 to 2 and leaves index 3, the taxi, unused; a count of 1 still yields
    /// template 0.
    /// </summary>
    [Theory]
    [InlineData(1, 0)]
    [InlineData(4, 2)]
    public void The_template_draw_never_reaches_PropCarCount_minus_one(int propCarCount, int highest)
    {
        using var w = new StreetWorld(seed: 11);
        var pools = w.Pools(200, 0, Kinds);
        // Four rounds over 40 points need at most 160 cars, so 200 per template suffice even when
        // each draw gives the same template.
        var street = Street(w, 40, 5, propCarCount);
        for (int round = 0; round < 4; round++)
            street.SetUpProps();
        for (int t = 0; t < Kinds.Length; t++)
        {
            bool used = pools.pooledCars[t].Exists(c => c.ActiveSelf);
            Assert.Equal(t <= highest, used);
        }
    }

    [Fact]
    public void Four_power_ups_take_distinct_points_and_never_the_last_of_five()
    {
        using var w = new StreetWorld(seed: 3);
        w.Pools(1, 0, Kinds);
        var street = Street(w, 0, 5, 1);
        // Gathers z over all rounds: the last check needs 0, 10, 20 and 30 each to turn up at
        // least once.
        var seen = new HashSet<float>();
        for (int round = 0; round < 40; round++)
        {
            street.SetUpProps();
            var ups = PowerUps(w);
            Assert.Equal(4, ups.Count);
            var zs = new HashSet<float>();
            foreach (var u in ups)
                zs.Add(u.Transform.Position.Z);
            Assert.Equal(4, zs.Count);
            Assert.DoesNotContain(40f, zs);
            seen.UnionWith(zs);
            // Removes this round's power-ups and lets a frame pass, because the next round again
            // expects exactly four.
            foreach (var u in ups)
                w.Host.Destroy(u);
            w.Frames(1);
        }
        Assert.Equal(new HashSet<float> { 0f, 10f, 20f, 30f }, seen);
    }

    /// <summary>
    /// The last point is not used, so three points hold two power-ups: the bomb and the cash
    /// multiplier.
    /// </summary>
    [Fact]
    public void A_street_with_too_few_power_up_points_places_what_fits_instead_of_hanging()
    {
        using var w = new StreetWorld();
        w.Pools(1, 0, Kinds);
        var street = Street(w, 0, 3, 1);
        street.SetUpProps();
        var ups = PowerUps(w);
        Assert.Equal(2, ups.Count);
        Assert.Contains(ups, u => u.GetComponent<PowerUp>()!.isBombPower);
        Assert.Contains(ups, u => u.GetComponent<PowerUp>()!.isMoneyBonus);
    }
}
