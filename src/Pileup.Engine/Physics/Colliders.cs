using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using Pileup.Engine.Scenes;

namespace Pileup.Engine.Physics;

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

    /// <summary>What the shape made for <paramref name="scale"/> depends on: equal keys make equal shapes.</summary>
    internal abstract Vector3 ShapeKey(Vector3 scale);

    // The last library shape made for this collider and what it was made for. A collider that comes back
    // unchanged (its object switched off and on again, as pooled cars are between rounds) is given the same
    // shape again rather than a new one.
    private RigidBodyShape? _made;
    private Vector3 _madeScale;
    private Vector3 _madeKey;
    private Vector3 _madeOffset;
    private Quaternion _madeRotation;
    private bool _madePlaced;

    /// <summary>
    /// The library shape for the given world scale, placed at <paramref name="offset"/> and turned by
    /// <paramref name="rotation"/> in its body when <paramref name="placed"/>; the one made last time when
    /// nothing changed and no body holds it.
    /// </summary>
    internal RigidBodyShape ShapeFor(Vector3 scale, Vector3 offset, Quaternion rotation, bool placed)
    {
        var key = ShapeKey(scale);
        if (_made != null && _made.RigidBody == null && key == _madeKey && placed == _madePlaced
            && (!placed || (offset == _madeOffset && rotation == _madeRotation)))
            return _made;
        var shape = MakeShape(scale)!;
        _made = placed ? new TransformedShape(shape, offset.J(), JMatrix.CreateFromQuaternion(rotation.J())) : shape;
        _madeScale = scale;
        _madeKey = key;
        _madeOffset = offset;
        _madeRotation = rotation;
        _madePlaced = placed;
        return _made;
    }

    /// <summary>
    /// A new library shape like the one this collider holds (the library numbers shapes as they are made, and
    /// orders its contacts by those numbers); kept as the collider's shape to give again.
    /// </summary>
    internal RigidBodyShape RemadeShape()
    {
        var shape = MakeShape(_madeScale)!;
        _made = _madePlaced ? new TransformedShape(shape, _madeOffset.J(), JMatrix.CreateFromQuaternion(_madeRotation.J())) : shape;
        return _made;
    }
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
        var s = ShapeKey(scale);
        return new BoxShape(s.X, s.Y, s.Z);
    }

    internal override Vector3 ShapeKey(Vector3 scale) => Vector3.Max(Vector3.Abs(Size * scale), new Vector3(1e-3f));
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

    internal override RigidBodyShape MakeShape(Vector3 scale) => new SphereShape(ShapeKey(scale).X);

    internal override Vector3 ShapeKey(Vector3 scale)
    {
        float r = Radius * MathF.Max(MathF.Abs(scale.X), MathF.Max(MathF.Abs(scale.Y), MathF.Abs(scale.Z)));
        return new Vector3(MathF.Max(r, 1e-3f), 0f, 0f);
    }
}

internal static class JConvert
{
    public static JVector J(this Vector3 v) => new(v.X, v.Y, v.Z);

    public static Vector3 N(this JVector v) => new(v.X, v.Y, v.Z);

    public static JQuaternion J(this Quaternion q) => new(q.X, q.Y, q.Z, q.W);

    public static Quaternion N(this JQuaternion q) => new(q.X, q.Y, q.Z, q.W);
}
