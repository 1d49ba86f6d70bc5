using Pileup.Protocol.Rules;
using System.Collections;
using Pileup.Protocol;
using Pileup.Game.Ads;
using Pileup.Game.Shell;
using Pileup.Engine.UI;
using Pileup.Engine.Audio;
using Pileup.Game.Backend;
using Pileup.Game.Vehicles;
using Pileup.Game.Street;
using Pileup.Engine.Rendering;
using Pileup.Engine.Scenes;
using Pileup.Game.Player;
using Pileup.Engine.Timing;
using Pileup.Game.Replay;

namespace Pileup.Game.Round;

/// <summary>
/// Runs one round in the main scene: the first-play tutorial, the traffic-light countdown, the cash
/// counter and power-up badges while driving, the end screen with its counted-up payout and the
/// double-reward offer, and the payout on the way home (backend credit, analytics, profile).
/// </summary>
public sealed class InGameManager : Component
{
    [Dependency(Optional = true)] private AdsManager? Ads { get; set; }
    [Dependency] private Analytics Analytics { get; set; } = null!;
    [Dependency(Optional = true)] private CarCameraFollow? CameraFollow { get; set; }
    [Dependency(Optional = true)] private RoundDrama? Drama { get; set; }
    [Dependency] private BackendOutbox Ledger { get; set; } = null!;
    [Dependency(Optional = true)] private DailyStreet? Daily { get; set; }

    // The round opened with the backend at the countdown, closed with the payout; whether the ad doubled the payout.
    private object? _openRound;
    private bool _doubled;
    [Dependency(Optional = true)] private MainMenuManager? Menu { get; set; }
    [Dependency(Optional = true)] private CarPoolingGenerator? Pools { get; set; }
    [Dependency] private PowerUpPool PowerUps { get; set; } = null!;
    [Dependency(Optional = true)] private PlayerInfo? Profile { get; set; }
    [Dependency] private RoundLedger Book { get; set; } = null!;
    [Dependency(Optional = true)] private PlayerDataSync? Sync { get; set; }
    [Dependency] private RoundRecorder Recorder { get; set; } = null!;

    public const string TutorialCompletedKey = "TutorialCompleted";

    public Label? moneyText;

    /// <summary>Under the counter: the cash on its way (made, credited within half a second).</summary>
    internal Label? pendingText;

    /// <summary>On the end screen, how the payout is made when a factor counts ("$572 × 2 = $1144").</summary>
    internal Label? payoutSumText;
    public SceneObject? tutorialScreen;
    public Button? tutorialButton;
    public SceneObject? EndGamePanel;
    public Label? totalCashText;
    public Button? bonusBT;
    public Button? HomeBT;
    internal int cashCollectedInGame;
    public int playersCurrentAmountCash;
    internal int pastCashAmount;
    internal bool bombPowerUpCollected;
    internal int totalCashEarned;
    public Animator? nextLevelAnimator;
    public SceneObject? PlayerSpawnPoint;
    public SceneObject? BombBonusIMG;
    public SceneObject? TwoxBonusIMG;
    public SceneObject? ThunferPowerIMG;
    public Animator? moneyHolderAnim;
    public SceneObject? stopLight;
    public Label? ready_text;
    public AudioSource? cashSound;
    public AudioSource? stopLightCountDown;
    public AudioSource? CountdownGo;
    public UiImage? Flash;
    public SceneObject? PlayerExplodeText;
    public string[] inGameTexts = ["BOOM!"];
    public SceneObject? inGamePopText;
    public float flashDuration = 0.2f;
    public SceneObject? tapText;
    public bool isGameOver;
    internal volatile bool giveDoubleReward;
    internal int bonusAmount;
    public string CarID = "";
    internal int loadingValue;
    public bool startedGame;

    /// <summary>Play was pressed and the round has not reached "GO!" yet (the tutorial or the countdown shows).</summary>
    public bool CountingDown;
    public bool tutorialOver;

    // The cash counter is redrawn only when the amount changed, so steady play builds no strings.
    private int _shownMoney = -1;
    private int _shownPending = -1;
    private readonly List<SceneObject> _powerUps = new();
    // What this round has already credited (a round left by closing the window pays what it had earned then).
    private int _paidOut;

    protected override void OnCreate() => Host.RegisterService(this);

