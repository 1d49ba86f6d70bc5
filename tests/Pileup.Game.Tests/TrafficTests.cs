/*
 * Checks what traffic cars do when hit or blown up: the cash they pay, the texts and speech
 * bubbles they show, and their burnt look until the pool takes them back. Most tests place pooled
 * cars through StreetWorld and call HandleContact or an explosion method directly, with the
 * contact velocity chosen by hand; one lets the physics bring two cars together. Cash is credited
 * with a delay, so it is read through SettledCash, which first runs the host for 0.6 seconds.
 * ResetAllCars returns the cars to their pools and is expected to undo what happened to them.
 */
using System.Numerics;
using Pileup.Engine.Scenes;
using Pileup.Engine.Rendering;
using Pileup.Game.Street;
using Pileup.Engine.UI;
using Pileup.Engine.Physics;

namespace Pileup.Game.Tests;

public sealed class TrafficTests
{
    /// <summary>
    /// Place takes an index into this list. The cars pay 5, 6 and 10 in this order, and the sums
    /// below rest on that.
    /// </summary>
    private static readonly string[] Kinds = { "Traffic/hatchback", "Traffic/saloon", "Traffic/van" };

    private static int ActiveCount(IEnumerable<SceneObject> list)
    {
        int n = 0;
        foreach (var o in list)
            if (o.ActiveSelf)
                n++;
        return n;
    }

    /// <summary>
    /// Both ends of the exploding band, 15 and 25, belong to it. 14.5 and 25.5 fall between bands
    /// and do nothing at all, while 14 and 30 pay without a blast.
    /// </summary>
    [Theory]
    [InlineData(14f, 5, false)]
    [InlineData(14.5f, 0, false)]
    [InlineData(15f, 5, true)]
    [InlineData(25f, 5, true)]
    [InlineData(25.5f, 0, false)]
    [InlineData(30f, 5, false)]
    public void Contact_speed_bands_pay_and_explode_the_other_car(float speed, int ownPay, bool explodes)
    {
        using var w = new StreetWorld();
        var pools = w.Pools(2, 8, Kinds);
        var hit = w.Place(pools, 0, new Vector3(0, 0, 0));      // 5 a car
        var other = w.Place(pools, 2, new Vector3(40, 0, 0));   // 10, out of the blast's reach
        w.Frames(1);

        hit.HandleContact(other.SceneObject, new Vector3(0, 0, speed));

        // The blast pays 1.8 times the van's 10, cut to a whole number, so a contact at 15 brings
        // 5 + 18 = 23.
        int blastPay = explodes ? (int)(10 * 1.8f) : 0;
        Assert.Equal(ownPay + blastPay, w.SettledCash());
        Assert.Equal(explodes ? 1 : 0, ActiveCount(pools.pooledExplosions[0]));
    }

    [Fact]
    public void Cash_texts_show_the_paid_amount_and_hide_after_their_time()
    {
        using var w = new StreetWorld();
        var pools = w.Pools(1, 4, Kinds);
        var car = w.Place(pools, 2, Vector3.Zero);
        w.Frames(1);

        car.Exploded();

        var text = Assert.Single(pools.PooledPopUp, t => t.ActiveSelf);
        // For an explosion the label and the credit differ: the van's 10 shows as 12 and adds 18
        // to the round's cash.
        Assert.Equal("+ $12", text.GetComponent<Label>()!.Text);
        Assert.Equal(18, w.SettledCash());
        // With the 0.6 seconds inside SettledCash this makes 1.2 in all, by which time the text
        // has to be gone.
        w.Host.RunSeconds(0.6f);
        Assert.False(text.ActiveSelf);
    }

    /// <summary>
    /// 5 × 1.5 = 7.5 goes to 8, but 3 × 1.5 = 4.5 goes to 4 and 1 × 2.5 goes to 2, where rounding
    /// halves up would give 5 and 3. A multiplier of 0 leaves the amount unchanged instead of
    /// paying nothing.
    /// </summary>
    [Theory]
    [InlineData(1.5f, 5, 8)]
    [InlineData(1.5f, 3, 4)]
    [InlineData(0f, 5, 5)]
    [InlineData(2.5f, 1, 2)]
    public void The_damage_multiplier_rounds_halves_to_even(float multiplier, int money, int paid)
    {
        using var w = new StreetWorld();
        var pools = w.Pools(1, 4, Kinds);
        var car = w.Place(pools, 0, Vector3.Zero);
        car.moneyAmount = money;
        w.Perks.damageMultiplier = multiplier;
        var player = w.Player(new Vector3(30, 0, 0));

        car.HandleContact(player, new Vector3(3, 0, 0));

        Assert.Equal(paid, w.SettledCash());
        // Read after 0.6 seconds of settling, so the text has to stay up at least that long.
        Assert.Equal("+ $" + paid, Assert.Single(pools.PooledPopUp, t => t.ActiveSelf).GetComponent<Label>()!.Text);
    }

