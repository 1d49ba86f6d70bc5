namespace Pileup.Protocol;

public sealed class PlayerProfileViewConstraints
{
    public bool ShowDisplayName { get; set; }
    public bool ShowStatistics { get; set; }
}

public sealed class GetLeaderboardRequest
{
    public string? StatisticName { get; set; }
    public int StartPosition { get; set; }
    public int? MaxResultsCount { get; set; }
    public PlayerProfileViewConstraints? ProfileConstraints { get; set; }
}

public sealed class GetLeaderboardAroundPlayerRequest
{
    public string? StatisticName { get; set; }
    public int? MaxResultsCount { get; set; }
    /// <summary>Null means the signed-in player.</summary>
    public string? PlayerId { get; set; }
    public PlayerProfileViewConstraints? ProfileConstraints { get; set; }
}

public sealed class PlayerLeaderboardEntry
{
    public int Position { get; set; }
    public string? DisplayName { get; set; }
    public string? PlayerId { get; set; }
    public int StatValue { get; set; }
    public PlayerProfileModel? Profile { get; set; }

    /// <summary>Where the server's drive of the entry's record stands (<see cref="EntryVerification"/>); null for an
    /// entry without a record (a board that takes none).</summary>
    public string? Verification { get; set; }
}

public sealed class GetLeaderboardResult
{
    public List<PlayerLeaderboardEntry>? Leaderboard { get; set; }
}

public sealed class GetLeaderboardAroundPlayerResult
{
    public List<PlayerLeaderboardEntry>? Leaderboard { get; set; }
}
