/*
 * Redraws the game's current frame with plain Raylib-cs and rlgl calls and returns the
 * milliseconds it took, as a baseline for the game's own renderer. The constructor loads the
 * shaders and one material, so a window with a GL context must already be open. Draw then goes
 * from opaque to transparent: mesh parts, debris cubes, blob shadows, alpha-blended puffs and last
 * additive puffs. Cube and Fan only queue vertices in rlgl's batch, so Draw flushes that batch
 * before it changes a uniform, depth or blend state the queued triangles depend on.
 */
using System.Diagnostics;
using System.Numerics;
using Pileup.Desktop;
using Raylib_cs;
using RlColor = Raylib_cs.Color;
using Pileup.Engine.Scenes;
using Pileup.Engine.Rendering;

/// <summary>
/// The bare library's picture of the frame the game just drew: the same uploaded mesh parts the game drew
/// after its culling, at the same transforms with the same lit shaders, one DrawMesh call each (no grouping, no
/// instancing), then the same debris, blob shadows and particle puffs (with as many sides each) as immediate triangles, straight
/// through Raylib-cs and rlgl.
/// Timed like the game's draw: from BeginDrawing until the GL has finished the picture.
/// </summary>
internal sealed unsafe class RawFrame : IDisposable
{
    private readonly Shader _shader;
    private readonly Shader _small;
    private readonly Shader _batch;
    /// <summary>
    /// Not readonly, because Material is a struct and Draw swaps its Shader field for each part.
    /// </summary>
    private Material _material;
    /// <summary>
    /// Uniform locations belong to one shader program, so the two mesh shaders each keep their own.
    /// </summary>
    private readonly int _emissiveLoc;
    private readonly int _smallEmissiveLoc;
    private readonly Stopwatch _watch = new();

    public RawFrame()
    {
        _shader = Raylib.LoadShaderFromMemory(Shaders.SingleVertex, Shaders.Fragment);
        _small = Raylib.LoadShaderFromMemory(Shaders.SmallSingleVertex, Shaders.BatchFragment);
        _smallEmissiveLoc = Raylib.GetShaderLocation(_small, "emissive");
        _batch = Raylib.LoadShaderFromMemory(Shaders.BatchVertex, Shaders.BatchFragment);
        _material = Raylib.LoadMaterialDefault();
        _material.Shader = _shader;
        _emissiveLoc = Raylib.GetShaderLocation(_shader, "emissive");
    }

