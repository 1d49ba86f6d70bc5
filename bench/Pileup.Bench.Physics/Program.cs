using System.Diagnostics;
using System.Numerics;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Pileup.Engine;

// Physics step of a street: 150 traffic cars at rest in six rows and a four-wheeled player car driving
// into them. Run once through the engine's physics layer inside host frames (the game's loop) and once
// with Jitter2 directly on the same bodies, in one process.
//
// The two runs are the same simulation: a first engine run records, before every library step, the
// state the layer handed to the library (the car's wheel and drive impulses, the wheels' push on the
// cars they roll over, forces, teleports, wake-ups), and the bare run replays exactly that on a library
// world built with the same bodies in the same order. The bench prints the awake counts and final
// positions of both so the sameness is checked, not assumed.
//
// Timing: warm-up rounds, then rounds alternating engine/bare and bare/engine (to cancel drift in the
// machine's load), each round a fresh world; medians over rounds with their spread.

const float dt = 0.02f;
const int settleSteps = 100;
const int measuredSteps = 600;
int rounds = 11;
for (int i = 0; i + 1 < args.Length; i++)
    if (args[i] == "--rounds")
        rounds = int.Parse(args[i + 1], System.Globalization.CultureInfo.InvariantCulture);
bool multi = args.Contains("--multi");
if (args.Contains("--recording"))
{
    PoseRecordingBench.Run(rounds);
    return;
}

// Warm-up of both paths first: the library's code must run at the same JIT tier in the recorded run
// and in the replays (a tier change can move a result by one unit in the last place, and a pile-up
// turns that into a different crash).
var warmLog = new InputLog();
Street.RunEngine(dt, settleSteps, measuredSteps, multi, warmLog);
for (int i = 0; i < 3; i++)
{
    Street.RunEngine(dt, settleSteps, measuredSteps, multi, null);
    Street.RunBare(dt, settleSteps, measuredSteps, multi, warmLog);
}
var log = new InputLog();
var reference = Street.RunEngine(dt, settleSteps, measuredSteps, multi, log);
var replay = Street.RunBare(dt, settleSteps, measuredSteps, multi, log);

var frame = new List<double>();
var layer = new List<double>();
var library = new List<double>();
var bare = new List<double>();
var ratioLayer = new List<double>();
var ratioFrame = new List<double>();
var engineBytes = new List<double>();
var bareBytes = new List<double>();
float engineRepeat = 0f, bareRepeat = 0f;
for (int round = 0; round < rounds; round++)
{
    Street.Result e, b;
    if (round % 2 == 0)
    {
        e = Street.RunEngine(dt, settleSteps, measuredSteps, multi, null);
        b = Street.RunBare(dt, settleSteps, measuredSteps, multi, log);
    }
    else
    {
        b = Street.RunBare(dt, settleSteps, measuredSteps, multi, log);
        e = Street.RunEngine(dt, settleSteps, measuredSteps, multi, null);
    }
    engineRepeat = MathF.Max(engineRepeat, Street.MaxDeviation(e.Final, reference.Final));
    bareRepeat = MathF.Max(bareRepeat, Street.MaxDeviation(b.Final, reference.Final));
    frame.Add(e.FrameMs);
    layer.Add(e.StepMs);
    library.Add(e.LibraryMs);
    bare.Add(b.StepMs);
    ratioLayer.Add(e.StepMs / b.StepMs);
    ratioFrame.Add(e.FrameMs / b.StepMs);
    engineBytes.Add(e.BytesPerStep);
    bareBytes.Add(b.BytesPerStep);
}

int firstApart = -1;
for (int i = 0; i < reference.PlayerTrace.Length && firstApart < 0; i++)
    if (reference.PlayerTrace[i] != replay.PlayerTrace[i])
        firstApart = i;
int differingSteps = 0;
for (int i = 0; i < reference.Awake.Length; i++)
    if (reference.Awake[i] != replay.Awake[i])
        differingSteps++;
