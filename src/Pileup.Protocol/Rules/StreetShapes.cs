namespace Pileup.Protocol.Rules;

/// <summary>
/// What of a street decides where traffic stands: its driving lanes, its parking lanes and whether a cross street
/// cuts it. The game draws the street around this shape; the backend counts the street's traffic places from it.
/// </summary>
public sealed record StreetShape(string Name, int Lanes, float ParkingWidth, bool Intersection)
{
    public float LaneWidth { get; init; } = 3.4f;
    public float IntersectionZ { get; init; } = 123f;
    public float IntersectionWidth { get; init; } = 12f;

    /// <summary>Half the width of the road between the kerbs: the driving lanes and a parking lane each side.</summary>
    public float HalfRoad => Lanes * 0.5f * LaneWidth + ParkingWidth;
}

/// <summary>The streets in cash-level order (index 0 is the starter street).</summary>
public static class StreetShapes
{
    public static readonly StreetShape Downtown = new("Downtown", 4, 2.6f, true);
    public static readonly StreetShape Suburbs = new("Suburbs", 2, 2.6f, true);
    public static readonly StreetShape Harbour = new("Harbour", 4, 2.6f, false);
    public static readonly StreetShape NightCity = new("NightCity", 4, 2.6f, true);
    public static readonly StreetShape Desert = new("Desert", 2, 3f, false);
    public static readonly StreetShape Snow = new("Snow", 2, 2.6f, true);
    public static readonly StreetShape NeonStrip = new("NeonStrip", 4, 2.6f, true);

    public static readonly IReadOnlyList<StreetShape> All = [Downtown, Suburbs, Harbour, NightCity, Desert, Snow, NeonStrip];

    /// <summary>The street of that name, or null.</summary>
    public static StreetShape? Find(string? name)
    {
        foreach (var s in All)
            if (s.Name == name)
                return s;
        return null;
    }
}

/// <summary>The six rows of traffic places along a street, and the places in each.</summary>
public static class TrafficLayout
{
    /// <summary>Where the first traffic stands, down the road from the player's start.</summary>
    public const float TrafficStart = 46f;

    /// <summary>Spacing of the places along a parking row; a heavy car covers its place and the next.</summary>
    public const float SlotSpacing = 6.5f;

    /// <summary>A row of places along the street.</summary>
    public readonly record struct Row(float X, float Yaw, float ZStart, float ZEnd, float Spacing);

    /// <summary>
    /// The six rows: the two kerbside parking lanes (oncoming side facing the player), and the driving lanes.
    /// Four-lane streets use one row per lane; two-lane streets queue the traffic in each lane, split at the
    /// cross street so a heavy car never reaches into the next row.
    /// </summary>
    public static Row[] Rows(StreetShape p)
    {
        float park = p.HalfRoad - p.ParkingWidth * 0.5f;
        float s = SlotSpacing;
        if (p.Lanes >= 4)
        {
            float l1 = p.LaneWidth * 0.5f, l2 = p.LaneWidth * 1.5f;
            return
            [
                new Row(-park, 180f, TrafficStart, 180f, s),
                new Row(-l2, 180f, TrafficStart + 6f, 190f, 2 * s),
                new Row(-l1, 180f, TrafficStart + 12f, 190f, 2 * s),
                new Row(l1, 0f, TrafficStart + 2f, 190f, 2 * s),
                new Row(l2, 0f, TrafficStart + 9f, 190f, 2 * s),
                new Row(park, 0f, TrafficStart + 3f, 180f, s),
            ];
        }
        float lane = p.LaneWidth * 0.5f;
        float split = p.Intersection ? p.IntersectionZ : 122f;
        return
        [
            new Row(-park, 180f, TrafficStart, 180f, s),
            new Row(-lane, 180f, TrafficStart + 8f, split - 14f, s),
            new Row(lane, 0f, TrafficStart + 4f, split - 14f, s),
            new Row(park, 0f, TrafficStart + 3f, 180f, s),
            new Row(-lane, 180f, split + 10f, 190f, s),
            new Row(lane, 0f, split + 13f, 190f, s),
        ];
    }

    /// <summary>The places of a row along the road (nobody parks across the cross street).</summary>
    public static IEnumerable<float> Places(StreetShape p, Row row)
    {
        bool parking = MathF.Abs(row.X) > p.Lanes * 0.5f * p.LaneWidth;
        for (float z = row.ZStart; z <= row.ZEnd; z += row.Spacing)
        {
            if (parking && p.Intersection && MathF.Abs(z - p.IntersectionZ) < p.IntersectionWidth * 0.5f + 3f)
                continue;
            yield return z;
        }
    }

    /// <summary>How many traffic places the street has: the most traffic cars a round on it can hold.</summary>
    public static int PlaceCount(StreetShape p)
    {
        int n = 0;
        foreach (var row in Rows(p))
            n += Places(p, row).Count();
        return n;
    }
}
