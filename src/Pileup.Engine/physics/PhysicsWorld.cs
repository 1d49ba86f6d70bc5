/*
 * Keeps a Jitter2 world in line with the scene's rigid bodies and colliders. Enabling a component
 * only queues it; Flush later builds a PhysicsBody record that ties a library body to its scene
 * object. Step flushes, copies moved transforms into the library, applies pending forces and
 * wheels, runs the library, then writes poses back. Callbacks during the library step fill the
 * contact and zone queues, which DispatchEvents empties afterwards. The library places a body at
 * its centre of mass while the transform marks the object's origin, so poses are converted through
 * ComLocal in both directions.
 */
using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Pileup.Engine;

/// <summary>
/// The physics world of a host, on the Jitter2 library. Stepped at the fixed step by the host: components'
/// physics ticks, then <see cref="Step"/>, then <see cref="DispatchEvents"/> raises the contacts and zone
/// entries the step produced. Nothing allocates per step once the lists have grown.
/// </summary>
public sealed partial class PhysicsWorld : IDisposable
{
    /// <summary>
    /// A squared distance: a transform counts as moved once it is more than about 1e-5 units from
    /// its last synced position.
    /// </summary>
    private const float PoseEpsilonSq = 1e-10f;

    private readonly GameHost _host;
    private readonly World _world;
    /// <summary>
    /// A body's Index is its place in _dynamic or _static, which lets RemoveBody work without a
    /// search. Code that reorders either list must update Index as well.
    /// </summary>
    private readonly List<PhysicsBody> _dynamic = new();
    private readonly List<PhysicsBody> _static = new();
    /// <summary>
    /// Enabled components wait here until Flush, which checks each one again because it may have
    /// been built or destroyed in the meantime.
    /// </summary>
    private readonly List<Rigidbody> _pendingBodies = new();
    private readonly List<Collider> _pendingColliders = new();
    private readonly List<Collider> _scratchColliders = new();
    private readonly List<IDynamicTreeProxy> _queryHits = new();

    /// <summary>
    /// Two lists that swap roles in DispatchEvents, so the one being walked is not the one being
    /// filled and both keep their capacity.
    /// </summary>
    private List<PendingContact> _contacts = new();
    private List<PendingContact> _contactsDispatching = new();

    private readonly object _zoneLock = new();
    /// <summary>
    /// _zoneNow and _zonePairsNow hold the same pairs, as keys for lookup and as a list for
    /// walking, so an add to one must go to the other. The Prev pair holds the result of the step
    /// before.
    /// </summary>
    private HashSet<long> _zoneNow = new();
    private HashSet<long> _zonePrev = new();
    private List<ZonePair> _zonePairsNow = new();
    private List<ZonePair> _zonePairsPrev = new();
    private List<ZonePair> _zoneEnters = new();
    private List<ZonePair> _zoneEntersDispatching = new();

    private readonly DynamicTree.RayCastFilterPre _rayPre;
    /// <summary>
    /// The pre-filter is given just the proxy, so RaycastInternal passes the body to skip through
    /// this field and clears it after the cast.
    /// </summary>
    private PhysicsBody? _rayIgnore;
    private readonly List<PhysicsBody> _touched = new();
    /// <summary>
    /// Counts dynamic and static bodies together and does not go down on removal, so a LibraryIndex
    /// is not reused.
    /// </summary>
    private int _createdBodies;
    /// <summary>
    /// True only while the library's own step runs; OverlapSphere returns no results during that
    /// time.
    /// </summary>
    private bool _stepping;
    private bool _disposed;

    internal PhysicsWorld(GameHost host)
    {
        _host = host;
        _world = new World { AllowDeactivation = true };
        // Wraps the filter the world already has, so pairs without triggers still go through it.
        // The old filter is read as the argument before the property is overwritten.
        _world.NarrowPhaseFilter = new ZoneFilter(this, _world.NarrowPhaseFilter);
        _rayPre = RayPreFilter;
    }

    /// <summary>World gravity, units per second squared.</summary>
    public Vector3 Gravity
    {
        get => _world.Gravity.N();
        set => _world.Gravity = value.J();
    }

    /// <summary>Step the library on several threads. For a street of about 150 bodies one thread is faster.</summary>
    public bool MultiThreaded { get; set; }

    /// <summary>Bodies with a rigid body currently in the world.</summary>
    public int BodyCount => _dynamic.Count;

    /// <summary>Bodies awake in the library (moving or not yet settled).</summary>
    public int ActiveBodyCount => _world.RawData.ActiveRigidBodies.Length;

    /// <summary>Static bodies (colliders without a rigid body) currently in the world.</summary>
    public int StaticCount => _static.Count;

    /// <summary>
    /// When set, told before every library step what the layer handed to the library (for replaying a run
    /// on a bare library world in benchmarks). Costs nothing while unset.
    /// </summary>
    public IPhysicsInputRecorder? InputRecorder { get; set; }

