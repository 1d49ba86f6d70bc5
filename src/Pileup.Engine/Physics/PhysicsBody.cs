using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Pileup.Engine.Scenes;

namespace Pileup.Engine.Physics;

/// <summary>A body in the library world and what it belongs to: a rigid body's object, or one static collider.</summary>
internal sealed class PhysicsBody
{
    public RigidBody Body = null!;
    public SceneObject Owner = null!;
    public Rigidbody? Rigidbody;
    public readonly List<Collider> Colliders = new();
    public readonly List<WheelCollider> Wheels = new();
    // Sized for a car in a pile-up, so that it does not grow while a round runs (cleared, never replaced). A
    // record made for a spare library body takes over the set of the record that body had: grown already as
    // far as that body's busiest contacts (the road under a whole pile-up) took it.
    public readonly Dictionary<PhysicsBody, int> Touching;

    /// <summary>Bodies a moving body touches at once without its table growing: a car in the middle of a pile.</summary>
    public const int MovingTouches = 32;

    /// <summary>Bodies a static body touches at once without its table growing: a street's road under every car.</summary>
    public const int StaticTouches = 256;
    public Vector3 ComLocal;
    public Vector3 LastPosition;
    public Quaternion LastRotation = Quaternion.Identity;
    public Vector3 PreVelocity;
    public Vector3 PreAngularVelocity;
    public bool HasTrigger;
    public bool Removed;
    public int Index;
    /// <summary>Order of creation in the library world (for input recording).</summary>
    public int LibraryIndex;
    public PhysicsInputKind TouchedKinds;
    public Action<Arbiter> Begin = null!;
    public Action<Arbiter> End = null!;

    public PhysicsBody(Dictionary<PhysicsBody, int>? touching = null) => Touching = touching ?? new(8);

    public Collider? FindCollider(RigidBodyShape shape)
    {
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
