using System.Numerics;
using Pileup.Engine.Rendering;

namespace Pileup.Engine.Scenes;

/// <summary>
/// Shows some objects somewhere other than where they are (a replay draws the recorded round over the live one):
/// the renderer asks it for the drawn world matrix of every object it draws. The scene itself is not changed.
/// </summary>
public interface IWorldPoseOverride
{
    /// <summary>The world matrix to draw <paramref name="obj"/> (and, through it, its children) at, if it has one.</summary>
    bool TryGetWorld(SceneObject obj, out Matrix4x4 world);
}

public sealed partial class GameHost
{
    /// <summary>When set, the renderer draws objects at the poses it gives instead of their transforms.</summary>
    public IWorldPoseOverride? PoseOverride { get; set; }

    /// <summary>When set and enabled, the world is drawn from this camera instead of the main one.</summary>
    public Camera? ViewCamera { get; set; }

    /// <summary>The camera the world is drawn from this frame.</summary>
    public Camera? DrawCamera => ViewCamera is { IsActiveAndEnabled: true } v ? v : MainCamera;

    /// <summary>
    /// The world matrix an object is drawn at: its transform's, unless it or one of its parents has a pose
    /// given by <see cref="PoseOverride"/>, in which case the local chain below that parent is put on that pose.
    /// </summary>
    public Matrix4x4 DrawnWorldMatrix(Transform t)
    {
        var poses = PoseOverride;
        if (poses == null)
            return t.WorldMatrix;
        var local = Matrix4x4.Identity;
        for (var at = t; at != null; at = at.Parent)
        {
            if (poses.TryGetWorld(at.SceneObject, out var world))
                return local * world;
            local *= at.LocalMatrix;
        }
        return t.WorldMatrix;
    }
}
