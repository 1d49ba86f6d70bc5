using Pileup.Engine.Scenes;

namespace Pileup.Game.Shell;

/// <summary>
/// The analytics events sent by the shop and the ads, in one place: each is recorded for this run (tests and
/// the built-in player read them) and handed to the game's analytics service. Each host has its own (<see cref="Of"/>).
/// </summary>
public sealed class GameEvents : IHostService<GameEvents>
{
    public const string EquipedCar = "equiped_car";
    public const string VcCurrencyCarPurchase = "vc_currency_car_purchase";
    public const string AccumulatedAdCarPurchase = "acccumilated_ad_car_purchase";

    public const string RewardPlacement = "Reward";
    public const string AccumulatedRewardAdLocation = "AccumialtedRewardAd";
    public const string LevelCompleteDoubleRewardLocation = "LevelCompleteDoubleReward";
    public const string DailyRewardDoubleLocation = "DailyRewardDouble";

    private readonly GameHost _host;
    private readonly Analytics _analytics;
    private readonly List<string> _sent = new();

    private GameEvents(GameHost host)
    {
        _host = host;
        _analytics = Analytics.Of(host);
    }

    public static GameEvents Of(GameHost host) => host.Service<GameEvents>();

    static GameEvents IHostService<GameEvents>.Create(GameHost host) => new GameEvents(host);

    /// <summary>Events sent in this run as "name:value" or "placement/location" lines.</summary>
    public IReadOnlyList<string> Recorded
    {
        get
        {
            lock (_sent)
            {
                return _sent.ToArray();
            }
        }
    }

    public int Count(string line)
    {
        int n = 0;
        foreach (var s in Recorded)
            if (s == line)
                n++;
        return n;
    }

    public void CustomEvent(string name, string value)
    {
        lock (_sent)
        {
            _sent.Add(name + ":" + value);
        }
        ForwardCustomEvent(name, value);
    }

    /// <summary>An ad event; safe from any thread.</summary>
    public void AdEvent(string placementType, string location)
    {
        lock (_sent)
        {
            _sent.Add(placementType + "/" + location);
        }
        ForwardAdEvent(placementType, location);
    }

    // The hand-over to the analytics service.
    private void ForwardCustomEvent(string name, string value) => _analytics.CustomEvent(name, value);

    // The analytics service is main-thread only; an ad reward arrives on the ad network's thread.
    private void ForwardAdEvent(string placementType, string location) =>
        _host.Queue.Post(() => _analytics.AdEvent(placementType, location));
}
