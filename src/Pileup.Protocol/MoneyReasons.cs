namespace Pileup.Protocol;

/// <summary>What a change of the cash balance is for, as a money request names it and the player's ledger keeps it.</summary>
public static class MoneyReasons
{
    /// <summary>A round's payout (its cash times its multiplier), or the part of it paid when the round was left early.</summary>
    public const string Round = "round";
    /// <summary>A round's payout doubled by the watched reward ad.</summary>
    public const string RoundDoubled = "round-ad-double";
    /// <summary>The daily reward.</summary>
    public const string Daily = "daily-reward";
    /// <summary>The daily reward doubled by the watched reward ad.</summary>
    public const string DailyDoubled = "daily-reward-ad-double";
    /// <summary>The reward for the time away from the game.</summary>
    public const string Offline = "offline-reward";
    /// <summary>Perk levels bought (a spend).</summary>
    public const string Perk = "perk";

    /// <summary>What the ledger says of a credit or a spend whose request named no reason.</summary>
    public const string Credit = "credit";
    /// <inheritdoc cref="Credit"/>
    public const string Spend = "spend";

    /// <summary>The reasons a credit may name.</summary>
    public static readonly IReadOnlyList<string> Credits = [Round, RoundDoubled, Daily, DailyDoubled, Offline];

    /// <summary>The reasons a spend may name.</summary>
    public static readonly IReadOnlyList<string> Spends = [Perk];
}
