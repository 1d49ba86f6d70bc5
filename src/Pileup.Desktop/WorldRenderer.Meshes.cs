/*
 * Collects the frame's visible renderers into groups that share a mesh and a shading mode, then
 * draws each group instanced or one by one. Grouping has to run before drawing, because the list
 * of frame groups is the only thing passed between them. Meshes reach the GPU on first use and
 * keep their handle, while deformable ones are brought up to date on each request. Drawing also
 * records each part it draws, with its matrix and tint, in a shared list.
 */
using System.Numerics;
using Raylib_cs;
using EColor = Pileup.Engine.Rendering.Color;
using EMesh = Pileup.Engine.Rendering.Mesh;
using RlColor = Raylib_cs.Color;
using Pileup.Engine.Scenes;

namespace Pileup.Desktop;

internal sealed unsafe partial class WorldRenderer
{
    /// <summary>A mesh drawn at least this often in a frame is drawn with one instanced call.</summary>
    private const int InstanceThreshold = 3;

    private readonly List<GpuMesh> _uploaded = new();
    /// <summary>
    /// Groups stay here between frames so their arrays are reused. Shading modes have separate
    /// tables because one mesh can be drawn in more than one of them.
    /// </summary>
    private readonly Dictionary<EMesh, DrawGroup> _litGroups = new();
    private readonly Dictionary<EMesh, DrawGroup> _emissiveGroups = new();
    private readonly Dictionary<EMesh, DrawGroup> _glowGroups = new();
    /// <summary>
    /// Groups with at least one renderer this frame, in the order they were first met.
    /// </summary>
    private readonly List<DrawGroup> _frameGroups = new();
    private Matrix4x4[] _instanceBuffer = new Matrix4x4[64];

