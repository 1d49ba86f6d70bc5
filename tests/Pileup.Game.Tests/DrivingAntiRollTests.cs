using System.Numerics;
using Pileup.Engine.Physics;
using Pileup.Game.Vehicles;
using Pileup.Engine.Scenes;

namespace Pileup.Game.Tests;

public class DrivingAntiRollTests
{
    private const float Mass = 1000f;
    private const float Radius = 0.4f;
    private const float Travel = 0.4f;

    // One axle (two wheels on a body without gravity) over its own ground pieces; groundL/groundR give the
    // height of the ground top under each wheel, or null for none. The same axle without the bar stands
    // far away, so the difference between the two is the bar's push alone.
    private static (Rigidbody Bar, Rigidbody Plain) Axles(DrivingWorld w, float? groundL, float? groundR)
    {
        Rigidbody Make(float x0, float antiRoll)
        {
            var o = new SceneObject(w.Host, "Axle");
            o.Transform.Position = new Vector3(x0, 2f, 0);
            o.AddComponent<BoxCollider>().Size = new Vector3(2f, 0.4f, 1f);
            var body = o.AddComponent<Rigidbody>();
            body.Mass = Mass;
            body.UseGravity = false;
            WheelCollider Wheel(float x)
            {
                var c = new SceneObject("Wheel", o).At(new Vector3(x, 0, 0)).AddComponent<WheelCollider>();
                c.Radius = Radius;
                c.SuspensionDistance = Travel;
                // No damper: the suspension then pushes the same on both axles whatever the bar adds.
                c.SuspensionDamper = 0f;
                return c;
            }
            var bar = o.AddComponent<AntiRollBar>();
            bar.WheelL = Wheel(-1f);
            bar.WheelR = Wheel(1f);
            bar.AntiRoll = antiRoll;
            void Ground(float x, float? top)
            {
                if (top is not float y)
                    return;
                var g = new SceneObject(w.Host, "Ground");
                g.Transform.Position = new Vector3(x0 + x, y - 0.5f, 0);
                g.AddComponent<BoxCollider>().Size = new Vector3(0.8f, 1f, 1f);
            }
            Ground(-1f, groundL);
            Ground(1f, groundR);
            return body;
        }
        return (Make(100f, 5000f), Make(200f, 0f));
    }

    // The wheels' anchors are at y = 2; a ground top at 2 - radius - e leaves travel e / 0.4 of the suspension.
    [Theory]
    [InlineData(null, null, 0f)]                 // both wheels in the air: no force
    [InlineData(1.4f, 1.4f, 0f)]                 // equal compression (travel 0.5 each): no force
    [InlineData(1.4f, null, (1f - 0.5f) * 5000f)] // left on the ground at travel 0.5 against the airborne 1.0
    [InlineData(null, 1.5f, (1f - 0.25f) * 5000f)] // right on the ground at travel 0.25
    public void Pushes_only_grounded_wheels_by_the_travel_difference(float? groundL, float? groundR, float upForce)
    {
        using var w = new DrivingWorld();
        var (bar, plain) = Axles(w, groundL, groundR);
        // The first step casts the wheels; the bar acts on that cast in the next one.
        w.Steps(2);
        var dv = bar.Velocity - plain.Velocity;
        var dw = bar.AngularVelocity - plain.AngularVelocity;
        // Only one wheel pushed: the whole force shows as lift; both pushed: equal and opposite, no lift.
        // (The tyre's grip on the rolled axle takes a few percent of it.)
        float expected = upForce * DrivingWorld.Step / Mass;
        Assert.True(MathF.Abs(expected - dv.Y) <= expected * 0.06f + 1e-4f, $"lift {dv.Y} against {expected}, turn {dw}");
        if (upForce == 0f)
            Assert.True(dw.Length() < 1e-4f, "no turn: " + dw);
        else
            Assert.True(MathF.Abs(dw.Z) > 1e-3f, "the push at one side rolls the axle");
    }
}
