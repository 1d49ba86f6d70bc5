using Pileup.Engine;

namespace Pileup.Game;

// Placeholder: only what other components call today; completed by its own work item.
public sealed class PlayerInfo : Component
{
    public static PlayerInfo? Instance;

    public string SelectedCar = "camaromuscle_car";
    public bool hasSound = true;
    public bool hasVibrations = true;
    public int deathCount;

}