    [Fact]
    public void The_player_hitting_the_same_car_twice_gets_nothing_the_second_time()
    {
        using var w = new StreetWorld();
        var pools = w.Pools(1, 4, Kinds);
        var car = w.Place(pools, 0, Vector3.Zero);
        var player = w.Player(new Vector3(30, 0, 0));
        car.HandleContact(player, new Vector3(5, 0, 0));
        Assert.Equal(5, w.SettledCash());
        // Counted after the first hit, so the last check shows that the second one is silent as
        // well as unpaid.
        int sounds = car.hitSound!.PlayCount;

        car.HandleContact(player, new Vector3(5, 0, 0));

        Assert.Equal(5, w.SettledCash());
        Assert.Equal(sounds, car.hitSound.PlayCount);
    }

    /// <summary>
    /// Covers both ways of not running: a round not yet started, and one started but already over.
    /// </summary>
    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void Outside_a_running_round_contacts_are_silent_and_pay_nothing(bool started, bool over)
    {
        using var w = new StreetWorld();
        var pools = w.Pools(1, 4, Kinds);
        var a = w.Place(pools, 0, Vector3.Zero);
        var b = w.Place(pools, 1, new Vector3(3, 0, 0));
        w.Round.startedGame = started;
        w.Round.isGameOver = over;

        // 20 lies in the exploding band, and Explode is called directly as well, so only the state
        // of the round can hold back the blast.
        a.HandleContact(b.SceneObject, new Vector3(20, 0, 0));
        a.Explode();

        Assert.Equal(0, a.hitSound!.PlayCount);
        Assert.Equal(0, w.SettledCash());
        Assert.Equal(0, ActiveCount(pools.pooledExplosions[0]));
    }

    [Fact]
    public void A_car_shows_its_speech_bubble_at_most_once_in_its_life()
    {
        using var w = new StreetWorld(seed: 5);
        var pools = w.Pools(1, 40, Kinds);
        var a = w.Place(pools, 0, Vector3.Zero);
        var b = w.Place(pools, 1, new Vector3(30, 0, 0));
        int bubbles = 0;
        for (int round = 0; round < 30; round++)
        {
            var before = a.SpeechBubble;
            a.HandleContact(b.SceneObject, new Vector3(2, 0, 0));
            // Counts a bubble only when it is new in this round, so one that is still showing is
            // not counted twice.
            if (a.SpeechBubble != null && a.SpeechBubble != before)
            {
                bubbles++;
                Assert.Same(w.Canvas.Transform, a.SpeechBubble.Transform.Parent);
                // The bubble goes in as the canvas's first child, ahead of what is already there.
                Assert.Same(a.SpeechBubble.Transform, w.Canvas.Transform.GetChild(0));
            }
            // Returns both cars and wakes the same objects again, so ShowedBubble has to survive
            // the pool for the count to stay at 1.
            pools.ResetAllCars();
            a.SceneObject.SetActive(true);
            b.SceneObject.SetActive(true);
            w.Host.RunSeconds(1.2f);
        }
        Assert.Equal(1, bubbles);
        Assert.True(a.ShowedBubble);
    }

    [Fact]
    public void The_speech_bubble_goes_away_after_three_and_a_half_seconds()
    {
        using var w = new StreetWorld(seed: 5);
        var pools = w.Pools(1, 40, Kinds);
        var a = w.Place(pools, 0, Vector3.Zero);
        var b = w.Place(pools, 1, new Vector3(30, 0, 0));
        // Whether a contact brings up a bubble is left to chance, so it is repeated up to 60
        // times. No frame runs in the loop, so the bubble's time starts counting only below.
        for (int i = 0; i < 60 && !a.ShowedBubble; i++)
            a.HandleContact(b.SceneObject, new Vector3(2, 0, 0));
        var bubble = a.SpeechBubble!;
        // 3.4 seconds and then 0.2 more bracket the limit of 3.5 from both sides.
        w.Host.RunSeconds(3.4f);
        Assert.True(bubble.ActiveInHierarchy);
        w.Host.RunSeconds(0.2f);
        Assert.False(bubble.ActiveInHierarchy);
        Assert.Null(a.SpeechBubble);
    }

