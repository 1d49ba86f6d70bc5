using System.Numerics;
using Raylib_cs;
using EMesh = Pileup.Engine.Rendering.Mesh;
using RlMesh = Raylib_cs.Mesh;
using Pileup.Engine.Rendering;

namespace Pileup.Desktop;

/// <summary>One uploaded piece of a mesh, with its bounding sphere in the mesh's own (engine) space for culling.</summary>
internal readonly struct GpuPart(RlMesh mesh, Vector3 center, float radius, int triangles)
{
    public RlMesh Mesh { get; } = mesh;

    /// <summary>Coarser versions of this part for far away (a street's chunk), the nearest first; null for none.</summary>
    public FarPart[]? Far { get; init; }

    public Vector3 Center { get; } = center;

    public float Radius { get; } = radius;

    public int Triangles { get; } = triangles;

    /// <summary>The same part drawing its first <paramref name="triangles"/> indexed triangles.</summary>
    public GpuPart Drawing(int triangles)
    {
        var mesh = Mesh;
        mesh.TriangleCount = triangles;
        return new GpuPart(mesh, Center, Radius, triangles) { Far = Far };
    }
}

/// <summary>A coarse version of a part, drawn when the part's nearest point is farther than <see cref="Distance"/>.</summary>
internal readonly record struct FarPart(RlMesh Mesh, int Triangles, float Distance);

/// <summary>A mesh as uploaded: one part for small meshes, chunks along the long axis for long ones (a street).</summary>
internal sealed class GpuMesh(GpuPart[] parts)
{
    public GpuPart[] Parts { get; } = parts;

    /// <summary>The mesh version uploaded last (deformable meshes).</summary>
    public int Version { get; set; }

    /// <summary>The mesh's colour version uploaded last (deformable meshes).</summary>
    public int ColourVersion { get; set; }

    /// <summary>For each part of a deformable mesh, the engine vertex each GPU vertex was made from (shared by the copies of one mesh).</summary>
    public int[][]? Sources { get; set; }

    /// <summary>For a deformable mesh cut from a coarser one, how its single part draws unmoved pieces coarse.</summary>
    public PiecePlan? Pieces { get; set; }
}

/// <summary>
/// A deformable mesh cut from coarser ones (see <see cref="EMesh.Pieces"/>), drawn with as few triangles as its
/// shape allows: a triangle of a coarser level none of whose pieces has moved from the mesh's rest shape is drawn
/// as that one triangle (same plane, normal and colour, so the same pixels), a finer level only where something
/// moved, and the finest pieces only within that.
/// </summary>
internal sealed class PiecePlan(PieceLevel[] levels, ushort[] full)
{
    /// <summary>The levels, coarsest first; the last one's pieces are the mesh's own triangles.</summary>
    public PieceLevel[] Levels { get; } = levels;

    /// <summary>Every triangle's indices, as uploaded first.</summary>
    public ushort[] Full { get; } = full;
}

/// <summary>One level of a <see cref="PiecePlan"/>.</summary>
/// <param name="Pieces">Triangle t's pieces are triangles Pieces[t] to Pieces[t + 1] - 1 of the next level.</param>
/// <param name="FirstOwn">Triangle t covers the mesh's own triangles FirstOwn[t] to FirstOwn[t + 1] - 1.</param>
/// <param name="Corners">Triangle t's corners in GL winding (three indices), or three zeros where it has none.</param>
internal sealed record PieceLevel(int[] Pieces, int[] FirstOwn, ushort[] Corners);

/// <summary>
/// Turns an engine mesh (three vertices per triangle) into indexed GPU meshes. Vertices with the same position,
/// normal and colour are stored once: flat-shaded quads share four of their six corners, boxes 24 of 36, so a
/// software vertex stage shades about a third fewer vertices. Meshes much longer than <see cref="ChunkLength"/>
/// are split into chunks along their longest horizontal axis, so what lies behind or beside the camera is skipped.
/// Once the GL has a mesh's vertices, raylib's copy of them is freed (drawing reads the GL's buffers; only the index
/// list stays, which raylib checks to draw indexed). The copies of one deformable mesh (dented cars' own copies)
/// share the layout worked out for the first one uploaded while it still rested, and every deformable mesh
/// writes its updates through one scratch buffer.
/// </summary>
internal static unsafe class MeshUpload
{
    /// <summary>Chunk length along the split axis, in world units.</summary>
    public const float ChunkLength = 32f;

