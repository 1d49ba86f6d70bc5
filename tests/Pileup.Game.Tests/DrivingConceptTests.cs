/*
 * Tests ConceptCarController on a floating box car, so that gravity and ground contact play no
 * part in its motion. A test sets the input, lets the world step, and reads the controller's
 * flags, the body's velocity and the round's state. The startPlay flag decides whether input is
 * read. A crash or a failed stall check leads to killed, and the round is over DeathDelay later.
 */
using System.Numerics;
using Pileup.Game.Vehicles;
using Pileup.Engine.Scenes;
using Pileup.Engine.Physics;
using Pileup.Engine.Input;

namespace Pileup.Game.Tests;

public class DrivingConceptTests
{
    // A 1000 kg box with the controller, floating (no gravity, clear of the ground), a steering pivot in front.
    private static ConceptCarController Car(DrivingWorld w, bool live, float drag = 0f)
    {
        var o = new SceneObject(w.Host, "Concept Car") { Tag = "Player" };
        o.Transform.Position = new Vector3(0, 10, 0);
        o.AddComponent<BoxCollider>().Size = new Vector3(1.8f, 1.2f, 4f);
        var body = o.AddComponent<Rigidbody>();
        body.Mass = 1000f;
        body.UseGravity = false;
        body.Drag = drag;
        // Without angular drag, a turn that the steering gives the body is not damped away before
        // a test reads it.
        body.AngularDrag = 0f;
        var car = o.AddComponent<ConceptCarController>();
        // The pivot's yaw shows whether steering was applied; the test of a car that is never live
        // expects it to stay at zero.
        car.LFWheelTransform = new SceneObject("Pivot FL", o).At(new Vector3(-0.8f, -0.4f, 1.4f)).Transform;
        car.startPlay = live;
        return car;
    }

    /// <summary>
    /// Five times the car's mass and also without gravity, so it stays at the height where the car
    /// floats. Its front face lies 1.5 ahead of its centre.
    /// </summary>
    private static Rigidbody Blocker(GameHost host, Vector3 at)
    {
        var o = new SceneObject(host, "Traffic") { Tag = "Car" };
        o.Transform.Position = at;
        o.AddComponent<BoxCollider>().Size = new Vector3(3f, 3f, 3f);
        var body = o.AddComponent<Rigidbody>();
        body.Mass = 5000f;
        body.UseGravity = false;
        return body;
    }

    [Fact]
    public void Never_live_reads_nothing_but_still_crashes_and_vibrates()
    {
        using var w = new DrivingWorld();
        w.Host.Input.Platform = RuntimePlatform.Android;
        w.Host.Input.TouchMode = true;
        // One resting finger stays down throughout, so the car's standing still comes from
        // startPlay being false and not from a lack of input.
        w.Host.Input.SetTouches(new[] { new Touch { Phase = TouchPhase.Stationary } });
        var car = Car(w, live: false);
        var body = car.GetComponent<Rigidbody>()!;
        w.Steps(30);
        Assert.False(car.startDriving);
        Assert.Equal(Vector3.Zero, body.Velocity);
        Assert.True(w.Round.tapText!.ActiveSelf);
        Assert.Equal(0f, car.LFWheelTransform!.EulerAngles.Y, 3);

        int vibrations = w.Host.Haptics.Count;
        // The gap is 6 - 1.5 - 2 = 2.5, half the blocker and half the car taken off. At speed 5
        // that takes 0.5 s, or 25 steps of 0.02 s, well within the 40 below.
        var other = Blocker(w.Host, new Vector3(0, 10, 6));
        other.Velocity = new Vector3(0, 0, -5);
        w.Steps(40);
        Assert.True(car.crashed);
        // Exactly one vibration is expected for the crash, however long the two bodies stay in
        // touch.
        Assert.Equal(vibrations + 1, w.Host.Haptics.Count);
        Assert.Contains("hit", w.Host.Log.Lines);
    }

    [Fact]
    public void Two_fingers_give_no_input()
    {
        using var w = new DrivingWorld();
        w.Host.Input.TouchMode = true;
        w.Host.Input.SetTouches(new[] { new Touch { Phase = TouchPhase.Stationary }, new Touch { FingerId = 1, Phase = TouchPhase.Stationary } });
        // The car is live here, so only the number of fingers can be what keeps it from driving.
        var car = Car(w, live: true);
        w.Steps(30);
        Assert.False(car.startDriving);
        Assert.Equal(0f, car.throttle);
        Assert.True(w.Round.tapText!.ActiveSelf);
        Assert.Equal(Vector3.Zero, car.GetComponent<Rigidbody>()!.Velocity);
    }

