/*
 * Tests the wheel colliders by driving the fixture's car: standing still, accelerating, steering,
 * braking and hanging in the air. The values asserted follow from the car's mass, wheel radius and
 * suspension travel, so a change to PhysicsScene.Car calls for new numbers here. A second class
 * attaches a recorder to the physics world and checks which bodies received input before each
 * library step.
 */
using System.Numerics;
using Pileup.Engine.Physics;

namespace Pileup.Engine.Tests;

[Collection("Physics")]
public class PhysicsWheelTests
{
    [Fact]
    public void Car_stands_still_on_flat_ground()
    {
        using var s = new PhysicsScene();
        s.Floor();
        // Wheel radius 0.4 plus suspension travel 0.3 reaches 0.7 below the origin, so the car
        // starts 0.05 above first touch and settles during the first 1.5 s.
        var (car, wheels) = s.Car(new Vector3(0, 0.75f, 0));
        s.Seconds(1.5f);
        var settled = car.Transform.Position;
        s.Seconds(4f);
        var drift = car.Transform.Position - settled;
        // Only sideways and lengthwise drift counts; height is checked separately below.
        Assert.True(new Vector2(drift.X, drift.Z).Length() < 0.01f, "creeps: " + drift);
        Assert.True(car.Velocity.Length() < 0.02f);
        foreach (var w in wheels)
        {
            Assert.True(w.GetGroundHit(out var hit));
            Assert.Equal(0f, hit.Point.Y, 2);
            // The exact share is 1200 * 9.81 / 4 = 2943 N; the wide range leaves room for uneven
            // load.
            Assert.InRange(hit.Force, 2000f, 4000f); // about a quarter of 1200 kg
            w.GetWorldPose(out var pos, out _);
            Assert.Equal(w.Radius, pos.Y, 1);
        }
        // Resting at the target position: half of the travel.
        Assert.InRange(car.Transform.Position.Y, 0.4f + 0.1f, 0.4f + 0.2f);
    }

    [Fact]
    public void Equal_torque_drives_straight_steer_turns_and_brakes_stop()
    {
        using var s = new PhysicsScene();
        s.Floor(2000f);
        var (car, wheels) = s.Car(new Vector3(0, 0.75f, 0));
        s.Seconds(1f);
        wheels[2].MotorTorque = wheels[3].MotorTorque = 800f;
        s.Seconds(3f);
        var p = car.Transform.Position;
        Assert.True(p.Z > 8f, "drives forward: " + p);
        Assert.True(MathF.Abs(p.X) < 0.05f, "straight: " + p);
        Assert.True(wheels[2].RPM > 0f);
        // The speed is taken before the turn and checked just before the braking result, so that
        // "stopped" cannot pass for a car that was hardly moving.
        float speed = car.Velocity.Length();

        // Steer right.
        wheels[0].SteerAngle = wheels[1].SteerAngle = 20f;
        float yaw0 = car.Transform.EulerAngles.Y;
        s.Seconds(1f);
        // Wraps the difference into -180 to 180 so that passing 360 does no harm: from 350 to 20
        // it is -330, plus 540 is 210, less 180 is a turn of 30.
        float turned = (car.Transform.EulerAngles.Y - yaw0 + 540f) % 360f - 180f;
        Assert.True(turned > 10f && turned < 180f, "turns right: " + turned);
        Assert.True(car.Transform.Position.X > p.X + 0.5f);
        wheels[0].GetWorldPose(out _, out var rot);
        var wheelForward = Vector3.Transform(Vector3.UnitZ, rot);
        var carForward = car.Transform.Forward;
        // Forward (Z) crossed with right (X) points up, so a positive result means a turn to the
        // right. Its size is the sine of the angle, about 0.34 for 20 degrees.
        Assert.True(Vector3.Dot(Vector3.Cross(carForward, wheelForward), Vector3.UnitY) > 0.2f, "front wheel pose shows the steer to the right");

        // Brake hard.
        wheels[0].SteerAngle = wheels[1].SteerAngle = 0f;
        foreach (var w in wheels)
        {
            w.MotorTorque = 0f;
            w.BrakeTorque = 5000f;
        }
        Assert.True(speed > 3f);
        s.Seconds(3f);
        Assert.True(car.Velocity.Length() < 0.08f, "stopped: " + car.Velocity);
    }

    [Fact]
    public void Wheels_in_the_air_report_no_ground()
    {
        using var s = new PhysicsScene();
        var (car, wheels) = s.Car(new Vector3(0, 20f, 0));
        car.UseGravity = false;
        // Gravity is off, so the car stays at its height while the wheels are updated.
        s.Steps(2);
        foreach (var w in wheels)
        {
            Assert.False(w.IsGrounded);
            Assert.False(w.GetGroundHit(out _));
            w.GetWorldPose(out var pos, out _);
            // With no ground to push it up, a wheel hangs at the full suspension travel: 20 - 0.3
            // = 19.7.
            Assert.Equal(w.Transform.Position.Y - w.SuspensionDistance, pos.Y, 2);
        }
    }
}

[Collection("Physics")]
public class PhysicsInputRecordingTests
{
    private sealed class Log : IPhysicsInputRecorder
    {
        /// <summary>
        /// Starts with one open list. Input adds to the last list and LibraryStep closes it by
        /// opening another, so n steps leave n + 1 lists.
        /// </summary>
        public readonly List<List<PhysicsBodyInput>> Steps = new() { new() };

        public void Input(in PhysicsBodyInput input) => Steps[^1].Add(input);

        public void LibraryStep(float dt) => Steps.Add(new());
    }

    [Fact]
    public void Records_wheel_push_on_the_body_underneath_teleports_and_only_touched_bodies()
    {
        using var s = new PhysicsScene();
        s.Floor();
        s.Box(new Vector3(0, 0.25f, 0), new Vector3(6f, 0.5f, 8f), mass: 5000f, name: "Deck");
        var bystander = s.Box(new Vector3(20f, 0.5f, 0), Vector3.One, name: "Bystander");
        s.Car(new Vector3(0, 1.25f, 0));
        // The car settles on the deck before the recorder is attached, so its landing is not in
        // the log.
        s.Seconds(1f);

        var log = new Log();
        s.Host.Physics.InputRecorder = log;
        s.Steps(1);
        bystander.Transform.Position = new Vector3(20f, 3f, 0);
        s.Steps(1);
        // Detaching the recorder before the third step is what keeps the last list empty.
        s.Host.Physics.InputRecorder = null;
        s.Steps(1);

        Assert.Equal(3, log.Steps.Count); // two steps recorded, then the open list of a third
        Assert.Empty(log.Steps[2]);
        // Bodies are numbered in creation order: the deck, the bystander, the car, then the floor.
        // The car gets its wheel impulses, the deck it stands on the wheels' push back; the bystander nothing.
        var first = log.Steps[0];
        Assert.Equal(new[] { 0, 2 }, first.Select(i => i.Body)); // in the order first touched: the push comes first
        Assert.All(first, i => Assert.Equal(PhysicsInputKind.Velocity | PhysicsInputKind.Wake, i.Kind));
        Assert.NotEqual(Vector3.Zero, first[0].Velocity);

        // Body 1 is the bystander. Moving its transform must reach the library as one pose input
        // in the step after the move, with no velocity input beside it.
        var teleport = Assert.Single(log.Steps[1], i => i.Body == 1);
        Assert.Equal(PhysicsInputKind.Pose | PhysicsInputKind.Wake, teleport.Kind);
        Assert.Equal(3f, teleport.Position.Y, 4);
    }
}
