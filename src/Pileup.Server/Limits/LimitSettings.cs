namespace Pileup.Server.Limits;

/// <summary>How many connections the server holds, how many of them one address may hold, and how long an idle or slow one may stay.</summary>
public sealed class ConnectionLimits
{
    /// <summary>Where the open-file limit cannot be read (not Linux), the connections served at once when none is configured.</summary>
    public const int WithoutFileLimit = 1000;

    /// <summary>Open connections at most; past it a new connection is answered 503 and closed. Unset: as many as
    /// the process's open-file limit leaves (the standalone server raises that limit to its hard limit at start);
    /// a configured figure is still kept below it, so that running out of descriptors cannot take the server down.</summary>
    public int? MaxConnections { get; init; }

    /// <summary>Open connections one client address may hold (at most half of the limit); past it a new
    /// connection from that address is answered 429 and closed. Sized for many players behind one address
    /// (a carrier's NAT, a school): the game opens a connection per request and closes it after the answer.
    /// Trusted proxies are exempt.</summary>
    public int MaxPerAddress { get; init; } = 512;

    /// <summary>A connection that has sent no complete request this long after it was accepted (or, kept alive,
    /// none since its last answer) is the first closed to make room, when the server is near its limit or its
    /// address at its share.</summary>
    public TimeSpan IdleWindow { get; init; } = TimeSpan.FromSeconds(5);

    /// <summary>An idle kept-alive connection is closed after this.</summary>
    public TimeSpan KeepAliveTimeout { get; init; } = TimeSpan.FromSeconds(30);

    /// <summary>A request's headers must have arrived within this.</summary>
    public TimeSpan RequestHeadersTimeout { get; init; } = TimeSpan.FromSeconds(10);

    /// <summary>A request body slower than this (after the grace period) is refused with 408.</summary>
    public double MinBodyBytesPerSecond { get; init; } = 240;

    public TimeSpan MinBodyGracePeriod { get; init; } = TimeSpan.FromSeconds(5);
}

/// <summary>One rate rule: a bucket of <see cref="Burst"/> requests refilled at <see cref="PerMinute"/>.</summary>
public sealed class RateRule
{
    public int Burst { get; init; }
    public double PerMinute { get; init; }
}

/// <summary>
/// Request rates, per player and per client address; a request past its rule is answered 429 with Retry-After.
/// A signed-in call (its ticket known) counts for its player only; the per-address rules cover what comes before
/// a player is known, sized for a few hundred players behind one shared address.
/// </summary>
public sealed class RateLimitSettings
{
    public bool Enabled { get; init; } = true;

    /// <summary>Requests of one address that carry no ticket this server knows (the title data, logins, ticket-free analytics, unknown tickets).</summary>
    public RateRule PerAddress { get; init; } = new() { Burst = 1000, PerMinute = 3000 };

    /// <summary>Every request carrying one player's session ticket.</summary>
    public RateRule PerPlayer { get; init; } = new() { Burst = 100, PerMinute = 300 };

    /// <summary>Logins of one address.</summary>
    public RateRule Logins { get; init; } = new() { Burst = 600, PerMinute = 600 };

    /// <summary>Accounts one address may create.</summary>
    public RateRule NewAccounts { get; init; } = new() { Burst = 500, PerMinute = 10 };

    /// <summary>Analytics batches of one address sent without a ticket (before login); with one they are the player's.</summary>
    public RateRule Analytics { get; init; } = new() { Burst = 600, PerMinute = 1200 };

    /// <summary>The public server's rules.</summary>
    public static RateLimitSettings Standard => new();

    /// <summary>The game's own embedded backend: one local player, so the rules only stop a runaway loop.</summary>
    public static RateLimitSettings Local => new()
    {
        PerAddress = new() { Burst = 20_000, PerMinute = 600_000 },
        PerPlayer = new() { Burst = 10_000, PerMinute = 300_000 },
        Logins = new() { Burst = 5_000, PerMinute = 60_000 },
        NewAccounts = new() { Burst = 5_000, PerMinute = 60_000 },
        Analytics = new() { Burst = 5_000, PerMinute = 60_000 },
    };
}

/// <summary>
/// What the client may claim about money. The client computes round payouts, so the backend cannot check them
/// exactly; these bounds only refuse what no honest play reaches (far above a long session's real figures).
/// </summary>
public sealed class MoneyLimits
{
    public bool Enabled { get; init; } = true;

    /// <summary>The largest amount one AddUserVirtualCurrency may credit.</summary>
    public int MaxCreditPerRequest { get; init; } = 5_000_000;

    /// <summary>Cash one player may be credited in any hour.</summary>
    public long MaxCreditsPerHour { get; init; } = 50_000_000;

    /// <summary>How much "Total Cash Collected" may grow in any hour.</summary>
    public long MaxTotalCashGrowthPerHour { get; init; } = 50_000_000;

    /// <summary>How much "AdsWatched" may grow in any hour (a rewarded video takes tens of seconds).</summary>
    public long MaxAdsWatchedGrowthPerHour { get; init; } = 600;
}

/// <summary>How much analytics the server keeps.</summary>
public sealed class AnalyticsLimits
{
    /// <summary>Stored events at most; past it the oldest are dropped (and that is logged).</summary>
    public int MaxStoredEvents { get; init; } = 2_000_000;
}

/// <summary>
/// What the backend checks itself instead of believing the client: rounds opened before they are paid and paid
/// within what their street can pay, the daily and offline rewards by their own rules, "Total Cash Collected" from
/// the rounds paid, perk levels from the spends, ads at the pace they can be watched, the daily board by the
/// backend's own day. Off, credits and statistics are taken as sent (within <see cref="MoneyLimits"/>).
/// </summary>
public sealed class PlayRules
{
    public bool Enabled { get; init; } = true;

    /// <summary>Allowance for the time a request spends on its way, taken off the shortest round.</summary>
    public double ClockToleranceSeconds { get; init; } = 0.25;

    /// <summary>How far ahead of the backend's clock a device's reading of a round played offline may be.</summary>
    public double DeviceClockAheadSeconds { get; init; } = 300;

    /// <summary>The shortest rewarded video: an ad counted toward "AdsWatched" takes at least this long.</summary>
    public double AdSeconds { get; init; } = Pileup.Protocol.Rules.AdRules.MinAdSeconds;

    /// <summary>Hours between two daily rewards (a device's new day is 24 hours after the last, read on its own clock).</summary>
    public double DailyRewardGapHours { get; init; } = 23;

    /// <summary>How long after its UTC day ends a day's board still takes rounds driven offline on it.</summary>
    public double DailyBoardGraceHours { get; init; } = 1;
}
