using System.Globalization;
using Pileup.Protocol;
using Pileup.Game.Backend;
using Pileup.Engine.UI;
using Pileup.Engine.Scenes;
using Pileup.Game.Street;
using Pileup.Engine.Timing;

namespace Pileup.Game.Round;

/// <summary>
/// The daily street: one street a day, the same for every player (its template, parked traffic and power-ups come
/// from a seed made of the date), driven from the menu like any round and paid like any round. When a daily round
/// goes home its payout is sent to the day's board, which keeps each player's best; a submission the backend has
/// not confirmed stays in the preferences store and is sent again at the next start or round.
/// </summary>
public sealed class DailyStreet : Component
{
    [Dependency(Optional = true)] private BackendClient? Client { get; set; }
    [Dependency] private DeviceClock DeviceClock { get; set; } = null!;
    [Dependency(Optional = true)] private MainMenuManager? Menu { get; set; }
    [Dependency(Optional = true)] private InGameManager? Round { get; set; }
    [Dependency(Optional = true)] private StreetGenerator? Street { get; set; }

    public const string PendingKey = "DailyPending";
    public const int BoardRows = 10;

    // Scene values (set by the builder).
    internal SceneObject? Panel;
    internal Label? DayText;
    internal Label? StatusText;
    internal Label? OwnText;
    internal LeaderBoardBar[] Rows = [];
    internal Button? DriveBT;
    internal Button? OpenBT;

    private bool _dailyRound;
    private bool _dailyOver;
    private int _payout;
    private bool _sending;

    /// <summary>The last board read, for tests; null before one arrived.</summary>
    public GetDailyLeaderboardResult? Board { get; private set; }

    /// <summary>The day whose street the current (or last) daily round was on.</summary>
    public string? RoundDay { get; private set; }

    public bool InDailyRound => _dailyRound;

    protected override void OnCreate() => Host.RegisterService(this);

    protected override void OnStart()
    {
        DriveBT?.onClick.AddListener(Drive);
        OpenBT?.onClick.AddListener(Open);
        SendPending();
    }

    /// <summary>The street's day: the device's local date.</summary>
    public string Today => DayOf(DeviceClock.Now);

    public static string DayOf(DateTime local) => local.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

    /// <summary>The day's seed: the same on every device and run (a hash of the day's text, not the runtime's string hash).</summary>
    public static int SeedOf(string day)
    {
        uint h = 2166136261;
        foreach (char c in day)
            h = (h ^ c) * 16777619;
        return (int)(h & 0x7FFFFFFF);
    }

    /// <summary>The template number of the day's street among <paramref name="streets"/> templates.</summary>
    public static int StreetOf(string day, int streets) => streets <= 0 ? 0 : SeedOf(day) % streets;

    public void Open()
    {
        Panel?.SetActive(true);
        if (DayText != null)
            DayText.Text = "THE STREET OF " + Today;
        Refresh();
    }

    /// <summary>Lays the day's street and starts a round on it through the menu's Play.</summary>
    public void Drive() => Drive(toBoard: true);

    /// <summary>As <see cref="Drive()"/>; without <paramref name="toBoard"/> the round is not sent to the day's board.</summary>
    internal void Drive(bool toBoard)
    {
        var menu = Menu;
        var round = Round;
        if (menu == null || round == null || round.startedGame || round.isGameOver || menu.PlayerCar == null)
            return;
        string day = Today;
        var street = menu.PlaceStreet(StreetOf(day, menu.streets.Length));
        var generator = street?.GetComponentInChildren<StreetGenerator>(true) ?? Street;
        if (generator != null)
        {
            generator.DrawFrom = new SharedRandom(SeedOf(day));
            generator.DrawSeed = SeedOf(day);
        }
        Panel?.SetActive(false);
        RoundDay = day;
        _dailyRound = toBoard;
        _dailyOver = false;
        if (menu.playBT != null)
            menu.playBT.Click();
        else
            menu.EnterIntoGame();
    }

