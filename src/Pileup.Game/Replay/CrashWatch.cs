using System.Globalization;
using Pileup.Engine.Input;
using Pileup.Engine.Scenes;
using Pileup.Engine.UI;
using Pileup.Game.Backend;
using Pileup.Game.Player;
using Pileup.Game.Progression;
using Pileup.Game.Round;
using Pileup.Game.Shell;
using Pileup.Protocol;

namespace Pileup.Game.Replay;

/// <summary>
/// Watching a crash from its record (a board entry's, downloaded, or one opened from a file): the record's street
/// and car are laid, then its round is driven in the game's own scene frame by frame with the record's frame
/// lengths and inputs, and played back with the replay's camera and chain graph, under a banner with whose crash
/// it is and what it paid. Back (or the replay's own way back) returns to the menu as it was: the watched round pays
/// nothing and counts nothing of the player's, the options, levels and perks it was driven with are put back, and
/// the scene is cleared as on the way home.
/// </summary>
public sealed class CrashWatch : Component, IFrameDriver
{
    [Dependency(Optional = true)] private BackendClient? Client { get; set; }
    [Dependency] private DeviceClock DeviceClock { get; set; } = null!;
    [Dependency] private MainMenuManager Menu { get; set; } = null!;
    [Dependency(Optional = true)] private PerksRewardHandler? Perks { get; set; }
    [Dependency] private PlayOptions PlayOptions { get; set; } = null!;
    [Dependency(Optional = true)] private PlayerInfo? Profile { get; set; }
    [Dependency] private RoundRecorder Recorder { get; set; } = null!;
    [Dependency] private ReplayDirector Replay { get; set; } = null!;
    [Dependency] private InGameManager Round { get; set; } = null!;

    public const string BestOfDayTitle = "THE BEST CRASH OF THE DAY";
    public const string DayTitle = "A CRASH OF THE DAY";
    public const string LifetimeTitle = "A CRASH FROM THE TOP OF THE BOARD";
    public const string FileTitle = "A SAVED CRASH";

    /// <summary>The folder under the data folder that saved records go to.</summary>
    public const string RecordsFolder = "records";

    public const string RecordExtension = ".plrr";

    /// <summary>Frames of 1/60 s for the street and car just laid to start and settle before the round (as a record is driven headless).</summary>
    internal const int SettleFrames = 120;

    /// <summary>Seconds a message stays on screen.</summary>
    internal const float MessageSeconds = 5f;

    public enum WatchPhase
    {
        None,

        /// <summary>Waiting for a board entry's record.</summary>
        Loading,

        /// <summary>The record's street and car are laid and settle; the banner shows whose crash it is.</summary>
        Settling,

        /// <summary>The record's round is driven, live.</summary>
        Driving,

        /// <summary>The driven round plays back with the replay's camera and chain graph.</summary>
        Replaying,
    }

    // Scene values (set by the builder).
    internal SceneObject? Banner;
    internal SceneObject? Intro;
    internal Label? TitleText;
    internal Label? NameText;
    internal Label? PayoutText;
    internal Button? BackBT;
    internal Label? MessageText;
    internal Button? SaveBT;
    internal Button? EndSaveBT;

    private RoundRecord? _record;
    private int _settle;
    private int _frame;
    private int _request;
    private float _messageLeft;

    // What the drive changes, put back when the watch ends.
    private bool _touchMode;
    private RuntimePlatform _platform;
    private bool _sound, _vibrations;
    private int _damageLevel, _speedLevel;
    private float _damageMultiplier = 1f, _speedMultiplier = 1f;
    private int _nextSeed;
    private double _startNow;
    private double _startUnscaled;

    public WatchPhase Phase { get; private set; }

    public bool IsWatching => Phase != WatchPhase.None;

    /// <summary>The record being watched (null between watches).</summary>
    public RoundRecord? Record => _record;

    public string Title { get; private set; } = "";

    public string PlayerName { get; private set; } = "";

    public int Payout { get; private set; }

    /// <summary>The last message shown (a refused record, a saved file), for the log and tests.</summary>
    public string? LastMessage { get; private set; }

    /// <summary>Where the last saved record went.</summary>
    public string? LastSaved { get; private set; }

    protected override void OnCreate() => Host.RegisterService(this);

    protected override void OnStart()
    {
        BackBT?.onClick.AddListener(Leave);
        SaveBT?.onClick.AddListener(() => SaveRecord());
        EndSaveBT?.onClick.AddListener(() => SaveRecord());
        Banner?.SetActive(false);
        Intro?.SetActive(false);
        MessageText?.SceneObject.SetActive(false);
    }

    protected override void OnDestroyed()
    {
        if (SceneObject.Host.FrameDriver == this)
            SceneObject.Host.FrameDriver = null;
    }