    /// <summary>Meshes with fewer triangles stay whole: a chunk's draw call would cost more than it saves.</summary>
    private const int MinTrianglesToSplit = 2000;

    /// <summary>Indices are 16-bit.</summary>
    private const int MaxVerticesPerPart = 65535;

    /// <summary>The cells of a street chunk's far versions (see <see cref="MeshLod"/>).</summary>
    private static readonly float[] ChunkFarCells = [0.25f, 0.6f];

    // The layout of the deformable meshes uploaded so far, by the mesh they are copies of, for as long as that lives:
    // its parts without their vertices (a later copy at rest has the same ones, read through the sources), which
    // would otherwise stay on the managed heap for every dentable mesh.
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<EMesh, Layout> Layouts = new();

    // Room for one part's positions, normals, colours or index list, for updates in place: sized at upload, so that
    // an update never grows it. One each per thread that draws (a window's).
    [ThreadStatic] private static float[]? _scratch;
    [ThreadStatic] private static ushort[]? _drawn;

    private sealed record Layout(List<MeshPart> Parts, PiecePlan? Plan, int[][] Sources);

    public static GpuMesh Upload(EMesh mesh)
    {
        List<MeshPart> parts;
        PiecePlan? plan = null;
        int[][]? shared = null;
        if (mesh.Deformable && mesh.Rest is { } rest && Layouts.TryGetValue(rest, out var layout) && AtRest(mesh))
        {
            (parts, plan, shared) = (layout.Parts, layout.Plan, layout.Sources);
        }
        else
        {
            parts = Split(mesh);
            if (parts.Count == 1 && mesh.Deformable && mesh.Pieces != null)
                parts[0] = WithCoarseCorners(mesh, parts[0], out plan);
        }
        var gpu = new GpuPart[parts.Count];
        for (int i = 0; i < parts.Count; i++)
        {
            gpu[i] = Upload(parts[i], mesh.Deformable, mesh);
            // A chunk of a long mesh that stays put gets far versions of its own.
            if (parts.Count > 1 && !mesh.Deformable)
                gpu[i] = gpu[i] with { Far = FarParts(mesh, parts[i]) };
        }
        var result = new GpuMesh(gpu) { Version = mesh.Version, ColourVersion = mesh.ColourVersion };
        if (mesh.Deformable)
        {
            var sources = shared;
            if (sources == null)
            {
                sources = new int[parts.Count][];
                for (int i = 0; i < parts.Count; i++)
                    sources[i] = parts[i].Sources;
                // Later copies that rest as this one did take the same layout.
                if (mesh.Rest is { } r && AtRest(mesh))
                    Layouts.TryAdd(r, new Layout(parts.ConvertAll(p => p with { Vertices = [], VertexOf = [] }), plan, sources));
            }
            int most = 0;
            foreach (var src in sources)
                most = Math.Max(most, src.Length);
            if (_scratch == null || _scratch.Length < most * 3)
                _scratch = new float[most * 3];
            result.Sources = sources;
            if (plan != null)
            {
                if (_drawn == null || _drawn.Length < plan.Full.Length)
                    _drawn = new ushort[plan.Full.Length];
                result.Pieces = plan;
                Redraw(result, mesh);
            }
        }
        return result;
    }

    // Whether a deformable mesh's shape is still the one it was copied from.
    private static bool AtRest(EMesh mesh) =>
        mesh.Rest is { } rest && rest.Positions.Length == mesh.Positions.Length
        && mesh.Positions.AsSpan().SequenceEqual(rest.Positions) && mesh.Normals.AsSpan().SequenceEqual(rest.Normals);

