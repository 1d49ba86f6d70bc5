/*
 * Runs the shop from two backend replies: the catalog gives each slot its terms, then the
 * inventory marks owned cars over them and settles which car is driven. Clicking a slot moves the
 * cursor and redraws the price area, whose buttons are rebound on each draw to buy, watch an ad or
 * equip. Cash purchases and ad unlocks both end in GainCar, which asks for the inventory again. Ad
 * rewards come in through two volatile fields that the physics tick consumes, so the counter and
 * the UI are changed there rather than on the reward's thread.
 */
using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Text.Json;
using Pileup.Protocol;
using Pileup.Game.Ads;
using Pileup.Engine.Audio;
using Pileup.Game.Backend;
using Pileup.Engine.UI;
using Pileup.Engine.Scenes;
using Pileup.Game.Shell;
using Pileup.Game.Round;
using Pileup.Game.Player;
using Pileup.Engine.Timing;

namespace Pileup.Game.Shop;

/// <summary>
/// The car shop: reads the catalog and the player's inventory, gives every slot its terms (cash, ads or
/// both), draws the price area for the car under the cursor, buys cars with cash, unlocks ad cars when
/// the shared ad counter reaches their count, and sets the car the player drives.
/// </summary>
public sealed class CarShopManager : Component
{
    /// <summary>
    /// Optional services are null where the host has none, so each use checks for that. Reply
    /// handlers read the properties again instead of relying on what was there when the request
    /// went out.
    /// </summary>
    [Dependency(Optional = true)] private AdsManager? Ads { get; set; }
    [Dependency(Optional = true)] private BackendClient? Client { get; set; }
    [Dependency] private GameEvents Events { get; set; } = null!;
    [Dependency] private BackendOutbox Ledger { get; set; } = null!;
    [Dependency(Optional = true)] private MainMenuManager? Menu { get; set; }
    [Dependency(Optional = true)] private PlayerInfo? Profile { get; set; }
    [Dependency(Optional = true)] private PlayerDataSync? Sync { get; set; }

    public const string CarPicturePath = "UI/CarsIMG/";
    public const float NoAdMessageSeconds = 3f;

    internal List<UICarSlot> cars = new();
    internal string selectedCarID = "";
    internal Button? exitBT;
    internal List<CatalogItem> itemsForPurchase = new();
    internal List<ItemInstance> itemsUserOwns = new();
    /// <summary>
    /// Cars the reward script granted since OnStart. The unlock check skips them, which covers the
    /// time until an inventory reply lists them.
    /// </summary>
    internal List<string> sessionAdPurchaseIDs = new();
    internal SceneObject? adBT;
    internal SceneObject? currencyBT;
    internal Label? carName;
    internal Label? adAmountBT;
    internal Label? currencyBTText;
    internal SceneObject? equipBT;
    internal SceneObject? carPanel;
    internal SceneObject? AdsMessage;

    // Written by the ad network's reward (another thread), read on the physics tick.
    internal volatile bool adShown;
    /// <summary>
    /// Means something only once adShown is true; it names the car whose ad button led to the
    /// reward.
    /// </summary>
    internal volatile string adShowItemID = "";
    internal SceneObject? CarScreen;
    internal AudioSource? carRewardSound;
    /// <summary>
    /// One count for the whole shop, not one per car: each watched ad brings every ad car closer to
    /// its unlock.
    /// </summary>
    internal int currentAdsWathced;
    /// <summary>
    /// The main slot is the car being driven and the cursor slot is the one being looked at. They
    /// differ while the player browses, and GainCar compares against the cursor slot only.
    /// </summary>
    internal UICarSlot? mainSelectedSlot;
    internal UICarSlot? curserSelectedSlot;

    /// <summary>True once the catalog and then the inventory have answered at least once.</summary>
    public bool IsReady { get; private set; }

    /// <summary>The slots, in shop order.</summary>
    public IReadOnlyList<UICarSlot> Slots => cars;

    public int CurrentAdsWatched => currentAdsWathced;

    public UICarSlot? CursorSlot => curserSelectedSlot;

    public UICarSlot? MainSlot => mainSelectedSlot;

    protected override void OnCreate() => Host.RegisterService(this);

    protected override void OnStart()
    {
        itemsUserOwns = new List<ItemInstance>();
        sessionAdPurchaseIDs = new List<string>();
        exitBT?.onClick.AddListener(() => carPanel?.SetActive(false));
        // The saved count has to be in place before a price area is drawn or an unlock is checked,
        // since both compare against it.
        currentAdsWathced = Profile?.GetAdsWatched() ?? 0;
        GetItemsFromStores();
    }

