/*
 * Advances the world by one fixed step, in an order that matters. Transforms and pending forces go
 * into the library bodies first, then the wheels act, then the velocities are saved for the
 * contact events, and only then does the library step. Afterwards the zone sets are rolled over
 * and the resulting poses are written back to the transforms. Contacts and zone entries are only
 * queued here; DispatchEvents raises them later.
 */
using System.Numerics;
using Jitter2.Dynamics;

namespace Pileup.Engine.Physics;

public sealed partial class PhysicsWorld
{
    /// <summary>Wall time of the last <see cref="Step"/>, milliseconds (for profiling).</summary>
    public double LastStepMilliseconds { get; private set; }

    /// <summary>Wall time of the library's own step within the last <see cref="Step"/>, milliseconds.</summary>
    public double LastLibraryStepMilliseconds { get; private set; }

    internal void Step(float dt)
    {
        if (_disposed)
            return;
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        Flush();
        var dynamic = _dynamic;
        for (int i = 0; i < dynamic.Count; i++)
        {
            var rec = dynamic[i];
            SyncFromTransform(rec, false);
            var rb = rec.Rigidbody!;
            if (rb.HasPending)
            {
                ApplyPending(rec, rb, dt);
            }
        }
        for (int i = 0; i < _static.Count; i++)
            SyncFromTransform(_static[i], false);

        // A loop of its own, so that the wheels are simulated only after every body has its synced
        // pose and pending forces.
        for (int i = 0; i < dynamic.Count; i++)
        {
            var rec = dynamic[i];
            if (rec.Wheels.Count > 0)
                WheelCollider.SimulateBody(this, rec, dt);
        }

        // Saved after forces and wheels but before the solver, so OnBeginCollide can work out the
        // speed at which bodies met.
        for (int i = 0; i < dynamic.Count; i++)
        {
            var b = dynamic[i].Body;
            dynamic[i].PreVelocity = b.Velocity.N();
            dynamic[i].PreAngularVelocity = b.AngularVelocity.N();
        }

        if (InputRecorder != null)
            EmitInputs(dt);
        // While this is set OverlapSphere returns 0 without touching the tree. The finally block
        // clears it even if the library throws, or those queries would stay empty.
        _stepping = true;
        long t1 = System.Diagnostics.Stopwatch.GetTimestamp();
        try
        {
            _world.Step(dt, MultiThreaded);
        }
        finally
        {
            _stepping = false;
        }
        long t2 = System.Diagnostics.Stopwatch.GetTimestamp();
        LastLibraryStepMilliseconds = (t2 - t1) * 1000.0 / System.Diagnostics.Stopwatch.Frequency;

        // Makes this step's overlaps the previous set, which RecordZone needs in the next step to
        // tell an entry from a stay.
        AfterStepZones();

        var poses = PoseRecorder;
        poses?.BeginStep();
        for (int i = 0; i < dynamic.Count; i++)
        {
            var rec = dynamic[i];
            var b = rec.Body;
            // A sleeping dynamic body has not moved, so its transform is left alone. Bodies of
            // other motion types are written back even when inactive.
            if (!b.IsActive && b.MotionType == MotionType.Dynamic)
                continue;
            var q = b.Orientation.N();
            // The library's position is the centre of mass, so the turned offset is taken off.
            // With ComLocal (0, 0.5, 0) and a body at height 1.5, the object is at 1.0 when
            // upright and at 2.0 when upside down.
            var p = b.Position.N() - Vector3.Transform(rec.ComLocal, q);
            var t = rec.Owner.Transform;
            t.SetPositionAndRotation(p, q);
            if (poses != null)
            {
                // The old pose must be read before the fields are overwritten, as the recorder is
                // given both ends of the move.
                var from = rec.LastPosition;
                var fromRot = rec.LastRotation;
                rec.LastPosition = t.Position;
                rec.LastRotation = t.Rotation;
                if (Moved(from, fromRot, rec.LastPosition, rec.LastRotation))
                    poses.Moved(rec.Owner, from, fromRot, rec.LastPosition, rec.LastRotation);
                continue;
            }
            rec.LastPosition = t.Position;
            rec.LastRotation = t.Rotation;
        }
        LastStepMilliseconds = (System.Diagnostics.Stopwatch.GetTimestamp() - t0) * 1000.0 / System.Diagnostics.Stopwatch.Frequency;
    }

    private void ApplyPending(PhysicsBody rec, Rigidbody rb, float dt)
    {
        var b = rec.Body;
        if (b.MotionType == MotionType.Dynamic)
        {
            // Force times time over mass: 1000 for 0.02 on a mass of 500 adds 0.04 to the
            // velocity. The angular acceleration below is scaled by time alone, without mass or
            // inertia.
            if (rb.PendingForce != Vector3.Zero)
                b.Velocity = (b.Velocity.N() + rb.PendingForce * (dt / rb.Mass)).J();
            if (rb.PendingTorque != Vector3.Zero)
                rb.ApplyAngularImpulse(b, rb.PendingTorque * dt);
            if (rb.PendingAngularAcceleration != Vector3.Zero)
                b.AngularVelocity = (b.AngularVelocity.N() + rb.PendingAngularAcceleration * dt).J();
            b.SetActivationState(true);
            Touch(rec, PhysicsInputKind.Velocity | PhysicsInputKind.Wake);
        }
        // Cleared for every motion type, so a force lasts one step and what was asked of a
        // non-dynamic body is dropped, not kept until it turns dynamic.
        rb.PendingForce = rb.PendingTorque = rb.PendingAngularAcceleration = Vector3.Zero;
        rb.HasPending = false;
    }
}
