using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Pileup.Engine.Scenes;

namespace Pileup.Engine.Physics;

/// <summary>
/// A simulated body. Its pose is written to the object's transform after each physics step; moving the
/// transform by code teleports the body. Continuous forces (<see cref="ForceMode.Force"/>,
/// <see cref="ForceMode.Acceleration"/>) are summed and act over the next physics step; impulses and
/// velocity changes act at once. Deactivating the object removes the body from the world; activating it
/// adds it back at the transform's pose, at rest unless a velocity was set meanwhile (as the same library
/// body, which sleeps without shapes meanwhile).
/// </summary>
public sealed class Rigidbody : Component
{
    private float _mass = 1f;
    private float _drag;
    private float _angularDrag = 0.05f;
    private bool _useGravity = true;
    private bool _isKinematic;
    private Vector3? _centerOfMass;
    private RigidbodyConstraints _constraints;

    // Velocity kept while the body is out of the world; given to it when it is added.
    private Vector3 _storedVelocity;
    private Vector3 _storedAngularVelocity;

    // Continuous force and torque (about the centre of mass) for the next step, world space.
    internal Vector3 PendingForce;
    internal Vector3 PendingTorque;
    internal Vector3 PendingAngularAcceleration;
    internal bool HasPending;

    internal PhysicsBody? Record;

    /// <summary>This body's record and library body while the component is switched off.</summary>
    internal PhysicsBody? Parked;

    private PhysicsWorld World => SceneObject.Host.Physics;

    /// <summary>The library body, made on first use after the component was enabled.</summary>
    internal RigidBody? Live
    {
        get
        {
            if (Record == null && EnabledCalled)
                World.Flush();
            return Record?.Body;
        }
    }

    public float Mass
    {
        get => _mass;
        set
        {
            if (!(value > 0f) || float.IsInfinity(value))
                throw new ArgumentOutOfRangeException(nameof(value), "mass must be positive and finite");
            if (_mass == value)
                return;
            _mass = value;
            if (Record != null)
                World.UpdateMass(Record);
        }
    }

    /// <summary>Linear drag per second: each step multiplies the velocity by 1 / (1 + drag · dt).</summary>
    public float Drag
    {
        get => _drag;
        set
        {
            value = MathF.Max(0f, value);
            if (_drag == value)
                return;
            _drag = value;
            if (Record != null)
                World.UpdateDamping(Record);
        }
    }

    /// <summary>Angular drag per second, in the same sense as <see cref="Drag"/>.</summary>
    public float AngularDrag
    {
        get => _angularDrag;
        set
        {
            value = MathF.Max(0f, value);
            if (_angularDrag == value)
                return;
            _angularDrag = value;
            if (Record != null)
                World.UpdateDamping(Record);
        }
    }

    public bool UseGravity
    {
        get => _useGravity;
        set
        {
            _useGravity = value;
            if (Record != null)
                Record.Body.AffectedByGravity = value;
        }
    }

    /// <summary>A kinematic body is not moved by forces or contacts; switching either way stops it.</summary>
    public bool IsKinematic
    {
        get => _isKinematic;
        set
        {
            if (_isKinematic == value)
                return;
            _isKinematic = value;
            if (Record != null)
                World.UpdateMotionType(Record);
            _storedVelocity = _storedAngularVelocity = Vector3.Zero;
        }
    }

    /// <summary>Centre of mass in the object's local space; by default the volume-weighted centre of its colliders.</summary>
    public Vector3 CenterOfMass
    {
        get => _centerOfMass ?? Record?.ComLocal ?? Vector3.Zero;
        set
        {
            _centerOfMass = value;
            if (Record != null)
                World.RebuildShapes(Record);
        }
    }

    internal Vector3? CenterOfMassOverride => _centerOfMass;

    /// <summary>Resets the centre of mass to the automatic one.</summary>
    public void ResetCenterOfMass()
    {
        _centerOfMass = null;
        if (Record != null)
            World.RebuildShapes(Record);
    }

    public RigidbodyConstraints Constraints
    {
        get => _constraints;
        set
        {
            _constraints = value;
            if (Record != null)
                World.UpdateConstraints(Record);
        }
    }

