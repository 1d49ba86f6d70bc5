using System.Numerics;
using Pileup.Engine;

namespace Pileup.Game;

/// <summary>
/// Swells a mesh from one scale to another and collapses it again while its tint runs from one colour to
/// another, from every enable (the flash and fireball spheres of an explosion; pooled copies replay on reuse).
/// </summary>
public sealed class EffectPulse : Component
{
    public float Duration = 0.25f;
    public float ScaleFrom = 0.5f, ScaleTo = 4f;
    public Color ColorFrom = Color.White, ColorTo = new(1f, 0.5f, 0.1f);

    /// <summary>Game time runs this many times faster for it (a replay's slow motion sets it below 1).</summary>
    public float Speed = 1f;
    private MeshRenderer? _renderer;
    private float _t;

    protected override void OnCreate() => _renderer = GetComponent<MeshRenderer>();

    protected override void OnEnable()
    {
        _t = 0;
        Apply(0);
    }

    protected override void Tick()
    {
        _t += Time.DeltaTime * Speed;
        Apply(_t / Duration);
    }

    private void Apply(float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        // Fast growth over the first 40 %, then it collapses to nothing (no see-through fade needed).
        float s;
        if (t < 0.4f)
        {
            float g = t / 0.4f;
            s = ScaleFrom + (ScaleTo - ScaleFrom) * (1f - (1f - g) * (1f - g));
        }
        else
        {
            float g = (t - 0.4f) / 0.6f;
            s = ScaleTo * (1f - g * g);
        }
        Transform.LocalScale = t >= 1f ? Vector3.Zero : new Vector3(s);
        if (_renderer != null)
            _renderer.Tint = Color.Lerp(ColorFrom, ColorTo, t);
    }
}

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
    /// seconds, from a first burst and a plume that follows it. The root's particle system (the smoke)
    /// carries the main duration. About 220 particles.
    /// </summary>
    public static SceneObject Explosion(GameHost host, string name, float scale)
    {
        var root = new SceneObject(host, name);
        var smoke = root.AddComponent<ParticleSystem>();
        smoke.Duration = ExplosionDuration;
        smoke.Burst = 30;
        smoke.MaxParticles = 30;
        smoke.LifetimeMin = 2.1f; smoke.LifetimeMax = 3.1f;
        smoke.SpeedMin = 1.5f * scale; smoke.SpeedMax = 4.5f * scale;
        smoke.Directionality = 0.6f;
        smoke.Gravity = new Vector3(0, 2.4f, 0);
        smoke.Drag = 1.3f;
        smoke.SpawnRadius = 1.6f * scale;
        smoke.SizeStart = 2.4f * scale; smoke.SizeMid = 4.6f * scale; smoke.SizeEnd = 6.5f * scale; smoke.MidAt = 0.35f;
        smoke.SizeJitter = 0.3f;
        smoke.ColorStart = new Color(0.13f, 0.11f, 0.1f, 0.25f);
        smoke.ColorMid = new Color(0.15f, 0.14f, 0.14f, 0.85f);
        smoke.ColorEnd = new Color(0.3f, 0.29f, 0.29f, 0f);

        var plume = new SceneObject("Smoke Plume", root).At(new Vector3(0, 1.2f * scale, 0)).AddComponent<ParticleSystem>();
        plume.Duration = 0.9f;
        plume.Burst = 0;
        plume.RatePerSecond = 34f;
        plume.MaxParticles = 30;
        plume.LifetimeMin = 1.5f; plume.LifetimeMax = 2.2f;
        plume.SpeedMin = 2f * scale; plume.SpeedMax = 4f * scale;
        plume.Directionality = 0.85f;
        plume.Gravity = new Vector3(0, 2f, 0);
        plume.Drag = 0.9f;
        plume.SpawnRadius = 1.2f * scale;
        plume.SizeStart = 2f * scale; plume.SizeMid = 3.6f * scale; plume.SizeEnd = 5.2f * scale;
        plume.SizeJitter = 0.3f;
        plume.ColorStart = new Color(0.22f, 0.12f, 0.08f, 0.5f);
        plume.ColorMid = new Color(0.12f, 0.11f, 0.11f, 0.85f);
        plume.ColorEnd = new Color(0.26f, 0.25f, 0.25f, 0f);
        plume.MidAt = 0.25f;

        var fire = new SceneObject("Fireball", root).At(new Vector3(0, 0.8f * scale, 0)).AddComponent<ParticleSystem>();
        fire.Duration = 0.6f;
        fire.Burst = 50;
        fire.MaxParticles = 50;
        fire.LifetimeMin = 0.7f; fire.LifetimeMax = 1.1f;
        fire.SpeedMin = 3f * scale; fire.SpeedMax = 10f * scale;
        fire.Directionality = 0.35f;
        fire.Gravity = new Vector3(0, 5f, 0);
        fire.Drag = 3.2f;
        fire.SpawnRadius = 1.3f * scale;
        fire.SizeStart = 2.4f * scale; fire.SizeMid = 4.2f * scale; fire.SizeEnd = 2.6f * scale; fire.MidAt = 0.45f;
        fire.SizeJitter = 0.35f;
        fire.ColorStart = new Color(1f, 0.86f, 0.42f, 1f);
        fire.ColorMid = new Color(1f, 0.46f, 0.08f, 1f);
        fire.ColorEnd = new Color(0.5f, 0.06f, 0.02f, 0f);
        fire.Emissive = true;

        // The white-hot heart, drawn over the fireball.
        var heart = new SceneObject("Fireball Heart", root).At(new Vector3(0, 0.9f * scale, 0)).AddComponent<ParticleSystem>();
        heart.Duration = 0.5f;
        heart.Burst = 24;
        heart.MaxParticles = 24;
        heart.LifetimeMin = 0.35f; heart.LifetimeMax = 0.7f;
        heart.SpeedMin = 1.5f * scale; heart.SpeedMax = 5f * scale;
        heart.Directionality = 0.3f;
        heart.Gravity = new Vector3(0, 4f, 0);
        heart.Drag = 3f;
        heart.SpawnRadius = 0.8f * scale;
        heart.SizeStart = 2f * scale; heart.SizeMid = 3f * scale; heart.SizeEnd = 1.2f * scale; heart.MidAt = 0.4f;
        heart.SizeJitter = 0.3f;
        heart.ColorStart = new Color(1f, 1f, 0.92f, 1f);
        heart.ColorMid = new Color(1f, 0.88f, 0.38f, 1f);
        heart.ColorEnd = new Color(1f, 0.5f, 0.1f, 0f);
        heart.Emissive = true;

        var sparks = new SceneObject("Sparks", root).At(new Vector3(0, 0.8f, 0)).AddComponent<ParticleSystem>();
        sparks.Duration = 0.4f;
        sparks.Burst = 50;
        sparks.MaxParticles = 50;
        sparks.LifetimeMin = 0.4f; sparks.LifetimeMax = 0.95f;
        sparks.SpeedMin = 10f * scale; sparks.SpeedMax = 22f * scale;
        sparks.Directionality = 0.35f;
        sparks.Gravity = new Vector3(0, -12f, 0);
        sparks.Drag = 1.2f;
        sparks.SizeStart = 0.34f; sparks.SizeEnd = 0.08f;
        sparks.ColorStart = new Color(1f, 1f, 0.82f, 1f);
        sparks.ColorEnd = new Color(1f, 0.45f, 0.08f, 0f);
        sparks.Emissive = true;

        var debris = new SceneObject("Debris", root).At(new Vector3(0, 0.8f, 0)).AddComponent<ParticleSystem>();
        debris.Duration = 0.3f;
        debris.Burst = 36;
        debris.MaxParticles = 36;
        debris.Cubes = true;
        debris.LifetimeMin = 1.2f; debris.LifetimeMax = 2.2f;
        debris.SpeedMin = 7f * scale; debris.SpeedMax = 16f * scale;
        debris.Directionality = 0.5f;
        debris.Gravity = new Vector3(0, -18f, 0);
        debris.Drag = 0.3f;
        debris.SizeStart = 0.42f * scale; debris.SizeEnd = 0.32f * scale;
        debris.SizeJitter = 0.5f;
        debris.ColorStart = new Color(0.14f, 0.13f, 0.13f, 1f);
        debris.ColorEnd = new Color(0.26f, 0.22f, 0.2f, 1f);

        Pulse(root, "Flash", 0.2f, 0.8f * scale, 4.8f * scale, new Color(1f, 1f, 0.94f, 1f), new Color(1f, 0.9f, 0.5f, 1f), new Vector3(0, 1f, 0));
        // The fireball's body: glowing lobes that swell and collapse at different paces, so it boils rather
        // than growing as one ball (they ignore the fog, so a blast down the street stays bright).
        var hot = new Color(1f, 0.9f, 0.45f, 1f);
        var deep = new Color(0.92f, 0.24f, 0.04f, 1f);
        Pulse(root, "Fireball Core", 0.85f, 1.2f * scale, 2.7f * scale, hot, deep, new Vector3(0, 1.3f, 0) * scale);
        Pulse(root, "Fireball Lobe", 0.7f, 0.8f * scale, 1.9f * scale, hot, deep, new Vector3(1.5f, 1.7f, 0.4f) * scale);
        Pulse(root, "Fireball Lobe", 0.9f, 0.8f * scale, 1.7f * scale, hot, deep, new Vector3(-1.3f, 2f, -0.6f) * scale);
        Pulse(root, "Fireball Lobe", 0.75f, 0.6f * scale, 1.6f * scale, hot, deep, new Vector3(0.3f, 2.9f, -1f) * scale);
        Pulse(root, "Fireball Lobe", 0.6f, 0.7f * scale, 1.8f * scale, hot, deep, new Vector3(-0.4f, 1.1f, 1.4f) * scale);
        return root;
    }

    private static void Pulse(SceneObject root, string name, float duration, float from, float to, Color c0, Color c1, Vector3 at)
    {
        var obj = new SceneObject(name, root).At(at);
        var r = obj.AddComponent<MeshRenderer>();
        r.Mesh = CarRig.Cached("fx-sphere", () => new MeshBuilder().Sphere(Vector3.Zero, 1f, Color.White, 6, 10).Build("fx sphere"));
        r.Emissive = true;
        var p = obj.AddComponent<EffectPulse>();
        p.Duration = duration;
        p.ScaleFrom = from;
        p.ScaleTo = to;
        p.ColorFrom = c0;
        p.ColorTo = c1;
    }
}