    protected override void Tick()
    {
        var round = Round;
        if (round == null)
            return;
        bool over = round.isGameOver;
        if (!_dailyRound)
            return;
        if (over)
        {
            _payout = round.totalCashEarned;
            _dailyOver = true;
        }
        else if (_dailyOver)
        {
            // Gone home (the payout was made): the round's result goes to the day's board.
            _dailyRound = false;
            _dailyOver = false;
            Submit(RoundDay ?? Today, _payout);
        }
    }

    private void Submit(string day, int cash)
    {
        DebugLog.Log("daily street " + day + ": the round paid " + Num.Plain(cash));
        // Kept first, so a closed window or a lost backend loses nothing; the key makes a resend count once.
        Host.Prefs.SetString(PendingKey, day + "|" + Num.Plain(Math.Max(0, cash)) + "|" + Guid.NewGuid().ToString("N"));
        Host.Prefs.FlushIfDirty();
        SendPending();
    }

    /// <summary>Sends the kept submission, if any; an unreadable one is dropped with a log line.</summary>
    public void SendPending()
    {
        string text = Host.Prefs.GetString(PendingKey);
        if (text.Length == 0 || _sending)
            return;
        var parts = text.Split('|');
        if (parts.Length != 3 || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int cash) || parts[2].Length == 0)
        {
            DebugLog.Warning("dropping an unreadable daily round: " + text);
            Host.Prefs.DeleteKey(PendingKey);
            return;
        }
        var client = Client;
        if (client == null)
            return;
        _sending = true;
        client.SubmitDailyRound(new SubmitDailyRoundRequest { Day = parts[0], Cash = cash, IdempotencyKey = parts[2] },
            result =>
            {
                _sending = false;
                if (Host.Prefs.GetString(PendingKey) == text)
                    Host.Prefs.DeleteKey(PendingKey);
                if (Panel != null && Panel.ActiveSelf)
                    Refresh();
            },
            error =>
            {
                _sending = false;
                // A day that closed or a refused amount will never be taken: drop it. Anything else is tried again.
                if (error.Error is ErrorCodes.InvalidDay or ErrorCodes.InvalidAmount or ErrorCodes.ImplausibleAmount or ErrorCodes.IdempotencyKeyReused)
                    Host.Prefs.DeleteKey(PendingKey);
                DebugLog.Log("daily round not recorded: " + error.ErrorMessage);
            });
    }

    /// <summary>Reads the day's board and fills the panel.</summary>
    public void Refresh()
    {
        var client = Client;
        if (StatusText != null)
            StatusText.Text = "loading today's board...";
        if (client == null)
            return;
        string day = Today;
        client.GetDailyLeaderboard(new GetDailyLeaderboardRequest { Day = day, MaxResultsCount = BoardRows },
            result =>
            {
                Board = result;
                Show(result);
            },
            _ =>
            {
                if (StatusText != null)
                    StatusText.Text = "the board cannot be reached right now";
            });
    }

    private void Show(GetDailyLeaderboardResult board)
    {
        var entries = board.Leaderboard ?? [];
        for (int i = 0; i < Rows.Length; i++)
        {
            bool has = i < entries.Count;
            Rows[i].SceneObject.SetActive(has);
            if (has)
            {
                Rows[i].SetUpUI(entries[i].Position + 1, NameOf(entries[i]), entries[i].StatValue);
                Rows[i].SetEntry(EntryBoards.Daily, board.Day ?? Today, entries[i].PlayerId, entries[i].Position);
            }
        }
        if (StatusText != null)
            StatusText.Text = entries.Count == 0 ? "nobody has driven today's street yet: be the first!" : "best round of the day per player";
        if (OwnText != null)
            OwnText.Text = board.Player is { } own
                ? "YOU: #" + Num.Plain(own.Position + 1) + "   $" + Num.Plain(own.StatValue)
                : "YOU: no round on today's street yet";
    }

    private static string NameOf(PlayerLeaderboardEntry e) =>
        string.IsNullOrEmpty(e.DisplayName) ? "player_" + e.PlayerId : e.DisplayName;
}
