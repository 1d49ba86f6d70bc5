using Pileup.Engine;

namespace Pileup.Game;

// Placeholder: only what other components call today; completed by its own work item.
public sealed class AdsManager : Component
{
    public static AdsManager? Instance;

    /// <summary>Interstitials asked for at game overs (read by tests).</summary>
    internal int GameOverRequests;

    public void GameOver() => GameOverRequests++;

    public bool IsDoubleReady() => false;

    public void ShowUserDoubleRewardAd() { }

}
