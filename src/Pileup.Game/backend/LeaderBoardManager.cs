using Pileup.Engine;

namespace Pileup.Game;

// Placeholder: only what other components call today; completed by its own work item.
public sealed class LeaderBoardManager : Component
{
    public static LeaderBoardManager? Instance;

    protected override void OnCreate() => Instance = this;

    public void GetLeaderboards() { }

    public void SetCashLeaderboard() { }

}
