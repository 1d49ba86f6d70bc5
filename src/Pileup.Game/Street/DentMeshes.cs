using System.Collections.Concurrent;
using System.Numerics;
using Pileup.Engine.Rendering;
using Pileup.Engine.Scenes;

namespace Pileup.Game.Street;

/// <summary>
/// The meshes dents are made on, per host. A car's body mesh has few, long faces (a side is two triangles), which
/// would shear rather than dent; so each shared body mesh gets, once, a finer version whose faces are split until no
/// edge is longer than <see cref="MaxEdge"/>, and dented cars take own copies of that from a pool. Both are asked for
/// when a car is made (as a street is laid, before its round). The paints of one kind of car are meshes of one
/// shape, and share one pool: a copy taken for a car of another paint than the one it has takes that paint's
/// colours (allocating nothing), so the pool holds what a round dents of the kind rather than a copy of every
/// paint. Each pool starts with <see cref="FirstCopies"/>, and at most <see cref="MaxCopies"/> are made in all.
/// The making is pure arithmetic on the shared mesh, so a worker thread does it, starting after the frame that asked
/// (the menu comes up and takes input meanwhile); what it made is put in the pool on the main thread, a frame at a
/// time while the menu shows, and uploaded there a few milliseconds a frame, so that pressing Play finds it all done;
/// <see cref="Complete"/> (which a round's start calls) waits for and uploads whatever is left, and a pool used first
/// waits for its copy. Taking a copy never makes one, so denting allocates nothing while a round runs; a car that
/// finds none free takes no dent. A car gives its copy back, smoothed out, when its pool takes the car back.
/// What is not dented is shared: the paints of one kind of car have the same shape, so their finer versions share
/// their positions, normals and cuts, and their far plans too where they fold alike; and each pool gets one more
/// copy (up to <see cref="CopiesPerShape"/>) each time a round found none free in it, so it grows to what rounds dent.
/// </summary>
public sealed class DentMeshes : IHostService<DentMeshes>
{
    public const float MaxEdge = 0.7f;

    /// <summary>Copies kept of each shape at most: that many cars of one kind can be dented at once.</summary>
    public const int CopiesPerShape = 8;

    /// <summary>Copies each shape's pool starts with; a round that wanted more of it gets one more for the next.</summary>
    public const int FirstCopies = 2;

    /// <summary>Milliseconds a menu frame gives to uploading copies.</summary>
    private const double UploadBudgetMs = 3.0;

    /// <summary>Copies made in all (each kind and colour of traffic, in both looks, fits under it).</summary>
    public const int MaxCopies = 200;

    /// <summary>
    /// The cells of a dented copy's far versions (see <see cref="MeshLod"/>), which catch up with the copy's dents
    /// when they are drawn (so a car dented many times over takes the work once a frame, if it is far at all): drawn
    /// from some 55 and 90 metres off, where they differ from the copy by a few pixels at most.
    /// </summary>
    public static readonly float[] FarCells = [0.5f];

    private sealed class Entry(Mesh shared, Pool pool)
    {
        public readonly Mesh Shared = shared;
        public readonly Pool Pool = pool;
        // Main thread: the finer version and its far steps (those that save enough, nearest first) once installed.
        public Mesh? Fine;
        public FarPlan[] Far = [];
        // Whether the finer version was asked for (with a copy or alone).
        public bool Asked;
        // Things asked of the worker for this mesh and not yet installed.
        public int OnTheWay;
        // What only the worker reads and writes (each of its steps runs after the one before).
        public Mesh? WorkerFine;
        public FarPlan[]? WorkerFar;
    }

    // The copies of the meshes of one shape whose colours tell the same vertices apart (see Mesh.Recolour).
    private sealed class Pool(Mesh shape)
    {
        public readonly Mesh Shape = shape;
        // The mesh the pool was made for, whose finer version the others' are recoloured from.
        public Entry? First;
        public readonly Stack<Mesh> Free = new(CopiesPerShape);
        public int Made;
        // Copies asked for and not yet installed.
        public int OnTheWay;
        // A dent found no copy free since the last one was asked for.
        public bool Missed;
    }

    // One step of the worker's: a mesh's finer version (the first time), and a copy of it when asked.
    private readonly record struct Ask(Entry Entry, bool Copy);

    // What the worker made: the finer version with its far plans the first time, and a copy when asked.
    private readonly record struct Result(Entry Entry, Mesh? Fine, FarPlan[]? Far, Mesh? Copy, Exception? Error);

