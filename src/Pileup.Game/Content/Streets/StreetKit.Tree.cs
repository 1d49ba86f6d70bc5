using System.Numerics;

namespace Pileup.Game.Content.Streets;

// The object tree the built street becomes.
public sealed partial class StreetKit
{
    public static readonly string[] RowFieldNames = { "spawn1Points", "spawn2Points", "spawn3Points", "spawn4Points", "spawn5Points", "spawn6Points" };

    /// <summary>A row of car spawn points along the street.</summary>
    public readonly record struct Row(float X, float Yaw, float ZStart, float ZEnd, float Spacing);

    /// <summary>
    /// The six rows: the two kerbside parking lanes (oncoming side facing the player), and the driving lanes.
    /// Four-lane streets use one row per lane; two-lane streets queue the traffic in each lane, split at the
    /// cross street so a heavy car never reaches into the next row.
    /// </summary>
    public Row[] Rows()
    {
        var p = Plan;
        float park = HalfRoad - p.ParkingWidth * 0.5f;
        float s = TrafficTemplates.SlotSpacing;
        if (p.Lanes >= 4)
        {
            float l1 = p.LaneWidth * 0.5f, l2 = p.LaneWidth * 1.5f;
            return new[]
            {
                new Row(-park, 180f, TrafficStart, 180f, s),
                new Row(-l2, 180f, TrafficStart + 6f, 190f, 2 * s),
                new Row(-l1, 180f, TrafficStart + 12f, 190f, 2 * s),
                new Row(l1, 0f, TrafficStart + 2f, 190f, 2 * s),
                new Row(l2, 0f, TrafficStart + 9f, 190f, 2 * s),
                new Row(park, 0f, TrafficStart + 3f, 180f, s),
            };
        }
        float lane = p.LaneWidth * 0.5f;
        float split = p.Intersection ? p.IntersectionZ : 122f;
        return new[]
        {
            new Row(-park, 180f, TrafficStart, 180f, s),
            new Row(-lane, 180f, TrafficStart + 8f, split - 14f, s),
            new Row(lane, 0f, TrafficStart + 4f, split - 14f, s),
            new Row(park, 0f, TrafficStart + 3f, 180f, s),
            new Row(-lane, 180f, split + 10f, 190f, s),
            new Row(lane, 0f, split + 13f, 190f, s),
        };
    }

    /// <summary>Power-up points on the road between the start and the first traffic.</summary>
    public static readonly Vector3[] PowerUpPoints =
    {
        new(0, 0, 18f), new(-3.2f, 0, 23f), new(3.2f, 0, 28f), new(0, 0, 33f), new(-1.6f, 0, 38f), new(1.6f, 0, 42f),
    };
}
