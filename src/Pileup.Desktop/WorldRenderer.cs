using System.Numerics;
using Pileup.Engine;
using Raylib_cs;
using EColor = Pileup.Engine.Color;
using EMesh = Pileup.Engine.Mesh;
using RlColor = Raylib_cs.Color;

namespace Pileup.Desktop;

/// <summary>
/// Draws the 3D world: every mesh renderer with the lit shader (meshes drawn three or more times in a frame
/// go in one instanced call), blob shadows and particles as indexed triangles of a <see cref="TriangleBatch"/>. Meshes are uploaded
/// indexed and long ones in chunks (see <see cref="MeshUpload"/>), each chunk skipped when out of view. Reads the scene only.
/// </summary>
internal sealed unsafe class WorldRenderer : IDisposable
{
    /// <summary>A mesh drawn at least this often in a frame is drawn with one instanced call.</summary>
    private const int InstanceThreshold = 3;

    /// <summary>Blob shadows lie on the ground plane, just above it so they do not flicker with the road.</summary>
    private const float ShadowGroundY = 0.03f;

    private readonly LitShader _single;
    private readonly LitShader _instanced;
    private readonly LitShader _smallSingle;
    private readonly LitShader _smallInstanced;
    private readonly LitShader _batch;
    private readonly TriangleBatch _effects;
    private Material _singleMaterial;
    private Material _instancedMaterial;
    private readonly List<GpuMesh> _uploaded = new();
    private readonly Dictionary<EMesh, DrawGroup> _litGroups = new();
    private readonly Dictionary<EMesh, DrawGroup> _emissiveGroups = new();
    private readonly List<DrawGroup> _frameGroups = new();
    private readonly List<DrawnPart> _drawn = new();
    private readonly List<MeshRenderer> _pictureRenderers = new();
    private Matrix4x4[] _instanceBuffer = new Matrix4x4[64];
    private readonly List<RenderTexture2D> _pictureTargets = new();

    private const int ShadowSegments = 14;
    private const int PuffSegments = 8;

    /// <summary>A puff smaller than this on screen (radius in pixels) is a hexagon: its outline moves by under a pixel.</summary>
    internal const float SmallPuffPixels = 14f;

    private const int SmallPuffSegments = 6;

    /// <summary>The sides of a puff of <paramref name="radius"/> at <paramref name="depth"/> in front of the camera.</summary>
    internal static int PuffSegmentsFor(float radius, float depth, float pixelsPerUnit) =>
        radius * pixelsPerUnit < SmallPuffPixels * MathF.Max(depth, 0.01f) ? SmallPuffSegments : PuffSegments;

    // The rims of shadow discs and puffs: the angles' cosines and sines once, not per disc and per frame.
    private static readonly float[] ShadowCos = Circle(ShadowSegments, MathF.Cos);
    private static readonly float[] ShadowSin = Circle(ShadowSegments, MathF.Sin);
    private static readonly float[] PuffCos = Circle(PuffSegments, MathF.Cos);
    private static readonly float[] PuffSin = Circle(PuffSegments, MathF.Sin);

    /// <summary>A puff's rim directions in this frame's camera plane (right and up turned by each angle).</summary>
    private readonly Vector3[] _puffRim = new Vector3[PuffSegments + 1];
    private static readonly float[] SmallPuffCos = Circle(SmallPuffSegments, MathF.Cos);
    private static readonly float[] SmallPuffSin = Circle(SmallPuffSegments, MathF.Sin);
    private readonly Vector3[] _smallPuffRim = new Vector3[SmallPuffSegments + 1];

    private static float[] Circle(int segments, Func<float, float> f)
    {
        var values = new float[segments + 1];
        for (int s = 0; s <= segments; s++)
            values[s] = f(s * MathF.Tau / segments);
        return values;
    }

