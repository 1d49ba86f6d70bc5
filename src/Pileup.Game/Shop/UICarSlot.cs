using System.Diagnostics.CodeAnalysis;
using Pileup.Protocol;
using Pileup.Engine.UI;
using Pileup.Engine.Scenes;

namespace Pileup.Game.Shop;

/// <summary>One car of the shop: its picture, name, lock, equipped and selected marks, and its terms from the catalog.</summary>
public sealed class UICarSlot : Component
{
    internal UiImage? carImage;
    internal SceneObject? selectedImage;
    public string carName = "";
    public string itemID = "";
    internal SceneObject? lockedImage;
    internal SceneObject? equipedImage;
    internal string currencyType = "";
    internal int amountOfCurrency;
    internal int adAmount;
    internal bool hasAds;
    public bool isOwned;

    /// <summary>A short line under the name: the car's terms, or that it is owned.</summary>
    internal Label? TagText;

    /// <summary>The slot's button (on the same object).</summary>
    public Button? Button => GetComponent<Button>();

    public void Select() => selectedImage?.SetActive(true);

    public void UnSelect() => selectedImage?.SetActive(false);

    public void SetMainCar() => equipedImage?.SetActive(true);

    public void UnSetCar() => equipedImage?.SetActive(false);

    public void SetUpCarOwned()
    {
        isOwned = true;
        lockedImage?.SetActive(false);
        RefreshTag();
    }

    /// <summary>Stores the car's terms; the ad flag is only ever set here, never cleared.</summary>
    public void SetCarVCPurchasable(int amount, string currencyType, int neededAds, bool hasAds)
    {
        amountOfCurrency = amount;
        this.currencyType = currencyType ?? "";
        adAmount = neededAds;
        if (hasAds)
            this.hasAds = true;
        RefreshTag();
    }

    internal void RefreshTag()
    {
        if (TagText == null)
            return;
        if (isOwned)
            TagText.Text = "OWNED";
        else if (hasAds && amountOfCurrency > 0)
            TagText.Text = "$" + Num.Plain(amountOfCurrency) + " or " + Num.Plain(adAmount) + " ads";
        else if (hasAds)
            TagText.Text = Num.Plain(adAmount) + " ads";
        else if (amountOfCurrency > 0)
            TagText.Text = "$" + Num.Plain(amountOfCurrency);
        else
            TagText.Text = "";
    }

    public bool DoesAds() => hasAds;

    public int AdsAmount() => adAmount;

    [SuppressMessage("Style", "IDE1006", Justification = "The name the design gives this operation.")]
    public int price() => amountOfCurrency;

    public string GetCurrencyType() => currencyType;

    /// <summary>Whether the slot shows the equipped mark.</summary>
    public bool IsEquipped => equipedImage?.ActiveSelf == true;

    public bool IsSelected => selectedImage?.ActiveSelf == true;

    public bool IsLocked => lockedImage?.ActiveSelf == true;

    internal bool HasCashPrice => amountOfCurrency != 0 && currencyType == BackendNames.Cash;
}
