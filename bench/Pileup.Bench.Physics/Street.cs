/*
 * Builds one pile-up scene in two ways, through the engine's scene objects and as a bare Jitter2
 * world, and steps both so that times and outcomes can be compared. An engine run with an InputLog
 * attached records what the layer hands to the library before each step. RunBare, or BuildBare
 * followed by StepBare, replays that log by step number. Replay finds bodies by index, so both
 * builders keep one order: traffic first, then the player. The log has to cover every step
 * replayed and come from a run with the same dt.
 */
using System.Diagnostics;
using System.Numerics;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Pileup.Engine.Scenes;
using Pileup.Engine.Physics;

// The street of the physics benchmarks: 150 traffic cars at rest in six rows and a four-wheeled player car
// driving into them, built once through the engine's physics layer and once as a bare Jitter2 world.

/// <summary>What the engine's layer handed to the library, step by step.</summary>
internal sealed class InputLog : IPhysicsInputRecorder
{
    /// <summary>
    /// One flat list for all steps, in the order received; Steps cuts it into ranges, and each
    /// entry's Body is an index into the bare world's body array.
    /// </summary>
    public readonly List<PhysicsBodyInput> Inputs = new();
    /// <summary>For each library step, the index of its first input.</summary>
    public readonly List<int> Steps = new();
    public int MaxPerStep;
    private int _stepStart;

    public void Input(in PhysicsBodyInput input) => Inputs.Add(input);

    /// <summary>
    /// Closes the current step, so it has to come after that step's inputs. Three inputs, a step,
    /// two inputs and a step give Steps 0, 3 and MaxPerStep 3. A step without inputs gets an empty
    /// range.
    /// </summary>
    public void LibraryStep(float dt)
    {
        Steps.Add(_stepStart);
        MaxPerStep = Math.Max(MaxPerStep, Inputs.Count - _stepStart);
        _stepStart = Inputs.Count;
    }

    /// <summary>
    /// The exclusive end of a step's inputs: the next step's start, or the end of the list for the
    /// last step. With Steps 0, 3 and five inputs, step 0 ends at 3 and step 1 at 5.
    /// </summary>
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
    /// <summary>
    /// Relative to the player's position, as is the box centre above; the centre of mass thus lies
    /// 0.5 below the middle of the box.
    /// </summary>
    private static readonly Vector3 PlayerCom = new(0, -0.2f, 0);
    private const float PlayerMass = 1400f;
    /// <summary>
    /// Half the slab's height below zero, which puts the road surface at y 0. It runs from z -20 to
    /// 420, beyond the last traffic car at z 198.
    /// </summary>
    private static readonly Vector3 GroundPosition = new(0, -0.5f, 200f);
    private static readonly Vector3 GroundSize = new(20f, 1f, 440f);
    private static readonly Vector3 KerbSize = new(0.5f, 0.3f, 440f);
    private static Vector3 KerbPosition(int side) => new(side * 8.25f, 0.15f, 200f);

    /// <summary>
    /// Consecutive indices go across the six rows before moving 7 units down the street. Car 8 is
    /// in row 2, place 1: x -1.25, z 37. Half the car's height as y sets it on the road surface.
    /// </summary>
    public static Vector3 TrafficPosition(int i)
    {
        int row = i % Rows;
        int n = i / Rows;
        return new Vector3(-6.25f + row * 2.5f, CarSize.Y / 2f, 30f + n * 7f);
    }

    /// <summary>
    /// Gives 1000 to 1500 in steps of 100. Car 8: 296 % 6 is 2, so 1200. As 37 % 6 is 1, the result
    /// follows i % 6, and all cars of one row weigh the same.
    /// </summary>
    public static float TrafficMass(int i) => 1000f + (i * 37 % 6) * 100f;

    /// <summary>
    /// Times are milliseconds per measured step. RunBare sets StepMs but leaves FrameMs and
    /// LibraryMs at 0, having no host frame to time. Awake and PlayerTrace include the settling
    /// steps, so a reader who wants the measured part must skip those.
    /// </summary>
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

    /// <summary>
    /// The largest distance between entries of equal index, so b must be at least as long as a and
    /// list its bodies in the same order. Empty arrays give 0.
    /// </summary>
    public static float MaxDeviation(Vector3[] a, Vector3[] b)
    {
        float max = 0f;
        for (int i = 0; i < a.Length; i++)
            max = MathF.Max(max, Vector3.Distance(a[i], b[i]));
        return max;
    }

    /// <summary>
    /// Averages from index from to the end, which lets a caller leave out the settling steps.
    /// Starting at the array's length divides zero by zero and gives NaN.
    /// </summary>
    public static double Mean(int[] xs, int from)
    {
        double sum = 0;
        for (int i = from; i < xs.Length; i++)
            sum += xs[i];
        return sum / (xs.Length - from);
    }

