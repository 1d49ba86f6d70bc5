using System.Numerics;
using Pileup.Engine;

namespace Pileup.Engine.Tests;

[Collection("Physics")]
public class PhysicsWheelTests
{
    [Fact]
    public void CarStandsStillOnFlatGround()
    {
        using var s = new PhysicsScene();
        s.Floor();
        var (car, wheels) = s.Car(new Vector3(0, 0.75f, 0));
        s.Seconds(1.5f);
        var settled = car.Transform.Position;
        s.Seconds(4f);
        var drift = car.Transform.Position - settled;
        Assert.True(new Vector2(drift.X, drift.Z).Length() < 0.01f, "creeps: " + drift);
        Assert.True(car.Velocity.Length() < 0.02f);
        foreach (var w in wheels)
        {
            Assert.True(w.GetGroundHit(out var hit));
            Assert.Equal(0f, hit.Point.Y, 2);
            Assert.InRange(hit.Force, 2000f, 4000f); // about a quarter of 1200 kg
            w.GetWorldPose(out var pos, out _);
            Assert.Equal(w.Radius, pos.Y, 1);
        }
        // Resting at the target position: half of the travel.
        Assert.InRange(car.Transform.Position.Y, 0.4f + 0.1f, 0.4f + 0.2f);
    }

    [Fact]
    public void EqualTorqueDrivesStraightSteerTurnsAndBrakesStop()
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
        float speed = car.Velocity.Length();

        // Steer right.
        wheels[0].SteerAngle = wheels[1].SteerAngle = 20f;
        float yaw0 = car.Transform.EulerAngles.Y;
        s.Seconds(1f);
        float turned = (car.Transform.EulerAngles.Y - yaw0 + 540f) % 360f - 180f;
        Assert.True(turned > 10f && turned < 180f, "turns right: " + turned);
        Assert.True(car.Transform.Position.X > p.X + 0.5f);
        wheels[0].GetWorldPose(out _, out var rot);
        var wheelForward = Vector3.Transform(Vector3.UnitZ, rot);
        var carForward = car.Transform.Forward;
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
    public void WheelsInTheAirReportNoGround()
    {
        using var s = new PhysicsScene();
        var (car, wheels) = s.Car(new Vector3(0, 20f, 0));
        car.UseGravity = false;
        s.Steps(2);
        foreach (var w in wheels)
        {
            Assert.False(w.IsGrounded);
            Assert.False(w.GetGroundHit(out _));
            w.GetWorldPose(out var pos, out _);
            Assert.Equal(w.Transform.Position.Y - w.SuspensionDistance, pos.Y, 2);
        }
    }
}
