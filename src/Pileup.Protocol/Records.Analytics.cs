namespace Pileup.Protocol;

public sealed class AnalyticsEvent
{
    /// <summary>
    /// The event's own identifier (letters, digits, '-' and '_', at most 64), made by the client when it
    /// records the event. The backend stores an identified event once, however often it is sent.
    /// </summary>
    public string? EventId { get; set; }

    public string? Name { get; set; }
    public string? Text { get; set; }
    public double? Number { get; set; }
    public string? AdPlacementType { get; set; }
    public string? AdLocation { get; set; }
    public DateTimeOffset? ClientTimeUtc { get; set; }
}

public sealed class WriteEventsRequest
{
    public List<AnalyticsEvent>? Events { get; set; }
}

public sealed class WriteEventsResult
{
    public int Accepted { get; set; }
}

public sealed class GetRemoteSettingsRequest
{
    /// <summary>Keys to read; null or empty reads all.</summary>
    public List<string>? Keys { get; set; }
}

public sealed class GetRemoteSettingsResult
{
    public Dictionary<string, string>? Settings { get; set; }
}

public sealed class HealthResult
{
    public string? Status { get; set; }
}
