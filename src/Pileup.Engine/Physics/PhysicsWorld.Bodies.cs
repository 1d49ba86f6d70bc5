using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Pileup.Engine.Scenes;
using Pileup.Engine.Timing;

namespace Pileup.Engine.Physics;

public sealed partial class PhysicsWorld
{
    internal void RigidbodyEnabled(Rigidbody rb)
    {
        if (rb.Record == null && !_pendingBodies.Contains(rb))
            _pendingBodies.Add(rb);
    }

    internal void RigidbodyDisabled(Rigidbody rb)
    {
        _pendingBodies.Remove(rb);
        var rec = rb.Record;
        if (rec == null)
            return;
        RemoveBody(rec, park: true);
        // Colliders still enabled (only the rigid body was switched off) become static.
        for (int i = 0; i < rec.Colliders.Count; i++)
        {
            var c = rec.Colliders[i];
            if (c.EnabledCalled && !c.IsDestroyed)
                _pendingColliders.Add(c);
        }
        rec.Colliders.Clear();
        rec.Wheels.Clear();
    }

    internal void ColliderEnabled(Collider c)
    {
        if (c.Body == null && !_pendingColliders.Contains(c))
            _pendingColliders.Add(c);
    }

    internal void ColliderDisabled(Collider c)
    {
        _pendingColliders.Remove(c);
        var rec = c.Body;
        if (rec == null)
            return;
        if (rec.Rigidbody == null)
        {
            RemoveBody(rec, park: false);
            rec.Colliders.Clear();
            return;
        }
        rec.Colliders.Remove(c);
        if (c is WheelCollider w)
            rec.Wheels.Remove(w);
        if (c.Shape != null)
            rec.Body.RemoveShape(c.Shape, MassInertiaUpdateMode.Preserve);
        c.Shape = null;
        c.Body = null;
        rec.HasTrigger = AnyTrigger(rec);
        UpdateMass(rec);
    }

    /// <summary>
    /// Makes now the bodies of components enabled since the last step (which would otherwise make them): a
    /// round's start places its street and power-ups in one frame and has their bodies made in it too, not in
    /// the first step of its countdown.
    /// </summary>
    public void MakePendingBodies() => Flush();

    /// <summary>Makes the bodies of components enabled since the last call.</summary>
    internal void Flush()
    {
        if (_pendingBodies.Count == 0 && _pendingColliders.Count == 0)
            return;
        for (int i = 0; i < _pendingBodies.Count; i++)
        {
            var rb = _pendingBodies[i];
            if (rb.Record == null && rb.EnabledCalled && !rb.IsDestroyed)
                CreateDynamic(rb);
        }
        _pendingBodies.Clear();
        for (int i = 0; i < _pendingColliders.Count; i++)
        {
            var c = _pendingColliders[i];
            if (c.Body != null || !c.EnabledCalled || c.IsDestroyed)
                continue;
            var owner = FindOwner(c);
            if (owner != null)
            {
                if (owner.Record == null)
                {
                    CreateDynamic(owner);
                    continue;
                }
                owner.Record.Colliders.Add(c);
                RebuildShapes(owner.Record);
            }
            else if (c is not WheelCollider)
            {
                CreateStatic(c);
            }
        }
        _pendingColliders.Clear();
    }

    private static Rigidbody? FindOwner(Collider c)
    {
        for (var t = c.Transform; t != null; t = t.Parent)
        {
            var rb = t.SceneObject.GetComponent<Rigidbody>();
            if (rb != null)
                return rb.EnabledCalled ? rb : null;
        }
        return null;
    }

    /// <summary>The rigid body's component was destroyed: the library body it kept goes to the spares.</summary>
    internal void RigidbodyDestroyed(Rigidbody rb)
    {
        var rec = rb.Parked;
        rb.Parked = null;
        if (rec != null && !_disposed)
            Spare(rec);
    }

