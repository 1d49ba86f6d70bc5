using Pileup.Engine;

namespace Pileup.Game;

// Placeholder: only what other components call today; completed by its own work item.
public sealed class InGameManager : Component
{
    public static InGameManager? Instance;

    public bool startedGame;
    public bool isGameOver;

    protected override void OnCreate() => Instance = this;

    public void PlayGame() { }

    public void SetGameOver() { }

    public void AddCash(int cash) { }

    public void GiveDoubleReward() { }

}
