using Pileup.Protocol.Rules;
using Pileup.Protocol;
using System.Globalization;
using Pileup.Game.Backend;
using Pileup.Engine.UI;
using Pileup.Engine.Scenes;
using Pileup.Game.Player;
using Pileup.Game.Shell;
using Pileup.Game.Round;

namespace Pileup.Game.Progression;

/// <summary>
/// The perks panel: turns the three perk levels (damage, speed, offline earnings) into their effects
/// and next prices, sells upgrades for cash, and pays the offline reward. Upgrades lower the local cash
/// at once; the backend hears of them as one subtraction 2 seconds after the last upgrade of a burst
/// (or at once when the app is paused, as it is before it closes).
/// The spend is kept in the device's cash ledger (<see cref="BackendOutbox"/>) from the moment of the purchase,
/// with its idempotency key, so a spend the backend has not confirmed survives the end of the app and goes out
/// again under the same key; a refused one stays for the next batch. The offline reward goes through the ledger
/// too, so it is not lost either.
/// </summary>
public sealed class PerksRewardHandler : Component
{
    [Dependency(Optional = true)] private BackendClient? Client { get; set; }
    [Dependency] private BackendOutbox Ledger { get; set; } = null!;
    [Dependency(Optional = true)] private PlayerInfo? Profile { get; set; }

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

    protected override void OnCreate() => Host.RegisterService(this);

    protected override void OnStart()
    {
        SetupPerksButtons();
        RestorePendingSpend();
    }

    /// <summary>The spend the backend has not confirmed, as kept in a host's cash ledger.</summary>
    public static int StoredPendingSpend(GameHost host) => BackendOutbox.Of(host).PendingSpend;

    private void RestorePendingSpend()
    {
        accumilatedPurchaseMoney = Ledger.PendingSpend;
        if (accumilatedPurchaseMoney > 0)
        {
            pressed = true;
            lastTime = (float)Time.Now + 2f;
        }
    }

    public void SetupPerksButtons()
    {
        var profile = Profile;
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
            damageMultiplier = PerkRules.Multiplier(damageLevel);
        damageCost = PerkRules.Price(damageLevel, PerkRules.DamagePerLevel);
    }

    public void CalculateSpeedLevel()
    {
        if (speedLevel >= 1)
            speedMultiplier = PerkRules.Multiplier(speedLevel);
        speedCost = PerkRules.Price(speedLevel, PerkRules.SpeedPerLevel);
    }

    public void CalculateOfflineLevel()
    {
        if (offlineLevel >= 1)
            offlineEffect = PerkRules.OfflineEffect(offlineLevel);
        offlineCost = PerkRules.Price(offlineLevel, PerkRules.OfflinePerLevel);
        offlineLimit = PerkRules.OfflineLimit(offlineLevel);
    }

    public void UpgradeDamage()
    {
        if (!Buy(damageCost, 'd'))
            return;
        Profile!.SetDamageLevel(++damageLevel);
        AfterUpgrade();
    }

    public void UpgradeSpeed()
    {
        if (!Buy(speedCost, 's'))
            return;
        Profile!.SetSpeedLevel(++speedLevel);
        AfterUpgrade();
    }

    public void UpgradeOffline()
    {
        if (!Buy(offlineCost, 'o'))
            return;
        Profile!.SetOfflineLevel(++offlineLevel);
        AfterUpgrade();
    }

    /// <summary>Takes the price from the profile's cash when it suffices and adds it to the pending spend.</summary>
    private bool Buy(int price, char perk)
    {
        var profile = Profile;
        if (profile == null || profile.GetCash() < price)
            return false;
        // The ledger lowers the cash shown and keeps the price, with the key it will be sent under.
        Ledger.AddSpend(price, perk);
        accumilatedPurchaseMoney = Ledger.PendingSpend;
        return true;
    }

    private void AfterUpgrade()
    {
        var profile = Profile!;
        PlayerDataSync.KeepPerkLevels(Host, profile.GetDamageLevel(), profile.GetSpeedLevel(), profile.GetOfflineLevel());
        SetupPerksButtons();
        lastTime = (float)Time.Now + 2f;
        pressed = true;
    }

    protected override void Tick()
    {
        float now = (float)Time.Now;
        accumilatedPurchaseMoney = Ledger.PendingSpend;
        if (!pressed)
        {
            lastTime = now + 2f;
            return;
        }
        // While a subtraction is on its way the due batch waits for its answer, so no price is sent twice; a
        // batch that falls due in a round waits for its end (the cash shown is already lowered).
        if (now < lastTime || Ledger.SpendInFlight || RoundState.InPlay(Host))
            return;
        pressed = false;
        SendPendingSpend();
    }

    /// <summary>Sends the pending spend now unless a subtraction is on its way (the data sync's cycle, a pause).</summary>
    public void ResendPendingSpend()
    {
        if (Ledger.SpendInFlight || Ledger.PendingSpend <= 0)
            return;
        pressed = false;
        SendPendingSpend();
    }

    protected override void OnPause(bool paused)
    {
        if (paused)
            ResendPendingSpend();
    }

    /// <summary>Sends the pending spend: the spend of the last burst under its own key, and any earlier one not yet confirmed.</summary>
    private void SendPendingSpend()
    {
        if (Client == null || Ledger.PendingSpend <= 0)
            return;
        Ledger.SendSpends();
    }

    public void ShowOfflineReward()
    {
        var profile = Profile;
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
        Ledger.AddCurrency(amount, BackendNames.OfflineRewardGrant, null, false,
            () => InterfaceSounds.PlayReward(Host),
            error => DebugLog.Log("error adding virtual currency: " + error.ErrorMessage),
            MoneyReasons.Offline);
    }
}
