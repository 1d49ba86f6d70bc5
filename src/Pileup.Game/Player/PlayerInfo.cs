using Pileup.Protocol;
using Pileup.Game.Backend;
using Pileup.Engine.Scenes;
using Pileup.Game.Round;
using Pileup.Game.Progression;

namespace Pileup.Game.Player;

/// <summary>
/// The one in-memory profile of the local player for the whole run: balance, lifetime cash, perk levels,
/// the driven car, the sound and vibration switches, and the facts the loading scene hands to the main
/// scene (rating prompt, daily reward day, offline time). Only "isSound", "isVibration", "HMWatched" and
/// the equipped car ("EquippedCar") are stored on the device, and the earnings the backend has not confirmed yet
/// (so they outlive the run);
/// the rest is refilled from the backend and the check-in at every start.
/// </summary>
public sealed class PlayerInfo : Component
{
    [Dependency] private BackendOutbox Ledger { get; set; } = null!;
    [Dependency(Optional = true)] private MainMenuManager? Menu { get; set; }
    [Dependency(Optional = true)] private PerksRewardHandler? Perks { get; set; }
    [Dependency(Optional = true)] private PlayerDataSync? Sync { get; set; }

    public const string SoundKey = "isSound";
    public const string VibrationKey = "isVibration";
    public const string AdsWatchedKey = "HMWatched";

    /// <summary>Preferences key of the earnings not yet confirmed by the backend (the earnings counter).</summary>
    public const string UnsentEarningsKey = "UnsentEarnings";

    public bool ShowRatePage;
    public bool didShowRating;
#pragma warning disable CS0169, CS0414, IDE0051 // carried for the profile's shape; nothing reads or writes it
    private readonly string preferedLanguage = "";
#pragma warning restore CS0169, CS0414, IDE0051
    /// <summary>The preferences key of the equipped car, so the car a player chose is the one they find at the
    /// next launch (the shop falls back to the default car when the stored one is not owned).</summary>
    public const string EquippedCarKey = "EquippedCar";

    private string _selectedCar = "";

    /// <summary>The equipped car's item id ("" until one is equipped); kept in the preferences store.</summary>
    public string SelectedCar
    {
        get => _selectedCar;
        set
        {
            _selectedCar = value ?? "";
            if (_selectedCar.Length > 0 && SceneObject != null)
                SceneObject.Host.Prefs.SetString(EquippedCarKey, _selectedCar);
        }
    }
    private int highestScore;
    private string displayName = "";
    private int Level;
    private int DamageLevel;
#pragma warning disable CS0169, IDE0051 // carried; the multipliers in effect live in the perks handler
    private readonly float DamageMultiplier;
#pragma warning restore CS0169, IDE0051
    private int SpeedLevel;
#pragma warning disable CS0169, IDE0051 // carried, as DamageMultiplier
    private readonly float SpeedMultiplier;
#pragma warning restore CS0169, IDE0051
    private int OfflineRewardLevel;
#pragma warning disable CS0169, IDE0051 // carried, as DamageMultiplier
    private readonly float OfflineMultiplier;
#pragma warning restore CS0169, IDE0051
    private int totalCashCollected;
    private int AdsWatched;
    private List<ItemInstance> inventoryItems = new();
    private List<CatalogItem> purchasableItems = new();
    public bool hasSound = true;
    public bool hasVibrations = true;
    public int DailyRewardGiven;
    public bool hasBeenGivenReward;
    public int deathCount;
    private int EarnedThisRound;
    public bool showOfflineReward;
    public float offlineTime;

    protected override void OnCreate()
    {
        if (Host.TryGet<PlayerInfo>() is { } other && other != this)
        {
            Destroy(SceneObject);
            return;
        }
        Host.RegisterService(this);
        DontDestroyOnLoad(SceneObject);
        Ledger.ShownChanged += ShowCash;
        EarnedThisRound = Math.Max(0, SceneObject.Host.Prefs.GetInt(UnsentEarningsKey));
        // An id is only a catalog name (letters, digits, underscores); anything else in the store is ignored.
        string stored = SceneObject.Host.Prefs.GetString(EquippedCarKey);
        if (stored.Length is > 0 and <= 64 && stored.All(c => char.IsAsciiLetterOrDigit(c) || c == '_'))
            _selectedCar = stored;
    }

    protected override void OnDestroyed() => Ledger.ShownChanged -= ShowCash;

