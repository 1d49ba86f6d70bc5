using Pileup.Engine.Physics;
using Pileup.Engine.Scenes;
using Pileup.Game.Round;

namespace Pileup.Game.Vehicles;

/// <summary>
/// A trigger zone on a street. When the player's car enters it, a death zone ends the round at once; a
/// crash-camera zone switches the chase camera to its crash view. Every entry acts; other bodies are ignored.
/// </summary>
public sealed class CrashThreshold : Component
{
    [Dependency(Optional = true)] private CarCameraFollow? CameraFollow { get; set; }
    [Dependency(Optional = true)] private InGameManager? Round { get; set; }

    /// <summary>True: death zone. False: crash-camera zone.</summary>
    public bool isEnterOnDeath;

    protected override void OnZoneEnter(Collider other)
    {
        if (other.SceneObject.Tag != "Player")
            return;
        if (isEnterOnDeath)
            Round?.SetGameOver();
        else
            CameraFollow?.SetCrashCamera();
    }
}
