using System.Globalization;
using Pileup.Game.Ads;
using Pileup.Game.Street;
using Pileup.Game.Shop;
using Pileup.Engine.Scenes;
using Pileup.Game.Progression;
using Pileup.Game.Round;
using Pileup.Game.Backend;
using Pileup.Game.Content;
using Pileup.Game.Player;
using Pileup.Engine.Timing;
using Pileup.Game.Shell;

namespace Pileup.Game.DevTools;

/// <summary>
/// The built-in player of <c>--autoplay</c>. It plays as a person would, through the real interface: presses
/// Play, dismisses the tutorial, taps to set the car moving, steers towards the densest traffic ahead, presses
/// the explode button when the prompt shows and the home button when it appears, round after round.
/// Between rounds it runs the menu's errands: takes the daily and offline rewards, dismisses the rating prompt,
/// buys the cheapest cash car it can afford (and equips it), buys a perk when it can afford one, watches one
/// rewarded ad in the shop towards an ad car, and opens the leaderboard; every panel it opens it closes again
/// before it presses Play.
/// </summary>
public sealed partial class AutoPlayer : Component
{
    [Dependency] private AdNetwork AdNetwork { get; set; } = null!;
    [Dependency(Optional = true)] private AdsManager? Ads { get; set; }
    [Dependency(Optional = true)] private LeaderBoardManager? Board { get; set; }
    [Dependency(Optional = true)] private DailyRewardSystem? DailyReward { get; set; }
    [Dependency] private MainSceneObjects MainObjects { get; set; } = null!;
    [Dependency(Optional = true)] private MainMenuManager? Menu { get; set; }
    [Dependency(Optional = true)] private PerksRewardHandler? PerksHandler { get; set; }
    [Dependency(Optional = true)] private CarPoolingGenerator? Pools { get; set; }
    [Dependency(Optional = true)] private PlayerInfo? Profile { get; set; }
    [Dependency(Optional = true)] private InGameManager? Round { get; set; }
    [Dependency(Optional = true)] private CarShopManager? ShopManager { get; set; }

    // Debug: PILEUP_AUTOPLAY_STREET=1..7 plays that street's template every round; PILEUP_AUTOPLAY_QUIT_AFTER_BLAST=s
    // ends the app s seconds after the first blast of the first round (for a screenshot of the chain reaction).

    // Debug: PILEUP_AUTOPLAY_ROUNDS=n ends the app once n rounds are played and the menu's errands after the
    // last one are done (the playthrough in CI).
    private int _roundLimit;

    // Debug: PILEUP_AUTOPLAY_CAR_BY_ROUND=m saves for a cash car and plays past the limit until one is bought,
    // at most m rounds: a round's payout varies with how the crash goes, and the playthrough must see a purchase.
    private int _carByRound;

    private const float MenuSettleSeconds = 1.2f;

    // Unscaled seconds an errand waits for an answer (backend, ad load) before it gives up until the next visit.
    private const float AnswerSeconds = 6f;
    private const float MinAnswerRealSeconds = 0.5f;

    // A rewarded video plays for a few seconds; past this the errand closes whatever still covers the game.
    private const float AdSeconds = 45f;

    // Game seconds a panel stays up, so a window shows what the player did.
    private const float LookSeconds = 0.4f;



    private int _rounds;
    private long _payout;
    private double _menuSince = -1;
    private bool _inRound;
    private bool _tapped;
    private bool _touchHeld;
    private bool _loggedStart;
    private int _forcedStreet;
    private float _quitAfterBlast = -1f;
    private double _blastAt = -1;
    private Routine? _errands;
    private bool _errandsDone;
    private bool _shopWaited;
    private bool _boardWaited;
    private int _carsBought;
    private int _adsWatched;
    private int _perksBought;
    private int _leaderboardViews;

    /// <summary>Rounds finished (home pressed) in this run.</summary>
    public int Rounds => _rounds;

    /// <summary>Cash paid out in this run.</summary>
    public long Payout => _payout;

    /// <summary>Cars bought with cash, rewarded ads watched to the end, perk levels bought and leaderboard openings in this run.</summary>
    public int CarsBought => _carsBought;

    public int AdsWatched => _adsWatched;

    public int PerksBought => _perksBought;

    public int LeaderboardViews => _leaderboardViews;

    /// <summary>The line printed at exit: rounds finished, cash paid in this run, balance and lifetime cash.</summary>
    public static string SummaryLine(GameHost host)
    {
        var p = host.TryGet<PlayerInfo>();
        var player = host.TryGet<AutoPlayer>();
        var inv = CultureInfo.InvariantCulture;
        return string.Create(inv, $"autoplay: rounds={player?._rounds ?? 0} payout={player?._payout ?? 0} cash={p?.GetCash() ?? 0} lifetime={p?.GetTotalCashCollected() ?? 0} {Progress(host)}");
    }

    /// <summary>The profile's perk levels (damage/speed/offline), the cars owned and the ads counted so far.</summary>
    public static string Progress(GameHost host)
    {
        var p = host.TryGet<PlayerInfo>();
        var shop = host.TryGet<CarShopManager>();
        int cars = 0;
        if (shop != null)
        {
            var slots = shop.Slots;
            for (int i = 0; i < slots.Count; i++)
                if (slots[i].isOwned)
                    cars++;
        }
        return string.Create(CultureInfo.InvariantCulture,
            $"perks={p?.GetDamageLevel() ?? 0}/{p?.GetSpeedLevel() ?? 0}/{p?.GetOfflineLevel() ?? 0} cars={cars} ads={p?.GetAdsWatched() ?? 0}");
    }