    /// <summary>
    /// The part of a cut deformable mesh with three vertices of its own for each triangle of every coarser level,
    /// after the mesh's own (a piece's corner may be shared with a dented neighbour, whose normal it then takes; a
    /// coarser triangle's own corners keep its flat normal), and the plan that draws them; null when the levels do
    /// not fit the mesh or the part.
    /// </summary>
    internal static MeshPart WithCoarseCorners(EMesh mesh, MeshPart part, out PiecePlan? plan)
    {
        plan = null;
        // The levels above the mesh, coarsest first.
        var chain = new List<(EMesh Level, int[] Pieces)>();
        for (var m = mesh; m.Coarse is { } coarse && m.Pieces is { } pieces && pieces.Length == coarse.TriangleCount + 1; m = coarse)
            chain.Insert(0, (coarse, pieces));
        int corners = chain.Sum(l => l.Level.TriangleCount) * 3;
        if (chain.Count == 0 || mesh.Rest is not { } restMesh || restMesh.Positions.Length != mesh.Positions.Length
            || chain[^1].Pieces[^1] != mesh.TriangleCount || part.Vertices.Length + corners > MaxVerticesPerPart)
            return part;
        var vertices = new List<Vertex>(part.Vertices);
        var sources = new List<int>(part.Sources);
        // Found where they rest: the copy may be dented before it is first drawn.
        var rest = restMesh.Positions;
        var levels = new PieceLevel[chain.Count];
        int[] below = Enumerable.Range(0, mesh.TriangleCount + 1).ToArray();
        Span<int> found = stackalloc int[3];
        for (int l = chain.Count - 1; l >= 0; l--)
        {
            var (level, pieces) = chain[l];
            var firstOwn = new int[pieces.Length];
            for (int t = 0; t < pieces.Length; t++)
                firstOwn[t] = below[pieces[t]];
            var levelCorners = new ushort[level.TriangleCount * 3];
            for (int t = 0; t < level.TriangleCount; t++)
            {
                found.Fill(-1);
                for (int v = firstOwn[t] * 3; v < firstOwn[t + 1] * 3; v++)
                    for (int k = 0; k < 3; k++)
                        if (found[k] < 0 && rest[v] == level.Positions[t * 3 + k])
                            found[k] = v;
                if (found[0] < 0 || found[1] < 0 || found[2] < 0)
                    continue;
                // Mirroring Z flips handedness: a-b-c is written a-c-b, as every uploaded triangle is.
                for (int k = 0; k < 3; k++)
                {
                    int src = found[k == 0 ? 0 : 3 - k];
                    levelCorners[t * 3 + k] = (ushort)vertices.Count;
                    vertices.Add(part.Vertices[part.VertexOf[src]]);
                    sources.Add(src);
                }
            }
            levels[l] = new PieceLevel(pieces, firstOwn, levelCorners);
            below = firstOwn;
        }
        plan = new PiecePlan(levels, part.Indices);
        return part with { Vertices = vertices.ToArray(), Sources = sources.ToArray() };
    }

    /// <summary>
    /// Fills <paramref name="into"/> with the index list of <paramref name="mesh"/> as it stands: each coarsest
    /// triangle whose pieces all sit where they rest drawn whole, else the same for each of its pieces one level
    /// finer, down to the mesh's own triangles. Returns the triangles.
    /// </summary>
    internal static int PieceIndices(EMesh mesh, PiecePlan plan, Span<ushort> into)
    {
        int n = 0;
        var top = plan.Levels[0];
        for (int t = 0; t + 1 < top.FirstOwn.Length; t++)
            n = Emit(mesh, plan, 0, t, into, n);
        return n / 3;
    }

    private static int Emit(EMesh mesh, PiecePlan plan, int level, int t, Span<ushort> into, int n)
    {
        var l = plan.Levels[level];
        int from = l.FirstOwn[t] * 3, to = l.FirstOwn[t + 1] * 3;
        var corners = l.Corners;
        if (to - from > 3 && (corners[t * 3] | corners[t * 3 + 1] | corners[t * 3 + 2]) != 0
            && mesh.Positions.AsSpan(from, to - from).SequenceEqual(mesh.Rest!.Positions.AsSpan(from, to - from)))
        {
            into[n++] = corners[t * 3];
            into[n++] = corners[t * 3 + 1];
            into[n++] = corners[t * 3 + 2];
            return n;
        }
        if (level + 1 == plan.Levels.Length)
        {
            plan.Full.AsSpan(from, to - from).CopyTo(into[n..]);
            return n + to - from;
        }
        for (int c = l.Pieces[t]; c < l.Pieces[t + 1]; c++)
            n = Emit(mesh, plan, level + 1, c, into, n);
        return n;
    }

