/*
 * Describes street scenes as StreetPlan values whose Dress callback fills a StreetKit with
 * scenery. Creating a plan only stores its numbers, colours and callback; geometry appears when
 * Dress runs with a kit. The callbacks cut the roadside into lots along Z, and helpers for towers,
 * houses, cranes and the like write into two meshes, k.Lit.M and k.Glow.M, while some solids also
 * go into k.Boxes. Random draws come from the kit's running sequence, so adding, dropping or
 * reordering one shifts what later draws produce.
 */
using System.Numerics;
using Pileup.Engine;

namespace Pileup.Game;

/// <summary>The seven places: each a palette, a road layout and the buildings and props that make it.</summary>
internal static class Places
{
    /// <summary>
    /// Signs for the two roadsides. Multiplying an offset by the sign mirrors it across the road's
    /// centre, so one layout serves both sides; -1 is the -X side and is dressed first, which also
    /// fixes the order of the random draws.
    /// </summary>
    private static readonly int[] Sides = { -1, 1 };

    // --- downtown by day: glass towers ------------------------------------------------------------------

    public static StreetPlan Downtown() => new()
    {
        Name = "Downtown", Seed = 11, Lanes = 4,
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
                    // A lot that touches the crossing stays empty but still returns its length,
                    // because that value tells the kit how much frontage the lot used.
                    if (k.InIntersection(z, z + len))
                        return len;
                    // About seven lots in ten become towers, the rest low stone blocks. The 0.6
                    // inset at both ends keeps neighbours apart: a lot of 20 gives a facade of
                    // 18.8.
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
                        // Planters stand 2.2 outside the road edge. The box spans y 0.15 to 0.55
                        // and the tree starts at 0.5, so its foot is sunk just below the rim
                        // instead of hovering over it.
                        float x = side * (k.HalfRoad + 2.2f);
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
        // The signed X of the wall that faces the road. Depth is added with the same sign, so the
        // body always grows away from the street: with a front line of 12 and a depth of 16, side
        // -1 gives a wall at -12, a centre at -20 and a back at -28.
        float xf = side * k.FrontLine;
        float xc = xf + side * depth * 0.5f;
        float len = z1 - z0, zc = (z0 + z1) * 0.5f;
        k.Lit.M.Box(new Vector3(xc, height * 0.5f, zc), new Vector3(depth, height, len), frame);
        // Repeats the centre and size of the drawn body, so the two lines must change together.
        // The crown and mast above get no box.
        k.Boxes.Add(new StaticBox("Building", new Vector3(xc, height * 0.5f, zc), new Vector3(depth, height, len)));
        // Ground floor: a dark lobby glass band.
        StreetKit.RoadFace(k.Lit.M, side, xf - side * 0.02f, z0 + 0.5f, z1 - 0.5f, 0.3f, 3.6f, Color.Hex(0x23303C));
        // Floors repeat every 3.4 with 2.5 of glass, which leaves 0.9 of the frame-coloured body
        // showing as the spandrel. A height of 28 gives seven bands, the first starting at 4.4 and
        // the last at 24.8.
        for (float y = 4.4f; y < height - 1.5f; y += 3.4f)
        {
            // Shades each floor between 0.9 and 1.1 of the glass colour. This takes one draw per
            // floor, so changing the floor spacing or the height also changes everything drawn at
            // random afterwards.
            var g = glass.Scale(0.9f + 0.2f * (float)k.Rng.NextDouble());
            StreetKit.RoadFace(k.Lit.M, side, xf - side * 0.03f, z0 + 0.3f, z1 - 0.3f, y, y + 2.5f, g);
            // Finds the low-X end of the glass, since the strip below is given as a rising range.
            // On the right that end is the road face, on the left the back: a wall at -12 with
            // depth 16 runs from -27.7 to -12.3.
            float xa = side > 0 ? xf + 0.3f : xf - depth + 0.3f;
            // Glass wraps round the low-Z end only, held 0.03 off the wall so the two surfaces do
            // not share a plane. The high-Z end keeps the plain frame colour.
            StreetKit.EndFace(k.Lit.M, true, z0 - 0.03f, xa, xa + depth - 0.6f, y, y + 2.5f, g);
        }
        // Mullions on the road face.
        for (float z = z0 + 2.5f; z < z1 - 1f; z += 2.5f)
            k.Lit.M.Box(new Vector3(xf - side * 0.06f, (4.4f + height - 1.5f) * 0.5f, z), new Vector3(0.1f, height - 6f, 0.12f), frame);
        // The crown is 1.6 tall and centred 0.8 above the roof, so it rests exactly on it.
        k.Lit.M.Box(new Vector3(xc, height + 0.8f, zc), new Vector3(depth * 0.6f, 1.6f, len * 0.6f), frame.Scale(0.85f));
        // Only towers above 50 carry a mast. It runs from 1 to 7 above the roof, which hides its
        // foot inside the 1.6 tall crown.
        if (height > 50)
            k.Lit.M.CylinderY(new Vector3(xc, height + 4f, zc), 0.12f, 6f, Color.Hex(0x6A6E76), 5);
    }

    /// <summary>
    /// Builds the shelter round one point on the pavement. Offsets along X carry the side sign, so
    /// the glass back lies away from the road and the front stays open to it. It adds meshes only,
    /// with no entry in k.Boxes.
    /// </summary>
    private static void BusShelter(StreetKit k, int side, float z)
    {
        float x = side * (k.HalfRoad + 2.6f);
        var frame = Color.Hex(0x3A4048);
        k.Lit.M.Box(new Vector3(x, 2.5f, z), new Vector3(1.8f, 0.12f, 4.2f), frame);
        k.Lit.M.Box(new Vector3(x + side * 0.85f, 1.3f, z), new Vector3(0.06f, 2.3f, 4.0f), Color.Hex(0x9CC4D8));
        k.Lit.M.Box(new Vector3(x + side * 0.2f, 0.55f, z), new Vector3(0.5f, 0.1f, 3.0f), Color.Hex(0x8A6A48));
        // The lit panel closes the high-Z end, just inside the roof, which reaches 2.1 from the
        // centre. It goes into the Glow mesh, unlike the rest of the shelter.
        k.Glow.M.Box(new Vector3(x, 1.4f, z + 2.05f), new Vector3(1.2f, 1.8f, 0.06f), Color.Hex(0xE8F0FF));
    }

