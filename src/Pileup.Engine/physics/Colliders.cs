using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Pileup.Engine;

/// <summary>
/// Base of every collider. Colliders on an object with a <see cref="Rigidbody"/> or on its children
/// (up to the next rigid body) combine into that body; colliders without one are static.
/// </summary>
public abstract class Collider : Component
{
    private static int _nextId;

    /// <summary>A trigger zone raises zone entries instead of colliding. Set it before the collider is enabled.</summary>
    public bool IsTrigger;

    /// <summary>Unique id, used to key trigger pairs.</summary>
    internal readonly int Id = Interlocked.Increment(ref _nextId);

    /// <summary>The physics body this collider is part of, while registered.</summary>
    internal PhysicsBody? Body;

    /// <summary>The library shape made for this collider, while registered.</summary>
    internal RigidBodyShape? Shape;

    /// <summary>The rigid body this collider moves with, if any.</summary>
    public Rigidbody? AttachedRigidbody => Body != null ? Body.Rigidbody : SceneObject.GetComponentInParent<Rigidbody>();

    protected internal override void OnEnable() => SceneObject.Host.Physics.ColliderEnabled(this);

    protected internal override void OnDisable() => SceneObject.Host.Physics.ColliderDisabled(this);

    /// <summary>Rough volume, for the automatic centre of mass.</summary>
    internal abstract float Volume(Vector3 scale);

    /// <summary>Local centre of the collider in its own object's space (before scale).</summary>
    internal abstract Vector3 LocalCenter { get; }

    /// <summary>Makes the library shape centred on the collider's own origin, with the given world scale.</summary>
    internal abstract RigidBodyShape? MakeShape(Vector3 scale);
}

/// <summary>A box collider: <see cref="Size"/> full extents around <see cref="Center"/>, in the object's local space.</summary>
public sealed class BoxCollider : Collider
{
    public Vector3 Center;

    public Vector3 Size = Vector3.One;

    internal override Vector3 LocalCenter => Center;

    internal override float Volume(Vector3 scale)
    {
        var s = Size * scale;
        return MathF.Abs(s.X * s.Y * s.Z);
    }

    internal override RigidBodyShape MakeShape(Vector3 scale)
    {
        var s = Vector3.Abs(Size * scale);
        return new BoxShape(MathF.Max(s.X, 1e-3f), MathF.Max(s.Y, 1e-3f), MathF.Max(s.Z, 1e-3f));
    }
}

/// <summary>A sphere collider of <see cref="Radius"/> around <see cref="Center"/>.</summary>
public sealed class SphereCollider : Collider
{
    public Vector3 Center;

    public float Radius = 0.5f;

    internal override Vector3 LocalCenter => Center;

    internal override float Volume(Vector3 scale)
    {
        float r = Radius * MathF.Max(MathF.Abs(scale.X), MathF.Max(MathF.Abs(scale.Y), MathF.Abs(scale.Z)));
        return 4f / 3f * MathF.PI * r * r * r;
    }

    internal override RigidBodyShape MakeShape(Vector3 scale)
    {
        float r = Radius * MathF.Max(MathF.Abs(scale.X), MathF.Max(MathF.Abs(scale.Y), MathF.Abs(scale.Z)));
        return new SphereShape(MathF.Max(r, 1e-3f));
    }
}

internal static class JConvert
{
    public static JVector J(this Vector3 v) => new(v.X, v.Y, v.Z);

    public static Vector3 N(this JVector v) => new(v.X, v.Y, v.Z);

    public static JQuaternion J(this Quaternion q) => new(q.X, q.Y, q.Z, q.W);

    public static Quaternion N(this JQuaternion q) => new(q.X, q.Y, q.Z, q.W);
}