    protected override void PhysicsTick()
    {
        if (!adShown)
            return;
        adShown = false;
        currentAdsWathced++;
        Profile?.SetAdsWatched(currentAdsWathced);
        // Runs after the increment, so the ad that completes a count unlocks the car on this same
        // tick. With a count of 5, the fifth reward makes it 5 >= 5.
        CheckforUnlockOfItems();
        // Redraws the progress, for example from 2/5 to 3/5, and rebinds the ad button for the new
        // count. It also moves the cursor to the car the ad was watched for.
        ShowBottomPrices(adShowItemID);
    }

    public void GetItemsFromStores()
    {
        var client = Client;
        if (client == null)
            return;
        client.GetCatalogItems(new GetCatalogItemsRequest(), result =>
        {
            // The reply can come after the shop is gone, and its slots must not be touched then.
            if (IsDestroyed)
                return;
            itemsForPurchase = result.Catalog ?? new List<CatalogItem>();
            ApplyCatalog();
            // Asked only after the terms are in place: ownership has to replace the price
            // handlers, and the other order would put price handlers back on owned cars. If the
            // catalog request fails, this is not reached and IsReady stays false.
            GetPlayersCars();
        }, _ => { });
    }

    /// <summary>
    /// Matches catalog items to slots and sorts the slots into those with terms and those without.
    /// A slot that ends up without terms counts as a free car and becomes owned, so every path that
    /// should keep a car locked must add it to the termed set.
    /// </summary>
    internal void ApplyCatalog()
    {
        var termed = new HashSet<UICarSlot>();
        foreach (var item in itemsForPurchase)
        {
            if (item.ItemClass != BackendNames.CarItemClass || item.ItemId == null)
                continue;
            var data = ReadCustomData(item.CustomData);
            // An item without readable data or without the ads entry sets no terms, so it does not
            // keep its slot out of the free cars below.
            if (data == null || !data.TryGetValue(BackendNames.HasAds, out string? hasAdsText))
                continue;
            var slot = FindSlot(item.ItemId);
            if (slot == null)
                continue;
            bool priced = TryCashPrice(item, out int cash);
            if (hasAdsText == "true")
            {
                if (!data.TryGetValue(BackendNames.AdsAmount, out string? adsText)
                    || !int.TryParse(adsText, NumberStyles.Integer, CultureInfo.InvariantCulture, out int ads))
                {
                    // Ad terms that cannot be read must not give the car away: it stays locked (cash only if priced).
                    DebugLog.Warning("catalog item " + item.ItemId + " has unreadable adsAmount \"" + adsText + "\"");
                    // Added even when there is no price. Otherwise the last loop would take the
                    // slot for a free car and hand it over.
                    termed.Add(slot);
                    if (priced)
                    {
                        slot.SetCarVCPurchasable(cash, BackendNames.Cash, 0, false);
                        BindPrices(slot, item.ItemId);
                    }
                    continue;
                }
                // A car can have both terms: cash 500 and 5 ads give the tag "$500 or 5 ads".
                // Without a price, cash is 0 and the currency is empty, leaving only the ads.
                slot.SetCarVCPurchasable(cash, priced ? BackendNames.Cash : "", ads, true);
            }
            else if (hasAdsText == "false" && priced)
            {
                slot.SetCarVCPurchasable(cash, BackendNames.Cash, 0, false);
            }
            else
            {
                // Reached when the flag is "false" with no cash price, or is some other text. The
                // slot gets no terms here and is left to the loop below.
                continue;
            }
            termed.Add(slot);
            BindPrices(slot, item.ItemId);
        }

        foreach (var slot in cars)
        {
            if (termed.Contains(slot))
                continue;
            slot.SetUpCarOwned();
            BindOwned(slot);
        }
    }

    public void GetPlayersCars()
    {
        var client = Client;
        if (client == null)
            return;
        client.GetUserInventory(new GetUserInventoryRequest(), result =>
        {
            if (IsDestroyed)
                return;
            ApplyInventory(result.Inventory ?? new List<ItemInstance>());
        }, _ => { });
    }

