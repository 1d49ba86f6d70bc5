using System.Numerics;
using RlColor = Raylib_cs.Color;
using Pileup.Engine.Scenes;

namespace Pileup.Desktop;

internal sealed unsafe partial class WorldRenderer
{
    /// <summary>Blob shadows lie on the ground plane, just above it so they do not flicker with the road.</summary>
    private const float ShadowGroundY = 0.03f;

    private const int ShadowSegments = 14;

    // The rim of a shadow disc: the angles' cosines and sines once, not per disc and per frame.
    private static readonly float[] ShadowCos = Circle(ShadowSegments, MathF.Cos);
    private static readonly float[] ShadowSin = Circle(ShadowSegments, MathF.Sin);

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
}
