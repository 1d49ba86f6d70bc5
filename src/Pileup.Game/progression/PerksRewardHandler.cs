using System.Globalization;
using Pileup.Engine;
using Pileup.Protocol;

namespace Pileup.Game;

/// <summary>
/// The perks panel: turns the three perk levels (damage, speed, offline earnings) into their effects
/// and next prices, sells upgrades for cash, and pays the offline reward. Upgrades lower the local cash
/// at once; the backend hears of them as one subtraction 2 seconds after the last upgrade of a burst
/// (or at once when the app is paused, as it is before it closes).
/// The pending spend and the attempt on its way are kept in the preferences store, so a spend that the
/// backend has not confirmed survives the end of the app and goes out again, with the same key, on the
/// next start. The offline reward goes through <see cref="BackendOutbox"/>, so it is not lost either.
/// </summary>
public sealed class PerksRewardHandler : Component
{

    /// <summary>Preferences key (int) of the spend not yet confirmed by the backend.</summary>
    public const string PendingSpendKey = "PerksPendingSpend";

    /// <summary>Preferences key (string) of the subtraction sent and not confirmed: "amount:key".</summary>
    public const string SpendAttemptKey = "PerksSpendAttempt";
    internal Button? DamageBoostBT;
    internal Label? DamageLevel;
    internal Label? DamageAmount;
    internal Label? DamageCost;
    internal Button? SpeedBoostBT;
    internal Label? SpeedLevel;
    internal Label? SpeedAmount;
    internal Label? SpeedCost;
    internal Button? OfflineBoostBT;
    internal Label? OfflineLevel;
    internal Label? OfflineAmount;
    internal Label? OfflineCost;
    internal SceneObject? offlineRewardPanel;
    internal Label? offlineRewardText;
    internal Button? claimOfflineBT;
    internal int damageLevel;
    public float damageMultiplier;
    internal int damageCost;
    internal int speedLevel;
    public float speedMultiplier;
    internal int speedCost;
    internal int offlineLevel;
    internal float offlineEffect;
    internal int offlineCost;
    internal int offlineLimit;
    internal float lastTime;
    internal int accumilatedPurchaseMoney;
    internal bool pressed;

    // The spend that is on its way to the backend (0 when none) and the amount and idempotency key of the
    // subtraction sent and not yet confirmed (kept from the moment it is sent, so an answer that never comes
    // leaves it to send again): resending with the same key cannot subtract twice if the earlier call did
    // reach the backend after all. accumilatedPurchaseMoney always holds every unconfirmed price.
    private int _inFlight;
    private int _retryAmount;
    private string? _retryKey;

    protected override void OnCreate() => Host.Register(this);

    protected override void OnStart()
    {
        SetupPerksButtons();
        RestorePendingSpend();
    }

    /// <summary>The spend the backend has not confirmed, as kept in a host's preferences store.</summary>
    public static int StoredPendingSpend(GameHost host) => Math.Max(0, host.Prefs.GetInt(PendingSpendKey));

    private void RestorePendingSpend()
    {
        accumilatedPurchaseMoney = StoredPendingSpend(Host);
        string attempt = Prefs.GetString(SpendAttemptKey);
        int colon = attempt.IndexOf(':');
        if (colon > 0 && colon < attempt.Length - 1
            && int.TryParse(attempt.AsSpan(0, colon), NumberStyles.Integer, CultureInfo.InvariantCulture, out int amount)
            && amount > 0 && amount <= accumilatedPurchaseMoney)
        {
            _retryAmount = amount;
            _retryKey = attempt[(colon + 1)..];
        }
        if (accumilatedPurchaseMoney > 0)
        {
            pressed = true;
            lastTime = (float)Time.Now + 2f;
        }
    }

