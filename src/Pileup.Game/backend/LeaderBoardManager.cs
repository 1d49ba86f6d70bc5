using System.Collections;
using Pileup.Engine;

namespace Pileup.Game;

// Placeholder: only what other components call today; completed by its own work item.
public sealed class LeaderBoardManager : Component
{
    public static LeaderBoardManager? Instance;

    protected override void OnCreate() => Instance = this;

    /// <summary>Refetches the leaderboard's data; a timed routine started by the data sync after an accepted upload.</summary>
    public IEnumerator GetLeaderboards()
    {
        yield break;
    }

    public void SetCashLeaderboard() { }

}
