using System.Numerics;
using Pileup.Engine;
using Raylib_cs;
using EMesh = Pileup.Engine.Mesh;
using RlMesh = Raylib_cs.Mesh;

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

    /// <summary>For each part of a deformable mesh, the engine vertex each GPU vertex was made from.</summary>
    public int[][]? Sources { get; set; }

    /// <summary>Room for one part's positions or normals, for updates in place.</summary>
    public float[]? Scratch { get; set; }

    /// <summary>For a deformable mesh cut from a coarser one, how its single part draws unmoved pieces coarse.</summary>
    public PiecePlan? Pieces { get; set; }
}

/// <summary>
/// A deformable mesh cut from a coarser one (see <see cref="EMesh.Pieces"/>), drawn with as few triangles as its
/// shape allows: a coarse triangle none of whose pieces has moved from the mesh's rest shape is drawn as that one
/// triangle (same plane, normal and colour, so the same pixels), the pieces only where something moved.
/// </summary>
internal sealed class PiecePlan(int[] pieces, ushort[] coarse, ushort[] full)
{
    /// <summary>Coarse triangle g's pieces are triangles Pieces[g] to Pieces[g + 1] - 1.</summary>
    public int[] Pieces { get; } = pieces;

    /// <summary>Each coarse triangle's corners in GL winding (three indices), or three zeros where it has none.</summary>
    public ushort[] Coarse { get; } = coarse;

    /// <summary>Every piece's indices, as uploaded first.</summary>
    public ushort[] Full { get; } = full;

    /// <summary>Room for the index list drawn.</summary>
    public ushort[] Drawn { get; } = new ushort[full.Length];
}

