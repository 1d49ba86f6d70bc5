using System.Net;
using System.Net.Sockets;
using Pileup.Server;
using Pileup.Engine.Scenes;
using Pileup.Game.Backend;

namespace Pileup.Game.Tests;

/// <summary>
/// A real in-process backend shared by the tests of one class (each test makes its own accounts through its own
/// data directory, so tests do not see each other's players); classes run in parallel, each with its own.
/// </summary>
public sealed class BackendFixture : IAsyncLifetime
{
    // Test classes run side by side and each blocks its thread while its game runs frames; enough pool threads
    // keep the backends' and the clients' answers from queueing behind them.
    static BackendFixture() => ThreadPool.SetMinThreads(Math.Max(64, Environment.ProcessorCount * 8), 64);

    private readonly string _dir = Path.Combine(Path.GetTempPath(), "pileup-gt-" + Guid.NewGuid().ToString("N"));

    public EmbeddedBackend Backend { get; private set; } = null!;

    public string Url => Backend.BaseUrl;

    public string DatabasePath => Path.Combine(_dir, "backend.db");

    public async Task InitializeAsync()
    {
        Directory.CreateDirectory(_dir);
        Backend = await EmbeddedBackend.StartAsync(DatabasePath);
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

/// <summary>A headless game on a fresh data directory, booted from the loading scene.</summary>
public sealed class TestGame : IDisposable
{
    private readonly string _backendUrl;
    private readonly bool _madeDataDir;

    /// <param name="boot">False to set preferences or settings first and call <see cref="Boot"/> afterwards.</param>
    public TestGame(string backendUrl, string? dataDir = null, bool boot = true, int seed = 1234, bool repeatable = false)
    {
        _madeDataDir = dataDir == null;
        DataDir = dataDir ?? Path.Combine(Path.GetTempPath(), "pileup-game-" + Guid.NewGuid().ToString("N"));
        _backendUrl = backendUrl;
        // Settings, the device clock and the log belong to the host: every game starts from their defaults.
        Host = new GameHost(new HostOptions { DataDirectory = DataDir, Seed = seed, Repeatable = repeatable });
        if (boot)
            Boot();
    }

    public void Boot() => GameApp.Boot(Host, new GameOptions { BackendUrl = _backendUrl, Headless = true });

    /// <summary>Sets the device's local wall-clock time the game sees (check-in and pause dates); it stays until set again.</summary>
    public DateTime LocalTime
    {
        get => DeviceClock.Of(Host).Now;
        set => DeviceClock.Of(Host).Source = () => value;
    }

    /// <summary>Runs until the main scene is showing.</summary>
    public bool UntilMainScene(float maxSeconds = 20f) => Until(() => Host.CurrentScene.BuildIndex == GameApp.MainSceneIndex, maxSeconds);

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
        // The frames ran out while backend calls are still on their way (a loaded machine answers slowly):
        // give the answers real time to arrive, without running game time further.
        var deadlineForAnswers = DateTime.UtcNow.AddSeconds(Math.Max(10, maxSeconds));
        while (!condition() && (Host.TryGet<BackendClient>() is { InFlight: > 0 } || Host.Queue.Awaited > 0 || Host.Queue.Pending > 0) && DateTime.UtcNow < deadlineForAnswers)
        {
            Thread.Sleep(2);
            Host.Queue.Drain();
        }
        return condition();
    }

    /// <summary>
    /// Waits in real time until a backend call the test made has been answered, handling answers as they come
    /// but running no frame: game time stands still, so nothing the game sends on a timer (a batch falling due)
    /// can reach the backend while the test reads it.
    /// </summary>
    public bool UntilAnswer(Func<bool> answered, float maxSeconds = 30f)
    {
        var deadline = DateTime.UtcNow.AddSeconds(maxSeconds);
        while (!answered() && DateTime.UtcNow < deadline)
        {
            Host.Queue.Drain();
            if (!answered())
                Thread.Sleep(1);
        }
        return answered();
    }

    /// <summary>
    /// Runs frames until the condition holds, waiting after each frame for every answer on its way (web requests,
    /// backend calls) so that game time never runs ahead of them: what the test measures in game time comes out
    /// the same however slowly the machine answers.
    /// </summary>
    public bool UntilAnswered(Func<bool> condition, float maxSeconds)
    {
        var deadline = DateTime.UtcNow.AddSeconds(Math.Max(30, maxSeconds * 3));
        int frames = (int)(maxSeconds * 60);
        for (int i = 0; i < frames; i++)
        {
            if (condition())
                return true;
            Host.Frame(1f / 60f);
            while ((Host.TryGet<BackendClient>() is { Unanswered: > 0 } || Host.Queue.Awaited > 0) && DateTime.UtcNow < deadline)
                Thread.Sleep(1);
        }
        return condition();
    }

    /// <summary>Keeps a data folder this game made after it is disposed, for a test that starts again on it.</summary>
    public bool KeepDataDir { get; set; }

    public void Dispose()
    {
        Host.SetPaused(true);
        Host.Dispose();
        if (!_madeDataDir || KeepDataDir)
            return;
        try
        {
            Directory.Delete(DataDir, true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A worker still writing there; the folder is a temporary one.
        }
    }
}

/// <summary>
/// A TCP relay in front of a server, for making the network fail on purpose: it passes traffic, refuses it
/// (connections are cut before a request reaches the server), or drops the replies (requests reach the server
/// and are applied, but the answers never come back).
/// </summary>
public sealed class TcpRelay : IDisposable
{
    public enum RelayMode { Pass, Refuse, DropReplies }

    private readonly TcpListener _listener;
    private readonly string _targetHost;
    private readonly int _targetPort;
    private readonly CancellationTokenSource _stop = new();

    public TcpRelay(string targetUrl)
    {
        var target = new Uri(targetUrl);
        _targetHost = target.Host;
        _targetPort = target.Port;
        _listener = new TcpListener(IPAddress.Loopback, 0);
        _listener.Start();
        Url = "http://127.0.0.1:" + ((IPEndPoint)_listener.LocalEndpoint).Port;
        _ = AcceptLoop();
    }

    public string Url { get; }

    public volatile RelayMode Mode;

    /// <summary>A loopback address where nothing listens.</summary>
    public static string ClosedUrl()
    {
        return "http://127.0.0.1:" + Pileup.Testing.TestPorts.Free();
    }

    private async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await _listener.AcceptTcpClientAsync(_stop.Token);
            }
            catch (Exception)
            {
                return;
            }
            _ = Handle(client);
        }
    }

    private async Task Handle(TcpClient client)
    {
        using (client)
        {
            if (Mode == RelayMode.Refuse)
                return;
            using var upstream = new TcpClient();
            try
            {
                await upstream.ConnectAsync(_targetHost, _targetPort, _stop.Token);
                var a = client.GetStream();
                var b = upstream.GetStream();
                var up = Pump(a, b, toServer: true);
                var down = Pump(b, a, toServer: false);
                await Task.WhenAny(up, down);
            }
            catch (Exception)
            {
                // A cut connection is the point of this relay.
            }
        }
    }

    private async Task Pump(NetworkStream from, NetworkStream to, bool toServer)
    {
        var buffer = new byte[16384];
        while (true)
        {
            int n = await from.ReadAsync(buffer, _stop.Token);
            if (n == 0)
                return;
            var mode = Mode;
            if (mode == RelayMode.Refuse || (mode == RelayMode.DropReplies && !toServer))
                return;
            await to.WriteAsync(buffer.AsMemory(0, n), _stop.Token);
        }
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
    }
}
