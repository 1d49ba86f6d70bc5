/*
 * Checks how cars are unlocked with ads, bought with cash, equipped and refused, and how catalog
 * data becomes the terms of a slot. The ShopTests run the whole booted game against the backend:
 * ShowBottomPrices moves the cursor to a car and sets up its buttons, a click or a finished ad
 * sends the request, and the answer changes the slot some frames later, which is why ownership is
 * awaited with Until. Ads feed a single counter that all ad cars share. ShopCatalogTests needs no
 * backend and calls ApplyCatalog on a bare shop with one slot.
 */
using Pileup.Protocol;
using Pileup.Engine.Scenes;
using Pileup.Game.Shell;
using Pileup.Game.Content;
using Pileup.Engine.UI;
using Pileup.Game.Player;
using Pileup.Game.Shop;

namespace Pileup.Game.Tests;

public sealed class ShopTests(BackendFixture backend) : IClassFixture<BackendFixture>
{
    /// <summary>
    /// A missing object counts as hidden, just like an inactive one.
    /// </summary>
    private static bool Shown(SceneObject? obj) => obj?.ActiveSelf == true;

    [Fact]
    public void Ads_count_for_every_ad_car_and_the_server_script_unlocks_each_when_its_count_is_reached()
    {
        using var s = ShopTestScene.Start(backend.Url);
        var shop = s.Shop;

        shop.ShowBottomPrices("icecream_car");
        Assert.Equal("0/5", shop.adAmountBT!.Text);
        Assert.True(Shown(shop.adBT));
        Assert.False(Shown(shop.currencyBT));
        Assert.False(Shown(shop.equipBT));
        Assert.Equal("Ice Cream Van", shop.carName!.Text);

        s.WatchShopAd("icecream_car");
        Assert.Equal("1/5", shop.adAmountBT.Text);
        Assert.Equal(1, s.Profile.GetAdsWatched());
        // The count is also stored in the preferences, from which the shop takes it at the next
        // start.
        Assert.Equal(1, s.Host.Prefs.GetInt(PlayerInfo.AdsWatchedKey));
        Assert.Equal(1, GameEvents.Of(s.Host).Count("Reward/AccumialtedRewardAd"));
        // The same ad moved the taxi's progress too.
        shop.ShowBottomPrices("taxi_car");
        Assert.Equal("1/3", shop.adAmountBT.Text);

        // These two bring the shared counter to 3, which is the taxi's count but still two short
        // of the van's five.
        s.WatchShopAd("icecream_car");
        s.WatchShopAd("icecream_car");
        // The unlock comes from the backend after the ad has been counted, so it has to be awaited
        // separately.
        Assert.True(s.Until(() => s.Slot("taxi_car").isOwned), "the taxi was not unlocked at the third ad: " + s.LastLogLines());
        Assert.Equal("taxi_car", MainSceneObjects.Of(s.Host).CarScreen!.GetComponent<RewardScreen>()!.ShownCar);
        Assert.False(s.Slot("icecream_car").isOwned);
        // The ads were watched for the van: the taxi they also unlocked is owned, not driven, and the van stays chosen.
        Assert.False(s.Slot("taxi_car").IsEquipped);
        Assert.Equal(BackendNames.DefaultCar, s.Profile.SelectedCar);
        Assert.Same(s.Slot("icecream_car"), shop.CursorSlot);

        s.WatchShopAd("icecream_car");
        s.WatchShopAd("icecream_car");
        Assert.True(s.Until(() => s.Slot("icecream_car").isOwned), "the ice cream van was not unlocked at the fifth ad: " + s.LastLogLines());
        // The taxi's unlock did not use up any ads: the counter ran on from 3 to 5.
        Assert.Equal(5, shop.CurrentAdsWatched);
        Assert.True(MainSceneObjects.Of(s.Host).CarScreen!.ActiveSelf);
        Assert.Equal("icecream_car", MainSceneObjects.Of(s.Host).CarScreen!.GetComponent<RewardScreen>()!.ShownCar);
        Assert.True(Shown(shop.equipBT));
        Assert.False(Shown(shop.adBT));
        Assert.False(s.Slot("icecream_car").IsLocked);
        Assert.Equal(5, GameEvents.Of(s.Host).Count("Reward/AccumialtedRewardAd"));
        // Event names are compared letter by letter, so the unusual spelling has to match what the
        // game sends. Each car is reported once, although five ads were watched.
        Assert.Equal(1, GameEvents.Of(s.Host).Count("acccumilated_ad_car_purchase:icecream_car"));
        Assert.Equal(1, GameEvents.Of(s.Host).Count("acccumilated_ad_car_purchase:taxi_car"));
        Assert.Contains("icecream_car", s.OwnedOnBackend());

        // The van the ads were for was still under the cursor: it is equipped at once, the menu drives it and the
        // marks move.
        Assert.Equal("icecream_car", s.Profile.SelectedCar);
        Assert.True(s.Slot("icecream_car").IsEquipped);
        Assert.False(s.Slot(BackendNames.DefaultCar).IsEquipped);
        Assert.Equal(1, GameEvents.Of(s.Host).Count("equiped_car:icecream_car"));

        // Equip: the shop closes.
        MainSceneObjects.Of(s.Host).ShopPanel!.SetActive(true);
        Assert.True(s.ButtonOf(shop.equipBT).Click());
        Assert.Equal("icecream_car", s.Profile.SelectedCar);
        Assert.True(s.Slot("icecream_car").IsEquipped);
        Assert.False(MainSceneObjects.Of(s.Host).ShopPanel!.ActiveSelf);
        // The automatic equip after the unlock sent the first event and this click the second,
        // even though the van was already selected.
        Assert.Equal(2, GameEvents.Of(s.Host).Count("equiped_car:icecream_car"));
    }