    [Fact]
    public void A_car_returned_to_its_pool_takes_its_bubble_off_the_screen()
    {
        using var w = new StreetWorld(seed: 5);
        var pools = w.Pools(1, 40, Kinds);
        var a = w.Place(pools, 0, Vector3.Zero);
        var b = w.Place(pools, 1, new Vector3(30, 0, 0));
        for (int i = 0; i < 60 && !a.ShowedBubble; i++)
            a.HandleContact(b.SceneObject, new Vector3(2, 0, 0));
        var bubble = a.SpeechBubble!;

        // The bubble hangs under the canvas and not under the car, so switching the car off would
        // not hide it by itself.
        pools.ResetAllCars();
        w.Frames(1);

        Assert.False(bubble.ActiveInHierarchy);
        Assert.Null(a.SpeechBubble);
    }

    [Fact]
    public void Two_cars_pushed_together_at_20_each_pay_and_blow_the_other_up()
    {
        using var w = new StreetWorld();
        var pools = w.Pools(1, 40, Kinds);
        var a = w.Place(pools, 0, new Vector3(0, 0, 0));
        // The bodies are 4.2 long, so centres 4.6 apart leave a gap of 0.4. At 20 a frame covers a
        // third of a unit, and the cars meet within the three frames run below.
        var b = w.Place(pools, 1, new Vector3(0, 0, 4.6f));
        w.Frames(1);
        b.GetComponent<Rigidbody>()!.Velocity = new Vector3(0, 0, -20f);

        w.Frames(3);

        // Each blast catches both cars (its own included): 5 + 6 for the contacts, 2 × (9 + 10) for the blasts.
        Assert.Equal(2, ActiveCount(pools.pooledExplosions[0]));
        // A lower bound of 49, since further contacts while the cars tumble may pay more.
        Assert.True(w.SettledCash() >= 5 + 6 + 2 * (9 + 10));
        Assert.True(a.GetComponent<Rigidbody>()!.Velocity.Y > 3f);
    }

    [Fact]
    public void A_blown_up_car_burns_charred_and_spinning_until_its_pool_takes_it_back()
    {
        using var w = new StreetWorld();
        var pools = w.Pools(1, 40, Kinds);
        var a = w.Place(pools, 0, Vector3.Zero);
        // At 6.5 the neighbour is near enough to be thrown by the blast, yet it must not be burnt.
        var b = w.Place(pools, 1, new Vector3(6.5f, 0, 0));
        // The children are found by position: the traffic template adds the body first and the
        // lights second.
        var body = a.SceneObject.Transform.GetChild(0).SceneObject.GetComponent<MeshRenderer>()!;
        var lights = a.SceneObject.Transform.GetChild(1).SceneObject.GetComponent<MeshRenderer>()!;
        var own = body.Tint;
        var fire = a.GetComponent<CarScorch>()!.Fire!;
        w.Frames(1);

        a.Explode();
        w.Frames(20);

        Assert.True(body.Tint.R < own.R * 0.3f && body.Tint.G < own.G * 0.3f);
        Assert.True(lights.Tint.R < 0.3f);
        Assert.True(fire.AliveCount > 0);
        Assert.False(b.GetComponent<CarScorch>()!.IsBurnt);
        // The neighbour is thrown off its wheels and turning, not sliding.
        Assert.True(b.GetComponent<Rigidbody>()!.AngularVelocity.Length() > 1f);

        pools.ResetAllCars();
        // Checked with no frame in between, so the reset itself must bring back the tints and put
        // out the fire.
        Assert.Equal(own, body.Tint);
        Assert.Equal(Color.White, lights.Tint);
        Assert.Equal(0, fire.AliveCount);
        var again = w.Place(pools, 0, Vector3.Zero);
        w.Frames(5);
        // The pool holds one car of this template, so this is the burnt car again. The five frames
        // before it give a leftover fire time to show.
        Assert.Same(a, again);
        Assert.Equal(own, body.Tint);
        Assert.Equal(0, fire.AliveCount);
    }
}
