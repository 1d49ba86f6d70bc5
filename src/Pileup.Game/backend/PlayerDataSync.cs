using Pileup.Engine;

namespace Pileup.Game;

// Placeholder: only what other components call today; completed by its own work item.
public sealed class PlayerDataSync : Component
{
    public static PlayerDataSync? Instance;

    public void UpdateStatistics(string name, int amount) { }

}
