/*
 * Gives the engine tests a host to drive by hand and a component that logs its hooks. A test
 * creates a `TestHost`, adds components to its `Host`, advances it with `Frames`, and disposes it
 * to remove the data directory.
 */
using Pileup.Engine.Scenes;
namespace Pileup.Engine.Tests;

/// <summary>A fresh headless host on a temporary data directory.</summary>
public sealed class TestHost : IDisposable
{
    public TestHost(int seed = 42)
    {
        Dir = Path.Combine(Path.GetTempPath(), "pileup-et-" + Guid.NewGuid().ToString("N"));
        Host = new GameHost(new HostOptions { DataDirectory = Dir, Seed = seed });
    }

    public GameHost Host { get; }

    public string Dir { get; }

    public void Frames(int n)
    {
        // Each frame is a fixed 1/60 s, so `Frames(60)` is one second of game time however long it
        // takes to run.
        for (int i = 0; i < n; i++)
            Host.Frame(1f / 60f);
    }

    public void Dispose()
    {
        // The host goes first, so that it no longer uses the directory when that is deleted.
        Host.Dispose();
        try
        {
            Directory.Delete(Dir, true);
        }
        catch (IOException)
        {
        }
    }
}

/// <summary>Records every hook it receives into a shared list.</summary>
public sealed class Recorder : Component
{
    /// <summary>
    /// To see the order across several recorders, assign one list to all of them; hooks that ran
    /// before the assignment stay in the old list.
    /// </summary>
    public List<string> Log = new();
    public string Id = "";

    private void Add(string what) => Log.Add(Id + ":" + what);

    protected internal override void OnCreate() => Add("create");

    protected internal override void OnEnable() => Add("enable");

    protected internal override void OnDisable() => Add("disable");

    protected internal override void OnStart() => Add("start");

    protected internal override void Tick() => Add("tick");

    protected internal override void PhysicsTick() => Add("physics");

    protected internal override void LateTick() => Add("late");

    protected internal override void OnPause(bool paused) => Add(paused ? "pause" : "resume");

    protected internal override void OnDestroyed() => Add("destroyed");
}