Console.WriteLine($"threads: {(multi ? "multi" : "single")}, {measuredSteps} measured steps of {dt} s after {settleSteps} settling steps, {rounds} interleaved rounds after 3 warm-up rounds");
Console.WriteLine($"same simulation: {log.Inputs.Count} recorded inputs over {log.Steps.Count} steps (max {log.MaxPerStep} bodies in one step); awake bodies per measured step engine {Street.Mean(reference.Awake, settleSteps):F2}, bare {Street.Mean(replay.Awake, settleSteps):F2}; steps with different awake counts: {differingSteps} of {reference.Awake.Length}");
Console.WriteLine($"  final centres of mass of the 151 bodies: max difference engine/bare {Street.MaxDeviation(reference.Final, replay.Final):G3} units, timed rounds against the recorded run: engine {engineRepeat:G3}, bare {bareRepeat:G3}; the player's centre of mass {(firstApart < 0 ? "equal in every step" : $"first differs in step {firstApart}")}; player at z {reference.Final[^1].Z:F2} (engine), {replay.Final[^1].Z:F2} (bare); traffic cars moved: {reference.Moved} (engine), {replay.Moved} (bare)");
Console.WriteLine($"engine, whole host frame per step:  {Stats.Of(frame)}");
Console.WriteLine($"engine, the layer's physics step:   {Stats.Of(layer)}");
Console.WriteLine($"  the library's step inside it:     {Stats.Of(library)}");
Console.WriteLine($"Jitter2 directly (replay + step):   {Stats.Of(bare)}");
Console.WriteLine($"ratio layer step / bare (per round): {Stats.Of(ratioLayer, "F3", "")}");
Console.WriteLine($"ratio host frame / bare (per round): {Stats.Of(ratioFrame, "F3", "")}");
Console.WriteLine($"bytes allocated per step: engine {Stats.Median(engineBytes):F1}, bare {Stats.Median(bareBytes):F1} (medians)");

internal static class Stats
{
    public static double Median(List<double> xs)
    {
        var s = new List<double>(xs);
        s.Sort();
        int n = s.Count;
        return n % 2 == 1 ? s[n / 2] : (s[n / 2 - 1] + s[n / 2]) / 2;
    }

    public static string Of(List<double> xs, string format = "F4", string unit = " ms")
    {
        var s = new List<double>(xs);
        s.Sort();
        int n = s.Count;
        return $"median {Median(s).ToString(format)}{unit}  (quartiles {s[n / 4].ToString(format)}..{s[(3 * n) / 4].ToString(format)}, range {s[0].ToString(format)}..{s[n - 1].ToString(format)})";
    }
}

/// <summary>What the engine's layer handed to the library, step by step.</summary>
internal sealed class InputLog : IPhysicsInputRecorder
{
    public readonly List<PhysicsBodyInput> Inputs = new();
    /// <summary>For each library step, the index of its first input.</summary>
    public readonly List<int> Steps = new();
    public int MaxPerStep;
    private int _stepStart;

    public void Input(in PhysicsBodyInput input) => Inputs.Add(input);

    public void LibraryStep(float dt)
    {
        Steps.Add(_stepStart);
        MaxPerStep = Math.Max(MaxPerStep, Inputs.Count - _stepStart);
        _stepStart = Inputs.Count;
    }

    public int End(int step) => step + 1 < Steps.Count ? Steps[step + 1] : Inputs.Count;
}

internal static class Street
{
    public const int Rows = 6;
    public const int PerRow = 25;
    public const int TrafficCount = Rows * PerRow;
    public static readonly Vector3 CarSize = new(2f, 1.5f, 4.5f);
    private static readonly Vector3 PlayerStart = new(0, 0.9f, 0);
    private static readonly Vector3 PlayerBoxSize = new(2f, 0.8f, 4.2f);
    private static readonly Vector3 PlayerBoxCenter = new(0, 0.3f, 0);
    private static readonly Vector3 PlayerCom = new(0, -0.2f, 0);
    private const float PlayerMass = 1400f;
    private static readonly Vector3 GroundPosition = new(0, -0.5f, 200f);
    private static readonly Vector3 GroundSize = new(20f, 1f, 440f);
    private static readonly Vector3 KerbSize = new(0.5f, 0.3f, 440f);
    private static Vector3 KerbPosition(int side) => new(side * 8.25f, 0.15f, 200f);