    /// <summary>Notes that the layer set part of a body's library state (only while recording).</summary>
    internal void Touch(PhysicsBody rec, PhysicsInputKind kind)
    {
        if (InputRecorder == null)
            return;
        // No kinds yet means the body is not in the list, so it is listed once however often it is
        // touched.
        if (rec.TouchedKinds == PhysicsInputKind.None)
            _touched.Add(rec);
        // Wake and Sleep cancel each other and the later call wins: Sleep followed by Pose | Wake
        // leaves Pose | Wake.
        if ((kind & PhysicsInputKind.Wake) != 0)
            rec.TouchedKinds &= ~PhysicsInputKind.Sleep;
        if ((kind & PhysicsInputKind.Sleep) != 0)
            rec.TouchedKinds &= ~PhysicsInputKind.Wake;
        rec.TouchedKinds |= kind;
    }

    private void EmitInputs(float dt)
    {
        var recorder = InputRecorder!;
        for (int i = 0; i < _touched.Count; i++)
        {
            var rec = _touched[i];
            var kind = rec.TouchedKinds;
            // Reset even for a removed body, since the list is cleared below and Touch relies on
            // None meaning "not listed".
            rec.TouchedKinds = PhysicsInputKind.None;
            if (rec.Removed)
                continue;
            var b = rec.Body;
            // Reads the state as it is now, not as it was at each Touch, so several changes within
            // a step give one input with the final values. This is why Step calls it right before
            // the library step.
            recorder.Input(new PhysicsBodyInput(rec.LibraryIndex, kind, b.Position.N(), b.Orientation.N(), b.Velocity.N(), b.AngularVelocity.N()));
        }
        _touched.Clear();
        recorder.LibraryStep(dt);
    }

    // ---- registration -----------------------------------------------------------------------------

    internal void RigidbodyEnabled(Rigidbody rb)
    {
        // Only queued, so that Flush builds the body when the colliders of its children have had
        // the chance to be enabled too.
        if (rb.Record == null && !_pendingBodies.Contains(rb))
            _pendingBodies.Add(rb);
    }

    internal void RigidbodyDisabled(Rigidbody rb)
    {
        _pendingBodies.Remove(rb);
        var rec = rb.Record;
        if (rec == null)
            return;
        // Must come before the loop: it clears each collider's Body, and Flush skips a collider
        // whose Body is still set. It leaves rec.Colliders filled, which the loop needs.
        RemoveBody(rec);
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
        // A static body exists for one collider only, so the whole body goes with it. A dynamic
        // body stays and loses just this shape.
        if (rec.Rigidbody == null)
        {
            RemoveBody(rec);
            rec.Colliders.Clear();
            return;
        }
        rec.Colliders.Remove(c);
        if (c is WheelCollider w)
            rec.Wheels.Remove(w);
        // Preserve keeps the library from working out mass by itself; UpdateMass below sets it
        // from the shapes that remain.
        if (c.Shape != null)
            rec.Body.RemoveShape(c.Shape, MassInertiaUpdateMode.Preserve);
        c.Shape = null;
        c.Body = null;
        // Computed after the collider has left the list, so removing the last trigger brings back
        // the quick path in ZoneFilter and RayPreFilter.
        rec.HasTrigger = AnyTrigger(rec);
        UpdateMass(rec);
    }