    private readonly GameHost _host;
    private readonly Dictionary<Mesh, Entry> _entries = new(ReferenceEqualityComparer.Instance);
    private readonly List<Pool> _pools = new();
    private readonly ConcurrentQueue<Result> _made = new();
    // What was asked for and not yet handed to the worker.
    private readonly List<Ask> _asked = new();
    private long _askedIn;
    private int _onTheWay;
    // The worker: one chain of steps, a copy each, so the making takes one core beside the main thread.
    private Task _work = Task.CompletedTask;
    // The finer versions made so far (worker only, or the main thread once the worker is done), to share from.
    private readonly List<(Mesh Fine, FarPlan[] Far)> _workerFines = new();
    private readonly RefineScratch _refineScratch = new();
    // Copies in the pool not uploaded yet, oldest first (main thread).
    private readonly Queue<Mesh> _toUpload = new();
    private readonly Action _pump;
    private bool _pumping;

    private DentMeshes(GameHost host)
    {
        _host = host;
        _pump = Pump;
    }

    public static DentMeshes Of(GameHost host) => host.Service<DentMeshes>();

    static DentMeshes IHostService<DentMeshes>.Create(GameHost host) => new DentMeshes(host);

    /// <summary>Copies asked for so far (made, on the way, free or in use).</summary>
    public int Copies { get; private set; }

    /// <summary>Whether every copy and finer version asked for is in the pool.</summary>
    public bool Ready => _onTheWay == 0;

    /// <summary>The finer version of a shared mesh dents are measured against.</summary>
    public Mesh FineOf(Mesh shared)
    {
        var e = EntryOf(shared);
        if (e.Fine == null)
        {
            // Never asked for, or still on its way: the worker finishes first, so the mesh has one finer version.
            Complete();
            if (e.Fine == null)
            {
                (e.WorkerFine, e.WorkerFar) = MakeFine(e);
                e.Fine = e.WorkerFine;
                e.Far = e.WorkerFar;
            }
        }
        return e.Fine;
    }

    /// <summary>
    /// A car drawn with <paramref name="shared"/> was made: its finer version is asked for now if it was not, with
    /// one more copy for its shape's pool while that has fewer than <see cref="FirstCopies"/>.
    /// </summary>
    public void Prepare(Mesh shared)
    {
        var e = EntryOf(shared);
        if (e.Pool.Made < FirstCopies)
            AskCopy(e);
        else if (!e.Asked)
            Post(new Ask(e, Copy: false));
    }

    private void AskCopy(Entry e)
    {
        var pool = e.Pool;
        if (pool.Made >= CopiesPerShape || Copies >= MaxCopies)
        {
            if (!e.Asked)
                Post(new Ask(e, Copy: false));
            return;
        }
        pool.Made++;
        Copies++;
        pool.OnTheWay++;
        Post(new Ask(e, Copy: true));
    }

    private void Post(Ask ask)
    {
        ask.Entry.Asked = true;
        ask.Entry.OnTheWay++;
        _onTheWay++;
        if (_asked.Count == 0)
        {
            _askedIn = _host.Clock.FrameCount;
            _host.Queue.Post(StartAfterFrame);
        }
        _asked.Add(ask);
        StartPump();
    }

    private void StartPump()
    {
        if (_pumping)
            return;
        _pumping = true;
        _host.Queue.Post(_pump);
    }

    // Once a frame while copies are on the way or not uploaded: puts what the worker made in the pool and uploads
    // for a few milliseconds, so that the round's start has nothing left to do.
    private void Pump()
    {
        if (_onTheWay > 0)
            Install();
        if (_host.MeshUploader is { } uploader)
        {
            long start = System.Diagnostics.Stopwatch.GetTimestamp();
            while (_toUpload.Count > 0 && System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMilliseconds < UploadBudgetMs)
                UploadChain(uploader, _toUpload.Dequeue());
        }
        else
        {
            _toUpload.Clear();
        }
        if (_onTheWay > 0 || _toUpload.Count > 0)
        {
            _host.Queue.Post(_pump);
        }
        else
        {
            _pumping = false;
            // Every copy asked for is made, so the worker is done with its lists until the next street asks.
            _refineScratch.Release();
        }
    }

    private static void UploadChain(IMeshUploader uploader, Mesh copy)
    {
        for (var m = copy; m != null; m = m.Far)
            if (m.GpuHandle == null)
                uploader.Upload(m);
    }