    // Rewrites a cut mesh's index list for its current shape and draws that many triangles.
    private static void Redraw(GpuMesh gpu, EMesh mesh)
    {
        var plan = gpu.Pieces!;
        var drawn = _drawn!;
        int triangles = PieceIndices(mesh, plan, drawn);
        var part = gpu.Parts[0];
        fixed (ushort* data = drawn)
            Raylib.UpdateMeshBuffer(part.Mesh, 6, data, triangles * 3 * sizeof(ushort), 0);
        gpu.Parts[0] = part.Drawing(triangles);
    }

    /// <summary>
    /// Writes a deformable mesh's current positions and normals into its upload (the indices and colours stay),
    /// when its version moved on. Allocates nothing.
    /// </summary>
    public static void Refresh(GpuMesh gpu, EMesh mesh)
    {
        if (gpu.Sources == null)
            return;
        if (gpu.ColourVersion != mesh.ColourVersion)
            Recolour(gpu, mesh);
        if (gpu.Version == mesh.Version)
            return;
        gpu.Version = mesh.Version;
        var scratch = _scratch!;
        for (int p = 0; p < gpu.Parts.Length; p++)
        {
            var src = gpu.Sources[p];
            var rm = gpu.Parts[p].Mesh;
            for (int pass = 0; pass < 2; pass++)
            {
                var from = pass == 0 ? mesh.Positions : mesh.Normals;
                for (int i = 0; i < src.Length; i++)
                {
                    var v = GlSpace.Point(from[src[i]]);
                    scratch[i * 3] = v.X;
                    scratch[i * 3 + 1] = v.Y;
                    scratch[i * 3 + 2] = v.Z;
                }
                // Buffer 0 holds the positions, buffer 2 the normals.
                fixed (float* data = scratch)
                    Raylib.UpdateMeshBuffer(rm, pass == 0 ? 0 : 2, data, src.Length * 3 * sizeof(float), 0);
            }
        }
        if (gpu.Pieces != null)
            Redraw(gpu, mesh);
    }

    // Writes a deformable mesh's colours into its upload through its sources (the layout stays: see EMesh.Recolour).
    private static void Recolour(GpuMesh gpu, EMesh mesh)
    {
        gpu.ColourVersion = mesh.ColourVersion;
        // Four bytes a vertex fit in the twelve the scratch holds for a position.
        var bytes = System.Runtime.InteropServices.MemoryMarshal.Cast<float, uint>(_scratch!.AsSpan());
        var colours = mesh.Colors;
        for (int p = 0; p < gpu.Parts.Length; p++)
        {
            var src = gpu.Sources![p];
            for (int i = 0; i < src.Length; i++)
                bytes[i] = colours[src[i]].Rgba;
            // Buffer 3 holds the colours.
            fixed (uint* data = bytes)
                Raylib.UpdateMeshBuffer(gpu.Parts[p].Mesh, 3, data, src.Length * 4, 0);
        }
    }

    /// <summary>The coarse versions of one part, each a single part of its own, or null when none saves enough.</summary>
    private static FarPart[]? FarParts(EMesh mesh, MeshPart part)
    {
        // The part's triangles in engine space, as the mesh has them (its sources are each vertex's first use).
        int n = part.Indices.Length;
        var positions = new Vector3[n];
        var normals = new Vector3[n];
        var colors = new PackedColor[n];
        for (int i = 0; i < n; i += 3)
        {
            // Indices are in GL winding (a-c-b); back to the engine's a-b-c.
            for (int k = 0; k < 3; k++)
            {
                int src = part.Sources[part.Indices[i + (k == 0 ? 0 : 3 - k)]];
                positions[i + k] = mesh.Positions[src];
                normals[i + k] = mesh.Normals[src];
                colors[i + k] = mesh.Colors[src];
            }
        }
        var chunk = MeshLod.WithFar(new EMesh(positions, normals, colors, mesh.Name), ChunkFarCells);
        var far = new List<FarPart>();
        for (var m = chunk; m.Far != null; m = m.Far)
        {
            var farParts = BuildParts(m.Far, null, 0);
            if (farParts.Count != 1)
                break;
            var up = Upload(farParts[0], false, m.Far);
            far.Add(new FarPart(up.Mesh, up.Triangles, m.FarDistance));
        }
        return far.Count > 0 ? far.ToArray() : null;
    }

