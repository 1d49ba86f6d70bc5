using System.Collections;
using System.Globalization;
using System.Numerics;
using Pileup.Protocol;
using Pileup.Game.Shell;
using Pileup.Engine.UI;
using Pileup.Engine.Audio;
using Pileup.Engine.Scenes;
using Pileup.Game.Street;
using Pileup.Engine.Rendering;
using Pileup.Game.Player;
using Pileup.Engine.Timing;
using Pileup.Game.Backend;
using Pileup.Game.Progression;
using Pileup.Game.Replay;

namespace Pileup.Game.Round;

/// <summary>
/// The main menu: shows the cash and the cash level bar, lays out the street of the player's cash
/// level, spawns the selected car on the spawn point, starts a round on Play and brings the menu back
/// after it, and opens the shop, settings and leaderboard panels.
/// </summary>
public sealed class MainMenuManager : Component
{
    [Dependency] private Analytics Analytics { get; set; } = null!;
    [Dependency] private DentMeshes DentMeshes { get; set; } = null!;
    [Dependency] private FarVersionWork FarVersions { get; set; } = null!;
    [Dependency(Optional = true)] private PlayerInfo? Profile { get; set; }
    [Dependency(Optional = true)] private InGameManager? Round { get; set; }
    [Dependency(Optional = true)] private StreetGenerator? Street { get; set; }
    [Dependency(Optional = true)] private PerksRewardHandler? Perks { get; set; }
    [Dependency] private PlayOptions PlayOptions { get; set; } = null!;
    [Dependency] private RoundRecorder Recorder { get; set; } = null!;

    public const string PlayerCarsPath = "PlayerCars/";
    public const string RatedGameKey = "RatedGame";

    // Lower bound and target of the bar for cash levels 1 to 7 (lifetime cash).
    private static readonly int[] LevelTargets = [25_000, 150_000, 500_000, 1_500_000, 2_500_000, 4_000_000, 5_500_000];

    internal SceneObject? ratingPanel;
    internal Transform? spawnPoint;
    internal Label? playBTText;
    internal SceneObject? shopPanel, settingsPanel, leaderboardPanel;
    internal Label? cashText;
    internal UiImage? levelSlider;
    internal Label? levelTotalCashText;
    internal Template[] streets = [];
    internal int roadToBeOn;
    public SceneObject? PlayerCar;
    internal Routine? lerpSlider;
    internal Animator? menuAnims;
    internal SceneObject? currentStreet;

    internal Button? leaderboardBT, shopBT, playBT, settingsBT;
    internal Label? cantPurchaseText, levelText;
    internal AudioSource? loadSound, cashSound;
    internal SceneObject? internetIMG;
    internal string currentSelctedCarID = "";
    internal bool tokenSent, askedPush;
    public float test;

    protected override void OnCreate() => Host.RegisterService(this);

    protected override void OnStart()
    {
        currentStreet = SceneObject.Host.FindWithTag("Street");
        SetVirtualCurrencies();
        CalculateTotalCashLevelBar();
        GenerateStreet();
        FetchPlayButtonText();
        var profile = Profile;
        if (profile != null && profile.ShowRatePage && !profile.didShowRating && Prefs.GetInt(RatedGameKey) == 0)
        {
            ratingPanel?.SetActive(true);
            profile.didShowRating = true;
        }
    }

    private void FetchPlayButtonText()
    {
        ShowPlayButtonText();
        Analytics.RequestRemoteConfig(ShowPlayButtonText);
    }

    private void ShowPlayButtonText()
    {
        if (playBTText != null && !IsDestroyed)
            playBTText.Text = Analytics.GetRemoteString(Analytics.PlayButtonTextKey, Analytics.PlayButtonTextDefault);
    }

    public void SetVirtualCurrencies()
    {
        if (cashText != null)
            cashText.Text = "$" + Num.Plain(Profile?.GetCash() ?? 0);
    }

    /// <summary>
    /// Statistics arrived (the backend's answer, which may come at any moment): the level bar shows them, and the
    /// street of the new cash level is laid when the menu is idle and the level's street changed. A round being
    /// started or played keeps its street: laying another would take the street from under the car, replace a
    /// daily street just laid, and put a second set of parked traffic on the road.
    /// </summary>
    public void SetStats()
    {
        CalculateTotalCashLevelBar();
        if (RoundUnderWay)
            return;
        bool streetShown = currentStreet != null && !currentStreet.IsDestroyed;
        // Past the last level the street is a random one: a repeated answer keeps the one shown.
        if (streetShown && (roadToBeOn < 1 || roadToBeOn - 1 == StreetIndex))
            return;
        GenerateStreet();
    }

    /// <summary>The frame (of the host's clock) the first round of the session was started in; -1 before it.</summary>
    public long FirstPlayFrame { get; private set; } = -1;