    /// <summary>
    /// Hangs one signal over the road from each side of the crossing. Plans with Intersection off
    /// get nothing, so a callback may call this without testing first.
    /// </summary>
    private static void TrafficLights(StreetKit k, Color pole)
    {
        var p = k.Plan;
        if (!p.Intersection)
            return;
        foreach (int side in Sides)
        {
            // Puts the right-hand mast before the crossing and the left-hand one beyond it, each
            // 0.8 clear of its edge. A crossing at 100 that is 14 wide gets masts at 92.2 and
            // 107.8.
            float z = p.IntersectionZ - side * (p.IntersectionWidth * 0.5f + 0.8f);
            float x = side * (k.HalfRoad + 0.6f);
            k.Lit.M.CylinderY(new Vector3(x, 2.6f, z), 0.1f, 5.2f, pole, 6);
            // The arm is 5 long and centred 2.5 inward, so it starts at the pole and ends over the
            // road. The signal head hangs 4.6 out, near the tip.
            k.Lit.M.Box(new Vector3(x - side * 2.5f, 5.1f, z), new Vector3(5f, 0.14f, 0.14f), pole);
            k.Lit.M.Box(new Vector3(x - side * 4.6f, 4.5f, z), new Vector3(0.45f, 1.3f, 0.4f), Color.Hex(0x1E2024));
            // The head is 0.4 deep, so 0.21 places the lamp right on its surface, on the face
            // turned away from the crossing. Only this red lamp is in the Glow mesh; the dark
            // green one below is in Lit and reads as switched off.
            k.Glow.M.Box(new Vector3(x - side * 4.6f, 4.9f, z - side * 0.21f), new Vector3(0.26f, 0.26f, 0.02f), Color.Hex(0xFF3A2A));
            k.Lit.M.Box(new Vector3(x - side * 4.6f, 4.1f, z - side * 0.21f), new Vector3(0.26f, 0.26f, 0.02f), Color.Hex(0x1E4A2A));
        }
    }

    // --- suburbs: lawns and picket fences ----------------------------------------------------------------

    public static StreetPlan Suburbs() => new()
    {
        Name = "Suburbs", Seed = 22, Lanes = 2, PavementWidth = 2.2f,
        Ground = Color.Hex(0x6FAE4A), Road = Color.Hex(0x4A4C50), Pavement = Color.Hex(0xC8C4BA), Kerb = Color.Hex(0xDAD6CC),
        Sky = Color.Hex(0x9ED2F5), Fog = Color.Hex(0xC8E4F4), Ambient = Color.Hex(0x7C9070), FogDensity = 0.007f,
        SunColor = Color.Hex(0xFFE6BC), SunIntensity = 1.05f, LampSpacing = 34f,
        Dress = k =>
        {
            var walls = new[] { Color.Hex(0xF3E3C3), Color.Hex(0xA9CBE0), Color.Hex(0xF2C4B4), Color.Hex(0xE8E8E0), Color.Hex(0xC9DDB0) };
            var roofs = new[] { Color.Hex(0x8E4B3A), Color.Hex(0x4A4F5C), Color.Hex(0x6E5B4A), Color.Hex(0x3F5E7A) };
            foreach (int side in Sides)
                k.Lots(StreetKit.RoadStart - 10, 300, z =>
                {
                    float len = k.R(17, 21);
                    if (k.InIntersection(z, z + len))
                        return len;
                    // Takes the whole lot without an inset, because House keeps its own margins at
                    // both ends.
                    House(k, side, z, len, k.Pick(walls), k.Pick(roofs));
                    return len;
                });
        },
    };