    /// <summary>
    /// Marks the listed cars as owned, then settles the driven car. Items that match no slot are
    /// ignored, so the owned list holds only cars this shop shows.
    /// </summary>
    private void ApplyInventory(List<ItemInstance> inventory)
    {
        foreach (var item in inventory)
        {
            if (item.ItemId == null)
                continue;
            var slot = FindSlot(item.ItemId);
            if (slot == null)
                continue;
            slot.SetUpCarOwned();
            itemsUserOwns.Add(item);
            BindOwned(slot);
        }

        var profile = Profile;
        string selected = profile?.SelectedCar ?? BackendNames.DefaultCar;
        var selectedSlot = FindSlot(selected);
        // Checked after the loop above, which is what sets isOwned from the inventory. A saved car
        // that has no slot or is not owned is replaced by the default car, and the profile is
        // corrected to match.
        if (selectedSlot == null || !selectedSlot.isOwned)
        {
            selected = BackendNames.DefaultCar;
            if (profile != null)
                profile.SelectedCar = selected;
        }
        Menu?.SetMainMenuCar(selected);

        var main = FindSlot(selected);
        if (mainSelectedSlot != null && mainSelectedSlot != main)
            mainSelectedSlot.UnSetCar();
        mainSelectedSlot = main;
        mainSelectedSlot?.SetMainCar();
        IsReady = true;
    }

    private void BindPrices(UICarSlot slot, string itemId)
    {
        var button = slot.Button;
        if (button == null)
            return;
        // The old handlers are removed first so that one click runs one handler. The same step in
        // BindOwned is what turns a priced slot into an owned one.
        button.onClick.RemoveAllListeners();
        button.onClick.AddListener(() => ShowBottomPrices(itemId));
    }

    private void BindOwned(UICarSlot slot)
    {
        var button = slot.Button;
        if (button == null)
            return;
        string itemId = slot.itemID;
        button.onClick.RemoveAllListeners();
        button.onClick.AddListener(() => ShowBottomOwned(itemId));
    }

    private UICarSlot? SelectSlot(string itemID)
    {
        var slot = FindSlot(itemID);
        if (slot == null)
            return null;
        // Unselecting comes before selecting so that picking the current slot again leaves its
        // mark on. An unknown id returns earlier and leaves the cursor where it was.
        curserSelectedSlot?.UnSelect();
        curserSelectedSlot = slot;
        slot.Select();
        if (carName != null)
            carName.Text = slot.carName;
        return slot;
    }

    public void ShowBottomOwned(string itemID)
    {
        SelectSlot(itemID);
        adBT?.SetActive(false);
        currencyBT?.SetActive(false);
        if (equipBT == null)
            return;
        equipBT.SetActive(true);
        var button = equipBT.GetComponent<Button>();
        button?.onClick.RemoveAllListeners();
        button?.onClick.AddListener(() => SetMainCar(itemID));
    }

    public void ShowBottomPrices(string itemID)
    {
        equipBT?.SetActive(false);
        var slot = SelectSlot(itemID);
        if (slot == null)
            return;

        if (slot.amountOfCurrency != 0)
        {
            if (currencyBTText != null)
                currencyBTText.Text = Num.Plain(slot.amountOfCurrency);
            if (slot.currencyType == BackendNames.Cash && currencyBT != null)
            {
                currencyBT.SetActive(true);
                var cash = currencyBT.GetComponent<Button>();
                cash?.onClick.RemoveAllListeners();
                // Copied so that the click asks for the price that was drawn, even if the slot's
                // terms change before it.
                int cost = slot.amountOfCurrency;
                string type = slot.currencyType;
                cash?.onClick.AddListener(() => MakeCurrencyPurchase(itemID, cost, type));
            }
        }
        else
        {
            currencyBT?.SetActive(false);
        }

        if (!slot.hasAds)
        {
            adBT?.SetActive(false);
            return;
        }
        if (adBT == null)
            return;
        adBT.SetActive(true);
        var ad = adBT.GetComponent<Button>();
        ad?.onClick.RemoveAllListeners();
        if (adAmountBT != null)
            adAmountBT.Text = Num.Plain(currentAdsWathced) + "/" + Num.Plain(slot.adAmount);
        // With a count of 5, the button works at 0 to 4 watched ads, and purchaseAfter is true
        // only at 4. At 5/5 it gets no handler, as no further ad is needed.
        if (currentAdsWathced < slot.adAmount)
        {
            bool purchaseAfter = currentAdsWathced == slot.adAmount - 1;
            ad?.onClick.AddListener(() => ShowAccumilatedAd(itemID, purchaseAfter));
        }
    }

    public void SetMainCar(string itemID)
    {
        Equip(itemID);
        carPanel?.SetActive(false);
    }

