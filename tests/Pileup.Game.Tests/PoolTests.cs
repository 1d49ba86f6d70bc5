/*
 * Checks the pools that hand out traffic cars, explosions and cash texts. A copy counts as free
 * while it is inactive, and a request returns it still inactive, so the caller has to activate it
 * before asking again. The kinds differ once they run dry: the car pool keeps searching just its
 * starting copies, while the cash text pool also reuses the ones it appended. The first number
 * given to Pools is the starting copies per car kind, the second the starting cash texts.
 */
using System.Numerics;
using Pileup.Engine.Scenes;

namespace Pileup.Game.Tests;

public sealed class PoolTests
{
    private static readonly string[] ThreeKinds = { "Traffic/hatchback", "Traffic/saloon", "Traffic/taxi" };

    [Fact]
    public void A_dry_pool_appends_a_copy_that_is_never_handed_out_again()
    {
        using var w = new StreetWorld();
        var pools = w.Pools(3, 0, ThreeKinds);
        // A snapshot of the starting three, because the pool's own list grows when a request finds
        // none free.
        var first = pools.pooledCars[2].ToArray();
        foreach (var c in first)
            c.SetActive(true);

        var fourth = pools.GetPooledCars(2);
        Assert.DoesNotContain(fourth, first);
        Assert.False(fourth.ActiveSelf);
        Assert.Equal(4, pools.pooledCars[2].Count);

        fourth.SetActive(true);
        foreach (var c in pools.pooledCars[2])
            c.SetActive(false);
        // With four inactive copies the search starts from the front, so the first one is
        // returned.
        Assert.Same(first[0], pools.GetPooledCars(2));

        // With the first three busy again, the free fourth copy is not searched: a fifth is made.
        foreach (var c in first)
            c.SetActive(true);
        var fifth = pools.GetPooledCars(2);
        Assert.NotSame(fourth, fifth);
        Assert.Equal(5, pools.pooledCars[2].Count);
    }

    [Fact]
    public void With_no_copies_pooled_every_request_makes_a_new_copy()
    {
        using var w = new StreetWorld();
        var pools = w.Pools(0, 0, ThreeKinds);
        // Counted after the pools are built, so the difference below comes from the two requests
        // alone.
        int before = w.Host.Templates.CopiesMade;
        var a = pools.GetPooledCars(0);
        var b = pools.GetPooledCars(0);
        Assert.NotSame(a, b);
        // Neither copy was activated, yet the second request did not return the first: an appended
        // car is not searched for.
        Assert.Equal(before + 2, w.Host.Templates.CopiesMade);
    }

    [Theory]
    [InlineData("car")]
    [InlineData("explosion")]
    [InlineData("money")]
    public void Two_requests_without_activating_return_the_same_inactive_copy(string pool)
    {
        using var w = new StreetWorld();
        var pools = w.Pools(3, 3, ThreeKinds);
        Func<SceneObject> get = pool switch
        {
            "car" => () => pools.GetPooledCars(1),
            "explosion" => () => pools.GetPooledExplosions(0),
            _ => pools.GetPooledMoney,
        };
        var a = get();
        Assert.False(a.ActiveSelf);
        // A request reserves nothing; it finds the first free copy again until someone activates
        // it.
        Assert.Same(a, get());
    }

    [Fact]
    public void Cash_texts_grow_under_the_canvas_and_the_new_copy_is_reused()
    {
        using var w = new StreetWorld();
        var pools = w.Pools(1, 2, ThreeKinds);
        foreach (var t in pools.PooledPopUp)
        {
            Assert.Same(w.Canvas.Transform, t.Transform.Parent);
            t.SetActive(true);
        }
        var extra = pools.GetPooledMoney();
        // Two starting texts plus the appended one.
        Assert.Equal(3, pools.PooledPopUp.Count);
        Assert.Same(w.Canvas.Transform, extra.Transform.Parent);

        extra.SetActive(true);
        extra.SetActive(false);
        // The two starting texts are still active, so the appended one is the sole free copy and
        // must be found.
        Assert.Same(extra, pools.GetPooledMoney());
    }

    [Fact]
    public void ResetAllCars_deactivates_appended_copies_and_clears_only_the_hit_flag()
    {
        using var w = new StreetWorld();
        var pools = w.Pools(1, 4, ThreeKinds);
        w.Round.startedGame = true;
        var player = w.Player(new Vector3(50, 0, 0));
        var a = w.Place(pools, 0, new Vector3(0, 0, 0));
        // The pool starts with one copy, already in play as the first car, so this placement has
        // to append a second.
        var appended = w.Place(pools, 0, new Vector3(5, 0, 0));
        Assert.Equal(2, pools.pooledCars[0].Count);
        a.HandleContact(player, new Vector3(5, 0, 0));
        appended.HandleContact(player, new Vector3(5, 0, 0));
        // Read after the contact and compared after the reset, so the test holds whether or not
        // the contact showed a bubble.
        bool bubbleBefore = a.ShowedBubble;

        pools.ResetAllCars();

        foreach (var list in pools.pooledCars)
            foreach (var c in list)
                Assert.False(c.ActiveSelf);
        Assert.False(a.DidHit);
        Assert.False(appended.DidHit);
        Assert.Equal(bubbleBefore, a.ShowedBubble);
    }
}