    /// <summary>
    /// Lays out one lot from the pavement inward: fence, lawn with driveway and path, then the
    /// house set back by 8. Positions along Z derive from z and len, so the fence gaps, the door
    /// and the windows stay in line with the path and driveway when the lot length varies.
    /// </summary>
    private static void House(StreetKit k, int side, float z, float len, Color wall, Color roof)
    {
        float front = k.FrontLine;
        var white = Color.Hex(0xF7F7F2);
        // Picket fence along the lawn, broken by the driveway and the garden path.
        float drive = z + len - 4.5f, path = z + len * 0.38f;
        for (float fz = z + 0.3f; fz < z + len - 0.3f; fz += 0.55f)
        {
            // Drops pickets in front of the two openings. Each gap is a little wider than the
            // paving behind it: 1.8 against a half-width of 1.6 for the driveway, 0.7 against 0.55
            // for the path. In a lot of 20 the gaps are 13.7 to 17.3 and 6.9 to 8.3.
            if (MathF.Abs(fz - drive) < 1.8f || MathF.Abs(fz - path) < 0.7f)
                continue;
            k.Lit.M.Box(new Vector3(side * (front + 0.4f), 0.5f, fz), new Vector3(0.08f, 0.9f, 0.14f), white);
        }
        foreach (float y in new[] { 0.35f, 0.75f })
        {
            // The first rail runs from the lot's 0.3 margin to the path gap, the second from the
            // path gap to the driveway gap. The second is 0.62 * len - 7 long, so it needs lots
            // longer than about 11.3; the caller passes 17 to 21.
            k.Lit.M.Box(new Vector3(side * (front + 0.4f), y, (z + path - 0.7f) * 0.5f + 0.15f), new Vector3(0.05f, 0.07f, path - 0.7f - z - 0.3f), white);
            k.Lit.M.Box(
                new Vector3(side * (front + 0.4f), y, (path + 0.7f + drive - 1.8f) * 0.5f),
                new Vector3(0.05f, 0.07f, drive - 1.8f - path - 0.7f),
                white);
        }
        // Driveway and path.
        k.Lit.M.Box(new Vector3(side * (front + 5f), 0.02f, drive), new Vector3(10f, 0.05f, 3.2f), Color.Hex(0xA8A49C));
        // Reaches 8 in from the front line, which is the house's setback, so the path ends at the
        // front wall, where the door is centred on the same Z.
        k.Lit.M.Box(new Vector3(side * (front + 4f), 0.02f, path), new Vector3(8f, 0.05f, 1.1f), Color.Hex(0xC8B89A));
        // The house: body, gable roof, door, windows, a chimney.
        float setback = 8f, depth = 8f, h = 3.4f;
        // Stops the body 7 short of the lot's end to leave room for the driveway, which runs 2
        // past the front wall. In a lot of 20 the house covers 1.5 to 13 and the driveway starts
        // at 13.9.
        float hz0 = z + 1.5f, hz1 = z + len - 7f;
        float xf = side * (front + setback);
        float xc = xf + side * depth * 0.5f;
        k.Lit.M.Box(new Vector3(xc, h * 0.5f, (hz0 + hz1) * 0.5f), new Vector3(depth, h, hz1 - hz0), wall);
        k.Boxes.Add(new StaticBox("House", new Vector3(xc, h * 0.5f, (hz0 + hz1) * 0.5f), new Vector3(depth, h, hz1 - hz0)));
        // The roof overhangs by 0.4 at the gable ends and by 0.5 at the eaves.
        GableRoof(k.Lit.M, xc, hz0 - 0.4f, hz1 + 0.4f, depth + 1.0f, h, 2.4f, roof, wall);
        StreetKit.RoadFace(k.Lit.M, side, xf - side * 0.02f, path - 0.55f, path + 0.55f, 0f, 2.2f, Color.Hex(0x7A3E2E));
        var win = Color.Hex(0x3A5670);
        // Windows step by 2.6 and skip any spot within 1.2 of the door, since half a pane plus
        // half the door comes to 1.15. In a lot of 20 they land at 2.7, 5.3 and 10.5; the one at
        // 7.9 is dropped.
        for (float wz = hz0 + 1.2f; wz < hz1 - 1f; wz += 2.6f)
            if (MathF.Abs(wz - path) > 1.2f)
            {
                // The pane lies 0.005 nearer the road than the larger white panel behind it, so
                // the white shows only as a border. Swapping the two offsets would hide the glass.
                StreetKit.RoadFace(k.Lit.M, side, xf - side * 0.03f, wz - 0.6f, wz + 0.6f, 1.0f, 2.3f, win);
                StreetKit.RoadFace(k.Lit.M, side, xf - side * 0.025f, wz - 0.75f, wz + 0.75f, 0.9f, 2.4f, white);
            }
        // The chimney tops out at h + 3.1, 0.7 above the ridge, and stands 1.5 behind it on the
        // rear slope.
        k.Lit.M.Box(new Vector3(xc + side * 1.5f, h + 2.3f, hz0 + 1.5f), new Vector3(0.7f, 1.6f, 0.7f), Color.Hex(0x8A5040));
        // Mailbox, a yard tree, a bush or two.
        k.Lit.M.Box(new Vector3(side * (front + 0.9f), 0.55f, drive - 2.4f), new Vector3(0.08f, 1.1f, 0.08f), Color.Hex(0x5A4030));
        k.Lit.M.Box(new Vector3(side * (front + 0.9f), 1.15f, drive - 2.4f), new Vector3(0.3f, 0.28f, 0.5f), Color.Hex(0x3060B0));
        // Arguments are evaluated left to right, so the tree draws its position first, then its
        // size, then its tint.
        k.Tree(new Vector3(side * (front + 3.5f), 0, z + 2.5f + k.R(0, 3)), k.R(5, 7), Color.Hex(0x3F8A36).Scale(k.R(0.85f, 1.15f)));
        k.Lit.M.Sphere(new Vector3(side * (front + setback - 0.8f), 0.5f, hz0 + 0.8f), 0.8f, Color.Hex(0x4E9440), 3, 6);
    }

    /// <summary>A gable roof with its ridge along Z over a box of width <paramref name="width"/> (along X).</summary>
    private static void GableRoof(MeshBuilder m, float xc, float z0, float z1, float width, float baseY, float rise, Color roof, Color gable)
    {
        // Corner names below: l and r are the low-X and high-X eaves, t is the ridge, and the
        // digit tells the z0 end from the z1 end.
        float hw = width * 0.5f;
        var l0 = new Vector3(xc - hw, baseY, z0); var l1 = new Vector3(xc - hw, baseY, z1);
        var r0 = new Vector3(xc + hw, baseY, z0); var r1 = new Vector3(xc + hw, baseY, z1);
        var t0 = new Vector3(xc, baseY + rise, z0); var t1 = new Vector3(xc, baseY + rise, z1);
        // All five faces list their corners in the same sense, with the cross product of the first
        // two edges pointing into the roof. Keep that order when editing, or a face will be turned
        // the opposite way from its neighbours. The low-X slope is slightly darker so the two
        // slopes differ.
        m.Quad(l0, t0, t1, l1, roof.Scale(0.92f));
        m.Quad(r0, r1, t1, t0, roof);
        m.Triangle(l0, r0, t0, gable);
        m.Triangle(r1, l1, t1, gable);
        // Eaves: the underside so the roof reads as a lid from below.
        m.Quad(l0, l1, r1, r0, roof.Scale(0.6f));
    }