    /// <summary>The indexed parts of a mesh in GL space (Z mirrored, windings reversed), before upload.</summary>
    public static List<MeshPart> Split(EMesh mesh)
    {
        int triangles = mesh.TriangleCount;
        var size = mesh.BoundsMax - mesh.BoundsMin;
        bool alongX = size.X > size.Z;
        float length = alongX ? size.X : size.Z;
        if (triangles < MinTrianglesToSplit || length < ChunkLength * 3f)
            return BuildParts(mesh, null, 0);

        // Each triangle goes to the cell of its centre; triangles longer than two cells (the ground, the road, long
        // kerbs) go to one extra chunk of their own so the cells stay tight.
        float start = alongX ? mesh.BoundsMin.X : mesh.BoundsMin.Z;
        int cells = (int)MathF.Ceiling(length / ChunkLength);
        var cellOf = new int[triangles];
        for (int t = 0; t < triangles; t++)
        {
            float a = Axis(mesh.Positions[t * 3], alongX), b = Axis(mesh.Positions[t * 3 + 1], alongX), c = Axis(mesh.Positions[t * 3 + 2], alongX);
            float lo = MathF.Min(a, MathF.Min(b, c)), hi = MathF.Max(a, MathF.Max(b, c));
            cellOf[t] = hi - lo > ChunkLength * 2f ? cells : Math.Clamp((int)(((lo + hi) * 0.5f - start) / ChunkLength), 0, cells - 1);
        }
        return BuildParts(mesh, cellOf, cells + 1);
    }

    private static float Axis(Vector3 p, bool alongX) => alongX ? p.X : p.Z;

    private static List<MeshPart> BuildParts(EMesh mesh, int[]? cellOf, int cellCount)
    {
        var parts = new List<MeshPart>();
        var builder = new PartBuilder();
        int triangles = mesh.TriangleCount;
        for (int cell = 0; cell < Math.Max(1, cellCount); cell++)
        {
            for (int t = 0; t < triangles; t++)
            {
                if (cellOf != null && cellOf[t] != cell)
                    continue;
                if (builder.VertexCount > MaxVerticesPerPart - 3)
                    parts.Add(builder.Finish());
                builder.AddTriangle(mesh, t);
            }
            if (builder.TriangleCount > 0)
                parts.Add(builder.Finish());
        }
        return parts;
    }

    /// <summary>Uploads a part; one kept without its vertices takes them from <paramref name="mesh"/> through its sources.</summary>
    private static GpuPart Upload(MeshPart part, bool dynamic, EMesh mesh)
    {
        bool fromMesh = part.Vertices.Length == 0;
        int n = fromMesh ? part.Sources.Length : part.Vertices.Length;
        var rm = new RlMesh(n, part.Indices.Length / 3);
        rm.Vertices = (float*)Raylib.MemAlloc((uint)(n * 3 * sizeof(float)));
        rm.Normals = (float*)Raylib.MemAlloc((uint)(n * 3 * sizeof(float)));
        rm.Colors = (byte*)Raylib.MemAlloc((uint)(n * 4));
        rm.Indices = (ushort*)Raylib.MemAlloc((uint)(part.Indices.Length * sizeof(ushort)));
        for (int i = 0; i < n; i++)
        {
            var v = fromMesh ? VertexOf(mesh, part.Sources[i]) : part.Vertices[i];
            rm.Vertices[i * 3] = v.Position.X;
            rm.Vertices[i * 3 + 1] = v.Position.Y;
            rm.Vertices[i * 3 + 2] = v.Position.Z;
            rm.Normals[i * 3] = v.Normal.X;
            rm.Normals[i * 3 + 1] = v.Normal.Y;
            rm.Normals[i * 3 + 2] = v.Normal.Z;
            rm.Colors[i * 4] = (byte)v.Rgba;
            rm.Colors[i * 4 + 1] = (byte)(v.Rgba >> 8);
            rm.Colors[i * 4 + 2] = (byte)(v.Rgba >> 16);
            rm.Colors[i * 4 + 3] = (byte)(v.Rgba >> 24);
        }
        for (int i = 0; i < part.Indices.Length; i++)
            rm.Indices[i] = part.Indices[i];
        Raylib.UploadMesh(ref rm, dynamic);
        // The GL has them now; raylib's own copy would only double them (under a software GL, in this process).
        Raylib.MemFree(rm.Vertices);
        Raylib.MemFree(rm.Normals);
        Raylib.MemFree(rm.Colors);
        rm.Vertices = null;
        rm.Normals = null;
        rm.Colors = null;
        return new GpuPart(rm, part.Center, part.Radius, part.Indices.Length / 3);
    }