    protected override void OnStart()
    {
        hasSound = ReadSwitch(SoundKey, hasSound);
        hasVibrations = ReadSwitch(VibrationKey, hasVibrations);
        if (!Prefs.HasKey(AdsWatchedKey))
        {
            AdsWatched = 0;
            Prefs.SetInt(AdsWatchedKey, 0);
        }
        else
        {
            AdsWatched = Prefs.GetInt(AdsWatchedKey);
        }
    }

    // 0 or absent: never set, stored as on; 1 on; 2 off; anything else keeps the switch and the stored value.
    private bool ReadSwitch(string key, bool current)
    {
        switch (Prefs.GetInt(key))
        {
            case 0:
                Prefs.SetInt(key, 1);
                return current;
            case 1:
                return true;
            case 2:
                return false;
            default:
                return current;
        }
    }

    public bool GetIfSound() => hasSound;

    public bool GetIfVibration() => hasVibrations;

    public void SetIfSound(bool sound)
    {
        hasSound = sound;
        Prefs.SetInt(SoundKey, sound ? 1 : 2);
    }

    public void SetIfVibration(bool vib)
    {
        hasVibrations = vib;
        Prefs.SetInt(VibrationKey, vib ? 1 : 2);
    }

    public void SetPlayerInfo(string name) => displayName = name;

    public string GetDisplayName() => displayName;

    public void SetDisplayName(string name) => displayName = name;

    public int GetEarnings() => EarnedThisRound;

    public void ResetEarnings() => StoreEarnings(0);

    /// <summary>Clears only the earnings an accepted upload carried; earnings added since stay for the next one.</summary>
    public void ResetEarnings(int accepted) => StoreEarnings(Math.Max(0, EarnedThisRound - Math.Max(0, accepted)));

    public void AddEarnings(int cash)
    {
        totalCashCollected += cash;
        StoreEarnings(EarnedThisRound + cash);
    }

    private void StoreEarnings(int earnings)
    {
        EarnedThisRound = earnings;
        SceneObject.Host.Prefs.SetInt(UnsentEarningsKey, earnings);
    }

    public void SetSelectedCar(string itemID) => SelectedCar = itemID;

    public List<CatalogItem> GetPurchasableItems() => purchasableItems;

    public void SetPurchasableItems(List<CatalogItem> items) => purchasableItems = items ?? new();

    public List<ItemInstance> GetInventoryItems() => inventoryItems;

    public void SetInventoryItems(List<ItemInstance> items) => inventoryItems = items ?? new();

    public int GetHighestScore() => highestScore;

    public void SetHighestScore(int distance) => highestScore = distance;

    public int GetDamageLevel() => DamageLevel;

    public void SetDamageLevel(int level) => DamageLevel = level;

    public int GetSpeedLevel() => SpeedLevel;

    public void SetSpeedLevel(int level) => SpeedLevel = level;

    public int GetOfflineLevel() => OfflineRewardLevel;

    public void SetOfflineLevel(int level) => OfflineRewardLevel = level;

    public int GetTotalCashCollected() => totalCashCollected;

    public void SetTotalCashCollected(int cash) => totalCashCollected = cash;

    public int GetLevel() => Level;

    public void SetLevel(int level) => Level = level;

    /// <summary>The cash shown: the ledger's (the backend's balance and what it has not confirmed yet).</summary>
    public int GetCash() => Ledger.Shown;

    /// <summary>Shows <paramref name="cash"/> as the balance (the ledger takes it as the backend's).</summary>
    public void SetCash(int cash) => Ledger.ShowBalance(cash);

    public int GetAdsWatched() => AdsWatched;

    public void SetStatistics(int totalCash, int level)
    {
        totalCashCollected = totalCash;
        Level = level;
        Menu?.SetStats();
    }

    public void SetPerksLevels(int damage, int speed, int offline)
    {
        DamageLevel = damage;
        SpeedLevel = speed;
        OfflineRewardLevel = offline;
        Perks?.SetupPerksButtons();
    }

    public void SetCurrencies(int cash) => Ledger.ShowBalance(cash);

    private void ShowCash() => Menu?.SetVirtualCurrencies();

    public void SetAdsWatched(int ads)
    {
        AdsWatched = ads;
        Prefs.SetInt(AdsWatchedKey, ads);
        Sync?.UpdateStatistics(BackendNames.AdsWatched, ads);
    }
}