    private void CreateDynamic(Rigidbody rb)
    {
        // A body switched off keeps its library body (and that body its shapes' ids, contact set and
        // connection list at their grown size); switched on again it gets the same one back.
        var rec = rb.Parked;
        rb.Parked = null;
        if (rec != null)
        {
            rec.Removed = false;
            rec.Colliders.Clear();
            rec.Wheels.Clear();
        }
        else
        {
            var body0 = TakeBody(isStatic: false, out var touching);
            rec = new PhysicsBody(touching) { Owner = rb.SceneObject, Rigidbody = rb, LibraryIndex = _createdBodies++ };
            rec.Touching.EnsureCapacity(PhysicsBody.MovingTouches);
            rec.Body = body0;
            rec.Body.Tag = rec;
            MakeHandlers(rec);
        }
        var body = rec.Body;
        Subscribe(rec);
        body.SetActivationState(true);

        _scratchColliders.Clear();
        rb.SceneObject.GetComponentsInChildren(_scratchColliders);
        for (int i = 0; i < _scratchColliders.Count; i++)
        {
            var c = _scratchColliders[i];
            if (!c.EnabledCalled || FindOwner(c) != rb)
                continue;
            if (c.Body is { Rigidbody: null } old)
            {
                // It was made static before its rigid body came up (removing the record clears c.Body).
                RemoveBody(old, park: false);
                old.Colliders.Clear();
            }
            rec.Colliders.Add(c);
        }
        _scratchColliders.Clear();

        rb.Record = rec;
        rec.Index = _dynamic.Count;
        _dynamic.Add(rec);
        BuildShapes(rec);
        UpdateMotionType(rec);
        UpdateDamping(rec);
        UpdateConstraints(rec);
        body.AffectedByGravity = rb.UseGravity;
        if (_sleepThreshold is { } threshold)
            body.DeactivationThreshold = threshold;
        body.Friction = 0.5f;
        rb.TakeStoredVelocity(out var v, out var w);
        if (!rb.IsKinematic)
        {
            body.Velocity = v.J();
            body.AngularVelocity = w.J();
            if (v != Vector3.Zero || w != Vector3.Zero)
                Touch(rec, PhysicsInputKind.Velocity);
        }
    }

    private void CreateStatic(Collider c)
    {
        var body = TakeBody(isStatic: true, out var touching);
        var rec = new PhysicsBody(touching) { Owner = c.SceneObject, LibraryIndex = _createdBodies++ };
        rec.Touching.EnsureCapacity(PhysicsBody.StaticTouches);
        LibraryCollections.GrowStatic(body);
        rec.Body = body;
        body.Tag = rec;
        rec.Colliders.Add(c);
        var scale = WorldScale(c.Transform);
        var offset = c.LocalCenter * scale;
        var final = c.ShapeFor(scale, offset, Quaternion.Identity, placed: offset.LengthSquared() >= 1e-12f);
        body.AddShape(final, MassInertiaUpdateMode.Preserve);
        body.MotionType = MotionType.Static;
        c.Shape = final;
        c.Body = rec;
        rec.HasTrigger = c.IsTrigger;
        body.Friction = 0.5f;
        var t = c.Transform;
        rec.LastPosition = t.Position;
        rec.LastRotation = t.Rotation;
        body.Position = rec.LastPosition.J();
        body.Orientation = rec.LastRotation.J();
        MakeHandlers(rec);
        Subscribe(rec);
        rec.Index = _static.Count;
        _static.Add(rec);
    }

    private void MakeHandlers(PhysicsBody rec)
    {
        rec.Begin = arb => OnBeginCollide(rec, arb);
        rec.End = arb => OnEndCollide(rec, arb);
    }

    private void Subscribe(PhysicsBody rec)
    {
        rec.Body.BeginCollide += rec.Begin;
        rec.Body.EndCollide += rec.End;
    }

