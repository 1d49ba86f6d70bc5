using System.Collections;
using System.Globalization;
using System.Text;
using Pileup.Game.Shop;
using Pileup.Game.Backend;
using Pileup.Game.Round;
using Pileup.Engine.UI;
using Pileup.Game.Content;
using Pileup.Game.Shell;
using Pileup.Engine.Scenes;
using Pileup.Engine.Timing;

namespace Pileup.Game.DevTools;

/// <summary>The built-in player between rounds: the menu's errands, each giving up when an answer does not come.</summary>
public sealed partial class AutoPlayer
{
    /// <summary>One visit's errands, in the order a player would see the panels; each gives up when an answer does not come.</summary>
    private IEnumerator Errands(MainMenuManager menu)
    {
        yield return TakeRewards();
        if (!_loggedStart && Profile != null)
        {
            // The shop knows which cars are owned once the inventory has answered.
            yield return Within(() => ShopManager is not { IsReady: false }, AnswerSeconds);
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

    // The menu the errands began with was replaced (a scene load), or the round is gone.
    private bool Gone(MainMenuManager menu) => menu != Menu || Round == null;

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
        if (daily != null && daily.IsOpen && daily.ClaimBT != null && daily.ClaimBT.Click())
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
        if (perks != null && offline != null && offline.ActiveInHierarchy)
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
        if (shop == null || profile == null || menu.shopBT == null)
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
        if (adCar != null && ads != null)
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
        if (perks == null || profile == null || panel == null || menuRoot == null)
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
        if (board == null || menu.leaderboardBT == null)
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
        if (shop == null)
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
}
