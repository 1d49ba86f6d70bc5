using System.Diagnostics.CodeAnalysis;
using Pileup.Game.Shop;
using Pileup.Engine.Scenes;
using Pileup.Game.Progression;
using Pileup.Game.Shell;
using Pileup.Game.Round;

namespace Pileup.Game.Ads;

/// <summary>
/// The game's ads: one interstitial offered at every third lost round, and the shared rewarded video
/// serving three placements (the shop's ad cars, the round's double reward, the daily reward's double).
/// The placement a reward belongs to is remembered in a flag when the video is shown; the reward is
/// routed from the ad network's thread to the placement's hand-over flag, and the next video is loaded
/// whenever one closes. Lives for the whole run.
/// </summary>
public sealed class AdsManager : Component
{
    [Dependency] private AdNetwork AdNetwork { get; set; } = null!;
    [Dependency(Optional = true)] private DailyRewardSystem? DailyReward { get; set; }
    [Dependency] private GameEvents Events { get; set; } = null!;
    [Dependency(Optional = true)] private InGameManager? Round { get; set; }
    [Dependency(Optional = true)] private CarShopManager? Shop { get; set; }

    /// <summary>Ad unit identifiers of the local ad network.</summary>
    public const string InterstitialAdUnit = "pileup-local/interstitial";
    public const string RewardedAdUnit = "pileup-local/rewarded";


    internal InterstitialAd? interstitial;
    internal RewardBasedVideoAd? accumilatedWeaponAd;
    internal volatile string itemID = "";
    internal volatile bool accumilatedAdShown;
    internal volatile bool doubleRewardShown;
    internal volatile bool dailyRewardShown;

    /// <summary>Interstitials asked for at game overs, shown or not (read by tests).</summary>
    internal int GameOverRequests;

    /// <summary>Interstitials shown in this run (at most one).</summary>
    public int InterstitialsShown { get; private set; }

    /// <summary>Rewarded video loads asked for in this run.</summary>
    public int RewardedLoadsRequested { get; private set; }

    protected override void OnCreate()
    {
        if (Host.TryGet<AdsManager>() is { } other && other != this)
        {
            Destroy(SceneObject);
            return;
        }
        Host.RegisterService(this);
        DontDestroyOnLoad(SceneObject);
    }

    protected override void OnStart()
    {
        accumilatedWeaponAd = AdNetwork.RewardedVideo;
        RequestInterstitial();
        setupAccumilatedWeaponAds();
    }

    public void GameOver()
    {
        GameOverRequests++;
        if (interstitial != null && interstitial.IsLoaded())
        {
            InterstitialsShown++;
            interstitial.Show();
        }
    }

    public bool IsAccumilatedReady() => accumilatedWeaponAd?.IsLoaded() == true;

    public bool IsDoubleReady() => accumilatedWeaponAd?.IsLoaded() == true;

    [SuppressMessage("Style", "IDE1006", Justification = "The name the design gives this operation.")]
    public bool isDailyReady() => accumilatedWeaponAd?.IsLoaded() == true;

    public void ShowUserAccumilatedWeaponAd(string wantedItem)
    {
        if (accumilatedWeaponAd == null || !accumilatedWeaponAd.IsLoaded())
            return;
        accumilatedAdShown = true;
        itemID = wantedItem;
        accumilatedWeaponAd.Show();
    }

    public void ShowUserDoubleRewardAd()
    {
        if (accumilatedWeaponAd == null || !accumilatedWeaponAd.IsLoaded())
            return;
        doubleRewardShown = true;
        accumilatedWeaponAd.Show();
    }

    public void ShowUserDailyRewardAd()
    {
        if (accumilatedWeaponAd == null || !accumilatedWeaponAd.IsLoaded())
            return;
        dailyRewardShown = true;
        accumilatedWeaponAd.Show();
    }

    public void RequestInterstitial()
    {
        interstitial = new InterstitialAd(Host, InterstitialAdUnit);
        interstitial.OnAdLoaded += () => DebugLog.Log("HandleAdLoaded event received");
        interstitial.OnAdFailedToLoad += message => DebugLog.Log("HandleFailedToReceiveAd event received with message: " + message);
        interstitial.OnAdOpening += () => DebugLog.Log("HandleAdOpened event received");
        interstitial.OnAdClosed += () => DebugLog.Log("HandleAdClosed event received");
        interstitial.OnAdLeavingApplication += () => DebugLog.Log("HandleAdLeavingApplication event received");
        interstitial.LoadAd();
    }

    [SuppressMessage("Style", "IDE1006", Justification = "The name the design gives this operation.")]
    public void setupAccumilatedWeaponAds()
    {
        var ad = accumilatedWeaponAd ??= AdNetwork.RewardedVideo;
        ad.OnAdLoaded += HandleAccumilatedBasedVideoLoaded;
        ad.OnAdStarted += HandleAccumilatedRewardBasedVideoStarted;
        ad.OnAdFailedToLoad += HandleAccumilatedRewardBasedVideoFailedToLoad;
        ad.OnAdRewarded += HandleAccumilatedBasedVideoReward;
        ad.OnAdClosed += HandleAccumilatedRewardBasedVideoClosed;
        ad.OnAdLeavingApplication += HandleRewardBasedVideoLeftApplication;
        RequestAccumilatedWeaponAd();
    }

    public void RequestAccumilatedWeaponAd()
    {
        RewardedLoadsRequested++;
        accumilatedWeaponAd?.LoadAd(RewardedAdUnit);
    }

    private void HandleAccumilatedBasedVideoLoaded() => DebugLog.Log("HandleAccumilatedBasedVideoLoaded event received");

    private void HandleAccumilatedRewardBasedVideoStarted() => DebugLog.Log("HandleAccumilatedRewardBasedVideoStarted event received");

    private void HandleAccumilatedRewardBasedVideoFailedToLoad(string message) =>
        DebugLog.Log("HandleAccumilatedRewardBasedVideoFailedToLoad event received with message: " + message);

    private void HandleAccumilatedRewardBasedVideoClosed()
    {
        DebugLog.Log("HandleAccumilatedRewardBasedVideoClosed event received");
        RequestAccumilatedWeaponAd();
    }

    private void HandleRewardBasedVideoLeftApplication() => DebugLog.Log("HandleRewardBasedVideoLeftApplication event received");

    /// <summary>
    /// The rewarded video's reward, raised on the ad network's thread: it only sends the ad event and hands
    /// flags to the placements, which do their work on their own next tick on the main thread.
    /// </summary>
    private void HandleAccumilatedBasedVideoReward(AdReward reward)
    {
        if (accumilatedAdShown)
        {
            Events.AdEvent(GameEvents.RewardPlacement, GameEvents.AccumulatedRewardAdLocation);
            accumilatedAdShown = false;
            Shop?.AccumilatedAdWatched(itemID);
        }
        if (doubleRewardShown)
        {
            Events.AdEvent(GameEvents.RewardPlacement, GameEvents.LevelCompleteDoubleRewardLocation);
            doubleRewardShown = false;
            Round?.GiveDoubleReward();
        }
        if (dailyRewardShown)
        {
            Events.AdEvent(GameEvents.RewardPlacement, GameEvents.DailyRewardDoubleLocation);
            dailyRewardShown = false;
            DailyReward?.BonusAd();
        }
        DebugLog.Log("HandleAccumilatedBasedVideoReward event received");
    }
}
