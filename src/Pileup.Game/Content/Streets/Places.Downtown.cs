/*
 * Describes a daytime city street as a StreetPlan whose Dress callback builds both sides from a
 * StreetKit. Dress walks each side lot by lot: the callback given to k.Lots receives the lot's
 * start z, fills it with a Tower or a plain block, and returns the lot's length. Trees, a bus
 * shelter and traffic lights follow. Tower draws into k.Lit and adds a matching StaticBox to
 * k.Boxes, while BusShelter adds mesh only, part of it to k.Glow.
 */
using Pileup.Protocol.Rules;
using System.Numerics;
using Pileup.Engine.Rendering;

namespace Pileup.Game.Content.Streets;

// Downtown by day: glass towers.
internal static partial class Places
{
    public static StreetPlan Downtown() => new()
    {
        Name = "Downtown", Shape = StreetShapes.Downtown, Seed = 11,
        Ground = Color.Hex(0x8A8C8E), Road = Color.Hex(0x45484E), Pavement = Color.Hex(0xB4B0A6), Kerb = Color.Hex(0xD2CFC6),
        Sky = Color.Hex(0x8EC8F2), Fog = Color.Hex(0xB6D8F2), Ambient = Color.Hex(0x7A8AA0), FogDensity = 0.0065f,
        SunColor = Color.Hex(0xFFF1D6), SunIntensity = 1.05f,
        Dress = k =>
        {
            var glass = new[] { Color.Hex(0x4F86B0), Color.Hex(0x3E7C8C), Color.Hex(0x6A9CC8), Color.Hex(0x5B7FA6) };
            var frame = new[] { Color.Hex(0xD8DDE2), Color.Hex(0x9AA4AE), Color.Hex(0xE4DED2), Color.Hex(0x6E7680) };
            var stone = new[] { Color.Hex(0xC9B89A), Color.Hex(0xB07A5E), Color.Hex(0xD6CFC0) };
            foreach (int side in Sides)
                k.Lots(StreetKit.RoadStart - 10, 300, z =>
                {
                    float len = k.R(14, 22);
                    // The length is returned for a skipped lot too, so the crossing stays empty
                    // while the lot still takes up its stretch of street.
                    if (k.InIntersection(z, z + len))
                        return len;
                    // Seven lots in ten become towers. The 0.6 inset at each end leaves a gap of
                    // 1.2 between neighbours, and the arguments are drawn left to right, so their
                    // order affects the result.
                    if (k.Rng.NextDouble() < 0.7)
                        Tower(k, side, z + 0.6f, z + len - 0.6f, k.R(14, 20), k.R(28, 72), k.Pick(glass), k.Pick(frame));
                    else
                    {
                        k.Block(side, z + 0.6f, z + len - 0.6f, k.R(12, 16), k.R(12, 22), k.Pick(stone), Color.Hex(0x2C3A4A));
                        k.Door(side, z + len * 0.5f, Color.Hex(0x2A2420));
                    }
                    return len;
                });
            // Trees in square planters along the pavement and a bus shelter.
            foreach (int side in Sides)
                for (float z = StreetKit.RoadStart + 12; z < 255; z += 18)
                    if (!k.InIntersection(z - 2, z + 2))
                    {
                        float x = side * (k.HalfRoad + 2.2f);
                        // The planter spans 0.15 to 0.55 in height, so a tree based at 0.5 starts
                        // just inside its top.
                        k.Lit.M.Box(new Vector3(x, 0.35f, z), new Vector3(1.4f, 0.4f, 1.4f), Color.Hex(0x8C8880));
                        k.Tree(new Vector3(x, 0.5f, z), 4.5f, Color.Hex(0x4E9A3C));
                    }
            BusShelter(k, 1, 30f);
            TrafficLights(k, Color.Hex(0x2E3238));
        },
    };

    /// <summary>A curtain-wall tower: glass bands per floor between light spandrels, a crown on top.</summary>
    private static void Tower(StreetKit k, int side, float z0, float z1, float depth, float height, Color glass, Color frame)
    {
        // Multiplying by side mirrors the tower: with side -1, a front line of 10 and a depth of
        // 16, the face is at -10, the centre at -18 and the back at -26.
        float xf = side * k.FrontLine;
        float xc = xf + side * depth * 0.5f;
        float len = z1 - z0, zc = (z0 + z1) * 0.5f;
        // The whole body takes the frame colour; the glass laid over it leaves the spandrels
        // showing.
        k.Lit.M.Box(new Vector3(xc, height * 0.5f, zc), new Vector3(depth, height, len), frame);
        k.Boxes.Add(new StaticBox("Building", new Vector3(xc, height * 0.5f, zc), new Vector3(depth, height, len)));
        // Ground floor: a dark lobby glass band.
        StreetKit.RoadFace(k.Lit.M, side, xf - side * 0.02f, z0 + 0.5f, z1 - 0.5f, 0.3f, 3.6f, Color.Hex(0x23303C));
        // Bands are 2.5 tall on a 3.4 pitch, leaving 0.9 of frame between floors. A height of 28
        // gives seven bands, the last from 24.8 to 27.3.
        for (float y = 4.4f; y < height - 1.5f; y += 3.4f)
        {
            var g = glass.Scale(0.9f + 0.2f * (float)k.Rng.NextDouble());
            StreetKit.RoadFace(k.Lit.M, side, xf - side * 0.03f, z0 + 0.3f, z1 - 0.3f, y, y + 2.5f, g);
            // The lower X of the end wall plus a 0.3 margin, whichever side the tower is on: the
            // face at -10 with a depth of 16 gives a band from -25.7 to -10.3.
            float xa = side > 0 ? xf + 0.3f : xf - depth + 0.3f;
            StreetKit.EndFace(k.Lit.M, true, z0 - 0.03f, xa, xa + depth - 0.6f, y, y + 2.5f, g);
        }
        // Mullions on the road face.
        for (float z = z0 + 2.5f; z < z1 - 1f; z += 2.5f)
            k.Lit.M.Box(new Vector3(xf - side * 0.06f, (4.4f + height - 1.5f) * 0.5f, z), new Vector3(0.1f, height - 6f, 0.12f), frame);
        k.Lit.M.Box(new Vector3(xc, height + 0.8f, zc), new Vector3(depth * 0.6f, 1.6f, len * 0.6f), frame.Scale(0.85f));
        // The mast runs from height + 1 to height + 7, so its foot is sunk in the crown, which
        // ends at height + 1.6.
        if (height > 50)
            k.Lit.M.CylinderY(new Vector3(xc, height + 4f, zc), 0.12f, 6f, Color.Hex(0x6A6E76), 5);
    }

    private static void BusShelter(StreetKit k, int side, float z)
    {
        // Adding side * offset to x moves away from the road, which puts the back panel behind the
        // bench and leaves the road side open.
        float x = side * (k.HalfRoad + 2.6f);
        var frame = Color.Hex(0x3A4048);
        k.Lit.M.Box(new Vector3(x, 2.5f, z), new Vector3(1.8f, 0.12f, 4.2f), frame);
        k.Lit.M.Box(new Vector3(x + side * 0.85f, 1.3f, z), new Vector3(0.06f, 2.3f, 4.0f), Color.Hex(0x9CC4D8));
        k.Lit.M.Box(new Vector3(x + side * 0.2f, 0.55f, z), new Vector3(0.5f, 0.1f, 3.0f), Color.Hex(0x8A6A48));
        k.Glow.M.Box(new Vector3(x, 1.4f, z + 2.05f), new Vector3(1.2f, 1.8f, 0.06f), Color.Hex(0xE8F0FF));
    }
}
