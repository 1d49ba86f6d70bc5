using Pileup.Engine;

namespace Pileup.Game;

/// <summary>
/// Texts of the crash screen built once per value and kept by the host: "+$12" for the cash texts and the chain's
/// cash, "12 HITS" and "3 BLASTS" for the chain counter. A chain repeats the same amounts and counts, so the
/// screen builds no new strings as it runs.
/// </summary>
public sealed class RoundTexts
{
    private const int MaxCash = 4096;
    // Sized for every amount it keeps, so it never grows during a round.
    private readonly Dictionary<int, string> _cash = new(MaxCash);
    private readonly string?[] _hits = new string?[1000];
    private readonly string?[] _blasts = new string?[1000];

    public static RoundTexts Of(GameHost host) => host.GetOrAdd(static _ => new RoundTexts());

    /// <summary>"+$" and the whole dollars.</summary>
    public string Cash(int dollars)
    {
        if (_cash.TryGetValue(dollars, out var s))
            return s;
        s = "+$" + Num.Plain(dollars);
        if (_cash.Count < MaxCash)
            _cash[dollars] = s;
        return s;
    }

    public string Hits(int n) => Count(_hits, n, n == 1 ? " HIT" : " HITS");

    public string Blasts(int n) => Count(_blasts, n, n == 1 ? " BLAST" : " BLASTS");

    private static string Count(string?[] cache, int n, string unit)
    {
        if ((uint)n >= (uint)cache.Length)
            return Num.Plain(n) + unit;
        return cache[n] ??= Num.Plain(n) + unit;
    }
}
