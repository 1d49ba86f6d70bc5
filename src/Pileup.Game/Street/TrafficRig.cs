using Pileup.Protocol.Rules;
using System.Numerics;
using Pileup.Engine.Rendering;
using Pileup.Engine.Scenes;
using Pileup.Game.Content;
using Pileup.Engine.Audio;
using Pileup.Engine.Physics;

namespace Pileup.Game.Street;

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
        new("hatchback", Money("hatchback"), 800f, Heavy("hatchback"), Vector3.Zero, 14f, 15000f, 2f, CarExplosion),
        new("saloon", Money("saloon"), 1000f, Heavy("saloon"), Vector3.Zero, 14f, 17000f, 2f, CarExplosion),
        new("taxi", Money("taxi"), 1000f, Heavy("taxi"), Vector3.Zero, 14f, 17000f, 2f, CarExplosion),
        new("pickup", Money("pickup"), 1300f, Heavy("pickup"), Vector3.Zero, 14f, 20000f, 2f, CarExplosion),
        new("van", Money("van"), 1400f, Heavy("van"), Vector3.Zero, 15f, 21000f, 2f, CarExplosion),
        new("bus", Money("bus"), 3500f, Heavy("bus"), new Vector3(0, 0, 3.25f), 16f, 30000f, 2.5f, BigExplosion),
        new("lorry", Money("lorry"), 4000f, Heavy("lorry"), new Vector3(0, 0, 3.25f), 16f, 32000f, 2.5f, BigExplosion),
    };

    // Cash value and length come from the shared traffic data, which the backend bounds a round's payout by.
    private static int Money(string kind) => TrafficKinds.Find(kind)!.Money;
    private static bool Heavy(string kind) => TrafficKinds.Find(kind)!.Heavy;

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
        hit.Clip = Sounds.Hit;
        hit.Volume = 0.7f;
        var boom = root.AddComponent<AudioSource>();
        boom.Clip = Sounds.Explosion;
        boom.Volume = 0.9f;

        // The burnt look after a blast: charred meshes and a small fire on the roof.
        var scorch = root.AddComponent<CarScorch>();
        scorch.Fire = BurnFire(root, bodyCenter + new Vector3(0, bodySize.Y * 0.5f, 0), MathF.Max(bodySize.X, bodySize.Z));

        // Dents on the car's own copy of its body mesh (the look only).
        var dents = root.AddComponent<CarDents>();
        root.AddComponent<HighContrastLook>().Body = root.Transform.Find("Body")?.SceneObject.GetComponent<MeshRenderer>();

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
        prop.CarFloatingText = root.Host.Templates.Get(StreetContent.MoneyPopUpPath);
        prop.CarSpeechPopUp = root.Host.Templates.Get(StreetContent.SpeechBubblePath);
        prop.SpeechPopUpOffset = new Vector3(0, -70, 0);
        prop.floatingTextOffset = new Vector3(0, 40, 0);
        prop.Scorch = scorch;
        prop.Dents = dents;
        return prop;
    }

    /// <summary>Particles of the fire that burns on a car after its blast.</summary>
    internal const int BurnParticles = 28;

    // Flames that lick up from the roof and turn to dark smoke; they trail behind a car that flies.
    private static ParticleSystem BurnFire(SceneObject root, Vector3 at, float carLength)
    {
        var ps = new SceneObject("Burn Fire", root).At(at).AddComponent<ParticleSystem>();
        ps.PlayOnEnable = false;
        ps.Loop = true;
        ps.Duration = 1f;
        ps.Burst = 0;
        ps.RatePerSecond = 20f;
        ps.MaxParticles = BurnParticles;
        ps.LifetimeMin = 0.6f; ps.LifetimeMax = 1.3f;
        ps.SpeedMin = 0.8f; ps.SpeedMax = 2.2f;
        ps.Directionality = 0.85f;
        ps.Gravity = new Vector3(0, 3.5f, 0);
        ps.Drag = 1.5f;
        ps.SpawnRadius = carLength * 0.22f;
        ps.SizeStart = 0.9f; ps.SizeMid = 1.5f; ps.SizeEnd = 2.4f; ps.MidAt = 0.3f;
        ps.SizeJitter = 0.3f;
        ps.ColorStart = new Color(1f, 0.82f, 0.35f, 1f);
        ps.ColorMid = new Color(0.95f, 0.32f, 0.08f, 0.9f);
        ps.ColorEnd = new Color(0.1f, 0.09f, 0.09f, 0f);
        ps.Emissive = true;
        return ps;
    }
}
