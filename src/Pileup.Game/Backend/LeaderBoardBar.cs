using Pileup.Engine.Scenes;
using Pileup.Engine.UI;
using Pileup.Game.Replay;
using Pileup.Protocol;

namespace Pileup.Game.Backend;

/// <summary>One leaderboard row: rank, name and lifetime cash, and a button to watch the entry's crash.</summary>
public sealed class LeaderBoardBar : Component
{
    [Dependency(Optional = true)] private CrashWatch? Watch { get; set; }

    internal Label? rank;
    internal Button? WatchBT;
    private string _board = "";
    private string? _day;
    private string _player = "";
    private int _position;
    internal Label? DisplayName;
    internal Label? moneyAmount;

    public string RankText => rank?.Text ?? "";

    public string NameText => DisplayName?.Text ?? "";

    public string MoneyText => moneyAmount?.Text ?? "";

    protected override void OnStart() => WatchBT?.onClick.AddListener(WatchEntry);

    /// <summary>The board entry behind the row (<see cref="EntryBoards"/>), whose crash its button watches.</summary>
    public void SetEntry(string board, string? day, string? playerId, int position)
    {
        _board = board;
        _day = day;
        _player = playerId ?? "";
        _position = position;
        WatchBT?.SceneObject.SetActive(_player.Length > 0);
    }

    /// <summary>The title the entry's crash is watched under: the day's first is the best crash of the day.</summary>
    public static string TitleOf(string board, int position) =>
        board == EntryBoards.Daily ? position == 0 ? CrashWatch.BestOfDayTitle : CrashWatch.DayTitle : CrashWatch.LifetimeTitle;

    public void WatchEntry()
    {
        if (_player.Length > 0)
            Watch?.WatchEntry(_board, _day, _player, TitleOf(_board, _position));
    }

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
