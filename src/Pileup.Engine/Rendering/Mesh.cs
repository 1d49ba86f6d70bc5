using System.Numerics;

namespace Pileup.Engine.Rendering;

/// <summary>
/// Flat-shaded triangle geometry with a colour per vertex. Built once (usually with <see cref="MeshBuilder"/>)
/// and treated as immutable by the renderer, which uploads it on first use.
/// </summary>
public sealed class Mesh
{
    private static int _nextId;

    public Mesh(Vector3[] positions, Vector3[] normals, PackedColor[] colors, string name = "mesh")
    {
        if (positions.Length != normals.Length || positions.Length != colors.Length || positions.Length % 3 != 0)
            throw new ArgumentException("mesh arrays must match and hold whole triangles");
        Positions = positions;
        Normals = normals;
        Colors = colors;
        Name = name;
        Id = Interlocked.Increment(ref _nextId);
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var p in positions)
        {
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        BoundsMin = positions.Length > 0 ? min : Vector3.Zero;
        BoundsMax = positions.Length > 0 ? max : Vector3.Zero;
    }

    public int Id { get; }

    public string Name { get; }

    public Vector3[] Positions { get; }

    public Vector3[] Normals { get; }

    public PackedColor[] Colors { get; private set; }

    public int TriangleCount => Positions.Length / 3;

    public Vector3 BoundsMin { get; }

    public Vector3 BoundsMax { get; }

    /// <summary>
    /// A coarser version drawn instead when the mesh's centre is farther than <see cref="FarDistance"/> from the
    /// camera (see <see cref="MeshLod"/>); it may have a far version of its own.
    /// </summary>
    public Mesh? Far { get; set; }

    public float FarDistance { get; set; }

    /// <summary>Renderer's upload of this mesh.</summary>
    public object? GpuHandle { get; set; }

    /// <summary>
    /// A mesh whose vertex positions and normals change after it was made (a dented car's own copy); the renderer
    /// keeps what it needs to update its upload in place. Every other mesh is immutable.
    /// </summary>
    public bool Deformable { get; private init; }

    /// <summary>Raised by <see cref="MarkChanged"/>; the renderer updates its upload when it differs from the one it drew.</summary>
    public int Version { get; private set; }

    /// <summary>Tells the renderer that <see cref="Positions"/> or <see cref="Normals"/> of a deformable mesh changed.</summary>
    public void MarkChanged() => Version++;

    /// <summary>Raised by <see cref="Recolour"/>; the renderer rewrites its upload's colours when it differs from the one it drew.</summary>
    public int ColourVersion { get; private set; }

    /// <summary>
    /// Gives a deformable copy the colours of <paramref name="rest"/>, a mesh of its shape in other paint, which
    /// becomes the shape it rests in; the positions and normals stay as they are. Allocates nothing. The renderer
    /// keeps the upload's layout, so the two meshes' colours must tell the same vertices apart (where one mesh's
    /// colours are equal the other's are too, and the other way round).
    /// </summary>
    public void Recolour(Mesh rest)
    {
        if (!Deformable || rest.Positions.Length != Positions.Length)
            throw new InvalidOperationException("only a deformable copy takes the colours of a mesh of its size");
        if (ReferenceEquals(rest.Colors, Colors) && ReferenceEquals(rest, Rest))
            return;
        Colors = rest.Colors;
        Rest = rest;
        ColourVersion++;
    }

    /// <summary>
    /// For a mesh made by cutting the triangles of <see cref="Coarse"/> into smaller ones: triangle g of the coarse
    /// mesh became triangles <c>Pieces[g]</c> to <c>Pieces[g + 1] - 1</c> of this one, in place, same normal and
    /// colour. A renderer may draw a coarse triangle in place of its pieces while none of them has moved from
    /// <see cref="Rest"/>. Null for a mesh not made so.
    /// </summary>
    public int[]? Pieces { get; init; }

    /// <summary>The mesh this one was cut from (see <see cref="Pieces"/>).</summary>
    public Mesh? Coarse { get; init; }

    /// <summary>For a deformable copy, the mesh it was copied from: its shape before any change.</summary>
    public Mesh? Rest { get; private set; }

    private FarPlan? _followPlan;
    private Mesh? _followed;
    private int _followedVersion;

    /// <summary>
    /// Makes this deformable mesh a far version of <paramref name="fine"/> that follows its changes by
    /// <paramref name="plan"/>, when it is next needed (see <see cref="CatchUp"/>), not at every change.
    /// </summary>
    public void Follow(FarPlan plan, Mesh fine)
    {
        _followPlan = plan;
        _followed = fine;
        _followedVersion = fine.Version;
    }