    [Fact]
    public void A_counter_past_a_cars_count_shows_it_with_an_inert_button_and_the_next_ad_requests_it()
    {
        // The counter is stored before the boot, so the shop starts with 5 ads although none was
        // watched in this run and no car was requested for them.
        using var s = ShopTestScene.Start(backend.Url, g => g.Host.Prefs.SetInt(PlayerInfo.AdsWatchedKey, 5));
        var shop = s.Shop;
        Assert.Equal(5, shop.CurrentAdsWatched);

        shop.ShowBottomPrices("taxi_car");
        Assert.Equal("5/3", shop.adAmountBT!.Text);
        Assert.True(Shown(shop.adBT));
        // With no listener on the button a click does nothing, so the player cannot watch an ad
        // for a car whose count is already reached.
        Assert.Equal(0, s.ButtonOf(shop.adBT).onClick.ListenerCount);
        Assert.False(s.Slot("taxi_car").isOwned);

        // The sixth ad is watched for a third car, which shows that reached cars are requested
        // whichever car the cursor is on. Six ads are not enough for the rally car itself.
        s.WatchShopAd("rally_car");
        Assert.True(s.Until(() => s.Slot("taxi_car").isOwned && s.Slot("icecream_car").isOwned), "the next ad did not request both reached cars");
        Assert.False(s.Slot("rally_car").isOwned);
    }

    [Fact]
    public void A_cash_car_is_bought_only_with_enough_cash_and_an_ad_car_after_it_shows_no_cash_button()
    {
        using var s = ShopTestScene.Start(backend.Url);
        var shop = s.Shop;
        // One short of the price of 20,000. The helper raises the backend's balance and the
        // profile's cash together, so the two agree.
        s.GiveBackendCash(19_999);

        shop.ShowBottomPrices("police_car");
        Assert.True(Shown(shop.currencyBT));
        Assert.False(Shown(shop.adBT));
        Assert.Equal(Num.Plain(20_000), shop.currencyBTText!.Text);
        Assert.True(s.ButtonOf(shop.currencyBT).Click());
        // Half a second gives a wrongly sent purchase time to be answered before ownership and
        // balance are checked.
        s.Game.Seconds(0.5f);
        Assert.False(s.Slot("police_car").isOwned);
        Assert.Equal(19_999, s.BackendCash());

        // This reaches the price exactly, which must be enough: 20,000 − 20,000 leaves 0 on both
        // sides.
        s.GiveBackendCash(1);
        Assert.True(s.ButtonOf(shop.currencyBT).Click());
        Assert.True(s.Until(() => s.Slot("police_car").isOwned));
        Assert.Equal(0, s.Profile.GetCash());
        Assert.Equal(0, s.BackendCash());
        Assert.Equal("police_car", MainSceneObjects.Of(s.Host).CarScreen!.GetComponent<RewardScreen>()!.ShownCar);
        Assert.Equal(1, GameEvents.Of(s.Host).Count("vc_currency_car_purchase:police_car"));

        // The cash button was in use for the police car, so choosing an ad car has to hide it
        // again.
        shop.ShowBottomPrices("icecream_car");
        Assert.False(Shown(shop.currencyBT));
        Assert.True(Shown(shop.adBT));
    }

