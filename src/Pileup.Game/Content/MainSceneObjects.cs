using Pileup.Engine.Scenes;

namespace Pileup.Game.Content;

/// <summary>
/// The main scene's named objects that the builders hand to each other (and that debug screens, the built-in
/// player and tests open and close): one set per host, filled while the main scene is built.
/// </summary>
public sealed class MainSceneObjects : IHostService<MainSceneObjects>
{
    public static MainSceneObjects Of(GameHost host) => host.Service<MainSceneObjects>();

    static MainSceneObjects IHostService<MainSceneObjects>.Create(GameHost host) => new MainSceneObjects();

    /// <summary>The interface root of the main scene, named "Canvas".</summary>
    public SceneObject? Canvas { get; internal set; }

    /// <summary>The modal roots (inactive until opened) and the empty areas under their titles.</summary>
    public SceneObject? ShopPanel { get; internal set; }
    public SceneObject? ShopContent { get; internal set; }
    public SceneObject? SettingsPanel { get; internal set; }
    public SceneObject? SettingsContent { get; internal set; }
    public SceneObject? LeaderboardPanel { get; internal set; }
    public SceneObject? LeaderboardContent { get; internal set; }
    public SceneObject? RatingPanel { get; internal set; }
    public SceneObject? RatingContent { get; internal set; }
    public SceneObject? PerksPanel { get; internal set; }
    public SceneObject? OfflineRewardPanel { get; internal set; }

    /// <summary>The menu's interface root (faded away during a round).</summary>
    public SceneObject? MenuRoot { get; internal set; }

    /// <summary>Where the menu puts the player's car (raised by 3 units); the street layout may move it.</summary>
    public SceneObject? SpawnPoint { get; internal set; }

    /// <summary>The scene object that carries the main menu and the leaderboard.</summary>
    public SceneObject? ManagerObject { get; internal set; }

    /// <summary>The shop's reward screen (inactive until a car is gained).</summary>
    public SceneObject? CarScreen { get; internal set; }

    /// <summary>The daily reward panel.</summary>
    public SceneObject? DailyRewardPanel { get; internal set; }
}
