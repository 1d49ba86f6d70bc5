namespace Pileup.Protocol.Rules;

/// <summary>
/// How short a round can be and how much it can pay. A round opens when its countdown starts; it cannot be paid
/// before the countdown ("READY", "SET", "GO!") and the end screen's wait for the home button have passed. What it
/// pays is bounded by its street's traffic places, each paying at most <see cref="MaxPayPerCarFactor"/> times the
/// most valuable traffic car (the first hit, hits by other cars and every blast it is caught in), times the damage
/// perk, times the most cash multiplier the street's power-ups give, times two for the double-reward ad.
/// </summary>
public static class RoundRules
{
    public const float ReadySeconds = 0.52f;
    public const float SetSeconds = 0.52f;
    public const float GoSeconds = 1f;

    /// <summary>Seconds from the game over to the home button.</summary>
    public const float HomeButtonSeconds = 3f;

    /// <summary>The shortest time from a round's opening to its payment.</summary>
    public const float MinRoundSeconds = ReadySeconds + SetSeconds + GoSeconds + HomeButtonSeconds;

    /// <summary>Cash multiplier power-ups on every street, and the multiplier each adds.</summary>
    public const int CashMultipliersPerStreet = 1;
    public const int CashMultiplierAmount = 2;

    /// <summary>How many times its value a traffic car may pay in one round, at most; honest rounds stay far below.</summary>
    public const int MaxPayPerCarFactor = 12;

    /// <summary>The most cash multiplier a round can have: every cash power-up of the street taken.</summary>
    public static int MaxCashMultiplier => Math.Max(1, CashMultipliersPerStreet * CashMultiplierAmount);

    /// <summary>The most a round on <paramref name="street"/> with that damage level can pay, the ad double included.</summary>
    public static long MaxPayout(StreetShape street, int damageLevel)
    {
        double damage = Math.Max(1.0, PerkRules.Multiplier(Math.Max(1, damageLevel)));
        double bound = TrafficLayout.PlaceCount(street) * (double)MaxPayPerCarFactor * TrafficKinds.MaxMoney * damage * MaxCashMultiplier * 2;
        return (long)Math.Min(int.MaxValue, Math.Ceiling(bound));
    }
}

/// <summary>The pace of rewarded ads: none is shorter than this, so the ads counted cannot grow faster.</summary>
public static class AdRules
{
    public const double MinAdSeconds = 5;
}