    private void GroupRenderers(GameHost host, in Frustum frustum, Vector3 camPos, float lodScale)
    {
        var renderers = host.Renderers;
        // Only last frame's groups can have a count above zero, so resetting these empties them
        // all.
        for (int i = 0; i < _frameGroups.Count; i++)
            _frameGroups[i].Count = 0;
        _frameGroups.Clear();
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            var mesh = r.Mesh;
            if (mesh == null || mesh.TriangleCount == 0 || !r.IsActiveAndEnabled || r.Tint.A <= 0f)
                continue;
            var world = host.DrawnWorldMatrix(r.Transform);
            if (!frustum.SphereVisible(mesh, in world))
                continue;
            // The swap comes before the lookup, so near and far copies of one mesh fall into
            // different groups, each with its own instance count.
            if (mesh.Far != null)
                mesh = FarVersionOf(mesh, in world, camPos, lodScale);
            // Glow has an effect only on an emissive renderer.
            bool glow = r.Emissive && r.Glow;
            var groups = glow ? _glowGroups : r.Emissive ? _emissiveGroups : _litGroups;
            if (!groups.TryGetValue(mesh, out var g))
            {
                g = new DrawGroup(mesh, r.Emissive, glow);
                groups[mesh] = g;
            }
            // A zero count means the group is new to this frame; testing it before the add lists
            // each group once.
            if (g.Count == 0)
                _frameGroups.Add(g);
            g.Add(in world, GlSpace.MirrorRowMatrix(world), r.Tint);
        }
    }

    /// <summary>
    /// The first three rows are the object's axes in world space, so their lengths are its scales:
    /// scales of 2, 1 and 3 give 9. Callers take the root once, after comparing squares.
    /// </summary>
    private static float MaxAxisSquared(in Matrix4x4 m) =>
        MathF.Max(new Vector3(m.M11, m.M12, m.M13).LengthSquared(), MathF.Max(new Vector3(m.M21, m.M22, m.M23).LengthSquared(), new Vector3(m.M31, m.M32, m.M33).LengthSquared()));

    private void DrawGroups(in Frustum frustum, Vector3 camPos, float lodScale)
    {
        _drawn.Clear();
        for (int gi = 0; gi < _frameGroups.Count; gi++)
        {
            var g = _frameGroups[gi];
            var parts = GpuMeshOf(g.Mesh).Parts;
            bool small = IsSmall(g);
            if (g.Count >= InstanceThreshold)
            {
                var instanced = small ? _smallInstanced : _instanced;
                _instancedMaterial.Shader = instanced.Shader;
                // The buffer at least doubles when it grows, so a slowly rising count does not
                // reallocate each frame. It can be longer than the group, which is why the count
                // is passed to the draw call.
                if (_instanceBuffer.Length < g.Count)
                    _instanceBuffer = new Matrix4x4[Math.Max(g.Count, _instanceBuffer.Length * 2)];
                for (int i = 0; i < g.Count; i++)
                {
                    var m = g.Matrices[i];
                    var t = g.Tints[i];
                    // Translation sits in the fourth row here, so the fourth column is a constant
                    // 0, 0, 0, 1 and can carry the tint to the shader. This works on a copy; the
                    // stored matrix stays intact for the record of drawn parts below.
                    m.M14 = t.R;
                    m.M24 = t.G;
                    m.M34 = t.B;
                    m.M44 = t.A;
                    _instanceBuffer[i] = Matrix4x4.Transpose(m);
                }
                SetInt(instanced, instanced.EmissiveLoc, g.Shading);
                // White leaves the per-instance tint as the only colour.
                _instancedMaterial.Maps[0].Color = RlColor.White;
                for (int p = 0; p < parts.Length; p++)
                {
                    // Instanced parts are drawn for the whole group, without the chunk culling and
                    // chunk far versions of the other branch. Five copies of a two-part mesh cost
                    // two draw calls.
                    Raylib.DrawMeshInstanced(parts[p].Mesh, _instancedMaterial, _instanceBuffer, g.Count);
                    Triangles += parts[p].Triangles * g.Count;
                    DrawCalls++;
                    for (int i = 0; i < g.Count; i++)
                        _drawn.Add(new DrawnPart(parts[p].Mesh, Matrix4x4.Transpose(g.Matrices[i]), g.Tints[i], g.Emissive, small, g.Glow));
                }
            }
            else
            {
                var single = small ? _smallSingle : _single;
                _singleMaterial.Shader = single.Shader;
                SetInt(single, single.EmissiveLoc, g.Shading);
                for (int i = 0; i < g.Count; i++)
                {
                    _singleMaterial.Maps[0].Color = GlSpace.ToRl(g.Tints[i]);
                    var model = Matrix4x4.Transpose(g.Matrices[i]);
                    for (int p = 0; p < parts.Length; p++)
                    {
                        // A chunk of a long mesh (the street) is drawn only where the camera can see it.
                        if (parts.Length > 1 && !frustum.SphereVisible(parts[p].Center, parts[p].Radius, in g.Worlds[i]))
                            continue;
                        var mesh = parts[p].Mesh;
                        int triangles = parts[p].Triangles;
                        // Replaces the local mesh and triangle count when the chunk is far enough
                        // away; otherwise both keep the full version.
                        if (parts[p].Far is { } far)
                            FarVersionOf(in parts[p], far, in g.Worlds[i], camPos, lodScale, ref mesh, ref triangles);
                        Raylib.DrawMesh(mesh, _singleMaterial, model);
                        Triangles += triangles;
                        DrawCalls++;
                        _drawn.Add(new DrawnPart(mesh, model, g.Tints[i], g.Emissive, small, g.Glow));
                    }
                }
            }
        }
        // Uniforms keep their value in the shader program, so the switch is set back to lit for
        // whatever draws with these shaders next. The materials likewise return to the regular
        // shaders, as the last group may have used the small ones.
        foreach (var s in (ReadOnlySpan<LitShader>)[_single, _instanced, _smallSingle, _smallInstanced])
            SetInt(s, s.EmissiveLoc, 0);
        _singleMaterial.Shader = _single.Shader;
        _instancedMaterial.Shader = _instanced.Shader;
    }

    /// <summary>Whether every mesh of a group reaches at most <see cref="Shaders.SmallMeshRadius"/> from its centre.</summary>
    private static bool IsSmall(DrawGroup g)
    {
        float radius = (g.Mesh.BoundsMax - g.Mesh.BoundsMin).Length() * 0.5f;
        // The largest copy decides for the whole group, since a group is drawn with one shader: a
        // mesh of radius 1 with copies scaled 1 and 4 counts as radius 4.
        float most = 0f;
        for (int i = 0; i < g.Count; i++)
            most = MathF.Max(most, MaxAxisSquared(in g.Worlds[i]));
        return radius * MathF.Sqrt(most) <= Shaders.SmallMeshRadius;
    }

    /// <summary>Uploads a mesh now if it is not uploaded yet (see <see cref="IMeshUploader"/>).</summary>
    public void Upload(EMesh mesh) => GpuMeshOf(mesh);

    /// <summary>
    /// Counts what the uploaded parts draw now, which for a deformable mesh can differ from its own
    /// triangle count. Asking uploads or refreshes the mesh as a side effect.
    /// </summary>
    private int DrawnTriangles(EMesh mesh)
    {
        var parts = GpuMeshOf(mesh).Parts;
        int triangles = 0;
        for (int i = 0; i < parts.Length; i++)
            triangles += parts[i].Triangles;
        return triangles;
    }

    private GpuMesh GpuMeshOf(EMesh mesh)
    {
        // Catching up comes first, so that both a refresh and a first upload read the mesh's
        // current state.
        if (mesh.Deformable)
            mesh.CatchUp();
        if (mesh.GpuHandle is GpuMesh g)
        {
            if (mesh.Deformable)
                MeshUpload.Refresh(g, mesh);
            return g;
        }
        g = MeshUpload.Upload(mesh);
        // The handle on the mesh makes later calls return early; without it each call would upload
        // again.
        mesh.GpuHandle = g;
        _uploaded.Add(g);
        return g;
    }

    /// <summary>The renderers sharing one mesh this frame.</summary>
    private sealed class DrawGroup
    {
        public DrawGroup(EMesh mesh, bool emissive, bool glow)
        {
            Mesh = mesh;
            Emissive = emissive;
            Glow = glow;
        }

        public EMesh Mesh { get; }

        public bool Emissive { get; }

        /// <summary>Shaded as a ball of fire (emissive too).</summary>
        public bool Glow { get; }

        /// <summary>The shaders' "emissive" switch for the group: 0 lit, 1 emissive, 2 a ball of fire.</summary>
        public int Shading => Glow ? 2 : Emissive ? 1 : 0;

        /// <summary>
        /// Only entries below this count belong to the current frame; those above it are left from
        /// earlier ones.
        /// </summary>
        public int Count;
        public Matrix4x4[] Worlds = new Matrix4x4[4];
        public Matrix4x4[] Matrices = new Matrix4x4[4];
        public EColor[] Tints = new EColor[4];

        /// <summary>Adds one renderer: its engine world matrix (for culling chunks) and the same mirrored into GL space.</summary>
        public void Add(in Matrix4x4 world, in Matrix4x4 m, EColor tint)
        {
            // The three arrays always have the same length, so testing one is enough. They must
            // grow together, 4 to 8 to 16, because one index is used for all of them.
            if (Count == Matrices.Length)
            {
                Array.Resize(ref Worlds, Count * 2);
                Array.Resize(ref Matrices, Count * 2);
                Array.Resize(ref Tints, Count * 2);
            }
            Worlds[Count] = world;
            Matrices[Count] = m;
            Tints[Count] = tint;
            Count++;
        }
    }
}
