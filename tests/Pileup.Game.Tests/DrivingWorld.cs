using System.Numerics;
using Pileup.Game.Content;
using Pileup.Game.Vehicles;
using Pileup.Engine.Scenes;
using Pileup.Game.Round;
using Pileup.Game.Progression;
using Pileup.Game.Player;
using Pileup.Game.Street;
using Pileup.Engine.Input;
using Pileup.Engine.Physics;

namespace Pileup.Game.Tests;

/// <summary>
/// A headless host for the driving tests: a flat static ground (top at y = 0), the profile, the perks
/// handler (speed multiplier 1), a running round, and the real player car templates.
/// </summary>
internal sealed class DrivingWorld : IDisposable
{
    public const float Step = 0.02f;

    public DrivingWorld(int seed = 7)
    {
        DataDir = Path.Combine(Path.GetTempPath(), "pileup-driving-" + Guid.NewGuid().ToString("N"));
        Host = new GameHost(new HostOptions { DataDirectory = DataDir, Seed = seed });
        Host.Input.Platform = RuntimePlatform.LinuxPlayer;
        Host.Input.TouchMode = false;
        PlayerCarTemplates.Register(Host.Templates);
        StreetContent.Register(Host.Templates);

        var ground = new SceneObject(Host, "Ground");
        ground.Transform.Position = new Vector3(0, -0.5f, 150f);
        ground.AddComponent<BoxCollider>().Size = new Vector3(400f, 1f, 500f);

        Profile = new SceneObject(Host, "Profile").AddComponent<PlayerInfo>();
        Perks = new SceneObject(Host, "Perks").AddComponent<PerksRewardHandler>();
        Round = new SceneObject(Host, "Round").AddComponent<InGameManager>();
        var prompt = new SceneObject(Host, "Explode Prompt");
        prompt.SetActive(false);
        Round.PlayerExplodeText = prompt;
        var tap = new SceneObject(Host, "Tap Text");
        Round.tapText = tap;
        Frames(1);
        Perks.speedMultiplier = 1f;
        Perks.damageMultiplier = 1f;
        Round.startedGame = true;
    }

    public GameHost Host { get; }

    public string DataDir { get; }

    public PlayerInfo Profile { get; }

    public PerksRewardHandler Perks { get; }

    public InGameManager Round { get; }

    public float Now => (float)Host.Clock.Now;

    /// <summary>A copy of a player car template standing at <paramref name="at"/> (its wheels on the ground at y = 0).</summary>
    public CarController Car(string itemId = PlayerCarTemplates.DefaultCar, Vector3? at = null, bool gravity = true)
    {
        var obj = Host.Templates.Instantiate(PlayerCarTemplates.PathPrefix + itemId, at ?? new Vector3(0, 0.3f, 0), Quaternion.Identity);
        var car = obj.GetComponent<CarController>()!;
        obj.GetComponent<Rigidbody>()!.UseGravity = gravity;
        return car;
    }

    /// <summary>A traffic car of the given kind, rigged like the game's, standing at <paramref name="at"/>.</summary>
    public PropCar Traffic(Vector3 at, string kind = "saloon")
    {
        var root = new SceneObject(Host, "Traffic " + kind);
        root.Transform.Position = at;
        return TrafficRig.Apply(root, kind, new Vector3(1.8f, 1.4f, 4.2f), new Vector3(0, 0.7f, 0));
    }

    public SceneObject Wall(Vector3 at, Vector3 size)
    {
        var wall = new SceneObject(Host, "Wall");
        wall.Transform.Position = at;
        wall.AddComponent<BoxCollider>().Size = size;
        return wall;
    }

    public void Frames(int n, float dt = 1f / 60f)
    {
        for (int i = 0; i < n; i++)
            Host.Frame(dt);
    }

    /// <summary>Frames of exactly one physics step each.</summary>
    public void Steps(int n) => Frames(n, Step);

    /// <summary>A frame too short for a physics step: the frame tick sees the velocities exactly as set.</summary>
    public void FrameWithoutStep() => Host.Frame(1e-4f);

    public void Seconds(float s) => Host.RunSeconds(s);

    /// <summary>Runs frames of 1/60 s until the condition holds or the game time runs out; the game time it took.</summary>
    public float Until(Func<bool> condition, float maxSeconds)
    {
        float start = Now;
        while (!condition() && Now - start < maxSeconds)
            Host.Frame(1f / 60f);
        return Now - start;
    }

    public void Dispose()
    {
        Host.Dispose();
        try
        {
            Directory.Delete(DataDir, true);
        }
        catch (IOException)
        {
        }
    }
}
