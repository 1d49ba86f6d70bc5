using System.Numerics;
using Pileup.Engine.Scenes;
using Pileup.Game.Round;
using Pileup.Game.Content;
using Pileup.Game.Shell;
using Pileup.Game.Progression;
using Pileup.Game.Player;
using Pileup.Engine.Rendering;
using Pileup.Game.Vehicles;
using Pileup.Engine.Timing;

namespace Pileup.Game.DevTools;

/// <summary>
/// A debug aid for screenshots: when the environment variable PILEUP_SCREEN names a screen ("perks",
/// "offline", "shop", "settings", "options" (the play options over the settings), "keyboard" (the
/// gamepad's on-screen keyboard over the settings, a name half typed), "leaderboard", "rating", "tutorial", "countdown", "round", "explode", "end"), the
/// menu drives itself there and freezes game time, so a later frame shows it. PILEUP_CASH_LEVEL (1 to 7)
/// first sets the lifetime cash to the start of that cash level, which picks its street. PILEUP_SCREEN_FILE
/// saves a screenshot to that file a fixed number of frames after the menu started, then the interface
/// alone beside it (FILE-ui.png), and quits: with --fixed-step two runs then show the same frame, however
/// long loading took.
/// </summary>
public sealed class DebugScreens : Component
{
    [Dependency(Optional = true)] private PadKeyboard? Keyboard { get; set; }
    [Dependency] private MainSceneObjects MainObjects { get; set; } = null!;
    [Dependency] private MainMenuManager Menu { get; set; } = null!;
    [Dependency(Optional = true)] private PerksRewardHandler? Perks { get; set; }
    [Dependency(Optional = true)] private PlayerInfo? Profile { get; set; }
    [Dependency] private InGameManager Round { get; set; } = null!;
    [Dependency(Optional = true)] private SettingsManager? Settings { get; set; }

    /// <summary>Frames from the menu's start to the screenshot: long enough for the end screen to settle.</summary>
    public const int CaptureFrame = 720;

    private static readonly int[] LevelStarts = [0, 25_000, 150_000, 500_000, 1_500_000, 2_500_000, 4_000_000];

    public string Screen = "";
    public int CashLevel;
    public string? CaptureFile;

    public static void Attach(SceneObject obj)
    {
        var screen = DebugSwitches.Screen;
        var level = DebugSwitches.CashLevel;
        var file = DebugSwitches.ScreenFile;
        if (string.IsNullOrEmpty(screen) && string.IsNullOrEmpty(level) && string.IsNullOrEmpty(file))
            return;
        var d = obj.AddComponent<DebugScreens>();
        d.Screen = screen ?? "";
        d.CaptureFile = string.IsNullOrEmpty(file) ? null : Path.GetFullPath(file);
        _ = int.TryParse(level, out d.CashLevel);
    }

    protected override void OnStart()
    {
        StartRoutine(Drive());
        if (CaptureFile != null)
            StartRoutine(Capture(CaptureFile));
    }

    private System.Collections.IEnumerator Capture(string file)
    {
        for (int i = 0; i < CaptureFrame; i++)
            yield return null;
        var host = SceneObject.Host;
        host.ScreenshotRequest = file;
        yield return null;
        // The same frame's interface alone, for comparisons that the 3D view's small run-to-run drift would spoil.
        host.HideWorld = true;
        host.ScreenshotRequest = Path.ChangeExtension(file, null) + "-ui.png";
        yield return null;
        host.QuitRequested = true;
    }

    /// <summary>A plain box car for screens driven before the car templates exist.</summary>
    private static SceneObject StandInCar(GameHost host)
    {
        var car = new SceneObject(host, "Stand-in Car") { Tag = "Player" };
        var mesh = new MeshBuilder()
            .Box(new Vector3(0, -2.4f, 0), new Vector3(1.9f, 0.7f, 4.2f), Color.Hex(0xE8322B))
            .Box(new Vector3(0, -1.8f, -0.3f), new Vector3(1.6f, 0.6f, 2f), Color.Hex(0x1B2230))
            .Build("stand-in car");
        var r = car.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.ShadowRadius = 2.4f;
        car.AddComponent<CarController>();
        return car;
    }

