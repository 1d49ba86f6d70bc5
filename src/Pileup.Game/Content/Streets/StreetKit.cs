using Pileup.Protocol.Rules;
using System.Numerics;
using Pileup.Engine.Rendering;

namespace Pileup.Game.Content.Streets;

/// <summary>The shape and palette of one street; the theme's dresser adds the buildings and props.</summary>
public sealed class StreetPlan
{
    public required string Name;

    /// <summary>The lanes, parking and cross street: where the traffic stands (shared with the backend).</summary>
    public required StreetShape Shape;
    public int Lanes => Shape.Lanes;
    public float LaneWidth => Shape.LaneWidth;
    public float ParkingWidth => Shape.ParkingWidth;
    public float PavementWidth = 4f;
    public bool Intersection => Shape.Intersection;
    public float IntersectionZ => Shape.IntersectionZ;
    public float IntersectionWidth => Shape.IntersectionWidth;

    public Color Road = Color.Hex(0x3C3F45);
    public Color Line = Color.Hex(0xF2F2EE);
    public Color CentreLine = Color.Hex(0xF2C230);
    public Color Kerb = Color.Hex(0xB9B7B0);
    public Color Pavement = Color.Hex(0x9C9A94);
    public Color Ground = Color.Hex(0x6E8B4E);

    /// <summary>Where the ground ends on the left (a quay's edge); the world is open below it.</summary>
    public float GroundMinX = -200f;
    public bool Pavements = true;
    public bool LaneLines = true;

    public Color Sky, Ambient, Fog, SunColor = new(1f, 0.95f, 0.85f);
    public float FogDensity = 0.008f, SunIntensity = 1f;

    /// <summary>Lamp posts every so many units (0: none); lit heads and light pools at night.</summary>
    public float LampSpacing = 26f;
    public bool Night;
    public Color LampPole = Color.Hex(0x4A4E55);
    public Color LampLight = Color.Hex(0xFFE6A8);

    /// <summary>Adds the place's buildings and props.</summary>
    public required Action<StreetKit> Dress;

    public int Seed = 1;

    public float HalfRoad => Shape.HalfRoad;

    public float FrontLine => HalfRoad + (Pavements ? PavementWidth : 0f);
}

/// <summary>
/// Builds one street: the road, markings, kerbs, pavements and lamps shared by every place, then the
/// place's own dressing, into one lit and one emissive mesh set, plus the spawn points, zones and the
/// solid boxes for the physics.
/// </summary>
public sealed partial class StreetKit
{
    // The road runs along +Z; the player starts at the origin facing +Z.
    public const float RoadStart = -45f;
    public const float RoadEnd = 268f;
    public const float BarrierZ = 262f;
    public const float TrafficStart = TrafficLayout.TrafficStart;

    /// <summary>Where the player's car stands at the start of a round: close enough to the traffic that a
    /// straight run meets the first parked row after under 3 seconds, inside the speed band in which hits explode.</summary>
    public const float PlayerStartZ = 14f;

    public readonly StreetPlan Plan;
    public readonly ChunkedMesh Lit = new();
    public readonly ChunkedMesh Glow = new();
    public readonly List<StaticBox> Boxes = new();
    public readonly Random Rng;

    public StreetKit(StreetPlan plan)
    {
        Plan = plan;
        Rng = new Random(plan.Seed);
    }

    public float HalfRoad => Plan.HalfRoad;

    public float FrontLine => Plan.FrontLine;

    public float R(float a, float b) => a + (float)Rng.NextDouble() * (b - a);

    public int RI(int a, int b) => Rng.Next(a, b);

    public T Pick<T>(IReadOnlyList<T> items) => items[Rng.Next(items.Count)];

    /// <summary>True where the cross street runs (no buildings there).</summary>
    public bool InIntersection(float z0, float z1) =>
        Plan.Intersection && z1 > Plan.IntersectionZ - Plan.IntersectionWidth * 0.5f - 1f && z0 < Plan.IntersectionZ + Plan.IntersectionWidth * 0.5f + 1f;