    /// <summary>Makes the player on a survivor object; it lives for the whole run.</summary>
    public static AutoPlayer Start(GameHost host)
    {
        var obj = new SceneObject(host, "AutoPlayer");
        host.MarkSurvivor(obj);
        return obj.AddComponent<AutoPlayer>();
    }

    protected override void OnCreate()
    {
        Host.RegisterService(this);
        if (int.TryParse(DebugSwitches.AutoplayStreet, NumberStyles.None, CultureInfo.InvariantCulture, out int street))
            _forcedStreet = street;
        if (float.TryParse(DebugSwitches.AutoplayQuitAfterBlast, NumberStyles.Float, CultureInfo.InvariantCulture, out float s))
            _quitAfterBlast = s;
        if (int.TryParse(DebugSwitches.AutoplayRounds, NumberStyles.None, CultureInfo.InvariantCulture, out int rounds))
            _roundLimit = rounds;
        if (int.TryParse(DebugSwitches.AutoplayCarByRound, NumberStyles.None, CultureInfo.InvariantCulture, out int carBy))
            _carByRound = carBy;
        if (PlaythroughShots.Directory != null)
            SceneObject.AddComponent<PlaythroughShots>();
    }

    protected override void Tick()
    {
        var host = SceneObject.Host;
        var input = host.Input;
        if (_touchHeld)
        {
            input.ClearTouches();
            _touchHeld = false;
        }

        var menu = Menu;
        var round = Round;
        if (menu == null || round == null)
            return;

        WatchForQuit(host);

        // An ad covers the game (an interstitial after a round, the rewarded video of an errand): let it play out.
        if (AdNetwork.ShowingAd != null)
        {
            input.OverrideAxis("Horizontal", 0f);
            return;
        }

        if (round.tutorialScreen != null && round.tutorialScreen.ActiveInHierarchy)
        {
            round.tutorialButton?.Click();
            return;
        }

        if (round.isGameOver)
        {
            input.OverrideAxis("Horizontal", 0f);
            var home = round.HomeBT;
            if (home != null && home.IsActiveAndEnabled)
            {
                int paid = round.totalCashEarned;
                if (home.Click())
                {
                    _payout += paid;
                    _rounds++;
                    DebugLog.Log("autoplay: round " + _rounds.ToString(CultureInfo.InvariantCulture) + " paid " + paid.ToString(CultureInfo.InvariantCulture));
                    _inRound = false;
                    _menuSince = -1f;
                    _errands = null;
                    _errandsDone = false;
                }
            }
            return;
        }

        if (!_inRound)
        {
            PressPlayWhenReady(menu, round);
            return;
        }

        Drive(menu, round);
    }

    private void PressPlayWhenReady(MainMenuManager menu, InGameManager round)
    {
        if (menu.PlayerCar == null || menu.PlayerCar.IsDestroyed || round.startedGame)
        {
            _menuSince = -1f;
            return;
        }
        double now = Time.Now;
        if (_menuSince < 0)
        {
            _menuSince = now;
            if (_forcedStreet > 0)
            {
                menu.roadToBeOn = _forcedStreet;
                menu.GenerateStreet();
            }
        }
        if (now - _menuSince < MenuSettleSeconds)
            return;
        int stopAfter = GameApp.OptionsOf(Host).AutoplayRounds;
        if (stopAfter > 0 && _rounds >= stopAfter)
        {
            // Home again after the last round asked for: the app ends as a player would close it here.
            Host.QuitRequested = true;
            return;
        }
        if (!_errandsDone)
        {
            if (_errands == null || !_errands.IsRunning)
                _errands = StartRoutine(Errands(menu));
            return;
        }
        if (_roundLimit > 0 && _rounds >= _roundLimit && !PlayingOnForCar)
        {
            if (!Host.QuitRequested)
                DebugLog.Log("autoplay: " + _rounds.ToString(CultureInfo.InvariantCulture) + " rounds played; quitting");
            Host.QuitRequested = true;
            return;
        }
        if (menu.playBT != null && menu.playBT.Click())
        {
            _inRound = true;
            _tapped = false;
            _playRefusedSince = -1;
            return;
        }
        // Play is covered or not shown: a panel opened after the errands closed everything (a reward screen for a
        // purchase answered late, a reward offered once the backend came back). A player would close it; the errands
        // run again, which close every panel, rather than waiting on a button that cannot be pressed.
        if (_playRefusedSince < 0)
            _playRefusedSince = now;
        else if (now - _playRefusedSince > MenuSettleSeconds * 4)
        {
            DebugLog.Log("autoplay: Play cannot be pressed; running the menu's errands again");
            _playRefusedSince = -1;
            _errandsDone = false;
            _errands = null;
        }
    }

    private double _playRefusedSince = -1;

    /// <summary>A round was started by something else (a debug showcase): play it as if Play had been pressed here.</summary>
    internal void RoundStartedElsewhere()
    {
        _inRound = true;
        _tapped = false;
    }
}