    /// <summary>A far version that follows another mesh takes its changes since it last did; the renderer calls it before drawing.</summary>
    public void CatchUp()
    {
        if (_followPlan == null || _followed == null || _followed.Version == _followedVersion)
            return;
        _followedVersion = _followed.Version;
        _followPlan.Follow(_followed, this);
    }

    /// <summary>A deformable copy: its own positions and normals, the colours shared; bounds as the original's.</summary>
    public Mesh DeformableCopy() =>
        new((Vector3[])Positions.Clone(), (Vector3[])Normals.Clone(), Colors, Name + " (own copy)")
        {
            Deformable = true,
            Rest = this,
            Pieces = Pieces,
            Coarse = Coarse,
        };

    /// <summary>Puts a deformable copy's positions and normals back to those of <paramref name="original"/>.</summary>
    public void RestoreFrom(Mesh original)
    {
        if (!Deformable || original.Positions.Length != Positions.Length)
            throw new InvalidOperationException("only a deformable copy of this mesh can be restored from it");
        Array.Copy(original.Positions, Positions, Positions.Length);
        Array.Copy(original.Normals, Normals, Normals.Length);
        MarkChanged();
    }
}

/// <summary>Collects coloured flat-shaded shapes into one mesh (so a street or a car is a few draw calls).</summary>
public sealed class MeshBuilder
{
    private readonly List<Vector3> _p = new();
    private readonly List<Vector3> _n = new();
    private readonly List<PackedColor> _c = new();

    /// <summary>Placement applied to shapes added after it is set.</summary>
    public Matrix4x4 Placement = Matrix4x4.Identity;

    public int VertexCount => _p.Count;

    public MeshBuilder Triangle(Vector3 a, Vector3 b, Vector3 c, Color color)
    {
        a = Vector3.Transform(a, Placement);
        b = Vector3.Transform(b, Placement);
        c = Vector3.Transform(c, Placement);
        var n = Vector3.Cross(b - a, c - a);
        n = n.LengthSquared() > 1e-12f ? Vector3.Normalize(n) : Vector3.UnitY;
        _p.Add(a); _p.Add(b); _p.Add(c);
        _n.Add(n); _n.Add(n); _n.Add(n);
        var packed = PackedColor.From(color);
        _c.Add(packed); _c.Add(packed); _c.Add(packed);
        return this;
    }

