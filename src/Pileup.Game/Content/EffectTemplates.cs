using System.Numerics;
using Pileup.Engine.Rendering;
using Pileup.Engine.Scenes;
using Pileup.Game.Content.Cars;
using Pileup.Game.Street;

namespace Pileup.Game.Content;

/// <summary>
/// Explosions (world objects, pooled): a car's, a heavy vehicle's and the player's bomb, all of one
/// recipe at growing scales. (The floating cash text and the speech bubble are interface templates of the street.)
/// </summary>
public static class EffectTemplates
{
    public const string ExplosionPath = "Effects/Explosion";
    public const string CarExplosionPath = "Effects/CarExplosion";
    public const string BigExplosionPath = "Effects/BigExplosion";
    public const string BombExplosionPath = "Effects/BombExplosion";

    /// <summary>The main duration of an explosion: how long a pooled copy stays out (the smoke's life).</summary>
    public const float ExplosionDuration = 3.2f;

    /// <summary>Most particles one explosion shows at once, whatever its scale.</summary>
    public const int ParticleBudget = 300;

    public static void Register(TemplateRegistry templates)
    {
        templates.Register(ExplosionPath, h => Explosion(h, "Explosion", 1f));
        templates.Register(CarExplosionPath, h => Explosion(h, "Car Explosion", 1f));
        templates.Register(BigExplosionPath, h => Explosion(h, "Big Explosion", 1.4f));
        templates.Register(BombExplosionPath, h => Explosion(h, "Bomb Explosion", 1.9f));
    }

