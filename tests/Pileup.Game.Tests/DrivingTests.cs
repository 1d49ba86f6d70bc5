using System.Numerics;
using Pileup.Engine.Input;
using Pileup.Game.Vehicles;
using Pileup.Game.Content;
using Pileup.Engine.Physics;

namespace Pileup.Game.Tests;

public class DrivingTests
{
    private static readonly Touch[] OneFinger = { new() { FingerId = 0, Phase = TouchPhase.Stationary, Position = new Vector2(640, 400) } };

    private static readonly Touch[] TwoFingers =
    {
        new() { FingerId = 0, Phase = TouchPhase.Stationary, Position = new Vector2(600, 400) },
        new() { FingerId = 1, Phase = TouchPhase.Stationary, Position = new Vector2(700, 400) },
    };

    [Fact]
    public void Stands_still_until_go_and_moves_from_the_first_touch()
    {
        using var w = new DrivingWorld();
        w.Host.Input.TouchMode = true;
        var car = w.Car(at: new Vector3(0, 3f, 0));
        w.Seconds(2f);
        var rest = car.Transform.Position;

        // Waiting: touches are not read and the stuck check keeps moving ahead.
        w.Host.Input.SetTouches(OneFinger);
        w.Seconds(2f);
        Assert.False(car.startDriving);
        Assert.Equal(w.Now + CarController.StuckInterval, car.lastChecked, 2);
        Assert.True(Vector3.Distance(rest, car.Transform.Position) < 0.01f);

        // "GO!" with no finger down: ready, still standing; the tap hint is still up.
        w.Host.Input.ClearTouches();
        car.startPlay = true;
        w.Seconds(1f);
        Assert.False(car.startDriving);
        Assert.True(Vector3.Distance(rest, car.Transform.Position) < 0.01f);
        Assert.True(w.Round.tapText!.ActiveSelf);

        // The first touch: the hint goes, the car drives, and keeps being pushed after the finger lifts.
        w.Host.Input.SetTouches(OneFinger);
        w.Frames(1);
        w.Host.Input.ClearTouches();
        Assert.True(car.startDriving);
        Assert.False(w.Round.tapText.ActiveSelf);
        w.Seconds(1f);
        Assert.True(car.Transform.Position.Z - rest.Z > 2f, "moves: " + car.Transform.Position);
        Assert.Equal(0f, car.carRigidbody!.Drag);
    }

    // The push comes once per rendered frame: over one second its total grows with the frame rate.
    [Theory]
    [InlineData(30)]
    [InlineData(60)]
    [InlineData(120)]
    public void Push_is_per_rendered_frame(int fps)
    {
        using var w = new DrivingWorld();
        w.Host.Input.TouchMode = true;
        var car = w.Car(at: new Vector3(0, 50f, 0), gravity: false);
        w.Steps(2);
        car.startPlay = true;
        w.Host.Input.SetTouches(OneFinger);
        w.Steps(1);
        w.Host.Input.SetTouches(TwoFingers);
        w.Steps(1);
        var body = car.carRigidbody!;
        float v0 = body.Velocity.Z;
        float torque = car.backLeftWheelCol!.MotorTorque;

        w.Frames(fps, 1f / fps);
        // Each frame's 19000 N acts over one 0.02 s step.
        float expected = fps * CarController.ForwardPush * DrivingWorld.Step / body.Mass;
        float perFrame = CarController.ForwardPush * DrivingWorld.Step / body.Mass;
        Assert.True(body.Velocity.Z - v0 > expected - 3 * perFrame && body.Velocity.Z - v0 < expected + 0.01f, $"{body.Velocity.Z - v0} against {expected}");
        // Two fingers: no drive in any of these frames, no drag.
        Assert.Equal(0f, body.Drag);
        Assert.Equal(0f, body.AngularDrag);
        Assert.Equal(torque, car.backLeftWheelCol.MotorTorque);
    }

