using System.Diagnostics;
using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Pileup.Engine;

// Physics step of a street: 150 traffic cars at rest in six rows and a four-wheeled player car driving
// into them. Stepped once through the engine's physics layer inside host frames (the game's loop) and
// once with Jitter2 directly on the same bodies, in one run.

const float Dt = 0.02f;
const int SettleSteps = 100;
const int MeasuredSteps = 600;
const int Rounds = 5;

bool multi = args.Contains("--multi");
var ours = new List<double>();
var bare = new List<double>();
var alloc = new List<double>();
var hits = new List<int>();
var steps = new List<double>();
var libs = new List<double>();
// One discarded round warms up the JIT for both paths.
Street.RunEngine(Dt, SettleSteps, MeasuredSteps, multi);
Street.RunBare(Dt, SettleSteps, MeasuredSteps, multi);
for (int round = 0; round < Rounds; round++)
{
    var (ms, bytes, moved) = Street.RunEngine(Dt, SettleSteps, MeasuredSteps, multi);
    ours.Add(ms);
    steps.Add(Street.LastStep);
    libs.Add(Street.LastLibrary);
    alloc.Add(bytes);
    hits.Add(moved);
    bare.Add(Street.RunBare(Dt, SettleSteps, MeasuredSteps, multi));
}
ours.Sort();
steps.Sort();
libs.Sort();
bare.Sort();
alloc.Sort();
double o = ours[Rounds / 2], b = bare[Rounds / 2];
Console.WriteLine($"threads: {(multi ? "multi" : "single")}, {MeasuredSteps} steps of {Dt} s after {SettleSteps} settling steps, median of {Rounds} rounds");
Console.WriteLine($"traffic cars moved by the player's car (engine run): {string.Join(", ", hits)}");
Console.WriteLine($"engine layer (host frames): {o:F3} ms per step   [{string.Join(", ", ours.Select(x => x.ToString("F3")))}]");
Console.WriteLine($"Jitter2 directly:           {b:F3} ms per step   [{string.Join(", ", bare.Select(x => x.ToString("F3")))}]");
Console.WriteLine($"  of which the layer's physics step: {steps[Rounds / 2]:F3} ms, the library's step inside it: {libs[Rounds / 2]:F3} ms");
Console.WriteLine($"ratio engine / bare:        {o / b:F2}");
Console.WriteLine($"bytes allocated per step (engine, steady): {alloc[Rounds / 2]:F1}");

internal static class Street
{
    public const int Rows = 6;
    public const int PerRow = 25;
    public static readonly Vector3 CarSize = new(2f, 1.5f, 4.5f);

    public static Vector3 TrafficPosition(int i)
    {
        int row = i % Rows;
        int n = i / Rows;
        return new Vector3(-6.25f + row * 2.5f, CarSize.Y / 2f, 30f + n * 7f);
    }

    public static readonly List<(Vector3 V, Vector3 W)> Trace = new();
    public static (Vector3 Position, Quaternion Rotation, Vector3 Com) StartPose;
    public static double LastStep;
    public static double LastLibrary;

    public static float TrafficMass(int i) => 1000f + (i * 37 % 6) * 100f;

    /// <summary>The street through the engine: static ground and kerbs, traffic rigid bodies, a wheeled car.</summary>
    public static (double MsPerStep, double BytesPerStep, int Moved) RunEngine(float dt, int settle, int measured, bool multi)
    {
        using var host = new GameHost(new HostOptions { Seed = 1 });
        host.Physics.MultiThreaded = multi;
        var ground = new SceneObject("Street");
        ground.Transform.Position = new Vector3(0, -0.5f, 200f);
        ground.AddComponent<BoxCollider>().Size = new Vector3(20f, 1f, 440f);
        for (int side = -1; side <= 1; side += 2)
        {
            var kerb = new SceneObject("Kerb");
            kerb.Transform.Position = new Vector3(side * 8.25f, 0.15f, 200f);
            kerb.AddComponent<BoxCollider>().Size = new Vector3(0.5f, 0.3f, 440f);
        }
        var traffic = new Transform[Rows * PerRow];
        for (int i = 0; i < traffic.Length; i++)
        {
            var car = new SceneObject("Traffic") { Tag = "Car" };
            car.Transform.Position = TrafficPosition(i);
            car.AddComponent<BoxCollider>().Size = CarSize;
            car.AddComponent<Rigidbody>().Mass = TrafficMass(i);
            traffic[i] = car.Transform;
        }

        var player = new SceneObject("Player") { Tag = "Player" };
        player.Transform.Position = new Vector3(0, 0.9f, 0);
        var body = player.AddComponent<BoxCollider>();
        body.Size = new Vector3(2f, 0.8f, 4.2f);
        body.Center = new Vector3(0, 0.3f, 0);
        var rb = player.AddComponent<Rigidbody>();
        rb.Mass = 1400f;
        rb.CenterOfMass = new Vector3(0, -0.2f, 0);
        var wheels = new WheelCollider[4];
        for (int i = 0; i < 4; i++)
        {
            var w = new SceneObject("Wheel", player).At(new Vector3(i % 2 == 0 ? -0.9f : 0.9f, 0, i < 2 ? 1.5f : -1.5f));
            wheels[i] = w.AddComponent<WheelCollider>();
            wheels[i].Radius = 0.4f;
        }
        var driver = player.AddComponent<BenchDriver>();
        driver.Wheels = wheels;

        for (int i = 0; i < settle; i++)
            host.Frame(dt);
        var start = new Vector3[traffic.Length];
        for (int i = 0; i < traffic.Length; i++)
            start[i] = traffic[i].Position;

        driver.Go = true;
        rb.Velocity = new Vector3(0, 0, 20f);
        long before = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        double stepMs = 0, libMs = 0, active = 0;
        Trace.Clear();
        StartPose = (player.Transform.Position, player.Transform.Rotation, rb.WorldCenterOfMass);
        for (int i = 0; i < measured; i++)
        {
            host.Frame(dt);
            Trace.Add((rb.Velocity, rb.AngularVelocity));
            stepMs += host.Physics.LastStepMilliseconds;
            libMs += host.Physics.LastLibraryStepMilliseconds;
            active += host.Physics.ActiveBodyCount;
        }
        sw.Stop();
        LastStep = stepMs / measured;
        LastLibrary = libMs / measured;
        Console.WriteLine($"  engine run: {active / measured:F1} awake bodies per step, player at z {player.Transform.Position.Z:F1}");
        long after = GC.GetAllocatedBytesForCurrentThread();
        int moved = 0;
        for (int i = 0; i < traffic.Length; i++)
            if (Vector3.Distance(start[i], traffic[i].Position) > 0.5f)
                moved++;
        return (sw.Elapsed.TotalMilliseconds / measured, (after - before) / (double)measured, moved);
    }