    /// <summary>Centre of mass in world space.</summary>
    public Vector3 WorldCenterOfMass
    {
        get
        {
            var b = Live;
            return b != null ? b.Position.N() : Transform.TransformPoint(CenterOfMass);
        }
    }

    public Vector3 Velocity
    {
        get
        {
            var b = Live;
            return b != null ? b.Velocity.N() : _storedVelocity;
        }
        set
        {
            var b = Live;
            if (b == null)
            {
                _storedVelocity = value;
                return;
            }
            if (b.MotionType == MotionType.Static)
                return;
            b.Velocity = value.J();
            if (value != Vector3.Zero)
                b.SetActivationState(true);
            Touched(value != Vector3.Zero ? PhysicsInputKind.Velocity | PhysicsInputKind.Wake : PhysicsInputKind.Velocity);
        }
    }

    /// <summary>Angular velocity in radians per second, world space.</summary>
    public Vector3 AngularVelocity
    {
        get
        {
            var b = Live;
            return b != null ? b.AngularVelocity.N() : _storedAngularVelocity;
        }
        set
        {
            var b = Live;
            if (b == null)
            {
                _storedAngularVelocity = value;
                return;
            }
            if (b.MotionType == MotionType.Static)
                return;
            b.AngularVelocity = value.J();
            if (value != Vector3.Zero)
                b.SetActivationState(true);
            Touched(value != Vector3.Zero ? PhysicsInputKind.Velocity | PhysicsInputKind.Wake : PhysicsInputKind.Velocity);
        }
    }

    public bool IsSleeping
    {
        get
        {
            var b = Live;
            return b != null && !b.IsActive;
        }
    }

    public void Sleep()
    {
        Live?.SetActivationState(false);
        Touched(PhysicsInputKind.Sleep);
    }

    public void WakeUp()
    {
        Live?.SetActivationState(true);
        Touched(PhysicsInputKind.Wake);
    }

