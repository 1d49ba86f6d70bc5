/*
 * Keeps one day's amount and shows its state by switching scene objects on and off;
 * DailyRewardSystem unlocks the slots up to today's, selects today's and pays its amount.
 */
using Pileup.Engine.Scenes;

namespace Pileup.Game.Progression;

/// <summary>One day of the daily reward cycle: its label, amount, lock and highlight.</summary>
public sealed class DailyRewardSlot : Component
{
    internal SceneObject? selectedImage;
    public string dayName = "";
    internal SceneObject? lockedImage;
    internal SceneObject? equipedImage;
    internal int amountOfCurrency;
    public bool isOwned;

    public void Select() => selectedImage?.SetActive(true);

    public void UnSelect() => selectedImage?.SetActive(false);

    /// <summary>
    /// Safe to repeat: on day 3 the panel calls this for slots 0 to 2 at each opening.
    /// </summary>
    public void SetUpRewardOwned()
    {
        isOwned = true;
        lockedImage?.SetActive(false);
    }

    public int GetAmount() => amountOfCurrency;

    /// <summary>
    /// A missing image compares null with true, so it reads as not selected.
    /// </summary>
    public bool IsSelected => selectedImage?.ActiveSelf == true;

    public bool IsLocked => lockedImage?.ActiveSelf == true;
}