    // One finger held: drag follows the speed and the back wheels' torque grows every frame.
    [Fact]
    public void One_finger_drives_with_drag_and_growing_torque()
    {
        using var w = new DrivingWorld();
        w.Host.Input.TouchMode = true;
        var car = w.Car(at: new Vector3(0, 50f, 0), gravity: false);
        car.speedMultiplier = 0.5f;
        car.startPlay = true;
        w.Host.Input.SetTouches(OneFinger);
        w.Steps(10);
        Assert.Equal(10 * car.carspeed * 0.5f, car.backLeftWheelCol!.MotorTorque, 1);
        Assert.Equal(car.backLeftWheelCol.MotorTorque, car.backRightWheelCol!.MotorTorque);
        var body = car.carRigidbody!;
        Assert.True(body.Drag > 0f);
        Assert.Equal(body.Drag, body.AngularDrag);

        // A drag across a thirtieth of the screen in one frame steers by the full angle.
        w.Host.Input.SetTouches(new[] { new Touch { Phase = TouchPhase.Moved, DeltaPosition = new Vector2(w.Host.Input.ScreenWidth / 30f, 0) } });
        w.Steps(2);
        Assert.Equal(1f, car.h, 3);
        Assert.Equal(car.steeringAngle, car.frontLeftWheelCol!.SteerAngle, 2);
        Assert.Equal(car.steeringAngle, car.frontRightWheelCol!.SteerAngle, 2);
    }

    [Theory]
    [InlineData(false, 0.08f, false)]      // exactly the rest speed after a crash: not at rest
    [InlineData(false, 0.0799f, true)]
    [InlineData(true, 0.05f, false)]       // exactly the stuck speed at a stuck check: not stuck
    [InlineData(true, 0.0499f, true)]
    public void Rest_and_stuck_speeds_are_strict(bool stuckCheck, float speed, bool ends)
    {
        using var w = new DrivingWorld();
        var car = w.Car(at: new Vector3(0, 50f, 0), gravity: false);
        w.Steps(2);
        car.startPlay = true;
        w.Steps(3);
        Assert.True(car.startDriving);
        Assert.False(car.killed);
        var body = car.carRigidbody!;
        if (stuckCheck)
            car.lastChecked = w.Now;
        else
            car.crashed = true;
        body.Velocity = new Vector3(0, 0, speed);
        w.FrameWithoutStep();
        Assert.Equal(ends, car.killed);
        if (!stuckCheck)
            Assert.Equal(ends, body.IsKinematic);
        else
            Assert.False(body.IsKinematic, "a stuck car stays movable");
    }

    [Fact]
    public void Wall_only_plays_the_hit_sound_and_the_stuck_check_ends_the_round_two_seconds_later()
    {
        using var w = new DrivingWorld();
        var car = w.Car(at: new Vector3(0, 3f, 0));
        w.Wall(new Vector3(0, 1.5f, 14f), new Vector3(12f, 3f, 1f));
        w.Seconds(2f);
        car.startPlay = true;
        float go = w.Now;
        w.Until(() => car.carHitSound!.PlayCount > 0, 4f);
        Assert.True(car.carHitSound!.PlayCount > 0, "the wall is hit");
        Assert.False(car.crashed);

        // Pushed against the wall the car stands; the check 5 seconds after "GO!" finds it stuck.
        float check = car.lastChecked;
        Assert.Equal(go + CarController.StuckInterval, check, 1);
        w.Until(() => car.killed, 6f);
        Assert.InRange(w.Now, check, check + 0.05f);
        Assert.False(w.Round.isGameOver);
        w.Until(() => w.Round.isGameOver, 3f);
        Assert.True(w.Round.isGameOver);
        Assert.InRange(w.Now - check, CarController.EndDelay - 0.02f, CarController.EndDelay + 0.05f);
        Assert.False(car.crashed);
    }

    [Fact]
    public void First_contact_with_a_traffic_car_wrecks_it_and_rest_ends_the_round()
    {
        using var w = new DrivingWorld();
        var car = w.Car(at: new Vector3(0, 3f, 0));
        var traffic = w.Traffic(new Vector3(0, 0.1f, 30f));
        w.Seconds(2f);
        car.startPlay = true;
        w.Until(() => car.crashed, 5f);
        Assert.True(car.crashed);
        Assert.True(car.carHitSound!.PlayCount > 0);
        w.Frames(1);
        foreach (var wheel in new[] { car.frontLeftWheelCol!, car.frontRightWheelCol!, car.backLeftWheelCol!, car.backRightWheelCol! })
            Assert.Equal(CarController.CrashBrakeTorque, wheel.BrakeTorque);
        Assert.Equal(0f, car.backLeftWheelCol!.MotorTorque);

        w.Until(() => car.killed, 8f);
        Assert.True(car.killed);
        Assert.True(car.carRigidbody!.IsKinematic);
        float restAt = w.Now;
        w.Until(() => w.Round.isGameOver, 3f);
        Assert.InRange(w.Now - restAt, CarController.EndDelay - 0.02f, CarController.EndDelay + 0.05f);
        Assert.False(w.Round.PlayerExplodeText!.ActiveSelf);
        Assert.True(traffic.DidHit);
    }