    /// <summary>Asks the backend for a board entry's record and watches it when it arrives.</summary>
    public void WatchEntry(string board, string? day, string playerId, string title)
    {
        if (!CanStart(out string? why))
        {
            Show(why);
            return;
        }
        var client = Client;
        if (client == null)
        {
            Show("the board cannot be reached right now");
            return;
        }
        int request = ++_request;
        Phase = WatchPhase.Loading;
        ClosePanels();
        ShowBanner("LOADING THE CRASH...", "", "");
        Banner?.SetActive(true);
        client.GetEntryRecord(new GetEntryRecordRequest { Board = board, Day = day, PlayFabId = playerId },
            result =>
            {
                if (request != _request || Phase != WatchPhase.Loading)
                    return;
                Phase = WatchPhase.None;
                RoundRecord record;
                try
                {
                    record = RoundRecord.FromBytes(Convert.FromBase64String(result.Record ?? ""));
                }
                catch (Exception e) when (e is RoundRecordFormatException or FormatException)
                {
                    EndShowing();
                    Show("this crash cannot be played: " + e.Message);
                    return;
                }
                string name = string.IsNullOrEmpty(result.DisplayName) ? LeaderBoardManager.NamePrefix + playerId : result.DisplayName;
                if (result.Verification is { Length: > 0 } v)
                    name += " · " + v.ToUpperInvariant();
                Watch(record, title, name, result.Payout);
            },
            error =>
            {
                if (request != _request || Phase != WatchPhase.Loading)
                    return;
                Phase = WatchPhase.None;
                EndShowing();
                Show("this crash cannot be loaded: " + error.ErrorMessage);
            });
    }

    /// <summary>Opens a record file and watches it; a file that cannot be read or is no record is refused with a message.</summary>
    public bool WatchFile(string path)
    {
        if (!TryReadFile(path, out var record, out string? error))
        {
            Show(error);
            return false;
        }
        return Watch(record!, FileTitle, Path.GetFileNameWithoutExtension(path), record!.Payout);
    }