    public void EnterIntoGame()
    {
        if (PlayerCar == null || PlayerCar.IsDestroyed)
            return;
        if (FirstPlayFrame < 0)
            FirstPlayFrame = Time.FrameCount;
        // The dent copies and far versions made while the menu was up are done before the round, so none is made
        // while it plays.
        DentMeshes.Complete();
        FarVersions.Complete();
        // Play pressed before the street was made (as the menu came up): this frame waited for the making, and
        // collects after it too, so that the round does not carry the making's leftovers.
        if (_settle)
            Settle();
        menuAnims?.SetTrigger("menuPlay");
        BeginRecord();
        Round?.PlayGame();
        Street?.GameStart();
        // The power-ups just placed get their bodies in this frame, which sets the round up, not in the countdown.
        Physics.MakePendingBodies();
        Recorder.Started(PlayerCar);
        // Objects with finalizers that a collection found while the menu was up (the sockets of finished backend
        // requests) are finalized now too: the finalizer thread would otherwise run them, and allocate, in the
        // countdown's first frames.
        GC.WaitForPendingFinalizers();
    }

    // The round's record starts before anything of the round is drawn; a record being driven lays its street's
    // draws as they were.
    private void BeginRecord()
    {
        var street = Street;
        var drive = Recorder.Driving;
        if (drive != null && street != null)
        {
            street.DrawFrom = drive.StreetSeed != 0 ? new SharedRandom(drive.StreetSeed) : null;
            street.DrawSeed = drive.StreetSeed;
        }
        int streetSeed = street?.DrawFrom != null ? street.DrawSeed : 0;
        Recorder.Begin(StreetIndex, streetSeed, drive?.Car ?? Profile?.SelectedCar ?? BackendNames.DefaultCar, Profile, Perks, PlayOptions,
            tutorial: !Recorder.IsWatching && Prefs.GetInt(InGameManager.TutorialCompletedKey) != 1);
    }

    /// <summary>The template number of the street laid now, or -1.</summary>
    internal int StreetIndex { get; private set; } = -1;

    public void BackToHome()
    {
        menuAnims?.SetTrigger("menuHome");
        SetVirtualCurrencies();
        CalculateTotalCashLevelBar();
        GenerateStreet();
        SetMainMenuCar(Profile?.SelectedCar ?? BackendNames.DefaultCar);
    }

    public void GenerateStreet()
    {
        _settle = true;
        if (currentStreet != null && !currentStreet.IsDestroyed)
            Destroy(currentStreet);
        currentStreet = null;
        int index = roadToBeOn >= 1 ? roadToBeOn - 1 : Rand.Range(0, 6);
        if (index < 0 || index >= streets.Length)
        {
            DebugLog.Warning("no street template for cash level " + roadToBeOn);
            return;
        }
        StreetIndex = index;
        currentStreet = SceneObject.Host.Templates.Instantiate(streets[index], (Transform?)null);
        CurrentStreetName = NameOf(streets[index]);
    }

    /// <summary>The name of the street laid now (its template's name), as rounds are opened with the backend.</summary>
    internal string CurrentStreetName { get; private set; } = "";

    private static string NameOf(Template street)
    {
        int slash = street.Path.LastIndexOf('/');
        return slash >= 0 ? street.Path[(slash + 1)..] : street.Path;
    }

    /// <summary>Replaces the street with the template of <paramref name="index"/> (the daily street); draws nothing.</summary>
    internal SceneObject? PlaceStreet(int index)
    {
        if (index < 0 || index >= streets.Length)
            return null;
        if (currentStreet != null && !currentStreet.IsDestroyed)
            Destroy(currentStreet);
        _settle = true;
        StreetIndex = index;
        currentStreet = SceneObject.Host.Templates.Instantiate(streets[index], (Transform?)null);
        CurrentStreetName = NameOf(streets[index]);
        return currentStreet;
    }

    public void CalculateTotalCashLevelBar()
    {
        int total = Profile?.GetTotalCashCollected() ?? 0;
        roadToBeOn = 0;
        float target = total;
        for (int i = 0; i < LevelTargets.Length; i++)
        {
            if (total < LevelTargets[i])
            {
                roadToBeOn = i + 1;
                target = LevelTargets[i];
                break;
            }
        }
        float lower = GetCurrentCashLevelValue();
        // The caption counts from the level's start as the fill does: the cash earned into this level over the
        // cash the level spans (30K of lifetime cash on level 2, 25K to 150K, reads "5K / 125K" over a bar 4% full).
        // Past the last level lower bound and target are both the lifetime cash: "6M / 6M" over a full bar.
        bool pastLast = roadToBeOn == 0;
        if (levelTotalCashText != null)
            levelTotalCashText.Text = pastLast
                ? GetAbreviations(total) + " / " + GetAbreviations(target)
                : GetAbreviations(total - lower) + " / " + GetAbreviations(target - lower);
        if (levelText != null)
            levelText.Text = pastLast ? "CASH LEVEL MAX" : "CASH LEVEL " + roadToBeOn.ToString(CultureInfo.InvariantCulture);
        float fill = target > lower ? (total - lower) / (target - lower) : 1f;
        StopRoutine(lerpSlider);
        lerpSlider = StartRoutine(LerpEndScreenSlider(fill, 1));
    }

