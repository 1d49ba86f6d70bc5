using System.Numerics;
using Pileup.Engine.Scenes;

namespace Pileup.Engine.Physics;

/// <summary>
/// Told after every physics step which bodies moved in it and where they ended up (a replay records it).
/// Called on the main thread, inside the step; an implementation must not touch the physics world.
/// </summary>
public interface IPhysicsPoseRecorder
{
    /// <summary>A physics step has been taken; the bodies that moved in it follow.</summary>
    void BeginStep();

    /// <summary>
    /// A body's object moved in this step from one world pose to another (its transform's position and
    /// rotation, not the centre of mass).
    /// </summary>
    void Moved(SceneObject owner, in Vector3 fromPosition, in Quaternion fromRotation, in Vector3 position, in Quaternion rotation);
}

public sealed partial class PhysicsWorld
{
    /// <summary>When set, told after every step what moved in it. Costs nothing while unset.</summary>
    public IPhysicsPoseRecorder? PoseRecorder { get; set; }

    private static bool Moved(in Vector3 fromPosition, in Quaternion fromRotation, in Vector3 position, in Quaternion rotation) =>
        Vector3.DistanceSquared(fromPosition, position) > PoseEpsilonSq
        || MathF.Abs(Quaternion.Dot(fromRotation, rotation)) < 1f - 1e-7f;
}