    public static Vector3 TrafficPosition(int i)
    {
        int row = i % Rows;
        int n = i / Rows;
        return new Vector3(-6.25f + row * 2.5f, CarSize.Y / 2f, 30f + n * 7f);
    }

    public static float TrafficMass(int i) => 1000f + (i * 37 % 6) * 100f;

    public sealed class Result
    {
        public double FrameMs, StepMs, LibraryMs, BytesPerStep;
        public int[] Awake = Array.Empty<int>();
        /// <summary>The player's centre of mass after every step.</summary>
        public Vector3[] PlayerTrace = Array.Empty<Vector3>();
        /// <summary>Centres of mass of the traffic cars, then the player's car.</summary>
        public Vector3[] Final = Array.Empty<Vector3>();
        public int Moved;
    }

    public static float MaxDeviation(Vector3[] a, Vector3[] b)
    {
        float max = 0f;
        for (int i = 0; i < a.Length; i++)
            max = MathF.Max(max, Vector3.Distance(a[i], b[i]));
        return max;
    }

    public static double Mean(int[] xs, int from)
    {
        double sum = 0;
        for (int i = from; i < xs.Length; i++)
            sum += xs[i];
        return sum / (xs.Length - from);
    }

    private static int CountMoved(Vector3[] final)
    {
        int moved = 0;
        for (int i = 0; i < TrafficCount; i++)
            if (Vector3.Distance(TrafficPosition(i), final[i]) > 0.5f)
                moved++;
        return moved;
    }

    /// <summary>The street through the engine: static ground and kerbs, traffic rigid bodies, a wheeled car.</summary>
    public static Result RunEngine(float dt, int settle, int measured, bool multi, InputLog? record)
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        using var host = new GameHost(new HostOptions { Seed = 1 });
        host.Physics.MultiThreaded = multi;
        host.Physics.InputRecorder = record;
        var ground = new SceneObject(host, "Street");
        ground.Transform.Position = GroundPosition;
        ground.AddComponent<BoxCollider>().Size = GroundSize;
        for (int side = -1; side <= 1; side += 2)
        {
            var kerb = new SceneObject(host, "Kerb");
            kerb.Transform.Position = KerbPosition(side);
            kerb.AddComponent<BoxCollider>().Size = KerbSize;
        }
        var bodies = new Rigidbody[TrafficCount + 1];
        for (int i = 0; i < TrafficCount; i++)
        {
            var car = new SceneObject(host, "Traffic") { Tag = "Car" };
            car.Transform.Position = TrafficPosition(i);
            car.AddComponent<BoxCollider>().Size = CarSize;
            bodies[i] = car.AddComponent<Rigidbody>();
            bodies[i].Mass = TrafficMass(i);
        }

        var player = new SceneObject(host, "Player") { Tag = "Player" };
        player.Transform.Position = PlayerStart;
        var box = player.AddComponent<BoxCollider>();
        box.Size = PlayerBoxSize;
        box.Center = PlayerBoxCenter;
        var rb = player.AddComponent<Rigidbody>();
        rb.Mass = PlayerMass;
        rb.CenterOfMass = PlayerCom;
        bodies[TrafficCount] = rb;
        var wheels = new WheelCollider[4];
        for (int i = 0; i < 4; i++)
        {
            var w = new SceneObject("Wheel", player).At(new Vector3(i % 2 == 0 ? -0.9f : 0.9f, 0, i < 2 ? 1.5f : -1.5f));
            wheels[i] = w.AddComponent<WheelCollider>();
            wheels[i].Radius = 0.4f;
        }
        var driver = player.AddComponent<BenchDriver>();
        driver.Wheels = wheels;

