using Pileup.Engine.Scenes;

namespace Pileup.Game.Round;

/// <summary>Whether a round is under way: from Play (the tutorial and the countdown included) to its end.</summary>
public static class RoundState
{
    /// <summary>
    /// True while a round runs, and while it counts down to "GO!". Background chores (uploads, analytics
    /// sends, the perks' subtraction) wait for its end, so that the round's frames allocate nothing and never
    /// pay for a request: one sent in the countdown would be answered in the round's first frames. What they
    /// send is kept until then.
    /// </summary>
    public static bool InPlay(GameHost host) =>
        host.TryGet<InGameManager>() is { } round && !round.isGameOver && (round.startedGame || round.CountingDown);
}
