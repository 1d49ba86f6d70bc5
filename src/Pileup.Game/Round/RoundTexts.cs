using Pileup.Engine.Scenes;
using Pileup.Engine.UI;

namespace Pileup.Game.Round;

/// <summary>
/// Texts of the crash screen built once per value and kept by the host: "+ $12" for the floating cash texts, "+$12"
/// for the chain's cash (the end screen's form), "12 HITS" and "3 BLASTS" for the chain counter. A chain repeats the same amounts and counts, so the
/// screen builds no new strings as it runs.
/// </summary>
public sealed class RoundTexts : IHostService<RoundTexts>
{
    private const int MaxCash = 4096;
    private readonly Dictionary<int, string> _cash = new();
    private readonly Dictionary<int, string> _floating = new();
    private readonly string?[] _hits = new string?[1000];
    private readonly string?[] _blasts = new string?[1000];

    public static RoundTexts Of(GameHost host) => host.Service<RoundTexts>();

    static RoundTexts IHostService<RoundTexts>.Create(GameHost host) => new RoundTexts();

    /// <summary>"+$" and the whole dollars: the chain counter's cash.</summary>
    public string Cash(int dollars) => Cached(_cash, "+$", dollars);

    /// <summary>What the cash text that rises from a car shows before its whole dollars.</summary>
    public const string FloatingCashPrefix = "+ $";

    /// <summary>"+ $" and the whole dollars: the cash text that rises from a car.</summary>
    public string FloatingCash(int dollars) => Cached(_floating, FloatingCashPrefix, dollars);

    private static string Cached(Dictionary<int, string> cache, string prefix, int dollars)
    {
        if (cache.TryGetValue(dollars, out var s))
            return s;
        s = prefix + Num.Plain(dollars);
        if (cache.Count < MaxCash)
            cache[dollars] = s;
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