    [Fact]
    public void A_bought_car_is_driven_at_once_unless_the_player_has_moved_on_to_another_car()
    {
        using var s = ShopTestScene.Start(backend.Url);
        var shop = s.Shop;
        // Enough for both purchases below: the police car takes 20,000 and the other 10,000 must
        // cover the hatchback.
        s.GiveBackendCash(30_000);

        // Bought and still under the cursor when the backend answers: equipped, and the shop stays open on it.
        MainSceneObjects.Of(s.Host).ShopPanel!.SetActive(true);
        shop.ShowBottomPrices("police_car");
        Assert.True(s.ButtonOf(shop.currencyBT).Click());
        Assert.True(s.Until(() => s.Slot("police_car").isOwned));
        Assert.Equal("police_car", s.Profile.SelectedCar);
        Assert.True(s.Slot("police_car").IsEquipped);
        Assert.False(s.Slot(BackendNames.DefaultCar).IsEquipped);
        Assert.Same(s.Slot("police_car"), shop.MainSlot);
        Assert.True(MainSceneObjects.Of(s.Host).ShopPanel!.ActiveSelf);
        Assert.True(Shown(shop.equipBT));

        // Bought, then another car picked before the answer: owned, not driven, and the cursor stays where it went.
        shop.ShowBottomPrices("hatchback_car");
        Assert.True(s.ButtonOf(shop.currencyBT).Click());
        // The cursor moves on before another frame runs, so the purchase is still under way when
        // the player looks at a different car.
        shop.ShowBottomPrices("rally_car");
        Assert.True(s.Until(() => s.Slot("hatchback_car").isOwned));
        // Two more frames give a late equip the chance to happen before the checks rule it out.
        s.Game.Frames(2);
        Assert.Equal("police_car", s.Profile.SelectedCar);
        Assert.False(s.Slot("hatchback_car").IsEquipped);
        Assert.True(s.Slot("police_car").IsEquipped);
        Assert.Same(s.Slot("rally_car"), shop.CursorSlot);
        Assert.Equal(1, GameEvents.Of(s.Host).Count("equiped_car:police_car"));
        Assert.Equal(0, GameEvents.Of(s.Host).Count("equiped_car:hatchback_car"));
    }

