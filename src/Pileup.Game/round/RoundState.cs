using Pileup.Engine;

namespace Pileup.Game;

/// <summary>Whether a round is being played: from "GO!" to its end.</summary>
public static class RoundState
{
    /// <summary>
    /// True while a round runs. Background chores (uploads, analytics sends) wait for its end, so that the
    /// round's frames allocate nothing and never pay for a request; what they send is kept until then.
    /// </summary>
    public static bool InPlay(GameHost host) =>
        host.TryGet<InGameManager>() is { IsDestroyed: false, startedGame: true, isGameOver: false };
}
