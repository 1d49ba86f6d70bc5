using Pileup.Game.Round;

namespace Pileup.Game.Replay;

/// <summary>
/// The explosions of a round as a forest: each explosion under the one whose blast led to the hit that set it
/// off, and what the player set off at the start of a chain. Lists the explosions depth first (a chain's start, then what it set off), with each one's depth and cash,
/// and finds the longest chain. Built once when a replay starts. Its cash is the round's book's: only what the
/// round pays (a payment still waiting for its credit when the round ended is left out), before the multiplier,
/// so the explosions' cash and the direct hits' add up to the round's cash, and times the multiplier to its payout.
/// </summary>
public sealed class ChainGraph
{
    public readonly record struct Node(int Explosion, int Depth, int Parent, ChainCause Cause, int Cash, int Caught, long Step, bool OnLongest);

    private ChainGraph(Node[] nodes, int longest, int chainCash, int directCash, int biggest, int lateCash, int multiplier)
    {
        Nodes = nodes;
        LongestChain = longest;
        ChainCash = chainCash;
        DirectCash = directCash;
        Biggest = biggest;
        LateCash = lateCash;
        Multiplier = multiplier;
    }

    /// <summary>The explosions in depth-first order.</summary>
    public IReadOnlyList<Node> Nodes { get; }

    /// <summary>Explosions in the longest line of explosions each set off by the one before.</summary>
    public int LongestChain { get; }

    /// <summary>Cash paid by explosions, the hits that set them off and the hits of the cars they threw.</summary>
    public int ChainCash { get; }

    /// <summary>Cash of hits that set nothing off and were not thrown by any explosion.</summary>
    public int DirectCash { get; }

    /// <summary>The round's cash before the multiplier: the explosions' and the direct hits'.</summary>
    public int RoundCash => (int)Math.Min((long)ChainCash + DirectCash, int.MaxValue);

    /// <summary>Cash made in the round that it does not pay (still waiting for its credit at the end); in no row.</summary>
    public int LateCash { get; }

    /// <summary>The round's cash multiplier (1 without a bonus).</summary>
    public int Multiplier { get; }

    /// <summary>The round's payout before any double reward: its cash times the multiplier.</summary>
    public int Payout => (int)Math.Clamp((long)RoundCash * Multiplier, int.MinValue, int.MaxValue);

    /// <summary>The explosion whose blast threw the most bodies (on a tie the one that paid most, then the first); -1 without any.</summary>
    public int Biggest { get; }

    public static ChainGraph Build(RoundRecording recording, RoundLedger book)
    {
        var explosions = recording.Explosions;
        int n = explosions.Length;
        var depth = new int[n];
        var children = new List<int>[n];
        var roots = new List<int>();
        for (int i = 0; i < n; i++)
        {
            children[i] = new List<int>();
            int p = ParentOf(explosions, i);
            if (p >= 0)
            {
                depth[i] = depth[p] + 1;
                children[p].Add(i);
            }
            else
                roots.Add(i);
        }

        int deepest = -1;
        for (int i = 0; i < n; i++)
            if (deepest < 0 || depth[i] > depth[deepest])
                deepest = i;
        var onLongest = new bool[n];
        for (int i = deepest; i >= 0; i = ParentOf(explosions, i))
            onLongest[i] = true;

        int biggest = -1;
        for (int i = 0; i < n; i++)
        {
            if (biggest < 0)
            {
                biggest = i;
                continue;
            }
            ref readonly var a = ref explosions[i];
            ref readonly var b = ref explosions[biggest];
            if (a.Caught > b.Caught || (a.Caught == b.Caught && a.TriggerCash + a.CaughtCash > b.TriggerCash + b.CaughtCash))
                biggest = i;
        }

        // A link's cash: the hit that set it off, the cars its blast caught and the hits of the cars it threw.
        var cashOf = new int[n];
        int direct = 0, late = 0;
        foreach (var p in book.Payments)
        {
            if (p.Late)
                late += p.Amount;
            else if (p.Link >= 0 && p.Link < n)
                cashOf[p.Link] += p.Amount;
            else
                direct += p.Amount;
        }

        var nodes = new List<Node>(n);
        var stack = new Stack<int>();
        for (int r = roots.Count - 1; r >= 0; r--)
            stack.Push(roots[r]);
        int chainCash = 0;
        while (stack.Count > 0)
        {
            int i = stack.Pop();
            ref readonly var e = ref explosions[i];
            int cash = cashOf[i];
            chainCash += cash;
            nodes.Add(new Node(i, depth[i], ParentOf(explosions, i), e.Cause, cash, e.Caught, e.Step, onLongest[i]));
            for (int c = children[i].Count - 1; c >= 0; c--)
                stack.Push(children[i][c]);
        }

        return new ChainGraph(nodes.ToArray(), deepest < 0 ? 0 : depth[deepest] + 1, chainCash, direct, biggest, late, book.Multiplier);
    }

    /// <summary>
    /// The explosion that set this one off, or -1 for a chain's start. What the player set off (a hit or the bomb)
    /// always starts a chain, even when the car hit had been thrown there by an earlier blast; a parent always
    /// went off before its child, and anything else is treated as a chain's start.
    /// </summary>
    internal static int ParentOf(ReadOnlySpan<ChainExplosion> explosions, int i)
    {
        if (explosions[i].Cause is ChainCause.PlayerHit or ChainCause.Bomb)
            return -1;
        int p = explosions[i].Parent;
        return p >= 0 && p < i ? p : -1;
    }
}
