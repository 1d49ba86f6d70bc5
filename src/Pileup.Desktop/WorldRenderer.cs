using System.Numerics;
using Raylib_cs;
using EColor = Pileup.Engine.Rendering.Color;
using Pileup.Engine.Scenes;
using Pileup.Engine.Rendering;

namespace Pileup.Desktop;

/// <summary>
/// Draws the 3D world: every mesh renderer with the lit shader (meshes drawn three or more times in a frame
/// go in one instanced call), blob shadows and particles as indexed triangles of a <see cref="TriangleBatch"/>. Meshes are uploaded
/// indexed and long ones in chunks (see <see cref="MeshUpload"/>), each chunk skipped when out of view. Reads the scene only.
/// The parts: meshes and their far versions, blob shadows, particles, pictures rendered to textures, the shaders' uniforms
/// and the view frustum, one file each.
/// </summary>
internal sealed unsafe partial class WorldRenderer : IDisposable
{
    private readonly LitShader _single;
    private readonly LitShader _instanced;
    private readonly LitShader _smallSingle;
    private readonly LitShader _smallInstanced;
    private readonly LitShader _batch;
    private readonly TriangleBatch _effects;
    private Material _singleMaterial;
    private Material _instancedMaterial;
    private readonly List<DrawnPart> _drawn = new();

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
        foreach (var t in _pictureTextures)
            Raylib.UnloadTexture(t);
        _pictureTextures.Clear();
        _single.Dispose();
        _instanced.Dispose();
        _smallSingle.Dispose();
        _smallInstanced.Dispose();
        _effects.Dispose();
        _batch.Dispose();
    }

    /// <summary>One uploaded part as drawn: its GL model matrix (column-vector form), tint, whether it ignores light,
    /// whether it took its fog per vertex (a small mesh) and whether it was shaded as a ball of fire.</summary>
    internal readonly record struct DrawnPart(Raylib_cs.Mesh Mesh, Matrix4x4 Model, EColor Tint, bool Emissive, bool Small, bool Glow = false);
}
