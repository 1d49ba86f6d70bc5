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
    [Dependency] private BackendOutbox Ledger { get; set; } = null!;
    [Dependency(Optional = true)] private MainMenuManager? Menu { get; set; }
    [Dependency(Optional = true)] private InGameManager? Round { get; set; }
    [Dependency(Optional = true)] private StreetGenerator? Street { get; set; }

    public const string PendingKey = "DailyPending";

    /// <summary>The pending submission's round record: its idempotency key, then the record in base64.</summary>
    public const string PendingRecordKey = "DailyPendingRecord";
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
    private Replay.RoundRecord? _record;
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
        Ledger.DailyRoundPaid += OnDailyRoundPaid;
        if (Client != null)
            Client.ServerClockLearned += LearnServerClock;
        LearnServerClock();
        SendPending();
    }

    protected override void OnDestroyed()
    {
        Ledger.DailyRoundPaid -= OnDailyRoundPaid;
        if (Client != null)
            Client.ServerClockLearned -= LearnServerClock;
    }

    // How far the backend's clock is from the device's (UTC), as the last login answer told it.
    private TimeSpan? _serverOffset;

    private void LearnServerClock()
    {
        if (Client?.ServerUtcAtLogin is { } server)
            _serverOffset = server - DeviceUtc();
    }

    private DateTimeOffset DeviceUtc() => new(DeviceClock.Now.ToUniversalTime(), TimeSpan.Zero);

    /// <summary>
    /// The street's day: the backend's UTC date (its clock as the login told it, moved on by the device's), so that
    /// every player drives the same street at the same moment; without a backend yet, the device's own UTC date.
    /// </summary>
    public string Today => DayOf((DeviceUtc() + (_serverOffset ?? TimeSpan.Zero)).UtcDateTime);

    public static string DayOf(DateTime utc) => utc.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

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
            // The round's record goes with its payout: the board's entry stands once the backend has driven it again.
            _record = Host.TryGet<Replay.RoundRecorder>()?.Last;
        }
        else if (_dailyOver)
        {
            // Gone home: the round's result goes to the day's board once the backend has paid the round.
            _dailyRound = false;
            _dailyOver = false;
            DebugLog.Log("daily street " + (RoundDay ?? Today) + ": the round paid " + Num.Plain(_payout));
        }
    }

    // The day's board takes a daily round the backend paid, with its id, at most its payout, and the round's record.
    private void OnDailyRoundPaid(string day, string roundId, int payout)
    {
        Submit(day, payout, roundId, _record);
        _record = null;
    }

    private void Submit(string day, int cash, string roundId, Replay.RoundRecord? record)
    {
        // Kept first, so a closed window or a lost backend loses nothing; the key makes a resend count once.
        string key = Guid.NewGuid().ToString("N");
        // Only the daily round's own record: one of another street (none was made for this round) stays home.
        if (record != null && record.StreetSeed == SeedOf(day))
            Host.Prefs.SetString(PendingRecordKey, key + "|" + Convert.ToBase64String(record.ToBytes()));
        else
            Host.Prefs.DeleteKey(PendingRecordKey);
        Host.Prefs.SetString(PendingKey, day + "|" + Num.Plain(Math.Max(0, cash)) + "|" + key + "|" + roundId);
        Host.Prefs.FlushIfDirty();
        SendPending();
    }

    // The kept record of the submission under `key`, if one was kept with it.
    private string? PendingRecord(string key)
    {
        string kept = Host.Prefs.GetString(PendingRecordKey);
        return kept.Length > key.Length + 1 && kept.StartsWith(key, StringComparison.Ordinal) && kept[key.Length] == '|' ? kept[(key.Length + 1)..] : null;
    }

    private void DropPending()
    {
        Host.Prefs.DeleteKey(PendingKey);
        Host.Prefs.DeleteKey(PendingRecordKey);
    }

    /// <summary>Sends the kept submission, if any; an unreadable one is dropped with a log line.</summary>
    public void SendPending()
    {
        string text = Host.Prefs.GetString(PendingKey);
        if (text.Length == 0 || _sending)
            return;
        var parts = text.Split('|');
        if (parts.Length is not (3 or 4) || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int cash) || parts[2].Length == 0)
        {
            DebugLog.Warning("dropping an unreadable daily round: " + text);
            DropPending();
            return;
        }
        var client = Client;
        if (client == null)
            return;
        _sending = true;
        string? record = PendingRecord(parts[2]);
        client.SubmitDailyRound(new SubmitDailyRoundRequest
        {
            Day = parts[0], Cash = cash, IdempotencyKey = parts[2], RoundId = parts.Length == 4 ? parts[3] : null,
            Record = record, RecordPlatform = record == null ? null : RecordPlatforms.Current,
        },
            result =>
            {
                _sending = false;
                if (Host.Prefs.GetString(PendingKey) == text)
                    DropPending();
                if (Panel != null && Panel.ActiveSelf)
                    Refresh();
            },
            error =>
            {
                _sending = false;
                // A day that closed or a refused amount will never be taken: drop it. Anything else is tried again.
                if (error.Error is ErrorCodes.InvalidDay or ErrorCodes.InvalidAmount or ErrorCodes.ImplausibleAmount or ErrorCodes.IdempotencyKeyReused
                    or ErrorCodes.RecordRequired or ErrorCodes.InvalidRecord or ErrorCodes.RoundNotFound)
                    DropPending();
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