    /// <summary>Vertex <paramref name="src"/> of an engine mesh in GL space.</summary>
    internal static Vertex VertexOf(EMesh mesh, int src)
    {
        return new Vertex(GlSpace.Point(mesh.Positions[src]), GlSpace.Point(mesh.Normals[src]), mesh.Colors[src].Rgba);
    }

    /// <summary>One vertex in GL space; the colour's bytes are red (lowest) to alpha.</summary>
    internal readonly record struct Vertex(Vector3 Position, Vector3 Normal, uint Rgba);

    /// <summary>Distinct vertices and the triangles indexing them; the bounding sphere is in engine space.</summary>
    /// <summary><paramref name="VertexOf"/>: for each vertex of the mesh in this part, the part's vertex it became (else -1).</summary>
    internal sealed record MeshPart(Vertex[] Vertices, ushort[] Indices, Vector3 Center, float Radius, int[] Sources, int[] VertexOf);

    /// <summary>Collects triangles of one part, storing each distinct vertex once.</summary>
    private sealed class PartBuilder
    {
        private readonly Dictionary<Vertex, int> _index = new();
        private readonly List<Vertex> _vertices = new();
        private readonly List<ushort> _indices = new();
        private readonly List<int> _sources = new();
        // For a deformable mesh: the part's vertex of each of the mesh's vertices (those of other parts -1).
        private int[]? _vertexOf;
        private Vector3 _min = new(float.MaxValue), _max = new(float.MinValue);

        public int VertexCount => _vertices.Count;

        public int TriangleCount => _indices.Count / 3;

        public void AddTriangle(EMesh mesh, int t)
        {
            if (mesh.Deformable && _vertexOf == null)
            {
                _vertexOf = new int[mesh.Positions.Length];
                Array.Fill(_vertexOf, -1);
            }
            for (int k = 0; k < 3; k++)
            {
                // Mirroring Z flips handedness, so each triangle is written a-c-b to keep its front face.
                int src = t * 3 + (k == 0 ? 0 : 3 - k);
                var p = mesh.Positions[src];
                _min = Vector3.Min(_min, p);
                _max = Vector3.Max(_max, p);
                var v = VertexOf(mesh, src);
                if (!_index.TryGetValue(v, out int i))
                {
                    i = _vertices.Count;
                    _vertices.Add(v);
                    _sources.Add(src);
                    _index.Add(v, i);
                }
                _indices.Add((ushort)i);
                if (_vertexOf != null)
                    _vertexOf[src] = i;
            }
        }

        public MeshPart Finish()
        {
            var part = new MeshPart(
                _vertices.ToArray(),
                _indices.ToArray(),
                (_min + _max) * 0.5f,
                (_max - _min).Length() * 0.5f,
                _sources.ToArray(),
                _vertexOf ?? []);
            _vertexOf = null;
            _sources.Clear();
            _index.Clear();
            _vertices.Clear();
            _indices.Clear();
            _min = new Vector3(float.MaxValue);
            _max = new Vector3(float.MinValue);
            return part;
        }
    }
}