    /// <summary>A quad a-b-c-d, wound so that its front faces where (b-a)×(c-a) points.</summary>
    public MeshBuilder Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Color color)
    {
        Triangle(a, b, c, color);
        Triangle(a, c, d, color);
        return this;
    }

    /// <summary>An axis-aligned box by centre and full size, optionally turned about its centre.</summary>
    public MeshBuilder Box(Vector3 center, Vector3 size, Color color, Quaternion? rotation = null)
    {
        var h = size * 0.5f;
        var r = rotation ?? Quaternion.Identity;
        Vector3 P(float x, float y, float z) => center + Vector3.Transform(new Vector3(x * h.X, y * h.Y, z * h.Z), r);
        var p000 = P(-1, -1, -1); var p100 = P(1, -1, -1); var p010 = P(-1, 1, -1); var p110 = P(1, 1, -1);
        var p001 = P(-1, -1, 1); var p101 = P(1, -1, 1); var p011 = P(-1, 1, 1); var p111 = P(1, 1, 1);
        Quad(p010, p011, p111, p110, color);                // top (+Y)
        Quad(p000, p100, p101, p001, color.Scale(0.7f));    // bottom
        Quad(p001, p101, p111, p011, color.Scale(0.95f));   // +Z
        Quad(p000, p010, p110, p100, color.Scale(0.95f));   // -Z
        Quad(p100, p110, p111, p101, color.Scale(0.9f));    // +X
        Quad(p000, p001, p011, p010, color.Scale(0.9f));    // -X
        return this;
    }

    /// <summary>A box whose top face is narrower (a car cabin or a roof): top size given separately.</summary>
    public MeshBuilder Frustum(Vector3 center, Vector3 bottomSize, Vector2 topSize, float height, Color color, float topOffsetZ = 0f)
    {
        var hb = bottomSize * 0.5f;
        var ht = topSize * 0.5f;
        float y0 = center.Y - height * 0.5f, y1 = center.Y + height * 0.5f;
        var b0 = new Vector3(center.X - hb.X, y0, center.Z - hb.Z);
        var b1 = new Vector3(center.X + hb.X, y0, center.Z - hb.Z);
        var b2 = new Vector3(center.X + hb.X, y0, center.Z + hb.Z);
        var b3 = new Vector3(center.X - hb.X, y0, center.Z + hb.Z);
        var t0 = new Vector3(center.X - ht.X, y1, center.Z - ht.Y + topOffsetZ);
        var t1 = new Vector3(center.X + ht.X, y1, center.Z - ht.Y + topOffsetZ);
        var t2 = new Vector3(center.X + ht.X, y1, center.Z + ht.Y + topOffsetZ);
        var t3 = new Vector3(center.X - ht.X, y1, center.Z + ht.Y + topOffsetZ);
        Quad(t0, t3, t2, t1, color);
        Quad(b0, b1, b2, b3, color.Scale(0.7f));
        Quad(b3, b2, t2, t3, color.Scale(0.95f));
        Quad(b0, t0, t1, b1, color.Scale(0.95f));
        Quad(b1, t1, t2, b2, color.Scale(0.9f));
        Quad(b0, b3, t3, t0, color.Scale(0.9f));
        return this;
    }

    /// <summary>A cylinder along the X axis (a wheel), with <paramref name="sides"/> flat sides.</summary>
    public MeshBuilder CylinderX(Vector3 center, float radius, float width, Color color, int sides = 10, Color? capColor = null)
    {
        float hw = width * 0.5f;
        var cap = capColor ?? color;
        for (int i = 0; i < sides; i++)
        {
            float a0 = i * MathF.Tau / sides, a1 = (i + 1) * MathF.Tau / sides;
            var o0 = new Vector3(0, MathF.Cos(a0) * radius, MathF.Sin(a0) * radius);
            var o1 = new Vector3(0, MathF.Cos(a1) * radius, MathF.Sin(a1) * radius);
            var l = center - new Vector3(hw, 0, 0);
            var r = center + new Vector3(hw, 0, 0);
            Quad(l + o0, l + o1, r + o1, r + o0, color);
            Triangle(r, r + o0, r + o1, cap);
            Triangle(l, l + o1, l + o0, cap);
        }
        return this;
    }

    /// <summary>A vertical cylinder (a pole, a tree trunk, a coin lying flat when short).</summary>
    public MeshBuilder CylinderY(Vector3 center, float radius, float height, Color color, int sides = 8, float topRadius = -1f)
    {
        float tr = topRadius < 0 ? radius : topRadius;
        float y0 = center.Y - height * 0.5f, y1 = center.Y + height * 0.5f;
        for (int i = 0; i < sides; i++)
        {
            float a0 = i * MathF.Tau / sides, a1 = (i + 1) * MathF.Tau / sides;
            var d0 = new Vector3(MathF.Cos(a0), 0, MathF.Sin(a0));
            var d1 = new Vector3(MathF.Cos(a1), 0, MathF.Sin(a1));
            var b0 = new Vector3(center.X, y0, center.Z) + d0 * radius;
            var b1 = new Vector3(center.X, y0, center.Z) + d1 * radius;
            var t0 = new Vector3(center.X, y1, center.Z) + d0 * tr;
            var t1 = new Vector3(center.X, y1, center.Z) + d1 * tr;
            Quad(b0, t0, t1, b1, color);
            if (tr > 0)
                Triangle(new Vector3(center.X, y1, center.Z), t1, t0, color.Scale(1.05f));
            Triangle(new Vector3(center.X, y0, center.Z), b0, b1, color.Scale(0.7f));
        }
        return this;
    }

    /// <summary>A low-poly sphere.</summary>
    public MeshBuilder Sphere(Vector3 center, float radius, Color color, int rings = 6, int segments = 10)
    {
        for (int r = 0; r < rings; r++)
        {
            float t0 = MathF.PI * r / rings, t1 = MathF.PI * (r + 1) / rings;
            for (int s = 0; s < segments; s++)
            {
                float p0 = MathF.Tau * s / segments, p1 = MathF.Tau * (s + 1) / segments;
                Vector3 P(float t, float p) => center + radius * new Vector3(MathF.Sin(t) * MathF.Cos(p), MathF.Cos(t), MathF.Sin(t) * MathF.Sin(p));
                var a = P(t0, p0); var b = P(t0, p1); var c = P(t1, p1); var d = P(t1, p0);
                if (r > 0) Triangle(a, b, c, color);
                if (r < rings - 1) Triangle(a, c, d, color);
            }
        }
        return this;
    }

    /// <summary>Adds another mesh's triangles under a placement.</summary>
    public MeshBuilder Add(Mesh mesh, Matrix4x4 placement, Color? tint = null)
    {
        var old = Placement;
        Placement = placement * old;
        for (int i = 0; i < mesh.Positions.Length; i += 3)
        {
            var col = tint.HasValue ? mesh.Colors[i].ToColor() * tint.Value : mesh.Colors[i].ToColor();
            Triangle(mesh.Positions[i], mesh.Positions[i + 1], mesh.Positions[i + 2], col);
        }
        Placement = old;
        return this;
    }

    public Mesh Build(string name = "mesh") => new(_p.ToArray(), _n.ToArray(), _c.ToArray(), name);
}