    public void BuildBase()
    {
        var p = Plan;
        float hr = HalfRoad;
        var m = Lit.M;
        // Wide ground under everything, the road on top.
        var groundCenter = new Vector3((p.GroundMinX + 200f) * 0.5f, -0.55f, 110f);
        var groundSize = new Vector3(200f - p.GroundMinX, 1f, 560f);
        m.Box(groundCenter, groundSize, p.Ground);
        m.Box(new Vector3(0, -0.05f, (RoadStart + RoadEnd) * 0.5f), new Vector3(hr * 2, 0.1f, RoadEnd - RoadStart), p.Road);
        Boxes.Add(new StaticBox("Ground", groundCenter + new Vector3(0, 0.05f, 0), groundSize));
        if (p.Intersection)
        {
            Lit.M.Box(new Vector3(0, -0.049f, p.IntersectionZ), new Vector3(260f, 0.1f, p.IntersectionWidth), p.Road);
            Crosswalk(p.IntersectionZ - p.IntersectionWidth * 0.5f - 1.6f);
            Crosswalk(p.IntersectionZ + p.IntersectionWidth * 0.5f + 1.6f);
        }
        if (p.LaneLines)
            Markings();
        if (p.Pavements)
            foreach (int side in new[] { -1, 1 })
                PavementStrip(side);
        Barrier();
        if (p.LampSpacing > 0)
            for (float z = RoadStart + 8; z < BarrierZ; z += p.LampSpacing)
                foreach (int side in new[] { -1, 1 })
                    if (!InIntersection(z - 1, z + 1))
                        Lamp(side, side > 0 ? z : z + p.LampSpacing * 0.5f);
    }

    private void Markings()
    {
        var p = Plan;
        float hr = HalfRoad;
        float y = 0.008f;
        // Edge lines between parking and lanes and the double centre line run solid up to the cross
        // street and on after it; lane lines are dashed.
        float laneEdge = p.Lanes * 0.5f * p.LaneWidth;
        foreach (var (z0, z1) in Runs())
        {
            FlatStrip(-laneEdge, z0, z1, 0.14f, y, p.Line);
            FlatStrip(laneEdge, z0, z1, 0.14f, y, p.Line);
            FlatStrip(-0.14f, z0, z1, 0.12f, y, p.CentreLine);
            FlatStrip(0.14f, z0, z1, 0.12f, y, p.CentreLine);
        }
        for (int lane = 1; lane < p.Lanes / 2; lane++)
            for (float z = RoadStart; z < BarrierZ; z += 6f)
                if (!InIntersection(z, z + 3f))
                    foreach (int side in new[] { -1, 1 })
                        FlatStrip(side * lane * p.LaneWidth, z, z + 3f, 0.14f, y, p.Line);
        // Parking bays: short ticks along the kerb side.
        for (float z = TrafficStart - TrafficTemplates.SlotSpacing * 0.5f; z < 200f; z += TrafficTemplates.SlotSpacing)
            if (!InIntersection(z - 1, z + 1))
                foreach (int side in new[] { -1, 1 })
                {
                    float x = side * (hr - p.ParkingWidth * 0.5f);
                    FlatQuad(x - p.ParkingWidth * 0.45f, x + p.ParkingWidth * 0.45f, z - 0.06f, z + 0.06f, y, p.Line.Scale(0.85f));
                }
    }

    /// <summary>The stretches of the main road between its start, the cross street and the barrier.</summary>
    private IEnumerable<(float, float)> Runs()
    {
        var p = Plan;
        if (!p.Intersection)
        {
            yield return (RoadStart, BarrierZ);
            yield break;
        }
        yield return (RoadStart, p.IntersectionZ - p.IntersectionWidth * 0.5f - 1f);
        yield return (p.IntersectionZ + p.IntersectionWidth * 0.5f + 1f, BarrierZ);
    }

    /// <summary>A flat rectangle facing up (markings, joints): two triangles.</summary>
    public void FlatQuad(float x0, float x1, float z0, float z1, float y, Color color) =>
        Lit.M.Quad(new Vector3(x0, y, z0), new Vector3(x0, y, z1), new Vector3(x1, y, z1), new Vector3(x1, y, z0), color);

    private void Crosswalk(float z)
    {
        float hr = HalfRoad;
        for (float x = -hr + 1f; x < hr - 0.5f; x += 1.3f)
            FlatQuad(x - 0.33f, x + 0.33f, z - 1.3f, z + 1.3f, 0.008f, Plan.Line);
    }

    /// <summary>A flat strip on the road centred on x (markings).</summary>
    public void FlatStrip(float x, float z0, float z1, float width, float y, Color color) =>
        FlatQuad(x - width * 0.5f, x + width * 0.5f, z0, z1, y, color);

