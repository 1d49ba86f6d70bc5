/*
 * Describes a snowy street of houses as a StreetPlan, with the scene built in its Dress callback.
 * Dress banks snow along the kerbs, fills the lots on both sides with a house and a pine, then
 * scatters pines behind them. Walls go to k.Lit and k.Boxes with the same dimensions, and
 * SolidGableRoof adds the roof's mesh and its own boxes on top. Lit windows go to k.Glow.
 */
using Pileup.Protocol.Rules;
using System.Numerics;
using Pileup.Engine.Rendering;

namespace Pileup.Game.Content.Streets;

// Snow: white roofs and pines.
internal static partial class Places
{
    public static StreetPlan Snow() => new()
    {
        Name = "Snow", Shape = StreetShapes.Snow, Seed = 66, PavementWidth = 2.6f, LampSpacing = 28f,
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
                    // Leaves 4 free at the far end for the pine, so lots of 15 to 20 give houses
                    // 10 to 15 long.
                    float z0 = z + 1f, z1 = z + len - 4f;
                    var wall = k.Pick(walls);
                    k.Lit.M.Box(new Vector3(xc, h * 0.5f, (z0 + z1) * 0.5f), new Vector3(depth, h, z1 - z0), wall);
                    k.Boxes.Add(new StaticBox("House", new Vector3(xc, h * 0.5f, (z0 + z1) * 0.5f), new Vector3(depth, h, z1 - z0)));
                    // The roof starts at the wall top h, so its boxes stand directly on the walls'
                    // box. At width 9.2 and rise 3.2 they are three steps of about 1.07, with
                    // widths of about 7.67, 4.6 and 1.53.
                    SolidGableRoof(k, xc, z0 - 0.5f, z1 + 0.5f, depth + 1.2f, h, 3.2f, snow, wall.Scale(0.9f));
                    var warm = Color.Hex(0xFFD890);
                    // A house 10 long gets windows at 1.4, 4.2 and 7 from its near end; the next,
                    // at 9.8, is past the limit.
                    for (float wz = z0 + 1.4f; wz < z1 - 1f; wz += 2.8f)
                    {
                        StreetKit.RoadFace(k.Glow.M, side, xf - side * 0.03f, wz - 0.55f, wz + 0.55f, 1.1f, 2.3f, warm);
                        // The upper row ends at 4.4, so it is kept for walls over 5, where it fits
                        // below the eaves.
                        if (h > 5f)
                            StreetKit.RoadFace(k.Glow.M, side, xf - side * 0.03f, wz - 0.55f, wz + 0.55f, 3.4f, 4.4f, warm.Scale(0.85f));
                    }
                    StreetKit.RoadFace(k.Lit.M, side, xf - side * 0.02f, z1 - 1.6f, z1 - 0.5f, 0, 2.2f, Color.Hex(0x3A2A20));
                    // Stands in the gap beyond the house and nearer the road, 1.6 behind the front
                    // line where the house starts at 4.
                    k.Pine(new Vector3(side * (k.FrontLine + 1.6f), 0, z + len - 1.8f), k.R(6, 9), Color.Hex(0x2E5A3E), snow);
                    return len;
                });
            for (int i = 0; i < 60; i++)
            {
                int side = i % 2 == 0 ? -1 : 1;
                // Houses end 12 behind the front line, and their roofs 0.6 further, so trunks from
                // 14 on stand behind them.
                k.Pine(new Vector3(side * k.R(k.FrontLine + 14, k.FrontLine + 50), 0, k.R(-40, 300)), k.R(8, 15), Color.Hex(0x2A5238), snow);
            }
        },
    };
}
