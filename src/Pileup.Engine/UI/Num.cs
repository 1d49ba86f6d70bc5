using System.Globalization;

namespace Pileup.Engine.UI;

/// <summary>Numbers as the game shows them, in the current culture's format.</summary>
public static class Num
{
    /// <summary>Plain decimal, no grouping.</summary>
    public static string Plain(int value) => value.ToString("D", CultureInfo.CurrentCulture);

    public static string Plain(long value) => value.ToString("D", CultureInfo.CurrentCulture);

    public static string Fixed(float value, int decimals) => value.ToString("F" + decimals, CultureInfo.CurrentCulture);
}