    // --- harbour: containers and cranes -------------------------------------------------------------------

    public static StreetPlan Harbour() => new()
    {
        Name = "Harbour", Seed = 33, Lanes = 4, PavementWidth = 3f, Intersection = false, GroundMinX = -(4 * 0.5f * 3.4f + 2.6f + 3f + 14f),
        Ground = Color.Hex(0x8D8E8A), Road = Color.Hex(0x4B4D50), Pavement = Color.Hex(0xA7A59E), Kerb = Color.Hex(0xE0C040),
        Sky = Color.Hex(0xA9BAC6), Fog = Color.Hex(0xBCC8D0), Ambient = Color.Hex(0x7E8A94), FogDensity = 0.0085f,
        SunColor = Color.Hex(0xF4EEE4), SunIntensity = 0.95f, LampSpacing = 30f,
        Dress = k =>
        {
            var box = new[]
            {
                Color.Hex(0xC0392B), Color.Hex(0x2E6DA4), Color.Hex(0x3F8F4E), Color.Hex(0xE08A1E),
                Color.Hex(0x8A8F96), Color.Hex(0x7A3E6E), Color.Hex(0xD4B02A),
            };
            // The quay is set 14 beyond this line on the left. The plan's GroundMinX spells the
            // quay distance out in literals, including the lane count, the pavement width and the
            // same 14, so a change to any of them must be made there too.
            float front = k.FrontLine;
            // Left: the quay edge, water, bollards, cranes and a moored ship.
            float quay = -(front + 14f);
            // Water 200 wide whose near edge meets the quay line, with its surface at y -1.1. The
            // wall on the next line rises from -1.0 to 0.4 and forms the raised lip.
            k.Lit.M.Box(new Vector3(quay - 100f, -1.2f, 110f), new Vector3(200f, 0.2f, 560f), Color.Hex(0x2E5E7E));
            k.Lit.M.Box(new Vector3(quay + 0.3f, -0.3f, 110f), new Vector3(0.6f, 1.4f, 560f), Color.Hex(0x6E6A62));
            for (float z = StreetKit.RoadStart; z < 280; z += 8f)
                k.Lit.M.CylinderY(new Vector3(quay + 1.2f, 0.35f, z), 0.3f, 0.7f, Color.Hex(0x2A2C30), 7);
            // Gives cranes at about 20, 82, 144 and 206. Each shifts by up to 6, so neighbours
            // stay at least 50 apart.
            for (float z = 20f; z < 260f; z += 62f)
                Crane(k, quay + 6f, z + k.R(-6, 6), k.Rng.NextDouble() < 0.5 ? Color.Hex(0xF2A81D) : Color.Hex(0xD8402E));
            // The ship's centre lies 14 out and its widest band is 18.2 across, which leaves 4.9
            // of open water beside the quay.
            Ship(k, quay - 14f, 150f);
            // The pier is a hole in the world at the quay's edge: no ground beyond it.
            // Right: stacked containers in yards, a warehouse now and then.
            k.Lots(StreetKit.RoadStart - 10, 300, z =>
            {
                // A quarter of the lots hold a warehouse, which returns its own longer length of
                // 24 to 32. There is no crossing test here because this plan turns Intersection
                // off.
                if (k.Rng.NextDouble() < 0.25)
                {
                    float wl = k.R(24, 32);
                    k.Block(
                        1,
                        z + 1,
                        z + wl - 1,
                        22,
                        11,
                        Color.Hex(0x8C96A0),
                        Color.Hex(0x54606C),
                        roof: Color.Hex(0x6A737C),
                        floorHeight: 5f,
                        windowWidth: 2f,
                        bayWidth: 5f,
                        setback: 1f);
                    // The warehouse is set back by 1, so 0.97 puts the loading door 0.03 in front
                    // of its wall.
                    StreetKit.RoadFace(k.Lit.M, 1, front + 0.97f, z + 4, z + 10, 0, 6, Color.Hex(0x3E4650));
                    return wl;
                }
                float len = 13.5f;
                for (int col = 0; col < 4; col++)
                {
                    // Each of the four columns draws its own stack height. Columns are 2.8 apart
                    // for boxes 2.5 wide, and layers 2.6 apart for boxes 2.55 tall, so thin gaps
                    // separate the containers.
                    int stack = k.RI(1, 5);
                    for (int s = 0; s < stack; s++)
                        Container(k, new Vector3(front + 2f + col * 2.8f, 1.3f + s * 2.6f, z + len * 0.5f), k.Pick(box));
                }
                // One box stands for the whole yard, from front + 0.6 to front + 11.8 across,
                // which covers all four columns. Its height is fixed at 5.2, two layers, whatever
                // the stacks came to.
                k.Boxes.Add(new StaticBox("Containers", new Vector3(front + 2f + 4.2f, 2.6f, z + len * 0.5f), new Vector3(11.2f, 5.2f, 12.2f)));
                return len;
            });
            // Bollards on the right pavement edge.
            for (float z = StreetKit.RoadStart; z < 260; z += 5f)
                k.Lit.M.CylinderY(new Vector3(k.HalfRoad + 0.8f, 0.6f, z), 0.14f, 0.9f, Color.Hex(0xE0C040), 6);
        },
    };

