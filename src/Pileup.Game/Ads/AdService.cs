using System.Globalization;
using Pileup.Engine.Scenes;
using Pileup.Game.Shell;

namespace Pileup.Game.Ads;

/// <summary>
/// Tuning of the local ad network. Defaults: an ad loads in a second and always fills. The desktop app
/// can change them with PILEUP_AD_LOAD_SECONDS, PILEUP_AD_FILL_RATE (0..1) and PILEUP_AD_SECONDS.
/// </summary>
public sealed class AdServiceSettings
{
    /// <summary>Real seconds a load takes before it reports loaded or failed.</summary>
    public float LoadSeconds = 1f;

    /// <summary>Share of loads that fill (1 = always, 0 = never).</summary>
    public float FillRate = 1f;

    /// <summary>Length of the interstitial, in real seconds.</summary>
    public float InterstitialSeconds = 4f;

    /// <summary>Length of the rewarded video, in real seconds; the reward needs all of it.</summary>
    public float RewardedSeconds = 6f;

    /// <summary>How long the finished ad stays on screen before it closes by itself.</summary>
    public float CloseDelaySeconds = 1f;

    public static AdServiceSettings FromEnvironment()
    {
        var s = new AdServiceSettings();
        s.LoadSeconds = Read(DebugSwitches.AdLoadSeconds, s.LoadSeconds, 0f, 60f);
        s.FillRate = Read(DebugSwitches.AdFillRate, s.FillRate, 0f, 1f);
        s.RewardedSeconds = Read(DebugSwitches.AdSeconds, s.RewardedSeconds, 0.5f, 60f);
        s.InterstitialSeconds = Math.Min(s.InterstitialSeconds, s.RewardedSeconds);
        return s;
    }

    private static float Read(string? text, float fallback, float min, float max)
    {
        return text != null && float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out float v) && float.IsFinite(v)
            ? Math.Clamp(v, min, max)
            : fallback;
    }
}

/// <summary>What a rewarded video pays, as the network reports it (the game does not use the values).</summary>
public readonly record struct AdReward(string Type, double Amount);

/// <summary>Where a local ad is in its cycle.</summary>
public enum AdState { Idle, Loading, Loaded, Showing, Failed }

/// <summary>
/// The local stand-in for an advertising network: an interstitial per ad unit and one shared rewarded
/// video. Loads take <see cref="AdServiceSettings.LoadSeconds"/> and fill per <see cref="AdServiceSettings.FillRate"/>;
/// a shown ad covers the game with a full-screen advertisement for one of the game's own cars while game
/// time stands still. Every event but the reward is raised on the main thread; the reward is raised from a
/// thread-pool task, as real networks do, so its handlers may only hand flags over.
/// </summary>
/// <remarks>Each host has its own network, made on first use.</remarks>
public sealed class AdNetwork : IHostService<AdNetwork>
{
    private AdNetwork(GameHost host) => Host = host;

    /// <summary>The ad network of a host (each host has its own, made on first use).</summary>
    public static AdNetwork Of(GameHost host) => host.Service<AdNetwork>();

    static AdNetwork IHostService<AdNetwork>.Create(GameHost host) => new AdNetwork(host);

    public GameHost Host { get; }

    public AdServiceSettings Settings { get; } = AdServiceSettings.FromEnvironment();

    /// <summary>The ad now covering the game, if any.</summary>
    public LocalAd? ShowingAd { get; internal set; }

    /// <summary>The ad screen while an ad shows; the built-in player and tests close it through this.</summary>
    public AdOverlay? Overlay { get; internal set; }

    internal readonly Random Fill = new();
    internal readonly List<LocalAd> Loading = new();
    private RewardBasedVideoAd? _rewarded;

    /// <summary>The network's one shared rewarded video, made on first use.</summary>
    public RewardBasedVideoAd RewardedVideo => _rewarded ??= new RewardBasedVideoAd(this);
    private AdServiceRunner? _runner;

    /// <summary>The ticking object that times loads and shows; survives scene loads.</summary>
    internal void EnsureRunner()
    {
        if (_runner != null && !_runner.IsDestroyed)
            return;
        var obj = new SceneObject(Host, "Ad Service");
        _runner = obj.AddComponent<AdServiceRunner>();
        Host.MarkSurvivor(obj);
    }

    internal void Advance(float dt)
    {
        for (int i = Loading.Count - 1; i >= 0; i--)
        {
            var ad = Loading[i];
            ad.LoadLeft -= dt;
            if (ad.LoadLeft > 0)
                continue;
            Loading.RemoveAt(i);
            float rate = Settings.FillRate;
            bool fills = rate >= 1f || (rate > 0f && Fill.NextDouble() < rate);
            if (fills)
            {
                ad.State = AdState.Loaded;
                ad.RaiseLoaded();
            }
            else
            {
                ad.State = AdState.Failed;
                ad.RaiseFailed("No fill: the ad network had no ad for this request");
            }
        }
    }
}

