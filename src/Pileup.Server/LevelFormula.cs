namespace Pileup.Server;

/// <summary>
/// The player's "Level" from lifetime cash T: 1 + floor(sqrt(T / 1000)).
/// Level 2 at 1,000, level 3 at 4,000, level 10 at 81,000, level 32 at 961,000.
/// </summary>
public static class LevelFormula
{
    public static int FromLifetimeCash(int lifetimeCash)
    {
        if (lifetimeCash <= 0) return 1;
        long n = lifetimeCash / 1000;
        long root = (long)Math.Sqrt(n);
        // Correct the floating estimate so the result is exact for every 32-bit input.
        while (root * root > n) root--;
        while ((root + 1) * (root + 1) <= n) root++;
        return 1 + (int)root;
    }
}
