using Pileup.Engine.UI;
using Pileup.Engine.Scenes;

namespace Pileup.Game.Shell;

/// <summary>
/// The rate-the-app panel of the main menu. Yes stores "RatedGame" = 1 and opens the app's store page in
/// the desktop's browser (the panel stays open); no hides the panel for this run.
/// </summary>
public sealed class RatingPanelScript : Component
{
    [Dependency] private AppSettings AppSettings { get; set; } = null!;
    [Dependency] private ExternalBrowser Browser { get; set; } = null!;

    public const string RatedGameKey = "RatedGame";

    public Button? yesBT;
    public Button? noBt;

    protected override void OnStart()
    {
        yesBT?.onClick.AddListener(TakeThemToStore);
        noBt?.onClick.AddListener(() => SceneObject.SetActive(false));
    }

    public void TakeThemToStore()
    {
        Prefs.SetInt(RatedGameKey, 1);
        Browser.Open(StorePageAddress);
    }

    /// <summary>The store page address followed by the app's package identifier.</summary>
    public string StorePageAddress
    {
        get
        {
            var settings = AppSettings;
            return settings.StorePageUrl + Uri.EscapeDataString(settings.PackageId);
        }
    }
}
