using Pileup.Protocol.Rules;
using System.Numerics;
using Pileup.Engine.Rendering;
using Pileup.Engine.Scenes;

namespace Pileup.Game.Content.Streets;

// Harbour: containers and cranes.
internal static partial class Places
{
    public static StreetPlan Harbour() => new()
    {
        Name = "Harbour", Shape = StreetShapes.Harbour, Seed = 33, PavementWidth = 3f, GroundMinX = -(4 * 0.5f * 3.4f + 2.6f + 3f + 14f),
        Ground = Color.Hex(0x8D8E8A), Road = Color.Hex(0x4B4D50), Pavement = Color.Hex(0xA7A59E), Kerb = Color.Hex(0xE0C040),
        Sky = Color.Hex(0xA9BAC6), Fog = Color.Hex(0xBCC8D0), Ambient = Color.Hex(0x7E8A94), FogDensity = 0.0085f,
        SunColor = Color.Hex(0xF4EEE4), SunIntensity = 0.95f, LampSpacing = 30f,
        Dress = k =>
        {
            var box = new[] { Color.Hex(0xC0392B), Color.Hex(0x2E6DA4), Color.Hex(0x3F8F4E), Color.Hex(0xE08A1E), Color.Hex(0x8A8F96), Color.Hex(0x7A3E6E), Color.Hex(0xD4B02A) };
            float front = k.FrontLine;
            // Left: the quay edge, water, bollards, cranes and a moored ship.
            float quay = -(front + 14f);
            k.Lit.M.Box(new Vector3(quay - 100f, -1.2f, 110f), new Vector3(200f, 0.2f, 560f), Color.Hex(0x2E5E7E));
            k.Lit.M.Box(new Vector3(quay + 0.3f, -0.3f, 110f), new Vector3(0.6f, 1.4f, 560f), Color.Hex(0x6E6A62));
            for (float z = StreetKit.RoadStart; z < 280; z += 8f)
                k.Lit.M.CylinderY(new Vector3(quay + 1.2f, 0.35f, z), 0.3f, 0.7f, Color.Hex(0x2A2C30), 7);
            for (float z = 20f; z < 260f; z += 62f)
                Crane(k, quay + 6f, z + k.R(-6, 6), k.Rng.NextDouble() < 0.5 ? Color.Hex(0xF2A81D) : Color.Hex(0xD8402E));
            Ship(k, quay - 14f, 150f);
            // The pier is a hole in the world at the quay's edge: no ground beyond it.
            // Right: stacked containers in yards, a warehouse now and then.
            k.Lots(StreetKit.RoadStart - 10, 300, z =>
            {
                if (k.Rng.NextDouble() < 0.25)
                {
                    float wl = k.R(24, 32);
                    k.Block(1, z + 1, z + wl - 1, 22, 11, Color.Hex(0x8C96A0), Color.Hex(0x54606C), roof: Color.Hex(0x6A737C), floorHeight: 5f, windowWidth: 2f, bayWidth: 5f, setback: 1f);
                    StreetKit.RoadFace(k.Lit.M, 1, front + 0.97f, z + 4, z + 10, 0, 6, Color.Hex(0x3E4650));
                    return wl;
                }
                float len = 13.5f;
                for (int col = 0; col < 4; col++)
                {
                    int stack = k.RI(1, 5);
                    for (int s = 0; s < stack; s++)
                        Container(k, new Vector3(front + 2f + col * 2.8f, 1.3f + s * 2.6f, z + len * 0.5f), k.Pick(box));
                }
                k.Boxes.Add(new StaticBox("Containers", new Vector3(front + 2f + 4.2f, 2.6f, z + len * 0.5f), new Vector3(11.2f, 5.2f, 12.2f)));
                return len;
            });
            // Bollards on the right pavement edge.
            for (float z = StreetKit.RoadStart; z < 260; z += 5f)
                k.Lit.M.CylinderY(new Vector3(k.HalfRoad + 0.8f, 0.6f, z), 0.14f, 0.9f, Color.Hex(0xE0C040), 6);
        },
    };

