using System.Numerics;
using Pileup.Engine.Scenes;

namespace Pileup.Engine.Rendering;

/// <summary>
/// Coarse versions of meshes for drawing far away, made once when content is built. Vertex clustering: every
/// vertex moves to the mean of the vertices in its cell of a grid, triangles that fold to a line or a point go,
/// and the rest keep their colour and get their flat normal again. Details smaller than a cell (a mirror, a
/// handle, a bumper's lip) fold away; what is left is off by at most about a cell.
/// </summary>
public static class MeshLod
{
    /// <summary>The picture's height in pixels the distances are worked out for.</summary>
    public const float ScreenHeight = 720f;

    /// <summary>The vertical field of view the distances are worked out for, in degrees.</summary>
    public const float FieldOfView = 60f;

    /// <summary>How far (in pixels at <see cref="ScreenHeight"/>) a coarse version may stray from the mesh.</summary>
    public const float MaxPixels = 3f;

    /// <summary>
    /// The distance from which a shift of <paramref name="error"/> world units covers at most <see cref="MaxPixels"/>
    /// pixels of the picture.
    /// </summary>
    public static float DistanceFor(float error) =>
        error * ScreenHeight / (MaxPixels * 2f * MathF.Tan(FieldOfView * 0.5f * Rot.Deg2Rad));

    /// <summary>
    /// Gives <paramref name="mesh"/> coarse versions, one a step, clustered on cells of each size in
    /// <paramref name="cells"/> (growing), each drawn from the distance where it differs by at most a few pixels;
    /// a step that saves little is left out. Returns the mesh.
    /// </summary>
    public static Mesh WithFar(Mesh mesh, params ReadOnlySpan<float> cells)
    {
        var last = mesh;
        foreach (float cell in cells)
        {
            var far = Cluster(mesh, cell);
            if (far.TriangleCount > last.TriangleCount * 4 / 5)
                continue;
            last.Far = far;
            // A vertex moves at most about half a cell's diagonal from where it was.
            last.FarDistance = DistanceFor(cell * 0.87f);
            last = far;
        }
        return mesh;
    }

    /// <summary>
    /// <see cref="WithFar"/> made on a worker thread: <paramref name="mesh"/> is drawn as it is until its far
    /// versions are put on it, on the main thread, at a drain of <paramref name="queue"/> after they are made (the
    /// first frames of a start need not wait for them). Returns the mesh. With <paramref name="work"/>, the making is
    /// counted there, so that a round can wait for it before it starts.
    /// </summary>
    public static Mesh WithFarLater(Mesh mesh, MainThreadQueue queue, float[] cells, FarVersionWork? work = null)
    {
        var made = Task.Run(() =>
        {
            // A stand-in over the same arrays takes the chain, so the mesh itself changes only on the main thread.
            var standIn = WithFar(new Mesh(mesh.Positions, mesh.Normals, mesh.Colors, mesh.Name), cells);
            if (standIn.Far == null)
                return;
            queue.Post(() =>
            {
                if (mesh.Far != null)
                    return;
                mesh.FarDistance = standIn.FarDistance;
                mesh.Far = standIn.Far;
            });
        });
        work?.Add(made);
        return mesh;
    }

    /// <summary>The mesh clustered on a grid of <paramref name="cell"/> world units.</summary>
    public static Mesh Cluster(Mesh mesh, float cell) => new FarPlan(mesh, cell).Made;

    // The triple started at its smallest index, keeping the winding.
    internal static (int, int, int) Rotated(int a, int b, int c) =>
        a < b && a < c ? (a, b, c) : b < c ? (b, c, a) : (c, a, b);
}

/// <summary>
/// How one mesh folds into its clustered version (see <see cref="MeshLod"/>): which cell each vertex falls in and
/// where each vertex of the coarse mesh comes from. Kept for a mesh whose copies change shape (a dented car), so
/// a coarse copy can follow its fine copy without being made again.
/// </summary>
public sealed class FarPlan
{
    private readonly int[] _cellOf;
    private readonly float[] _inverseCount;
    // Per vertex of the coarse mesh: the cell it sits at (0 and up) or, as ~v, the fine vertex it keeps.
    private readonly int[] _from;
    private readonly Vector3[] _at;

