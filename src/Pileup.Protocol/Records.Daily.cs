namespace Pileup.Protocol;

/// <summary>One round driven on the day's street; the backend keeps the player's best of the day.</summary>
public sealed class SubmitDailyRoundRequest : IIdempotentRequest
{
    /// <summary>The street's day, "yyyy-MM-dd" (a UTC date).</summary>
    public string? Day { get; set; }

    /// <summary>What the round paid.</summary>
    public int Cash { get; set; }

    /// <summary>The daily round this is (<see cref="OpenRoundResult.RoundId"/>), paid and of this day. Optional.</summary>
    public string? RoundId { get; set; }

    public string? IdempotencyKey { get; set; }

    /// <summary>The round's record as the game wrote it, in base64: the entry stands once the server has driven it
    /// again and it paid <see cref="Cash"/> (or half of it, when the payout was doubled after the round).</summary>
    public string? Record { get; set; }

    /// <summary>Where the record was made: operating system and architecture, then the runtime (see
    /// <see cref="RecordPlatforms"/>).</summary>
    public string? RecordPlatform { get; set; }
}

public sealed class SubmitDailyRoundResult
{
    public string? Day { get; set; }

    /// <summary>The player's best round of the day, this one included.</summary>
    public int Best { get; set; }

    /// <summary>This round is the new best.</summary>
    public bool Improved { get; set; }
}

public sealed class GetDailyLeaderboardRequest
{
    public string? Day { get; set; }
    public int? MaxResultsCount { get; set; }
}

public sealed class GetDailyLeaderboardResult
{
    public string? Day { get; set; }

    /// <summary>The day's best rounds, best first (Position 0 is the first place).</summary>
    public List<PlayerLeaderboardEntry>? Leaderboard { get; set; }

    /// <summary>The signed-in player's own entry, when they drove the day's street.</summary>
    public PlayerLeaderboardEntry? Player { get; set; }
}