    private static void Container(StreetKit k, Vector3 c, Color color)
    {
        var m = k.Lit.M;
        const float halfWidth = 1.25f, ribDepth = 0.03f, ribHalfHeight = 1.175f, ribHalfLength = 0.06f;
        m.Box(c, new Vector3(halfWidth * 2f, 2.55f, 12.1f), color);
        // Corrugation ribs on the long face that looks onto the street (the yards lie right of the road, so it
        // faces -X; the far face is never turned to a camera on the street). A rib stands proud of the wall by
        // its depth: its face, its two ends and its top, as a box's faces with the box's shading; the rest of a
        // rib would lie inside the wall.
        var rib = color.Scale(0.85f);
        float x0 = c.X - halfWidth - ribDepth, x1 = c.X - halfWidth;
        float y0 = c.Y - ribHalfHeight, y1 = c.Y + ribHalfHeight;
        for (float z = -5.6f; z <= 5.6f; z += 0.8f)
        {
            float z0 = c.Z + z - ribHalfLength, z1 = c.Z + z + ribHalfLength;
            var p000 = new Vector3(x0, y0, z0); var p100 = new Vector3(x1, y0, z0); var p010 = new Vector3(x0, y1, z0); var p110 = new Vector3(x1, y1, z0);
            var p001 = new Vector3(x0, y0, z1); var p101 = new Vector3(x1, y0, z1); var p011 = new Vector3(x0, y1, z1); var p111 = new Vector3(x1, y1, z1);
            m.Quad(p010, p011, p111, p110, rib);                // top
            m.Quad(p001, p101, p111, p011, rib.Scale(0.95f));   // +Z end
            m.Quad(p000, p010, p110, p100, rib.Scale(0.95f));   // -Z end
            m.Quad(p000, p001, p011, p010, rib.Scale(0.9f));    // face
        }
        m.Box(c + new Vector3(0, 0, -6.06f), new Vector3(2.3f, 2.3f, 0.04f), color.Scale(0.7f));
    }

    private static void Crane(StreetKit k, float x, float z, Color color)
    {
        var m = k.Lit.M;
        float h = 34f;
        foreach (float dx in new[] { -4f, 4f })
            foreach (float dz in new[] { -5f, 5f })
                m.Box(new Vector3(x + dx, h * 0.5f, z + dz), new Vector3(0.9f, h, 0.9f), color);
        m.Box(new Vector3(x, h, z), new Vector3(10f, 1.6f, 11f), color);
        // Cross braces and the boom reaching out over the water, a back arm with its counterweight.
        foreach (float dz in new[] { -5f, 5f })
            m.Box(new Vector3(x, h * 0.45f, z + dz), new Vector3(0.5f, 0.5f, 12.5f), color.Scale(0.85f), Rot.Euler(0, 90, 38));
        m.Box(new Vector3(x - 22f, h + 2.2f, z), new Vector3(46f, 1.4f, 1.6f), color);
        m.Box(new Vector3(x + 10f, h + 2.2f, z), new Vector3(16f, 1.4f, 1.6f), color);
        m.Box(new Vector3(x + 16f, h + 0.5f, z), new Vector3(4f, 3f, 4f), Color.Hex(0x5A5E66));
        m.Box(new Vector3(x + 1f, h + 3.8f, z), new Vector3(3.5f, 3f, 3f), Color.Hex(0xE8E8E4));
        m.Box(new Vector3(x - 30f, h - 6f, z), new Vector3(0.1f, 14f, 0.1f), Color.Hex(0x222222));
        m.Box(new Vector3(x - 30f, h - 13f, z), new Vector3(2.6f, 0.6f, 6f), Color.Hex(0x444850));
        k.Glow.M.Box(new Vector3(x - 44f, h + 3f, z), new Vector3(0.4f, 0.4f, 0.4f), Color.Hex(0xFF3030));
    }

    private static void Ship(StreetKit k, float x, float z)
    {
        var m = k.Lit.M;
        m.Box(new Vector3(x, 1.5f, z), new Vector3(18f, 6f, 120f), Color.Hex(0x27384A));
        m.Box(new Vector3(x, 4.3f, z), new Vector3(18.2f, 0.6f, 120.2f), Color.Hex(0xB03A2E));
        m.Box(new Vector3(x, 9f, z - 48f), new Vector3(14f, 9f, 12f), Color.Hex(0xECEAE4));
        var box = new[] { Color.Hex(0xC0392B), Color.Hex(0x2E6DA4), Color.Hex(0x3F8F4E), Color.Hex(0xE08A1E) };
        for (int row = 0; row < 7; row++)
            for (int col = 0; col < 5; col++)
                for (int s = 0; s < 1 + (row + col) % 3; s++)
                    m.Box(new Vector3(x - 6f + col * 3f, 5.9f + s * 2.6f, z - 30f + row * 13f), new Vector3(2.5f, 2.5f, 12f), box[(row * 3 + col + s) % box.Length]);
    }
}
