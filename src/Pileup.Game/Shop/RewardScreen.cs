using Pileup.Engine.UI;
using Pileup.Engine.Scenes;
using Pileup.Game.Content;

namespace Pileup.Game.Shop;

/// <summary>The screen that celebrates a gained car (or a level reward): the car's picture and a continue button.</summary>
public sealed class RewardScreen : Component
{
    internal SceneObject? car;
    internal Label? amountMoneyText;
    internal Label? playerLevel;
    internal SceneObject? continueBT;

    /// <summary>The car last shown, for tests and the built-in player.</summary>
    public string ShownCar { get; private set; } = "";

    public Button? ContinueButton => continueBT?.GetComponent<Button>();

    public void SetCarPurchase(string carID)
    {
        var button = ContinueButton;
        button?.onClick.RemoveAllListeners();
        ShownCar = carID;
        var image = car?.GetComponent<UiImage>();
        if (image != null)
            CarPictures.Show(image, carID, ShopBuilder.TintOf(carID));
        button?.onClick.AddListener(() => SceneObject.SetActive(false));
    }

    public void SetUpLevelReward(int cashAmount, int level)
    {
        ContinueButton?.onClick.RemoveAllListeners();
        if (amountMoneyText != null)
            amountMoneyText.Text = "+ $" + Num.Plain(cashAmount);
        if (playerLevel != null)
            playerLevel.Text = Num.Plain(level);
    }
}
