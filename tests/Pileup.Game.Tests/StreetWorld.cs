using System.Numerics;
using Pileup.Game.Street;
using Pileup.Engine.Scenes;
using Pileup.Game.Round;
using Pileup.Game.Progression;
using Pileup.Game.Player;
using Pileup.Engine.UI;
using Pileup.Engine.Physics;
using Pileup.Game.Vehicles;
using Pileup.Engine.Rendering;

namespace Pileup.Game.Tests;

/// <summary>
/// A headless host with just what the street needs: a running round, the perks multiplier, the profile,
/// a "Canvas", traffic templates rigged like the game's, a cash text and an explosion template.
/// </summary>
public sealed class StreetWorld : IDisposable
{
    public const string ExplosionPath = "Test/Explosion";

    public StreetWorld(int seed = 7)
    {
        DataDir = Path.Combine(Path.GetTempPath(), "pileup-street-" + Guid.NewGuid().ToString("N"));
        Host = new GameHost(new HostOptions { DataDirectory = DataDir, Seed = seed });
        StreetContent.Register(Host.Templates);
        foreach (var kind in TrafficRig.Kinds)
        {
            var k = kind;
            Host.Templates.Register(TrafficRig.PathOf(k.Name), h =>
            {
                var root = new SceneObject(h, k.Name);
                new SceneObject("Body", root).AddComponent<MeshRenderer>().Tint = new Color(0.9f, 0.4f, 0.3f);
                var lights = new SceneObject("Lights", root).AddComponent<MeshRenderer>();
                lights.Emissive = true;
                TrafficRig.Apply(root, k.Name, new Vector3(1.8f, 1.4f, k.Heavy ? 9f : 4.2f), new Vector3(0, 0.9f, 0));
                return root;
            });
        }
        Host.Templates.Register(ExplosionPath, _ =>
        {
            var fx = new SceneObject(Host, "Explosion");
            fx.AddComponent<ParticleSystem>().Duration = 1.5f;
            return fx;
        });

        Canvas = UiFactory.Canvas(Host, "Canvas");
        Profile = new SceneObject(Host, "Profile").AddComponent<PlayerInfo>();
        Round = new SceneObject(Host, "Round").AddComponent<InGameManager>();
        Perks = new SceneObject(Host, "Perks").AddComponent<PerksRewardHandler>();
        Host.Frame(1f / 60);
        Perks.damageMultiplier = 1f;
        Round.startedGame = true;
    }

    public GameHost Host { get; }

    public string DataDir { get; }

    public SceneObject Canvas { get; }

    public PlayerInfo Profile { get; }

    public InGameManager Round { get; }

    public PerksRewardHandler Perks { get; }

    /// <summary>Pools of the given traffic templates (by path), the test explosion and the cash text.</summary>
    public CarPoolingGenerator Pools(int cars, int texts, params string[] carPaths)
    {
        var pools = Host.Templates.Construct(() =>
        {
            var p = new SceneObject(Host, "CarPoolingGenerator").AddComponent<CarPoolingGenerator>();
            p.currentCanvas = Canvas;
            foreach (var path in carPaths)
                p.CarsToPool.Add(Host.Templates.Get(path)!);
            p.numberOfCarsToPool = cars;
            p.ExplosionsToPool.Add(Host.Templates.Get(ExplosionPath)!);
            p.numberOfExplosionsToPool = 4;
            p.moneyPopUpText = Host.Templates.Get(StreetContent.MoneyPopUpPath);
            p.numberOfTextsToPool = texts;
            return p;
        });
        // The cars' dent copies in the pool, as a round's start makes sure of.
        DentMeshes.Of(Host).Complete();
        return pools;
    }

    /// <summary>A traffic car from the pools, placed and activated.</summary>
    public PropCar Place(CarPoolingGenerator pools, int template, Vector3 at)
    {
        var car = pools.GetPooledCars(template);
        car.Transform.SetPositionAndRotation(at, Quaternion.Identity);
        car.SetActive(true);
        return car.GetComponent<PropCar>()!;
    }

    /// <summary>The player's car stand-in: a tagged body the traffic and power-ups react to.</summary>
    public SceneObject Player(Vector3 at)
    {
        return Host.Templates.Construct(() =>
        {
            var p = new SceneObject(Host, "Player") { Tag = "Player" };
            p.Transform.Position = at;
            p.AddComponent<BoxCollider>().Size = new Vector3(1.8f, 1.2f, 4f);
            p.AddComponent<Rigidbody>().Mass = 1300f;
            p.AddComponent<CarController>();
            return p;
        });
    }

    /// <summary>The round's cash after the half-second crediting delay.</summary>
    public int SettledCash()
    {
        Host.RunSeconds(0.6f);
        return Round.cashCollectedInGame;
    }

    public void Frames(int n)
    {
        for (int i = 0; i < n; i++)
            Host.Frame(1f / 60);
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
