using Pileup.Engine;

namespace Pileup.Game;

// Placeholder: only what other components call today; completed by its own work item.
public sealed class AdsManager : Component
{
    public static AdsManager? Instance;

    public void GameOver() { }

    public bool IsDoubleReady() => false;

    public void ShowUserDoubleRewardAd() { }

}