    /// <summary>Reads a record file: false with what is wrong when it cannot be read or is no record this game plays.</summary>
    public static bool TryReadFile(string path, out RoundRecord? record, out string? error)
    {
        record = null;
        error = null;
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error = "the record " + path + " cannot be read: " + e.Message;
            return false;
        }
        try
        {
            record = RoundRecord.FromBytes(bytes);
            return true;
        }
        catch (RoundRecordFormatException e)
        {
            error = "the file " + path + " cannot be played: " + e.Message;
            return false;
        }
    }

    /// <summary>Starts watching a record from the menu: false (with a message) when it cannot be watched now or here.</summary>
    public bool Watch(RoundRecord record, string title, string name, int payout)
    {
        if (!CanStart(out string? why) || !RoundRedrive.CanDrive(SceneObject.Host, record, out why))
        {
            Show(why);
            return false;
        }
        var host = SceneObject.Host;
        _record = record;
        Title = title;
        PlayerName = name;
        Payout = payout;
        Save();
        Apply(record);
        Recorder.Watch(record);
        ClosePanels();
        Menu.PlaceStreet(record.Street);
        Menu.StandCar(record.Car);
        _settle = SettleFrames;
        _frame = 0;
        Phase = WatchPhase.Settling;
        host.FrameDriver = this;
        ShowBanner(title, name, "$" + Num.Plain(payout));
        PlaceBanner(replaying: false);
        Banner?.SetActive(true);
        Intro?.SetActive(true);
        DebugLog.Log("watching " + title.ToLowerInvariant() + ": " + name + ", $" + Num.Plain(payout) + ", " + record.FrameCount.ToString(CultureInfo.InvariantCulture) + " frames");
        return true;
    }

    private bool CanStart(out string? why)
    {
        why = null;
        if (IsWatching)
            why = "a crash is being watched already";
        else if (Round.startedGame || Round.isGameOver || Round.CountingDown)
            why = "a crash can be watched from the menu only";
        return why == null;
    }

    public float BeforeFrame(float realDelta)
    {
        var record = _record;
        switch (Phase)
        {
            case WatchPhase.Settling when record != null:
                if (--_settle > 0)
                    return 1f / 60f;
                // Between frames, as a record is driven headless: the clock goes on from the round's start and the
                // next frame is the record's first.
                SceneObject.Host.ContinueFrom(record.StartTime, record.StartPhase);
                Phase = WatchPhase.Driving;
                Intro?.SetActive(false);
                Menu.EnterIntoGame();
                return NextRecordedFrame(record);
            case WatchPhase.Driving when record != null:
                return NextRecordedFrame(record);
            default:
                return realDelta;
        }
    }

    private float NextRecordedFrame(RoundRecord record)
    {
        int i = _frame++;
        return i < record.FrameCount ? record.FrameTimes[i] : 1f / 60f;
    }

    private bool _startFileOpened;

    // Headless, the record the app was started with is driven and the app ends (there is nothing to look at).
    private bool _quitAfter;
    private int _menuFrames;

    protected override void Tick()
    {
        // The record the app was started with, once the menu has stood for half a second.
        if (!_startFileOpened && GameApp.OptionsOf(SceneObject.Host).WatchFile is { } file && Menu.PlayerCar != null && ++_menuFrames >= 30)
        {
            _startFileOpened = true;
            _quitAfter = GameApp.OptionsOf(SceneObject.Host).Headless;
            if (!WatchFile(file) && _quitAfter)
                SceneObject.Host.QuitRequested = true;
        }
        if (_messageLeft > 0f)
        {
            _messageLeft -= Time.UnscaledDeltaTime;
            if (_messageLeft <= 0f)
                MessageText?.SceneObject.SetActive(false);
        }
        if (EndSaveBT != null)
        {
            bool show = Round.isGameOver && !IsWatching && Recorder.Last != null;
            if (EndSaveBT.SceneObject.ActiveSelf != show)
                EndSaveBT.SceneObject.SetActive(show);
        }
        if (Phase is WatchPhase.Settling or WatchPhase.Driving or WatchPhase.Loading && SceneObject.Host.Input.GetKeyDown(Key.Escape))
            Leave();
    }

    protected override void LateTick()
    {
        var record = _record;
        if (Phase == WatchPhase.Driving && record != null)
        {
            if (Round.isGameOver)
            {
                SceneObject.Host.FrameDriver = null;
                var driven = Recorder.WatchedResult;
                string? differs = driven != null ? RoundRedrive.Compare(record, driven) : "no record of the driven round";
                if (differs != null)
                    DebugLog.Warning("the watched crash came out otherwise than its record: " + differs);
                else
                    DebugLog.Log("the watched crash came out as its record: $" + Num.Plain(record.Payout) + " in " + record.FrameCount.ToString(CultureInfo.InvariantCulture) + " frames");
                if (_quitAfter)
                {
                    Leave();
                    return;
                }
                Phase = WatchPhase.Replaying;
                PlaceBanner(replaying: true);
                Replay.StartReplay();
                if (!Replay.IsReplaying)
                    Leave();
            }
            else if (_frame > record.FrameCount + RoundRedrive.ExtraFrames)
            {
                Leave();
                Show("this crash did not end as its record did");
            }
        }
        else if (Phase == WatchPhase.Replaying && !Replay.IsReplaying)
            Leave();
    }

    // The app pauses (the window closes): the watch ends first, so nothing of it is kept.
    protected override void OnPause(bool paused)
    {
        if (paused && IsWatching)
            Leave();
    }

    /// <summary>Ends the watch wherever it is and brings the menu back as it was before.</summary>
    public void Leave()
    {
        if (!IsWatching)
            return;
        var host = SceneObject.Host;
        bool laid = Phase != WatchPhase.Loading;
        _request++;
        Phase = WatchPhase.None;
        if (host.FrameDriver == this)
            host.FrameDriver = null;
        if (Replay.IsReplaying)
            Replay.StopReplay();
        EndShowing();
        if (!laid)
            return;
        Round.LeaveWatchedRound();
        Recorder.StopWatching();
        Restore();
        Menu.BackToHome();
        _record = null;
        DebugLog.Log("back from watching a crash");
        if (_quitAfter)
        {
            _quitAfter = false;
            host.QuitRequested = true;
        }
    }

    private void EndShowing()
    {
        Banner?.SetActive(false);
        Intro?.SetActive(false);
    }

    private void Save()
    {
        var host = SceneObject.Host;
        _touchMode = host.Input.TouchMode;
        _platform = host.Input.Platform;
        var profile = Profile;
        if (profile != null)
        {
            _sound = profile.hasSound;
            _vibrations = profile.hasVibrations;
            _damageLevel = profile.GetDamageLevel();
            _speedLevel = profile.GetSpeedLevel();
        }
        if (Perks != null)
        {
            _damageMultiplier = Perks.damageMultiplier;
            _speedMultiplier = Perks.speedMultiplier;
        }
        // The round seeds the shared generator with the record's seed; afterwards it goes on from a draw of its own.
        _nextSeed = host.Random.Range(1, int.MaxValue);
        _startNow = host.Clock.Now;
        _startUnscaled = host.Clock.UnscaledTime;
    }

    // The settings that reach the simulation, as the record has them, in effect without being stored.
    private void Apply(RoundRecord record)
    {
        var o = record.Options;
        PlayOptions.ApplyUnsaved((o & RoundRecord.Settings.HighContrast) != 0, (o & RoundRecord.Settings.EaseSteering) != 0,
            (o & RoundRecord.Settings.Rumble) != 0, (o & RoundRecord.Settings.Dents) != 0);
        var input = SceneObject.Host.Input;
        input.TouchMode = (o & RoundRecord.Settings.TouchMode) != 0;
        input.Platform = (RuntimePlatform)record.Platform;
        var profile = Profile;
        if (profile != null)
        {
            profile.hasSound = (o & RoundRecord.Settings.Sound) != 0;
            profile.hasVibrations = (o & RoundRecord.Settings.Vibrations) != 0;
            profile.SetDamageLevel(record.DamageLevel);
            profile.SetSpeedLevel(record.SpeedLevel);
        }
        if (Perks != null)
        {
            Perks.damageMultiplier = record.DamageMultiplier;
            Perks.speedMultiplier = record.SpeedMultiplier;
        }
    }

    private void Restore()
    {
        var host = SceneObject.Host;
        PlayOptions.Reload();
        host.Input.TouchMode = _touchMode;
        host.Input.Platform = _platform;
        var profile = Profile;
        if (profile != null)
        {
            profile.hasSound = _sound;
            profile.hasVibrations = _vibrations;
            profile.SetDamageLevel(_damageLevel);
            profile.SetSpeedLevel(_speedLevel);
        }
        if (Perks != null)
        {
            Perks.damageMultiplier = _damageMultiplier;
            Perks.speedMultiplier = _speedMultiplier;
        }
        host.Random.Seed(_nextSeed);
        // Game time never ends up behind where the watch found it (the record's clock may have been far behind):
        // the menu's timers go on as if the watch had run at its real length.
        double due = _startNow + (host.Clock.UnscaledTime - _startUnscaled);
        if (host.Clock.Now < due)
            host.ContinueFrom(due, host.PhysicsPhase);
    }

    private void ClosePanels()
    {
        Menu.leaderboardPanel?.SetActive(false);
        SceneObject.Host.TryGet<DailyStreet>()?.Panel?.SetActive(false);
    }

    // Over the street while the crash is driven; in the replay, down in the corner above the timeline, where it
    // leaves the view's middle (the blast the director frames) and the slow-motion caption free.
    private void PlaceBanner(bool replaying)
    {
        var rect = Banner?.GetComponent<UiRect>();
        if (rect == null)
            return;
        if (replaying)
        {
            rect.Anchor = Anchor.BottomLeft;
            rect.Pivot = Pivot.BottomLeft;
            rect.Position = new System.Numerics.Vector2(24, -130);
        }
        else
        {
            rect.Anchor = Anchor.TopCentre;
            rect.Pivot = Pivot.TopCentre;
            rect.Position = new System.Numerics.Vector2(0, 124);
        }
    }

    private void ShowBanner(string title, string name, string payout)
    {
        if (TitleText != null)
            TitleText.Text = title;
        if (NameText != null)
            NameText.Text = name;
        if (PayoutText != null)
            PayoutText.Text = payout;
    }

    /// <summary>A message at the bottom of the screen for a few seconds (and in the log).</summary>
    public void Show(string? message)
    {
        if (string.IsNullOrEmpty(message))
            return;
        LastMessage = message;
        DebugLog.Log(message);
        if (MessageText != null)
        {
            MessageText.Text = message;
            MessageText.SceneObject.SetActive(true);
        }
        _messageLeft = MessageSeconds;
    }

    /// <summary>
    /// Saves a record to the data folder's records folder: the one being watched, else the player's own last round.
    /// Returns the file's path, or null (with a message) when there is none or it cannot be written.
    /// </summary>
    public string? SaveRecord()
    {
        var record = IsWatching ? _record : Recorder.Last;
        if (record == null)
        {
            Show("no round to save yet");
            return null;
        }
        string dir = Path.Combine(SceneObject.Host.DataDirectory, RecordsFolder);
        string name = "crash-" + DeviceClock.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture) + "-" + record.Payout.ToString(CultureInfo.InvariantCulture);
        string path = Path.Combine(dir, name + RecordExtension);
        for (int n = 2; File.Exists(path); n++)
            path = Path.Combine(dir, name + "-" + n.ToString(CultureInfo.InvariantCulture) + RecordExtension);
        try
        {
            Directory.CreateDirectory(dir);
            // Written aside and moved into place, so a file under the name is always whole.
            string temp = path + ".tmp";
            File.WriteAllBytes(temp, record.ToBytes());
            File.Move(temp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Show("the round could not be saved: " + e.Message);
            return null;
        }
        LastSaved = path;
        Show("saved to " + Path.Combine(RecordsFolder, Path.GetFileName(path)));
        return path;
    }
}