    /// <summary>Makes the car the one the player drives (the menu shows it); the shop stays as it is.</summary>
    private void Equip(string itemID)
    {
        // The old mark is cleared before the field is overwritten, because afterwards nothing here
        // would lead back to that slot.
        mainSelectedSlot?.UnSetCar();
        selectedCarID = itemID;
        mainSelectedSlot = FindSlot(itemID);
        mainSelectedSlot?.SetMainCar();
        if (Profile != null)
            Profile.SelectedCar = itemID;
        Menu?.SetMainMenuCar(itemID);
        Events.CustomEvent(GameEvents.EquipedCar, itemID);
    }

    public void MakeCurrencyPurchase(string itemID, int cost, string currencyType)
    {
        var profile = Profile;
        if (profile == null || profile.GetCash() < cost)
            return;
        var client = Client;
        if (client == null)
            return;
        // Taken once, before sending, so that the request and the handling of its reply work with
        // the same keys even if the ledger gains entries in between.
        var asked = Ledger.PendingKeys();
        client.PurchaseItem(new PurchaseItemRequest { ItemId = itemID, Price = cost, VirtualCurrency = currencyType, PendingKeys = asked }, result =>
        {
            if (currencyType == BackendNames.Cash && Profile != null)
                Ledger.TakePurchase(result, asked, cost);
            Sync?.UpdateVirtualCurrency();
            Menu?.SetVirtualCurrencies();
            Events.CustomEvent(GameEvents.VcCurrencyCarPurchase, itemID);
            // The payment is booked and the balance refreshed even if the shop was destroyed while
            // waiting. Only the part that touches the shop's own objects is skipped.
            if (!IsDestroyed)
                GainCar(itemID);
        }, error => DebugLog.Log("error in buying item " + error.ErrorMessage));
    }

    /// <summary>
    /// Shows the ad when one is ready, otherwise the no-ad message for a few seconds. Nothing is
    /// counted here: the count rises only when AccumilatedAdWatched reports the reward.
    /// </summary>
    [SuppressMessage("Style", "IDE0060", Justification = "The design's signature; the flag carries no behaviour.")]
    public void ShowAccumilatedAd(string itemID, bool purchaseAfter)
    {
        var ads = Ads;
        if (ads != null && ads.IsAccumilatedReady())
            ads.ShowUserAccumilatedWeaponAd(itemID);
        else
            StartRoutine(CantShowAds());
    }

    /// <summary>The ad reward's hand-over: may run on any thread, so it only stores two fields.</summary>
    public void AccumilatedAdWatched(string itemID)
    {
        // The id must be written before the flag. Both are volatile, so a tick that sees the flag
        // also sees this id; the other way round it could pair the reward with the previous car.
        adShowItemID = itemID;
        adShown = true;
    }

    /// <summary>
    /// Asks for every ad car the shared count has reached, so at 5 it covers cars needing 3 as well
    /// as 5. Cars already owned or granted this session are passed over, and an unreadable count
    /// never unlocks.
    /// </summary>
    public void CheckforUnlockOfItems()
    {
        foreach (var item in itemsForPurchase)
        {
            string? id = item.ItemId;
            if (id == null || Owns(id) || sessionAdPurchaseIDs.Contains(id) || item.ItemClass != BackendNames.CarItemClass)
                continue;
            var data = ReadCustomData(item.CustomData);
            if (data == null || !data.TryGetValue(BackendNames.HasAds, out string? hasAds) || hasAds != "true")
                continue;
            if (data.TryGetValue(BackendNames.AdsAmount, out string? adsText)
                && int.TryParse(adsText, NumberStyles.Integer, CultureInfo.InvariantCulture, out int ads)
                && currentAdsWathced >= ads)
                MakeAdPurchase(id);
        }
    }

    public void MakeAdPurchase(string itemID)
    {
        var client = Client;
        if (client == null)
            return;
        // The backend grants the car against its copy of the ad counter, which the data sync sends at the pace
        // ads can be watched: the script runs once the backend has taken a count that reaches the car's.
        // One request per car at a time: the unlock check runs again while the count is on its way.
        if (!_adRewardsAsked.Add(itemID))
            return;
        if (Sync is { } sync)
            sync.WhenAdsTaken(currentAdsWathced, () => RunRewardScript(itemID));
        else
            RunRewardScript(itemID);
    }

    /// <summary>
    /// Holds a car from the request until the script answers. Failure removes it as well as
    /// success, so the check after the next watched ad can ask again.
    /// </summary>
    private readonly HashSet<string> _adRewardsAsked = new(StringComparer.Ordinal);