    /// <summary>
    /// A library body for a new record: a spare one when there is one, else a new one. The library grows a
    /// body's contact set and connection list at its first contacts and keeps them at that size, so a street
    /// made again, or a player's car, touches the cars with collections that have their size already. A new
    /// body gets those collections, and its island's body set, at a pile-up's size from the start. A spare
    /// comes with the emptied touching set of its last record (null for a new body), and was a static body's when
    /// <paramref name="isStatic"/>, a rigid body's otherwise.
    /// </summary>
    private RigidBody TakeBody(bool isStatic, out Dictionary<PhysicsBody, int>? touching)
    {
        if ((isStatic ? _spareStaticBodies : _spareBodies).TryPop(out var spare))
        {
            touching = spare.Touching;
            return spare.Body;
        }
        touching = null;
        var body = _world.CreateRigidBody();
        LibraryCollections.Grow(body);
        return body;
    }

    /// <summary>
    /// Keeps an emptied, sleeping library body whose owner went for good, with the record's emptied touching
    /// set, for <see cref="TakeBody"/>.
    /// </summary>
    private void Spare(PhysicsBody rec)
    {
        rec.Body.Tag = null;
        (rec.Rigidbody == null ? _spareStaticBodies : _spareBodies).Push((rec.Body, rec.Touching));
    }

    // The library's own rest speeds, read from the first body put away (every body here keeps the library's).
    private (float, float)? _sleepThreshold;

    /// <summary>
    /// Takes a record out of the world. Its library body stays in the library world, emptied of its shapes
    /// (which ends its contacts) and put to sleep, so that it touches nothing and costs nothing: kept by the
    /// rigid body when <paramref name="park"/> (it comes back with it), else kept as a spare for the next
    /// body made. The library has no way to add a removed body again; removing and creating would give every
    /// body of a round, and their contact sets, anew.
    /// </summary>
    private void RemoveBody(PhysicsBody rec, bool park)
    {
        if (rec.Removed)
            return;
        if (rec.Rigidbody != null)
        {
            rec.Rigidbody.StoreVelocity(Vector3.Zero, Vector3.Zero);
            rec.Rigidbody.Record = null;
        }
        var list = rec.Rigidbody != null ? _dynamic : _static;
        int last = list.Count - 1;
        if (rec.Index <= last && list[rec.Index] == rec)
        {
            list[rec.Index] = list[last];
            list[rec.Index].Index = rec.Index;
            list.RemoveAt(last);
        }
        rec.Removed = true;
        var body = rec.Body;
        body.BeginCollide -= rec.Begin;
        body.EndCollide -= rec.End;
        RemoveShapes(body);
        if (body.MotionType != MotionType.Static)
        {
            body.Velocity = JVector.Zero;
            body.AngularVelocity = JVector.Zero;
        }
        // Kept awake and weightless, its time at rest held at zero: a body that comes back asleep is woken only at
        // the next step's start, after the library looked for its shapes' contacts, and would miss the ground under
        // it for a step that a new body does not miss; one that comes back with a long time at rest goes to sleep in
        // its first step, which a new body does not. A pooled car placed again moves as a new one would.
        body.AffectedByGravity = false;
        _sleepThreshold ??= body.DeactivationThreshold;
        body.DeactivationThreshold = (0f, 0f);
        // One put away asleep (a car that rested through its round) is woken at the next step, and a kinematic one (a
        // player's car at the end of its round) put away moving as the others are, so that a body taken up again is
        // awake before its first step as a new body is (a round's start renews one the library has asleep still).
        if (rec.Rigidbody != null && body.MotionType == MotionType.Kinematic)
            body.MotionType = MotionType.Dynamic;
        if (body.MotionType == MotionType.Dynamic)
            body.SetActivationState(true);
        foreach (var kv in rec.Touching)
            kv.Key.Touching.Remove(rec);
        rec.Touching.Clear();
        for (int i = 0; i < rec.Colliders.Count; i++)
        {
            rec.Colliders[i].Body = null;
            rec.Colliders[i].Shape = null;
        }
        if (park && rec.Rigidbody != null)
            rec.Rigidbody.Parked = rec;
        else
            Spare(rec);
    }