    // The worker starts in the frame after the one that asked (which brings the menu up, takes its first input and
    // draws its first picture, say), so its collections hold up none of that.
    private void StartAfterFrame()
    {
        if (_host.Clock.FrameCount == _askedIn)
            _host.Queue.Post(StartAfterFrame);
        else
            StartAsked();
    }

    private void StartAsked()
    {
        if (_asked.Count == 0)
            return;
        var asked = _asked.ToArray();
        _asked.Clear();
        _work = _work.ContinueWith(_ =>
        {
            foreach (var a in asked)
                _made.Enqueue(Make(a));
        }, CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
    }

    // On a worker: the finer version on the mesh's first step, then a copy of it with its far versions if asked.
    private Result Make(Ask ask)
    {
        var e = ask.Entry;
        try
        {
            bool first = e.WorkerFine == null;
            if (first)
                (e.WorkerFine, e.WorkerFar) = MakeFine(e);
            if (!ask.Copy)
                return new Result(e, first ? e.WorkerFine : null, first ? e.WorkerFar : null, null, null);
            var copy = e.WorkerFine!.DeformableCopy();
            var last = copy;
            foreach (var plan in e.WorkerFar!)
            {
                last.Far = plan.Made.DeformableCopy();
                last.Far.Follow(plan, copy);
                // A vertex of a far version sits at most about half a cell's diagonal from the copy.
                last.FarDistance = MeshLod.DistanceFor(plan.Cell * 0.87f);
                last = last.Far;
            }
            return new Result(e, first ? e.WorkerFine : null, first ? e.WorkerFar : null, copy, null);
        }
        catch (Exception ex)
        {
            return new Result(e, null, null, null, ex);
        }
    }

    /// <summary>
    /// Waits for every copy asked for, puts them in the pool and has the platform upload those not drawn yet (a
    /// round's start calls it), so that a car's first dent in a round does not wait for its upload.
    /// </summary>
    public void Complete()
    {
        if (_onTheWay > 0)
        {
            StartAsked();
            _work.Wait();
            Install();
        }
        if (_host.MeshUploader is not { } uploader)
        {
            _toUpload.Clear();
            return;
        }
        while (_toUpload.Count > 0)
            UploadChain(uploader, _toUpload.Dequeue());
    }

    /// <summary>Copies in the pool that are not uploaded yet (0 once the menu has had a few frames).</summary>
    public int NotUploaded => _toUpload.Count;

    /// <summary>What the pool holds, for measuring: copies made, and the bytes of the vertex arrays of its own (finer versions and copies).</summary>
    public (int Copies, long Bytes) Footprint()
    {
        var seen = new HashSet<object>(ReferenceEqualityComparer.Instance);
        long bytes = 0;
        void Count(Mesh? m)
        {
            for (; m != null; m = m.Far)
            {
                if (seen.Add(m.Positions))
                    bytes += m.Positions.Length * 12L;
                if (seen.Add(m.Normals))
                    bytes += m.Normals.Length * 12L;
                if (seen.Add(m.Colors))
                    bytes += m.Colors.Length * 4L;
            }
        }
        foreach (var e in _entries.Values)
        {
            Count(e.Fine);
            Count(e.Fine?.Coarse);
            foreach (var plan in e.Far)
                Count(plan.Made);
        }
        foreach (var pool in _pools)
            foreach (var copy in pool.Free)
                Count(copy);
        return (Copies, bytes);
    }

    // Puts what the worker made so far in the pool; allocates nothing when it made nothing new.
    private void Install()
    {
        Exception? error = null;
        while (_made.TryDequeue(out var m))
        {
            var e = m.Entry;
            e.OnTheWay--;
            _onTheWay--;
            if (m.Copy != null || m.Error != null)
                e.Pool.OnTheWay--;
            if (m.Error != null)
            {
                error ??= m.Error;
                continue;
            }
            if (m.Fine != null && e.Fine == null)
            {
                e.Fine = m.Fine;
                e.Far = m.Far!;
            }
            if (m.Copy == null)
                continue;
            e.Pool.Free.Push(m.Copy);
            _toUpload.Enqueue(m.Copy);
        }
        if (error != null)
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(error).Throw();
    }

    private static FarPlan[] Worthwhile(Mesh fine)
    {
        var plans = new List<FarPlan>();
        int triangles = fine.TriangleCount;
        foreach (float cell in FarCells)
        {
            var plan = new FarPlan(fine, cell);
            if (plan.Made.TriangleCount > triangles * 4 / 5)
                continue;
            plans.Add(plan);
            triangles = plan.Made.TriangleCount;
        }
        return plans.ToArray();
    }

    /// <summary>
    /// An undented own copy of <paramref name="shared"/>'s finer version, in its colours, or null when its shape's
    /// pool has none free. Allocates nothing once the pool is complete.
    /// </summary>
    public Mesh? Take(Mesh shared)
    {
        if (!_entries.TryGetValue(shared, out var e) || !e.Asked)
            return null;
        var pool = e.Pool;
        if (_onTheWay > 0)
        {
            Install();
            // Only before a round's start is complete: what was asked for is waited for rather than missed.
            if ((pool.Free.Count == 0 && pool.OnTheWay > 0) || e.Fine == null)
                Complete();
        }
        if (pool.Free.Count == 0)
        {
            pool.Missed = true;
            return null;
        }
        var copy = pool.Free.Pop();
        // A copy made for, or last used by, another paint of the shape takes this one's colours, down its far versions.
        copy.Recolour(e.Fine!);
        var far = copy.Far;
        foreach (var plan in e.Far)
        {
            far!.Recolour(plan.Made);
            far = far.Far;
        }
        return copy;
    }

    /// <summary>
    /// Takes a copy back, smoothed out. A shape a dent found no copy for since its pool last grew gets one more,
    /// made after the round (the cars go back to their pools when it is over).
    /// </summary>
    public void Give(Mesh shared, Mesh copy)
    {
        var fine = FineOf(shared);
        copy.RestoreFrom(fine);
        var e = EntryOf(shared);
        e.Pool.Free.Push(copy);
        if (e.Pool.Missed)
        {
            e.Pool.Missed = false;
            AskCopy(e);
        }
    }

    // The finer version of a shared mesh and its far plans (on the worker, or on the main thread when the worker is
    // done): what another colour of the same shape already has is shared, the colours are its own. A mesh whose
    // pool's first mesh has its finer version already is not cut again: cutting and folding go by the positions and
    // by which colours are equal, so its finer version and far plans are the first's in its colours.
    private (Mesh Fine, FarPlan[] Far) MakeFine(Entry e)
    {
        var shared = e.Shared;
        if (e.Pool.First is { WorkerFine: { } firstFine, WorkerFar: { } firstFar } first && first != e)
            return Recoloured(first.Shared, firstFine, firstFar, shared);
        var fine = Refine(shared, MaxEdge, _refineScratch);
        var far = Worthwhile(fine);
        foreach (var (other, otherFar) in _workerFines)
        {
            // Cut in two steps (see Refine), the step between is shared as well.
            bool twoSteps = fine.Coarse?.Coarse != null;
            if (twoSteps != (other.Coarse?.Coarse != null) || !SameShape(fine, other))
                continue;
            Mesh coarse = shared;
            if (twoSteps && fine.Coarse is { } cut && other.Coarse is { } otherCut)
            {
                if (!SameShape(cut, otherCut))
                    continue;
                coarse = new Mesh(otherCut.Positions, otherCut.Normals, cut.Colors, cut.Name) { Pieces = otherCut.Pieces, Coarse = shared };
            }
            fine = new Mesh(other.Positions, other.Normals, fine.Colors, fine.Name) { Pieces = other.Pieces, Coarse = coarse };
            for (int i = 0; i < far.Length; i++)
                foreach (var o in otherFar)
                    if (far[i].SameFolding(o))
                        far[i] = o.WithColorsOf(far[i]);
            break;
        }
        _workerFines.Add((fine, far));
        return (fine, far);
    }

    // The finer version and far plans of <paramref name="to"/>, made as those of <paramref name="from"/> (a mesh of
    // its shape whose colours tell the same vertices apart) were, with each colour swapped for the one it goes with.
    private static (Mesh Fine, FarPlan[] Far) Recoloured(Mesh from, Mesh fromFine, FarPlan[] fromFar, Mesh to)
    {
        var map = new Dictionary<PackedColor, PackedColor>();
        for (int i = 0; i < from.Colors.Length; i++)
            map.TryAdd(from.Colors[i], to.Colors[i]);
        PackedColor[] Swapped(PackedColor[] colours)
        {
            var swapped = new PackedColor[colours.Length];
            for (int i = 0; i < colours.Length; i++)
                swapped[i] = map[colours[i]];
            return swapped;
        }
        Mesh coarse = to;
        // Cut in two steps (see Refine): the step between takes the colours too.
        if (fromFine.Coarse is { } cut && !ReferenceEquals(cut, from))
            coarse = new Mesh(cut.Positions, cut.Normals, Swapped(cut.Colors), cut.Name) { Pieces = cut.Pieces, Coarse = to };
        var fine = new Mesh(fromFine.Positions, fromFine.Normals, Swapped(fromFine.Colors), fromFine.Name) { Pieces = fromFine.Pieces, Coarse = coarse };
        var far = new FarPlan[fromFar.Length];
        for (int i = 0; i < far.Length; i++)
            far[i] = fromFar[i].WithColours(Swapped(fromFar[i].Made.Colors));
        return (fine, far);
    }

    private static bool SameShape(Mesh a, Mesh b) =>
        a.Positions.AsSpan().SequenceEqual(b.Positions) && a.Normals.AsSpan().SequenceEqual(b.Normals)
        && (a.Pieces ?? []).AsSpan().SequenceEqual(b.Pieces ?? []);

    private Entry EntryOf(Mesh shared)
    {
        if (!_entries.TryGetValue(shared, out var e))
        {
            var pool = PoolOf(shared);
            e = new Entry(shared, pool);
            pool.First ??= e;
            _entries.Add(shared, e);
        }
        return e;
    }

    // The pool of the meshes of this one's shape whose colours tell the same vertices apart (so one upload's layout
    // draws any of them), a new one if there is none yet. The finer versions and far versions are made from the
    // positions and from which colours are equal, so theirs agree too.
    private Pool PoolOf(Mesh shared)
    {
        foreach (var pool in _pools)
            if (SameShape(pool.Shape, shared) && SameColourClasses(pool.Shape.Colors, shared.Colors))
                return pool;
        var made = new Pool(shared);
        _pools.Add(made);
        return made;
    }

    // Whether a vertex's colour in one list always goes with the same colour in the other, both ways round.
    internal static bool SameColourClasses(PackedColor[] a, PackedColor[] b)
    {
        if (a.Length != b.Length)
            return false;
        var there = new Dictionary<PackedColor, PackedColor>();
        var back = new Dictionary<PackedColor, PackedColor>();
        for (int i = 0; i < a.Length; i++)
        {
            if (!there.TryAdd(a[i], b[i]) && there[a[i]] != b[i])
                return false;
            if (!back.TryAdd(b[i], a[i]) && back[b[i]] != a[i])
                return false;
        }
        return true;
    }

    /// <summary>
    /// Splits every edge longer than <paramref name="maxEdge"/> at its middle, pass after pass, each triangle into
    /// two, three or four in its own winding. Two triangles that share an edge see the same length and make the same
    /// middle, so the finer mesh has no cracks. The result records what it was cut from (see <see cref="Mesh.Pieces"/>)
    /// in two steps: the mesh after the first pass, itself cut from <paramref name="mesh"/>, so that a renderer can
    /// draw a quarter of a dented face whole where the dent did not reach.
    /// </summary>
    internal static Mesh Refine(Mesh mesh, float maxEdge, RefineScratch? scratch = null)
    {
        // Two sets of lists, one read and one written each pass, kept by the pool for its next mesh: the
        // passes of a street's cars would otherwise leave tens of megabytes of large-object garbage behind.
        scratch ??= new RefineScratch();
        var (p, n, c, from) = (scratch.P, scratch.N, scratch.C, scratch.From);
        var (np, nn, nc, nf) = (scratch.P2, scratch.N2, scratch.C2, scratch.From2);
        p.Clear(); n.Clear(); c.Clear(); from.Clear();
        p.AddRange(mesh.Positions);
        n.AddRange(mesh.Normals);
        c.AddRange(mesh.Colors);
        // Which triangle of the level above each triangle was cut from: a triangle's pieces follow one another, in order.
        for (int t = 0; t < mesh.TriangleCount; t++)
            from.Add(t);
        Mesh level = mesh;
        Mesh? firstPass = null;
        float max2 = maxEdge * maxEdge;
        for (int pass = 0; pass < 12; pass++)
        {
            if (pass == 1)
            {
                // What the first pass made becomes the level the rest is cut from.
                firstPass = new Mesh(p.ToArray(), n.ToArray(), c.ToArray(), mesh.Name + " (cut once)")
                {
                    Pieces = PiecesOf(from, mesh.TriangleCount),
                    Coarse = mesh,
                };
                level = firstPass;
                from.Clear();
                for (int t = 0; t < firstPass.TriangleCount; t++)
                    from.Add(t);
            }
            np.Clear(); nn.Clear(); nc.Clear(); nf.Clear();
            bool split = false;
            for (int t = 0; t < p.Count; t += 3)
            {
                int origin = from[t / 3];
                // Locals rather than small arrays: refining a bus splits tens of thousands of triangles.
                Vector3 v0 = p[t], v1 = p[t + 1], v2 = p[t + 2];
                bool m0 = Vector3.DistanceSquared(v0, v1) > max2;
                bool m1 = Vector3.DistanceSquared(v1, v2) > max2;
                bool m2 = Vector3.DistanceSquared(v2, v0) > max2;
                int count = (m0 ? 1 : 0) + (m1 ? 1 : 0) + (m2 ? 1 : 0);
                var normal = n[t];
                var colour = c[t];
                void Add(Vector3 a, Vector3 b, Vector3 d)
                {
                    np.Add(a); np.Add(b); np.Add(d);
                    nn.Add(normal); nn.Add(normal); nn.Add(normal);
                    nc.Add(colour); nc.Add(colour); nc.Add(colour);
                    nf.Add(origin);
                }
                Vector3 V(int e) => (e % 3) switch { 0 => v0, 1 => v1, _ => v2 };
                bool Marked(int e) => e switch { 0 => m0, 1 => m1, _ => m2 };
                Vector3 Mid(int e) => (V(e) + V(e + 1)) * 0.5f;
                switch (count)
                {
                    case 0:
                        Add(v0, v1, v2);
                        break;
                    case 1:
                    {
                        int k = m0 ? 0 : m1 ? 1 : 2;
                        var a = V(k); var b = V(k + 1); var d = V(k + 2); var m = Mid(k);
                        Add(a, m, d);
                        Add(m, b, d);
                        break;
                    }
                    case 2:
                    {
                        int u = !Marked(0) ? 0 : !Marked(1) ? 1 : 2;
                        int s = (u + 1) % 3;
                        var a = V(s); var b = V(s + 1); var d = V(s + 2);
                        var mab = Mid(s); var mbd = Mid((s + 1) % 3);
                        Add(mab, b, mbd);
                        Add(a, mab, mbd);
                        Add(a, mbd, d);
                        break;
                    }
                    default:
                    {
                        var mid0 = Mid(0); var mid1 = Mid(1); var mid2 = Mid(2);
                        Add(v0, mid0, mid2);
                        Add(mid0, v1, mid1);
                        Add(mid2, mid1, v2);
                        Add(mid0, mid1, mid2);
                        break;
                    }
                }
                split |= count > 0;
            }
            (p, np) = (np, p);
            (n, nn) = (nn, n);
            (c, nc) = (nc, c);
            (from, nf) = (nf, from);
            if (!split)
                break;
        }
        // A first pass that was also the last leaves one step.
        if (firstPass != null && firstPass.TriangleCount == from.Count)
            return new Mesh(p.ToArray(), n.ToArray(), c.ToArray(), mesh.Name + " (fine)") { Pieces = firstPass.Pieces, Coarse = mesh };
        return new Mesh(p.ToArray(), n.ToArray(), c.ToArray(), mesh.Name + " (fine)") { Pieces = PiecesOf(from, level.TriangleCount), Coarse = level };
    }

    internal sealed class RefineScratch
    {
        public readonly List<Vector3> P = new(), N = new(), P2 = new(), N2 = new();
        public readonly List<PackedColor> C = new(), C2 = new();
        public readonly List<int> From = new(), From2 = new();

        public void Release()
        {
            foreach (var l in (List<Vector3>[])[P, N, P2, N2])
            {
                l.Clear();
                l.Capacity = 0;
            }
            C.Clear(); C.Capacity = 0; C2.Clear(); C2.Capacity = 0;
            From.Clear(); From.Capacity = 0; From2.Clear(); From2.Capacity = 0;
        }
    }

    // Where each triangle's pieces start, from the triangle each piece was cut from (in order), and the end.
    private static int[] PiecesOf(List<int> from, int triangles)
    {
        var pieces = new int[triangles + 1];
        for (int t = from.Count - 1; t >= 0; t--)
            pieces[from[t]] = t;
        pieces[triangles] = from.Count;
        return pieces;
    }
}