    /// <summary>Velocity of the body at a world point, including its spin.</summary>
    public Vector3 GetPointVelocity(Vector3 worldPoint)
    {
        var b = Live;
        if (b == null)
            return _storedVelocity;
        return b.Velocity.N() + Vector3.Cross(b.AngularVelocity.N(), worldPoint - b.Position.N());
    }

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        var b = Live;
        if (b == null || b.MotionType != MotionType.Dynamic || !IsFinite(force))
            return;
        switch (mode)
        {
            case ForceMode.Force:
                PendingForce += force;
                HasPending = true;
                b.SetActivationState(true);
                Touched(PhysicsInputKind.Wake);
                break;
            case ForceMode.Acceleration:
                PendingForce += force * _mass;
                HasPending = true;
                b.SetActivationState(true);
                Touched(PhysicsInputKind.Wake);
                break;
            case ForceMode.Impulse:
                var j = force.J();
                b.ApplyImpulse(j, true);
                Touched(PhysicsInputKind.Velocity | PhysicsInputKind.Wake);
                break;
            case ForceMode.VelocityChange:
                b.Velocity = (b.Velocity.N() + force).J();
                b.SetActivationState(true);
                Touched(PhysicsInputKind.Velocity | PhysicsInputKind.Wake);
                break;
        }
    }

    /// <summary>A force in the body's local axes.</summary>
    public void AddRelativeForce(Vector3 force, ForceMode mode = ForceMode.Force) =>
        AddForce(Vector3.Transform(force, Transform.Rotation), mode);

    /// <summary>A force at a world point: it also turns the body about its centre of mass.</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 position, ForceMode mode = ForceMode.Force)
    {
        var b = Live;
        if (b == null || b.MotionType != MotionType.Dynamic || !IsFinite(force) || !IsFinite(position))
            return;
        var torque = Vector3.Cross(position - b.Position.N(), force);
        AddForce(force, mode);
        AddTorque(torque, mode);
    }

    /// <summary>A torque in world axes.</summary>
    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        var b = Live;
        if (b == null || b.MotionType != MotionType.Dynamic || !IsFinite(torque))
            return;
        switch (mode)
        {
            case ForceMode.Force:
                PendingTorque += torque;
                HasPending = true;
                b.SetActivationState(true);
                Touched(PhysicsInputKind.Wake);
                break;
            case ForceMode.Acceleration:
                // Angular acceleration regardless of inertia, over the next step.
                PendingAngularAcceleration += torque;
                HasPending = true;
                b.SetActivationState(true);
                Touched(PhysicsInputKind.Wake);
                break;
            case ForceMode.Impulse:
                ApplyAngularImpulse(b, torque);
                b.SetActivationState(true);
                Touched(PhysicsInputKind.Velocity | PhysicsInputKind.Wake);
                break;
            case ForceMode.VelocityChange:
                b.AngularVelocity = (b.AngularVelocity.N() + torque).J();
                b.SetActivationState(true);
                Touched(PhysicsInputKind.Velocity | PhysicsInputKind.Wake);
                break;
        }
    }

    public void AddRelativeTorque(Vector3 torque, ForceMode mode = ForceMode.Force) =>
        AddTorque(Vector3.Transform(torque, Transform.Rotation), mode);

    /// <summary>
    /// An explosion: a force along the line from the centre (lowered by <paramref name="upwardsModifier"/>
    /// for the direction only) to the body's centre of mass, of <paramref name="explosionForce"/> at the centre
    /// falling linearly to nothing at <paramref name="explosionRadius"/>; nothing beyond it. A radius of 0
    /// or less gives the full force at any distance.
    /// </summary>
    public void AddExplosionForce(
        float explosionForce,
        Vector3 explosionPosition,
        float explosionRadius,
        float upwardsModifier = 0f,
        ForceMode mode = ForceMode.Force)
    {
        var b = Live;
        if (b == null || b.MotionType != MotionType.Dynamic)
            return;
        var com = b.Position.N();
        float distance = Vector3.Distance(com, explosionPosition);
        float falloff = 1f;
        if (explosionRadius > 0f)
        {
            if (distance >= explosionRadius)
                return;
            falloff = 1f - distance / explosionRadius;
        }
        var from = explosionPosition - Vector3.UnitY * upwardsModifier;
        var dir = com - from;
        float len = dir.Length();
        dir = len > 1e-6f ? dir / len : Vector3.UnitY;
        AddForce(dir * (explosionForce * falloff), mode);
    }

    /// <summary>Moves the body to a world position at once (its velocity is kept).</summary>
    public void MovePosition(Vector3 position)
    {
        Transform.Position = position;
        if (Record != null)
            World.SyncFromTransform(Record, force: true);
    }

    public void MoveRotation(Quaternion rotation)
    {
        Transform.Rotation = rotation;
        if (Record != null)
            World.SyncFromTransform(Record, force: true);
    }

    internal void ApplyAngularImpulse(RigidBody b, Vector3 angularImpulse)
    {
        var invI = b.Data.InverseInertiaWorld;
        var j = angularImpulse.J();
        var dw = JVector.Transform(j, invI);
        b.AngularVelocity = (b.AngularVelocity.N() + dw.N()).J();
    }

    /// <summary>Stored velocities handed to a new body; cleared afterwards.</summary>
    internal void TakeStoredVelocity(out Vector3 v, out Vector3 w)
    {
        v = _storedVelocity;
        w = _storedAngularVelocity;
        _storedVelocity = _storedAngularVelocity = Vector3.Zero;
    }

    internal void StoreVelocity(Vector3 v, Vector3 w)
    {
        _storedVelocity = v;
        _storedAngularVelocity = w;
    }

    protected internal override void OnEnable() => World.RigidbodyEnabled(this);

    protected internal override void OnDisable()
    {
        PendingForce = PendingTorque = PendingAngularAcceleration = Vector3.Zero;
        HasPending = false;
        World.RigidbodyDisabled(this);
        // A body taken out of the world comes back at rest unless a velocity is set meanwhile.
        _storedVelocity = _storedAngularVelocity = Vector3.Zero;
    }

    protected internal override void OnDestroyed() => World.RigidbodyDestroyed(this);

    private void Touched(PhysicsInputKind kind)
    {
        if (Record != null)
            World.Touch(Record, kind);
    }

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