    /// <summary>Makes the bodies of components enabled since the last call.</summary>
    internal void Flush()
    {
        if (_pendingBodies.Count == 0 && _pendingColliders.Count == 0)
            return;
        // Bodies go first, because CreateDynamic gathers the enabled colliders below them. Those
        // then have a Body and are skipped in the second loop.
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
                // The owner is enabled but has no record yet. CreateDynamic finds this collider
                // itself, so adding it again here would list it twice.
                if (owner.Record == null)
                {
                    CreateDynamic(owner);
                    continue;
                }
                owner.Record.Colliders.Add(c);
                // A full rebuild, not one added shape, because a new solid collider can move the
                // centre of mass and with it the offset of all the others.
                RebuildShapes(owner.Record);
            }
            else if (c is not WheelCollider)
            {
                // Reached with no enabled owner. A wheel in that position gets no body at all and
                // simply leaves the queue.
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
            // The nearest rigid body decides, even when it is not enabled: the search then ends
            // with null and does not go on to a body higher up.
            if (rb != null)
                return rb.EnabledCalled ? rb : null;
        }
        return null;
    }

    private void CreateDynamic(Rigidbody rb)
    {
        var rec = new PhysicsBody { Owner = rb.SceneObject, Rigidbody = rb, LibraryIndex = _createdBodies++ };
        var body = _world.CreateRigidBody();
        rec.Body = body;
        body.Tag = rec;
        Subscribe(rec);

        _scratchColliders.Clear();
        rb.SceneObject.GetComponentsInChildren(_scratchColliders);
        for (int i = 0; i < _scratchColliders.Count; i++)
        {
            var c = _scratchColliders[i];
            // Leaves out colliders that belong to a nearer rigid body further down the hierarchy.
            if (!c.EnabledCalled || FindOwner(c) != rb)
                continue;
            if (c.Body != null && c.Body.Rigidbody == null)
            {
                // It was made static before its rigid body came up.
                RemoveBody(c.Body);
                c.Body.Colliders.Clear();
            }
            rec.Colliders.Add(c);
        }
        _scratchColliders.Clear();

        rb.Record = rec;
        rec.Index = _dynamic.Count;
        _dynamic.Add(rec);
        // Shapes come first, as BuildShapes sets the centre of mass, pose and mass. Velocity is
        // set last because UpdateMotionType zeroes it when the type changes.
        BuildShapes(rec);
        UpdateMotionType(rec);
        UpdateDamping(rec);
        UpdateConstraints(rec);
        body.AffectedByGravity = rb.UseGravity;
        body.Friction = 0.5f;
        // Taken for kinematic bodies too, but only applied to dynamic ones.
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
        var rec = new PhysicsBody { Owner = c.SceneObject, LibraryIndex = _createdBodies++ };
        var body = _world.CreateRigidBody();
        rec.Body = body;
        body.Tag = rec;
        rec.Colliders.Add(c);
        // Scale is built into the shape here. SyncFromTransform later follows position and
        // rotation only, so a new scale shows when the shape is next made.
        var scale = WorldScale(c.Transform);
        var shape = c.MakeShape(scale)!;
        var offset = c.LocalCenter * scale;
        // The library body sits at the object's origin, so a collider centred elsewhere needs a
        // wrapper. A centre of (0,1,0) at scale 2 gives an offset of (0,2,0); offsets under about
        // 1e-6 units use the bare shape.
        RigidBodyShape final = offset.LengthSquared() < 1e-12f ? shape : new TransformedShape(shape, offset.J());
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
        Subscribe(rec);
        rec.Index = _static.Count;
        _static.Add(rec);
    }

    private void Subscribe(PhysicsBody rec)
    {
        // Each body has its own handlers, so two touching bodies get one call each, with rec as
        // "self". The delegates are kept because RemoveBody must unsubscribe the same instances.
        rec.Begin = arb => OnBeginCollide(rec, arb);
        rec.End = arb => OnEndCollide(rec, arb);
        rec.Body.BeginCollide += rec.Begin;
        rec.Body.EndCollide += rec.End;
    }

    private void RemoveBody(PhysicsBody rec)
    {
        if (rec.Removed)
            return;
        if (rec.Rigidbody != null)
        {
            // Stores zero, not the body's current velocity.
            rec.Rigidbody.StoreVelocity(Vector3.Zero, Vector3.Zero);
            rec.Rigidbody.Record = null;
        }
        var list = rec.Rigidbody != null ? _dynamic : _static;
        int last = list.Count - 1;
        if (rec.Index <= last && list[rec.Index] == rec)
        {
            // The last body fills the gap. Removing index 1 of 4 moves body 3 to index 1, corrects
            // its Index and drops the last slot. When rec is itself the last, it is only dropped.
            list[rec.Index] = list[last];
            list[rec.Index].Index = rec.Index;
            list.RemoveAt(last);
        }
        // Set before the world removes the body, so a begin callback that still names it returns
        // early.
        rec.Removed = true;
        rec.Body.BeginCollide -= rec.Begin;
        rec.Body.EndCollide -= rec.End;
        _world.Remove(rec.Body);
        // Takes this body out of its neighbours' counts as well. A count left behind would keep a
        // reference to a removed body.
        foreach (var kv in rec.Touching)
            kv.Key.Touching.Remove(rec);
        rec.Touching.Clear();
        // With Body cleared, the colliders can be registered again. The list itself is left to the
        // caller, who may still need it.
        for (int i = 0; i < rec.Colliders.Count; i++)
        {
            rec.Colliders[i].Body = null;
            rec.Colliders[i].Shape = null;
        }
    }

    /// <summary>Remakes a body's shapes from its colliders (after colliders or the centre of mass changed).</summary>
    internal void RebuildShapes(PhysicsBody rec)
    {
        if (rec.Removed)
            return;
        var oldCom = rec.ComLocal;
        BuildShapes(rec);
        // The library position is the centre of mass, so it moves when ComLocal changes although
        // the object stays put: an object at the origin whose centre goes from 0 to (0,0.5,0) has
        // its body at (0,0.5,0).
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
        if (body.Shapes.Count > 0)
            body.ClearShapes(MassInertiaUpdateMode.Preserve);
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
                // The small minimum lets flat or zero-sized colliders still count and keeps the
                // total above zero. With no solid collider the centre stays at the object's
                // origin.
                float vol = MathF.Max(c.Volume(scale), 1e-6f);
                // Goes through world space into the owner's frame with its rotation undone but not
                // its scale, so lengths remain in world units.
                var local = Vector3.Transform(c.Transform.TransformPoint(c.LocalCenter) - ownerPos, invRot);
                // Example: volumes 1 and 2 centred at x = 0 and x = 3 give (0 * 1 + 3 * 2) / 3 =
                // 2, so below their shapes sit at -2 and 1.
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
                // A wheel has no shape in the library. It gets its anchor relative to the centre
                // of mass and joins Wheels, which Step hands to WheelCollider.SimulateBody.
                wheel.AnchorLocal = center;
                wheel.RotationLocal = relRot;
                rec.Wheels.Add(wheel);
                c.Shape = null;
                continue;
            }
            var shape = c.MakeShape(WorldScale(ct))!;
            // A W close to 1 or -1 means almost no rotation, here under about 0.16 degrees. The
            // absolute value is needed because q and -q are the same rotation.
            bool plainRot = MathF.Abs(relRot.W) > 0.999999f;
            RigidBodyShape final = center.LengthSquared() < 1e-12f && plainRot
                ? shape
                : new TransformedShape(shape, center.J(), JMatrix.CreateFromQuaternion(relRot.J()));
            body.AddShape(final, MassInertiaUpdateMode.Preserve);
            c.Shape = final;
            trigger |= c.IsTrigger;
        }
        rec.HasTrigger = trigger;

        var t = rec.Owner.Transform;
        // Recorded together with the new body pose, so the next SyncFromTransform does not take
        // the present transform for a teleport.
        rec.LastPosition = t.Position;
        rec.LastRotation = t.Rotation;
        body.Position = (rec.LastPosition + Vector3.Transform(com, rec.LastRotation)).J();
        body.Orientation = rec.LastRotation.J();
        UpdateMass(rec);
    }

    private static bool AnyTrigger(PhysicsBody rec)
    {
        // Asks for a live shape as well, so a collider that is not in the library does not count.
        for (int i = 0; i < rec.Colliders.Count; i++)
            if (rec.Colliders[i].IsTrigger && rec.Colliders[i].Shape != null)
                return true;
        return false;
    }

    private static Vector3 WorldScale(Transform t)
    {
        var s = Vector3.One;
        // Multiplies the local scales up the chain axis by axis, without regard to rotation: 0.5
        // under a parent of 2 gives 1.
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
            // The shapes give inertia for their own computed masses, so the sum is scaled to the
            // wanted mass: shape masses 1 and 2 with a Mass of 6 give a factor of 2. Triggers add
            // nothing.
            c.Shape.CalculateMassInertia(out var inertia, out _, out var m);
            sum = JSymmetricMatrix.Add(sum, inertia);
            unitMass += m;
        }
        JSymmetricMatrix final;
        // Without solid shapes there is nothing to scale, so the body gets mass / 6 on each axis,
        // the inertia of a solid unit cube. This also avoids a division by zero.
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
        // Uses the clock's fixed step, not the dt given to Step, so the result fits only steps of
        // that length. With a drag of 1 and a step of 0.02 it gives 0.02 / 1.02 = 0.0196, leaving
        // 98% of the velocity.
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
        // Returns early when nothing changes, as the lines below would stop a moving body.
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
        // Starts with all axes free and clears one per flag: FreezePositionX with FreezeRotationZ
        // leaves LinearY, LinearZ, AngularX and AngularY.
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
        // The dot product test lets through a turn of about 0.05 degrees or less, and its absolute
        // value treats q and -q as equal. Last holds what Step wrote back, so only moves made by
        // other code pass.
        if (!force && Vector3.DistanceSquared(p, rec.LastPosition) <= PoseEpsilonSq && MathF.Abs(Quaternion.Dot(q, rec.LastRotation)) >= 0.9999999f)
            return;
        rec.LastPosition = p;
        rec.LastRotation = q;
        var body = rec.Body;
        body.Position = (p + Vector3.Transform(rec.ComLocal, q)).J();
        body.Orientation = q.J();
        // A sleeping body would otherwise stay asleep at its new place. Velocity is left as it
        // was.
        if (rec.Rigidbody != null)
            body.SetActivationState(true);
        Touch(rec, rec.Rigidbody != null ? PhysicsInputKind.Pose | PhysicsInputKind.Wake : PhysicsInputKind.Pose);
    }

    // ---- stepping -----------------------------------------------------------------------------------

    /// <summary>Wall time of the last <see cref="Step"/>, milliseconds (for profiling).</summary>
    public double LastStepMilliseconds { get; private set; }

    /// <summary>Wall time of the library's own step within the last <see cref="Step"/>, milliseconds.</summary>
    public double LastLibraryStepMilliseconds { get; private set; }

    internal void Step(float dt)
    {
        if (_disposed)
            return;
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        // Has to come before the loops, so that bodies enabled since the last step take part in
        // this one.
        Flush();
        var dynamic = _dynamic;
        for (int i = 0; i < dynamic.Count; i++)
        {
            var rec = dynamic[i];
            // A teleport is copied first, so pending forces and wheels work from the new pose.
            SyncFromTransform(rec, false);
            var rb = rec.Rigidbody!;
            if (rb.HasPending)
            {
                ApplyPending(rec, rb, dt);
            }
        }
        for (int i = 0; i < _static.Count; i++)
            SyncFromTransform(_static[i], false);

        for (int i = 0; i < dynamic.Count; i++)
        {
            var rec = dynamic[i];
            if (rec.Wheels.Count > 0)
                WheelCollider.SimulateBody(this, rec, dt);
        }

        // Taken after forces and wheels but before the solver, so OnBeginCollide can report the
        // speed of an impact and not what is left after it.
        for (int i = 0; i < dynamic.Count; i++)
        {
            var b = dynamic[i].Body;
            dynamic[i].PreVelocity = b.Velocity.N();
            dynamic[i].PreAngularVelocity = b.AngularVelocity.N();
        }

        if (InputRecorder != null)
            EmitInputs(dt);
        _stepping = true;
        long t1 = System.Diagnostics.Stopwatch.GetTimestamp();
        try
        {
            _world.Step(dt, MultiThreaded);
        }
        finally
        {
            // Reset even when the library throws, or OverlapSphere would go on returning nothing.
            _stepping = false;
        }
        long t2 = System.Diagnostics.Stopwatch.GetTimestamp();
        LastLibraryStepMilliseconds = (t2 - t1) * 1000.0 / System.Diagnostics.Stopwatch.Frequency;

        AfterStepZones();

        for (int i = 0; i < dynamic.Count; i++)
        {
            var rec = dynamic[i];
            var b = rec.Body;
            // A sleeping dynamic body has not moved, so its transform is left alone. Kinematic
            // bodies are written back whether active or not.
            if (!b.IsActive && b.MotionType == MotionType.Dynamic)
                continue;
            var q = b.Orientation.N();
            // Undoes the offset used when the pose was set: body position minus the rotated centre
            // of mass gives the object's origin.
            var p = b.Position.N() - Vector3.Transform(rec.ComLocal, q);
            var t = rec.Owner.Transform;
            t.SetPositionAndRotation(p, q);
            // Read back from the transform, not copied from p and q, so the next sync compares
            // with exactly what the transform returns.
            rec.LastPosition = t.Position;
            rec.LastRotation = t.Rotation;
        }
        LastStepMilliseconds = (System.Diagnostics.Stopwatch.GetTimestamp() - t0) * 1000.0 / System.Diagnostics.Stopwatch.Frequency;
    }

    private void ApplyPending(PhysicsBody rec, Rigidbody rb, float dt)
    {
        var b = rec.Body;
        // A body that is not dynamic ignores its pending values, but they are still cleared below
        // and do not pile up until it becomes dynamic.
        if (b.MotionType == MotionType.Dynamic)
        {
            // Force becomes a velocity change of F * dt / m: a force of 10 on mass 2 over 0.02 s
            // adds 0.1. Angular acceleration further down is added without mass or inertia.
            if (rb.PendingForce != Vector3.Zero)
                b.Velocity = (b.Velocity.N() + rb.PendingForce * (dt / rb.Mass)).J();
            if (rb.PendingTorque != Vector3.Zero)
                rb.ApplyAngularImpulse(b, rb.PendingTorque * dt);
            if (rb.PendingAngularAcceleration != Vector3.Zero)
                b.AngularVelocity = (b.AngularVelocity.N() + rb.PendingAngularAcceleration * dt).J();
            b.SetActivationState(true);
            Touch(rec, PhysicsInputKind.Velocity | PhysicsInputKind.Wake);
        }
        rb.PendingForce = rb.PendingTorque = rb.PendingAngularAcceleration = Vector3.Zero;
        rb.HasPending = false;
    }

    // ---- contacts ------------------------------------------------------------------------------------

    private void OnBeginCollide(PhysicsBody rec, Arbiter arb)
    {
        var other = arb.Body1 == rec.Body ? arb.Body2 : arb.Body1;
        // Bodies are recognised by the record in Tag, and a pair with a removed side is ignored.
        if (other.Tag is not PhysicsBody orec || orec.Removed || rec.Removed)
            return;
        rec.Touching.TryGetValue(orec, out int n);
        rec.Touching[orec] = n + 1;
        if (n > 0)
            return;
        ref ContactData cd = ref arb.Handle.Data;
        var oc = orec.FindCollider(cd.Key.Key1) ?? orec.FindCollider(cd.Key.Key2);
        // The touch has already been counted here, so a pair whose collider is not found stays
        // silent until all its arbiters have ended.
        if (oc == null)
            return;

        // A library normal ends up pointing from the other body towards rec. With the first body
        // at x = 0 and the second at x = 2 it is +X: the first receives -X and the second keeps
        // +X.
        bool selfIsFirst = arb.Body1 == rec.Body;
        var b1 = arb.Body1;
        Vector3 point;
        Vector3 normal;
        uint mask = cd.UsageMask;
        if ((mask & 1) != 0) { point = b1.Position.N() + cd.Contact0.RelativePosition1.N(); normal = cd.Contact0.Normal.N(); }
        else if ((mask & 2) != 0) { point = b1.Position.N() + cd.Contact1.RelativePosition1.N(); normal = cd.Contact1.Normal.N(); }
        else if ((mask & 4) != 0) { point = b1.Position.N() + cd.Contact2.RelativePosition1.N(); normal = cd.Contact2.Normal.N(); }
        else if ((mask & 8) != 0) { point = b1.Position.N() + cd.Contact3.RelativePosition1.N(); normal = cd.Contact3.Normal.N(); }
        else
        {
            point = (b1.Position.N() + arb.Body2.Position.N()) * 0.5f;
            // The tiny Y offset gives Normalize a direction when both centres coincide.
            normal = Vector3.Normalize(b1.Position.N() - arb.Body2.Position.N() + new Vector3(0, 1e-6f, 0));
        }
        // The library's contact normal points from the first body towards the second.
        if (selfIsFirst)
            normal = -normal;

        var vSelf = rec.PreVelocity + Vector3.Cross(rec.PreAngularVelocity, point - rec.Body.Position.N());
        var vOther = orec.Rigidbody != null
            ? orec.PreVelocity + Vector3.Cross(orec.PreAngularVelocity, point - other.Position.N())
            : Vector3.Zero;
        _contacts.Add(new PendingContact(rec, oc, point, normal, vSelf - vOther));
    }

    private static void OnEndCollide(PhysicsBody rec, Arbiter arb)
    {
        var other = arb.Body1 == rec.Body ? arb.Body2 : arb.Body1;
        if (other.Tag is not PhysicsBody orec)
            return;
        // The entry may already be gone, since RemoveBody clears the counts on both sides.
        if (!rec.Touching.TryGetValue(orec, out int n))
            return;
        if (n <= 1)
            rec.Touching.Remove(orec);
        else
            rec.Touching[orec] = n - 1;
    }

    // ---- zones ---------------------------------------------------------------------------------------

    private void RecordZone(Collider zone, Collider other)
    {
        long key = ((long)zone.Id << 32) | (uint)other.Id;
        // The narrow phase calls this through ZoneFilter and can run on several threads when
        // MultiThreaded is set, so the zone collections change under a lock.
        lock (_zoneLock)
        {
            // A pair reported again in the same step, for example by a further contact, stops
            // here.
            if (!_zoneNow.Add(key))
                return;
            var pair = new ZonePair(zone, other, key, 0);
            _zonePairsNow.Add(pair);
            if (!_zonePrev.Contains(key))
                _zoneEnters.Add(pair);
        }
    }

    private void AfterStepZones()
    {
        // Pairs between bodies that are both asleep (or static) are not tested by the library: they stay
        // inside. A pair missing for a single step (the library skips it in the step a body wakes up) is
        // kept too; it has left when it is missing for two steps in a row.
        for (int i = 0; i < _zonePairsPrev.Count; i++)
        {
            var pair = _zonePairsPrev[i];
            if (_zoneNow.Contains(pair.Key))
                continue;
            var zb = pair.Zone.Body;
            var ob = pair.Other.Body;
            // An unregistered collider drops its pairs at once, so a later overlap after it is
            // enabled again counts as a new entry.
            if (zb == null || ob == null || pair.Zone.Shape == null || pair.Other.Shape == null)
                continue;
            bool untested = !IsTested(zb) && !IsTested(ob);
            if (untested || pair.Missed < 1)
            {
                _zoneNow.Add(pair.Key);
                _zonePairsNow.Add(untested ? pair : pair with { Missed = pair.Missed + 1 });
            }
        }
        (_zonePrev, _zoneNow) = (_zoneNow, _zonePrev);
        (_zonePairsPrev, _zonePairsNow) = (_zonePairsNow, _zonePairsPrev);
        // After the swap these hold the set from two steps ago, which must be emptied before the
        // next step records into it.
        _zoneNow.Clear();
        _zonePairsNow.Clear();
    }

    // ---- events --------------------------------------------------------------------------------------

    internal void DispatchEvents()
    {
        if (_contacts.Count > 0)
        {
            (_contacts, _contactsDispatching) = (_contactsDispatching, _contacts);
            for (int i = 0; i < _contactsDispatching.Count; i++)
            {
                var pc = _contactsDispatching[i];
                var target = pc.Self.Owner;
                // Checked at dispatch, because an earlier handler in this loop may have destroyed
                // or deactivated the object.
                if (target.IsDestroyed || !target.ActiveInHierarchy)
                    continue;
                var contact = new Contact(pc.Other, pc.Point, pc.Normal, pc.RelativeVelocity);
                RaiseContact(target, in contact);
            }
            _contactsDispatching.Clear();
        }

        if (_zoneEnters.Count > 0)
        {
            (_zoneEnters, _zoneEntersDispatching) = (_zoneEntersDispatching, _zoneEnters);
            for (int i = 0; i < _zoneEntersDispatching.Count; i++)
            {
                var pair = _zoneEntersDispatching[i];
                // One side may have been destroyed by a handler since the overlap was recorded;
                // then neither side is told.
                if (pair.Zone.IsDestroyed || pair.Other.IsDestroyed)
                    continue;
                RaiseZone(pair.Zone.SceneObject, pair.Other);
                var entering = pair.Other.AttachedRigidbody?.SceneObject ?? pair.Other.SceneObject;
                // Both sides are told, each with the other's collider. RaiseZone checks its target
                // again, since the first call may have changed it.
                RaiseZone(entering, pair.Zone);
            }
            _zoneEntersDispatching.Clear();
        }
    }

    private static void RaiseContact(SceneObject target, in Contact contact)
    {
        var list = target.ComponentList;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if ((c.Hooks & HookMask.Contact) == 0 || !c.IsActiveAndEnabled)
                continue;
            try
            {
                c.OnContact(in contact);
            }
            catch (Exception ex)
            {
                DebugLog.Error(c.GetType().Name + ".OnContact failed: " + ex);
            }
        }
    }

    private static void RaiseZone(SceneObject target, Collider other)
    {
        if (target.IsDestroyed || !target.ActiveInHierarchy)
            return;
        var list = target.ComponentList;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if ((c.Hooks & HookMask.Zone) == 0 || !c.IsActiveAndEnabled)
                continue;
            try
            {
                c.OnZoneEnter(other);
            }
            catch (Exception ex)
            {
                DebugLog.Error(c.GetType().Name + ".OnZoneEnter failed: " + ex);
            }
        }
    }

    // ---- queries -------------------------------------------------------------------------------------

    /// <summary>Clears <paramref name="results"/> and adds every collider touching the sphere (triggers too).</summary>
    public int OverlapSphere(Vector3 center, float radius, List<Collider> results)
    {
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        // Written as a negated comparison so that NaN is refused along with negative values. The
        // results are already cleared by then.
        if (!(radius >= 0f) || _stepping)
            return 0;
        Flush();
        var c = center.J();
        var ext = new JVector(radius, radius, radius);
        // The tree only compares boxes, so this finds candidates. A point at (0.9,0.9,0.9) lies in
        // the box of a unit sphere but about 1.56 from its centre, which the overlap test below
        // rejects.
        var box = new JBoundingBox(JVector.Subtract(c, ext), JVector.Add(c, ext));
        _queryHits.Clear();
        _world.DynamicTree.Query(_queryHits, box);
        // The minimum keeps a radius of 0 usable as a point query.
        var sphere = new SupportPrimitives.Sphere(MathF.Max(radius, 1e-4f));
        var identity = JQuaternion.Identity;
        for (int i = 0; i < _queryHits.Count; i++)
        {
            if (_queryHits[i] is not RigidBodyShape shape || shape.RigidBody?.Tag is not PhysicsBody rec || rec.Removed)
                continue;
            var collider = rec.FindCollider(shape);
            if (collider == null)
                continue;
            var body = shape.RigidBody;
            var orientation = body.Orientation;
            var position = body.Position;
            if (NarrowPhase.Overlap(sphere, shape, identity, orientation, c, position))
                results.Add(collider);
        }
        _queryHits.Clear();
        return results.Count;
    }

    /// <summary>Closest solid (non-trigger) collider along the ray within <paramref name="maxDistance"/>.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit)
    {
        // Makes colliders enabled since the last step visible to the ray. RaycastInternal does not
        // flush, so a direct caller sees only bodies that are already built.
        Flush();
        return RaycastInternal(origin, direction, maxDistance, null, out hit);
    }

    internal bool RaycastInternal(Vector3 origin, Vector3 direction, float maxDistance, PhysicsBody? ignore, out RaycastHit hit)
    {
        hit = default;
        float len = direction.Length();
        if (len < 1e-9f || !(maxDistance > 0f))
            return false;
        // With a unit direction, lambda is the distance itself: direction (0,0,5) becomes (0,0,1),
        // and a lambda of 3 puts the hit 3 units away.
        var dir = direction / len;
        _rayIgnore = ignore;
        bool found = float.IsPositiveInfinity(maxDistance)
            ? _world.DynamicTree.RayCast(origin.J(), dir.J(), _rayPre, null, out var proxy, out var normal, out var lambda)
            : _world.DynamicTree.RayCast(origin.J(), dir.J(), maxDistance, _rayPre, null, out proxy, out normal, out lambda);
        _rayIgnore = null;
        if (!found || proxy is not RigidBodyShape shape || shape.RigidBody?.Tag is not PhysicsBody rec)
            return false;
        var collider = rec.FindCollider(shape);
        if (collider == null)
            return false;
        hit.Point = origin + dir * lambda;
        hit.Normal = normal.N();
        hit.Distance = lambda;
        hit.Collider = collider;
        return true;
    }

    private bool RayPreFilter(IDynamicTreeProxy proxy)
    {
        if (proxy is not RigidBodyShape shape || shape.RigidBody?.Tag is not PhysicsBody rec || rec == _rayIgnore)
            return false;
        // Without triggers each shape of the body is solid, so the search for the collider is
        // skipped. Refused triggers let the ray carry on to what lies behind.
        if (!rec.HasTrigger)
            return true;
        var c = rec.FindCollider(shape);
        return c != null && !c.IsTrigger;
    }

    public void Dispose()
    {
        if (_disposed)
            return;
        // Step checks this flag and does nothing once the world is disposed.
        _disposed = true;
        _world.Dispose();
    }

    /// <summary>
    /// Self is the body whose owner is told and Other the collider it met. RelativeVelocity is self
    /// minus other, so a body moving at (3,0,0) into a static one reports (3,0,0).
    /// </summary>
    private readonly record struct PendingContact(PhysicsBody Self, Collider Other, Vector3 Point, Vector3 Normal, Vector3 RelativeVelocity);

    /// <summary>
    /// Missed is the number of tested steps in a row without the overlap; it is not increased while
    /// both bodies are untested.
    /// </summary>
    private readonly record struct ZonePair(Collider Zone, Collider Other, long Key, int Missed);

    private static bool IsTested(PhysicsBody rec) => rec.Body.IsActive && rec.Body.MotionType != MotionType.Static;

    /// <summary>Turns contacts with trigger shapes into zone overlaps; everything else goes to the library's filter.</summary>
    private sealed class ZoneFilter : INarrowPhaseFilter
    {
        private readonly PhysicsWorld _owner;
        private readonly INarrowPhaseFilter? _next;

        public ZoneFilter(PhysicsWorld owner, INarrowPhaseFilter? next)
        {
            _owner = owner;
            _next = next;
        }

        public bool Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration)
        {
            var ra = shapeA.RigidBody?.Tag as PhysicsBody;
            var rb = shapeB.RigidBody?.Tag as PhysicsBody;
            if ((ra == null || !ra.HasTrigger) && (rb == null || !rb.HasTrigger))
                return _next == null || _next.Filter(shapeA, shapeB, ref pointA, ref pointB, ref normal, ref penetration);
            var ca = ra?.FindCollider(shapeA);
            var cb = rb?.FindCollider(shapeB);
            // A shape without a registered collider counts as no trigger.
            bool ta = ca != null && ca.IsTrigger;
            bool tb = cb != null && cb.IsTrigger;
            if (!ta && !tb)
                return _next == null || _next.Filter(shapeA, shapeB, ref pointA, ref pointB, ref normal, ref penetration);
            // Two zones neither collide nor report each other.
            if (ta && tb)
                return false;
            if (ca != null && cb != null && penetration >= 0f)
                _owner.RecordZone(ta ? ca : cb, ta ? cb : ca);
            return false;
        }
    }
}

