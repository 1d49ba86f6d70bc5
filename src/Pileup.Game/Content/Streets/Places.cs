/*
 * Stands a traffic light at two diagonally opposite corners of the cross street, adding only to
 * the kit's meshes and no solid boxes.
 */
using System.Numerics;
using Pileup.Engine.Rendering;

namespace Pileup.Game.Content.Streets;

/// <summary>The seven places: each a palette, a road layout and the buildings and props that make it.</summary>
internal static partial class Places
{
    private static readonly int[] Sides = { -1, 1 };

    private static void TrafficLights(StreetKit k, Color pole)
    {
        var p = k.Plan;
        if (!p.Intersection)
            return;
        foreach (int side in Sides)
        {
            // Side 1 stands before the crossing, side −1 beyond it: a crossing 10 wide at z 100
            // gives 94.2 and 105.8.
            float z = p.IntersectionZ - side * (p.IntersectionWidth * 0.5f + 0.8f);
            float x = side * (k.HalfRoad + 0.6f);
            k.Lit.M.CylinderY(new Vector3(x, 2.6f, z), 0.1f, 5.2f, pole, 6);
            k.Lit.M.Box(new Vector3(x - side * 2.5f, 5.1f, z), new Vector3(5f, 0.14f, 0.14f), pole);
            k.Lit.M.Box(new Vector3(x - side * 4.6f, 4.5f, z), new Vector3(0.45f, 1.3f, 0.4f), Color.Hex(0x1E2024));
            // The housing is 0.4 deep, so an offset of 0.21 keeps the lens just proud of its face,
            // turned away from the crossing.
            k.Glow.M.Box(new Vector3(x - side * 4.6f, 4.9f, z - side * 0.21f), new Vector3(0.26f, 0.26f, 0.02f), Color.Hex(0xFF3A2A));
            k.Lit.M.Box(new Vector3(x - side * 4.6f, 4.1f, z - side * 0.21f), new Vector3(0.26f, 0.26f, 0.02f), Color.Hex(0x1E4A2A));
        }
    }
}
