using Pileup.Engine;

namespace Pileup.Game;

/// <summary>How the app was started.</summary>
public sealed class GameOptions
{
    /// <summary>Base address of the game backend, e.g. "http://127.0.0.1:5080".</summary>
    public string BackendUrl { get; init; } = "http://127.0.0.1:5080";

    /// <summary>The built-in player plays round after round.</summary>
    public bool Autoplay { get; init; }

    public bool Headless { get; init; }

    /// <summary>Renders car pictures and the like; null when headless.</summary>
    public bool Touch { get; init; }
}

/// <summary>Boots the game on a host: registers the two scenes and every template, then loads the loading scene.</summary>
public static class GameApp
{
    public const int LoadingSceneIndex = 0;
    public const int MainSceneIndex = 1;

    public static GameOptions Options { get; private set; } = new();

    /// <summary>Registers content and scenes and starts the loading scene (build index 0).</summary>
    public static void Boot(GameHost host, GameOptions options)
    {
        Options = options;
        host.MakeCurrent();
        host.Input.TouchMode = options.Touch;
        BackendClient.Instance?.Dispose();
        BackendClient.Instance = new BackendClient(options.BackendUrl, host.Queue);
        ContentRegistry.RegisterAll(host);
        host.SceneLoader.Register(new SceneDefinition(LoadingSceneIndex, "Loading", LoadingSceneBuilder.Build));
        host.SceneLoader.Register(new SceneDefinition(MainSceneIndex, "Main", MainSceneBuilder.Build));
        host.SceneLoader.Load(LoadingSceneIndex);
        if (options.Autoplay)
            AutoPlayer.Start(host);
    }
}
