using System.Collections;
using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Text;
using System.Numerics;
using Pileup.Engine;

namespace Pileup.Game;

/// <summary>
/// The built-in player of <c>--autoplay</c>. It plays as a person would, through the real interface: presses
/// Play, dismisses the tutorial, taps to set the car moving, steers towards the densest traffic ahead, presses
/// the explode button when the prompt shows and the home button when it appears, round after round.
/// Between rounds it runs the menu's errands: takes the daily and offline rewards, dismisses the rating prompt,
/// buys the cheapest cash car it can afford (and equips it), buys a perk when it can afford one, watches one
/// rewarded ad in the shop towards an ad car, and opens the leaderboard; every panel it opens it closes again
/// before it presses Play.
/// </summary>
public sealed class AutoPlayer : Component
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
    private const float LookAhead = 70f;
    private const float SteerGain = 0.35f;

    // Unscaled seconds an errand waits for an answer (backend, ad load) before it gives up until the next visit.
    private const float AnswerSeconds = 6f;
    private const float MinAnswerRealSeconds = 0.5f;

    // A rewarded video plays for a few seconds; past this the errand closes whatever still covers the game.
    private const float AdSeconds = 45f;

    // Game seconds a panel stays up, so a window shows what the player did.
    private const float LookSeconds = 0.4f;

    private static readonly Touch[] TapDown = { new() { FingerId = 0, Phase = TouchPhase.Began, Position = new Vector2(640, 500) } };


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
        if (shop != null && !shop.IsDestroyed)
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
        // Only this host's menu and round count: an earlier host in the same process may have left its own.
        if (menu == null || round == null || menu == null || round == null)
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

        if (round.PlayerExplodeText != null && round.PlayerExplodeText.ActiveInHierarchy)
        {
            round.PlayerExplodeText.GetComponentInChildren<Button>()?.Click();
            return;
        }

        if (!round.startedGame)
            return;

        if (!_tapped)
        {
            // The first touch sets the car moving.
            input.SetTouches(TapDown);
            _touchHeld = true;
            _tapped = true;
        }
        input.OverrideAxis("Horizontal", Steer(menu.PlayerCar));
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
        }
    }

    /// <summary>A round was started by something else (a debug showcase): play it as if Play had been pressed here.</summary>
    internal void RoundStartedElsewhere()
    {
        _inRound = true;
        _tapped = false;
    }

    // ---------- between rounds ----------

    /// <summary>One visit's errands, in the order a player would see the panels; each gives up when an answer does not come.</summary>
    private IEnumerator Errands(MainMenuManager menu)
    {
        yield return TakeRewards();
        if (!_loggedStart && Profile != null)
        {
            // The shop knows which cars are owned once the inventory has answered.
            yield return Within(() => ShopManager is not { IsDestroyed: false, IsReady: false }, AnswerSeconds);
            _loggedStart = true;
            DebugLog.Log("autoplay: the first round starts with cash=" + Profile.GetCash().ToString(CultureInfo.InvariantCulture) + " " + Progress(Host) + " owned=" + OwnedCars());
        }
        if (Gone(menu))
            yield break;
        yield return Shop(menu);
        if (Gone(menu))
            yield break;
        yield return Perks();
        if (Gone(menu))
            yield break;
        yield return Leaderboard(menu);
        if (Gone(menu))
            yield break;
        yield return TakeRewards();
        CloseEverything(menu);
        _errandsDone = true;
    }

    /// <summary>Whether the component is alive on the running host (an earlier host in the process may have left its instances).</summary>
    private static bool Live([NotNullWhen(true)] Component? c) => c != null;

    private bool Gone(MainMenuManager menu) => menu.IsDestroyed || Round is not { IsDestroyed: false };

    /// <summary>
    /// Waits until the condition holds, for at most the given unscaled seconds (they run on while an ad stops
    /// the game clock) and never less than <see cref="MinAnswerRealSeconds"/> of wall-clock time: a headless
    /// run makes frames far faster than real time, and backend answers come in real time.
    /// </summary>
    private IEnumerator Within(Func<bool> condition, float seconds)
    {
        var clock = SceneObject.Host.Clock;
        double until = clock.UnscaledTime + seconds;
        long started = System.Diagnostics.Stopwatch.GetTimestamp();
        while (!condition() && (clock.UnscaledTime < until || System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalSeconds < MinAnswerRealSeconds))
            yield return null;
    }

    /// <summary>The daily reward, the offline reward ("Welcome back") and the rating prompt, as a player clears them.</summary>
    private IEnumerator TakeRewards()
    {
        var daily = DailyReward;
        if (Live(daily) && daily.IsOpen && daily.ClaimBT != null && daily.ClaimBT.Click())
        {
            yield return Within(() => !daily.IsOpen, AnswerSeconds);
            DebugLog.Log(daily.IsOpen ? "autoplay: the daily reward did not pay yet" : "autoplay: claimed the daily reward of " + Num.Plain(daily.CashAmount));
        }
        // A car whose purchase answered after its errand gave up is shown on the reward screen: continue past it.
        var screen = MainObjects.CarScreen;
        if (screen != null && !screen.IsDestroyed && screen.ActiveInHierarchy)
        {
            var cont = screen.GetComponent<RewardScreen>()?.ContinueButton;
            if (cont == null || !cont.Click())
                screen.SetActive(false);
        }
        var perks = PerksHandler;
        var offline = perks?.offlineRewardPanel;
        if (Live(perks) && offline != null && offline.ActiveInHierarchy)
        {
            string text = perks.offlineRewardText?.Text ?? "";
            if (perks.claimOfflineBT != null && perks.claimOfflineBT.Click())
                DebugLog.Log("autoplay: claimed the offline reward of " + text);
            else
                offline.SetActive(false);
        }
        var rating = MainObjects.RatingPanel;
        if (rating != null && !rating.IsDestroyed && rating.ActiveInHierarchy)
        {
            yield return new WaitSeconds(LookSeconds);
            var script = rating.GetComponent<RatingPanelScript>();
            if (script?.noBt == null || !script.noBt.Click())
                rating.SetActive(false);
            DebugLog.Log("autoplay: answered \"Not now\" to the rating prompt");
        }
    }

    /// <summary>
    /// The shop: buys the cheapest unowned cash car the cash covers and equips it, then watches one rewarded
    /// ad towards the ad car nearest to its count (equipping it when the ad unlocks it).
    /// </summary>
    private IEnumerator Shop(MainMenuManager menu)
    {
        var shop = ShopManager;
        var profile = Profile;
        if (!Live(shop) || profile == null || menu.shopBT == null)
            yield break;
        // Without a backend the shop never fills: the wait is paid once a run, later visits skip the shop.
        if (!shop.IsReady && !_shopWaited)
        {
            _shopWaited = true;
            yield return Within(() => shop.IsReady, AnswerSeconds);
        }
        if (!shop.IsReady || !menu.shopBT.Click())
            yield break;
        yield return new WaitSeconds(LookSeconds);

        var car = CheapestCashCar(shop, profile.GetCash());
        if (car != null && car.Button != null && car.Button.Click())
        {
            string id = car.itemID;
            int price = car.price();
            if (shop.currencyBT?.GetComponent<Button>() is { } cash && cash.Click())
            {
                yield return Within(() => car.isOwned && shop.CarScreen?.ActiveInHierarchy == true, AnswerSeconds);
                if (car.isOwned)
                {
                    _carsBought++;
                    DebugLog.Log("autoplay: bought " + id + " for " + Num.Plain(price));
                    yield return Gained(shop, menu, id);
                }
            }
        }

        var adCar = NextAdCar(shop);
        var ads = Ads;
        if (adCar != null && ads != null && !ads.IsDestroyed)
        {
            if (shop.carPanel != null && !shop.carPanel.ActiveInHierarchy && !menu.shopBT.Click())
                yield break;
            yield return Within(ads.IsAccumilatedReady, AnswerSeconds);
            int before = shop.CurrentAdsWatched;
            if (ads.IsAccumilatedReady() && adCar.Button != null && adCar.Button.Click()
                && shop.adBT?.GetComponent<Button>() is { } adButton && adButton.Click())
            {
                // The video plays to its end and closes itself; the reward reaches the shop on its physics tick.
                yield return Within(() => AdNetwork.ShowingAd == null, AdSeconds);
                AdNetwork.Overlay?.Close();
                yield return Within(() => shop.CurrentAdsWatched > before, AnswerSeconds);
                if (shop.CurrentAdsWatched > before)
                {
                    _adsWatched++;
                    DebugLog.Log("autoplay: watched an ad for " + adCar.itemID + " (" + Num.Plain(shop.CurrentAdsWatched) + "/" + Num.Plain(adCar.AdsAmount()) + ")");
                    if (shop.CurrentAdsWatched >= adCar.AdsAmount())
                    {
                        yield return Within(() => adCar.isOwned && shop.CarScreen?.ActiveInHierarchy == true, AnswerSeconds);
                        if (adCar.isOwned)
                        {
                            DebugLog.Log("autoplay: unlocked " + adCar.itemID + " with ads");
                            yield return Gained(shop, menu, adCar.itemID);
                        }
                    }
                }
            }
        }
        yield return new WaitSeconds(LookSeconds);
        if (shop.carPanel != null && shop.carPanel.ActiveInHierarchy && (shop.exitBT == null || !shop.exitBT.Click()))
            shop.carPanel.SetActive(false);
    }

    /// <summary>Continues past the reward screen and equips the gained car (which closes the shop).</summary>
    private IEnumerator Gained(CarShopManager shop, MainMenuManager menu, string itemID)
    {
        yield return new WaitSeconds(LookSeconds);
        var screen = shop.CarScreen;
        if (screen != null && screen.ActiveInHierarchy)
        {
            var cont = screen.GetComponent<RewardScreen>()?.ContinueButton;
            if (cont == null || !cont.Click())
                screen.SetActive(false);
        }
        var slot = shop.FindSlot(itemID);
        if (slot?.Button != null && slot.Button.Click() && shop.equipBT?.GetComponent<Button>() is { } equip && equip.Click())
            DebugLog.Log("autoplay: equipped " + itemID);
        // The shop's later inventory answer puts the equipped car back in the menu.
        yield return Within(() => menu.PlayerCar is { }, AnswerSeconds);
    }

    private static UICarSlot? CheapestCashCar(CarShopManager shop, int cash)
    {
        UICarSlot? best = null;
        var slots = shop.Slots;
        for (int i = 0; i < slots.Count; i++)
        {
            var s = slots[i];
            if (!s.isOwned && s.HasCashPrice && s.price() <= cash && (best == null || s.price() < best.price()))
                best = s;
        }
        return best;
    }

    /// <summary>The unowned ad car the shared counter is nearest to (its count not yet reached).</summary>
    private static UICarSlot? NextAdCar(CarShopManager shop)
    {
        UICarSlot? best = null;
        var slots = shop.Slots;
        for (int i = 0; i < slots.Count; i++)
        {
            var s = slots[i];
            if (!s.isOwned && s.DoesAds() && s.AdsAmount() > shop.CurrentAdsWatched && (best == null || s.AdsAmount() < best.AdsAmount()))
                best = s;
        }
        return best;
    }

    /// <summary>Saving for a car: none bought yet in this run while the car-by-round switch is set.</summary>
    private bool SavingForCar => _carByRound > 0 && _carsBought == 0;

    /// <summary>Past the round limit, still short of a car and of the car-by-round cap.</summary>
    private bool PlayingOnForCar => SavingForCar && _rounds < _carByRound;

    /// <summary>Opens the perks panel, presses the upgrade of the cheapest perk the cash covers, and closes the panel.</summary>
    private IEnumerator Perks()
    {
        if (SavingForCar)
            yield break;
        var perks = PerksHandler;
        var profile = Profile;
        var panel = MainObjects.PerksPanel;
        var menuRoot = MainObjects.MenuRoot;
        if (!Live(perks) || profile == null || panel == null || menuRoot == null)
            yield break;
        int cash = profile.GetCash();
        Button? upgrade = null;
        int cost = int.MaxValue;
        string name = "";
        Consider(perks.DamageBoostBT, perks.damageCost, "damage");
        Consider(perks.SpeedBoostBT, perks.speedCost, "speed");
        Consider(perks.OfflineBoostBT, perks.offlineCost, "offline");
        if (upgrade == null)
            yield break;
        var open = ShopBuilder.FindButton(menuRoot, "Perks Button");
        if (open == null || !open.Click())
            yield break;
        yield return new WaitSeconds(LookSeconds);
        if (upgrade.Click() && profile.GetCash() == cash - cost)
        {
            _perksBought++;
            DebugLog.Log("autoplay: upgraded the " + name + " perk for " + Num.Plain(cost) + ", perks now " + Progress(Host));
        }
        yield return new WaitSeconds(LookSeconds);
        var close = ShopBuilder.FindButton(panel, "Perks Panel Close");
        if (close == null || !close.Click())
            panel.SetActive(false);

        void Consider(Button? button, int price, string perk)
        {
            if (button != null && price <= cash && price < cost)
            {
                upgrade = button;
                cost = price;
                name = perk;
            }
        }
    }

    /// <summary>Opens the leaderboard, logs its top rows and the player's own row, and closes it.</summary>
    private IEnumerator Leaderboard(MainMenuManager menu)
    {
        var board = Board;
        if (!Live(board) || menu.leaderboardBT == null)
            yield break;
        if (board.FetchesCompleted == 0 && !_boardWaited)
        {
            _boardWaited = true;
            yield return Within(() => board.FetchesCompleted > 0, AnswerSeconds);
        }
        if (!menu.leaderboardBT.Click())
            yield break;
        _leaderboardViews++;
        DebugLog.Log(LeaderboardLine(board));
        yield return new WaitSeconds(LookSeconds);
        if (board.panel != null && board.panel.ActiveInHierarchy && (board.exitBT == null || !board.exitBT.Click()))
            board.panel.SetActive(false);
        if (menu.leaderboardPanel != null && menu.leaderboardPanel.ActiveInHierarchy)
            menu.leaderboardPanel.SetActive(false);
    }

    /// <summary>"autoplay: leaderboard rows=N own=#R name cash top: #1 name cash, ..." with the first five rows.</summary>
    public static string LeaderboardLine(LeaderBoardManager board)
    {
        var sb = new StringBuilder("autoplay: leaderboard rows=");
        var inv = CultureInfo.InvariantCulture;
        var rows = board.Entries;
        sb.Append(rows.Count.ToString(inv)).Append(" own=#").Append(board.CurrentRank.ToString(inv)).Append(' ')
            .Append(board.CurrentName).Append(' ').Append(board.CurrentCash.ToString(inv)).Append(" top:");
        for (int i = 0; i < rows.Count && i < 5; i++)
        {
            var e = rows[i];
            sb.Append(i == 0 ? " #" : ", #").Append((e.Position + 1).ToString(inv)).Append(' ')
                .Append(LeaderBoardManager.ShownName(e)).Append(' ').Append(e.StatValue.ToString(inv));
        }
        return sb.ToString();
    }

    private string OwnedCars()
    {
        var shop = ShopManager;
        if (shop == null || shop.IsDestroyed)
            return "";
        var sb = new StringBuilder();
        var slots = shop.Slots;
        for (int i = 0; i < slots.Count; i++)
            if (slots[i].isOwned)
                sb.Append(sb.Length == 0 ? "" : ",").Append(slots[i].itemID);
        return sb.ToString();
    }

    /// <summary>Hides whatever panel is still up (an errand that gave up), so nothing covers the street when Play is pressed.</summary>
    private void CloseEverything(MainMenuManager menu)
    {
        Hide(menu.shopPanel);
        Hide(menu.leaderboardPanel);
        Hide(menu.settingsPanel);
        Hide(MainObjects.PerksPanel);
        Hide(MainObjects.CarScreen);
        Hide(MainObjects.RatingPanel);

        static void Hide(SceneObject? panel)
        {
            if (panel != null && !panel.IsDestroyed && panel.ActiveSelf)
                panel.SetActive(false);
        }
    }

    // Steers towards the lateral position ahead with the most parked cars, nearer ones counting more.
    private float Steer(SceneObject? car)
    {
        var pools = Pools;
        if (car == null || car.IsDestroyed || pools == null)
            return 0f;
        var t = car.Transform;
        var pos = t.Position;
        var fwd = t.Forward;
        var right = t.Right;
        float bestX = 0f, bestScore = 0f;
        for (float x = -9f; x <= 9f; x += 1.5f)
        {
            float score = 0f;
            for (int k = 0; k < pools.pooledCars.Length; k++)
            {
                var list = pools.pooledCars[k];
                for (int i = 0; i < list.Count; i++)
                {
                    var other = list[i];
                    if (!other.ActiveInHierarchy)
                        continue;
                    var d = other.Transform.Position - pos;
                    float z = Vector3.Dot(d, fwd);
                    if (z < 4f || z > LookAhead)
                        continue;
                    float dx = Vector3.Dot(d, right) - x;
                    score += (1f - z / LookAhead) / (1f + dx * dx * 0.25f);
                }
            }
            // A slight preference for going straight breaks ties.
            score -= MathF.Abs(x) * 0.01f;
            if (score > bestScore)
            {
                bestScore = score;
                bestX = x;
            }
        }
        return Math.Clamp(bestX * SteerGain, -1f, 1f);
    }

    private void WatchForQuit(GameHost host)
    {
        if (_quitAfterBlast < 0 || _rounds > 0)
            return;
        var pools = Pools;
        if (_blastAt < 0 && pools != null)
        {
            for (int k = 0; k < pools.pooledExplosions.Length && _blastAt < 0; k++)
            {
                var list = pools.pooledExplosions[k];
                for (int i = 0; i < list.Count; i++)
                    if (list[i].ActiveInHierarchy)
                    {
                        _blastAt = Time.Now;
                        break;
                    }
            }
        }
        if (_blastAt >= 0 && Time.Now - _blastAt >= _quitAfterBlast)
            host.QuitRequested = true;
    }
}
