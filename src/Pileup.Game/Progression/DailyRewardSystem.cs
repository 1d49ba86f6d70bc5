using Pileup.Protocol;
using Pileup.Game.Ads;
using Pileup.Game.Backend;
using Pileup.Engine.UI;
using Pileup.Engine.Scenes;
using Pileup.Game.Round;
using Pileup.Game.Player;
using Pileup.Game.Shell;

namespace Pileup.Game.Progression;

/// <summary>
/// The daily reward panel: opens when the check-in found a new day and today's reward is unpaid, marks the
/// days reached, and pays today's amount (or twice it after a rewarded ad) into the backend balance.
/// </summary>
public sealed class DailyRewardSystem : Component
{
    [Dependency(Optional = true)] private AdsManager? Ads { get; set; }
    [Dependency(Optional = true)] private BackendClient? Client { get; set; }
    [Dependency] private BackendOutbox Ledger { get; set; } = null!;
    [Dependency(Optional = true)] private MainMenuManager? Menu { get; set; }
    [Dependency(Optional = true)] private PlayerInfo? Profile { get; set; }

    internal List<DailyRewardSlot> DailyRewards = new();
    internal Button? ClaimBT;
    internal Button? AdBT;
    internal Label? dayText;
    internal SceneObject? dailyRewardsPanel;

    // Set by the ad network's reward (another thread), read on the frame tick.
    internal volatile bool bonusWatched;
    internal int cashAmount;

    // A payment is on its way to the backend.
    private bool _claiming;

    /// <summary>Today's amount as it will be paid (doubled in place by the double claim).</summary>
    public int CashAmount => cashAmount;

    public bool IsOpen => dailyRewardsPanel?.ActiveInHierarchy == true;

    public IReadOnlyList<DailyRewardSlot> Slots => DailyRewards;

    protected override void OnCreate() => Host.RegisterService(this);

    protected override void OnStart()
    {
        var profile = Profile;
        if (profile != null && profile.DailyRewardGiven != 0 && !profile.hasBeenGivenReward)
            ShowDailyRewardPanel();
    }

    protected override void Tick()
    {
        if (!bonusWatched)
            return;
        bonusWatched = false;
        ClaimDoubleReward();
    }

    public void ShowDailyRewardPanel()
    {
        int d = Profile?.DailyRewardGiven ?? 0;
        if (d < 1 || d > DailyRewards.Count)
        {
            // A day without a slot cannot be shown or paid.
            DebugLog.Warning("no daily reward slot for day " + d);
            return;
        }
        for (int i = 0; i < d; i++)
            DailyRewards[i].SetUpRewardOwned();
        DailyRewards[d - 1].Select();
        ClaimBT?.onClick.RemoveAllListeners();
        if (dayText != null)
            dayText.Text = "Day " + Num.Plain(d);
        dailyRewardsPanel?.SetActive(true);
        cashAmount = DailyRewards[d - 1].GetAmount();
        ClaimBT?.onClick.AddListener(() => ClaimReward(cashAmount));
        // Opening the panel again must not leave a second ad action on the button.
        AdBT?.onClick.RemoveAllListeners();
        AdBT?.onClick.AddListener(() =>
        {
            var ads = Ads;
            if (ads != null && ads.isDailyReady())
                ads.ShowUserDailyRewardAd();
        });
    }

    public void ClaimReward(int currency) => AddCurrency(currency);

    /// <summary>The ad reward's hand-over: may run on any thread, so it only sets a flag.</summary>
    public void BonusAd() => bonusWatched = true;

    public void ClaimDoubleReward()
    {
        if (_claiming)
            return;
        cashAmount *= 2;
        AddCurrency(cashAmount, doubled: true);
    }

    private void AddCurrency(int amount, bool doubled = false)
    {
        // One payment at a time: a second press while the first is on its way would pay the day twice.
        if (Client == null || _claiming)
            return;
        _claiming = true;
        // The credit goes through the outbox: if the backend cannot be reached it is kept and paid when the
        // backend answers again, so the day counts as claimed; only a clear refusal lets the player try again.
        Ledger.AddCurrency(amount, BackendNames.DailyRewardGrant, Profile?.DailyRewardGiven, doubled, () =>
        {
            var profile = Profile;
            if (profile != null)
                profile.hasBeenGivenReward = true;
            InterfaceSounds.PlayReward(Host);
            Close();
        }, error =>
        {
            DebugLog.Log("error in adding currency: " + error.ErrorMessage);
            if (BackendOutbox.IsRefusal(error))
            {
                _claiming = false;
                return;
            }
            if (Profile != null)
                Profile.hasBeenGivenReward = true;
            Close();
        }, doubled ? MoneyReasons.DailyDoubled : MoneyReasons.Daily);
    }

    private void Close()
    {
        if (IsDestroyed)
            return;
        dailyRewardsPanel?.SetActive(false);
        Menu?.SetVirtualCurrencies();
        Enabled = false;
    }
}