    // One at a time: the library's call for several shapes makes a set of their ids each time.
    private static void RemoveShapes(RigidBody body)
    {
        var shapes = body.Shapes;
        for (int i = shapes.Count - 1; i >= 0; i--)
            body.RemoveShape(shapes[i], MassInertiaUpdateMode.Preserve);
    }

    /// <summary>Remakes a body's shapes from its colliders (after colliders or the centre of mass changed).</summary>
    internal void RebuildShapes(PhysicsBody rec)
    {
        if (rec.Removed)
            return;
        var oldCom = rec.ComLocal;
        BuildShapes(rec);
        if (oldCom != rec.ComLocal)
        {
            var t = rec.Owner.Transform;
            rec.Body.Position = (t.Position + Vector3.Transform(rec.ComLocal, t.Rotation)).J();
            Touch(rec, PhysicsInputKind.Pose);
        }
    }

    private void BuildShapes(PhysicsBody rec)
    {
        var body = rec.Body;
        RemoveShapes(body);
        rec.Wheels.Clear();
        var owner = rec.Owner.Transform;
        var ownerPos = owner.Position;
        var ownerRot = owner.Rotation;
        var invRot = Quaternion.Inverse(ownerRot);

        // Centre of mass: the override, else the volume-weighted centre of the solid colliders.
        var com = Vector3.Zero;
        var over = rec.Rigidbody?.CenterOfMassOverride;
        if (over.HasValue)
        {
            com = over.Value;
        }
        else
        {
            float total = 0f;
            for (int i = 0; i < rec.Colliders.Count; i++)
            {
                var c = rec.Colliders[i];
                if (c.IsTrigger || c is WheelCollider)
                    continue;
                var scale = WorldScale(c.Transform);
                float vol = MathF.Max(c.Volume(scale), 1e-6f);
                var local = Vector3.Transform(c.Transform.TransformPoint(c.LocalCenter) - ownerPos, invRot);
                com += local * vol;
                total += vol;
            }
            if (total > 0f)
                com /= total;
        }
        rec.ComLocal = com;

        bool trigger = false;
        for (int i = 0; i < rec.Colliders.Count; i++)
        {
            var c = rec.Colliders[i];
            var ct = c.Transform;
            var relRot = Quaternion.Normalize(invRot * ct.Rotation);
            var center = Vector3.Transform(ct.TransformPoint(c.LocalCenter) - ownerPos, invRot) - com;
            c.Body = rec;
            if (c is WheelCollider wheel)
            {
                wheel.AnchorLocal = center;
                wheel.RotationLocal = relRot;
                rec.Wheels.Add(wheel);
                c.Shape = null;
                continue;
            }
            bool plainRot = MathF.Abs(relRot.W) > 0.999999f;
            var final = c.ShapeFor(WorldScale(ct), center, relRot, placed: center.LengthSquared() >= 1e-12f || !plainRot);
            body.AddShape(final, MassInertiaUpdateMode.Preserve);
            c.Shape = final;
            trigger |= c.IsTrigger;
        }
        rec.HasTrigger = trigger;

        var t = rec.Owner.Transform;
        rec.LastPosition = t.Position;
        rec.LastRotation = t.Rotation;
        body.Position = (rec.LastPosition + Vector3.Transform(com, rec.LastRotation)).J();
        body.Orientation = rec.LastRotation.J();
        UpdateMass(rec);
    }

    private static bool AnyTrigger(PhysicsBody rec)
    {
        for (int i = 0; i < rec.Colliders.Count; i++)
            if (rec.Colliders[i].IsTrigger && rec.Colliders[i].Shape != null)
                return true;
        return false;
    }

    private static Vector3 WorldScale(Transform t)
    {
        var s = Vector3.One;
        for (var p = t; p != null; p = p.Parent)
            s *= p.LocalScale;
        return s;
    }