/// <summary>
/// Turns an engine mesh (three vertices per triangle) into indexed GPU meshes. Vertices with the same position,
/// normal and colour are stored once: flat-shaded quads share four of their six corners, boxes 24 of 36, so a
/// software vertex stage shades about a third fewer vertices. Meshes much longer than <see cref="ChunkLength"/>
/// are split into chunks along their longest horizontal axis, so what lies behind or beside the camera is skipped.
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

    public static GpuMesh Upload(EMesh mesh)
    {
        var parts = Split(mesh);
        PiecePlan? plan = null;
        if (parts.Count == 1 && mesh.Deformable && mesh.Pieces is { } pieces && mesh.Coarse is { } coarse && mesh.Rest is { } rest
            && rest.Positions.Length == mesh.Positions.Length && pieces.Length == coarse.TriangleCount + 1)
        {
            parts[0] = WithCoarseCorners(mesh, coarse, pieces, parts[0], out plan);
        }
        var gpu = new GpuPart[parts.Count];
        for (int i = 0; i < parts.Count; i++)
        {
            gpu[i] = Upload(parts[i], mesh.Deformable);
            // A chunk of a long mesh that stays put gets far versions of its own.
            if (parts.Count > 1 && !mesh.Deformable)
                gpu[i] = gpu[i] with { Far = FarParts(mesh, parts[i]) };
        }
        var result = new GpuMesh(gpu) { Version = mesh.Version };
        if (mesh.Deformable)
        {
            var sources = new int[parts.Count][];
            int most = 0;
            for (int i = 0; i < parts.Count; i++)
            {
                sources[i] = parts[i].Sources;
                most = Math.Max(most, sources[i].Length);
            }
            result.Sources = sources;
            result.Scratch = new float[most * 3];
            if (plan != null)
            {
                result.Pieces = plan;
                Redraw(result, mesh);
            }
        }
        return result;
    }

    /// <summary>
    /// The part of a cut deformable mesh with three vertices of its own for each coarse triangle, after the pieces'
    /// (a piece's corner may be shared with a dented neighbour, whose normal it then takes; the coarse triangle's
    /// own corners keep its flat normal), and the plan that draws them.
    /// </summary>
    internal static MeshPart WithCoarseCorners(EMesh mesh, EMesh coarse, int[] pieces, MeshPart part, out PiecePlan? plan)
    {
        plan = null;
        if (part.Vertices.Length + coarse.TriangleCount * 3 > MaxVerticesPerPart)
            return part;
        var vertices = new List<Vertex>(part.Vertices);
        var sources = new List<int>(part.Sources);
        var corners = new ushort[coarse.TriangleCount * 3];
        // Found where they rest: the copy may be dented before it is first drawn.
        var rest = mesh.Rest!.Positions;
        Span<int> found = stackalloc int[3];
        for (int g = 0; g < coarse.TriangleCount; g++)
        {
            found.Fill(-1);
            for (int v = pieces[g] * 3; v < pieces[g + 1] * 3; v++)
                for (int k = 0; k < 3; k++)
                    if (found[k] < 0 && rest[v] == coarse.Positions[g * 3 + k])
                        found[k] = v;
            if (found[0] < 0 || found[1] < 0 || found[2] < 0)
                continue;
            // Mirroring Z flips handedness: a-b-c is written a-c-b, as every uploaded triangle is.
            for (int k = 0; k < 3; k++)
            {
                int src = found[k == 0 ? 0 : 3 - k];
                corners[g * 3 + k] = (ushort)vertices.Count;
                vertices.Add(part.Vertices[part.VertexOf[src]]);
                sources.Add(src);
            }
        }
        plan = new PiecePlan(pieces, corners, part.Indices);
        return part with { Vertices = vertices.ToArray(), Sources = sources.ToArray() };
    }

    /// <summary>
    /// Fills <paramref name="into"/> with the index list of <paramref name="mesh"/> as it stands: each coarse
    /// triangle whose pieces all sit where they rest drawn whole, the pieces of the others. Returns the triangles.
    /// </summary>
    internal static int PieceIndices(EMesh mesh, PiecePlan plan, Span<ushort> into)
    {
        var now = mesh.Positions;
        var rest = mesh.Rest!.Positions;
        var pieces = plan.Pieces;
        var full = plan.Full;
        var coarse = plan.Coarse;
        int n = 0;
        for (int g = 0; g + 1 < pieces.Length; g++)
        {
            int from = pieces[g] * 3, to = pieces[g + 1] * 3;
            bool whole = to - from > 3 && (coarse[g * 3] | coarse[g * 3 + 1] | coarse[g * 3 + 2]) != 0
                && now.AsSpan(from, to - from).SequenceEqual(rest.AsSpan(from, to - from));
            if (whole)
            {
                into[n++] = coarse[g * 3];
                into[n++] = coarse[g * 3 + 1];
                into[n++] = coarse[g * 3 + 2];
            }
            else
            {
                full.AsSpan(from, to - from).CopyTo(into[n..]);
                n += to - from;
            }
        }
        return n / 3;
    }

    // Rewrites a cut mesh's index list for its current shape and draws that many triangles.
    private static void Redraw(GpuMesh gpu, EMesh mesh)
    {
        var plan = gpu.Pieces!;
        int triangles = PieceIndices(mesh, plan, plan.Drawn);
        var part = gpu.Parts[0];
        fixed (ushort* data = plan.Drawn)
            Raylib.UpdateMeshBuffer(part.Mesh, 6, data, triangles * 3 * sizeof(ushort), 0);
        gpu.Parts[0] = part.Drawing(triangles);
    }

    /// <summary>
    /// Writes a deformable mesh's current positions and normals into its upload (the indices and colours stay),
    /// when its version moved on. Allocates nothing.
    /// </summary>
    public static void Refresh(GpuMesh gpu, EMesh mesh)
    {
        if (gpu.Version == mesh.Version || gpu.Sources == null || gpu.Scratch == null)
            return;
        gpu.Version = mesh.Version;
        var scratch = gpu.Scratch;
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

    /// <summary>The coarse versions of one part, each a single part of its own, or null when none saves enough.</summary>
    private static FarPart[]? FarParts(EMesh mesh, MeshPart part)
    {
        // The part's triangles in engine space, as the mesh has them (its sources are each vertex's first use).
        int n = part.Indices.Length;
        var positions = new Vector3[n];
        var normals = new Vector3[n];
        var colors = new Pileup.Engine.Color[n];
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
            var up = Upload(farParts[0], false);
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

    private static GpuPart Upload(MeshPart part, bool dynamic)
    {
        int n = part.Vertices.Length;
        var rm = new RlMesh(n, part.Indices.Length / 3);
        rm.Vertices = (float*)Raylib.MemAlloc((uint)(n * 3 * sizeof(float)));
        rm.Normals = (float*)Raylib.MemAlloc((uint)(n * 3 * sizeof(float)));
        rm.Colors = (byte*)Raylib.MemAlloc((uint)(n * 4));
        rm.Indices = (ushort*)Raylib.MemAlloc((uint)(part.Indices.Length * sizeof(ushort)));
        for (int i = 0; i < n; i++)
        {
            var v = part.Vertices[i];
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
        return new GpuPart(rm, part.Center, part.Radius, part.Indices.Length / 3);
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
                var n = mesh.Normals[src];
                _min = Vector3.Min(_min, p);
                _max = Vector3.Max(_max, p);
                var c = GlSpace.ToRl(mesh.Colors[src]);
                var v = new Vertex(GlSpace.Point(p), GlSpace.Point(n), c.R | (uint)c.G << 8 | (uint)c.B << 16 | (uint)c.A << 24);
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
            var part = new MeshPart(_vertices.ToArray(), _indices.ToArray(), (_min + _max) * 0.5f, (_max - _min).Length() * 0.5f, _sources.ToArray(), _vertexOf ?? []);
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
