namespace Pileup.Protocol;

public sealed class StatisticValue
{
    public string? StatisticName { get; set; }
    public int Value { get; set; }
}

public sealed class StatisticUpdate
{
    public string? StatisticName { get; set; }
    public int Value { get; set; }
    /// <summary>Not used by this backend; left unset.</summary>
    public uint? Version { get; set; }
}

public sealed class GetPlayerStatisticsRequest
{
    /// <summary>Names to read; null or empty reads every statistic of the player.</summary>
    public List<string>? StatisticNames { get; set; }
}

public sealed class GetPlayerStatisticsResult
{
    public List<StatisticValue>? Statistics { get; set; }
}

public sealed class UpdatePlayerStatisticsRequest : IIdempotentRequest
{
    public List<StatisticUpdate>? Statistics { get; set; }
    public string? IdempotencyKey { get; set; }

    /// <summary>The record of the round whose payout the update carries, in base64: kept and driven again by the
    /// server when the update takes the player into the lifetime board's top 100.</summary>
    public string? Record { get; set; }

    /// <summary>Where the record was made (see <see cref="RecordPlatforms"/>).</summary>
    public string? RecordPlatform { get; set; }

    /// <summary>Sent as the game is paused: the backend notes the time, from which the next offline reward counts. Optional.</summary>
    public bool Pausing { get; set; }
}

public sealed class UpdatePlayerStatisticsResult
{
}
