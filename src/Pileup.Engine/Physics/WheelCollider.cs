using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Pileup.Engine.Scenes;

namespace Pileup.Engine.Physics;

/// <summary>
/// A ray-cast wheel on a child of an object with a <see cref="Rigidbody"/>. Each physics step it casts
/// a ray down the car's up axis from the wheel's position; when the ground is within
/// <see cref="SuspensionDistance"/> + <see cref="Radius"/> a spring-damper pushes the car up along the
/// ground normal, and tyre friction works against the wheel's slip: along the wheel it couples the wheel's
/// spin (driven by <see cref="MotorTorque"/>, held by <see cref="BrakeTorque"/>) to the ground speed, across
/// it it removes the sideways speed; both are limited by the load times the friction stiffness.
/// </summary>
public sealed class WheelCollider : Collider
{
    private const float TyreFriction = 1f;
    private const float RollingResistance = 0.015f;
    private const float MaxSpin = 400f;

    /// <summary>Wheel centre offset in the wheel object's local space.</summary>
    public Vector3 Center;

    public float Radius = 0.5f;

    /// <summary>Length of the suspension travel, units.</summary>
    public float SuspensionDistance = 0.3f;

    /// <summary>Spring stiffness, newtons per unit of compression beyond the target.</summary>
    public float SuspensionSpring = 35000f;

    /// <summary>Damper, newtons per unit per second of compression speed.</summary>
    public float SuspensionDamper = 4500f;

    /// <summary>Where along the travel the car rests (0 fully extended, 1 fully compressed).</summary>
    public float SuspensionTargetPosition = 0.5f;

    /// <summary>Grip multiplier along the wheel.</summary>
    public float ForwardFriction = 1f;

    /// <summary>Grip multiplier across the wheel.</summary>
    public float SidewaysFriction = 1f;

    /// <summary>Wheel mass, for its spin inertia.</summary>
    public float Mass = 20f;

    /// <summary>Drive torque, newton-metres; positive drives forward.</summary>
    public float MotorTorque;

    /// <summary>Brake torque, newton-metres (not negative).</summary>
    public float BrakeTorque;

    /// <summary>Steer angle in degrees about the car's up axis; positive steers right.</summary>
    public float SteerAngle;

    internal Vector3 AnchorLocal;
    internal Quaternion RotationLocal = Quaternion.Identity;

    private bool _grounded;
    private WheelHit _hit;
    private float _extension;
    private float _omega;
    private float _spinDegrees;

    public bool IsGrounded => _grounded;

    /// <summary>The wheel's spin, radians a second (a round's start sets it with the car's state).</summary>
    public float Spin
    {
        get => _omega;
        set => _omega = value;
    }

    /// <summary>Wheel spin in revolutions per minute.</summary>
    public float RPM => _omega * 60f / (2f * MathF.PI);

    /// <summary>Suspension force of the last step (0 in the air).</summary>
    public float SuspensionForce => _grounded ? _hit.Force : 0f;

    public bool GetGroundHit(out WheelHit hit)
    {
        hit = _hit;
        return _grounded;
    }

    /// <summary>World pose of the wheel: at its suspension position, turned by the steer angle and its spin.</summary>
    public void GetWorldPose(out Vector3 pos, out Quaternion rot)
    {
        var rec = Body;
        Vector3 anchor;
        Quaternion frame;
        if (rec != null && !rec.Removed)
        {
            var q = rec.Body.Orientation.N();
            anchor = rec.Body.Position.N() + Vector3.Transform(AnchorLocal, q);
            frame = q * RotationLocal;
            var up = Vector3.Transform(Vector3.UnitY, q);
            pos = anchor - up * (rec.Rigidbody != null ? _extension : 0f);
        }
        else
        {
            anchor = Transform.TransformPoint(Center);
            frame = Transform.Rotation;
            pos = anchor;
        }
        rot = Quaternion.Normalize(frame * Rot.Yaw(SteerAngle) * Quaternion.CreateFromAxisAngle(Vector3.UnitX, _spinDegrees * Rot.Deg2Rad));
    }

    internal override Vector3 LocalCenter => Center;

    internal override float Volume(Vector3 scale) => 0f;

    internal override Jitter2.Collision.Shapes.RigidBodyShape? MakeShape(Vector3 scale) => null;

    internal override Vector3 ShapeKey(Vector3 scale) => Vector3.Zero;

    protected internal override void OnEnable()
    {
        _extension = SuspensionDistance;
        base.OnEnable();
    }

