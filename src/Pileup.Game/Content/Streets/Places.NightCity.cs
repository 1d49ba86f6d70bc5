/*
 * Describes a city street at night as a StreetPlan whose Dress callback lines both sides with
 * blocks and lit shop fronts. Each lot gets a block from the StreetKit, then a glowing front, dark
 * bars, an awning and sometimes a hanging sign, set out from the wall by growing offsets. Luminous
 * surfaces go to k.Glow and the rest to k.Lit. Each lot returns its length to k.Lots, including
 * those left empty at a crossing.
 */
using Pileup.Protocol.Rules;
using System.Numerics;
using Pileup.Engine.Rendering;

namespace Pileup.Game.Content.Streets;

// Night city: lit windows and lamp pools.
internal static partial class Places
{
    public static StreetPlan NightCity() => new()
    {
        Name = "NightCity", Shape = StreetShapes.NightCity, Seed = 44, Night = true, LampSpacing = 20f,
        Ground = Color.Hex(0x2A2C32), Road = Color.Hex(0x26282E), Pavement = Color.Hex(0x4A4A50), Kerb = Color.Hex(0x6A6A70),
        Line = Color.Hex(0xC8C8C0), CentreLine = Color.Hex(0xD8A828),
        Sky = Color.Hex(0x0E1634), Fog = Color.Hex(0x141C3A), Ambient = Color.Hex(0x3A4266), FogDensity = 0.011f,
        SunColor = Color.Hex(0x8EA0D8), SunIntensity = 0.35f, LampLight = Color.Hex(0xFFD890),
        Dress = k =>
        {
            var walls = new[] { Color.Hex(0x3A3440), Color.Hex(0x4A3A34), Color.Hex(0x2E3440), Color.Hex(0x44403C), Color.Hex(0x30363E) };
            var neon = new[] { Color.Hex(0xFF3A8C), Color.Hex(0x3AD8FF), Color.Hex(0xFFB020), Color.Hex(0x8A5CFF) };
            foreach (int side in Sides)
                k.Lots(StreetKit.RoadStart - 10, 300, z =>
                {
                    float len = k.R(12, 19);
                    if (k.InIntersection(z, z + len))
                        return len;
                    float h = k.R(14, 40);
                    // Three blocks in ten get the cool light colour and the others the warm one;
                    // the choice is made once per block.
                    k.Block(side, z + 0.4f, z + len - 0.4f, k.R(12, 16), h, k.Pick(walls), Color.Hex(0x151820), 0.42f,
                        k.Rng.NextDouble() < 0.3 ? Color.Hex(0xBFD8FF) : Color.Hex(0xFFD27A));
                    // Shop fronts glow at street level; now and then a vertical neon sign.
                    float xf = side * k.FrontLine - side * 0.04f;
                    StreetKit.RoadFace(k.Glow.M, side, xf, z + 1.5f, z + len - 1.5f, 0.4f, 2.6f, Color.Hex(0xE8B870).Scale(k.R(0.55f, 0.8f)));
                    // The bars start at the glow's plane and stand 0.08 out from it, dividing the
                    // front into panes 2.4 apart.
                    for (float mz = z + 1.5f; mz <= z + len - 1.4f; mz += 2.4f)
                        k.Lit.M.Box(new Vector3(xf - side * 0.04f, 1.5f, mz), new Vector3(0.08f, 2.2f, 0.16f), Color.Hex(0x1A1A20));
                    // Reaches 1.0 over the pavement at a height of about 2.8, clear of the shop
                    // front, which ends at 2.6.
                    k.Lit.M.Box(new Vector3(xf - side * 0.5f, 2.85f, z + len * 0.5f), new Vector3(1.0f, 0.12f, len - 3f), Color.Hex(0x5A2E2E).Scale(k.R(0.7f, 1.3f)));
                    if (k.Rng.NextDouble() < 0.45)
                    {
                        var c = k.Pick(neon);
                        // Keeps the sign at least 2 from either end of the lot.
                        float sz = z + k.R(2, len - 2);
                        // Spans 3.5 to 8.5 in height: above the awning, and below the roof even
                        // for the lowest block of 14.
                        k.Lit.M.Box(new Vector3(xf - side * 0.6f, 6f, sz), new Vector3(1.1f, 5f, 0.3f), Color.Hex(0x15151A));
                        // Rests on the board's low-z face, so the light shows when looking towards
                        // +Z.
                        k.Glow.M.Box(new Vector3(xf - side * 0.6f, 6f, sz - 0.17f), new Vector3(0.8f, 4.4f, 0.04f), c);
                    }
                    return len;
                });
            TrafficLights(k, Color.Hex(0x202228));
        },
    };
}
