using System.Numerics;
using Pileup.Engine.Scenes;

namespace Pileup.Engine.Physics;

/// <summary>
/// Told after every physics step which bodies moved in it and where they ended up (a replay records it).
/// Called on the main thread, inside the step; an implementation must not touch the physics world.
/// </summary>
public interface IPhysicsPoseRecorder
{
    /// <summary>A physics step has been taken; the bodies that moved in it follow.</summary>
    void BeginStep();

    /// <summary>
    /// A body's object moved in this step from one world pose to another (its transform's position and
    /// rotation, not the centre of mass).
    /// </summary>
    void Moved(SceneObject owner, in Vector3 fromPosition, in Quaternion fromRotation, in Vector3 position, in Quaternion rotation);
}

public sealed partial class PhysicsWorld
{
    /// <summary>When set, told after every step what moved in it. Costs nothing while unset.</summary>
    public IPhysicsPoseRecorder? PoseRecorder { get; set; }

    private static bool Moved(in Vector3 fromPosition, in Quaternion fromRotation, in Vector3 position, in Quaternion rotation) =>
        Vector3.DistanceSquared(fromPosition, position) > PoseEpsilonSq
        || MathF.Abs(Quaternion.Dot(fromRotation, rotation)) < 1f - 1e-7f;
}

public sealed partial class PhysicsWorld
{
    /// <summary>
    /// A hash of every body with a rigid body in the world: its object's name length, position, rotation, velocity
    /// and whether the library has it awake, in the order the bodies were added. Two runs that hash the same after
    /// every frame moved every body the same to the bit. Allocates nothing.
    /// </summary>
    public ulong PoseHash()
    {
        ulong h = 14695981039346656037UL;
        var dynamic = _dynamic;
        for (int i = 0; i < dynamic.Count; i++)
        {
            var b = dynamic[i].Body;
            var p = b.Position;
            var q = b.Orientation;
            var v = b.Velocity;
            var w = b.AngularVelocity;
            h = Mix(h, p.X); h = Mix(h, p.Y); h = Mix(h, p.Z);
            h = Mix(h, q.X); h = Mix(h, q.Y); h = Mix(h, q.Z); h = Mix(h, q.W);
            h = Mix(h, v.X); h = Mix(h, v.Y); h = Mix(h, v.Z);
            h = Mix(h, w.X); h = Mix(h, w.Y); h = Mix(h, w.Z);
            h = (h ^ (b.IsActive ? 1UL : 0UL)) * 1099511628211UL;
        }
        return h;
    }

    private static ulong Mix(ulong h, float value) => (h ^ BitConverter.SingleToUInt32Bits(value)) * 1099511628211UL;
}

public sealed partial class PhysicsWorld
{
    /// <summary>One line per body with a rigid body, in the hash's order (for finding where two runs part).</summary>
    public void DescribeBodies(List<string> lines)
    {
        foreach (var rec in _dynamic)
        {
            var b = rec.Body;
            lines.Add(string.Create(System.Globalization.CultureInfo.InvariantCulture,
                $"{rec.Owner.Name} p={b.Position.N():R} q={b.Orientation.N():R} v={b.Velocity.N():R} w={b.AngularVelocity.N():R} active={b.IsActive}"));
        }
    }
}


/// <summary>A body's full motion state as the library holds it (centre-of-mass position), with its wheels' spins.</summary>
public struct BodyState
{
    public Vector3 Position;
    public Quaternion Orientation;
    public Vector3 Velocity;
    public Vector3 AngularVelocity;

    /// <summary>The first four wheels' spins, radians a second.</summary>
    public Vector4 WheelSpin;
}

public sealed partial class PhysicsWorld
{
    /// <summary>The body's state as the library has it; false for a body not in the world.</summary>
    public bool GetState(Rigidbody body, out BodyState state)
    {
        state = default;
        var rec = body.Record;
        if (rec == null || rec.Removed)
            return false;
        var b = rec.Body;
        state.Position = b.Position.N();
        state.Orientation = b.Orientation.N();
        state.Velocity = b.Velocity.N();
        state.AngularVelocity = b.AngularVelocity.N();
        for (int i = 0; i < Math.Min(4, rec.Wheels.Count); i++)
            state.WheelSpin[i] = rec.Wheels[i].Spin;
        return true;
    }

    /// <summary>
    /// Puts the body in <paramref name="state"/> exactly (the library's numbers, not through its transform) and
    /// moves its transform as a step does, so the next step takes it from there without a teleport; wakes it.
    /// </summary>
    public void SetState(Rigidbody body, in BodyState state)
    {
        var rec = body.Record;
        if (rec == null || rec.Removed)
            return;
        var b = rec.Body;
        b.Position = state.Position.J();
        b.Orientation = state.Orientation.J();
        b.Velocity = state.Velocity.J();
        b.AngularVelocity = state.AngularVelocity.J();
        for (int i = 0; i < Math.Min(4, rec.Wheels.Count); i++)
            rec.Wheels[i].Spin = state.WheelSpin[i];
        var q = state.Orientation;
        var p = state.Position - Vector3.Transform(rec.ComLocal, q);
        rec.Owner.Transform.SetPositionAndRotation(p, q);
        rec.LastPosition = rec.Owner.Transform.Position;
        rec.LastRotation = rec.Owner.Transform.Rotation;
        // The wheels' ground hits (read before the next step, by an anti-roll bar) come from this state too.
        WheelCollider.CastAll(this, rec);
        b.SetActivationState(true);
    }
}

public sealed partial class PhysicsWorld
{
    /// <summary>Wakes every dynamic body (a round starts with all of them awake, whatever slept in the menu).</summary>
    public void WakeAll()
    {
        foreach (var rec in _dynamic)
            if (rec.Body.MotionType == Jitter2.Dynamics.MotionType.Dynamic)
                rec.Body.SetActivationState(true);
    }
}

public sealed partial class PhysicsWorld
{
    private readonly List<Jitter2.Dynamics.Arbiter> _forget = new(64);

    /// <summary>
    /// Drops the library's contacts of a body, and the impulses it carries over in them from step to step, so
    /// that its next step starts from no contacts whatever came before (the step finds them again, and tells of
    /// them as new touches). The touch counts follow, whether or not the library tells of the ends.
    /// </summary>
    public void ForgetContacts(Rigidbody body)
    {
        var rec = body.Record;
        if (rec != null && !rec.Removed)
            ForgetContacts(rec);
    }

    private static int TouchCount(PhysicsBody? a, PhysicsBody? b) =>
        a != null && b != null && a.Touching.TryGetValue(b, out int n) ? n : 0;
}