    private System.Collections.IEnumerator Drive()
    {
        yield return null;
        // The first run's daily reward would cover the screen asked for.
        MainObjects.DailyRewardPanel?.SetActive(false);
        if (Screen != "rating")
            MainObjects.RatingPanel?.SetActive(false);
        var menu = Menu;
        var round = Round;
        var profile = Profile;
        if (profile != null)
        {
            if (profile.GetCash() == 0)
                profile.SetCurrencies(12_480);
            if (CashLevel is >= 1 and <= 7)
                profile.SetStatistics(LevelStarts[CashLevel - 1] + 9_870, 1);
        }
        string carId = profile?.SelectedCar ?? Pileup.Protocol.BackendNames.DefaultCar;
        var templates = SceneObject.Host.Templates;
        if (!templates.Has(MainMenuManager.PlayerCarsPath + carId))
            templates.Register(MainMenuManager.PlayerCarsPath + carId, StandInCar);
        if (menu.PlayerCar == null)
            menu.SetMainMenuCar(carId);
        yield return new WaitSeconds(0.5f);
        switch (Screen)
        {
            case "perks": MainObjects.PerksPanel?.SetActive(true); break;
            case "shop": menu.OpenShop(); break;
            case "settings": menu.OpenSettings(); break;
            case "options":
                menu.OpenSettings();
                if (MainObjects.SettingsPanel is { } settings)
                    ShopBuilder.FindButton(settings, "Play Options Button")?.Click();
                break;
            case "keyboard":
                menu.OpenSettings();
                if (Keyboard is { } keyboard && Settings?.usernameInputField is { } field)
                {
                    keyboard.Open(field, null);
                    foreach (char c in "Crash Q")
                        keyboard.Type(c);
                }
                break;
            case "leaderboard": menu.OpenLeaderboard(); break;
            case "rating": MainObjects.RatingPanel?.SetActive(true); break;
            case "offline":
                if (profile != null)
                {
                    profile.showOfflineReward = true;
                    profile.offlineTime = 30;
                    if (profile.GetOfflineLevel() == 0)
                        profile.SetOfflineLevel(1);
                }
                Perks?.SetupPerksButtons();
                break;
            case "tutorial":
                Prefs.DeleteKey(InGameManager.TutorialCompletedKey);
                menu.EnterIntoGame();
                yield return new WaitSeconds(0.5f);
                break;
            case "countdown":
                // PILEUP_COUNTDOWN picks the word to stop on: READY, SET (the default) or GO!.
                string word = DebugSwitches.Countdown ?? "SET";
                Prefs.SetInt(InGameManager.TutorialCompletedKey, 1);
                menu.EnterIntoGame();
                yield return new WaitUntil(() => round.ready_text != null && round.ready_text.SceneObject.ActiveSelf && round.ready_text.Text == word);
                yield return new WaitSeconds(0.1f);
                Time.TimeScale = 0;
                yield break;
            case "round":
            case "explode":
            case "end":
                Prefs.SetInt(InGameManager.TutorialCompletedKey, 1);
                menu.EnterIntoGame();
                yield return new WaitUntil(() => round.startedGame);
                round.AddCash(1_250);
                round.AddCash(2_940);
                round.AddCashBonus(2);
                round.AddThunderPower();
                round.AddBombPower();
                round.StartRoutine(round.ShowInGameTexts());
                yield return new WaitSeconds(0.8f);
                if (Screen == "end")
                {
                    round.SetGameOver();
                    yield return new WaitSeconds(3.4f);
                    break;
                }
                if (Screen == "explode")
                {
                    round.ExplodePlayerCar();
                    yield return new WaitSeconds(0.4f);
                    Time.TimeScale = 0;
                    yield break;
                }
                // Stop inside the power-up flash.
                round.StartRoutine(round.ShotFlash(3));
                yield return new WaitSeconds(0.05f);
                Time.TimeScale = 0;
                yield break;
        }
        yield return new WaitSeconds(0.4f);
        Time.TimeScale = 0;
    }
}