    protected override void OnStart()
    {
        if (Profile != null)
            playersCurrentAmountCash = Profile.GetCash();
    }

    /// <summary>The round's book: every payment, hit and blast of the round, read by every display of it.</summary>
    public RoundLedger RoundBook => Book;

    protected override void PhysicsTick()
    {
        ShowCounter();
        if (giveDoubleReward)
        {
            giveDoubleReward = false;
            totalCashEarned = Saturate((long)totalCashEarned * 2);
            _doubled = true;
            if (totalCashText != null)
                totalCashText.SetNumber("+$", totalCashEarned);
            ShowPayoutSum();
            if (bonusBT != null)
                bonusBT.Interactable = false;
        }
    }

    // The counter shows the cash credited so far and, under it, the cash on its way: the two always add up to
    // all the cash the round's chains have made. Redrawn in the frame a credit lands, not a physics step later.
    private void ShowCounter()
    {
        if (!startedGame || isGameOver)
            return;
        var book = Book;
        if (moneyText != null && _shownMoney != book.Credited)
        {
            _shownMoney = book.Credited;
            moneyText.SetNumber("$", _shownMoney);
        }
        if (pendingText != null && _shownPending != book.Pending)
        {
            _shownPending = book.Pending;
            pendingText.SceneObject.SetActive(_shownPending != 0);
            pendingText.SetNumber("+$", _shownPending, " COMING");
        }
    }

    public void PlayGame()
    {
        // A watched round is someone's round already played: no tutorial holds it.
        if (Recorder.IsWatching || Prefs.GetInt(TutorialCompletedKey) == 1)
        {
            PrepareRound();
            StartRoutine(StartCountDown());
            return;
        }
        tutorialScreen?.SetActive(true);
        if (tutorialButton != null)
        {
            tutorialButton.onClick.RemoveAllListeners();
            tutorialButton.onClick.AddListener(() =>
            {
                Prefs.SetInt(TutorialCompletedKey, 1);
                tutorialOver = true;
                tutorialScreen?.SetActive(false);
            });
        }
        PrepareRound();
        StartRoutine(TutorialDelay());
    }

    private void PrepareRound()
    {
        CountingDown = true;
        if (Profile != null)
            playersCurrentAmountCash = Profile.GetCash();
        PlayerCarController()?.PlayEngineSound();
    }

    private CarController? PlayerCarController()
    {
        var car = Menu?.PlayerCar;
        return car == null || car.IsDestroyed ? null : car.GetComponent<CarController>();
    }

    private IEnumerator TutorialDelay()
    {
        yield return new WaitUntil(() => tutorialOver);
        StartRoutine(StartCountDown());
    }

    // The countdown's beats: the waits are shared, so a countdown allocates none.
    private static readonly WaitSeconds Beat = new(RoundRules.ReadySeconds);
    private static readonly WaitSeconds GoBeat = new(RoundRules.GoSeconds);

    private IEnumerator StartCountDown()
    {
        // A watched crash is someone's round driven again: the backend opens no round for it, and it pays nothing.
        if (!Recorder.IsWatching)
            OpenRound();
        stopLight?.SetActive(true);
        // A low beep with "READY" and "SET", a high one with "GO!".
        Beep(stopLightCountDown);
        if (ready_text != null)
        {
            ready_text.Text = "READY";
            ready_text.SceneObject.SetActive(true);
        }
        yield return Beat;
        Beep(stopLightCountDown);
        if (ready_text != null)
            ready_text.Text = "SET";
        yield return Beat;
        Beep(CountdownGo);
        if (ready_text != null)
            ready_text.Text = "GO!";
        yield return GoBeat;
        ready_text?.SceneObject.SetActive(false);
        stopLight?.SetActive(false);
        moneyHolderAnim?.SetTrigger("gamePlay");
        tapText?.SetActive(true);
        startedGame = true;
        CountingDown = false;
        _shownMoney = -1;
        _shownPending = -1;
        var car = PlayerCarController();
        if (car != null)
            car.startPlay = true;
    }

