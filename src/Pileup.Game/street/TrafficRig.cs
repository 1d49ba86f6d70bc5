using System.Numerics;
using Pileup.Engine;

namespace Pileup.Game;

/// <summary>
/// Physics and behaviour of the traffic-car templates: rigid body, box collider, tag "Car", the
/// <see cref="PropCar"/> values (cash, blast, sounds, heavy-car offset). The traffic template builder makes the
/// visuals and calls <see cref="Apply"/> on the root with the body box of its model.
/// </summary>
public static class TrafficRig
{
    /// <summary>Tuning of one traffic-car kind.</summary>
    public sealed record Kind(
        string Name, int Money, float Mass, bool Heavy, Vector3 Offset,
        float Radius, float Power, float UpForce, int Explosion);

    // Explosion template numbers in the pools (see PoolBuilder.ExplosionPaths).
    internal const int CarExplosion = 0;
    internal const int BigExplosion = 1;

    // Pool order: the template number of each kind. Heavy cars stand half a spawn spacing further along the
    // row so their length covers the point they leave empty. Blasts: the exploding car goes up at about
    // 15 units/s and comes down at about that speed, inside the exploding band, on whatever it lands on, which
    // keeps the chain going; cars in the next slots (6.5 units) are thrown up and across at about 9.
    public static readonly Kind[] Kinds =
    {
        new("hatchback", 5, 800f, false, Vector3.Zero, 14f, 15000f, 2f, CarExplosion),
        new("saloon", 6, 1000f, false, Vector3.Zero, 14f, 17000f, 2f, CarExplosion),
        new("taxi", 8, 1000f, false, Vector3.Zero, 14f, 17000f, 2f, CarExplosion),
        new("pickup", 9, 1300f, false, Vector3.Zero, 14f, 20000f, 2f, CarExplosion),
        new("van", 10, 1400f, false, Vector3.Zero, 15f, 21000f, 2f, CarExplosion),
        new("bus", 15, 3500f, true, new Vector3(0, 0, 3.25f), 16f, 30000f, 2.5f, BigExplosion),
        new("lorry", 18, 4000f, true, new Vector3(0, 0, 3.25f), 16f, 32000f, 2.5f, BigExplosion),
    };

    /// <summary>Template path of a kind.</summary>
    public static string PathOf(string kind) => "Traffic/" + kind;

    public static Kind? Find(string name)
    {
        foreach (var k in Kinds)
            if (k.Name == name)
                return k;
        return null;
    }

    /// <summary>Adds the physics and the <see cref="PropCar"/> to a traffic template's root.</summary>
    public static PropCar Apply(SceneObject root, string kind, Vector3 bodySize, Vector3 bodyCenter)
    {
        var k = Find(kind) ?? Kinds[1];
        root.Tag = "Car";

        var col = root.AddComponent<BoxCollider>();
        col.Size = bodySize;
        col.Center = bodyCenter;

        var body = root.AddComponent<Rigidbody>();
        body.Mass = k.Mass;
        body.Drag = 0.05f;
        body.AngularDrag = 0.4f;
        // Low centre of mass: a car tips over and rolls rather than balancing on its nose.
        body.CenterOfMass = new Vector3(0, bodyCenter.Y * 0.55f, 0);

        var hit = root.AddComponent<AudioSource>();
        hit.Clip = TrafficSounds.Hit;
        hit.Volume = 0.7f;
        var boom = root.AddComponent<AudioSource>();
        boom.Clip = TrafficSounds.Boom;
        boom.Volume = 0.9f;

        var prop = root.AddComponent<PropCar>();
        prop.moneyAmount = k.Money;
        prop.explosionRadius = k.Radius;
        prop.power = k.Power;
        prop.upForce = k.UpForce;
        prop.explosionParticle = k.Explosion;
        prop.HeavyCar = k.Heavy;
        prop.RegularCar = !k.Heavy;
        prop.positioningOffeset = k.Offset;
        prop.hitSound = hit;
        prop.explosionSound = boom;
        prop.CarFloatingText = GameHost.Current?.Templates.Get(StreetContent.MoneyPopUpPath);
        prop.CarSpeechPopUp = GameHost.Current?.Templates.Get(StreetContent.SpeechBubblePath);
        prop.SpeechPopUpOffset = new Vector3(0, -70, 0);
        prop.floatingTextOffset = new Vector3(0, 40, 0);
        return prop;
    }
}

/// <summary>Traffic sounds made in code: a short thump for hits and a noise burst with a falling tone for blasts.</summary>
internal static class TrafficSounds
{
    private const int Rate = 22050;

    public static readonly SoundClip Hit = Make("traffic-hit", 0.18f, (t, n) =>
        MathF.Sin(2 * MathF.PI * (90 - 160 * t) * t) * 0.8f + n * 0.35f, decay: 22f);

    public static readonly SoundClip Boom = Make("traffic-boom", 1.1f, (t, n) =>
        n * 0.75f + MathF.Sin(2 * MathF.PI * (70 - 40 * t) * t) * 0.55f, decay: 3.2f);

    public static readonly SoundClip PickUp = Make("power-up", 0.35f, (t, n) =>
        MathF.Sin(2 * MathF.PI * (660 + 1400 * t) * t) * 0.6f, decay: 6f);

    private static SoundClip Make(string name, float seconds, Func<float, float, float> wave, float decay)
    {
        var rng = new Random(name.Length * 7919);
        var samples = new short[(int)(seconds * Rate)];
        float smooth = 0;
        for (int i = 0; i < samples.Length; i++)
        {
            float t = i / (float)Rate;
            smooth += ((float)rng.NextDouble() * 2 - 1 - smooth) * 0.35f;
            float v = wave(t, smooth) * MathF.Exp(-decay * t);
            samples[i] = (short)(Math.Clamp(v, -1f, 1f) * 26000);
        }
        return new SoundClip(name, samples, Rate);
    }
}
