/*
 * Adds itself to the given canvas only when the debug switch names a screen, then goes there with
 * a single routine. The routine waits for the shop, hides the panels that would cover the result,
 * opens the screen asked for and leaves it open with game time running. The ad and leaderboard
 * cases wait once more, for a loaded ad or a finished fetch, before their last step.
 */
using Pileup.Game.Ads;
using Pileup.Game.Shop;
using Pileup.Engine.Scenes;
using Pileup.Game.Progression;
using Pileup.Game.Backend;
using Pileup.Game.Round;
using Pileup.Game.Content;
using Pileup.Game.Player;
using Pileup.Game.Shell;
using Pileup.Engine.Timing;

namespace Pileup.Game.DevTools;

/// <summary>
/// Opens one of the shop's screens some moments after the menu starts, for looking at them: set
/// PILEUP_SHOP_SCREEN to "settings", "shop", "ad", "reward", "daily" or "leaderboard".
/// </summary>
public sealed class ShopDebugScreens : Component
{
    [Dependency(Optional = true)] private AdsManager? Ads { get; set; }
    [Dependency(Optional = true)] private LeaderBoardManager? Board { get; set; }
    [Dependency(Optional = true)] private DailyRewardSystem? DailyReward { get; set; }
    [Dependency] private MainSceneObjects MainObjects { get; set; } = null!;
    [Dependency(Optional = true)] private MainMenuManager? Menu { get; set; }
    [Dependency(Optional = true)] private PlayerInfo? Profile { get; set; }
    [Dependency(Optional = true)] private CarShopManager? Shop { get; set; }

    public string Screen = "";

    public static void Attach(SceneObject canvas)
    {
        var screen = DebugSwitches.ShopScreen;
        if (string.IsNullOrEmpty(screen))
            return;
        // Setting the name after the component is added is in time, because Drive reads Screen
        // only after its first waits.
        canvas.AddComponent<ShopDebugScreens>().Screen = screen;
    }

    protected override void OnStart() => StartRoutine(Drive());

    private System.Collections.IEnumerator Drive()
    {
        var shop = Shop;
        // A missing shop ends the wait at once, so screens that do not need it still open.
        yield return new WaitUntil(() => shop == null || shop.IsReady);
        yield return new WaitSeconds(0.3f);
        var menu = Menu;
        // The first run's daily reward would cover the panel asked for.
        if (Screen != "daily")
            MainObjects.DailyRewardPanel?.SetActive(false);
        // So would a rating prompt or an offline reward on a later start.
        MainObjects.RatingPanel?.SetActive(false);
        MainObjects.OfflineRewardPanel?.SetActive(false);
        // A name without a case opens nothing, though the panels above are hidden all the same.
        switch (Screen)
        {
            case "settings":
                menu?.OpenSettings();
                break;
            case "shop":
                menu?.OpenShop();
                shop?.ShowBottomPrices("rally_car");
                break;
            case "ad":
                menu?.OpenShop();
                shop?.ShowBottomPrices("icecream_car");
                // A null Ads compares as not true, so the routine goes on only once an ads manager
                // exists and reports ready.
                yield return new WaitUntil(() => Ads?.IsAccumilatedReady() == true);
                shop?.ShowAccumilatedAd("icecream_car", false);
                break;
            case "reward":
                menu?.OpenShop();
                if (MainObjects.CarScreen is { } carScreen)
                {
                    // The car is set before the panel is activated here, so the panel comes up
                    // with its content chosen.
                    carScreen.GetComponent<RewardScreen>()?.SetCarPurchase("police_car");
                    carScreen.SetActive(true);
                }
                break;
            case "daily":
                var profile = Profile;
                // Only a zero is replaced, and in the player's own profile; it must happen before
                // the panel is shown.
                if (profile != null && profile.DailyRewardGiven == 0)
                    profile.DailyRewardGiven = 5;
                DailyReward?.ShowDailyRewardPanel();
                break;
            case "leaderboard":
                var board = Board;
                // Holds the panel back until at least one fetch has completed; without a board
                // there is nothing to wait for.
                yield return new WaitUntil(() => board == null || board.FetchesCompleted > 0);
                menu?.OpenLeaderboard();
                break;
        }
    }
}