    /// <summary>
    /// Counts cars that ended more than 0.5 from where they were placed, so the small shifts of
    /// settling do not count. The player's entry, after the traffic, is not looked at.
    /// </summary>
    private static int CountMoved(Vector3[] final)
    {
        int moved = 0;
        for (int i = 0; i < TrafficCount; i++)
            if (Vector3.Distance(TrafficPosition(i), final[i]) > 0.5f)
                moved++;
        return moved;
    }

    /// <summary>The street built through the engine, ready to step (the caller disposes the host).</summary>
    public sealed class EngineStreet
    {
        public required GameHost Host;
        public required Rigidbody Player;
        public required BenchDriver Driver;
        public required Rigidbody[] Bodies;

        /// <summary>The player's car starts driving into the traffic.</summary>
        public void Go()
        {
            // Without this flag the driver's tick does nothing, so the car stands still while the
            // street settles. Call it after the settling frames.
            Driver.Go = true;
            Player.Velocity = new Vector3(0, 0, 20f);
        }
    }

    /// <summary>The street through the engine: static ground and kerbs, traffic rigid bodies, a wheeled car.</summary>
    public static EngineStreet BuildEngine(bool multi, InputLog? record)
    {
        var host = new GameHost(new HostOptions { Seed = 1 });
        host.Physics.MultiThreaded = multi;
        // Attached before any object exists, so the log also receives what the layer hands over in
        // the first steps.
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
        // Traffic takes 0 to 149 and the player 150, the same indices as in BuildBare. Changing
        // the order in which the rigid bodies are added here means changing it there too.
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
            // Even wheels are on the left and odd ones on the right; 0 and 1 are in front, 2 and 3
            // behind. BenchDriver relies on this when it drives the back pair.
            var w = new SceneObject("Wheel", player).At(new Vector3(i % 2 == 0 ? -0.9f : 0.9f, 0, i < 2 ? 1.5f : -1.5f));
            wheels[i] = w.AddComponent<WheelCollider>();
            wheels[i].Radius = 0.4f;
        }
        var driver = player.AddComponent<BenchDriver>();
        driver.Wheels = wheels;
        return new EngineStreet { Host = host, Player = rb, Driver = driver, Bodies = bodies };
    }

    /// <summary>
    /// Settles the street, lets the player go, then measures. Pass null for a timed run without
    /// recording; a log passed in must be new, since the check after the loop counts all the steps
    /// it holds.
    /// </summary>
    public static Result RunEngine(float dt, int settle, int measured, bool multi, InputLog? record)
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        var street = BuildEngine(multi, record);
        using var host = street.Host;
        var rb = street.Player;
        var bodies = street.Bodies;
        var awake = new int[settle + measured];
        var trace = new Vector3[settle + measured];
        for (int i = 0; i < settle; i++)
        {
            host.Frame(dt);
            awake[i] = host.Physics.ActiveBodyCount;
            trace[i] = rb.WorldCenterOfMass;
        }

        street.Go();
        double stepMs = 0, libMs = 0;
        // Read after settling and Go, so building the street and its first contacts stay out of
        // the figures. The count covers this thread's allocations.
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
        // Replay looks inputs up by step number, and the awake counts are compared by frame
        // number. A frame with no library step, or with two, would shift one against the other.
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
        // Detached before the host is disposed: the last step's range reaches to the end of the
        // log, so anything added later would join it.
        host.Physics.InputRecorder = null;
        return result;
    }

    /// <summary>
    /// The same bodies in a bare Jitter2 world, made with the calls the engine's layer makes and in the same
    /// order (dynamic bodies in the order their components were enabled, then the static colliders).
    /// </summary>
    public static (World World, RigidBody[] Bodies) BuildBare(float dt)
    {
        var world = new World { AllowDeactivation = true, SolveMode = SolveMode.Deterministic };
        // Traffic 0 to 149, the player 150, the ground 151 and the kerbs 152 and 153.
        var bodies = new RigidBody[TrafficCount + 4];
        // The layer's default drag: none linear, 0.05 per second angular, as a per-step factor.
        float angularDrag = 0.05f * dt / (1f + 0.05f * dt);
        for (int i = 0; i < TrafficCount; i++)
            bodies[i] = Dynamic(world, new BoxShape(CarSize.X, CarSize.Y, CarSize.Z), TrafficPosition(i), TrafficMass(i), angularDrag);
        // The box's offset from the centre of mass, worked out as the layer does (through world space).
        var offset = PlayerStart + PlayerBoxCenter - PlayerStart - PlayerCom;
        // A body's Position is its centre of mass here, so the box has to sit about 0.5 above it.
        // Shortening the sum that gives the offset could change its last digit, and with it the
        // course of the crash.
        var playerShape = new TransformedShape(new BoxShape(PlayerBoxSize.X, PlayerBoxSize.Y, PlayerBoxSize.Z),
            new JVector(offset.X, offset.Y, offset.Z), JMatrix.CreateFromQuaternion(JQuaternion.Identity));
        bodies[TrafficCount] = Dynamic(world, playerShape, PlayerStart + PlayerCom, PlayerMass, angularDrag);
        bodies[TrafficCount + 1] = Static(world, new BoxShape(GroundSize.X, GroundSize.Y, GroundSize.Z), GroundPosition);
        bodies[TrafficCount + 2] = Static(world, new BoxShape(KerbSize.X, KerbSize.Y, KerbSize.Z), KerbPosition(-1));
        bodies[TrafficCount + 3] = Static(world, new BoxShape(KerbSize.X, KerbSize.Y, KerbSize.Z), KerbPosition(1));
        return (world, bodies);
    }

    /// <summary>One bare step: the recorded inputs of step <paramref name="step"/> handed to the library, then its step.</summary>
    public static void StepBare(World world, RigidBody[] bodies, InputLog log, int step, float dt, bool multi)
    {
        // The inputs go in first because the log holds what was handed over before the step of
        // that number.
        Replay(bodies, log, step);
        world.Step(dt, multi);
    }

    /// <summary>The bare world stepped with the engine run's recorded inputs, step for step.</summary>
    public static Result RunBare(float dt, int settle, int measured, bool multi, InputLog log)
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        var (world, bodies) = BuildBare(dt);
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
        // The index runs on from the settling steps, since the log numbers both phases as one
        // sequence. The replay is inside the timed span, so StepMs holds it as well as the
        // library's step.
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
        // The static bodies at the end of the array are left out, so the entries match those of
        // RunEngine one for one.
        for (int i = 0; i <= TrafficCount; i++)
            result.Final[i] = new Vector3(bodies[i].Position.X, bodies[i].Position.Y, bodies[i].Position.Z);
        result.Moved = CountMoved(result.Final);
        world.Dispose();
        return result;
    }

    /// <summary>
    /// Applies one step's inputs in recorded order, so a later entry for a body overrides what an
    /// earlier one set. A step number the log does not hold throws.
    /// </summary>
    private static void Replay(RigidBody[] bodies, InputLog log, int step)
    {
        var inputs = log.Inputs;
        for (int k = log.Steps[step], end = log.End(step); k < end; k++)
        {
            var input = inputs[k];
            var b = bodies[input.Body];
            // The kinds are flags and tested one by one, so a single input can carry a pose, a
            // wake-up and velocities together.
            if ((input.Kind & PhysicsInputKind.Pose) != 0)
            {
                b.Position = new JVector(input.Position.X, input.Position.Y, input.Position.Z);
                b.Orientation = new JQuaternion(input.Orientation.X, input.Orientation.Y, input.Orientation.Z, input.Orientation.W);
            }
            // Wake is tested first and wins if an input has both flags; with neither, the
            // activation state is not touched here.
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

    /// <summary>
    /// Makes a moving body whose Position is its centre of mass; a shape that is not centred there
    /// must already carry its offset.
    /// </summary>
    private static RigidBody Dynamic(World world, RigidBodyShape shape, Vector3 centreOfMass, float mass, float angularDrag)
    {
        var body = world.CreateRigidBody();
        // Preserve keeps the library from working out mass and inertia from the shape, as both are
        // set explicitly below.
        body.AddShape(shape, MassInertiaUpdateMode.Preserve);
        body.Position = new JVector(centreOfMass.X, centreOfMass.Y, centreOfMass.Z);
        body.Orientation = JQuaternion.Identity;
        // Inertia of the shape scaled to the body's mass, as the layer sets it.
        shape.CalculateMassInertia(out var inertia, out _, out var unitMass);
        // Inertia grows in proportion to mass for a given shape. A traffic box has a volume, and
        // so a unit mass, of 13.5, which makes the factor for a 1000 car about 74.
        body.SetMassInertia(JSymmetricMatrix.Multiply(inertia, mass / unitMass), mass, false);
        // A factor per step, not per second: at dt 0.02 it is 0.001 / 1.001, about 0.000999. The
        // world must therefore be stepped with the dt it was built for.
        body.Damping = (0f, angularDrag);
        body.AffectedByGravity = true;
        body.Friction = 0.5f;
        body.Velocity = JVector.Zero;
        body.AngularVelocity = JVector.Zero;
        return body;
    }

    /// <summary>
    /// Takes the middle of the box as position and needs no mass, since a static body is not moved
    /// by forces or contacts.
    /// </summary>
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
    /// <summary>
    /// Filled in by BuildEngine after the component is added; Tick needs all four entries once Go
    /// is set.
    /// </summary>
    public WheelCollider[] Wheels = Array.Empty<WheelCollider>();
    public bool Go;
    private Rigidbody? _body;

    protected override void OnStart() => _body = GetComponent<Rigidbody>();

    protected override void Tick()
    {
        if (!Go || _body == null)
            return;
        // Entries 2 and 3 are the back wheels by the order in which BuildEngine places them.
        Wheels[2].MotorTorque = Wheels[3].MotorTorque = 1500f;
        // On the 1400 car this alone gives an acceleration of about 13.6, so it keeps pressing
        // into the traffic after the first hit. The bare world has no driver and gets the effect
        // through the log.
        _body.AddForce(Transform.Forward * 19000f);
    }
}

