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
        _t += Time.deltaTime;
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

    /// <summary>The main duration of an explosion: how long a pooled copy stays out.</summary>
    public const float ExplosionDuration = 2.8f;

    public static void Register(TemplateRegistry templates)
    {
        templates.Register(ExplosionPath, () => Explosion("Explosion", 1f));
        templates.Register(CarExplosionPath, () => Explosion("Car Explosion", 1f));
        templates.Register(BigExplosionPath, () => Explosion("Big Explosion", 1.5f));
        templates.Register(BombExplosionPath, () => Explosion("Bomb Explosion", 2.1f));
    }

    /// <summary>
    /// A flash sphere that grows and fades in a quarter second, an orange-red fireball, sparks, a burst of
    /// debris chunks, and dark smoke puffs that rise and spread for a couple of seconds. The root's
    /// particle system (the smoke) carries the main duration. Under 200 particles.
    /// </summary>
    public static SceneObject Explosion(string name, float scale)
    {
        var root = new SceneObject(name);
        var smoke = root.AddComponent<ParticleSystem>();
        smoke.Duration = ExplosionDuration;
        smoke.Burst = 26;
        smoke.MaxParticles = 26;
        smoke.LifetimeMin = 1.4f; smoke.LifetimeMax = 2.6f;
        smoke.SpeedMin = 1f * scale; smoke.SpeedMax = 3.2f * scale;
        smoke.Directionality = 0.55f;
        smoke.Gravity = new Vector3(0, 2.2f, 0);
        smoke.Drag = 1.4f;
        smoke.SizeStart = 1.1f * scale; smoke.SizeEnd = 3.2f * scale;
        smoke.SpawnRadius = 1f * scale;
        smoke.ColorStart = new Color(0.22f, 0.2f, 0.2f, 0.85f);
        smoke.ColorEnd = new Color(0.35f, 0.34f, 0.34f, 0f);

        var fire = new SceneObject("Fireball", root).AddComponent<ParticleSystem>();
        fire.Duration = 0.5f;
        fire.Burst = 55;
        fire.MaxParticles = 55;
        fire.LifetimeMin = 0.35f; fire.LifetimeMax = 0.85f;
        fire.SpeedMin = 2.5f * scale; fire.SpeedMax = 8f * scale;
        fire.Directionality = 0.25f;
        fire.Gravity = new Vector3(0, 3f, 0);
        fire.Drag = 3.5f;
        fire.SizeStart = 1.3f * scale; fire.SizeEnd = 0.5f * scale;
        fire.SpawnRadius = 0.8f * scale;
        fire.ColorStart = new Color(1f, 0.82f, 0.3f, 1f);
        fire.ColorEnd = new Color(0.85f, 0.18f, 0.05f, 0f);

        var sparks = new SceneObject("Sparks", root).AddComponent<ParticleSystem>();
        sparks.Duration = 0.4f;
        sparks.Burst = 36;
        sparks.MaxParticles = 36;
        sparks.LifetimeMin = 0.3f; sparks.LifetimeMax = 0.7f;
        sparks.SpeedMin = 9f * scale; sparks.SpeedMax = 18f * scale;
        sparks.Directionality = 0.3f;
        sparks.Gravity = new Vector3(0, -9f, 0);
        sparks.Drag = 1f;
        sparks.SizeStart = 0.22f; sparks.SizeEnd = 0.05f;
        sparks.ColorStart = new Color(1f, 0.95f, 0.6f, 1f);
        sparks.ColorEnd = new Color(1f, 0.45f, 0.1f, 0f);

        var debris = new SceneObject("Debris", root).AddComponent<ParticleSystem>();
        debris.Duration = 0.3f;
        debris.Burst = 24;
        debris.MaxParticles = 24;
        debris.Cubes = true;
        debris.LifetimeMin = 1.1f; debris.LifetimeMax = 2f;
        debris.SpeedMin = 6f * scale; debris.SpeedMax = 14f * scale;
        debris.Directionality = 0.55f;
        debris.Gravity = new Vector3(0, -16f, 0);
        debris.Drag = 0.3f;
        debris.SizeStart = 0.32f * scale; debris.SizeEnd = 0.26f * scale;
        debris.ColorStart = new Color(0.16f, 0.15f, 0.15f, 1f);
        debris.ColorEnd = new Color(0.3f, 0.27f, 0.25f, 1f);

        Pulse(root, "Flash", 0.22f, 0.6f * scale, 4.5f * scale, new Color(1f, 1f, 0.92f, 1f), new Color(1f, 0.88f, 0.45f, 1f));
        Pulse(root, "Fireball Core", 0.45f, 0.8f * scale, 1.8f * scale, new Color(1f, 0.7f, 0.2f, 1f), new Color(0.75f, 0.14f, 0.04f, 1f));
        return root;
    }

    private static void Pulse(SceneObject root, string name, float duration, float from, float to, Color c0, Color c1)
    {
        var obj = new SceneObject(name, root).At(new Vector3(0, 1f, 0));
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
