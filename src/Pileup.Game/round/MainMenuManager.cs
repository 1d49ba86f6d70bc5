using Pileup.Engine;

namespace Pileup.Game;

// Placeholder: only what other components call today; completed by its own work item.
public sealed class MainMenuManager : Component
{
    public static MainMenuManager? Instance;

    public SceneObject? PlayerCar;

    protected override void OnCreate() => Instance = this;

    public void SetStats() { }

    public void SetVirtualCurrencies() { }

    public void BackToHome() { }

}
