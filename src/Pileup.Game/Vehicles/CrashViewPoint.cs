using Pileup.Engine.Scenes;

namespace Pileup.Game.Vehicles;

/// <summary>
/// Marks a street's crash viewpoint: while the street copy is active, the chase camera glides here on a crash.
/// </summary>
public sealed class CrashViewPoint : Component
{
    [Dependency(Optional = true)] private CarCameraFollow? CameraFollow { get; set; }

    protected override void OnEnable()
    {
        var camera = CameraFollow;
        if (camera != null)
            camera.CarCrashPos = SceneObject;
    }

    protected override void OnDisable()
    {
        var camera = CameraFollow;
        if (camera != null && camera.CarCrashPos == SceneObject)
            camera.CarCrashPos = null;
    }
}
