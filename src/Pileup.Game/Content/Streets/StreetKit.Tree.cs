using Pileup.Protocol.Rules;
using System.Numerics;

namespace Pileup.Game.Content.Streets;

// The object tree the built street becomes.
public sealed partial class StreetKit
{
    public static readonly string[] RowFieldNames = { "spawn1Points", "spawn2Points", "spawn3Points", "spawn4Points", "spawn5Points", "spawn6Points" };

    /// <summary>The six rows of car spawn points (shared with the backend, which counts the street's places from them).</summary>
    public TrafficLayout.Row[] Rows() => TrafficLayout.Rows(Plan.Shape);

    /// <summary>Power-up points on the road between the start and the first traffic.</summary>
    public static readonly Vector3[] PowerUpPoints =
    {
        new(0, 0, 18f), new(-3.2f, 0, 23f), new(3.2f, 0, 28f), new(0, 0, 33f), new(-1.6f, 0, 38f), new(1.6f, 0, 42f),
    };
}