    private void StorePendingSpend()
    {
        var prefs = SceneObject.Host.Prefs;
        prefs.SetInt(PendingSpendKey, accumilatedPurchaseMoney);
        if (_retryKey is null)
            prefs.DeleteKey(SpendAttemptKey);
        else
            prefs.SetString(SpendAttemptKey, _retryAmount.ToString(CultureInfo.InvariantCulture) + ":" + _retryKey);
    }

    public void SetupPerksButtons()
    {
        var profile = Host.TryGet<PlayerInfo>();
        if (profile != null)
        {
            damageLevel = profile.GetDamageLevel();
            speedLevel = profile.GetSpeedLevel();
            offlineLevel = profile.GetOfflineLevel();
        }

        CalculateDamageLevel();
        if (damageMultiplier < 1.0f)
            damageMultiplier = 1.0f;
        Show(DamageLevel, DamageAmount, DamageCost, damageLevel, damageMultiplier, damageCost);

        CalculateSpeedLevel();
        Show(SpeedLevel, SpeedAmount, SpeedCost, speedLevel, speedMultiplier, speedCost);

        CalculateOfflineLevel();
        Show(OfflineLevel, OfflineAmount, OfflineCost, offlineLevel, offlineEffect, offlineCost);

        if (profile != null && profile.showOfflineReward && offlineLevel != 0)
        {
            profile.showOfflineReward = false;
            ShowOfflineReward();
        }
    }

    private static void Show(Label? level, Label? amount, Label? cost, int lvl, float effect, int price)
    {
        var culture = CultureInfo.CurrentCulture;
        if (level != null) level.Text = "LVL. " + lvl.ToString(culture);
        if (amount != null) amount.Text = effect.ToString("G7", culture) + "x";
        if (cost != null) cost.Text = Num.Plain(price);
    }

    public void CalculateDamageLevel()
    {
        if (damageLevel >= 1)
            damageMultiplier = damageLevel * 0.1f + 0.9f;
        damageCost = Price(damageLevel, 515);
    }

    public void CalculateSpeedLevel()
    {
        if (speedLevel >= 1)
            speedMultiplier = speedLevel * 0.1f + 0.9f;
        speedCost = Price(speedLevel, 525);
    }

    public void CalculateOfflineLevel()
    {
        if (offlineLevel >= 1)
            offlineEffect = offlineLevel + 1;
        offlineCost = Price(offlineLevel, 540);
        offlineLimit = offlineLevel >= 2 ? (offlineLevel + 1) * 250 : 250;
    }

    private static int Price(int level, int perLevel) => level >= 2 ? perLevel * level + 750 : 750;

    public void UpgradeDamage()
    {
        if (!Buy(damageCost))
            return;
        Host.Get<PlayerInfo>().SetDamageLevel(++damageLevel);
        AfterUpgrade();
    }

    public void UpgradeSpeed()
    {
        if (!Buy(speedCost))
            return;
        Host.Get<PlayerInfo>().SetSpeedLevel(++speedLevel);
        AfterUpgrade();
    }

    public void UpgradeOffline()
    {
        if (!Buy(offlineCost))
            return;
        Host.Get<PlayerInfo>().SetOfflineLevel(++offlineLevel);
        AfterUpgrade();
    }

    /// <summary>Takes the price from the profile's cash when it suffices and adds it to the pending spend.</summary>
    private bool Buy(int price)
    {
        var profile = Host.TryGet<PlayerInfo>();
        if (profile == null || profile.GetCash() < price)
            return false;
        profile.SetCurrencies(profile.GetCash() - price);
        accumilatedPurchaseMoney += price;
        StorePendingSpend();
        return true;
    }

    private void AfterUpgrade()
    {
        var profile = Host.Get<PlayerInfo>();
        PlayerDataSync.KeepPerkLevels(Host, profile.GetDamageLevel(), profile.GetSpeedLevel(), profile.GetOfflineLevel());
        SetupPerksButtons();
        lastTime = (float)Time.Now + 2f;
        pressed = true;
    }