    // The round is opened as its countdown starts, with what it is played with; the daily street's day with it.
    private void OpenRound()
    {
        var profile = Profile;
        var daily = Daily;
        bool onDaily = daily != null && daily.InDailyRound;
        _openRound = Ledger.OpenRound(
            Menu?.CurrentStreetName ?? "",
            onDaily ? DailyStreet.SeedOf(daily!.RoundDay ?? "") : 0,
            profile?.SelectedCar,
            profile?.GetDamageLevel() ?? 1,
            profile?.GetSpeedLevel() ?? 1,
            profile?.GetOfflineLevel() ?? 1,
            onDaily ? daily!.RoundDay : null);
        _doubled = false;
    }

    private void Beep(AudioSource? source)
    {
        if (Profile is { hasSound: true })
            source?.Play();
    }

    public void AddCash(int cash) => AddCash(cash, ChainCause.Other, -1);

    /// <summary>
    /// Cash for the round, from a source and (when the replay records) the explosion it belongs to: entered in the
    /// round's book now, counted in the round half a second later (the frame tick credits what falls due).
    /// </summary>
    public void AddCash(int cash, ChainCause source, int link)
    {
        Book.Pay(Time.Now, cash, source, link);
        Drama?.ShowChain();
        if (Profile != null && Profile.hasSound)
            cashSound?.Play();
    }

    protected override void Tick()
    {
        double now = Time.Now;
        if (_flashOffAt >= 0 && now >= _flashOffAt - 1e-7)
        {
            _flashOffAt = -1;
            if (Flash != null)
                Flash.Color = _flashBefore.WithAlpha(0);
        }
        if (_calloutOffAt >= 0 && now >= _calloutOffAt - 1e-7)
        {
            _calloutOffAt = -1;
            inGamePopText?.SetActive(false);
        }
        if (_gameOverAt >= 0 && now >= _gameOverAt - 1e-7)
        {
            _gameOverAt = -1;
            SetGameOver();
        }
        cashCollectedInGame = unchecked(cashCollectedInGame + Book.CreditDue(now));
        ShowCounter();
    }

    // A payment still waiting goes with the manager, as its routine would have.
    protected override void OnDisable()
    {
        Book.DropPending();
        _gameOverAt = -1;
    }

    public void AddCashBonus(int amount)
    {
        if (amount != 2)
            return;
        TwoxBonusIMG?.SetActive(true);
        bonusAmount += 2;
    }

    public void AddThunderPower() => ThunferPowerIMG?.SetActive(true);

    public void AddBombPower()
    {
        BombBonusIMG?.SetActive(true);
        bombPowerUpCollected = true;
    }

    // The flash and the callout as routines, for callers that start them so.
    public IEnumerator ShotFlash(int powerUp)
    {
        ShowFlash(powerUp);
        yield break;
    }

    /// <summary>Tints the screen in the power-up's colour for the flash's length; the frame tick takes it off.</summary>
    public void ShowFlash(int powerUp)
    {
        if (Flash == null)
            return;
        if (_flashOffAt < 0)
            _flashBefore = Flash.Color;
        Flash.Color = powerUp switch
        {
            1 => Color.Rgb(0, 255, 0, 40),
            2 => Color.Rgb(255, 0, 0, 40),
            3 => Color.Rgb(255, 255, 0, 40),
            _ => Color.Rgb(0, 0, 0, 40),
        };
        _flashOffAt = Time.Now + flashDuration;
    }

    private double _flashOffAt = -1;
    private Color _flashBefore;
    private double _calloutOffAt = -1;

    public IEnumerator ShowInGameTexts()
    {
        ShowCallout();
        yield break;
    }

    /// <summary>Shows a callout for 1.45 game seconds from the latest blast; the frame tick hides it.</summary>
    public void ShowCallout()
    {
        if (inGamePopText == null || inGameTexts.Length == 0)
            return;
        // The last entry is never drawn (with one entry the index is 0).
        int index = Rand.Range(0, inGameTexts.Length - 1);
        var label = inGamePopText.GetComponentInChildren<Label>(true);
        if (label != null)
            label.Text = inGameTexts[index];
        inGamePopText.SetActive(true);
        _calloutOffAt = Time.Now + CalloutSeconds;
    }

    internal const float CalloutSeconds = 1.45f;

    public void ExplodePlayerCar() => PlayerExplodeText?.SetActive(true);

    /// <summary>The detonate prompt's button: the player's bomb, never pressed into a round being watched.</summary>
    public void DetonatePressed()
    {
        if (!Recorder.IsWatching)
            ExlpodeButton();
    }

