/*
 * Checks what a power-up does when something enters its trigger, and how it leaves play
 * afterwards. Most tests call PickUp directly with a collider, so the result does not depend on
 * physics; the last one drives a player into the trigger. The effect lands on the round at once,
 * while the removal follows after a delay, so tests of the removal let the host run on. A power-up
 * made straight from a template is destroyed at the end, and one taken from PowerUpPool is
 * deactivated and handed out again.
 */
using System.Numerics;
using Pileup.Game.Street;
using Pileup.Game.Content;
using Pileup.Engine.Physics;
using Pileup.Engine.Rendering;
using Pileup.Engine.Scenes;

namespace Pileup.Game.Tests;

public sealed class PowerUpTests
{
    /// <summary>
    /// Registers a template of the wanted kind and places a copy at z = 20. The tests that call
    /// PickUp themselves keep their car or player at x = 30, well clear of it, so no stray contact
    /// adds a second pick-up.
    /// </summary>
    private static PowerUp Make(StreetWorld w, PowerUpKind kind)
    {
        w.Host.Templates.Register("Test/PowerUp", h => StreetTests.PowerUpObject(h, kind));
        return w.Host.Templates.Instantiate("Test/PowerUp", new Vector3(0, 0, 20), Quaternion.Identity).GetComponent<PowerUp>()!;
    }

    [Fact]
    public void A_traffic_car_passing_through_does_nothing()
    {
        using var w = new StreetWorld();
        var pools = w.Pools(1, 0, "Traffic/saloon");
        var car = w.Place(pools, 0, new Vector3(30, 0, 0));
        var p = Make(w, PowerUpKind.CashMultiplier);

        p.PickUp(car.GetComponent<Collider>()!);
        // Longer than the 1.3 seconds after which a real pick-up is gone, so a removal started by
        // mistake would show.
        w.Host.RunSeconds(2f);

        Assert.Equal(0, w.Round.bonusAmount);
        Assert.False(p.IsDestroyed);
        Assert.True(p.model!.Enabled);
    }

    [Fact]
    public void Every_entry_of_the_player_applies_the_whole_pick_up_again_then_it_removes_itself()
    {
        using var w = new StreetWorld();
        w.Round.startedGame = false; // the pick-up ignores the round's state
        var player = w.Player(new Vector3(30, 0, 0)).GetComponent<Collider>()!;
        var p = Make(w, PowerUpKind.CashMultiplier);

        p.PickUp(player);
        Assert.False(p.model!.Enabled);
        Assert.True(p.ParticleEffect!.ActiveSelf);
        Assert.Equal(1, p.sound!.PlayCount);
        // The second entry comes before the delayed removal, so it pays again: 2 + 2 = 4, and the
        // sound plays twice.
        p.PickUp(player);

        Assert.Equal(4, w.Round.bonusAmount);
        Assert.Equal(2, p.sound.PlayCount);
        w.Host.RunSeconds(1.3f);
        Assert.True(p.IsDestroyed);
    }