    [Fact]
    public void An_unowned_selected_car_falls_back_to_the_default_and_refusals_are_logged()
    {
        using var s = ShopTestScene.Start(backend.Url);
        var shop = s.Shop;
        Assert.Equal(BackendNames.DefaultCar, s.Profile.SelectedCar);
        Assert.True(s.Slot(BackendNames.DefaultCar).IsEquipped);

        // Puts the profile in a state the inventory contradicts; GetPlayersCars then compares the
        // selection with what the backend says is owned.
        s.Profile.SelectedCar = "police_car";
        int fetches = 0;
        shop.GetPlayersCars();
        // The counter counts checks of this condition, not fetches. After 600 the wait ends
        // anyway, so that the next assertion fails with the name of the car actually selected.
        Assert.True(s.Until(() => s.Profile.SelectedCar == BackendNames.DefaultCar || ++fetches > 600));
        Assert.Equal(BackendNames.DefaultCar, s.Profile.SelectedCar);
        Assert.Same(s.Slot(BackendNames.DefaultCar), shop.MainSlot);

        // The default car has no terms in the catalog: it is available like an owned car.
        shop.ShowBottomPrices(BackendNames.DefaultCar);
        Assert.True(s.Slot(BackendNames.DefaultCar).isOwned);
        s.ButtonOf(s.Slot(BackendNames.DefaultCar).SceneObject).Click();
        Assert.True(Shown(shop.equipBT));

        // Both calls go past the buttons, which would not offer them: the default car has no
        // price, and the police car is sold for cash, not for ads.
        shop.MakeCurrencyPurchase(BackendNames.DefaultCar, 0, BackendNames.Cash);
        shop.MakeAdPurchase("police_car");
        // The two answers arrive independently, so the wait ends only when both refusals are in
        // the log, in whichever order.
        Assert.True(s.Until(() => s.Host.Log.Lines.Any(l => l.StartsWith("error in buying item ", StringComparison.Ordinal))
            && s.Host.Log.Lines.Any(l => l.StartsWith("error ad purchase: ", StringComparison.Ordinal))));
        Assert.False(s.Slot("police_car").isOwned);
    }
}

/// <summary>The catalog rules on a bare shop: which terms a catalog item gives its slot.</summary>
public sealed class ShopCatalogTests
{
    /// <summary>
    /// An item of another class, or one whose data has no readable hasAds, gets no terms and its
    /// slot is available, even with a price of 5000. With hasAds false the price decides: 20000
    /// must be paid, 0 makes the car available. An unreadable ad count is different: the slot has
    /// no terms and is not available either, so its button gets no listener.
    /// </summary>
    [Theory]
    [InlineData("Car", "{\"hasAds\":\"true\",\"adsAmount\":\"5\"}", 0, false, true, 5, 0)]
    [InlineData("Car", "{\"hasAds\":\"true\",\"adsAmount\":\"8\"}", 45000, false, true, 8, 45000)]
    [InlineData("Car", "{\"hasAds\":\"false\"}", 20000, false, false, 0, 20000)]
    [InlineData("Car", "{\"hasAds\":\"false\"}", 0, true, false, 0, 0)]
    [InlineData("Car", "{}", 5000, true, false, 0, 0)]
    [InlineData("Car", "{\"hasAds\":\"maybe\"}", 5000, true, false, 0, 0)]
    [InlineData("Hat", "{\"hasAds\":\"true\",\"adsAmount\":\"2\"}", 100, true, false, 0, 0)]
    [InlineData("Car", "not json", 100, true, false, 0, 0)]
    [InlineData("Car", "{\"hasAds\":\"true\",\"adsAmount\":\"lots\"}", 0, false, false, 0, 0)]
    public void Catalog_terms(string itemClass, string customData, int price, bool available, bool hasAds, int ads, int cash)
    {
        using var host = new GameHost();
        var shop = new SceneObject(host, "Shop").AddComponent<CarShopManager>();
        var slotObj = new SceneObject(host, "Slot");
        slotObj.AddComponent<Button>();
        var slot = slotObj.AddComponent<UICarSlot>();
        slot.itemID = "x_car";
        shop.cars.Add(slot);
        var item = new CatalogItem { ItemId = "x_car", ItemClass = itemClass, CustomData = customData };
        // A price of 0 leaves the price table unset instead of adding a zero entry, so those rows
        // also cover an item without any prices.
        if (price > 0)
            item.VirtualCurrencyPrices = new() { ["CA"] = (uint)price };
        shop.itemsForPurchase = [item];

        shop.ApplyCatalog();

        Assert.Equal(available, slot.isOwned);
        Assert.Equal(hasAds, slot.DoesAds());
        Assert.Equal(ads, slot.AdsAmount());
        // This is the price the slot accepted, not the one in the catalog: the rows without
        // readable terms pass in 5000 or 100 and expect 0.
        Assert.Equal(cash, slot.price());
        // A slot with terms or available opens the price area or the equip button; unreadable terms leave it locked and inert.
        Assert.Equal(available || hasAds || cash > 0 ? 1 : 0, slot.Button!.onClick.ListenerCount);
    }
}