    [Fact]
    public void Crash_at_speed_stops_the_forces_freezes_nearly_stopped_and_ends_four_seconds_later()
    {
        using var w = new DrivingWorld();
        w.Host.Input.OverrideAxis("Vertical", 1f);
        // The drag slows the wreck to near rest, which the freeze waits for; a floating body has
        // no ground friction to do it.
        var car = Car(w, live: false, drag: 1.5f);
        Blocker(w.Host, new Vector3(0, 10, 20));
        w.Steps(5);
        car.startPlay = true;
        w.Until(() => car.crashed, 6f);
        Assert.True(car.crashed);
        var body = car.GetComponent<Rigidbody>()!;
        float speed = body.Velocity.Length();
        w.Steps(5);
        // The vertical axis is still held at 1, so a speed that does not rise shows that the crash
        // cut the engine.
        Assert.True(body.Velocity.Length() <= speed + 1e-3f, "no more engine force");
        w.Until(() => car.killed, 8f);
        Assert.True(body.IsKinematic);
        Assert.Equal(Vector3.Zero, body.Velocity);
        // The delay is timed from the freeze and not from the contact, as the wreck needs some
        // time to slow down.
        float frozen = w.Now;
        w.Until(() => w.Round.isGameOver, 6f);
        Assert.InRange(w.Now - frozen, ConceptCarController.DeathDelay - 0.02f, ConceptCarController.DeathDelay + 0.05f);
    }

    [Fact]
    public void Standing_still_at_the_stall_check_ends_the_round_without_a_contact()
    {
        using var w = new DrivingWorld();
        w.Host.Input.OverrideAxis("Vertical", 0f);
        var car = Car(w, live: true);
        w.Steps(2);
        Assert.True(car.killed, "the first check comes at the first frame after the first input");
        Assert.False(car.crashed);
        // The two waits bracket the delay: 0.1 s before its end the round still runs, 0.1 s after
        // it the round is over.
        w.Seconds(ConceptCarController.DeathDelay - 0.1f);
        Assert.False(w.Round.isGameOver);
        w.Seconds(0.2f);
        Assert.True(w.Round.isGameOver);
    }

    // Steering right forwards turns right; backwards the steering flips. Above the top speed the engine
    // stops pushing, steering still turns.
    [Theory]
    [InlineData(5f, 0f, 1f)]
    [InlineData(-5f, 0f, -1f)]
    [InlineData(10f, 1f, 1f)]
    [InlineData(60f, 1f, 1f)]
    public void Steering_flips_backwards_and_the_engine_stops_above_top_speed(float forwardSpeed, float throttle, float turnSign)
    {
        using var w = new DrivingWorld();
        w.Host.Input.OverrideAxis("Horizontal", 1f);
        w.Host.Input.OverrideAxis("Vertical", throttle);
        var car = Car(w, live: false);
        var body = car.GetComponent<Rigidbody>()!;
        w.Steps(3);
        body.Velocity = new Vector3(0, 0, forwardSpeed);
        car.startPlay = true;
        w.Steps(1);
        // Spin from the first live step is cleared, so the sign read below comes from the next
        // five steps alone.
        body.AngularVelocity = Vector3.Zero;
        float flat0 = new Vector2(body.Velocity.X, body.Velocity.Z).Length();
        w.Steps(5);
        Assert.Equal(turnSign, MathF.Sign(body.AngularVelocity.Y));
        float flat = new Vector2(body.Velocity.X, body.Velocity.Z).Length();
        // Only the row at speed 10 with throttle lands here and must gain over 0.3 in five steps.
        // The row at 60 tests the cut-off only as long as maxSpeed is not above 60.
        if (throttle > 0f && MathF.Abs(forwardSpeed) < car.maxSpeed)
            Assert.True(flat > flat0 + 0.3f, "pushes below top speed: " + flat);
        else
            Assert.True(flat <= flat0 + 1e-3f, "no push: " + flat);
    }
}
