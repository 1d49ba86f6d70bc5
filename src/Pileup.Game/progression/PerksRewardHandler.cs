using System.Globalization;
using Pileup.Engine;
using Pileup.Protocol;

namespace Pileup.Game;

/// <summary>
/// The perks panel: turns the three perk levels (damage, speed, offline earnings) into their effects
/// and next prices, sells upgrades for cash, and pays the offline reward. Upgrades lower the local cash
/// at once; the backend hears of them as one subtraction 2 seconds after the last upgrade of a burst.
/// </summary>
public sealed class PerksRewardHandler : Component
{
    public static PerksRewardHandler? Instance;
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

    // The spend that is on its way to the backend (0 when none) and, after a failed send, the amount and
    // idempotency key to send again: resending with the same key cannot subtract twice if the failed call
    // did reach the backend after all. accumilatedPurchaseMoney always holds every unconfirmed price.
    private int _inFlight;
    private int _retryAmount;
    private string? _retryKey;

    protected override void OnCreate() => Instance = this;

    protected override void OnStart() => SetupPerksButtons();

    public void SetupPerksButtons()
    {
        var profile = PlayerInfo.Instance;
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
        if (level != null) level.text = "LVL. " + lvl.ToString(culture);
        if (amount != null) amount.text = effect.ToString("G7", culture) + "x";
        if (cost != null) cost.text = Num.Plain(price);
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
        PlayerInfo.Instance!.SetDamageLevel(++damageLevel);
        AfterUpgrade();
    }

    public void UpgradeSpeed()
    {
        if (!Buy(speedCost))
            return;
        PlayerInfo.Instance!.SetSpeedLevel(++speedLevel);
        AfterUpgrade();
    }

    public void UpgradeOffline()
    {
        if (!Buy(offlineCost))
            return;
        PlayerInfo.Instance!.SetOfflineLevel(++offlineLevel);
        AfterUpgrade();
    }

    /// <summary>Takes the price from the profile's cash when it suffices and adds it to the pending spend.</summary>
    private bool Buy(int price)
    {
        var profile = PlayerInfo.Instance;
        if (profile == null || profile.GetCash() < price)
            return false;
        profile.SetCurrencies(profile.GetCash() - price);
        accumilatedPurchaseMoney += price;
        return true;
    }

    private void AfterUpgrade()
    {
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

    private void SendPendingSpend()
    {
        var backend = BackendClient.Instance;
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
        }
        _inFlight = amount;
        backend.SubtractUserVirtualCurrency(
            new SubtractUserVirtualCurrencyRequest { VirtualCurrency = BackendNames.Cash, Amount = amount, IdempotencyKey = key },
            _ =>
            {
                _inFlight = 0;
                _retryKey = null;
                // Only what this request carried is settled; upgrades bought meanwhile stay pending.
                accumilatedPurchaseMoney -= amount;
                if (accumilatedPurchaseMoney > 0 && !pressed)
                {
                    pressed = true;
                    lastTime = (float)Time.Now;
                }
            },
            _ =>
            {
                _inFlight = 0;
                _retryAmount = amount;
                _retryKey = key;
            });
    }

    public void ShowOfflineReward()
    {
        var profile = PlayerInfo.Instance;
        float minutes = profile?.offlineTime ?? 0f;
        int earned = (int)Math.Clamp(MathF.Truncate(offlineEffect * minutes), 0f, int.MaxValue);
        int reward = Math.Min(offlineLimit, earned);
        if (offlineRewardText != null)
            offlineRewardText.text = "$" + Num.Plain(reward);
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
        var backend = BackendClient.Instance;
        if (amount <= 0 || backend == null)
            return;
        backend.AddUserVirtualCurrency(
            new AddUserVirtualCurrencyRequest { VirtualCurrency = BackendNames.Cash, Amount = amount },
            _ =>
            {
                var p = PlayerInfo.Instance;
                p?.SetCurrencies(p.GetCash() + amount);
            },
            error => DebugLog.Log("error adding virtual currency: " + error.ErrorMessage));
    }
}