        var awake = new int[settle + measured];
        var trace = new Vector3[settle + measured];
        for (int i = 0; i < settle; i++)
        {
            host.Frame(dt);
            awake[i] = host.Physics.ActiveBodyCount;
            trace[i] = rb.WorldCenterOfMass;
        }

        driver.Go = true;
        rb.Velocity = new Vector3(0, 0, 20f);
        double stepMs = 0, libMs = 0;
        long before = GC.GetAllocatedBytesForCurrentThread();
        long t0 = Stopwatch.GetTimestamp();
        for (int i = 0; i < measured; i++)
        {
            host.Frame(dt);
            stepMs += host.Physics.LastStepMilliseconds;
            libMs += host.Physics.LastLibraryStepMilliseconds;
            awake[settle + i] = host.Physics.ActiveBodyCount;
            trace[settle + i] = rb.WorldCenterOfMass;
        }
        long t1 = Stopwatch.GetTimestamp();
        long after = GC.GetAllocatedBytesForCurrentThread();
        if (record != null && record.Steps.Count != settle + measured)
            throw new InvalidOperationException($"expected one library step per frame, got {record.Steps.Count} steps in {settle + measured} frames");

        var result = new Result
        {
            FrameMs = Stopwatch.GetElapsedTime(t0, t1).TotalMilliseconds / measured,
            StepMs = stepMs / measured,
            LibraryMs = libMs / measured,
            BytesPerStep = (after - before) / (double)measured,
            Awake = awake,
            PlayerTrace = trace,
            Final = new Vector3[bodies.Length],
        };
        for (int i = 0; i < bodies.Length; i++)
            result.Final[i] = bodies[i].WorldCenterOfMass;
        result.Moved = CountMoved(result.Final);
        host.Physics.InputRecorder = null;
        return result;
    }

    /// <summary>
    /// The same bodies in a bare Jitter2 world, made with the calls the engine's layer makes and in the same
    /// order (dynamic bodies in the order their components were enabled, then the static colliders); each
    /// step first hands the library the recorded inputs of that step, then steps it.
    /// </summary>
    public static Result RunBare(float dt, int settle, int measured, bool multi, InputLog log)
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        var world = new World { AllowDeactivation = true };
        var bodies = new RigidBody[TrafficCount + 4];
        // The layer's default drag: none linear, 0.05 per second angular, as a per-step factor.
        float angularDrag = 0.05f * dt / (1f + 0.05f * dt);
        for (int i = 0; i < TrafficCount; i++)
            bodies[i] = Dynamic(world, new BoxShape(CarSize.X, CarSize.Y, CarSize.Z), TrafficPosition(i), TrafficMass(i), angularDrag);
        // The box's offset from the centre of mass, worked out as the layer does (through world space).
        var offset = PlayerStart + PlayerBoxCenter - PlayerStart - PlayerCom;
        var playerShape = new TransformedShape(new BoxShape(PlayerBoxSize.X, PlayerBoxSize.Y, PlayerBoxSize.Z),
            new JVector(offset.X, offset.Y, offset.Z), JMatrix.CreateFromQuaternion(JQuaternion.Identity));
        bodies[TrafficCount] = Dynamic(world, playerShape, PlayerStart + PlayerCom, PlayerMass, angularDrag);
        bodies[TrafficCount + 1] = Static(world, new BoxShape(GroundSize.X, GroundSize.Y, GroundSize.Z), GroundPosition);
        bodies[TrafficCount + 2] = Static(world, new BoxShape(KerbSize.X, KerbSize.Y, KerbSize.Z), KerbPosition(-1));
        bodies[TrafficCount + 3] = Static(world, new BoxShape(KerbSize.X, KerbSize.Y, KerbSize.Z), KerbPosition(1));

        var awake = new int[settle + measured];
        var trace = new Vector3[settle + measured];
        for (int i = 0; i < settle; i++)
        {
            Replay(bodies, log, i);
            world.Step(dt, multi);
            awake[i] = world.RawData.ActiveRigidBodies.Length;
            trace[i] = new Vector3(bodies[TrafficCount].Position.X, bodies[TrafficCount].Position.Y, bodies[TrafficCount].Position.Z);
        }
        long before = GC.GetAllocatedBytesForCurrentThread();
        long t0 = Stopwatch.GetTimestamp();
        for (int i = settle; i < settle + measured; i++)
        {
            Replay(bodies, log, i);
            world.Step(dt, multi);
            awake[i] = world.RawData.ActiveRigidBodies.Length;
            trace[i] = new Vector3(bodies[TrafficCount].Position.X, bodies[TrafficCount].Position.Y, bodies[TrafficCount].Position.Z);
        }
        long t1 = Stopwatch.GetTimestamp();
        long after = GC.GetAllocatedBytesForCurrentThread();
        var result = new Result
        {
            StepMs = Stopwatch.GetElapsedTime(t0, t1).TotalMilliseconds / measured,
            BytesPerStep = (after - before) / (double)measured,
            Awake = awake,
            PlayerTrace = trace,
            Final = new Vector3[TrafficCount + 1],
        };
        for (int i = 0; i <= TrafficCount; i++)
            result.Final[i] = new Vector3(bodies[i].Position.X, bodies[i].Position.Y, bodies[i].Position.Z);
        result.Moved = CountMoved(result.Final);
        world.Dispose();
        return result;
    }

    private static void Replay(RigidBody[] bodies, InputLog log, int step)
    {
        var inputs = log.Inputs;
        for (int k = log.Steps[step], end = log.End(step); k < end; k++)
        {
            var input = inputs[k];
            var b = bodies[input.Body];
            if ((input.Kind & PhysicsInputKind.Pose) != 0)
            {
                b.Position = new JVector(input.Position.X, input.Position.Y, input.Position.Z);
                b.Orientation = new JQuaternion(input.Orientation.X, input.Orientation.Y, input.Orientation.Z, input.Orientation.W);
            }
            if ((input.Kind & PhysicsInputKind.Wake) != 0)
                b.SetActivationState(true);
            else if ((input.Kind & PhysicsInputKind.Sleep) != 0)
                b.SetActivationState(false);
            if ((input.Kind & PhysicsInputKind.Velocity) != 0)
            {
                b.Velocity = new JVector(input.Velocity.X, input.Velocity.Y, input.Velocity.Z);
                b.AngularVelocity = new JVector(input.AngularVelocity.X, input.AngularVelocity.Y, input.AngularVelocity.Z);
            }
        }
    }

    private static RigidBody Dynamic(World world, RigidBodyShape shape, Vector3 centreOfMass, float mass, float angularDrag)
    {
        var body = world.CreateRigidBody();
        body.AddShape(shape, MassInertiaUpdateMode.Preserve);
        body.Position = new JVector(centreOfMass.X, centreOfMass.Y, centreOfMass.Z);
        body.Orientation = JQuaternion.Identity;
        // Inertia of the shape scaled to the body's mass, as the layer sets it.
        shape.CalculateMassInertia(out var inertia, out _, out var unitMass);
        body.SetMassInertia(JSymmetricMatrix.Multiply(inertia, mass / unitMass), mass, false);
        body.Damping = (0f, angularDrag);
        body.AffectedByGravity = true;
        body.Friction = 0.5f;
        body.Velocity = JVector.Zero;
        body.AngularVelocity = JVector.Zero;
        return body;
    }

    private static RigidBody Static(World world, RigidBodyShape shape, Vector3 position)
    {
        var body = world.CreateRigidBody();
        body.AddShape(shape, MassInertiaUpdateMode.Preserve);
        body.MotionType = MotionType.Static;
        body.Friction = 0.5f;
        body.Position = new JVector(position.X, position.Y, position.Z);
        body.Orientation = JQuaternion.Identity;
        return body;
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

