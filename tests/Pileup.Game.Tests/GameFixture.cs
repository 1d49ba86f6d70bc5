using Pileup.Engine;
using Pileup.Server;

[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Pileup.Game.Tests;

/// <summary>
/// A real in-process backend shared by the game tests (each test makes its own accounts through its own
/// data directory, so tests do not see each other's players).
/// </summary>
public sealed class BackendFixture : IAsyncLifetime
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "pileup-gt-" + Guid.NewGuid().ToString("N"));

    public EmbeddedBackend Backend { get; private set; } = null!;

    public string Url => Backend.BaseUrl;

    public async Task InitializeAsync()
    {
        Directory.CreateDirectory(_dir);
        Backend = await EmbeddedBackend.StartAsync(Path.Combine(_dir, "backend.db"));
    }

    public async Task DisposeAsync()
    {
        await Backend.DisposeAsync();
        try
        {
            Directory.Delete(_dir, true);
        }
        catch (IOException)
        {
        }
    }
}

[CollectionDefinition("game")]
public sealed class GameCollection : ICollectionFixture<BackendFixture>
{
}

/// <summary>A headless game on a fresh data directory, booted from the loading scene.</summary>
public sealed class TestGame : IDisposable
{
    public TestGame(string backendUrl, string? dataDir = null, bool boot = true, int seed = 1234)
    {
        DataDir = dataDir ?? Path.Combine(Path.GetTempPath(), "pileup-game-" + Guid.NewGuid().ToString("N"));
        DebugLog.Clear();
        Host = new GameHost(new HostOptions { DataDirectory = DataDir, Seed = seed });
        if (boot)
            GameApp.Boot(Host, new GameOptions { BackendUrl = backendUrl, Headless = true });
    }

    public GameHost Host { get; }

    public string DataDir { get; }

    public void Frames(int n)
    {
        for (int i = 0; i < n; i++)
            Host.Frame(1f / 60f);
    }

    public void Seconds(float s) => Host.RunSeconds(s);

    /// <summary>Runs frames until the condition holds; real time passes too so backend answers arrive.</summary>
    public bool Until(Func<bool> condition, float maxSeconds = 20f)
    {
        var deadline = DateTime.UtcNow.AddSeconds(maxSeconds * 3);
        int frames = (int)(maxSeconds * 60);
        for (int i = 0; i < frames && DateTime.UtcNow < deadline; i++)
        {
            if (condition())
                return true;
            Host.Frame(1f / 60f);
            if (Host.Queue.Pending == 0)
                Thread.Sleep(1);
        }
        return condition();
    }

    public void Dispose()
    {
        Host.SetPaused(true);
        Host.Dispose();
    }
}
