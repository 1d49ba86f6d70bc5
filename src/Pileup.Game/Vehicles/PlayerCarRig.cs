using System.Numerics;
using Pileup.Game.Content.Cars;
using Pileup.Engine.Scenes;
using Pileup.Game.Content;
using Pileup.Engine.Audio;
using Pileup.Engine.Physics;

namespace Pileup.Game.Vehicles;

/// <summary>
/// The driving rig of a player car template: rigid body, body collider, four wheel colliders, an anti-roll
/// bar on each axle, the <see cref="CarController"/> with its wheels and the engine and hit sounds.
/// Per-car tuning keeps every car in the same feel: straight when not steered, crisp on the keys, and at
/// the first rows of parked traffic within about 2 to 3 seconds at 15 to 25 units per second (the band in
/// which hits make cars explode). The push per frame is the same for every car, so the mass sets the pace.
/// </summary>
public static class PlayerCarRig
{
    /// <summary>Rig values of one car.</summary>
    /// <param name="Mass">Rigid body mass; with the fixed push it decides the acceleration.</param>
    /// <param name="SpeedMultiplier">The controller's torque factor for the driven back wheels.</param>
    /// <param name="SpringPerMass">Suspension spring per unit of mass.</param>
    /// <param name="DamperPerMass">Suspension damper per unit of mass.</param>
    /// <param name="ForwardFriction">Tyre grip along the wheel.</param>
    /// <param name="SidewaysFriction">Tyre grip across the wheel.</param>
    /// <param name="AntiRoll">Anti-roll bar stiffness of both axles.</param>
    public sealed record Tuning(
        float Mass, float SpeedMultiplier, float SpringPerMass = 30f, float DamperPerMass = 4f,
        float ForwardFriction = 1f, float SidewaysFriction = 1.6f, float AntiRoll = 9000f);

    /// <summary>Used for a car with no entry of its own.</summary>
    public static readonly Tuning Default = new(2900f, 0f);

    /// <summary>Tuning per player car item identifier.</summary>
    public static readonly IReadOnlyDictionary<string, Tuning> Cars = new Dictionary<string, Tuning>(StringComparer.Ordinal)
    {
        ["camaromuscle_car"] = new(2900f, 0f),
        ["hatchback_car"] = new(2800f, 0f),
        ["taxi_car"] = new(2900f, 0f),
        ["pickup_car"] = new(3100f, 0f),
        ["icecream_car"] = new(3200f, 0f),
        ["police_car"] = new(2900f, 0f),
        ["rally_car"] = new(2800f, 0f),
        ["sports_car"] = new(2800f, 0f),
        ["monster_car"] = new(3300f, 0f, AntiRoll: 14000f),
        ["super_car"] = new(2800f, 0f),
    };

    /// <summary>Names of the wheel collider objects, in the order of <see cref="CarDimensions.WheelNames"/>.</summary>
    public static readonly string[] ColliderNames = { "Wheel FL Collider", "Wheel FR Collider", "Wheel RL Collider", "Wheel RR Collider" };

    public static Tuning For(string itemId) => Cars.TryGetValue(itemId, out var t) ? t : Default;

    /// <summary>
    /// Rigs a car root built with the wheel mesh children named in <see cref="CarDimensions.WheelNames"/>
    /// and returns its controller (the one already on the root, if any).
    /// </summary>
    public static CarController Attach(SceneObject root, CarDimensions dims, Tuning tuning)
    {
        var box = root.AddComponent<BoxCollider>();
        box.Size = dims.BodySize;
        box.Center = dims.BodyCenter;

        var body = root.AddComponent<Rigidbody>();
        body.Mass = tuning.Mass;
        body.Drag = 0f;
        body.AngularDrag = 0.05f;

        var wheels = new WheelCollider[4];
        for (int i = 0; i < 4; i++)
        {
            // The anchor sits half the travel above the modelled wheel centre, so at rest (the suspension
            // holds the car at half travel) the wheel is where the model has it.
            var at = dims.WheelPositions[i] + new Vector3(0, dims.SuspensionDistance * 0.5f, 0);
            var obj = new SceneObject(ColliderNames[i], root).At(at);
            var wheel = obj.AddComponent<WheelCollider>();
            wheel.Radius = dims.WheelRadius;
            wheel.SuspensionDistance = dims.SuspensionDistance;
            wheel.SuspensionTargetPosition = 0.5f;
            wheel.SuspensionSpring = tuning.SpringPerMass * tuning.Mass;
            wheel.SuspensionDamper = tuning.DamperPerMass * tuning.Mass;
            wheel.ForwardFriction = tuning.ForwardFriction;
            wheel.SidewaysFriction = tuning.SidewaysFriction;
            wheels[i] = wheel;
        }

        var front = root.AddComponent<AntiRollBar>();
        front.WheelL = wheels[0];
        front.WheelR = wheels[1];
        front.AntiRoll = tuning.AntiRoll;
        var rear = root.AddComponent<AntiRollBar>();
        rear.WheelL = wheels[2];
        rear.WheelR = wheels[3];
        rear.AntiRoll = tuning.AntiRoll;

        var engine = root.AddComponent<AudioSource>();
        engine.Clip = Sounds.EngineHum;
        engine.Loop = true;
        engine.Volume = 0.35f;
        var hit = root.AddComponent<AudioSource>();
        hit.Clip = Sounds.Hit;
        hit.Volume = 0.8f;
        var boom = root.AddComponent<AudioSource>();
        boom.Clip = Sounds.Explosion;
        boom.Volume = 1f;

        var car = root.GetComponent<CarController>() ?? root.AddComponent<CarController>();
        car.frontLeftWheelCol = wheels[0];
        car.frontRightWheelCol = wheels[1];
        car.backLeftWheelCol = wheels[2];
        car.backRightWheelCol = wheels[3];
        var t = root.Transform;
        car.front_wheelL = t.Find(CarDimensions.WheelNames[0]);
        car.front_wheelR = t.Find(CarDimensions.WheelNames[1]);
        car.back_wheelL = t.Find(CarDimensions.WheelNames[2]);
        car.back_wheelR = t.Find(CarDimensions.WheelNames[3]);
        car.speedMultiplier = tuning.SpeedMultiplier;
        car.centerOfGravity = dims.CenterOfMass;
        car.carEngineSound = engine;
        car.carHitSound = hit;
        car.CarExplosionSound = boom;
        return car;
    }
}