    public WorldRenderer()
    {
        _single = new LitShader(Shaders.SingleVertex);
        _instanced = new LitShader(Shaders.InstancedVertex);
        _smallSingle = new LitShader(Shaders.SmallSingleVertex, Shaders.BatchFragment);
        _smallInstanced = new LitShader(Shaders.SmallInstancedVertex, Shaders.BatchFragment);
        _batch = new LitShader(Shaders.BatchVertex, Shaders.BatchFragment);
        // The instanced shaders' model matrix is the per-instance attribute, as raylib's instancing expects.
        foreach (var s in (ReadOnlySpan<LitShader>)[_instanced, _smallInstanced])
            s.Shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(s.Shader, "instanceTransform");
        _singleMaterial = Raylib.LoadMaterialDefault();
        _singleMaterial.Shader = _single.Shader;
        _instancedMaterial = Raylib.LoadMaterialDefault();
        _instancedMaterial.Shader = _instanced.Shader;
        _effects = new TriangleBatch(_batch.Shader);
    }

    /// <summary>Draw calls issued by the last <see cref="Draw"/> (meshes, instanced groups and batch flushes).</summary>
    public int DrawCalls { get; private set; }

    public int Triangles { get; private set; }

    /// <summary>Every mesh part the last <see cref="Draw"/> drew, one entry per instance, after culling.</summary>
    public IReadOnlyList<DrawnPart> Drawn => _drawn;

    /// <summary>Draws the world of the host's current scene from its main camera into the current target.</summary>
    public void Draw(GameHost host, int width, int height)
    {
        DrawCalls = 0;
        Triangles = 0;
        var look = host.CurrentScene.Look;
        Raylib.ClearBackground(GlSpace.ToRl(look.Sky.WithAlpha(1f)));
        var cam = host.DrawCamera;
        if (cam == null || !cam.IsActiveAndEnabled || width <= 0 || height <= 0)
            return;

        var camPos = cam.Transform.Position;
        var camRot = cam.Transform.Rotation;
        var forward = Vector3.Transform(Vector3.UnitZ, camRot);
        var up = Vector3.Transform(Vector3.UnitY, camRot);
        var right = Vector3.Transform(Vector3.UnitX, camRot);
        var frustum = new Frustum(camPos, forward, up, right, cam.FieldOfView, width / (float)height, cam.Near, cam.Far);

        var sun = host.Sun;
        Vector3 lightDir = sun != null && sun.IsActiveAndEnabled ? sun.Transform.Forward : Vector3.Normalize(new Vector3(0.3f, -1f, 0.4f));
        Vector3 lightColor = sun != null && sun.IsActiveAndEnabled ? GlSpace.Rgb(sun.Color) * sun.Intensity : new Vector3(0.8f);
        var glCam = GlSpace.Point(camPos);
        SetFrameUniforms(GlSpace.Point(lightDir), lightColor, GlSpace.Rgb(look.Ambient), GlSpace.Rgb(look.Fog), look.FogDensity, glCam);

        Rlgl.SetClipPlanes(cam.Near, cam.Far);
        var camera = new Camera3D(glCam, GlSpace.Point(camPos + forward), GlSpace.Point(up), cam.FieldOfView, CameraProjection.Perspective);
        Raylib.BeginMode3D(camera);

        // Far versions are made for a 720-pixel-high picture at a 60-degree view: a taller picture or a narrower
        // view shows them bigger, so they take over farther away.
        float lodScale = height / MeshLod.ScreenHeight * MathF.Tan(MeshLod.FieldOfView * 0.5f * Rot.Deg2Rad) / MathF.Tan(cam.FieldOfView * 0.5f * Rot.Deg2Rad);
        GroupRenderers(host, in frustum, camPos, lodScale);
        DrawGroups(in frustum, camPos, lodScale);
        // The opaque meshes go to the GL now: a software rasteriser fills them on its threads while this thread
        // builds and submits the effects, rather than starting on the whole picture only at the frame's end.
        Rlgl.DrawRenderBatchActive();
        GlInfo.Flush();

        float pixelsPerUnit = height / (2f * MathF.Tan(cam.FieldOfView * 0.5f * Rot.Deg2Rad));
        _effects.BeginFrame();
        // Opaque particles (debris cubes), then the see-through pass: blob shadows and puffs without depth writes.
        Raylib.BeginShaderMode(_batch.Shader);
        // Debris cubes are closed, so their back faces are culled; puffs and shadows are drawn from either side.
        int before = Triangles;
        DrawParticleCubes(host.ParticleSystems, camPos);
        FlushBatch(before);
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        SetInt(_batch, _batch.FogUnlitLoc, 1);
        before = Triangles;
        DrawBlobShadows(host, in frustum);
        DrawParticlePuffs(host.ParticleSystems, camPos, forward, up, right, pixelsPerUnit, emissive: false);
        FlushBatch(before);
        SetInt(_batch, _batch.FogUnlitLoc, 0);
        // Puffs that give light (fire) add to what is behind them and ignore the fog, so a fireball stays
        // bright at the far end of a night street and never turns brown over a dark background.
        if (AnyEmissivePuffs(host.ParticleSystems))
        {
            before = Triangles;
            Raylib.BeginBlendMode(BlendMode.Additive);
            DrawParticlePuffs(host.ParticleSystems, camPos, forward, up, right, pixelsPerUnit, emissive: true);
            FlushBatch(before);
            Raylib.EndBlendMode();
        }
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        Raylib.EndShaderMode();

        Raylib.EndMode3D();
    }

