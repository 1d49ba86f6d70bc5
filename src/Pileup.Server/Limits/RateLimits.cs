using System.Threading.RateLimiting;
using Microsoft.AspNetCore.RateLimiting;
using Pileup.Protocol;

namespace Pileup.Server.Limits;

/// <summary>
/// Where rate-limit state lives. The server asks it for one limiter per rule and key (an address, a player) and
/// keeps that limiter while the key is active. <see cref="InProcessRateLimitStore"/> keeps the counts in this
/// process; several server instances behind one address share their counts by plugging in a store whose limiters
/// count in a shared database instead.
/// </summary>
public interface IRateLimitStore
{
    /// <param name="ruleName">Names the rule (for example "address" or "player"), so that keys of different rules never meet.</param>
    RateLimiter CreateLimiter(string ruleName, RateRule rule, string key);
}

/// <summary>Token buckets in this process's memory; the framework's partitioned limiter refills them and drops idle ones.</summary>
public sealed class InProcessRateLimitStore : IRateLimitStore
{
    public RateLimiter CreateLimiter(string ruleName, RateRule rule, string key)
    {
        // Refilled once a second with a rule's share of that second (at least one token every so many seconds).
        var period = rule.PerMinute >= 60 ? TimeSpan.FromSeconds(1) : TimeSpan.FromSeconds(Math.Ceiling(60 / Math.Max(rule.PerMinute, 1e-3)));
        int tokens = Math.Max(1, (int)Math.Round(rule.PerMinute * period.TotalMinutes));
        return new TokenBucketRateLimiter(new TokenBucketRateLimiterOptions
        {
            TokenLimit = Math.Max(1, rule.Burst),
            TokensPerPeriod = tokens,
            ReplenishmentPeriod = period,
            QueueLimit = 0,
            AutoReplenishment = false,
        });
    }
}

/// <summary>
/// The server's rate rules on the framework's rate limiter. A request whose session ticket this process already
/// knows is its player's, and is counted by the per-player rule only, wherever it comes from: many players share
/// one address behind a carrier's NAT or a school's network. Every other request (no ticket yet: logins, account
/// creation, ticket-free analytics, the public title data, and a ticket not yet known here, which costs a look-up
/// in the store) is counted per address by rate-limiting middleware, with stricter rules on logins and analytics,
/// and account creation per address where the creation is known. A refused request is answered 429 with
/// Retry-After and changes nothing.
/// </summary>
public sealed class RateLimits : IDisposable
{
    public const string LoginPolicy = "logins";
    public const string AnalyticsPolicy = "analytics";

    private readonly RateLimitSettings _settings;
    private readonly PartitionedRateLimiter<string> _players;
    private readonly PartitionedRateLimiter<string> _newAccounts;
    private readonly ServerMetrics _metrics;

    public RateLimits(RateLimitSettings settings, IRateLimitStore store, ServerMetrics? metrics = null)
    {
        _settings = settings;
        Store = store;
        _metrics = metrics ?? ServerMetrics.Detached;
        _players = Keyed(store, "player", settings.PerPlayer);
        _newAccounts = Keyed(store, "new-account", settings.NewAccounts);
    }

    public IRateLimitStore Store { get; }

    public bool Enabled => _settings.Enabled;

    /// <summary>Registers the per-address rules with the framework's rate-limiting middleware.</summary>
    public void Configure(RateLimiterOptions options)
    {
        options.RejectionStatusCode = StatusCodes.Status429TooManyRequests;
        options.GlobalLimiter = PartitionedRateLimiter.Create<HttpContext, string>(http => KnownPlayer(http)
            ? RateLimitPartition.GetNoLimiter("")
            : RateLimitPartition.Get(Address(http), key => Store.CreateLimiter("address", _settings.PerAddress, key)));
        // A policy's own rejection handler answers what its limiter refused, the options' one what the per-address
        // rule refused, so each refusal is counted under the rule that made it.
        options.AddPolicy(LoginPolicy, new Policy(this, ServerMetrics.RateLogin, http =>
            RateLimitPartition.Get(Address(http), key => Store.CreateLimiter("login", _settings.Logins, key))));
        // Analytics sent with a ticket is its player's; the ticket is checked before anything is stored.
        options.AddPolicy(AnalyticsPolicy, new Policy(this, ServerMetrics.RateAnalytics, http => !string.IsNullOrEmpty(http.Request.Headers[Routes.TicketHeader])
            ? RateLimitPartition.GetNoLimiter("")
            : RateLimitPartition.Get(Address(http), key => Store.CreateLimiter("analytics", _settings.Analytics, key))));
        options.OnRejected = (context, ct) =>
        {
            _metrics.Refusal(ServerMetrics.RateAddress);
            return Reject(context.HttpContext, context.Lease, ct);
        };
    }