    /// <summary>Casts every wheel of the body, then applies suspension and tyre impulses for this step.</summary>
    internal static void SimulateBody(PhysicsWorld world, PhysicsBody rec, float dt)
    {
        var b = rec.Body;
        var rb = rec.Rigidbody!;
        var pos = b.Position.N();
        var q = b.Orientation.N();
        var up = Vector3.Transform(Vector3.UnitY, q);
        var wheels = rec.Wheels;
        int grounded = 0;
        for (int i = 0; i < wheels.Count; i++)
            if (wheels[i].Cast(world, rec, pos, q, up))
                grounded++;
        if (b.MotionType != MotionType.Dynamic)
        {
            for (int i = 0; i < wheels.Count; i++)
                wheels[i]._omega = 0f;
            return;
        }

        var v = b.Velocity.N();
        var w = b.AngularVelocity.N();
        var invI = b.Data.InverseInertiaWorld;
        float invMass = 1f / rb.Mass;
        float gravity = Vector3.Dot(world.Gravity, -up);
        float sprungMass = rb.Mass / wheels.Count;
        var linear = Vector3.Zero;
        var angular = Vector3.Zero;
        for (int i = 0; i < wheels.Count; i++)
        {
            var wheel = wheels[i];
            var j = wheel.Drive(pos, q, up, v, w, invI, invMass, MathF.Max(0f, gravity) * sprungMass, grounded, dt);
            if (j == Vector3.Zero)
                continue;
            linear += j;
            angular += Vector3.Cross(wheel._hit.Point - pos, j);
            // Push the ground back when it is a body of its own.
            var ground = wheel._hit.Collider?.Body;
            if (ground?.Rigidbody != null && ground.Body.MotionType == MotionType.Dynamic)
            {
                var neg = (-j).J();
                var at = wheel._hit.Point.J();
                ground.Body.ApplyImpulse(neg, at, true);
                world.Touch(ground, PhysicsInputKind.Velocity | PhysicsInputKind.Wake);
            }
        }
        if (linear != Vector3.Zero)
            b.Velocity = (v + linear * invMass).J();
        if (angular != Vector3.Zero)
            b.AngularVelocity = (w + JVector.Transform(angular.J(), invI).N()).J();
        b.SetActivationState(true);
        world.Touch(rec, PhysicsInputKind.Velocity | PhysicsInputKind.Wake);
    }

    /// <summary>Casts every wheel of the body from where it is now (its ground hits follow the body's state).</summary>
    internal static void CastAll(PhysicsWorld world, PhysicsBody rec)
    {
        var pos = rec.Body.Position.N();
        var q = rec.Body.Orientation.N();
        var up = Vector3.Transform(Vector3.UnitY, q);
        for (int i = 0; i < rec.Wheels.Count; i++)
            rec.Wheels[i].Cast(world, rec, pos, q, up);
    }

    private bool Cast(PhysicsWorld world, PhysicsBody rec, Vector3 pos, Quaternion q, Vector3 up)
    {
        var anchor = pos + Vector3.Transform(AnchorLocal, q);
        float reach = SuspensionDistance + Radius;
        if (world.RaycastInternal(anchor, -up, reach, rec, out var ray))
        {
            _grounded = true;
            _extension = Math.Clamp(ray.Distance - Radius, 0f, SuspensionDistance);
            _hit.Point = ray.Point;
            _hit.Normal = ray.Normal;
            _hit.Collider = ray.Collider;
            // How far below full compression the wheel was pushed (it bottoms out).
            _hit.Force = 0f;
            _bottomed = MathF.Max(0f, Radius - ray.Distance);
            return true;
        }
        _grounded = false;
        _extension = SuspensionDistance;
        _bottomed = 0f;
        _hit = default;
        return false;
    }

    private float _bottomed;