    private void RunRewardScript(string itemID)
    {
        var client = Client;
        if (client == null)
            return;
        client.ExecuteServerScript(new ExecuteServerScriptRequest
        {
            FunctionName = BackendNames.RewardCarFromAd,
            FunctionParameter = new Dictionary<string, string> { [BackendNames.ItemIdArg] = itemID },
        }, _ =>
        {
            _adRewardsAsked.Remove(itemID);
            Events.CustomEvent(GameEvents.AccumulatedAdCarPurchase, itemID);
            if (IsDestroyed)
                return;
            // Recorded before GainCar, whose inventory request takes time to answer; until then
            // this entry is what stops a second request for the car.
            sessionAdPurchaseIDs.Add(itemID);
            GainCar(itemID);
        }, error =>
        {
            _adRewardsAsked.Remove(itemID);
            DebugLog.Log("error ad purchase: " + error.ErrorMessage);
        });
    }

    /// <summary>
    /// A car bought or unlocked. The car the player was buying or watching ads for is still under the cursor when
    /// the backend's answer comes: it becomes the driven car at once, and the price area offers it as owned. A car
    /// gained while the player has moved on to another slot (an ad also unlocks every other car whose count it
    /// reaches), or while a round plays, is only owned: the choice in progress is left as it is.
    /// </summary>
    private void GainCar(string itemID)
    {
        bool chosen = curserSelectedSlot?.itemID == itemID && !RoundState.InPlay(Host);
        // Comes before the inventory request because Equip stores the car in the profile, and
        // ApplyInventory takes its selection from there. In the other order a quick reply could
        // still put the previous car back.
        if (chosen)
            Equip(itemID);
        GetPlayersCars();
        var screen = CarScreen?.GetComponent<RewardScreen>();
        screen?.SetCarPurchase(itemID);
        CarScreen?.SetActive(true);
        if (Profile?.hasSound == true)
            carRewardSound?.Play();
        if (chosen)
            ShowBottomOwned(itemID);
    }

    public System.Collections.IEnumerator CantShowAds()
    {
        AdsMessage?.SetActive(true);
        yield return new WaitSeconds(NoAdMessageSeconds);
        AdsMessage?.SetActive(false);
    }

    /// <summary>
    /// Replaces the count in memory only. It does not save it to the profile, redraw the price area
    /// or check for unlocks.
    /// </summary>
    public void SetCurrentAdsWathced(int ads) => currentAdsWathced = ads;

    public List<ItemInstance> GetInventory() => itemsUserOwns;

    /// <summary>
    /// Returns the first slot with the id, or null when there is none, which callers treat as a car
    /// this shop does not show.
    /// </summary>
    public UICarSlot? FindSlot(string itemID)
    {
        for (int i = 0; i < cars.Count; i++)
            if (cars[i].itemID == itemID)
                return cars[i];
        return null;
    }

    private bool Owns(string itemId)
    {
        for (int i = 0; i < itemsUserOwns.Count; i++)
            if (itemsUserOwns[i].ItemId == itemId)
                return true;
        return false;
    }

    /// <summary>Whether the item has a price in cash (a price of 0 counts as a price), and that price.</summary>
    private static bool TryCashPrice(CatalogItem item, out int cash)
    {
        cash = 0;
        if (item.VirtualCurrencyPrices == null || !item.VirtualCurrencyPrices.TryGetValue(BackendNames.Cash, out uint price))
            return false;
        // Prices are unsigned and can exceed an int. 3,000,000,000 becomes 2,147,483,647 here,
        // where a plain cast would give a negative price.
        cash = price > int.MaxValue ? int.MaxValue : (int)price;
        return true;
    }

    /// <summary>The catalog item's custom data as a map of its string members; null when it is not a JSON object.</summary>
    internal static Dictionary<string, string>? ReadCustomData(string? customData)
    {
        if (string.IsNullOrEmpty(customData))
            return null;
        try
        {
            using var doc = JsonDocument.Parse(customData);
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
                return null;
            var map = new Dictionary<string, string>(StringComparer.Ordinal);
            // Only string members are kept: {"a":"5","b":5} yields just a, so callers see b as
            // missing. If a name occurs twice, the later value wins.
            foreach (var p in doc.RootElement.EnumerateObject())
                if (p.Value.ValueKind == JsonValueKind.String)
                    map[p.Name] = p.Value.GetString()!;
            return map;
        }
        catch (JsonException)
        {
            // Malformed text is treated like absent data, so one bad catalog item does not stop
            // the rest from being read.
            return null;
        }
    }
}