    private FarPlan(FarPlan folding, Mesh made)
    {
        Cell = folding.Cell;
        _cellOf = folding._cellOf;
        _inverseCount = folding._inverseCount;
        _from = folding._from;
        _at = folding._at;
        Made = made;
    }

    public FarPlan(Mesh mesh, float cell)
    {
        if (cell <= 0f)
            throw new ArgumentOutOfRangeException(nameof(cell), "a cell has a size");
        Cell = cell;
        var pos = mesh.Positions;
        _cellOf = new int[pos.Length];
        var cells = new Dictionary<(int, int, int), int>();
        var counts = new List<int>();
        for (int i = 0; i < pos.Length; i++)
        {
            // One grid for every mesh, so neighbouring pieces of a street fold alike.
            var q = pos[i] / cell;
            var key = ((int)MathF.Floor(q.X), (int)MathF.Floor(q.Y), (int)MathF.Floor(q.Z));
            if (!cells.TryGetValue(key, out int c))
            {
                c = counts.Count;
                cells.Add(key, c);
                counts.Add(0);
            }
            _cellOf[i] = c;
            counts[c]++;
        }
        _inverseCount = new float[counts.Count];
        for (int c = 0; c < counts.Count; c++)
            _inverseCount[c] = 1f / counts[c];
        _at = new Vector3[counts.Count];
        Means(pos);

        var seen = new HashSet<(int, int, int, Color)>();
        var from = new List<int>();
        // Each coarse triangle keeps the colours of the fine one it came from.
        var colors = new List<PackedColor>();
        for (int t = 0; t < pos.Length; t += 3)
        {
            int a0 = _cellOf[t], a1 = _cellOf[t + 1], a2 = _cellOf[t + 2];
            if (a0 == a1 || a1 == a2 || a0 == a2)
            {
                // Long and thin (a lamp post's side, a cable): it would fold to a line and leave a gap where
                // it showed, so it stays as it was. Small ones go.
                float longest = MathF.Max(
                    Vector3.Distance(pos[t], pos[t + 1]),
                    MathF.Max(Vector3.Distance(pos[t + 1], pos[t + 2]), Vector3.Distance(pos[t + 2], pos[t])));
                if (longest < cell * 4f)
                    continue;
                from.Add(~t); from.Add(~(t + 1)); from.Add(~(t + 2));
                colors.Add(mesh.Colors[t]); colors.Add(mesh.Colors[t + 1]); colors.Add(mesh.Colors[t + 2]);
                continue;
            }
            // The same triangle twice (two faces folded onto each other the same way round) is drawn once.
            var key = MeshLod.Rotated(a0, a1, a2);
            if (!seen.Add((key.Item1, key.Item2, key.Item3, mesh.Colors[t])))
                continue;
            if (Vector3.Cross(_at[a1] - _at[a0], _at[a2] - _at[a0]).LengthSquared() < 1e-10f)
                continue;
            from.Add(a0); from.Add(a1); from.Add(a2);
            colors.Add(mesh.Colors[t]); colors.Add(mesh.Colors[t + 1]); colors.Add(mesh.Colors[t + 2]);
        }
        _from = from.ToArray();
        var positions = new Vector3[_from.Length];
        var normals = new Vector3[_from.Length];
        Place(pos, mesh.Normals, positions, normals);
        Made = new Mesh(positions, normals, colors.ToArray(), mesh.Name + " (far)");
    }

    /// <summary>Whether <paramref name="other"/> folds its mesh's vertices the same way (a mesh of the same shape, other colours).</summary>
    public bool SameFolding(FarPlan other) =>
        Cell == other.Cell && _cellOf.AsSpan().SequenceEqual(other._cellOf) && _from.AsSpan().SequenceEqual(other._from);