    /// <summary>
    /// Draws one container centred on c with its long side along Z. Stacks may be any height, since
    /// this adds nothing to k.Boxes; the yard's caller does that once per lot.
    /// </summary>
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
        // Ribs cover 11.2 of the 12.1 length, leaving 0.45 of plain wall beyond the outermost rib
        // centres.
        for (float z = -5.6f; z <= 5.6f; z += 0.8f)
        {
            float z0 = c.Z + z - ribHalfLength, z1 = c.Z + z + ribHalfLength;
            // The digits after p give the X, Y and Z ends in that order, 0 for low and 1 for high,
            // so p100 is the low, near corner that touches the wall.
            var p000 = new Vector3(x0, y0, z0); var p100 = new Vector3(x1, y0, z0); var p010 = new Vector3(x0, y1, z0); var p110 = new Vector3(x1, y1, z0);
            var p001 = new Vector3(x0, y0, z1); var p101 = new Vector3(x1, y0, z1); var p011 = new Vector3(x0, y1, z1); var p111 = new Vector3(x1, y1, z1);
            m.Quad(p010, p011, p111, p110, rib);                // top
            m.Quad(p001, p101, p111, p011, rib.Scale(0.95f));   // +Z end
            m.Quad(p000, p010, p110, p100, rib.Scale(0.95f));   // -Z end
            m.Quad(p000, p001, p011, p010, rib.Scale(0.9f));    // face
        }
        // A darker door panel at the low-Z end. The wall there is at 6.05 and the panel reaches
        // 6.08, so it stands 0.03 proud.
        m.Box(c + new Vector3(0, 0, -6.06f), new Vector3(2.3f, 2.3f, 0.04f), color.Scale(0.7f));
    }

    /// <summary>
    /// Builds a gantry on four legs round (x, z). The boom always points to -X, so the crane only
    /// suits a quay with its water on that side.
    /// </summary>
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
        // Runs from x - 45 to x + 1. With the crane 6 inside the quay, the tip ends 39 out, past
        // the far side of the moored ship.
        m.Box(new Vector3(x - 22f, h + 2.2f, z), new Vector3(46f, 1.4f, 1.6f), color);
        m.Box(new Vector3(x + 10f, h + 2.2f, z), new Vector3(16f, 1.4f, 1.6f), color);
        m.Box(new Vector3(x + 16f, h + 0.5f, z), new Vector3(4f, 3f, 4f), Color.Hex(0x5A5E66));
        m.Box(new Vector3(x + 1f, h + 3.8f, z), new Vector3(3.5f, 3f, 3f), Color.Hex(0xE8E8E4));
        // The cable spans y 21 to 35, and the spreader on the next line is centred on its lower
        // end at 21.
        m.Box(new Vector3(x - 30f, h - 6f, z), new Vector3(0.1f, 14f, 0.1f), Color.Hex(0x222222));
        m.Box(new Vector3(x - 30f, h - 13f, z), new Vector3(2.6f, 0.6f, 6f), Color.Hex(0x444850));
        k.Glow.M.Box(new Vector3(x - 44f, h + 3f, z), new Vector3(0.4f, 0.4f, 0.4f), Color.Hex(0xFF3030));
    }

    /// <summary>
    /// Builds the moored ship from fixed numbers, without random draws, so it looks the same for
    /// any seed. The hull reaches down to y -1.5, below the water surface at -1.1, so no gap shows
    /// at the waterline.
    /// </summary>
    private static void Ship(StreetKit k, float x, float z)
    {
        var m = k.Lit.M;
        m.Box(new Vector3(x, 1.5f, z), new Vector3(18f, 6f, 120f), Color.Hex(0x27384A));
        m.Box(new Vector3(x, 4.3f, z), new Vector3(18.2f, 0.6f, 120.2f), Color.Hex(0xB03A2E));
        m.Box(new Vector3(x, 9f, z - 48f), new Vector3(14f, 9f, 12f), Color.Hex(0xECEAE4));
        var box = new[] { Color.Hex(0xC0392B), Color.Hex(0x2E6DA4), Color.Hex(0x3F8F4E), Color.Hex(0xE08A1E) };
        // Stacks are one to three high by (row + col) % 3, and the colour index mixes row, column
        // and layer so neighbours differ: row 2, column 1 holds a single box with index 7 % 4 = 3.
        // The lowest layer starts at 4.65, just above the deck band's top at 4.6.
        for (int row = 0; row < 7; row++)
            for (int col = 0; col < 5; col++)
                for (int s = 0; s < 1 + (row + col) % 3; s++)
                    m.Box(
                        new Vector3(x - 6f + col * 3f, 5.9f + s * 2.6f, z - 30f + row * 13f),
                        new Vector3(2.5f, 2.5f, 12f),
                        box[(row * 3 + col + s) % box.Length]);
    }

    // --- night city: lit windows and lamp pools -----------------------------------------------------------

    public static StreetPlan NightCity() => new()
    {
        Name = "NightCity", Seed = 44, Lanes = 4, Night = true, LampSpacing = 20f,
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
                    k.Block(side, z + 0.4f, z + len - 0.4f, k.R(12, 16), h, k.Pick(walls), Color.Hex(0x151820), 0.42f,
                        k.Rng.NextDouble() < 0.3 ? Color.Hex(0xBFD8FF) : Color.Hex(0xFFD27A));
                    // Shop fronts glow at street level; now and then a vertical neon sign.
                    float xf = side * k.FrontLine - side * 0.04f;
                    StreetKit.RoadFace(k.Glow.M, side, xf, z + 1.5f, z + len - 1.5f, 0.4f, 2.6f, Color.Hex(0xE8B870).Scale(k.R(0.55f, 0.8f)));
                    // Bars divide the glowing shop front every 2.4. The limit lies 0.1 past the
                    // band's end so that rounding cannot lose a bar that falls right on it: a lot
                    // of 15 has its last bar at 13.5, where the band stops.
                    for (float mz = z + 1.5f; mz <= z + len - 1.4f; mz += 2.4f)
                        k.Lit.M.Box(new Vector3(xf - side * 0.04f, 1.5f, mz), new Vector3(0.08f, 2.2f, 0.16f), Color.Hex(0x1A1A20));
                    k.Lit.M.Box(
                        new Vector3(xf - side * 0.5f, 2.85f, z + len * 0.5f),
                        new Vector3(1.0f, 0.12f, len - 3f),
                        Color.Hex(0x5A2E2E).Scale(k.R(0.7f, 1.3f)));
                    if (k.Rng.NextDouble() < 0.45)
                    {
                        var c = k.Pick(neon);
                        // Keeps the sign 2 away from both lot ends. Lots are at least 12 long, so
                        // the range is never empty.
                        float sz = z + k.R(2, len - 2);
                        k.Lit.M.Box(new Vector3(xf - side * 0.6f, 6f, sz), new Vector3(1.1f, 5f, 0.3f), Color.Hex(0x15151A));
                        // The board is 0.3 thick, so 0.17 lays the bright face on its low-Z
                        // surface; the other side stays dark.
                        k.Glow.M.Box(new Vector3(xf - side * 0.6f, 6f, sz - 0.17f), new Vector3(0.8f, 4.4f, 0.04f), c);
                    }
                    return len;
                });
            TrafficLights(k, Color.Hex(0x202228));
        },
    };

    // --- desert road: mesas and cacti ---------------------------------------------------------------------

    public static StreetPlan Desert() => new()
    {
        Name = "Desert", Seed = 55, Lanes = 2, Pavements = false, Intersection = false, ParkingWidth = 3f, LampSpacing = 0,
        Ground = Color.Hex(0xD8AE72), Road = Color.Hex(0x57524C), Line = Color.Hex(0xEDE6D6), CentreLine = Color.Hex(0xF0B82A),
        Sky = Color.Hex(0xF5CF98), Fog = Color.Hex(0xF2D2A8), Ambient = Color.Hex(0xA08468), FogDensity = 0.0045f,
        SunColor = Color.Hex(0xFFE0B0), SunIntensity = 1.15f,
        Dress = k =>
        {
            // This plan has no pavements, so the scenery is placed from the road edge and not from
            // the front line.
            float hr = k.HalfRoad;
            // Sandy shoulders fading into the ground.
            foreach (int side in Sides)
                k.Lit.M.Box(new Vector3(side * (hr + 1.5f), -0.04f, 110f), new Vector3(3f, 0.1f, 560f), Color.Hex(0xC49A62));
            var rock = new[] { Color.Hex(0xB8573A), Color.Hex(0xC66A42), Color.Hex(0xA84C34) };
            // Mesas: layered flat-topped rock at a distance on both sides.
            for (int i = 0; i < 14; i++)
            {
                // Alternates sides by index, which gives seven mesas to each side without spending
                // a random draw.
                int side = i % 2 == 0 ? -1 : 1;
                float x = side * k.R(45, 140), z = k.R(-20, 380);
                float w = k.R(24, 60), d = k.R(24, 60), h = k.R(14, 34);
                var c = k.Pick(rock);
                // The lower tier fills 0 to 0.7 of the height and the upper tier 0.7 to 1. The
                // dark slab two lines down is slightly wider than both at the joint and covers it:
                // for a height of 20 the tiers meet at 14 and the slab is 1 thick.
                k.Lit.M.Frustum(new Vector3(x, h * 0.35f, z), new Vector3(w, 0, d), new Vector2(w * 0.82f, d * 0.82f), h * 0.7f, c);
                k.Lit.M.Frustum(new Vector3(x, h * 0.85f, z), new Vector3(w * 0.8f, 0, d * 0.8f), new Vector2(w * 0.72f, d * 0.72f), h * 0.3f, c.Scale(1.1f));
                k.Lit.M.Box(new Vector3(x, h * 0.7f, z), new Vector3(w * 0.83f, h * 0.05f, d * 0.83f), c.Scale(0.8f));
            }
            // Saguaros, barrel cacti and rocks near the road.
            for (int i = 0; i < 70; i++)
            {
                int side = k.Rng.NextDouble() < 0.5 ? -1 : 1;
                // Scatters between 4 and 40 beyond the road edge, so nothing from this loop is
                // centred on the road or its shoulders.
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
            // The X passed in is the diner's front wall, 9 beyond the right road edge; the
            // building extends away from the road from there.
            Diner(k, hr + 9f, 70f);
            Diner(k, hr + 9f, 210f);
        },
    };

    /// <summary>
    /// Stands a cactus with its foot at the given point: a trunk with a rounded cap and two unequal
    /// arms on opposite sides. Arm heights scale with h, but thicknesses and reach are fixed, so
    /// tall ones look slimmer.
    /// </summary>
    private static void Cactus(StreetKit k, Vector3 at, float h)
    {
        var c = Color.Hex(0x4E8A3C).Scale(k.R(0.85f, 1.1f));
        k.Lit.M.CylinderY(at + new Vector3(0, h * 0.5f, 0), 0.32f, h, c, 7);
        k.Lit.M.Sphere(at + new Vector3(0, h, 0), 0.32f, c, 3, 7);
        float dir = k.Rng.NextDouble() < 0.5 ? -1 : 1;
        // Height of the main elbow; the smaller one sits 0.15 * h higher. Each upright starts at
        // its elbow's centre: with h 4 and ay 2, they span 2 to 3.44 and 2.6 to 3.64.
        float ay = h * k.R(0.4f, 0.6f);
        k.Lit.M.Box(at + new Vector3(dir * 0.5f, ay, 0), new Vector3(0.8f, 0.4f, 0.4f), c);
        k.Lit.M.CylinderY(at + new Vector3(dir * 0.85f, ay + h * 0.18f, 0), 0.22f, h * 0.36f, c, 6);
        k.Lit.M.Box(at + new Vector3(-dir * 0.45f, ay + h * 0.15f, 0), new Vector3(0.6f, 0.3f, 0.3f), c);
        k.Lit.M.CylinderY(at + new Vector3(-dir * 0.7f, ay + h * 0.28f, 0), 0.18f, h * 0.26f, c, 6);
    }

    /// <summary>
    /// Builds the diner for the right side of the road only: x is the front wall, the body runs 10
    /// towards +X, and the window and sign face -X. Only the building gets an entry in k.Boxes, not
    /// the sign or its post.
    /// </summary>
    private static void Diner(StreetKit k, float x, float z)
    {
        var m = k.Lit.M;
        m.Box(new Vector3(x + 5f, 2f, z), new Vector3(10f, 4f, 16f), Color.Hex(0xE8E0CC));
        m.Box(new Vector3(x + 5f, 4.2f, z), new Vector3(10.6f, 0.4f, 16.6f), Color.Hex(0xC8402E));
        StreetKit.RoadFace(m, 1, x - 0.02f, z - 6f, z + 6f, 1.0f, 2.8f, Color.Hex(0x4A6A80));
        k.Boxes.Add(new StaticBox("Diner", new Vector3(x + 5f, 2f, z), new Vector3(10f, 4f, 16f)));
        m.CylinderY(new Vector3(x - 1f, 4f, z - 9f), 0.2f, 8f, Color.Hex(0x7A7E86), 6);
        m.Box(new Vector3(x - 1f, 8.5f, z - 9f), new Vector3(0.4f, 2.4f, 5f), Color.Hex(0x20242C));
        // The board's face is at x - 1.2. The red panel lies on it and the yellow strip reaches
        // 0.01 further out, so the strip stays visible on top.
        k.Glow.M.Box(new Vector3(x - 1.22f, 8.5f, z - 9f), new Vector3(0.04f, 1.9f, 4.4f), Color.Hex(0xFF5040));
        k.Glow.M.Box(new Vector3(x - 1.24f, 8.5f, z - 9f), new Vector3(0.02f, 0.4f, 3.6f), Color.Hex(0xFFE080));
    }

    // --- snow: white roofs and pines ----------------------------------------------------------------------

    public static StreetPlan Snow() => new()
    {
        Name = "Snow", Seed = 66, Lanes = 2, PavementWidth = 2.6f, LampSpacing = 28f,
        Ground = Color.Hex(0xEEF3F8), Road = Color.Hex(0x5A5E66), Pavement = Color.Hex(0xDDE4EC), Kerb = Color.Hex(0xF4F8FC),
        Line = Color.Hex(0xE6E8EA), CentreLine = Color.Hex(0xE8C050),
        Sky = Color.Hex(0xC4D4E6), Fog = Color.Hex(0xD8E2EE), Ambient = Color.Hex(0x9AA8BC), FogDensity = 0.0145f,
        SunColor = Color.Hex(0xE8F0FF), SunIntensity = 0.85f, LampLight = Color.Hex(0xFFE0A0),
        Dress = k =>
        {
            var snow = Color.Hex(0xF6F9FC);
            var walls = new[] { Color.Hex(0x8E3B2E), Color.Hex(0x3E5A78), Color.Hex(0x6E5438), Color.Hex(0xC8A060), Color.Hex(0x4E6E48) };
            float hr = k.HalfRoad;
            // Ploughed snow banks along the kerbs.
            foreach (int side in Sides)
                for (float z = StreetKit.RoadStart; z < 262; z += 5f)
                    if (!k.InIntersection(z, z + 5f))
                        k.Lit.M.Frustum(new Vector3(side * (hr + 0.9f), 0.35f, z + 2.5f), new Vector3(1.3f, 0, 5.0f), new Vector2(0.6f, 4.2f), 0.5f, snow);
            foreach (int side in Sides)
                k.Lots(StreetKit.RoadStart - 10, 300, z =>
                {
                    float len = k.R(15, 20);
                    if (k.InIntersection(z, z + len))
                        return len;
                    float setback = 4f, depth = 8f, h = k.R(3.6f, 6f);
                    float xf = side * (k.FrontLine + setback);
                    float xc = xf + side * depth * 0.5f;
                    // Ends the house 4 short of the lot's end, which leaves space for the pine
                    // placed 1.8 before that end.
                    float z0 = z + 1f, z1 = z + len - 4f;
                    var wall = k.Pick(walls);
                    k.Lit.M.Box(new Vector3(xc, h * 0.5f, (z0 + z1) * 0.5f), new Vector3(depth, h, z1 - z0), wall);
                    k.Boxes.Add(new StaticBox("House", new Vector3(xc, h * 0.5f, (z0 + z1) * 0.5f), new Vector3(depth, h, z1 - z0)));
                    // The gables use a darker tint of the wall colour, so the snow covers only the
                    // slopes, and the underside in a darker shade.
                    GableRoof(k.Lit.M, xc, z0 - 0.5f, z1 + 0.5f, depth + 1.2f, h, 3.2f, snow, wall.Scale(0.9f));
                    var warm = Color.Hex(0xFFD890);
                    for (float wz = z0 + 1.4f; wz < z1 - 1f; wz += 2.8f)
                    {
                        StreetKit.RoadFace(k.Glow.M, side, xf - side * 0.03f, wz - 0.55f, wz + 0.55f, 1.1f, 2.3f, warm);
                        // Upper windows need a wall taller than 5, because they reach up to 4.4;
                        // lower houses keep one row.
                        if (h > 5f)
                            StreetKit.RoadFace(k.Glow.M, side, xf - side * 0.03f, wz - 0.55f, wz + 0.55f, 3.4f, 4.4f, warm.Scale(0.85f));
                    }
                    StreetKit.RoadFace(k.Lit.M, side, xf - side * 0.02f, z1 - 1.6f, z1 - 0.5f, 0, 2.2f, Color.Hex(0x3A2A20));
                    k.Pine(new Vector3(side * (k.FrontLine + 1.6f), 0, z + len - 1.8f), k.R(6, 9), Color.Hex(0x2E5A3E), snow);
                    return len;
                });
            for (int i = 0; i < 60; i++)
            {
                // Thirty pines go to each side, at least 14 behind the front line. Houses end 12
                // behind it, so these trees form a backdrop beyond them.
                int side = i % 2 == 0 ? -1 : 1;
                k.Pine(new Vector3(side * k.R(k.FrontLine + 14, k.FrontLine + 50), 0, k.R(-40, 300)), k.R(8, 15), Color.Hex(0x2A5238), snow);
            }
        },
    };

    // --- neon strip: saturated signs on dark buildings ----------------------------------------------------

    public static StreetPlan NeonStrip() => new()
    {
        Name = "NeonStrip", Seed = 77, Lanes = 4, Night = true, LampSpacing = 24f,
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
                    if (k.InIntersection(z, z + len))
                        return len;
                    float h = k.R(10, 30);
                    float depth = k.R(12, 16);
                    // The building's main colour, reused for its windows, outlines and shop front.
                    // The sign's second colour is a separate pick from the same list, so the two
                    // can match.
                    var c = k.Pick(neon);
                    k.Block(side, z + 0.4f, z + len - 0.4f, depth, h, k.Pick(walls), Color.Hex(0x0E0E16), 0.12f, c.Scale(0.7f));
                    float xf = side * k.FrontLine - side * 0.05f;
                    // Neon outline along the roof line and the corners.
                    k.Glow.M.Box(new Vector3(xf, h - 0.3f, (z + z + len) * 0.5f), new Vector3(0.1f, 0.14f, len - 1f), c);
                    // Marks only the low-Z corner, from y 0.5 to h - 0.5.
                    k.Glow.M.Box(new Vector3(xf, h * 0.5f, z + 0.55f), new Vector3(0.1f, h - 1f, 0.14f), c);
                    // A big sign board: a dark frame with a bright face and a second colour band.
                    var c2 = k.Pick(neon);
                    // Picks the sign's centre height. The Max holds the upper bound above the
                    // lower one of 4.5 for low buildings: h 10 gives 4.5 to 5, while h 30 gives
                    // 4.5 to 25.
                    float sz = z + len * 0.5f, sy = k.R(4.5f, MathF.Max(5f, h - 5f));
                    // Half the signs project over the pavement with their bright face to low Z;
                    // the others lie flat on the facade and face the road.
                    if (k.Rng.NextDouble() < 0.5)
                    {
                        k.Lit.M.Box(new Vector3(xf - side * 0.9f, sy, sz), new Vector3(1.4f, 6.5f, 0.4f), Color.Hex(0x0C0C12));
                        k.Glow.M.Box(new Vector3(xf - side * 0.9f, sy, sz - 0.22f), new Vector3(1.1f, 6f, 0.04f), c2);
                        // Four bars in the building's colour, 1.5 apart and 0.8 tall, 0.03 in
                        // front of the sign's face so they are not buried in it.
                        for (int i = 0; i < 4; i++)
                            k.Glow.M.Box(new Vector3(xf - side * 0.9f, sy - 2.2f + i * 1.5f, sz - 0.25f), new Vector3(0.7f, 0.8f, 0.03f), c);
                    }
                    else
                    {
                        // Three flat layers at 0.02, 0.04 and 0.06 from the facade: dark frame,
                        // bright face, then the narrow colour band. Each is smaller than the one
                        // beneath, so the order of the offsets must hold.
                        StreetKit.RoadFace(k.Lit.M, side, xf - side * 0.02f, sz - 4f, sz + 4f, sy - 1.5f, sy + 1.5f, Color.Hex(0x0C0C12));
                        StreetKit.RoadFace(k.Glow.M, side, xf - side * 0.04f, sz - 3.6f, sz + 3.6f, sy - 1.1f, sy + 1.1f, c2);
                        StreetKit.RoadFace(k.Glow.M, side, xf - side * 0.06f, sz - 3.0f, sz + 3.0f, sy - 0.35f, sy + 0.35f, c);
                    }
                    StreetKit.RoadFace(k.Glow.M, side, xf, z + 1.5f, z + len - 1.5f, 0.3f, 2.4f, c.Scale(0.45f));
                    for (float mz = z + 1.5f; mz <= z + len - 1.4f; mz += 2.4f)
                        k.Lit.M.Box(new Vector3(xf - side * 0.04f, 1.35f, mz), new Vector3(0.08f, 2.1f, 0.16f), Color.Hex(0x0C0C12));
                    return len;
                });
            // Glowing edge strips along the kerbs, reflections on the wet road.
            foreach (int side in Sides)
                k.Glow.M.Box(new Vector3(side * (k.HalfRoad + 0.32f), 0.19f, 110f), new Vector3(0.06f, 0.04f, 300f), Color.Hex(0x7040C0));
            for (int i = 0; i < 40; i++)
            {
                // Centres stay 1 inside the road edges. The largest radius is 1.1, so a disc can
                // reach barely past the edge.
                float x = k.R(-k.HalfRoad + 1, k.HalfRoad - 1), z = k.R(-30, 250);
                // Mixes 16 percent of a neon colour into the road colour, so the discs read as
                // faint reflections, and lifts them 0.012 above zero.
                StreetKit.Disc(k.Glow, new Vector3(x, 0.012f, z), k.R(0.4f, 1.1f), Color.Lerp(k.Plan.Road, k.Pick(neon), 0.16f), 10);
            }
            TrafficLights(k, Color.Hex(0x2A2838));
        },
    };
}