    [Fact]
    public void A_pooled_power_up_picked_up_leaves_play_and_the_next_start_takes_it_back_whole_without_a_new_copy()
    {
        using var w = new StreetWorld();
        w.Round.startedGame = false;
        // The template must be registered before it can be fetched by its path below.
        PowerUpTemplates.Register(w.Host.Templates);
        var template = w.Host.Templates.Get(PowerUpTemplates.CashPath)!;
        var pool = PowerUpPool.Of(w.Host);
        var player = w.Player(new Vector3(30, 0, 0)).GetComponent<Collider>()!;
        var copy = pool.Take(template, new Vector3(0, 0, 20), Quaternion.Identity);
        var p = copy.GetComponent<PowerUp>()!;
        // The ring is a child with its own renderer, so it has to be hidden and shown again along
        // with the model.
        var ring = copy.Transform.Find("Glow Ring")!.SceneObject.GetComponent<MeshRenderer>()!;

        p.PickUp(player);
        w.Host.RunSeconds(1.5f);
        Assert.False(copy.IsDestroyed);
        // The pool's copy is put aside, not destroyed, and that is what lets Take return it below.
        Assert.False(copy.ActiveSelf);
        Assert.False(ring.Enabled);

        // Noted just before the second Take, so an unchanged count proves that no copy was made.
        int made = w.Host.Templates.CopiesMade;
        var again = pool.Take(template, new Vector3(0, 0, 40), Quaternion.Identity);
        Assert.Same(copy, again);
        Assert.Equal(made, w.Host.Templates.CopiesMade);
        Assert.True(again.ActiveSelf);
        Assert.Equal(new Vector3(0, 0, 40), again.Transform.Position);
        Assert.True(p.model!.Enabled);
        Assert.False(p.ParticleEffect!.ActiveSelf);
        Assert.True(ring.Enabled);
        // The same wait that ended the first pick-up: a removal left over from the earlier use
        // would switch the copy off here.
        w.Host.RunSeconds(1.5f);
        Assert.True(again.ActiveSelf);

        // It pays again, and a copy in play is not handed out twice.
        p.PickUp(player);
        Assert.Equal(4, w.Round.bonusAmount);
        Assert.NotSame(copy, pool.Take(template, Vector3.Zero, Quaternion.Identity));
        // The copy was picked up a moment ago but is still active during its delay, so Take had to
        // make a second one.
        Assert.Equal(2, pool.Copies);
    }

    [Theory]
    [InlineData(2, 2)]
    [InlineData(3, 0)]
    [InlineData(1, 0)]
    public void Only_a_multiplier_of_two_counts(int times, int bonus)
    {
        using var w = new StreetWorld();
        var player = w.Player(new Vector3(30, 0, 0)).GetComponent<Collider>()!;
        var p = Make(w, PowerUpKind.CashMultiplier);
        // Set on the finished copy, after the template has given it its own value.
        p.moneyTimesAmount = times;

        p.PickUp(player);

        // Two adds 2 to the bonus; one and three add nothing, though the pick-up still plays its
        // effect.
        Assert.Equal(bonus, w.Round.bonusAmount);
        Assert.True(p.ParticleEffect!.ActiveSelf);
    }

    [Theory]
    [InlineData(PowerUpKind.SpeedBoost)]
    [InlineData(PowerUpKind.Bomb)]
    public void Boost_and_bomb_tell_the_round(PowerUpKind kind)
    {
        using var w = new StreetWorld();
        var player = w.Player(new Vector3(30, 0, 0)).GetComponent<Collider>()!;
        var badge = new SceneObject(w.Host, "Badge");
        badge.SetActive(false);
        // Both images are the same badge, so one check serves either kind.
        w.Round.ThunferPowerIMG = w.Round.BombBonusIMG = badge;
        var p = Make(w, kind);

        p.PickUp(player);

        Assert.True(badge.ActiveSelf);
        Assert.Equal(kind == PowerUpKind.Bomb, w.Round.bombPowerUpCollected);
        Assert.Equal(0, w.Round.bonusAmount);
    }

    [Fact]
    public void The_player_driving_into_the_trigger_picks_it_up()
    {
        using var w = new StreetWorld();
        var player = w.Player(new Vector3(0, 1.2f, 14f));
        // Without gravity the player stays at a height of 1.2 and does not drop on the way to the
        // trigger.
        player.GetComponent<Rigidbody>()!.UseGravity = false;
        var p = Make(w, PowerUpKind.CashMultiplier);
        w.Frames(1);
        // 15 units a second for 0.6 seconds is 9 units, from z = 14 to about 23, which takes the
        // player past the power-up at 20. A single entry pays 2.
        player.GetComponent<Rigidbody>()!.Velocity = new Vector3(0, 0, 15f);

        w.Host.RunSeconds(0.6f);

        Assert.Equal(2, w.Round.bonusAmount);
    }
}
