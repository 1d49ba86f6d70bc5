using Pileup.Engine.Scenes;
using Pileup.Engine.Physics;

namespace Pileup.Game.Vehicles;

/// <summary>
/// Couples the left and right wheel of one axle: the more one wheel's suspension is compressed compared
/// with the other's, the harder the car is pushed back level, so it rolls less in turns.
/// </summary>
public sealed class AntiRollBar : Component
{
    public WheelCollider? WheelL;
    public WheelCollider? WheelR;
    internal Rigidbody? rigidbody;

    /// <summary>Stiffness: force per unit of travel difference.</summary>
    public float AntiRoll = 5000f;

    protected override void OnStart() => rigidbody = GetComponent<Rigidbody>();

    protected override void PhysicsTick()
    {
        if (WheelL == null || WheelR == null || rigidbody == null)
            return;
        bool groundedL = Travel(WheelL, out float travelL);
        bool groundedR = Travel(WheelR, out float travelR);
        float force = (travelL - travelR) * AntiRoll;
        if (groundedL)
            rigidbody.AddForceAtPosition(WheelL.Transform.Up * -force, WheelL.Transform.Position);
        if (groundedR)
            rigidbody.AddForceAtPosition(WheelR.Transform.Up * force, WheelR.Transform.Position);
    }

    // Suspension travel: 1 fully extended (also in the air), 0 fully compressed.
    private static bool Travel(WheelCollider wheel, out float travel)
    {
        travel = 1f;
        if (!wheel.GetGroundHit(out var hit))
            return false;
        var p = wheel.Transform.InverseTransformPoint(hit.Point);
        travel = (-p.Y - wheel.Radius) / wheel.SuspensionDistance;
        return true;
    }
}
