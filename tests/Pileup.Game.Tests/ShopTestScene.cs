using Pileup.Protocol;
using Pileup.Game.Ads;
using Pileup.Engine.UI;
using Pileup.Game.Shop;
using Pileup.Engine.Scenes;
using Pileup.Game.Backend;
using Pileup.Game.Player;
using Pileup.Game.Round;

namespace Pileup.Game.Tests;

/// <summary>
/// The whole game booted headless against the test backend (sign-in, profile, data sync, ads, main scene)
/// with a quick local ad network, run until the shop has read the catalog and the inventory.
/// </summary>
internal sealed class ShopTestScene : IDisposable
{
    private ShopTestScene(TestGame game) => Game = game;

    public TestGame Game { get; }

    public GameHost Host => Game.Host;

    public PlayerInfo Profile => Game.Host.Get<PlayerInfo>();

    public CarShopManager Shop => Game.Host.Get<CarShopManager>();

    public AdsManager Ads => Game.Host.Get<AdsManager>();

    public static ShopTestScene Start(string backendUrl, Action<TestGame>? before = null, float loadSeconds = 0.1f, float fillRate = 1f)
    {
        var game = new TestGame(backendUrl, boot: false);
        var s = AdNetwork.Of(game.Host).Settings;
        s.LoadSeconds = loadSeconds;
        s.FillRate = fillRate;
        s.RewardedSeconds = 0.3f;
        s.InterstitialSeconds = 0.2f;
        s.CloseDelaySeconds = 0.05f;
        before?.Invoke(game);
        game.Boot();
        Assert.True(game.UntilMainScene(), "the main scene did not open");
        Assert.True(game.Until(() => game.Host.TryGet<CarShopManager>()?.IsReady == true), "the shop did not read the catalog and inventory");
        // The player opens the shop: its buttons only answer while the panel shows.
        game.Host.Get<MainMenuManager>().OpenShop();
        return new ShopTestScene(game);
    }

    public bool Until(Func<bool> condition, float seconds = 20f) => Game.Until(condition, seconds);

    public UICarSlot Slot(string itemId) => Shop.FindSlot(itemId)!;

    /// <summary>The game's last log lines, for a failure's message: the backend's answers and errors show there.</summary>
    public string LastLogLines(int count = 20) => string.Join("\n", Host.Log.Lines.TakeLast(count));

    public Button ButtonOf(SceneObject? obj) => obj!.GetComponent<Button>()!;

    /// <summary>Presses the ad button for a car and waits for the video to play to its end and the shop to count it.</summary>
    public void WatchShopAd(string itemId)
    {
        int before = Shop.CurrentAdsWatched;
        Assert.True(Until(() => Ads.IsAccumilatedReady()), "no rewarded video loaded");
        Shop.ShowBottomPrices(itemId);
        Assert.True(ButtonOf(Shop.adBT).Click());
        Assert.NotNull(AdNetwork.Of(Host).ShowingAd);
        Assert.True(Until(() => Shop.CurrentAdsWatched == before + 1 && AdNetwork.Of(Host).ShowingAd == null), "the ad reward did not reach the shop");
    }

    public int BackendCash()
    {
        int? cash = null;
        Host.Get<BackendClient>().GetUserInventory(new GetUserInventoryRequest(),
            r => cash = r.VirtualCurrency?.GetValueOrDefault(BackendNames.Cash) ?? 0, e => throw new InvalidOperationException(e.ErrorMessage));
        Assert.True(Game.UntilAnswer(() => cash != null));
        return cash!.Value;
    }

    public void GiveBackendCash(int amount)
    {
        bool done = false;
        Host.Get<BackendClient>().AddUserVirtualCurrency(new AddUserVirtualCurrencyRequest { VirtualCurrency = BackendNames.Cash, Amount = amount },
            _ => done = true, e => throw new InvalidOperationException(e.ErrorMessage));
        Assert.True(Until(() => done));
        Profile.SetCurrencies(Profile.GetCash() + amount);
    }

    public List<string> OwnedOnBackend()
    {
        List<string>? owned = null;
        Host.Get<BackendClient>().GetUserInventory(new GetUserInventoryRequest(),
            r => owned = (r.Inventory ?? new()).Select(i => i.ItemId!).ToList(), e => throw new InvalidOperationException(e.ErrorMessage));
        Assert.True(Until(() => owned != null));
        return owned!;
    }

    /// <summary>Starts the leaderboard's refetch as the data sync does after an accepted upload.</summary>
    public void StartRefetch(LeaderBoardManager board) => Host.Get<PlayerDataSync>().StartRoutine(board.GetLeaderboards());

    public void Dispose() => Game.Dispose();
}