    /// <summary>
    /// This plan for a mesh of the same shape and folding (see <see cref="SameFolding"/>) whose colours are
    /// <paramref name="coloured"/>'s: everything but the colours is shared. Both plans follow copies on one thread.
    /// </summary>
    public FarPlan WithColorsOf(FarPlan coloured) =>
        new(this, new Mesh(Made.Positions, Made.Normals, coloured.Made.Colors, coloured.Made.Name));

    /// <summary>
    /// This plan for a mesh of the same shape whose colours tell the same vertices apart (so it folds alike), with
    /// <paramref name="colours"/> for the made mesh's vertices: everything but the colours is shared.
    /// </summary>
    public FarPlan WithColours(PackedColor[] colours) =>
        new(this, new Mesh(Made.Positions, Made.Normals, colours, Made.Name));

    /// <summary>The cell size, in the mesh's units.</summary>
    public float Cell { get; }

    /// <summary>The coarse mesh as the plan's mesh was when it was made.</summary>
    public Mesh Made { get; }

    /// <summary>
    /// Moves a deformable copy of <see cref="Made"/> to follow <paramref name="fine"/>, a changed copy of the
    /// mesh the plan was made from. Allocates nothing.
    /// </summary>
    public void Follow(Mesh fine, Mesh far)
    {
        if (!far.Deformable || far.Positions.Length != _from.Length || fine.Positions.Length != _cellOf.Length)
            throw new InvalidOperationException("a far copy follows a copy of the mesh its plan was made from");
        Means(fine.Positions);
        Place(fine.Positions, fine.Normals, far.Positions, far.Normals);
        far.MarkChanged();
    }

    private void Means(Vector3[] pos)
    {
        Array.Clear(_at);
        for (int i = 0; i < pos.Length; i++)
            _at[_cellOf[i]] += pos[i];
        for (int c = 0; c < _at.Length; c++)
            _at[c] *= _inverseCount[c];
    }

    private void Place(Vector3[] finePos, Vector3[] fineNormals, Vector3[] positions, Vector3[] normals)
    {
        for (int k = 0; k < _from.Length; k += 3)
        {
            if (_from[k] < 0)
            {
                for (int j = 0; j < 3; j++)
                {
                    positions[k + j] = finePos[~_from[k + j]];
                    normals[k + j] = fineNormals[~_from[k + j]];
                }
                continue;
            }
            var p0 = _at[_from[k]];
            var p1 = _at[_from[k + 1]];
            var p2 = _at[_from[k + 2]];
            positions[k] = p0;
            positions[k + 1] = p1;
            positions[k + 2] = p2;
            var n = Vector3.Cross(p1 - p0, p2 - p0);
            n = n.LengthSquared() > 1e-12f ? Vector3.Normalize(n) : normals[k];
            normals[k] = normals[k + 1] = normals[k + 2] = n;
        }
    }
}

/// <summary>
/// The far versions a host's content is still having made on workers. A round's start waits for them (they take
/// a few milliseconds, well inside a countdown), so that none is made, and none of its memory taken, while the
/// round plays; their meshes come on at the next drain of the host's queue.
/// </summary>
public sealed class FarVersionWork : IHostService<FarVersionWork>
{
    private readonly List<Task> _work = new();

    public static FarVersionWork Of(GameHost host) => host.Service<FarVersionWork>();

    static FarVersionWork IHostService<FarVersionWork>.Create(GameHost host) => new FarVersionWork();

    /// <summary>Far versions still being made.</summary>
    public int Pending
    {
        get
        {
            lock (_work)
            {
                int n = 0;
                foreach (var t in _work)
                    if (!t.IsCompleted)
                        n++;
                return n;
            }
        }
    }

    internal void Add(Task made)
    {
        lock (_work)
        {
            _work.RemoveAll(static t => t.IsCompleted);
            _work.Add(made);
        }
    }

    /// <summary>Waits until every far version asked for so far is made (their meshes come on at the next drain).</summary>
    public void Complete()
    {
        Task[] all;
        lock (_work)
        {
            if (_work.Count == 0)
                return;
            all = _work.ToArray();
            _work.Clear();
        }
        Task.WaitAll(all);
    }
}