    private void FlushBatch(int trianglesBefore)
    {
        if (Triangles > trianglesBefore)
            DrawCalls++;
        _effects.Flush();
    }

    private void SetFrameUniforms(Vector3 lightDir, Vector3 lightColor, Vector3 ambient, Vector3 fog, float fogDensity, Vector3 viewPos)
    {
        foreach (var s in (ReadOnlySpan<LitShader>)[_single, _instanced, _smallSingle, _smallInstanced, _batch])
        {
            SetVec3(s, s.LightDirLoc, Vector3.Normalize(lightDir));
            SetVec3(s, s.LightColorLoc, lightColor);
            SetVec3(s, s.AmbientLoc, ambient);
            SetVec3(s, s.FogColorLoc, fog);
            Raylib.SetShaderValue(s.Shader, s.FogDensityLoc, fogDensity, ShaderUniformDataType.Float);
            SetVec3(s, s.ViewPosLoc, viewPos);
            SetInt(s, s.EmissiveLoc, 0);
            SetInt(s, s.FogUnlitLoc, 0);
        }
    }

    private static void SetVec3(LitShader s, int loc, Vector3 v) => Raylib.SetShaderValue(s.Shader, loc, v, ShaderUniformDataType.Vec3);

    private static void SetInt(LitShader s, int loc, int v) => Raylib.SetShaderValue(s.Shader, loc, v, ShaderUniformDataType.Int);

    // ---- meshes --------------------------------------------------------------------------------