    public void ExlpodeButton()
    {
        Recorder.Detonated();
        PlayerCarController()?.Explode();
        // The round ends four game seconds after the detonation, watched by the frame tick.
        _gameOverAt = Time.Now + GameOverDelaySeconds;
        PlayerExplodeText?.SetActive(false);
    }

    internal const float GameOverDelaySeconds = 4f;
    private double _gameOverAt = -1;

    public void SetGameOver()
    {
        startedGame = false;
        isGameOver = true;
        bool watched = Recorder.IsWatching;
        if (!watched)
            Ledger.SaveIfDue();
        var profile = Profile;
        // A watched round is no round of the player's: it counts no death and brings no ad.
        if (profile != null && !watched)
        {
            profile.deathCount++;
            if (profile.deathCount % 3 == 0)
                Ads?.GameOver();
        }
        totalCashEarned = PayoutSoFar();
        // What is still waiting for its half second is not paid: the book marks it, and every display leaves it out.
        Book.Close(bonusAmount);
        Recorder.End(totalCashEarned, Book);
        pendingText?.SceneObject.SetActive(false);
        _doubled = false;
        Drama?.EndSlowMotion();
        Drama?.ShowChain();
        Drama?.ShowOnEndScreen();
        if (watched)
            return;
        EndGamePanel?.SetActive(true);
        ShowPayoutSum();
        StartRoutine(LerpTotalCashNums(totalCashEarned));
        StartRoutine(HomeButtonShow());
    }

    /// <summary>
    /// Leaves a watched round wherever it is (the countdown, the drive, its end): its timers and routines stop and
    /// the scene is cleared as on the way home, with nothing paid and nothing of the player's counted.
    /// </summary>
    internal void LeaveWatchedRound()
    {
        bool played = startedGame || isGameOver;
        StopAllRoutines();
        _gameOverAt = -1;
        if (_flashOffAt >= 0 && Flash != null)
            Flash.Color = _flashBefore.WithAlpha(0);
        _flashOffAt = -1;
        _calloutOffAt = -1;
        inGamePopText?.SetActive(false);
        ready_text?.SceneObject.SetActive(false);
        stopLight?.SetActive(false);
        tapText?.SetActive(false);
        tutorialScreen?.SetActive(false);
        HomeBT?.SceneObject.SetActive(false);
        if (bonusBT != null)
            bonusBT.Interactable = true;
        CameraFollow?.UnSetCrashCamera();
        CleanScene();
        if (played)
            moneyHolderAnim?.SetTrigger("gameDone");
    }

    private IEnumerator LerpTotalCashNums(int nums)
    {
        int step = nums / 10;
        int shown = 0;
        for (int i = 0; i < 10; i++)
        {
            shown += step;
            if (totalCashText != null)
                totalCashText.SetNumber("+$", shown);
            yield return new WaitSeconds(0.2f);
        }
        // Ends on the payout that will be credited: a double reward that arrived during the count-up shows here too.
        if (totalCashText != null)
            totalCashText.SetNumber("+$", Math.Max(nums, totalCashEarned));
    }

    // "$572 × 2 = $1144" under the payout when a multiplier or the double reward counts; nothing without one.
    private void ShowPayoutSum()
    {
        if (payoutSumText == null)
            return;
        var book = Book;
        bool factor = book.Multiplier > 1 || _doubled;
        payoutSumText.SceneObject.SetActive(factor && isGameOver);
        if (!factor || !isGameOver)
            return;
        string sum = "$" + Num.Plain(book.Paid);
        if (book.Multiplier > 1)
            sum += " × " + Num.Plain(book.Multiplier);
        if (_doubled)
            sum += " × 2";
        payoutSumText.Text = sum + " = $" + Num.Plain(totalCashEarned);
    }

    private IEnumerator HomeButtonShow()
    {
        yield return new WaitSeconds(RoundRules.HomeButtonSeconds);
        HomeBT?.SceneObject.SetActive(true);
    }

    public void BonusButtonPress()
    {
        var ads = Ads;
        if (ads != null && ads.IsDoubleReady())
            ads.ShowUserDoubleRewardAd();
    }

    /// <summary>Called by the ads wrapper when the double-reward ad was watched; applied on the next physics tick.</summary>
    public void GiveDoubleReward() => giveDoubleReward = true;