    /// <summary>Draws the host's scene as it stands; returns the milliseconds of drawing.</summary>
    public double Draw(GameHost host, IReadOnlyList<WorldRenderer.DrawnPart> drawn)
    {
        _watch.Restart();
        Raylib.BeginDrawing();
        var look = host.CurrentScene.Look;
        Raylib.ClearBackground(GlSpace.ToRl(look.Sky.WithAlpha(1f)));
        // A camera is required: with none, reading its transform on the next line throws.
        var cam = host.DrawCamera!;
        var pos = cam.Transform.Position;
        var rot = cam.Transform.Rotation;
        var forward = Vector3.Transform(Vector3.UnitZ, rot);
        var up = Vector3.Transform(Vector3.UnitY, rot);
        var right = Vector3.Transform(Vector3.UnitX, rot);
        var sun = host.Sun;
        var light = GlSpace.Point(sun != null ? sun.Transform.Forward : Vector3.Normalize(new Vector3(0.3f, -1f, 0.4f)));
        // Uniform values are stored per program, so light, fog and eye position go to all three
        // shaders. Without a sun, a fixed slanting direction and a grey of 0.8 stand in.
        foreach (var s in new[] { _shader, _small, _batch })
        {
            Raylib.SetShaderValue(s, Raylib.GetShaderLocation(s, "lightDir"), Vector3.Normalize(light), ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(s, Raylib.GetShaderLocation(s, "lightColor"), sun != null ? GlSpace.Rgb(sun.Color) * sun.Intensity : new Vector3(0.8f), ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(s, Raylib.GetShaderLocation(s, "ambient"), GlSpace.Rgb(look.Ambient), ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(s, Raylib.GetShaderLocation(s, "fogColor"), GlSpace.Rgb(look.Fog), ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(s, Raylib.GetShaderLocation(s, "fogDensity"), look.FogDensity, ShaderUniformDataType.Float);
            Raylib.SetShaderValue(s, Raylib.GetShaderLocation(s, "viewPos"), GlSpace.Point(pos), ShaderUniformDataType.Vec3);
        }
        // Has to come before BeginMode3D, which builds its projection matrix from the clip planes
        // set at that moment.
        Rlgl.SetClipPlanes(cam.Near, cam.Far);
        Raylib.BeginMode3D(new Camera3D(GlSpace.Point(pos), GlSpace.Point(pos + forward), GlSpace.Point(up), cam.FieldOfView, CameraProjection.Perspective));

        foreach (var part in drawn)
        {
            // The same shader as the game's for the part: small meshes take their fog per vertex.
            _material.Shader = part.Small ? _small : _shader;
            // Glow is tested first, so a part with both flags gets 2; one that is only emissive
            // gets 1, and the rest 0.
            Raylib.SetShaderValue(_material.Shader, part.Small ? _smallEmissiveLoc : _emissiveLoc, part.Glow ? 2 : part.Emissive ? 1 : 0, ShaderUniformDataType.Int);
            _material.Maps[0].Color = GlSpace.ToRl(part.Tint);
            Raylib.DrawMesh(part.Mesh, _material, part.Model);
        }

        Raylib.BeginShaderMode(_batch);
        // Cube winds its triangles clockwise as seen from outside, so with culling left on its
        // outer faces would be dropped.
        Rlgl.DisableBackfaceCulling();
        foreach (var ps in host.ParticleSystems)
        {
            if (!ps.Cubes || ps.AliveCount == 0 || !ps.IsActiveAndEnabled)
                continue;
            var positions = ps.Positions;
            for (int i = 0; i < positions.Length; i++)
            {
                ps.Sample(i, out var color, out float size);
                var p = positions[i];
                if (ParticleSystem.HidesDebris(p, size, pos))
                    continue;
                // The turn comes from position alone, so a piece tumbles as it moves and keeps
                // still at rest, with no stored spin. At (1, 2, 1) the angle is 2 * 1.3 + 2 * 0.9
                // = 4.4 radians.
                float angle = (p.X + p.Z) * 1.3f + p.Y * 0.9f;
                Cube(GlSpace.Point(p), size * 0.5f, Matrix4x4.CreateFromYawPitchRoll(angle, angle * 0.7f, 0f), GlSpace.ToRl(color));
            }
        }
        // Sends the queued cubes while depth writes are still on; the shadows and puffs after them
        // test depth but do not write it, so they cannot cut holes in one another.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        int fogUnlit = Raylib.GetShaderLocation(_batch, "fogUnlit");
        Raylib.SetShaderValue(_batch, fogUnlit, 1, ShaderUniformDataType.Int);
        foreach (var r in host.Renderers)
        {
            if (r.ShadowRadius <= 0f || !r.IsActiveAndEnabled)
                continue;
            var p = r.Transform.Position;
            // Shadows fade and widen with height above the 0.03 ground plane. At h = 4 the
            // strength is 0.25 (alpha 63) and the radius grows by 1.32; from about h = 7.84 the
            // strength is at most 0.01 and nothing is drawn.
            float h = MathF.Max(0f, p.Y - 0.03f);
            float strength = 0.5f * Math.Clamp(1f - h / 8f, 0f, 1f);
            if (strength > 0.01f)
                Fan(GlSpace.Point(new Vector3(p.X, 0.03f, p.Z)), Vector3.UnitX, Vector3.UnitZ, r.ShadowRadius * (1f + h * 0.08f), new RlColor(0, 0, 0, (int)(strength * 255)), 14, 0);
        }
        // Pixels covered by one unit at distance 1, from the vertical field of view in degrees:
        // 720 rows at 60 degrees give about 624.
        float pixelsPerUnit = Raylib.GetScreenHeight() / (2f * MathF.Tan(cam.FieldOfView * 0.5f * MathF.PI / 180f));
        var gUp = GlSpace.Point(up);
        var gRight = GlSpace.Point(right);
        // Pass 0 draws the non-emissive puffs, pass 1 the emissive ones with additive blending.
        for (int pass = 0; pass < 2; pass++)
        {
            if (pass == 1)
            {
                // The shadows and pass 0 puffs need fogUnlit at 1, so they are flushed before it
                // drops to 0. It stays 0 afterwards, which is what the next call's debris is drawn
                // with.
                Rlgl.DrawRenderBatchActive();
                Raylib.SetShaderValue(_batch, fogUnlit, 0, ShaderUniformDataType.Int);
                Raylib.BeginBlendMode(BlendMode.Additive);
            }
            foreach (var ps in host.ParticleSystems)
            {
                if (ps.Cubes || ps.Emissive != (pass == 1) || ps.AliveCount == 0 || !ps.IsActiveAndEnabled)
                    continue;
                var positions = ps.Positions;
                for (int i = 0; i < positions.Length; i++)
                {
                    ps.Sample(i, out var color, out float size);
                    var c = GlSpace.ToRl(color);
                    // Depth is measured along the view direction, not as straight distance to the
                    // eye.
                    int segments = WorldRenderer.PuffSegmentsFor(size * 0.5f, Vector3.Dot(positions[i] - pos, forward), pixelsPerUnit);
                    Fan(GlSpace.Point(positions[i]), gRight, gUp, size * 0.5f, c, segments, c.A / 3);
                }
            }
        }
        Rlgl.DrawRenderBatchActive();
        Raylib.EndBlendMode();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        Raylib.EndShaderMode();
        Raylib.EndMode3D();
        Rlgl.DrawRenderBatchActive();
        // Reading a pixel back makes the CPU wait until the GL has carried out the commands before
        // it; without it the watch would mostly time their submission. Raylib allocates the
        // buffer, so it is freed here.
        byte* pixel = Rlgl.ReadScreenPixels(1, 1);
        Raylib.MemFree(pixel);
        // Read before EndDrawing, which keeps the buffer swap out of the result.
        double ms = _watch.Elapsed.TotalMilliseconds;
        Raylib.EndDrawing();
        return ms;
    }

    /// <summary>A turned cube of six lit faces.</summary>
    private static void Cube(Vector3 c, float h, Matrix4x4 rot, RlColor color)
    {
        var ax = Vector3.TransformNormal(Vector3.UnitX, rot);
        var ay = Vector3.TransformNormal(Vector3.UnitY, rot);
        var az = Vector3.TransformNormal(Vector3.UnitZ, rot);
        // Six faces of two triangles make 36 vertices; the check flushes a batch too full to hold
        // them, and must precede Begin so that no cube is split.
        Rlgl.CheckRenderBatchLimit(36);
        Rlgl.Begin(DrawMode.Triangles);
        foreach (var (n, u, v) in new[] { (ax, ay, az), (-ax, ay, -az), (ay, az, ax), (-ay, az, -ax), (az, ay, -ax), (-az, ay, ax) })
        {
            var fc = c + n * h;
            var p0 = fc + (-u - v) * h;
            var p1 = fc + (-u + v) * h;
            var p2 = fc + (u + v) * h;
            var p3 = fc + (u - v) * h;
            Rlgl.Color4ub(color.R, color.G, color.B, color.A);
            Rlgl.Normal3f(n.X, n.Y, n.Z);
            foreach (var q in new[] { p0, p1, p2, p0, p2, p3 })
                Rlgl.Vertex3f(q.X, q.Y, q.Z);
        }
        Rlgl.End();
    }

    /// <summary>A disc of triangles about a centre: opaque at the centre, <paramref name="rimAlpha"/> at the rim.</summary>
    private static void Fan(Vector3 c, Vector3 u, Vector3 v, float radius, RlColor color, int segments, int rimAlpha)
    {
        Rlgl.CheckRenderBatchLimit(segments * 3);
        Rlgl.Begin(DrawMode.Triangles);
        // rlgl keeps the last normal it was given, so without this the discs would carry over one
        // from a Cube face.
        Rlgl.Normal3f(0, 0, 0);
        for (int s = 0; s < segments; s++)
        {
            // The last wedge ends at a full turn, which closes the disc on its first edge.
            float a0 = s * MathF.Tau / segments, a1 = (s + 1) * MathF.Tau / segments;
            var e0 = c + (u * MathF.Cos(a0) + v * MathF.Sin(a0)) * radius;
            var e1 = c + (u * MathF.Cos(a1) + v * MathF.Sin(a1)) * radius;
            Rlgl.Color4ub(color.R, color.G, color.B, color.A);
            Rlgl.Vertex3f(c.X, c.Y, c.Z);
            // Colour applies to the vertices that follow, so both rim points take this alpha and
            // the GPU blends from the centre outwards.
            Rlgl.Color4ub(color.R, color.G, color.B, (byte)rimAlpha);
            Rlgl.Vertex3f(e0.X, e0.Y, e0.Z);
            Rlgl.Vertex3f(e1.X, e1.Y, e1.Z);
        }
        Rlgl.End();
    }

    /// <summary>
    /// Must run while the window is still open, since unloading a shader needs its GL context.
    /// </summary>
    public void Dispose()
    {
        Raylib.UnloadShader(_shader);
        Raylib.UnloadShader(_small);
        Raylib.UnloadShader(_batch);
    }
}
