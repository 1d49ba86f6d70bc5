using System.Numerics;
using Pileup.Engine.Rendering;

namespace Pileup.Game.Content.Streets;

// Building helpers the places share.
public sealed partial class StreetKit
{
    /// <summary>
    /// A quad on a face that looks toward the road: on the left side (side −1) the face looks +X, on the
    /// right side −X. Spans z0..z1 and y0..y1 at x.
    /// </summary>
    public static void RoadFace(MeshBuilder m, int side, float x, float z0, float z1, float y0, float y1, Color color)
    {
        if (side > 0)
            m.Quad(new Vector3(x, y0, z0), new Vector3(x, y0, z1), new Vector3(x, y1, z1), new Vector3(x, y1, z0), color);
        else
            m.Quad(new Vector3(x, y0, z0), new Vector3(x, y1, z0), new Vector3(x, y1, z1), new Vector3(x, y0, z1), color);
    }

    /// <summary>A quad on a face looking along −Z (toward the player) or +Z, spanning x0..x1 at z.</summary>
    public static void EndFace(MeshBuilder m, bool towardPlayer, float z, float x0, float x1, float y0, float y1, Color color)
    {
        if (towardPlayer)
            m.Quad(new Vector3(x0, y0, z), new Vector3(x0, y1, z), new Vector3(x1, y1, z), new Vector3(x1, y0, z), color);
        else
            m.Quad(new Vector3(x0, y0, z), new Vector3(x1, y0, z), new Vector3(x1, y1, z), new Vector3(x0, y1, z), color);
    }

    /// <summary>
    /// A block building standing behind the pavement on one side: walls, a grid of windows on the road face
    /// and the face toward the player, a roof ledge. Lit windows go into the glow mesh with the given
    /// chance. Adds the front wall as a solid box.
    /// </summary>
    public void Block(int side, float z0, float z1, float depth, float height, Color wall, Color window, float litChance = 0f,
        Color? litColor = null, float floorHeight = 3f, float windowWidth = 1.3f, float bayWidth = 2.6f, float setback = 0f, Color? roof = null)
    {
        float xf = side * (FrontLine + setback);
        float xc = xf + side * depth * 0.5f;
        float zc = (z0 + z1) * 0.5f, len = z1 - z0;
        Lit.M.Box(new Vector3(xc, height * 0.5f, zc), new Vector3(depth, height, len), wall);
        Lit.M.Box(new Vector3(xc, height + 0.2f, zc), new Vector3(depth + 0.3f, 0.4f, len + 0.3f), roof ?? wall.Scale(0.8f));
        Boxes.Add(new StaticBox("Building", new Vector3(xc, height * 0.5f, zc), new Vector3(depth, height, len)));
        var lit = litColor ?? Color.Hex(0xFFD68A);
        float fx = xf - side * 0.02f;
        int bays = Math.Max(1, (int)(len / bayWidth));
        float bw = len / bays;
        for (float y = 1.2f + floorHeight * 0.3f; y + 1.4f < height - 0.4f; y += floorHeight)
        {
            for (int b = 0; b < bays; b++)
            {
                float wz = z0 + b * bw + bw * 0.5f;
                bool on = litChance > 0 && Rng.NextDouble() < litChance;
                RoadFace(on ? Glow.M : Lit.M, side, fx, wz - windowWidth * 0.5f, wz + windowWidth * 0.5f, y, y + floorHeight * 0.55f, on ? lit : window);
            }
            // The end wall the player sees as they drive toward it.
            int ends = Math.Max(1, (int)(depth / bayWidth));
            float ew = depth / ends;
            for (int e = 0; e < ends; e++)
            {
                float x0 = side > 0 ? xf + e * ew + (ew - windowWidth) * 0.5f : xf - (e + 1) * ew + (ew - windowWidth) * 0.5f;
                bool on = litChance > 0 && Rng.NextDouble() < litChance;
                EndFace(on ? Glow.M : Lit.M, true, z0 - 0.02f, x0, x0 + windowWidth, y, y + floorHeight * 0.55f, on ? lit : window);
            }
        }
    }

    /// <summary>A door (and its step) on a building's road face.</summary>
    public void Door(int side, float z, Color color, float setback = 0f)
    {
        float x = side * (FrontLine + setback) - side * 0.03f;
        RoadFace(Lit.M, side, x, z - 0.7f, z + 0.7f, 0.15f, 2.4f, color);
    }

    /// <summary>Fills a side of the street with lots from start to end, calling <paramref name="lot"/> for each (it returns the lot's length).</summary>
    public void Lots(float start, float end, Func<float, float> lot)
    {
        float z = start;
        while (z < end)
        {
            float len = lot(z);
            if (len <= 0)
                len = 4f;
            z += len;
        }
    }

    /// <summary>A round-topped tree.</summary>
    public void Tree(Vector3 at, float height, Color leaves)
    {
        Lit.M.CylinderY(at + new Vector3(0, height * 0.3f, 0), 0.18f, height * 0.6f, Color.Hex(0x6B4A2E), 6);
        Lit.M.Sphere(at + new Vector3(0, height * 0.72f, 0), height * 0.32f, leaves, 4, 7);
        Lit.M.Sphere(at + new Vector3(height * 0.12f, height * 0.88f, 0.1f), height * 0.2f, leaves.Scale(1.08f), 3, 6);
    }

    /// <summary>A pine: stacked cones, optionally snow-capped.</summary>
    public void Pine(Vector3 at, float height, Color needles, Color? snow = null)
    {
        Lit.M.CylinderY(at + new Vector3(0, height * 0.12f, 0), 0.2f, height * 0.25f, Color.Hex(0x5A3E28), 6);
        for (int i = 0; i < 3; i++)
        {
            float y = height * (0.2f + i * 0.24f);
            float r = height * (0.34f - i * 0.08f);
            Lit.M.CylinderY(at + new Vector3(0, y + height * 0.17f, 0), r, height * 0.34f, needles.Scale(1f + i * 0.06f), 7, 0f);
            if (snow.HasValue)
                Lit.M.CylinderY(at + new Vector3(0, y + height * 0.29f, 0), r * 0.42f, height * 0.11f, snow.Value, 7, 0f);
        }
    }
}
