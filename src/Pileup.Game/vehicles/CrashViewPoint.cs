using Pileup.Engine;

namespace Pileup.Game;

/// <summary>
/// Marks a street's crash viewpoint: while the street copy is active, the chase camera glides here on a crash.
/// </summary>
public sealed class CrashViewPoint : Component
{
    protected override void OnEnable()
    {
        var camera = Host.TryGet<CarCameraFollow>();
        if (camera != null)
            camera.CarCrashPos = SceneObject;
    }

    protected override void OnDisable()
    {
        var camera = Host.TryGet<CarCameraFollow>();
        if (camera != null && camera.CarCrashPos == SceneObject)
            camera.CarCrashPos = null;
    }
}
