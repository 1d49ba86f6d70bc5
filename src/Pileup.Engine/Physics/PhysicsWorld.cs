using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Dynamics;
using Pileup.Engine.Scenes;

namespace Pileup.Engine.Physics;

/// <summary>
/// The physics world of a host, on the Jitter2 library. Stepped at the fixed step by the host: components'
/// physics ticks, then <see cref="Step"/>, then <see cref="DispatchEvents"/> raises the contacts and zone
/// entries the step produced. Nothing allocates per step once the lists have grown.
/// </summary>
public sealed partial class PhysicsWorld : IDisposable
{
    private const float PoseEpsilonSq = 1e-10f;

    private readonly GameHost _host;
    private readonly World _world;

    /// <summary>Room of the library's tree node array (for tests).</summary>
    internal int LibraryTreeRoom => LibraryCollections.TreeRoom(_world.DynamicTree);
    private readonly List<PhysicsBody> _dynamic = new();
    private readonly List<PhysicsBody> _static = new();
    private readonly List<Rigidbody> _pendingBodies = new();
    private readonly List<Collider> _pendingColliders = new();
    private readonly List<Collider> _scratchColliders = new();
    private readonly List<IDynamicTreeProxy> _queryHits = new(64);
    // Spare library bodies of static colliders and of rigid bodies, kept apart: the library takes a static body
    // made moving into its stepping only a step later, so a car given one would stand still for its first step.
    private readonly Stack<(RigidBody Body, Dictionary<PhysicsBody, int> Touching)> _spareBodies = new(256);
    private readonly Stack<(RigidBody Body, Dictionary<PhysicsBody, int> Touching)> _spareStaticBodies = new(256);

    // Sized for the biggest pile-ups, so that none of these grows while a round runs.
    private List<PendingContact> _contacts = new(256);
    private List<PendingContact> _contactsDispatching = new(256);

    private readonly object _zoneLock = new();
    private HashSet<long> _zoneNow = new(128);
    private HashSet<long> _zonePrev = new(128);
    private List<ZonePair> _zonePairsNow = new(128);
    private List<ZonePair> _zonePairsPrev = new(128);
    private List<ZonePair> _zoneEnters = new(64);
    private List<ZonePair> _zoneEntersDispatching = new(64);

    private readonly DynamicTree.RayCastFilterPre _rayPre;
    private PhysicsBody? _rayIgnore;
    private readonly List<PhysicsBody> _touched = new(64);
    private int _createdBodies;
    private bool _stepping;
    private bool _disposed;

    internal PhysicsWorld(GameHost host)
    {
        _host = host;
        _world = new World { AllowDeactivation = true, SolveMode = SolveMode.Deterministic };
        LibraryCollections.Grow(_world);
        _world.NarrowPhaseFilter = new ZoneFilter(this, _world.NarrowPhaseFilter);
        _rayPre = RayPreFilter;
    }

    /// <summary>World gravity, units per second squared.</summary>
    public Vector3 Gravity
    {
        get => _world.Gravity.N();
        set => _world.Gravity = value.J();
    }

    /// <summary>Step the library on several threads. For a street of about 150 bodies one thread is faster.</summary>
    public bool MultiThreaded { get; set; }

    /// <summary>Bodies with a rigid body currently in the world.</summary>
    public int BodyCount => _dynamic.Count;

    /// <summary>Bodies awake in the library (moving or not yet settled).</summary>
    public int ActiveBodyCount => _world.RawData.ActiveRigidBodies.Length;

    /// <summary>Static bodies (colliders without a rigid body) currently in the world.</summary>
    public int StaticCount => _static.Count;

    /// <summary>
    /// When set, told before every library step what the layer handed to the library (for replaying a run
    /// on a bare library world in benchmarks). Costs nothing while unset.
    /// </summary>
    public IPhysicsInputRecorder? InputRecorder { get; set; }

    public void Dispose()
    {
        if (_disposed)
            return;
        _disposed = true;
        _world.Dispose();
    }

    private readonly record struct PendingContact(PhysicsBody Self, Collider Other, Vector3 Point, Vector3 Normal, Vector3 RelativeVelocity);

    private readonly record struct ZonePair(Collider Zone, Collider Other, long Key, int Missed);

    private static bool IsTested(PhysicsBody rec) => rec.Body.IsActive && rec.Body.MotionType != MotionType.Static;
}