    /// <summary>
    /// A white-yellow flash sphere that swells and goes in a fifth of a second; a fireball of big bright puffs
    /// (white-yellow to orange to deep red, car-sized and more) around a glowing core, gone in about a second;
    /// sparks; a burst of dark debris chunks; and dark smoke that billows up and spreads for about three
    /// seconds, from a first burst and a plume that follows it. The first emitter (the smoke) sits on the root
    /// and carries the main duration. Smoke and fire are few, large puffs (some 80 with the fireball's heart), each
    /// as opaque as two or three smaller ones over each other would be; three big faint halos of light round
    /// the fireball and the flash. About 170 particles.
    /// </summary>
    public static readonly EmitterPreset[] ExplosionEmitters =
    [
        new("Smoke", Vector3.Zero)
        {
            Duration = ExplosionDuration, Burst = 18, MaxParticles = 18, LifetimeMin = 2.1f, LifetimeMax = 3.1f,
            SpeedMin = 1.5f, SpeedMax = 4.5f, Directionality = 0.6f, Gravity = new(0, 2.4f, 0), Drag = 1.3f, SpawnRadius = 1.6f,
            SizeStart = 3.1f, SizeMid = 5.9f, SizeEnd = 8.4f, MidAt = 0.35f, SizeJitter = 0.3f,
            ColorStart = new(0.13f, 0.11f, 0.1f, 0.38f), ColorMid = new(0.15f, 0.14f, 0.14f, 0.96f), ColorEnd = new(0.3f, 0.29f, 0.29f, 0f),
        },
        new("Smoke Plume", new(0, 1.2f, 0))
        {
            Duration = 0.9f, Burst = 0, RatePerSecond = 20f, MaxParticles = 18, LifetimeMin = 1.5f, LifetimeMax = 2.2f,
            SpeedMin = 2f, SpeedMax = 4f, Directionality = 0.85f, Gravity = new(0, 2f, 0), Drag = 0.9f, SpawnRadius = 1.2f,
            SizeStart = 2.6f, SizeMid = 4.6f, SizeEnd = 6.7f, MidAt = 0.25f, SizeJitter = 0.3f,
            ColorStart = new(0.22f, 0.12f, 0.08f, 0.68f), ColorMid = new(0.12f, 0.11f, 0.11f, 0.96f), ColorEnd = new(0.26f, 0.25f, 0.25f, 0f),
        },
        new("Fireball", new(0, 0.8f, 0))
        {
            Duration = 0.6f, Burst = 30, MaxParticles = 30, LifetimeMin = 0.7f, LifetimeMax = 1.1f,
            SpeedMin = 3f, SpeedMax = 10f, Directionality = 0.35f, Gravity = new(0, 5f, 0), Drag = 3.2f, SpawnRadius = 1.3f,
            SizeStart = 3.1f, SizeMid = 5.4f, SizeEnd = 3.4f, MidAt = 0.45f, SizeJitter = 0.35f,
            ColorStart = new(1f, 0.86f, 0.42f, 1f), ColorMid = new(1f, 0.46f, 0.08f, 1f), ColorEnd = new(0.5f, 0.06f, 0.02f, 0f), Emissive = true,
        },
        // The white-hot heart, drawn over the fireball.
        new("Fireball Heart", new(0, 0.9f, 0))
        {
            Duration = 0.5f, Burst = 14, MaxParticles = 14, LifetimeMin = 0.35f, LifetimeMax = 0.7f,
            SpeedMin = 1.5f, SpeedMax = 5f, Directionality = 0.3f, Gravity = new(0, 4f, 0), Drag = 3f, SpawnRadius = 0.8f,
            SizeStart = 2.6f, SizeMid = 3.9f, SizeEnd = 1.6f, MidAt = 0.4f, SizeJitter = 0.3f,
            ColorStart = new(1f, 1f, 0.92f, 1f), ColorMid = new(1f, 0.88f, 0.38f, 1f), ColorEnd = new(1f, 0.5f, 0.1f, 0f), Emissive = true,
        },
        // Halos of light round the fireball and the flash: a few big, faint puffs whose rims fade to nothing,
        // added to what is behind them, so the blast lights up the street around it.
        new("Fire Glow", new(0, 1.4f, 0))
        {
            Duration = 0.1f, Burst = 2, MaxParticles = 2, LifetimeMin = 0.75f, LifetimeMax = 0.95f,
            SpeedMin = 0f, SpeedMax = 0.6f, Gravity = new(0, 1.5f, 0), Drag = 1f, SpawnRadius = 0.5f,
            SizeStart = 8f, SizeMid = 11f, SizeEnd = 7f, MidAt = 0.3f,
            ColorStart = new(1f, 0.72f, 0.32f, 0.5f), ColorMid = new(1f, 0.46f, 0.12f, 0.3f), ColorEnd = new(0.8f, 0.2f, 0.05f, 0f),
            Emissive = true, Glow = true,
        },
        new("Flash Glow", new(0, 1f, 0), ScalesPlace: false)
        {
            Duration = 0.05f, Burst = 1, MaxParticles = 1, LifetimeMin = 0.22f, LifetimeMax = 0.26f,
            SpeedMin = 0f, SpeedMax = 0f, Gravity = Vector3.Zero, Drag = 0f, SpawnRadius = 0f,
            SizeStart = 13f, SizeEnd = 8f,
            ColorStart = new(1f, 0.95f, 0.8f, 0.6f), ColorEnd = new(1f, 0.7f, 0.3f, 0f),
            Emissive = true, Glow = true,
        },
        // Sparks and debris fly out from one height and keep their own size at every scale.
        new("Sparks", new(0, 0.8f, 0), ScalesPlace: false, ScalesSize: false)
        {
            Duration = 0.4f, Burst = 50, MaxParticles = 50, LifetimeMin = 0.4f, LifetimeMax = 0.95f,
            SpeedMin = 10f, SpeedMax = 22f, Directionality = 0.35f, Gravity = new(0, -12f, 0), Drag = 1.2f, SpawnRadius = 0.3f,
            SizeStart = 0.34f, SizeEnd = 0.08f,
            ColorStart = new(1f, 1f, 0.82f, 1f), ColorEnd = new(1f, 0.45f, 0.08f, 0f), Emissive = true,
        },
        new("Debris", new(0, 0.8f, 0), ScalesPlace: false)
        {
            Duration = 0.3f, Burst = 36, MaxParticles = 36, Cubes = true, LifetimeMin = 1.2f, LifetimeMax = 2.2f,
            SpeedMin = 7f, SpeedMax = 16f, Directionality = 0.5f, Gravity = new(0, -18f, 0), Drag = 0.3f, SpawnRadius = 0.3f,
            SizeStart = 0.42f, SizeEnd = 0.32f, SizeJitter = 0.5f,
            ColorStart = new(0.14f, 0.13f, 0.13f, 1f), ColorEnd = new(0.26f, 0.22f, 0.2f, 1f),
        },
    ];

    private static readonly Color Hot = new(1f, 0.9f, 0.45f, 1f);
    private static readonly Color Deep = new(0.92f, 0.24f, 0.04f, 1f);

    /// <summary>
    /// The flash, then the fireball's body: glowing lobes that swell and collapse at different paces, so it
    /// boils rather than growing as one ball (they ignore the fog, so a blast down the street stays bright).
    /// </summary>
    public static readonly PulsePreset[] ExplosionPulses =
    [
        new("Flash", 0.2f, 0.8f, 4.8f, new(1f, 1f, 0.94f, 1f), new(1f, 0.9f, 0.5f, 1f), new(0, 1f, 0), ScalesPlace: false),
        new("Fireball Core", 0.85f, 1.2f, 2.7f, Hot, Deep, new(0, 1.3f, 0)),
        new("Fireball Lobe", 0.7f, 0.8f, 1.9f, Hot, Deep, new(1.5f, 1.7f, 0.4f)),
        new("Fireball Lobe", 0.9f, 0.8f, 1.7f, Hot, Deep, new(-1.3f, 2f, -0.6f)),
        new("Fireball Lobe", 0.75f, 0.6f, 1.6f, Hot, Deep, new(0.3f, 2.9f, -1f)),
        new("Fireball Lobe", 0.6f, 0.7f, 1.8f, Hot, Deep, new(-0.4f, 1.1f, 1.4f)),
    ];

