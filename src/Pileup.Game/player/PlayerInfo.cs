/*
 * Keeps the player's cash, earnings, perk levels and offline-reward state in memory for other
 * components. Plain setters only store; SetCurrencies, SetStatistics and SetPerksLevels store
 * first, then call the menu or perks panel if it exists. Values go in unchecked, so callers
 * compare cash with a price themselves.
 */
using Pileup.Engine;

namespace Pileup.Game;

// Placeholder: only what other components call today; completed by its own work item.
public sealed class PlayerInfo : Component
{
    public bool ShowRatePage;
    public bool didShowRating;
    public static PlayerInfo? Instance;

    public string SelectedCar = "camaromuscle_car";
    private int DamageLevel;
    private int SpeedLevel;
    private int OfflineRewardLevel;
    private int cashAmount;
    private int totalCashCollected;
    public bool hasSound = true;
    public bool hasVibrations = true;
    public int deathCount;
    private int EarnedThisRound;
    /// <summary>
    /// Cleared by the perks panel when it shows the reward; stays set while the offline level is 0.
    /// </summary>
    public bool showOfflineReward;
    public float offlineTime;

    protected override void OnCreate() => Instance = this;

    public int GetEarnings() => EarnedThisRound;

    public int GetDamageLevel() => DamageLevel;

    public void SetDamageLevel(int level) => DamageLevel = level;

    public int GetSpeedLevel() => SpeedLevel;

    public void SetSpeedLevel(int level) => SpeedLevel = level;

    public int GetOfflineLevel() => OfflineRewardLevel;

    public void SetOfflineLevel(int level) => OfflineRewardLevel = level;

    public int GetTotalCashCollected() => totalCashCollected;

    public void SetTotalCashCollected(int cash) => totalCashCollected = cash;

    public int GetCash() => cashAmount;

    public void SetCash(int cash) => cashAmount = cash;

    public void AddEarnings(int cash)
    {
        // Spendable cash is untouched here; it changes only through SetCash or SetCurrencies.
        totalCashCollected += cash;
        EarnedThisRound += cash;
    }

    public void SetCurrencies(int cash)
    {
        // A new balance, not a change: buying a 750 perk with 2000 cash passes 1250.
        cashAmount = cash;
        MainMenuManager.Instance?.SetVirtualCurrencies();
    }

    public void SetStatistics(int totalCash, int level)
    {
        totalCashCollected = totalCash;
        MainMenuManager.Instance?.SetStats();
    }

    public void SetPerksLevels(int damage, int speed, int offline)
    {
        // Stored before the call below, because SetupPerksButtons reads the levels back through
        // the getters.
        DamageLevel = damage;
        SpeedLevel = speed;
        OfflineRewardLevel = offline;
        PerksRewardHandler.Instance?.SetupPerksButtons();
    }
}
