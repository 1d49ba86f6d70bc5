namespace Pileup.Protocol.Rules;

/// <summary>The three perks' effects and prices, and what reaching a level costs in all.</summary>
public static class PerkRules
{
    public const int FirstPrice = 750;
    public const int DamagePerLevel = 515;
    public const int SpeedPerLevel = 525;
    public const int OfflinePerLevel = 540;

    /// <summary>Price of the next level from <paramref name="level"/>.</summary>
    public static int Price(int level, int perLevel) => level >= 2 ? perLevel * level + FirstPrice : FirstPrice;

    /// <summary>Damage or speed multiplier at a level of 1 or more (single precision, as the game computes it).</summary>
    public static float Multiplier(int level) => level * 0.1f + 0.9f;

    /// <summary>Offline cash a minute at a level of 1 or more.</summary>
    public static float OfflineEffect(int level) => level + 1;

    /// <summary>The most one offline reward can pay at a level.</summary>
    public static int OfflineLimit(int level) => level >= 2 ? (level + 1) * 250 : 250;

    /// <summary>Cash spent to go from level 1 to <paramref name="level"/> (nothing for 1 or less).</summary>
    public static long CostToReach(int level, int perLevel)
    {
        long sum = 0;
        for (int n = 1; n < level; n++)
            sum += Price(n, perLevel);
        return sum;
    }

    /// <summary>What the three levels cost together, bought from level 1.</summary>
    public static long CostOf(int damage, int speed, int offline) =>
        CostToReach(damage, DamagePerLevel) + CostToReach(speed, SpeedPerLevel) + CostToReach(offline, OfflinePerLevel);

    /// <summary>The highest level of one perk that <paramref name="spent"/> pays for on its own (at least 1).</summary>
    public static int HighestPaid(long spent, int perLevel)
    {
        int level = 1;
        long cost = 0;
        while (level < 100_000)
        {
            long next = cost + Price(level, perLevel);
            if (next > spent)
                break;
            cost = next;
            level++;
        }
        return level;
    }
}
