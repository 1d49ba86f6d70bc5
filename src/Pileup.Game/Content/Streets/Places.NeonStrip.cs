/*
 * Describes a night street of dark blocks with bright signs as a StreetPlan, with the building
 * work in its Dress callback. For each lot, Dress places a block through the StreetKit, then
 * layers trim, a sign and a shop front over its road face, dark parts in k.Lit and luminous ones
 * in k.Glow. The layers are kept apart by small offsets towards the road, so their order in depth
 * matters. Kerb strips, road reflections and traffic lights come after the lots.
 */
using Pileup.Protocol.Rules;
using System.Numerics;
using Pileup.Engine.Rendering;

namespace Pileup.Game.Content.Streets;

// Neon strip: saturated signs on dark buildings.
internal static partial class Places
{
    public static StreetPlan NeonStrip() => new()
    {
        Name = "NeonStrip", Shape = StreetShapes.NeonStrip, Seed = 77, Night = true, LampSpacing = 24f,
        Ground = Color.Hex(0x1A1822), Road = Color.Hex(0x1E1C28), Pavement = Color.Hex(0x2E2A3A), Kerb = Color.Hex(0x4A4460),
        Line = Color.Hex(0xE8E0FF), CentreLine = Color.Hex(0xFF40B0),
        Sky = Color.Hex(0x1C0A34), Fog = Color.Hex(0x2A0E44), Ambient = Color.Hex(0x4A3070), FogDensity = 0.0105f,
        SunColor = Color.Hex(0xB080FF), SunIntensity = 0.4f, LampLight = Color.Hex(0x70F0FF), LampPole = Color.Hex(0x2A2838),
        Dress = k =>
        {
            var neon = new[] { Color.Hex(0xFF2E9A), Color.Hex(0x22E6FF), Color.Hex(0xB040FF), Color.Hex(0xFFE030), Color.Hex(0x40FF80), Color.Hex(0xFF6A20) };
            var walls = new[] { Color.Hex(0x1C1A28), Color.Hex(0x241E30), Color.Hex(0x181C28) };
            foreach (int side in Sides)
                k.Lots(StreetKit.RoadStart - 10, 300, z =>
                {
                    float len = k.R(13, 20);
                    // Leaves before the other draws, so a lot at a crossing uses up only its
                    // length.
                    if (k.InIntersection(z, z + len))
                        return len;
                    float h = k.R(10, 30);
                    float depth = k.R(12, 16);
                    // One colour ties the lot together: full strength on the trim and sign
                    // details, 0.7 for the block and 0.45 for the shop front. The sign's c2 is
                    // picked separately and can turn out the same.
                    var c = k.Pick(neon);
                    k.Block(side, z + 0.4f, z + len - 0.4f, depth, h, k.Pick(walls), Color.Hex(0x0E0E16), 0.12f, c.Scale(0.7f));
                    // Subtracting side * offset moves towards the road on either side; this plane
                    // stands 0.05 in front of the wall.
                    float xf = side * k.FrontLine - side * 0.05f;
                    // Neon outline along the roof line and the corners.
                    k.Glow.M.Box(new Vector3(xf, h - 0.3f, (z + z + len) * 0.5f), new Vector3(0.1f, 0.14f, len - 1f), c);
                    // Only the corner at the low-z end gets an upright strip, from 0.5 above the
                    // ground to 0.5 below the roof.
                    k.Glow.M.Box(new Vector3(xf, h * 0.5f, z + 0.55f), new Vector3(0.1f, h - 1f, 0.14f), c);
                    // A big sign board: a dark frame with a bright face and a second colour band.
                    var c2 = k.Pick(neon);
                    // The sign height ranges from 4.5 to 5 at h = 10 and up to 25 at h = 30. The
                    // floor of 5 keeps the upper bound above the lower one if h is ever made
                    // smaller.
                    float sz = z + len * 0.5f, sy = k.R(4.5f, MathF.Max(5f, h - 5f));
                    if (k.Rng.NextDouble() < 0.5)
                    {
                        // A board standing out from the wall, 0.2 to 1.6 over the pavement. Its
                        // lit face and the four blocks are on the low-z side, so they are seen
                        // when looking towards +Z.
                        k.Lit.M.Box(new Vector3(xf - side * 0.9f, sy, sz), new Vector3(1.4f, 6.5f, 0.4f), Color.Hex(0x0C0C12));
                        k.Glow.M.Box(new Vector3(xf - side * 0.9f, sy, sz - 0.22f), new Vector3(1.1f, 6f, 0.04f), c2);
                        for (int i = 0; i < 4; i++)
                            k.Glow.M.Box(new Vector3(xf - side * 0.9f, sy - 2.2f + i * 1.5f, sz - 0.25f), new Vector3(0.7f, 0.8f, 0.03f), c);
                    }
                    else
                    {
                        // Three nested panels flat on the wall, each smaller and 0.02 nearer the
                        // road than the one before, so that none shares a plane with another.
                        StreetKit.RoadFace(k.Lit.M, side, xf - side * 0.02f, sz - 4f, sz + 4f, sy - 1.5f, sy + 1.5f, Color.Hex(0x0C0C12));
                        StreetKit.RoadFace(k.Glow.M, side, xf - side * 0.04f, sz - 3.6f, sz + 3.6f, sy - 1.1f, sy + 1.1f, c2);
                        StreetKit.RoadFace(k.Glow.M, side, xf - side * 0.06f, sz - 3.0f, sz + 3.0f, sy - 0.35f, sy + 0.35f, c);
                    }
                    StreetKit.RoadFace(k.Glow.M, side, xf, z + 1.5f, z + len - 1.5f, 0.3f, 2.4f, c.Scale(0.45f));
                    // The bound goes 0.1 past the glow's end so that rounding cannot drop a bar
                    // due exactly there: len = 15 gives six bars, the last at z + 13.5.
                    for (float mz = z + 1.5f; mz <= z + len - 1.4f; mz += 2.4f)
                        k.Lit.M.Box(new Vector3(xf - side * 0.04f, 1.35f, mz), new Vector3(0.08f, 2.1f, 0.16f), Color.Hex(0x0C0C12));
                    return len;
                });
            // Glowing edge strips along the kerbs, reflections on the wet road.
            foreach (int side in Sides)
                k.Glow.M.Box(new Vector3(side * (k.HalfRoad + 0.32f), 0.19f, 110f), new Vector3(0.06f, 0.04f, 300f), Color.Hex(0x7040C0));
            for (int i = 0; i < 40; i++)
            {
                // Discs lie 0.012 up, just over the road, and are only 16 percent neon, so they
                // read as faint reflections.
                float x = k.R(-k.HalfRoad + 1, k.HalfRoad - 1), z = k.R(-30, 250);
                StreetKit.Disc(k.Glow, new Vector3(x, 0.012f, z), k.R(0.4f, 1.1f), Color.Lerp(k.Plan.Road, k.Pick(neon), 0.16f), 10);
            }
            TrafficLights(k, Color.Hex(0x2A2838));
        },
    };
}