    /// <summary>The same bodies in a bare Jitter2 world; the player car is a box held up by four ray-cast springs.</summary>
    public static double RunBare(float dt, int settle, int measured, bool multi)
    {
        var world = new World { AllowDeactivation = true };
        var ground = world.CreateRigidBody();
        ground.AddShape(new BoxShape(20f, 1f, 440f));
        ground.Position = new JVector(0, -0.5f, 200f);
        ground.MotionType = MotionType.Static;
        for (int side = -1; side <= 1; side += 2)
        {
            var kerb = world.CreateRigidBody();
            kerb.AddShape(new BoxShape(0.5f, 0.3f, 440f));
            kerb.Position = new JVector(side * 8.25f, 0.15f, 200f);
            kerb.MotionType = MotionType.Static;
        }
        for (int i = 0; i < Rows * PerRow; i++)
        {
            var car = world.CreateRigidBody();
            car.AddShape(new BoxShape(CarSize.X, CarSize.Y, CarSize.Z));
            var p = TrafficPosition(i);
            car.Position = new JVector(p.X, p.Y, p.Z);
            car.SetMassInertia(TrafficMass(i));
            car.Friction = 0.5f;
        }
        // The player car's chassis, moved along the velocities the engine run's car had (its wheels are
        // the engine's own work; here they are only the four ray casts).
        var player = world.CreateRigidBody();
        player.AddShape(new TransformedShape(new BoxShape(2f, 0.8f, 4.2f), new JVector(0, 0.5f, 0)));
        player.SetMassInertia(1400f);
        player.AffectedByGravity = false;

        var anchors = new[] { new JVector(-0.9f, 0.2f, 1.5f), new JVector(0.9f, 0.2f, 1.5f), new JVector(-0.9f, 0.2f, -1.5f), new JVector(0.9f, 0.2f, -1.5f) };
        DynamicTree.RayCastFilterPre pre = proxy => proxy is not RigidBodyShape s || s.RigidBody != player;
        bool go = false;
        _ = go;

        float castSum = 0f;
        void CarStep()
        {
            var q = player.Orientation;
            var down = JVector.Negate(JVector.Transform(JVector.UnitY, q));
            for (int w = 0; w < 4; w++)
            {
                var a = JVector.Add(player.Position, JVector.Transform(anchors[w], q));
                if (world.DynamicTree.RayCast(a, down, 0.7f, pre, null, out _, out _, out var lambda))
                    castSum += lambda;
            }
        }

        player.MotionType = MotionType.Kinematic;
        for (int i = 0; i < settle; i++)
        {
            CarStep();
            world.Step(dt, multi);
        }
        player.MotionType = MotionType.Dynamic;
        var (p0, q0, c0) = StartPose;
        player.Position = new JVector(c0.X, c0.Y, c0.Z);
        player.Orientation = new JQuaternion(q0.X, q0.Y, q0.Z, q0.W);
        _ = p0;
        go = true;
        var sw = Stopwatch.StartNew();
        double awake = 0;
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < measured; i++)
        {
            CarStep();
            var (v, w) = Trace[i];
            player.Velocity = new JVector(v.X, v.Y, v.Z);
            player.AngularVelocity = new JVector(w.X, w.Y, w.Z);
            world.Step(dt, multi);
            awake += world.RawData.ActiveRigidBodies.Length;
        }
        sw.Stop();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Console.WriteLine($"  bare run: {awake / measured:F1} awake bodies per step, player at z {player.Position.Z:F1}, {allocated / (double)measured:F1} bytes allocated per step");
        world.Dispose();
        return sw.Elapsed.TotalMilliseconds / measured;
    }
}

/// <summary>Drives the bench car like the game does: torque on the back wheels, a push every frame.</summary>
internal sealed class BenchDriver : Component
{
    public WheelCollider[] Wheels = Array.Empty<WheelCollider>();
    public bool Go;
    private Rigidbody? _body;

    protected override void OnStart() => _body = GetComponent<Rigidbody>();

    protected override void Tick()
    {
        if (!Go || _body == null)
            return;
        Wheels[2].MotorTorque = Wheels[3].MotorTorque = 1500f;
        _body.AddForce(Transform.Forward * 19000f);
    }
}
