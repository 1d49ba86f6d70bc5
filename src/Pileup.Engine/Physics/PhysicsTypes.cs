using System.Numerics;
using Pileup.Engine.Scenes;

namespace Pileup.Engine.Physics;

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

    /// <summary>The other side's object: the one carrying its rigid body, or its collider's object when it has none.</summary>
    public SceneObject OtherObject => Other.AttachedRigidbody?.SceneObject ?? Other.SceneObject;

    /// <summary>The other side's rigid body, if it has one.</summary>
    public Rigidbody? OtherRigidbody => Other.AttachedRigidbody;

    /// <summary>A contact point in world space.</summary>
    public Vector3 Point { get; }

    /// <summary>Unit normal at the contact, pointing from the other collider towards this body.</summary>
    public Vector3 Normal { get; }

    /// <summary>Velocity of this body relative to the other at the contact point, just before the step that made the contact.</summary>
    public Vector3 RelativeVelocity { get; }
}

/// <summary>How a force given to a rigid body is applied.</summary>
public enum ForceMode
{
    /// <summary>A continuous force in newtons, integrated over the next physics step (mass matters).</summary>
    Force,

    /// <summary>A continuous acceleration, integrated over the next physics step (mass ignored).</summary>
    Acceleration,

    /// <summary>An instant impulse in newton-seconds: the velocity changes at once (mass matters).</summary>
    Impulse,

    /// <summary>An instant velocity change (mass ignored).</summary>
    VelocityChange,
}

/// <summary>Axes a rigid body may not move along or turn about, in world space.</summary>
[Flags]
public enum RigidbodyConstraints
{
    None = 0,
    FreezePositionX = 1,
    FreezePositionY = 2,
    FreezePositionZ = 4,
    FreezeRotationX = 8,
    FreezeRotationY = 16,
    FreezeRotationZ = 32,
    FreezePosition = FreezePositionX | FreezePositionY | FreezePositionZ,
    FreezeRotation = FreezeRotationX | FreezeRotationY | FreezeRotationZ,
    FreezeAll = FreezePosition | FreezeRotation,
}

/// <summary>Result of a ray cast.</summary>
public struct RaycastHit
{
    public Vector3 Point;
    public Vector3 Normal;
    public float Distance;
    public Collider Collider;

    public readonly Rigidbody? Rigidbody => Collider?.AttachedRigidbody;

    public readonly Transform? Transform => Collider?.Transform;
}

/// <summary>Where and how hard a wheel touches the ground.</summary>
public struct WheelHit
{
    /// <summary>Contact point on the ground, world space.</summary>
    public Vector3 Point;

    /// <summary>Ground normal at the point.</summary>
    public Vector3 Normal;

    /// <summary>Suspension force pushing the car up at this wheel, newtons.</summary>
    public float Force;

    /// <summary>Rolling slip: (wheel rim speed - ground speed along the wheel) / max(|ground speed|, 1).</summary>
    public float ForwardSlip;

    /// <summary>Side slip: sideways ground speed / max(|forward ground speed|, 1).</summary>
    public float SidewaysSlip;

    /// <summary>The ground collider.</summary>
    public Collider Collider;

    public Vector3 ForwardDir;

    public Vector3 SidewaysDir;
}

/// <summary>Which parts of a body's library state the physics layer set since the last step.</summary>
[Flags]
public enum PhysicsInputKind
{
    None = 0,
    /// <summary>Position (of the centre of mass) and orientation: a teleport.</summary>
    Pose = 1,
    /// <summary>Linear and angular velocity: forces, impulses (wheel impulses included), velocity changes.</summary>
    Velocity = 2,
    /// <summary>The body was woken (its sleep timer restarted).</summary>
    Wake = 4,
    /// <summary>The body was put to sleep.</summary>
    Sleep = 8,
}

/// <summary>
/// The state the physics layer handed to the library for one body before a step. Bodies are numbered in
/// the order the layer created them in the library world, statics included.
/// </summary>
public readonly record struct PhysicsBodyInput(
    int Body,
    PhysicsInputKind Kind,
    Vector3 Position,
    Quaternion Orientation,
    Vector3 Velocity,
    Vector3 AngularVelocity);

/// <summary>
/// Receives, before every library step, each body whose state the layer changed since the previous step
/// (in the order they were first changed), then the step itself. With it a run can be replayed on a bare
/// library world holding the same bodies. Shape, mass and motion-type changes are not part of it.
/// </summary>
public interface IPhysicsInputRecorder
{
    void Input(in PhysicsBodyInput input);

    void LibraryStep(float dt);
}