    internal void UpdateMass(PhysicsBody rec)
    {
        var rb = rec.Rigidbody;
        if (rb == null || rec.Removed)
            return;
        float mass = rb.Mass;
        var sum = JSymmetricMatrix.Zero;
        float unitMass = 0f;
        var shapes = rec.Body.Shapes;
        for (int i = 0; i < rec.Colliders.Count; i++)
        {
            var c = rec.Colliders[i];
            if (c.Shape == null || c.IsTrigger)
                continue;
            c.Shape.CalculateMassInertia(out var inertia, out _, out var m);
            sum = JSymmetricMatrix.Add(sum, inertia);
            unitMass += m;
        }
        JSymmetricMatrix final;
        if (unitMass > 1e-9f)
            final = JSymmetricMatrix.Multiply(sum, mass / unitMass);
        else
            final = JSymmetricMatrix.Multiply(JSymmetricMatrix.Identity, mass / 6f);
        _ = shapes;
        rec.Body.SetMassInertia(final, mass, false);
    }

    internal void UpdateDamping(PhysicsBody rec)
    {
        var rb = rec.Rigidbody;
        if (rb == null || rec.Removed)
            return;
        float dt = GameClock.FixedDeltaTime;
        // Per-second drag d means a velocity factor of 1 / (1 + d dt) per step; the library multiplies by (1 - factor).
        float lin = rb.Drag * dt / (1f + rb.Drag * dt);
        float ang = rb.AngularDrag * dt / (1f + rb.AngularDrag * dt);
        rec.Body.Damping = (Math.Clamp(lin, 0f, 1f), Math.Clamp(ang, 0f, 1f));
    }

    internal void UpdateMotionType(PhysicsBody rec)
    {
        var rb = rec.Rigidbody;
        if (rb == null || rec.Removed)
            return;
        var wanted = rb.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        if (rec.Body.MotionType == wanted)
            return;
        rec.Body.MotionType = wanted;
        rec.Body.Velocity = JVector.Zero;
        rec.Body.AngularVelocity = JVector.Zero;
        rec.Body.SetActivationState(true);
        Touch(rec, PhysicsInputKind.Velocity | PhysicsInputKind.Wake);
        if (wanted == MotionType.Dynamic)
            UpdateMass(rec);
    }

    internal void UpdateConstraints(PhysicsBody rec)
    {
        var rb = rec.Rigidbody;
        if (rb == null || rec.Removed)
            return;
        var c = rb.Constraints;
        var axes = MotionAxes.All;
        if ((c & RigidbodyConstraints.FreezePositionX) != 0) axes &= ~MotionAxes.LinearX;
        if ((c & RigidbodyConstraints.FreezePositionY) != 0) axes &= ~MotionAxes.LinearY;
        if ((c & RigidbodyConstraints.FreezePositionZ) != 0) axes &= ~MotionAxes.LinearZ;
        if ((c & RigidbodyConstraints.FreezeRotationX) != 0) axes &= ~MotionAxes.AngularX;
        if ((c & RigidbodyConstraints.FreezeRotationY) != 0) axes &= ~MotionAxes.AngularY;
        if ((c & RigidbodyConstraints.FreezeRotationZ) != 0) axes &= ~MotionAxes.AngularZ;
        if (rec.Body.AllowedMotion != axes)
            rec.Body.AllowedMotion = axes;
    }

    /// <summary>Teleports the body when its transform was moved by code since the last sync.</summary>
    internal void SyncFromTransform(PhysicsBody rec, bool force)
    {
        var t = rec.Owner.Transform;
        var p = t.Position;
        var q = t.Rotation;
        if (!force && Vector3.DistanceSquared(p, rec.LastPosition) <= PoseEpsilonSq && MathF.Abs(Quaternion.Dot(q, rec.LastRotation)) >= 0.9999999f)
            return;
        rec.LastPosition = p;
        rec.LastRotation = q;
        var body = rec.Body;
        body.Position = (p + Vector3.Transform(rec.ComLocal, q)).J();
        body.Orientation = q.J();
        if (rec.Rigidbody != null)
            body.SetActivationState(true);
        Touch(rec, rec.Rigidbody != null ? PhysicsInputKind.Pose | PhysicsInputKind.Wake : PhysicsInputKind.Pose);
    }
}
