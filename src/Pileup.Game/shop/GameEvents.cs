using Pileup.Engine;

namespace Pileup.Game;

/// <summary>
/// The analytics events sent by the shop and the ads, in one place: each is recorded for this run (tests and
/// the built-in player read them) and handed to the game's analytics service.
/// </summary>
public static class GameEvents
{
    public const string EquipedCar = "equiped_car";
    public const string VcCurrencyCarPurchase = "vc_currency_car_purchase";
    public const string AccumulatedAdCarPurchase = "acccumilated_ad_car_purchase";

    public const string RewardPlacement = "Reward";
    public const string AccumulatedRewardAdLocation = "AccumialtedRewardAd";
    public const string LevelCompleteDoubleRewardLocation = "LevelCompleteDoubleReward";
    public const string DailyRewardDoubleLocation = "DailyRewardDouble";

    private static GameHost? _host;
    private static readonly List<string> Sent = new();

    /// <summary>Events sent in this run as "name:value" or "placement/location" lines.</summary>
    public static IReadOnlyList<string> Recorded
    {
        get
        {
            lock (Sent)
            {
                Bind();
                return Sent.ToArray();
            }
        }
    }

    public static int Count(string line)
    {
        int n = 0;
        foreach (var s in Recorded)
            if (s == line)
                n++;
        return n;
    }

    public static void CustomEvent(string name, string value)
    {
        lock (Sent)
        {
            Bind();
            Sent.Add(name + ":" + value);
        }
        Forward.CustomEvent(name, value);
    }

    /// <summary>An ad event; safe from any thread.</summary>
    public static void AdEvent(string placementType, string location)
    {
        lock (Sent)
        {
            Bind();
            Sent.Add(placementType + "/" + location);
        }
        Forward.AdEvent(placementType, location);
    }

    private static void Bind()
    {
        var host = GameHost.Current;
        if (_host != host)
        {
            _host = host;
            Sent.Clear();
        }
    }

    /// <summary>The hand-over to the analytics service.</summary>
    private static class Forward
    {
        public static void CustomEvent(string name, string value) => Analytics.CustomEvent(name, value);

        // The analytics service is main-thread only; an ad reward arrives on the ad network's thread.
        public static void AdEvent(string placementType, string location)
        {
            var host = GameHost.Current;
            if (host != null)
                host.Queue.Post(() => Analytics.AdEvent(placementType, location));
        }
    }
}
