using System.Numerics;

namespace Pileup.Engine;

/// <summary>A contact begun in the last physics step, as seen from the body receiving it.</summary>
public readonly struct Contact
{
    public Contact(Collider other, Vector3 point, Vector3 normal, Vector3 relativeVelocity)
    {
        Other = other;
        Point = point;
        Normal = normal;
        RelativeVelocity = relativeVelocity;
    }

    /// <summary>The other collider.</summary>
    public Collider Other { get; }

    public SceneObject OtherObject => Other.SceneObject;

    public Vector3 Point { get; }

    public Vector3 Normal { get; }

    /// <summary>Velocity of this body relative to the other at the contact point.</summary>
    public Vector3 RelativeVelocity { get; }
}

/// <summary>Base of every collider.</summary>
public abstract class Collider : Component
{
    /// <summary>A trigger zone raises zone entries instead of colliding.</summary>
    public bool IsTrigger;
}

/// <summary>The physics world of a host. Stepped at the fixed step; contacts are raised after the step.</summary>
public sealed partial class PhysicsWorld : IDisposable
{
    private readonly GameHost _host;

    internal PhysicsWorld(GameHost host) => _host = host;

    internal void Step(float dt)
    {
    }

    internal void DispatchEvents()
    {
    }

    public void Dispose()
    {
    }
}
