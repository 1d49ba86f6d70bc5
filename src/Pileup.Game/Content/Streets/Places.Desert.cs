/*
 * Describes a desert street as a StreetPlan: colours, light and fog are plain values, and the
 * Dress callback fills the scene once it is handed a StreetKit. Dress lays shoulders, mesas, rocks
 * and poles as mesh in k.Lit and calls Cactus and Diner for the composite pieces. Diner also
 * writes its sign to k.Glow and its walls to k.Boxes. Placement comes from random draws on the
 * kit, so adding, removing or reordering draws changes the layout that follows.
 */
using Pileup.Protocol.Rules;
using System.Numerics;
using Pileup.Engine.Rendering;

namespace Pileup.Game.Content.Streets;

// Desert road: mesas and cacti.
internal static partial class Places
{
    public static StreetPlan Desert() => new()
    {
        Name = "Desert", Shape = StreetShapes.Desert, Seed = 55, Pavements = false, LampSpacing = 0,
        Ground = Color.Hex(0xD8AE72), Road = Color.Hex(0x57524C), Line = Color.Hex(0xEDE6D6), CentreLine = Color.Hex(0xF0B82A),
        Sky = Color.Hex(0xF5CF98), Fog = Color.Hex(0xF2D2A8), Ambient = Color.Hex(0xA08468), FogDensity = 0.0045f,
        SunColor = Color.Hex(0xFFE0B0), SunIntensity = 1.15f,
        Dress = k =>
        {
            // Shoulders, plants, poles and diners are offset from this road edge and move with the
            // road width; the mesas are measured from the centre line and do not.
            float hr = k.HalfRoad;
            // Sandy shoulders fading into the ground.
            foreach (int side in Sides)
                k.Lit.M.Box(new Vector3(side * (hr + 1.5f), -0.04f, 110f), new Vector3(3f, 0.1f, 560f), Color.Hex(0xC49A62));
            var rock = new[] { Color.Hex(0xB8573A), Color.Hex(0xC66A42), Color.Hex(0xA84C34) };
            // Mesas: layered flat-topped rock at a distance on both sides.
            for (int i = 0; i < 14; i++)
            {
                int side = i % 2 == 0 ? -1 : 1;
                // The nearest centre is 45 out and the widest base is 60, so a mesa's inner edge
                // stays at least 15 from the centre line.
                float x = side * k.R(45, 140), z = k.R(-20, 380);
                float w = k.R(24, 60), d = k.R(24, 60), h = k.R(14, 34);
                var c = k.Pick(rock);
                // Heights are centres: with h = 20 this part spans 0 to 14 and the next one 14 to
                // 20.
                k.Lit.M.Frustum(new Vector3(x, h * 0.35f, z), new Vector3(w, 0, d), new Vector2(w * 0.82f, d * 0.82f), h * 0.7f, c);
                k.Lit.M.Frustum(new Vector3(x, h * 0.85f, z), new Vector3(w * 0.8f, 0, d * 0.8f), new Vector2(w * 0.72f, d * 0.72f), h * 0.3f, c.Scale(1.1f));
                // Slightly wider (0.83) than the lower part's top (0.82) and the upper part's base
                // (0.8), so the band covers the step between them.
                k.Lit.M.Box(new Vector3(x, h * 0.7f, z), new Vector3(w * 0.83f, h * 0.05f, d * 0.83f), c.Scale(0.8f));
            }
            // Saguaros, barrel cacti and rocks near the road.
            for (int i = 0; i < 70; i++)
            {
                int side = k.Rng.NextDouble() < 0.5 ? -1 : 1;
                var at = new Vector3(side * k.R(hr + 4, hr + 40), 0, k.R(-40, 270));
                if (k.Rng.NextDouble() < 0.55)
                    Cactus(k, at, k.R(2.5f, 5f));
                else
                    k.Lit.M.Sphere(at + new Vector3(0, 0.2f, 0), k.R(0.4f, 1.2f), Color.Hex(0xA88E6A), 3, 5);
            }
            // Telephone poles along one side, a diner with a sign on the other.
            for (float z = -40; z < 270; z += 30)
            {
                float x = -(hr + 6f);
                k.Lit.M.CylinderY(new Vector3(x, 4f, z), 0.16f, 8f, Color.Hex(0x6B4E34), 6);
                k.Lit.M.Box(new Vector3(x, 7.4f, z), new Vector3(2.4f, 0.16f, 0.16f), Color.Hex(0x6B4E34));
            }
            Diner(k, hr + 9f, 70f);
            Diner(k, hr + 9f, 210f);
        },
    };

    private static void Cactus(StreetKit k, Vector3 at, float h)
    {
        var c = Color.Hex(0x4E8A3C).Scale(k.R(0.85f, 1.1f));
        k.Lit.M.CylinderY(at + new Vector3(0, h * 0.5f, 0), 0.32f, h, c, 7);
        k.Lit.M.Sphere(at + new Vector3(0, h, 0), 0.32f, c, 3, 7);
        float dir = k.Rng.NextDouble() < 0.5 ? -1 : 1;
        // Both arms hang on this height: with h = 5 and ay = 2.5 the first upright spans 2.5 to
        // 4.3 and the second, on the other side, 3.25 to 4.55.
        float ay = h * k.R(0.4f, 0.6f);
        k.Lit.M.Box(at + new Vector3(dir * 0.5f, ay, 0), new Vector3(0.8f, 0.4f, 0.4f), c);
        k.Lit.M.CylinderY(at + new Vector3(dir * 0.85f, ay + h * 0.18f, 0), 0.22f, h * 0.36f, c, 6);
        k.Lit.M.Box(at + new Vector3(-dir * 0.45f, ay + h * 0.15f, 0), new Vector3(0.6f, 0.3f, 0.3f), c);
        k.Lit.M.CylinderY(at + new Vector3(-dir * 0.7f, ay + h * 0.28f, 0), 0.18f, h * 0.26f, c, 6);
    }

    private static void Diner(StreetKit k, float x, float z)
    {
        var m = k.Lit.M;
        // x is the wall facing the road and the body extends towards +X, so these offsets fit the
        // right side of the street only.
        m.Box(new Vector3(x + 5f, 2f, z), new Vector3(10f, 4f, 16f), Color.Hex(0xE8E0CC));
        m.Box(new Vector3(x + 5f, 4.2f, z), new Vector3(10.6f, 0.4f, 16.6f), Color.Hex(0xC8402E));
        StreetKit.RoadFace(m, 1, x - 0.02f, z - 6f, z + 6f, 1.0f, 2.8f, Color.Hex(0x4A6A80));
        // Same centre and size as the walls above; the roof slab and the sign have no box.
        k.Boxes.Add(new StaticBox("Diner", new Vector3(x + 5f, 2f, z), new Vector3(10f, 4f, 16f)));
        m.CylinderY(new Vector3(x - 1f, 4f, z - 9f), 0.2f, 8f, Color.Hex(0x7A7E86), 6);
        m.Box(new Vector3(x - 1f, 8.5f, z - 9f), new Vector3(0.4f, 2.4f, 5f), Color.Hex(0x20242C));
        // The board's road face is at x - 1.2; this panel lies on it, and the next reaches 0.01
        // further out so that it shows in front.
        k.Glow.M.Box(new Vector3(x - 1.22f, 8.5f, z - 9f), new Vector3(0.04f, 1.9f, 4.4f), Color.Hex(0xFF5040));
        k.Glow.M.Box(new Vector3(x - 1.24f, 8.5f, z - 9f), new Vector3(0.02f, 0.4f, 3.6f), Color.Hex(0xFFE080));
    }
}
