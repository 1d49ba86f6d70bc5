using Pileup.Engine;

namespace Pileup.Game;

// Placeholder: only what other components call today; completed by its own work item.
public sealed class CarCameraFollow : Component
{
    public static CarCameraFollow? Instance;

    protected override void OnCreate() => Instance = this;

    public void UnSetCrashCamera() { }

}