/// <summary>One ad of the local network (an interstitial or the rewarded video).</summary>
public abstract class LocalAd
{
    internal float LoadLeft;

    private protected LocalAd(AdNetwork network) => Network = network;

    /// <summary>The network (of one host) this ad loads from.</summary>
    public AdNetwork Network { get; }

    public string AdUnitId { get; protected set; } = "";

    public AdState State { get; internal set; }

    public abstract bool IsRewarded { get; }

    public event Action? OnAdLoaded;
    public event Action<string>? OnAdFailedToLoad;
    public event Action? OnAdOpening;
    public event Action? OnAdClosed;
    public event Action? OnAdLeavingApplication;

    public bool IsLoaded() => State == AdState.Loaded;

    protected void BeginLoad()
    {
        var net = Network;
        net.EnsureRunner();
        if (State == AdState.Showing || State == AdState.Loading)
            return;
        State = AdState.Loading;
        LoadLeft = Math.Max(0f, net.Settings.LoadSeconds);
        if (!net.Loading.Contains(this))
            net.Loading.Add(this);
    }

    /// <summary>Shows the ad over the game when it is loaded; otherwise does nothing.</summary>
    public void Show()
    {
        if (State != AdState.Loaded)
            return;
        var net = Network;
        if (net.ShowingAd != null)
            return;
        net.EnsureRunner();
        State = AdState.Showing;
        net.ShowingAd = this;
        net.Overlay = AdOverlay.Open(this, IsRewarded ? net.Settings.RewardedSeconds : net.Settings.InterstitialSeconds, net.Settings.CloseDelaySeconds);
        OnAdOpening?.Invoke();
        RaiseStarted();
    }

    /// <summary>Called by the ad screen when it goes away.</summary>
    internal void Finish()
    {
        var net = Network;
        if (net.ShowingAd == this)
        {
            net.ShowingAd = null;
            net.Overlay = null;
        }
        // A shown ad is used up: it must be loaded again before it can show again.
        State = AdState.Idle;
        OnAdClosed?.Invoke();
    }

    internal virtual void RaiseStarted()
    {
    }

    internal virtual void RaiseCompleted()
    {
    }

    internal void RaiseLoaded() => OnAdLoaded?.Invoke();

    internal void RaiseFailed(string message) => OnAdFailedToLoad?.Invoke(message);

    internal void RaiseLeavingApplication() => OnAdLeavingApplication?.Invoke();
}

/// <summary>A full-screen ad shown between rounds; it pays nothing.</summary>
public sealed class InterstitialAd : LocalAd
{
    public InterstitialAd(GameHost host, string adUnitId)
        : base(AdNetwork.Of(host))
    {
        AdUnitId = adUnitId;
    }

    public override bool IsRewarded => false;

    public void LoadAd() => BeginLoad();
}

/// <summary>The network's one shared rewarded video: pays its reward only when watched to the end.</summary>
public sealed class RewardBasedVideoAd : LocalAd
{
    internal RewardBasedVideoAd(AdNetwork network)
        : base(network)
    {
    }

    /// <summary>The shared rewarded video of a host.</summary>
    public static RewardBasedVideoAd Of(GameHost host) => AdNetwork.Of(host).RewardedVideo;

    public override bool IsRewarded => true;

    public event Action? OnAdStarted;

    /// <summary>Raised from a thread-pool thread, never from the main thread.</summary>
    public event Action<AdReward>? OnAdRewarded;

    /// <summary>Rewards raised so far whose handlers have returned; tests wait on this.</summary>
    public int RewardsDelivered => Volatile.Read(ref _delivered);

    private int _delivered;

    public void LoadAd(string adUnitId)
    {
        AdUnitId = adUnitId;
        BeginLoad();
    }

    internal override void RaiseStarted() => OnAdStarted?.Invoke();

    internal override void RaiseCompleted()
    {
        var handlers = OnAdRewarded;
        var reward = new AdReward("coins", 1);
        Task.Run(() =>
        {
            try
            {
                handlers?.Invoke(reward);
            }
            catch (Exception ex)
            {
                Network.Host.Log.Error("ad reward handler failed: " + ex.Message);
            }
            finally
            {
                Interlocked.Increment(ref _delivered);
            }
        });
    }
}

/// <summary>Times the network's loads with real (unscaled) time, so loads go on while an ad stops the game clock.</summary>
public sealed class AdServiceRunner : Component
{
    [Dependency] private AdNetwork Network { get; set; } = null!;

    protected override void Tick() => Network.Advance(Time.UnscaledDeltaTime);
}