    public void HomeButtonPress()
    {
        StartRoutine(StartHeadingHome());
        HomeBT?.SceneObject.SetActive(false);
        if (bonusBT != null)
            bonusBT.Interactable = true;
        CameraFollow?.UnSetCrashCamera();
    }

    private IEnumerator StartHeadingHome()
    {
        loadingValue = 0;
        UpdatePlayerStats();
        yield return new WaitUntil(() => loadingValue > 1);
        CleanScene();
        moneyHolderAnim?.SetTrigger("gameDone");
        var menu = Menu;
        if (menu != null)
        {
            menu.SetVirtualCurrencies();
            menu.BackToHome();
        }
    }

    public void CleanScene()
    {
        isGameOver = false;
        Pools?.ResetAllCars();
        _powerUps.Clear();
        SceneObject.Host.FindAllWithTag("PowerUp", _powerUps);
        var pool = PowerUps;
        foreach (var p in _powerUps)
            pool.Return(p);
        _powerUps.Clear();
        TwoxBonusIMG?.SetActive(false);
        BombBonusIMG?.SetActive(false);
        ThunferPowerIMG?.SetActive(false);
        cashCollectedInGame = 0;
        totalCashEarned = 0;
        _paidOut = 0;
        bonusAmount = 0;
        Book.Reset();
        _doubled = false;
        payoutSumText?.SceneObject.SetActive(false);
        pendingText?.SceneObject.SetActive(false);
        _shownPending = -1;
        EndGamePanel?.SetActive(false);
        Drama?.ResetRound();
        startedGame = false;
        CountingDown = false;
        // A round can end while the explode prompt is up (a death zone): a detonate button left over the
        // menu would end a round that is not running.
        PlayerExplodeText?.SetActive(false);
        // The counter follows the cleared round cash, so it never slides in showing the last round's amount.
        _shownMoney = -1;
        if (moneyText != null)
            moneyText.Text = "$0";
    }

    /// <summary>
    /// The app pauses (closing the window pauses it first) while a round runs or its end screen waits for Home:
    /// the round pays what it has earned so far, as its end would (the counted cash times its multiplier), with
    /// a credit of its own through the ledger, which keeps it in the preferences before the app exits and sends
    /// it. A round that goes on after a resume pays only the rest when it ends.
    /// </summary>
    protected override void OnPause(bool paused)
    {
        if (!paused || !(startedGame || isGameOver) || Recorder.IsWatching)
            return;
        int payout = isGameOver ? totalCashEarned : PayoutSoFar();
        if (payout <= _paidOut)
            return;
        DebugLog.Log("round left before its end: paying " + Num.Plain(payout - _paidOut) + " earned so far");
        int shown = totalCashEarned;
        totalCashEarned = payout;
        UpdatePlayerStats();
        totalCashEarned = shown;
        Sync?.UploadNow();
    }

    public void UpdatePlayerStats()
    {
        int payout = Math.Max(0, totalCashEarned - _paidOut);
        _paidOut = Math.Max(_paidOut, totalCashEarned);
        Analytics.CustomEvent(Analytics.LevelEndCashEarned, (float)payout);
        if (payout != 0)
        {
            // The credit is kept (amount and key) until the backend accepts it and shows in the cash at once; a
            // failed one goes out again on the data sync's cycle and at the next start.
            Action accepted = () => loadingValue++;
            Action<ErrorRecord> failed = error =>
            {
                DebugLog.Log("error occured: " + error.ErrorMessage);
                loadingValue++;
            };
            if (_openRound is { } round)
                Ledger.CloseRound(round, payout, _doubled, accepted, failed);
            else
                Ledger.AddCurrency(payout, accepted, failed, _doubled ? MoneyReasons.RoundDoubled : MoneyReasons.Round);
        }
        else
        {
            if (_openRound is { } round)
                Ledger.CloseRound(round, 0, false, () => { }, _ => { });
            loadingValue++;
        }
        _openRound = null;
        var profile = Profile;
        if (profile != null)
        {
            profile.AddEarnings(payout);
            loadingValue++;
        }
    }

    // The round's payout from the cash counted so far: the cash times the multiplier of the power-ups taken.
    private int PayoutSoFar() => Saturate((long)cashCollectedInGame * (bonusAmount == 0 ? 1 : bonusAmount));

    private static int Saturate(long value) => (int)Math.Clamp(value, int.MinValue, int.MaxValue);
}