    private int GetCurrentCashLevelValue()
    {
        int total = Profile?.GetTotalCashCollected() ?? 0;
        if (total < LevelTargets[0])
            return 0;
        for (int i = 1; i < LevelTargets.Length; i++)
            if (total < LevelTargets[i])
                return LevelTargets[i - 1];
        return total;
    }

    /// <summary>Abbreviates an amount to its three leading digits (never rounded up): 24,999 → "24.9K".</summary>
    public static string GetAbreviations(float num)
    {
        double n = num;
        double e = Math.Truncate(Math.Max(0, n > 0 ? Math.Log10(n) - 2 : 0));
        double p = Math.Pow(10, e);
        n = Math.Truncate(n / p) * p;
        var culture = CultureInfo.CurrentCulture;
        if (n >= 1_000_000_000)
            return (n / 1_000_000_000).ToString("0.##", culture) + "B";
        if (n >= 1_000_000)
            return (n / 1_000_000).ToString("0.##", culture) + "M";
        if (n >= 1_000)
            return (n / 1_000).ToString("0.##", culture) + "K";
        return n.ToString("#,0", culture);
    }

    public IEnumerator LerpEndScreenSlider(float fill, float time)
    {
        if (levelSlider != null)
        {
            float t = Math.Clamp(time, 0f, 1f);
            float current = levelSlider.FillAmount;
            levelSlider.FillAmount = Math.Clamp(current + (fill - current) * t, 0f, 1f);
        }
        yield return new WaitSeconds(time);
    }

    // A street was laid and its making's leftovers are still on the heap.
    private bool _settle;

    /// <summary>
    /// Once a street laid from the menu is fully made (its dent copies in the pool and uploaded, its far versions
    /// done), one blocking collection compacts the heap, large objects too, and gives the freed memory back: the
    /// making leaves tens of megabytes of dead lists and arrays behind, and steady play allocates nothing, so no
    /// later collection would take them. It costs one menu frame (or the frame that pressed Play, when that came
    /// first) some milliseconds, never a frame of the round under way.
    /// </summary>
    protected override void Tick()
    {
        if (_settle && !RoundUnderWay && DentMeshes.Ready && DentMeshes.NotUploaded == 0 && FarVersions.Pending == 0)
            Settle();
    }

    private void Settle()
    {
        _settle = false;
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        System.Runtime.GCSettings.LargeObjectHeapCompactionMode = System.Runtime.GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        DebugLog.Log(string.Create(CultureInfo.InvariantCulture,
            $"street made; the heap compacted to {GC.GetGCMemoryInfo().HeapSizeBytes / 1e6:F1} MB in {System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMilliseconds:F1} ms"));
    }

    /// <summary>Play was pressed and the round has not gone home yet: its street and its car stay as they are.</summary>
    private bool RoundUnderWay => Round is { startedGame: true } or { CountingDown: true } or { isGameOver: true };

    /// <summary>
    /// Selects the car and stands it in the menu. An answer that selects a car (the inventory read again when the
    /// backend is back, a purchase answered late) can come in the middle of a round: the selection is kept and the
    /// car in play stays, since replacing it would leave a round with no car to end it; going home stands the
    /// selected car.
    /// </summary>
    public void SetMainMenuCar(string itemID)
    {
        if (Profile != null)
            Profile.SelectedCar = itemID;
        StandCar(itemID);
    }

    /// <summary>Stands the car in the menu without selecting it (a watched round's car); a round under way keeps its car.</summary>
    internal void StandCar(string itemID)
    {
        if (RoundUnderWay && PlayerCar != null && !PlayerCar.IsDestroyed)
            return;
        if (PlayerCar != null && !PlayerCar.IsDestroyed)
            Destroy(PlayerCar);
        PlayerCar = null;
        var templates = SceneObject.Host.Templates;
        var template = templates.Get(PlayerCarsPath + itemID);
        if (template == null)
        {
            DebugLog.Warning("no player car template at " + PlayerCarsPath + itemID);
            return;
        }
        var position = (spawnPoint?.Position ?? Vector3.Zero) + new Vector3(0, 3, 0);
        var rotation = spawnPoint?.Rotation ?? Quaternion.Identity;
        PlayerCar = templates.Instantiate(template, position, rotation);
    }

    public void OpenShop()
    {
        Analytics.CustomEvent(Analytics.ShopOpened);
        shopPanel?.SetActive(true);
    }

    public void OpenSettings() => settingsPanel?.SetActive(true);

    public void OpenLeaderboard()
    {
        leaderboardPanel?.SetActive(true);
        var board = GetComponent<LeaderBoardManager>();
        if (board != null)
            board.SetCashLeaderboard();
        else
            DebugLog.Log("No leaderboard Panel");
    }
}
