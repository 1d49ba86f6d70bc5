using System.Numerics;
using RlColor = Raylib_cs.Color;
using Pileup.Engine.Rendering;

namespace Pileup.Desktop;

internal sealed unsafe partial class WorldRenderer
{
    private const int PuffSegments = 8;

    /// <summary>A puff smaller than this on screen (radius in pixels) is a hexagon: its outline moves by under a pixel.</summary>
    internal const float SmallPuffPixels = 14f;

    private const int SmallPuffSegments = 6;

    /// <summary>The sides of a puff of <paramref name="radius"/> at <paramref name="depth"/> in front of the camera.</summary>
    internal static int PuffSegmentsFor(float radius, float depth, float pixelsPerUnit) =>
        radius * pixelsPerUnit < SmallPuffPixels * MathF.Max(depth, 0.01f) ? SmallPuffSegments : PuffSegments;

    // The rims of puffs: the angles' cosines and sines once, not per puff and per frame.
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
                // A soft rim: the edge keeps a third of the centre's opacity (a halo's fades out).
                var edge = new RlColor(rc.R, rc.G, rc.B, ps.Glow ? (byte)0 : (byte)(rc.A / 3));
                for (int s = 0; s < segments; s++)
                    batch.Vertex(c + rim[s] * radius, Vector3.Zero, edge);
                for (int s = 0; s < segments; s++)
                    batch.Triangle(ci, ci + 1 + s, ci + 1 + (s + 1) % segments);
                Triangles += segments;
            }
        }
    }
}
