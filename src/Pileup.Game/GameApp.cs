using System.Diagnostics;
using Pileup.Engine.Scenes;
using Pileup.Game.DevTools;
using Pileup.Game.Backend;
using Pileup.Game.Content;
using Pileup.Game.Shell;
using Pileup.Game.Round;

namespace Pileup.Game;

/// <summary>How the app was started.</summary>
public sealed class GameOptions
{
    /// <summary>Base address of the game backend, e.g. "http://127.0.0.1:5080".</summary>
    public string BackendUrl { get; init; } = "http://127.0.0.1:5080";

    /// <summary>The built-in player plays round after round.</summary>
    public bool Autoplay { get; init; }

    /// <summary>With <see cref="Autoplay"/>: the app quits when the built-in player is back in the menu after this many rounds (0 = plays on).</summary>
    public int AutoplayRounds { get; init; }

    public bool Headless { get; init; }

    /// <summary>
    /// No backend: the loading scene goes on to the menu without signing in (a round driven again from its record
    /// needs nothing from the network).
    /// </summary>
    public bool Offline { get; init; }

    /// <summary>Renders car pictures and the like; null when headless.</summary>
    public bool Touch { get; init; }

    /// <summary>A round record file watched once the menu is up.</summary>
    public string? WatchFile { get; init; }
}

/// <summary>Boots the game on a host: registers the two scenes and every template, then loads the loading scene.</summary>
public static class GameApp
{
    public const int LoadingSceneIndex = 0;
    public const int MainSceneIndex = 1;

    /// <summary>The options a host's game was booted with (the defaults before it was booted).</summary>
    public static GameOptions OptionsOf(GameHost host) => host.TryGet<GameOptions>() ?? new GameOptions();

    /// <summary>Registers content and scenes and starts the loading scene (build index 0).</summary>
    public static void Boot(GameHost host, GameOptions options)
    {
        host.RegisterService(options);
        host.Input.TouchMode = options.Touch;
        // Confirmations from the backend wait for the round's end to be written, so play writes no file.
        host.Prefs.HoldLaterWrites = () => RoundState.InPlay(host);
        host.TryGet<BackendClient>()?.Dispose();
        host.RegisterService(new BackendClient(options.BackendUrl, host.Queue));
        ContentRegistry.RegisterAll(host);
        host.SceneLoader.Register(new SceneDefinition(LoadingSceneIndex, "Loading", LoadingSceneBuilder.Build));
        host.SceneLoader.Register(new SceneDefinition(MainSceneIndex, "Main", MainSceneBuilder.Build));
        InterfaceSounds.Start(host);
        host.SceneLoader.Load(LoadingSceneIndex);
        if (options.Autoplay)
        {
            AutoPlayer.Start(host);
            Showcase.StartIfAsked(host);
        }
    }

    /// <summary>How long the app waits at exit for the backend calls in flight, in real time.</summary>
    public static readonly TimeSpan DefaultShutdownWait = TimeSpan.FromSeconds(3);

    /// <summary>
    /// Ends the game before its host is disposed: runs the pause hook (the data sync's upload, the pause
    /// time, a waiting perk spend), then waits up to <paramref name="maxWait"/> of real time for the backend
    /// calls in flight to answer, running their callbacks on this thread meanwhile so that what the backend
    /// accepted is cleared from the preferences store and what it did not stays there for the next start.
    /// Returns whether every call answered in time.
    /// </summary>
    public static bool Shutdown(GameHost host, TimeSpan maxWait)
    {
        ArgumentNullException.ThrowIfNull(host);
        host.SetPaused(true);
        var client = host.TryGet<BackendClient>();
        var watch = Stopwatch.StartNew();
        while (client is not null && client.InFlight > 0 && watch.Elapsed < maxWait)
        {
            host.Queue.Drain();
            if (client.InFlight > 0)
                Thread.Sleep(2);
        }
        host.Queue.Drain();
        BackendOutbox.Of(host).SaveIfDue();
        host.Prefs.FlushIfDirty(force: true);
        bool settled = client is null || client.InFlight == 0;
        if (!settled)
            host.Log.Log(client!.InFlight + " backend calls still unanswered at exit; what they carry is kept for the next start");
        return settled;
    }
}
