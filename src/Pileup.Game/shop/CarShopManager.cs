using Pileup.Engine;

namespace Pileup.Game;

// Placeholder: only what other components call today; completed by its own work item.
public sealed class CarShopManager : Component
{
    public static CarShopManager? Instance;

    protected override void OnCreate() => Instance = this;

}