    private sealed class Policy(RateLimits limits, string rule, Func<HttpContext, RateLimitPartition<string>> partition) : IRateLimiterPolicy<string>
    {
        public Func<OnRejectedContext, CancellationToken, ValueTask> OnRejected => (context, ct) =>
        {
            limits._metrics.Refusal(rule);
            return Reject(context.HttpContext, context.Lease, ct);
        };

        public RateLimitPartition<string> GetPartition(HttpContext httpContext) => partition(httpContext);
    }

    private static bool KnownPlayer(HttpContext http) =>
        http.RequestServices.GetRequiredService<TicketService>().IsKnown(http.Request.Headers[Routes.TicketHeader]);

    /// <summary>Refuses the request when the player is past their rule.</summary>
    public ValueTask CheckPlayerAsync(string playerId) => CheckAsync(_players, playerId, ServerMetrics.RatePlayer, "too many requests for this player");

    /// <summary>Whether the address may create an account now (looked at without using it up).</summary>
    public async ValueTask<bool> MayCreateAccountAsync(string? address)
    {
        if (!_settings.Enabled) return true;
        string key = address ?? "unknown";
        if (_newAccounts.GetStatistics(key) is { } stats) return stats.CurrentAvailablePermits > 0;
        // A shared store's limiter keeps no statistics here: asking it for no permits tells whether one is left.
        using var lease = await _newAccounts.AcquireAsync(key, 0);
        return lease.IsAcquired;
    }

    /// <summary>Counts an account the address created (a race past the look above still counts, it is not refused).</summary>
    public async ValueTask CountNewAccountAsync(string? address)
    {
        if (!_settings.Enabled) return;
        using var lease = await _newAccounts.AcquireAsync(address ?? "unknown");
    }

    /// <summary>The refusal for an address that has created too many accounts, counted under its rule.</summary>
    public Refusal TooManyAccounts()
    {
        _metrics.Refusal(ServerMetrics.RateNewAccount);
        return Refusal.Of(StatusCodes.Status429TooManyRequests, ErrorCodes.TooManyRequests, "too many new accounts from this address; try again later",
            TimeSpan.FromMinutes(1));
    }

    // Asked asynchronously: a shared store's limiter waits on another server. The limiters queue nothing, so an
    // empty bucket answers at once with a refusal.
    private async ValueTask CheckAsync(PartitionedRateLimiter<string> limiter, string key, string rule, string message)
    {
        if (!_settings.Enabled) return;
        using var lease = await limiter.AcquireAsync(key);
        if (!lease.IsAcquired)
        {
            _metrics.Refusal(rule);
            throw new BackendException(StatusCodes.Status429TooManyRequests, ErrorCodes.TooManyRequests, message + "; try again later")
            {
                RetryAfter = RetryAfter(lease),
            };
        }
    }

    private static PartitionedRateLimiter<string> Keyed(IRateLimitStore store, string name, RateRule rule) =>
        PartitionedRateLimiter.Create<string, string>(key => RateLimitPartition.Get(key, k => store.CreateLimiter(name, rule, k)));

    /// <summary>The client's address as the connection shows it, or the forwarded one behind a trusted proxy (IPv4
    /// mapped into IPv6 counts as IPv4, IPv6 by its /64 prefix, as the connection limits count them).</summary>
    public static string Address(HttpContext http) =>
        http.Connection.RemoteIpAddress is { } ip ? ConnectionGate.KeyOf(ip).ToString() : "unknown";

    private static TimeSpan RetryAfter(RateLimitLease lease) =>
        lease.TryGetMetadata(MetadataName.RetryAfter, out var after) && after > TimeSpan.Zero ? after : TimeSpan.FromSeconds(1);

    private static async ValueTask Reject(HttpContext http, RateLimitLease lease, CancellationToken ct)
    {
        var error = new ErrorRecord
        {
            Error = ErrorCodes.TooManyRequests,
            ErrorMessage = "too many requests from this address; try again later",
            HttpStatus = 429,
        };
        await ErrorEnvelope.WriteAsync(http, error, RetryAfter(lease), ct);
    }

    public void Dispose()
    {
        _players.Dispose();
        _newAccounts.Dispose();
    }
}