    private void PavementStrip(int side)
    {
        var p = Plan;
        float hr = HalfRoad;
        float x = side * (hr + p.PavementWidth * 0.5f);
        // Pavement pieces, broken at the cross street, each with a kerb along the road.
        void Piece(float z0, float z1)
        {
            if (z1 <= z0)
                return;
            float zc = (z0 + z1) * 0.5f, len = z1 - z0;
            Lit.M.Box(new Vector3(x, 0.075f, zc), new Vector3(p.PavementWidth, 0.15f, len), p.Pavement);
            Lit.M.Box(new Vector3(side * (hr + 0.15f), 0.09f, zc), new Vector3(0.3f, 0.18f, len), p.Kerb);
            // Paving joints.
            for (float z = z0 + 2f; z < z1; z += 2f)
                FlatQuad(x - p.PavementWidth * 0.5f + 0.3f, x + p.PavementWidth * 0.5f, z - 0.04f, z + 0.04f, 0.152f, p.Pavement.Scale(0.88f));
            Boxes.Add(new StaticBox(side < 0 ? "Pavement L" : "Pavement R", new Vector3(x, 0.075f, zc), new Vector3(p.PavementWidth + 0.3f, 0.15f, len)));
        }
        if (p.Intersection)
        {
            Piece(RoadStart, p.IntersectionZ - p.IntersectionWidth * 0.5f);
            Piece(p.IntersectionZ + p.IntersectionWidth * 0.5f, RoadEnd);
        }
        else
        {
            Piece(RoadStart, RoadEnd);
        }
    }

    /// <summary>A striped barrier across the road's end with blinking-orange lamps.</summary>
    private void Barrier()
    {
        float w = FrontLine * 2 + 2;
        var red = Color.Hex(0xD83A2E);
        var white = Color.Hex(0xF0F0EA);
        for (int i = 0; i < (int)(w / 1.2f); i++)
        {
            float x = -w * 0.5f + 0.6f + i * 1.2f;
            Lit.M.Box(new Vector3(x, 0.9f, BarrierZ), new Vector3(1.2f, 0.7f, 0.5f), i % 2 == 0 ? red : white);
        }
        for (float x = -w * 0.5f + 1; x < w * 0.5f; x += 4f)
        {
            Lit.M.Box(new Vector3(x, 0.3f, BarrierZ), new Vector3(0.2f, 0.6f, 0.6f), Color.Hex(0x505359));
            Glow.M.Box(new Vector3(x, 1.4f, BarrierZ), new Vector3(0.3f, 0.25f, 0.3f), Color.Hex(0xFF9A1A));
        }
        Boxes.Add(new StaticBox("Barrier", new Vector3(0, 0.8f, BarrierZ), new Vector3(w, 1.6f, 0.6f)));
    }

    /// <summary>A street lamp on the pavement edge with its arm over the road.</summary>
    public void Lamp(int side, float z)
    {
        var p = Plan;
        float x = side * (HalfRoad + 0.7f);
        Lit.M.CylinderY(new Vector3(x, 3.2f, z), 0.09f, 6.4f, p.LampPole, 6);
        Lit.M.Box(new Vector3(x - side * 0.9f, 6.35f, z), new Vector3(1.9f, 0.12f, 0.12f), p.LampPole);
        Lit.M.Box(new Vector3(x - side * 1.75f, 6.3f, z), new Vector3(0.55f, 0.16f, 0.32f), p.LampPole);
        Glow.M.Box(new Vector3(x - side * 1.75f, 6.18f, z), new Vector3(0.45f, 0.06f, 0.26f), p.LampLight);
        if (p.Night)
        {
            // A pool of light on the road under the lamp: rings that brighten towards a warm middle, drawn unlit
            // so they read as light against the dark road.
            var c = new Vector3(x - side * 1.75f, 0.011f, z);
            var baseCol = p.Road;
            Disc(Glow, c, 4.4f, Color.Lerp(baseCol, p.LampLight, 0.10f), 20);
            Disc(Glow, c + new Vector3(0, 0.002f, 0), 3.3f, Color.Lerp(baseCol, p.LampLight, 0.18f), 18);
            Disc(Glow, c + new Vector3(0, 0.004f, 0), 2.2f, Color.Lerp(baseCol, p.LampLight, 0.28f), 16);
            Disc(Glow, c + new Vector3(0, 0.006f, 0), 1.1f, Color.Lerp(baseCol, p.LampLight, 0.40f), 12);
        }
    }

    /// <summary>A flat disc facing up.</summary>
    public static void Disc(ChunkedMesh mesh, Vector3 c, float radius, Color color, int sides = 12)
    {
        var m = mesh.M;
        for (int i = 0; i < sides; i++)
        {
            float a0 = i * MathF.Tau / sides, a1 = (i + 1) * MathF.Tau / sides;
            m.Triangle(c, c + new Vector3(MathF.Cos(a1), 0, MathF.Sin(a1)) * radius, c + new Vector3(MathF.Cos(a0), 0, MathF.Sin(a0)) * radius, color);
        }
    }
}
