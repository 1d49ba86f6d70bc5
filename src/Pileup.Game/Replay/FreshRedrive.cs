using Pileup.Engine.Scenes;
using Pileup.Game.Round;

namespace Pileup.Game.Replay;

/// <summary>
/// Drives a record on a game of its own: a fresh headless host, booted offline into a scratch directory that is
/// deleted afterwards, brought to its menu and handed to <see cref="RoundRedrive.Drive"/>. Nothing of one drive is
/// left for the next, and several may run at once on different threads (a host keeps no state outside itself).
/// </summary>
public static class FreshRedrive
{
    /// <summary>Real time the game gets to reach its menu before the drive is given up.</summary>
    public static readonly TimeSpan BootLimit = TimeSpan.FromSeconds(60);

    // No backend is reached offline; an address nobody listens on keeps it so if something tried.
    private const string NoBackend = "http://127.0.0.1:9";

    /// <summary>The round <paramref name="record"/> makes when driven again.</summary>
    /// <exception cref="RoundRecordFormatException">The record names a street or car this game does not have, or
    /// a round that is not driven again.</exception>
    public static RoundRecord Drive(RoundRecord record)
    {
        string dir = Path.Combine(Path.GetTempPath(), "pileup-redrive-" + Guid.NewGuid().ToString("N"));
        var host = new GameHost(new HostOptions { DataDirectory = dir, Seed = record.Seed, Repeatable = true });
        try
        {
            host.Prefs.SetInt(InGameManager.TutorialCompletedKey, 1);
            GameApp.Boot(host, new GameOptions { BackendUrl = NoBackend, Headless = true, Offline = true });
            bool AtMenu() => host.CurrentScene.BuildIndex == GameApp.MainSceneIndex && host.TryGet<MainMenuManager>() != null && host.TryGet<InGameManager>() != null;
            var deadline = DateTime.UtcNow + BootLimit;
            while (!AtMenu())
            {
                if (DateTime.UtcNow > deadline)
                    throw new TimeoutException("the game did not reach its menu within " + BootLimit.TotalSeconds + " s: " + string.Join(" | ", host.Log.Lines.TakeLast(4)));
                host.Frame(1f / 60f);
                // Loading runs on other threads: give them the core now and then.
                if (host.Queue.Pending == 0)
                    Thread.Sleep(1);
            }
            host.RunSeconds(1f);
            return RoundRedrive.Drive(host, record);
        }
        finally
        {
            host.SetPaused(true);
            host.Dispose();
            try
            {
                Directory.Delete(dir, true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
            }
        }
    }
}
