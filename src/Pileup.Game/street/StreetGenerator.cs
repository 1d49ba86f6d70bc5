using Pileup.Engine;

namespace Pileup.Game;

// Placeholder: only what other components call today; completed by its own work item.
public sealed class StreetGenerator : Component
{
    public static StreetGenerator? Instance;

    protected override void OnCreate() => Instance = this;

    public void GameStart() { }

}