/// <summary>A body in the library world and what it belongs to: a rigid body's object, or one static collider.</summary>
internal sealed class PhysicsBody
{
    public RigidBody Body = null!;
    public SceneObject Owner = null!;
    /// <summary>
    /// Null marks a static body, and much of PhysicsWorld tells the two kinds apart by this.
    /// </summary>
    public Rigidbody? Rigidbody;
    public readonly List<Collider> Colliders = new();
    public readonly List<WheelCollider> Wheels = new();
    /// <summary>
    /// Number of open arbiters per touching body; an entry is removed rather than left at 0.
    /// </summary>
    public readonly Dictionary<PhysicsBody, int> Touching = new();
    /// <summary>
    /// Centre of mass relative to the owner's origin, in the owner's rotation but in world units.
    /// </summary>
    public Vector3 ComLocal;
    /// <summary>
    /// The transform's pose at the last sync, not the library's body position, which lies at the
    /// centre of mass.
    /// </summary>
    public Vector3 LastPosition;
    public Quaternion LastRotation = Quaternion.Identity;
    public Vector3 PreVelocity;
    public Vector3 PreAngularVelocity;
    public bool HasTrigger;
    /// <summary>
    /// Stays true once set; a component that is enabled again gets a new record.
    /// </summary>
    public bool Removed;
    public int Index;
    /// <summary>Order of creation in the library world (for input recording).</summary>
    public int LibraryIndex;
    public PhysicsInputKind TouchedKinds;
    public Action<Arbiter> Begin = null!;
    public Action<Arbiter> End = null!;

    public Collider? FindCollider(RigidBodyShape shape)
    {
        // Compares with the final shape, including any TransformedShape wrapper, because that is
        // the object the library hands back.
        for (int i = 0; i < Colliders.Count; i++)
            if (ReferenceEquals(Colliders[i].Shape, shape))
                return Colliders[i];
        return null;
    }

    public Collider? FindCollider(ulong shapeId)
    {
        for (int i = 0; i < Colliders.Count; i++)
        {
            var s = Colliders[i].Shape;
            if (s != null && s.ShapeId == shapeId)
                return Colliders[i];
        }
        return null;
    }
}
