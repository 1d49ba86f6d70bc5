namespace Pileup.Protocol.Rules;

/// <summary>A traffic-car kind's cash value and whether it is long enough to take two places.</summary>
public sealed record TrafficKind(string Name, int Money, bool Heavy);

/// <summary>The traffic-car kinds in pool order (the template number of each kind), regular cars first.</summary>
public static class TrafficKinds
{
    public static readonly IReadOnlyList<TrafficKind> All =
    [
        new("hatchback", 5, false),
        new("saloon", 6, false),
        new("taxi", 8, false),
        new("pickup", 9, false),
        new("van", 10, false),
        new("bus", 15, true),
        new("lorry", 18, true),
    ];

    /// <summary>The most cash a traffic car is worth.</summary>
    public static int MaxMoney => All.Max(k => k.Money);

    public static TrafficKind? Find(string name)
    {
        foreach (var k in All)
            if (k.Name == name)
                return k;
        return null;
    }
}