    private Vector3 Drive(
        Vector3 pos,
        Quaternion q,
        Vector3 up,
        Vector3 v,
        Vector3 w,
        in JSymmetricMatrix invI,
        float invMass,
        float staticLoad,
        int grounded,
        float dt)
    {
        float inertia = MathF.Max(0.5f * Mass * Radius * Radius, 0.01f);
        float hold = MathF.Max(0f, BrakeTorque);
        if (_grounded && MotorTorque == 0f)
            hold += RollingResistance * staticLoad * Radius;

        if (!_grounded)
        {
            // Free spin: the motor turns the wheel, the brake holds it (never turning it backwards).
            _omega += MotorTorque * dt / inertia;
            float dHold = hold * dt / inertia;
            _omega = MathF.Abs(_omega) <= dHold ? 0f : _omega - MathF.Sign(_omega) * dHold;
            _omega = Math.Clamp(_omega, -MaxSpin, MaxSpin);
            _spinDegrees = WrapDegrees(_spinDegrees + _omega * dt * Rot.Rad2Deg);
            return Vector3.Zero;
        }

        var n = _hit.Normal;
        var p = _hit.Point;
        var anchor = pos + Vector3.Transform(AnchorLocal, q);
        var groundVel = Vector3.Zero;
        var groundRec = _hit.Collider?.Body;
        if (groundRec?.Rigidbody != null)
        {
            var gb = groundRec.Body;
            groundVel = gb.Velocity.N() + Vector3.Cross(gb.AngularVelocity.N(), p - gb.Position.N());
        }

        // Suspension: carries its share of the car at the target position, plus spring and damper around it.
        float compression = SuspensionDistance - _extension + _bottomed;
        var anchorVel = v + Vector3.Cross(w, anchor - pos) - groundVel;
        float compressionSpeed = -Vector3.Dot(anchorVel, up);
        float target = Math.Clamp(SuspensionTargetPosition, 0f, 1f) * SuspensionDistance;
        float force = staticLoad + SuspensionSpring * (compression - target) + SuspensionDamper * compressionSpeed;
        if (_bottomed > 0f)
            force += SuspensionSpring * 10f * _bottomed;
        force = MathF.Max(0f, force);
        _hit.Force = force;

        // Tyre frame on the ground plane.
        var steer = q * RotationLocal * Rot.Yaw(SteerAngle);
        var fwd = Vector3.Transform(Vector3.UnitZ, steer);
        fwd -= n * Vector3.Dot(fwd, n);
        float fl = fwd.Length();
        if (fl < 1e-5f)
            return n * (force * dt);
        fwd /= fl;
        var side = Vector3.Cross(n, fwd);
        _hit.ForwardDir = fwd;
        _hit.SidewaysDir = side;

        var r = p - pos;
        var vp = v + Vector3.Cross(w, r) - groundVel;
        float vLong = Vector3.Dot(vp, fwd);
        float vLat = Vector3.Dot(vp, side);
        float kLong = invMass + AngularTerm(r, fwd, invI);
        float kLat = invMass + AngularTerm(r, side, invI);
        int share = Math.Max(1, grounded);

        // Along the wheel. Braking (or rolling resistance) pulls the ground speed towards zero by at most
        // the brake's force at the rim, with the wheel rolling along; otherwise the motor spins the wheel
        // and the tyre removes the slip between rim and ground.
        float kShare = kLong * share;
        float jx;
        if (hold > 0f)
        {
            float jDrive = MotorTorque / Radius * dt;
            float jStop = -(vLong + jDrive * kShare) / kShare;
            float jBrake = hold / Radius * dt;
            jx = jDrive + Math.Clamp(jStop, -jBrake, jBrake);
        }
        else
        {
            _omega += MotorTorque * dt / inertia;
            float slip = _omega * Radius - vLong;
            jx = slip / (Radius * Radius / inertia + kShare);
        }
        float jy = -vLat / (kLat * share);
        float limit = force * dt * TyreFriction;
        float maxX = limit * MathF.Max(0f, ForwardFriction);
        float maxY = limit * MathF.Max(0f, SidewaysFriction);
        jx = Math.Clamp(jx, -maxX, maxX);
        jy = Math.Clamp(jy, -maxY, maxY);
        if (maxX > 0f && maxY > 0f)
        {
            float e = (jx / maxX) * (jx / maxX) + (jy / maxY) * (jy / maxY);
            if (e > 1f)
            {
                float s = 1f / MathF.Sqrt(e);
                jx *= s;
                jy *= s;
            }
        }
        if (hold > 0f)
            _omega = (vLong + jx * kShare) / Radius;
        else
            _omega -= jx * Radius / inertia;
        _omega = Math.Clamp(_omega, -MaxSpin, MaxSpin);
        _spinDegrees = WrapDegrees(_spinDegrees + _omega * dt * Rot.Rad2Deg);

        float denom = MathF.Max(MathF.Abs(vLong), 1f);
        _hit.ForwardSlip = (_omega * Radius - vLong) / denom;
        _hit.SidewaysSlip = vLat / denom;

        return n * (force * dt) + fwd * jx + side * jy;
    }

    private static float AngularTerm(Vector3 r, Vector3 dir, in JSymmetricMatrix invI)
    {
        var rc = Vector3.Cross(r, dir).J();
        var t = JVector.Transform(rc, invI).N();
        return Vector3.Dot(rc.N(), t);
    }

    private static float WrapDegrees(float d)
    {
        d %= 360f;
        return d < 0f ? d + 360f : d;
    }
}
