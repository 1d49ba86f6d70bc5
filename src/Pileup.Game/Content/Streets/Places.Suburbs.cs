using Pileup.Protocol.Rules;
using System.Numerics;
using Pileup.Engine.Rendering;

namespace Pileup.Game.Content.Streets;

// Suburbs: lawns and picket fences.
internal static partial class Places
{
    public static StreetPlan Suburbs() => new()
    {
        Name = "Suburbs", Shape = StreetShapes.Suburbs, Seed = 22, PavementWidth = 2.2f,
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
                    House(k, side, z, len, k.Pick(walls), k.Pick(roofs));
                    return len;
                });
        },
    };

    private static void House(StreetKit k, int side, float z, float len, Color wall, Color roof)
    {
        float front = k.FrontLine;
        var white = Color.Hex(0xF7F7F2);
        // Picket fence along the lawn, broken by the driveway and the garden path.
        float drive = z + len - 4.5f, path = z + len * 0.38f;
        for (float fz = z + 0.3f; fz < z + len - 0.3f; fz += 0.55f)
        {
            if (MathF.Abs(fz - drive) < 1.8f || MathF.Abs(fz - path) < 0.7f)
                continue;
            k.Lit.M.Box(new Vector3(side * (front + 0.4f), 0.5f, fz), new Vector3(0.08f, 0.9f, 0.14f), white);
        }
        foreach (float y in new[] { 0.35f, 0.75f })
        {
            k.Lit.M.Box(new Vector3(side * (front + 0.4f), y, (z + path - 0.7f) * 0.5f + 0.15f), new Vector3(0.05f, 0.07f, path - 0.7f - z - 0.3f), white);
            k.Lit.M.Box(new Vector3(side * (front + 0.4f), y, (path + 0.7f + drive - 1.8f) * 0.5f), new Vector3(0.05f, 0.07f, drive - 1.8f - path - 0.7f), white);
        }
        // Driveway and path.
        k.Lit.M.Box(new Vector3(side * (front + 5f), 0.02f, drive), new Vector3(10f, 0.05f, 3.2f), Color.Hex(0xA8A49C));
        k.Lit.M.Box(new Vector3(side * (front + 4f), 0.02f, path), new Vector3(8f, 0.05f, 1.1f), Color.Hex(0xC8B89A));
        // The house: body, gable roof, door, windows, a chimney.
        float setback = 8f, depth = 8f, h = 3.4f;
        float hz0 = z + 1.5f, hz1 = z + len - 7f;
        float xf = side * (front + setback);
        float xc = xf + side * depth * 0.5f;
        k.Lit.M.Box(new Vector3(xc, h * 0.5f, (hz0 + hz1) * 0.5f), new Vector3(depth, h, hz1 - hz0), wall);
        k.Boxes.Add(new StaticBox("House", new Vector3(xc, h * 0.5f, (hz0 + hz1) * 0.5f), new Vector3(depth, h, hz1 - hz0)));
        SolidGableRoof(k, xc, hz0 - 0.4f, hz1 + 0.4f, depth + 1.0f, h, 2.4f, roof, wall);
        StreetKit.RoadFace(k.Lit.M, side, xf - side * 0.02f, path - 0.55f, path + 0.55f, 0f, 2.2f, Color.Hex(0x7A3E2E));
        var win = Color.Hex(0x3A5670);
        for (float wz = hz0 + 1.2f; wz < hz1 - 1f; wz += 2.6f)
            if (MathF.Abs(wz - path) > 1.2f)
            {
                StreetKit.RoadFace(k.Lit.M, side, xf - side * 0.03f, wz - 0.6f, wz + 0.6f, 1.0f, 2.3f, win);
                StreetKit.RoadFace(k.Lit.M, side, xf - side * 0.025f, wz - 0.75f, wz + 0.75f, 0.9f, 2.4f, white);
            }
        k.Lit.M.Box(new Vector3(xc + side * 1.5f, h + 2.3f, hz0 + 1.5f), new Vector3(0.7f, 1.6f, 0.7f), Color.Hex(0x8A5040));
        // Mailbox, a yard tree, a bush or two.
        k.Lit.M.Box(new Vector3(side * (front + 0.9f), 0.55f, drive - 2.4f), new Vector3(0.08f, 1.1f, 0.08f), Color.Hex(0x5A4030));
        k.Lit.M.Box(new Vector3(side * (front + 0.9f), 1.15f, drive - 2.4f), new Vector3(0.3f, 0.28f, 0.5f), Color.Hex(0x3060B0));
        k.Tree(new Vector3(side * (front + 3.5f), 0, z + 2.5f + k.R(0, 3)), k.R(5, 7), Color.Hex(0x3F8A36).Scale(k.R(0.85f, 1.15f)));
        k.Lit.M.Sphere(new Vector3(side * (front + setback - 0.8f), 0.5f, hz0 + 0.8f), 0.8f, Color.Hex(0x4E9440), 3, 6);
    }

    /// <summary>Steps of solid boxes under a gable roof, so that what is thrown onto it lands on it and not inside.</summary>
    internal const int RoofSteps = 3;

    /// <summary>
    /// A gable roof (see <see cref="GableRoof"/>) that is solid: under it, <see cref="RoofSteps"/> level boxes the
    /// length of the roof, each as wide as the roof at its middle height, stand in for the slopes. A car thrown at
    /// the house meets the roof rather than the flat top of the walls' box inside it, and a fast one meets a face
    /// it cannot be lifted over in one step.
    /// </summary>
    private static void SolidGableRoof(StreetKit k, float xc, float z0, float z1, float width, float baseY, float rise, Color roof, Color gable)
    {
        GableRoof(k.Lit.M, xc, z0, z1, width, baseY, rise, roof, gable);
        float step = rise / RoofSteps;
        for (int i = 0; i < RoofSteps; i++)
        {
            float w = width * (1f - (i + 0.5f) / RoofSteps);
            k.Boxes.Add(new StaticBox("Roof", new Vector3(xc, baseY + step * (i + 0.5f), (z0 + z1) * 0.5f), new Vector3(w, step, z1 - z0)));
        }
    }

    /// <summary>A gable roof with its ridge along Z over a box of width <paramref name="width"/> (along X).</summary>
    private static void GableRoof(MeshBuilder m, float xc, float z0, float z1, float width, float baseY, float rise, Color roof, Color gable)
    {
        float hw = width * 0.5f;
        var l0 = new Vector3(xc - hw, baseY, z0); var l1 = new Vector3(xc - hw, baseY, z1);
        var r0 = new Vector3(xc + hw, baseY, z0); var r1 = new Vector3(xc + hw, baseY, z1);
        var t0 = new Vector3(xc, baseY + rise, z0); var t1 = new Vector3(xc, baseY + rise, z1);
        m.Quad(l0, t0, t1, l1, roof.Scale(0.92f));
        m.Quad(r0, r1, t1, t0, roof);
        m.Triangle(l0, r0, t0, gable);
        m.Triangle(r1, l1, t1, gable);
        // Eaves: the underside so the roof reads as a lid from below.
        m.Quad(l0, l1, r1, r0, roof.Scale(0.6f));
    }
}