    // Two traffic cars stand within the bomb's reach on either side of the one the car stops against, a
    // third beyond it. The stopped car offers the prompt instead of the game over; the blast throws both
    // and pays for every traffic car in reach (the one hit included), not the far one.
    [Fact]
    public void Crash_with_a_bomb_leads_to_the_prompt_and_the_blast_throws_and_pays_the_cars_in_reach()
    {
        using var w = new DrivingWorld();
        var car = w.Car(at: new Vector3(0, 3f, 0));
        var hit = w.Traffic(new Vector3(0, 0.1f, 9f), "hatchback");
        var left = w.Traffic(new Vector3(-6f, 0.1f, 10f), "van");
        var right = w.Traffic(new Vector3(6f, 0.1f, 10f), "taxi");
        var far = w.Traffic(new Vector3(30f, 0.1f, 10f), "pickup");
        w.Seconds(2f);
        car.AddBombPower(0, 12f, 40000f, 2f);
        car.startPlay = true;
        w.Until(() => car.killed, 8f);
        Assert.True(car.crashed);
        w.Seconds(CarController.EndDelay + 0.1f);
        Assert.True(w.Round.PlayerExplodeText!.ActiveSelf, "the explode prompt shows");
        Assert.False(w.Round.isGameOver);
        w.Seconds(1f);

        int before = w.Round.cashCollectedInGame;
        // The prompt's button sets the car's bomb off (the round reaches the car through the menu, absent here).
        car.Explode();
        w.Steps(1);
        Assert.True(left.GetComponent<Rigidbody>()!.Velocity.Length() > 1f, "thrown");
        Assert.True(right.GetComponent<Rigidbody>()!.Velocity.Length() > 1f, "thrown");
        Assert.True(far.GetComponent<Rigidbody>()!.Velocity.Length() < 0.1f, "out of reach");
        w.Seconds(0.55f);
        int paid = w.Round.cashCollectedInGame - before;
        int expected = (int)(hit.MoneyAmount * 1.8f) + (int)(left.MoneyAmount * 1.8f) + (int)(right.MoneyAmount * 1.8f);
        Assert.Equal(expected, paid);
        Assert.True(car.bombPower, "the bomb stays armed");
    }

    [Fact]
    public void Without_a_bomb_explode_does_nothing()
    {
        using var w = new DrivingWorld();
        var car = w.Car(at: new Vector3(0, 0.3f, 0));
        var near = w.Traffic(new Vector3(4f, 0.1f, 0f));
        w.Seconds(1f);
        car.Explode();
        w.Steps(2);
        Assert.True(near.GetComponent<Rigidbody>()!.Velocity.Length() < 0.1f);
    }
}

public class DesktopHintTests
{
    // On the desktop the car drives off by itself at "GO!"; the steering hint goes at the first steer, or after
    // a few seconds for a player who never steers.
    [Theory]
    [InlineData(true, 0.3f)]
    [InlineData(false, 3.5f)]
    public void The_desktop_hint_goes_when_the_player_steers_or_after_a_few_seconds(bool steer, float seconds)
    {
        using var w = new DrivingWorld();
        var car = w.Car(PlayerCarTemplates.DefaultCar, new Vector3(0, 3f, 0));
        w.Seconds(2f);
        w.Round.tapText!.SetActive(true);
        car.startPlay = true;
        w.Seconds(0.2f);
        Assert.True(car.startDriving);
        Assert.True(w.Round.tapText.ActiveSelf);
        if (steer)
            w.Host.Input.SetKey(Key.D, true);
        w.Seconds(seconds);
        Assert.False(w.Round.tapText.ActiveSelf);
    }
}
