/*
 * Names the screen on top at each tick and requests one screenshot once that name has held long
 * enough. A change of name restarts the timer and clears the taken flag, so a screen that comes
 * back later is shot again under a new number. The timer uses unscaled time, so the game's time
 * scale does not stretch the wait. Without a directory, or once the cap is reached, a tick does
 * nothing.
 */
using System.Globalization;
using Pileup.Game.Ads;
using Pileup.Engine.Scenes;
using Pileup.Game.Progression;
using Pileup.Game.Round;
using Pileup.Game.Content;
using Pileup.Game.Shell;

namespace Pileup.Game.DevTools;

/// <summary>
/// Debug aid for the playthrough in CI: with PILEUP_AUTOPLAY_SHOTS=DIR set (and --autoplay), saves one
/// screenshot of every screen the built-in player passes (DIR/01-loading.png, 02-menu.png, ...), once the
/// screen has settled; the chain reaction of each round is caught a second after its first blast.
/// </summary>
internal sealed class PlaythroughShots : Component
{
    [Dependency] private AdNetwork AdNetwork { get; set; } = null!;
    [Dependency(Optional = true)] private DailyRewardSystem? DailyReward { get; set; }
    [Dependency(Optional = true)] private RoundDrama? Drama { get; set; }
    [Dependency] private MainSceneObjects MainObjects { get; set; } = null!;
    [Dependency(Optional = true)] private InGameManager? Round { get; set; }

    private const float SettleSeconds = 0.3f;
    private const float ChainSeconds = 1.0f;
    private const int MaxShots = 60;

    private string _directory = "";
    private string _screen = "";
    private double _since;
    private bool _taken;
    private int _count;

    public static string? Directory => DebugSwitches.AutoplayShots;

    protected override void OnCreate() => _directory = Directory ?? "";

    protected override void Tick()
    {
        if (_directory.Length == 0 || _count >= MaxShots)
            return;
        string screen = Current();
        double now = Time.UnscaledTime;
        // Comparing references works because Current returns only literals and a constant, which
        // the runtime interns; a name built at run time would look new at each tick and keep
        // restarting the timer.
        if (!ReferenceEquals(screen, _screen))
        {
            _screen = screen;
            _since = now;
            _taken = false;
            return;
        }
        // A round first seen at 10.0 s is shot at the first tick from 10.3 s on, a chain first
        // seen then from 11.0 s on.
        if (_taken || now - _since < (ReferenceEquals(screen, Chain) ? ChainSeconds : SettleSeconds))
            return;
        _taken = true;
        _count++;
        // The full name is needed because the Directory property hides the type here.
        System.IO.Directory.CreateDirectory(_directory);
        Host.ScreenshotRequest = Path.Combine(_directory, _count.ToString("00", CultureInfo.InvariantCulture) + "-" + screen + ".png");
    }

    private const string Chain = "chain";

    // The screen showing now, topmost first.
    private string Current()
    {
        if (Host.CurrentScene.BuildIndex != GameApp.MainSceneIndex)
            return "loading";
        if (AdNetwork.ShowingAd != null)
            return "ad";
        var refs = MainObjects;
        if (DailyReward is { IsOpen: true })
            return "daily-reward";
        if (Shows(refs.CarScreen))
            return "car-reward";
        if (Shows(refs.OfflineRewardPanel))
            return "offline-reward";
        if (Shows(refs.RatingPanel))
            return "rating";
        if (Shows(refs.ShopPanel))
            return "shop";
        if (Shows(refs.PerksPanel))
            return "perks";
        if (Shows(refs.LeaderboardPanel))
            return "leaderboard";
        if (Shows(refs.SettingsPanel))
            return "settings";
        var round = Round;
        if (round == null)
            return "menu";
        if (Shows(round.tutorialScreen))
            return "tutorial";
        if (Shows(round.EndGamePanel))
            return "end";
        if (round.ready_text != null && round.ready_text.SceneObject.ActiveInHierarchy)
            return "countdown";
        if (Shows(round.PlayerExplodeText))
            return "detonate";
        // Reached only when nothing tested above is showing, so the chain's second starts at the
        // first tick with a blast and no explode prompt.
        if (round.startedGame)
            return Drama is { Current.Blasts: > 0 } ? Chain : "round";
        return "menu";
    }

    /// <summary>
    /// An active object under an inactive parent counts as hidden.
    /// </summary>
    private static bool Shows(SceneObject? o) => o != null && !o.IsDestroyed && o.ActiveInHierarchy;
}
