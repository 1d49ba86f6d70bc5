using Pileup.Engine.Scenes;
using Pileup.Engine.UI;

namespace Pileup.Game.Backend;

/// <summary>One leaderboard row: rank, name and lifetime cash.</summary>
public sealed class LeaderBoardBar : Component
{
    internal Label? rank;
    internal Label? DisplayName;
    internal Label? moneyAmount;

    public string RankText => rank?.Text ?? "";

    public string NameText => DisplayName?.Text ?? "";

    public string MoneyText => moneyAmount?.Text ?? "";

    public void SetUpUI(int level, string name, int money)
    {
        if (rank != null)
            rank.Text = Num.Plain(level);
        if (DisplayName != null)
            DisplayName.Text = name;
        if (moneyAmount != null)
            moneyAmount.Text = Num.Plain(money);
    }
}
