namespace Pileup.Protocol;

/// <summary>The daily reward's 15-day cycle: the cash of each day, rising through it, the last day a jackpot.</summary>
public static class DailyRewardTable
{
    public const int Days = 15;

    public static readonly int[] DayAmounts = [100, 200, 300, 400, 500, 750, 1000, 1250, 1500, 2000, 2500, 3000, 4000, 5000, 15000];
}