    // The flash and fireball sphere, with a coarser one for far away (their outlines differ by about a twentieth
    // of the radius).
    private static Mesh FxSphere()
    {
        var sphere = new MeshBuilder().Sphere(Vector3.Zero, 1f, Color.White, 6, 10).Build("fx sphere");
        sphere.Far = new MeshBuilder().Sphere(Vector3.Zero, 1f, Color.White, 4, 8).Build("fx sphere (far)");
        sphere.FarDistance = MeshLod.DistanceFor(0.05f);
        return sphere;
    }

    /// <summary>One explosion at a scale: the emitters and pulses above, grown by <paramref name="scale"/>.</summary>
    public static SceneObject Explosion(GameHost host, string name, float scale)
    {
        var root = new SceneObject(host, name);
        for (int i = 0; i < ExplosionEmitters.Length; i++)
        {
            var e = ExplosionEmitters[i];
            var obj = i == 0 ? root : new SceneObject(e.Name, root).At(e.ScalesPlace ? e.At * scale : e.At);
            e.Configure(obj.AddComponent<ParticleSystem>(), scale);
        }
        foreach (var p in ExplosionPulses)
        {
            var obj = new SceneObject(p.Name, root).At(p.ScalesPlace ? p.At * scale : p.At);
            var r = obj.AddComponent<MeshRenderer>();
            r.Mesh = CarRig.Cached("fx-sphere", FxSphere);
            r.Emissive = true;
            r.Glow = true;
            obj.Add(new EffectPulse
            {
                Duration = p.Duration,
                ScaleFrom = p.From * scale,
                ScaleTo = p.To * scale,
                ColorFrom = p.ColorFrom,
                ColorTo = p.ColorTo,
            });
        }
        return root;
    }
}

/// <summary>
/// One particle emitter of an effect, as data, at scale 1. An effect's scale multiplies the speeds and the
/// spawn radius, and the place and the sizes unless the emitter keeps them.
/// </summary>
public sealed record EmitterPreset(string Name, Vector3 At, bool ScalesPlace = true, bool ScalesSize = true)
{
    public float Duration { get; init; } = 1f;
    public int Burst { get; init; }
    public float RatePerSecond { get; init; }
    public int MaxParticles { get; init; } = 120;
    public float LifetimeMin { get; init; } = 0.5f;
    public float LifetimeMax { get; init; } = 1.2f;
    public float SpeedMin { get; init; } = 2f;
    public float SpeedMax { get; init; } = 6f;
    public float Directionality { get; init; }
    public Vector3 Gravity { get; init; } = new(0, -9.81f, 0);
    public float Drag { get; init; } = 0.5f;
    public float SpawnRadius { get; init; }
    public float SizeStart { get; init; } = 0.4f;
    public float SizeEnd { get; init; } = 0.1f;

    /// <summary>The middle stop of size and colour, at this fraction of a particle's life (0 = none).</summary>
    public float MidAt { get; init; }
    public float SizeMid { get; init; } = 0.25f;
    public float SizeJitter { get; init; }
    public Color ColorStart { get; init; } = Color.White;
    public Color ColorMid { get; init; } = Color.White;
    public Color ColorEnd { get; init; } = new(0.2f, 0.2f, 0.2f, 0f);
    public bool Emissive { get; init; }
    public bool Glow { get; init; }
    public bool Cubes { get; init; }

    /// <summary>Sets a particle system to this emitter grown by <paramref name="scale"/>.</summary>
    public void Configure(ParticleSystem ps, float scale)
    {
        float size = ScalesSize ? scale : 1f;
        ps.Duration = Duration;
        ps.Burst = Burst;
        ps.RatePerSecond = RatePerSecond;
        ps.MaxParticles = MaxParticles;
        ps.LifetimeMin = LifetimeMin;
        ps.LifetimeMax = LifetimeMax;
        ps.SpeedMin = SpeedMin * scale;
        ps.SpeedMax = SpeedMax * scale;
        ps.Directionality = Directionality;
        ps.Gravity = Gravity;
        ps.Drag = Drag;
        ps.SpawnRadius = SpawnRadius * (ScalesPlace ? scale : 1f);
        ps.SizeStart = SizeStart * size;
        ps.SizeMid = SizeMid * size;
        ps.SizeEnd = SizeEnd * size;
        ps.MidAt = MidAt;
        ps.SizeJitter = SizeJitter;
        ps.ColorStart = ColorStart;
        ps.ColorMid = ColorMid;
        ps.ColorEnd = ColorEnd;
        ps.Emissive = Emissive;
        ps.Glow = Glow;
        ps.Cubes = Cubes;
    }
}

/// <summary>A sphere that swells from one size to another and collapses while its tint runs between two colours.</summary>
public sealed record PulsePreset(string Name, float Duration, float From, float To, Color ColorFrom, Color ColorTo, Vector3 At, bool ScalesPlace = true);