    protected override void Tick()
    {
        float now = (float)Time.Now;
        if (!pressed)
        {
            lastTime = now + 2f;
            return;
        }
        // While a subtraction is on its way the due batch waits for its answer, so no price is sent twice.
        if (now < lastTime || _inFlight != 0)
            return;
        pressed = false;
        SendPendingSpend();
    }

    /// <summary>Sends the pending spend now unless a subtraction is on its way (the data sync's cycle, a pause).</summary>
    public void ResendPendingSpend()
    {
        if (_inFlight != 0 || accumilatedPurchaseMoney <= 0)
            return;
        pressed = false;
        SendPendingSpend();
    }

    protected override void OnPause(bool paused)
    {
        if (paused)
            ResendPendingSpend();
    }

    private void SendPendingSpend()
    {
        var backend = Host.TryGet<BackendClient>();
        if (backend == null || accumilatedPurchaseMoney <= 0)
            return;
        int amount;
        string key;
        if (_retryKey != null)
        {
            amount = _retryAmount;
            key = _retryKey;
        }
        else
        {
            amount = accumilatedPurchaseMoney;
            key = Guid.NewGuid().ToString("N");
            _retryAmount = amount;
            _retryKey = key;
            StorePendingSpend();
        }
        _inFlight = amount;
        backend.SubtractUserVirtualCurrency(
            new SubtractUserVirtualCurrencyRequest { VirtualCurrency = BackendNames.Cash, Amount = amount, IdempotencyKey = key },
            _ =>
            {
                _inFlight = 0;
                _retryKey = null;
                // Only what this request carried is settled; upgrades bought meanwhile stay pending.
                accumilatedPurchaseMoney = Math.Max(0, accumilatedPurchaseMoney - amount);
                StorePendingSpend();
                if (accumilatedPurchaseMoney > 0 && !pressed)
                {
                    pressed = true;
                    lastTime = (float)Time.Now;
                }
            },
            error =>
            {
                _inFlight = 0;
                if (!BackendOutbox.IsRefusal(error))
                    return;
                // The backend said no (for example not enough cash on its side): asking again would get the same answer.
                _retryKey = null;
                accumilatedPurchaseMoney = Math.Max(0, accumilatedPurchaseMoney - amount);
                StorePendingSpend();
                DebugLog.Log("perk spend of " + Num.Plain(amount) + " refused by the backend: " + error.ErrorMessage);
            });
    }

    public void ShowOfflineReward()
    {
        var profile = Host.TryGet<PlayerInfo>();
        float minutes = profile?.offlineTime ?? 0f;
        int earned = (int)Math.Clamp(MathF.Truncate(offlineEffect * minutes), 0f, int.MaxValue);
        int reward = Math.Min(offlineLimit, earned);
        if (offlineRewardText != null)
            offlineRewardText.Text = "$" + Num.Plain(reward);
        if (claimOfflineBT != null)
        {
            // One claim per showing: a panel shown again must not pay the old reward as well.
            claimOfflineBT.onClick.RemoveAllListeners();
            claimOfflineBT.onClick.AddListener(() => AddOfflineReward(reward));
        }
        offlineRewardPanel?.SetActive(true);
    }

    public void AddOfflineReward(int amount)
    {
        offlineRewardPanel?.SetActive(false);
        // A reward of nothing (under a minute away) has nothing to credit, and the backend refuses amounts
        // that are not positive: no request, so no failure is logged for it.
        if (amount <= 0)
            return;
        // Kept until the backend accepts it: a failed claim goes out again on the data sync's cycle.
        BackendOutbox.Of(Host).AddCurrency(amount,
            () =>
            {
                var p = Host.TryGet<PlayerInfo>();
                p?.SetCurrencies(p.GetCash() + amount);
                InterfaceSounds.PlayReward(Host);
            },
            error => DebugLog.Log("error adding virtual currency: " + error.ErrorMessage));
    }
}