    private void GroupRenderers(GameHost host, in Frustum frustum, Vector3 camPos, float lodScale)
    {
        var renderers = host.Renderers;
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
            // Far away, a mesh's coarse version (which differs by a pixel or two there) is drawn instead.
            if (mesh.Far != null)
            {
                // Measured from the mesh's nearest point; a mesh drawn bigger is off by as much more.
                float scale = MathF.Sqrt(MaxAxisSquared(in world));
                float d = Vector3.Distance(Vector3.Transform((mesh.BoundsMin + mesh.BoundsMax) * 0.5f, world), camPos)
                    - (mesh.BoundsMax - mesh.BoundsMin).Length() * 0.5f * scale;
                while (mesh.Far != null && d > mesh.FarDistance * lodScale * scale)
                {
                    // A dented copy draws its unmoved faces coarse: lightly dented, it is cheaper than its far version.
                    if (mesh.Deformable && mesh.Pieces != null && DrawnTriangles(mesh) <= mesh.Far.TriangleCount)
                        break;
                    mesh = mesh.Far;
                }
            }
            var groups = r.Emissive ? _emissiveGroups : _litGroups;
            if (!groups.TryGetValue(mesh, out var g))
            {
                g = new DrawGroup(mesh, r.Emissive);
                groups[mesh] = g;
            }
            if (g.Count == 0)
                _frameGroups.Add(g);
            g.Add(in world, GlSpace.MirrorRowMatrix(world), r.Tint);
        }
    }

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
                if (_instanceBuffer.Length < g.Count)
                    _instanceBuffer = new Matrix4x4[Math.Max(g.Count, _instanceBuffer.Length * 2)];
                for (int i = 0; i < g.Count; i++)
                {
                    var m = g.Matrices[i];
                    var t = g.Tints[i];
                    m.M14 = t.R;
                    m.M24 = t.G;
                    m.M34 = t.B;
                    m.M44 = t.A;
                    _instanceBuffer[i] = Matrix4x4.Transpose(m);
                }
                SetInt(instanced, instanced.EmissiveLoc, g.Emissive ? 1 : 0);
                _instancedMaterial.Maps[0].Color = RlColor.White;
                for (int p = 0; p < parts.Length; p++)
                {
                    Raylib.DrawMeshInstanced(parts[p].Mesh, _instancedMaterial, _instanceBuffer, g.Count);
                    Triangles += parts[p].Triangles * g.Count;
                    DrawCalls++;
                    for (int i = 0; i < g.Count; i++)
                        _drawn.Add(new DrawnPart(parts[p].Mesh, Matrix4x4.Transpose(g.Matrices[i]), g.Tints[i], g.Emissive, small));
                }
            }
            else
            {
                var single = small ? _smallSingle : _single;
                _singleMaterial.Shader = single.Shader;
                SetInt(single, single.EmissiveLoc, g.Emissive ? 1 : 0);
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
                        if (parts[p].Far is { } far)
                        {
                            // The chunk's coarse version when even its nearest point is far enough.
                            ref readonly var w = ref g.Worlds[i];
                            float scale = MathF.Sqrt(MaxAxisSquared(in w));
                            float d = Vector3.Distance(Vector3.Transform(parts[p].Center, w), camPos) - parts[p].Radius * scale;
                            for (int f = 0; f < far.Length && d > far[f].Distance * lodScale * scale; f++)
                            {
                                mesh = far[f].Mesh;
                                triangles = far[f].Triangles;
                            }
                        }
                        Raylib.DrawMesh(mesh, _singleMaterial, model);
                        Triangles += triangles;
                        DrawCalls++;
                        _drawn.Add(new DrawnPart(mesh, model, g.Tints[i], g.Emissive, small));
                    }
                }
            }
        }
        foreach (var s in (ReadOnlySpan<LitShader>)[_single, _instanced, _smallSingle, _smallInstanced])
            SetInt(s, s.EmissiveLoc, 0);
        _singleMaterial.Shader = _single.Shader;
        _instancedMaterial.Shader = _instanced.Shader;
    }

    /// <summary>Whether every mesh of a group reaches at most <see cref="Shaders.SmallMeshRadius"/> from its centre.</summary>
    private static bool IsSmall(DrawGroup g)
    {
        float radius = (g.Mesh.BoundsMax - g.Mesh.BoundsMin).Length() * 0.5f;
        float most = 0f;
        for (int i = 0; i < g.Count; i++)
            most = MathF.Max(most, MaxAxisSquared(in g.Worlds[i]));
        return radius * MathF.Sqrt(most) <= Shaders.SmallMeshRadius;
    }

    /// <summary>Uploads a mesh now if it is not uploaded yet (see <see cref="IMeshUploader"/>).</summary>
    public void Upload(EMesh mesh) => GpuMeshOf(mesh);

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
        if (mesh.Deformable)
            mesh.CatchUp();
        if (mesh.GpuHandle is GpuMesh g)
        {
            if (mesh.Deformable)
                MeshUpload.Refresh(g, mesh);
            return g;
        }
        g = MeshUpload.Upload(mesh);
        mesh.GpuHandle = g;
        _uploaded.Add(g);
        return g;
    }

    // ---- batch effects ---------------------------------------------------------------------------

    private void DrawBlobShadows(GameHost host, in Frustum frustum)
    {
        var renderers = host.Renderers;
        const int segments = ShadowSegments;
        var batch = _effects;
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (r.ShadowRadius <= 0f || !r.IsActiveAndEnabled)
                continue;
            var p = host.DrawnWorldMatrix(r.Transform).Translation;
            float height = MathF.Max(0f, p.Y - ShadowGroundY);
            // A shadow grows fainter and wider as its object rises (a car thrown into the air).
            float strength = 0.5f * Math.Clamp(1f - height / 8f, 0f, 1f);
            if (strength <= 0.01f)
                continue;
            float radius = r.ShadowRadius * (1f + height * 0.08f);
            var center = new Vector3(p.X, ShadowGroundY, p.Z);
            if (!frustum.PointSphereVisible(center, radius))
                continue;
            var g = GlSpace.Point(center);
            batch.Reserve(segments + 1, segments * 3);
            int c = batch.Next;
            batch.Vertex(g, Vector3.Zero, new RlColor((byte)0, (byte)0, (byte)0, (byte)(strength * 255f)));
            var rim = new RlColor(0, 0, 0, 0);
            for (int s = 0; s < segments; s++)
                batch.Vertex(new Vector3(g.X + ShadowCos[s] * radius, g.Y, g.Z + ShadowSin[s] * radius), Vector3.Zero, rim);
            for (int s = 0; s < segments; s++)
                batch.Triangle(c, c + 1 + s, c + 1 + (s + 1) % segments);
            Triangles += segments;
        }
    }

    private void DrawParticleCubes(List<ParticleSystem> systems, Vector3 camPos)
    {
        var batch = _effects;
        for (int si = 0; si < systems.Count; si++)
        {
            var ps = systems[si];
            if (!ps.Cubes || ps.AliveCount == 0 || !ps.IsActiveAndEnabled)
                continue;
            var positions = ps.Positions;
            for (int i = 0; i < positions.Length; i++)
            {
                ps.Sample(i, out var color, out float size);
                var p = positions[i];
                if (ParticleSystem.HidesDebris(p, size, camPos))
                    continue;
                // Tumbling follows the position, so a chunk turns smoothly as it flies.
                float angle = (p.X + p.Z) * 1.3f + p.Y * 0.9f;
                var rot = Matrix4x4.CreateFromYawPitchRoll(angle, angle * 0.7f, 0f);
                batch.Reserve(24, 36);
                EmitCube(batch, GlSpace.Point(p), size * 0.5f, in rot, GlSpace.ToRl(color));
                Triangles += 12;
            }
        }
    }

    private static void EmitCube(TriangleBatch batch, Vector3 c, float h, in Matrix4x4 rot, RlColor color)
    {
        Span<Vector3> faces = stackalloc Vector3[18];
        CubeFaces(in rot, faces);
        var order = FaceTriangles;
        for (int f = 0; f < 18; f += 3)
        {
            var n = faces[f];
            var fc = c + n * h;
            int i = batch.Next;
            for (int k = 0; k < 4; k++)
                batch.Vertex(FaceCorner(fc, faces[f + 1], faces[f + 2], h, k), n, color);
            batch.Triangle(i + order[0], i + order[1], i + order[2]);
            batch.Triangle(i + order[3], i + order[4], i + order[5]);
        }
    }

    /// <summary>
    /// The six faces of a cube turned by <paramref name="rot"/>: for each, its outward normal n and in-plane axes u
    /// and v with u × v = n, three vectors a face.
    /// </summary>
    internal static void CubeFaces(in Matrix4x4 rot, Span<Vector3> into)
    {
        var ax = Vector3.TransformNormal(Vector3.UnitX, rot);
        var ay = Vector3.TransformNormal(Vector3.UnitY, rot);
        var az = Vector3.TransformNormal(Vector3.UnitZ, rot);
        ReadOnlySpan<Vector3> faces = [ax, ay, az, -ax, ay, -az, ay, az, ax, -ay, az, -ax, az, ay, -ax, -az, ay, ax];
        faces.CopyTo(into);
    }

    /// <summary>Corner <paramref name="k"/> (0–3, round the face) of a face centred on fc with axes u, v and half size h.</summary>
    internal static Vector3 FaceCorner(Vector3 fc, Vector3 u, Vector3 v, float h, int k) => k switch
    {
        0 => fc + (-u - v) * h,
        1 => fc + (-u + v) * h,
        2 => fc + (u + v) * h,
        _ => fc + (u - v) * h,
    };

    /// <summary>A face's two triangles over its corners, counter-clockwise seen from outside (GL's front faces),
    /// so that culling drops the faces turned away.</summary>
    internal static ReadOnlySpan<int> FaceTriangles => [0, 2, 1, 0, 3, 2];

    private static bool AnyEmissivePuffs(List<ParticleSystem> systems)
    {
        for (int i = 0; i < systems.Count; i++)
            if (systems[i].Emissive && !systems[i].Cubes && systems[i].AliveCount > 0)
                return true;
        return false;
    }

    private void DrawParticlePuffs(List<ParticleSystem> systems, Vector3 camPos, Vector3 camForward, Vector3 camUp, Vector3 camRight, float pixelsPerUnit, bool emissive)
    {
        var batch = _effects;
        var up = GlSpace.Point(camUp);
        var right = GlSpace.Point(camRight);
        for (int s = 0; s <= PuffSegments; s++)
            _puffRim[s] = right * PuffCos[s] + up * PuffSin[s];
        for (int s = 0; s <= SmallPuffSegments; s++)
            _smallPuffRim[s] = right * SmallPuffCos[s] + up * SmallPuffSin[s];
        for (int si = 0; si < systems.Count; si++)
        {
            var ps = systems[si];
            if (ps.Cubes || ps.Emissive != emissive || ps.AliveCount == 0 || !ps.IsActiveAndEnabled)
                continue;
            var positions = ps.Positions;
            for (int i = 0; i < positions.Length; i++)
            {
                ps.Sample(i, out var color, out float size);
                float radius = size * 0.5f;
                int segments = PuffSegmentsFor(radius, Vector3.Dot(positions[i] - camPos, camForward), pixelsPerUnit);
                var rim = segments == PuffSegments ? _puffRim : _smallPuffRim;
                var c = GlSpace.Point(positions[i]);
                var rc = GlSpace.ToRl(color);
                batch.Reserve(segments + 1, segments * 3);
                int ci = batch.Next;
                batch.Vertex(c, Vector3.Zero, rc);
                // A soft rim: the edge keeps a third of the centre's opacity.
                var edge = new RlColor(rc.R, rc.G, rc.B, (byte)(rc.A / 3));
                for (int s = 0; s < segments; s++)
                    batch.Vertex(c + rim[s] * radius, Vector3.Zero, edge);
                for (int s = 0; s < segments; s++)
                    batch.Triangle(ci, ci + 1 + s, ci + 1 + (s + 1) % segments);
                Triangles += segments;
            }
        }
    }

    // ---- pictures --------------------------------------------------------------------------------

    /// <summary>Renders every mesh under <paramref name="root"/> into a new render texture (see <see cref="IPictureRenderer"/>).</summary>
    public RenderTexture2D RenderTree(SceneObject root, int width, int height, Vector3 cameraOffset)
    {
        _pictureRenderers.Clear();
        Collect(root.Transform, _pictureRenderers);
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var r in _pictureRenderers)
        {
            var m = r.Mesh!;
            var w = r.Transform.WorldMatrix;
            for (int i = 0; i < 8; i++)
            {
                var corner = new Vector3((i & 1) == 0 ? m.BoundsMin.X : m.BoundsMax.X, (i & 2) == 0 ? m.BoundsMin.Y : m.BoundsMax.Y, (i & 4) == 0 ? m.BoundsMin.Z : m.BoundsMax.Z);
                var wc = Vector3.Transform(corner, w);
                min = Vector3.Min(min, wc);
                max = Vector3.Max(max, wc);
            }
        }
        var center = _pictureRenderers.Count > 0 ? (min + max) * 0.5f : root.Transform.Position;
        float extent = _pictureRenderers.Count > 0 ? (max - min).Length() * 0.5f : 1f;

        var target = Raylib.LoadRenderTexture(width, height);
        Raylib.SetTextureFilter(target.Texture, TextureFilter.Bilinear);
        _pictureTargets.Add(target);
        Raylib.BeginTextureMode(target);
        Raylib.ClearBackground(new RlColor(0, 0, 0, 0));
        var eye = center + cameraOffset;
        float dist = MathF.Max(0.1f, cameraOffset.Length());
        // Fit the whole model: the field of view spans its bounding sphere as seen from the eye.
        float fov = Math.Clamp(2f * MathF.Asin(Math.Clamp(extent / dist, 0.05f, 0.95f)) * Rot.Rad2Deg * 0.8f, 8f, 90f);
        var studioLight = Vector3.Normalize(new Vector3(-0.4f, -1f, 0.6f));
        SetFrameUniforms(GlSpace.Point(studioLight), new Vector3(0.85f), new Vector3(0.5f, 0.52f, 0.58f), Vector3.Zero, 0f, GlSpace.Point(eye));
        Rlgl.SetClipPlanes(0.05, dist + extent * 4f + 10f);
        var upHint = MathF.Abs(Vector3.Normalize(cameraOffset).Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY;
        Raylib.BeginMode3D(new Camera3D(GlSpace.Point(eye), GlSpace.Point(center), GlSpace.Point(upHint), fov, CameraProjection.Perspective));
        foreach (var r in _pictureRenderers)
        {
            var gpu = GpuMeshOf(r.Mesh!);
            SetInt(_single, _single.EmissiveLoc, r.Emissive ? 1 : 0);
            _singleMaterial.Maps[0].Color = GlSpace.ToRl(r.Tint);
            foreach (var part in gpu.Parts)
                Raylib.DrawMesh(part.Mesh, _singleMaterial, GlSpace.Model(r.Transform.WorldMatrix));
        }
        SetInt(_single, _single.EmissiveLoc, 0);
        Raylib.EndMode3D();
        Raylib.EndTextureMode();
        _pictureRenderers.Clear();
        return target;
    }

    private static void Collect(Pileup.Engine.Transform t, List<MeshRenderer> into)
    {
        var r = t.SceneObject.GetComponent<MeshRenderer>();
        if (r != null && r.Mesh != null && r.Mesh.TriangleCount > 0 && r.Enabled)
            into.Add(r);
        for (int i = 0; i < t.ChildCount; i++)
            Collect(t.GetChild(i), into);
    }

    public void Dispose()
    {
        foreach (var g in _uploaded)
            foreach (var part in g.Parts)
            {
                Raylib.UnloadMesh(part.Mesh);
                foreach (var far in part.Far ?? [])
                    Raylib.UnloadMesh(far.Mesh);
            }
        _uploaded.Clear();
        foreach (var t in _pictureTargets)
            Raylib.UnloadRenderTexture(t);
        _pictureTargets.Clear();
        _single.Dispose();
        _instanced.Dispose();
        _smallSingle.Dispose();
        _smallInstanced.Dispose();
        _effects.Dispose();
        _batch.Dispose();
    }

    // ---- helpers -----------------------------------------------------------------------------------

    /// <summary>One uploaded part as drawn: its GL model matrix (column-vector form), tint, whether it ignores light
    /// and whether it took its fog per vertex (a small mesh).</summary>
    internal readonly record struct DrawnPart(Raylib_cs.Mesh Mesh, Matrix4x4 Model, EColor Tint, bool Emissive, bool Small);

    /// <summary>The renderers sharing one mesh this frame.</summary>
    private sealed class DrawGroup
    {
        public DrawGroup(EMesh mesh, bool emissive)
        {
            Mesh = mesh;
            Emissive = emissive;
        }

        public EMesh Mesh { get; }

        public bool Emissive { get; }

        public int Count;
        public Matrix4x4[] Worlds = new Matrix4x4[4];
        public Matrix4x4[] Matrices = new Matrix4x4[4];
        public EColor[] Tints = new EColor[4];

        /// <summary>Adds one renderer: its engine world matrix (for culling chunks) and the same mirrored into GL space.</summary>
        public void Add(in Matrix4x4 world, in Matrix4x4 m, EColor tint)
        {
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

    private sealed class LitShader : IDisposable
    {
        public LitShader(string vertex, string fragment = Shaders.Fragment)
        {
            Shader = Raylib.LoadShaderFromMemory(vertex, fragment);
            if (Shader.Id == Rlgl.GetShaderIdDefault())
                throw new InvalidOperationException("the lit shader did not compile (see the raylib log)");
            LightDirLoc = Raylib.GetShaderLocation(Shader, "lightDir");
            LightColorLoc = Raylib.GetShaderLocation(Shader, "lightColor");
            AmbientLoc = Raylib.GetShaderLocation(Shader, "ambient");
            FogColorLoc = Raylib.GetShaderLocation(Shader, "fogColor");
            FogDensityLoc = Raylib.GetShaderLocation(Shader, "fogDensity");
            ViewPosLoc = Raylib.GetShaderLocation(Shader, "viewPos");
            EmissiveLoc = Raylib.GetShaderLocation(Shader, "emissive");
            FogUnlitLoc = Raylib.GetShaderLocation(Shader, "fogUnlit");
        }

        public Shader Shader { get; }

        public int LightDirLoc { get; }

        public int LightColorLoc { get; }

        public int AmbientLoc { get; }

        public int FogColorLoc { get; }

        public int FogDensityLoc { get; }

        public int ViewPosLoc { get; }

        public int EmissiveLoc { get; }

        public int FogUnlitLoc { get; }

        public void Dispose() => Raylib.UnloadShader(Shader);
    }

    /// <summary>The camera's view volume in engine space, for skipping what cannot be seen.</summary>
    private readonly struct Frustum
    {
        private readonly Vector3 _pos, _f, _u, _r;
        private readonly float _near, _far, _cosH, _sinH, _cosV, _sinV;

        public Frustum(Vector3 pos, Vector3 forward, Vector3 up, Vector3 right, float fovDeg, float aspect, float near, float far)
        {
            _pos = pos;
            _f = forward;
            _u = up;
            _r = right;
            _near = near;
            _far = far;
            float halfV = fovDeg * 0.5f * Rot.Deg2Rad;
            float halfH = MathF.Atan(MathF.Tan(halfV) * aspect);
            _cosV = MathF.Cos(halfV);
            _sinV = MathF.Sin(halfV);
            _cosH = MathF.Cos(halfH);
            _sinH = MathF.Sin(halfH);
        }

        public bool SphereVisible(EMesh mesh, in Matrix4x4 world) =>
            SphereVisible((mesh.BoundsMin + mesh.BoundsMax) * 0.5f, (mesh.BoundsMax - mesh.BoundsMin).Length() * 0.5f, in world);

        /// <summary>Whether a sphere given in an object's own space, placed by its world matrix, may be in view.</summary>
        public bool SphereVisible(Vector3 localCenter, float localRadius, in Matrix4x4 world)
        {
            float sx = new Vector3(world.M11, world.M12, world.M13).Length();
            float sy = new Vector3(world.M21, world.M22, world.M23).Length();
            float sz = new Vector3(world.M31, world.M32, world.M33).Length();
            float scale = MathF.Max(sx, MathF.Max(sy, sz));
            // Scaled to nothing (a spent flash of a pooled explosion): every vertex falls on one point.
            if (scale <= 0f)
                return false;
            return PointSphereVisible(Vector3.Transform(localCenter, world), localRadius * scale);
        }

        public bool PointSphereVisible(Vector3 center, float radius)
        {
            var d = center - _pos;
            float z = Vector3.Dot(d, _f);
            if (z + radius < _near || z - radius > _far)
                return false;
            float x = Vector3.Dot(d, _r);
            float y = Vector3.Dot(d, _u);
            // Distance outside each side plane: the plane's normal is (cos, -sin) in the (x or y, z) plane.
            if (MathF.Abs(x) * _cosH - z * _sinH > radius)
                return false;
            if (MathF.Abs(y) * _cosV - z * _sinV > radius)
                return false;
            return true;
        }
    }
}
