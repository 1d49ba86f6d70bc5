namespace Pileup.Protocol;

/// <summary>
/// A round opened with the backend when its countdown starts. A round played without a backend is opened when the
/// backend is back, with the device's clock readings of its start and end (<see cref="StartedUtc"/>,
/// <see cref="EndedUtc"/>).
/// </summary>
public sealed class OpenRoundRequest : IIdempotentRequest
{
    /// <summary>The street's name.</summary>
    public string? Street { get; set; }
    public int Seed { get; set; }
    public string? CarId { get; set; }
    public int DamageLevel { get; set; }
    public int SpeedLevel { get; set; }
    public int OfflineLevel { get; set; }
    /// <summary>For a round on the daily street: its day, "yyyy-MM-dd" (UTC).</summary>
    public string? Day { get; set; }
    /// <summary>For a round played before it could be opened: when its countdown started, by the device's clock.</summary>
    public DateTimeOffset? StartedUtc { get; set; }
    /// <summary>With <see cref="StartedUtc"/>: when the round went home.</summary>
    public DateTimeOffset? EndedUtc { get; set; }
    public string? IdempotencyKey { get; set; }
}

public sealed class OpenRoundResult
{
    public string? RoundId { get; set; }
    /// <summary>When the round counts as opened (the backend's clock, or the accepted start of a late opening).</summary>
    public DateTimeOffset OpenedUtc { get; set; }
    /// <summary>The most the round may be credited with, the double-reward ad included.</summary>
    public int MaxPayout { get; set; }
    /// <summary>The earliest the round's payout is taken (the backend's clock).</summary>
    public DateTimeOffset PayableUtc { get; set; }
}
