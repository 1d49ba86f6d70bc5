using System.Security.Cryptography.X509Certificates;
using Pileup.Server.Limits;

namespace Pileup.Server;

public sealed class BackendOptions
{
    /// <summary>The SQLite file, unless <see cref="PostgresConnectionString"/> is given.</summary>
    public required string DatabasePath { get; init; }

    /// <summary>A PostgreSQL connection string or postgres:// address; when set, PostgreSQL is the store.</summary>
    public string? PostgresConnectionString { get; init; }

    /// <summary>Redis for the shared leaderboards with PostgreSQL (a StackExchange.Redis configuration, e.g. "127.0.0.1:6379").</summary>
    public string? RedisConfiguration { get; init; }

    /// <summary>Prefix of every Redis key, so that several deployments can share one Redis.</summary>
    public string RedisKeyPrefix { get; init; } = "pileup";

    /// <summary>A title file to use instead of the one built into the server.</summary>
    public string? TitleFilePath { get; init; }

    public TimeSpan TicketLifetime { get; init; } = TimeSpan.FromHours(24);

    /// <summary>Verifies platform-account logins; null refuses them.</summary>
    public IPlatformLoginVerifier? PlatformVerifier { get; init; }

    public TimeProvider Time { get; init; } = TimeProvider.System;

    /// <summary>SQLite "synchronous" setting: FULL survives power loss, NORMAL only process crashes.</summary>
    public bool DurableCommits { get; init; } = true;

    public ConnectionLimits Connections { get; init; } = new();

    public RateLimitSettings RateLimits { get; init; } = RateLimitSettings.Standard;

    /// <summary>Where rate-limit counts live; null keeps them in this process.</summary>
    public IRateLimitStore? RateLimitStore { get; init; }

    public MoneyLimits Money { get; init; } = new();

    /// <summary>What the backend checks itself of rounds, rewards, statistics and the daily board. Off unless
    /// given: the standalone server turns them on by default, a host that embeds the backend chooses.</summary>
    public PlayRules Rules { get; init; } = new() { Enabled = false };

    /// <summary>Where the hourly money sums live; null keeps them in this process.</summary>
    public IUsageMeter? UsageMeter { get; init; }

    public AnalyticsLimits Analytics { get; init; } = new();

    /// <summary>Round records behind board entries and the workers that drive them again (none by default: the
    /// standalone server sets its own count).</summary>
    public Verification.VerifierSettings Verifier { get; init; } = new();

    /// <summary>Serves HTTPS with this certificate on the https addresses it listens on.</summary>
    public X509Certificate2? Certificate { get; init; }

    /// <summary>Load balancers whose X-Forwarded-For names the client; from any other peer the header is ignored.
    /// Without them, every client behind a load balancer would share its address for the per-address limits.</summary>
    public IReadOnlyList<System.Net.IPAddress> TrustedProxies { get; init; } = [];

    /// <summary>Serve the OpenAPI document of the operations at <see cref="BackendHost.OpenApiPath"/>.</summary>
    public bool ServeOpenApi { get; init; }

    /// <summary>Where the operator's console listens (for example http://127.0.0.1:5090); null leaves it off.</summary>
    public string? ConsoleUrls { get; init; }

    /// <summary>A path (for example /ops) under which the console serves its pages, links, redirects and cookies, for a
    /// reverse proxy that forwards that path to it; null or "/" serves it at the root. Anything outside the path is not found.</summary>
    public string? ConsolePathPrefix { get; init; }

    /// <summary>This instance's name on the ledger's rows (which instance made a balance change); null takes the host's
    /// name and the process id.</summary>
    public string? InstanceName { get; init; }

    /// <summary>
    /// An address (http://HOST:PORT, with a port of its own) on which the server serves <see cref="BackendHost.MetricsPath"/>
    /// in Prometheus form, and nothing else of the API; null (the embedded backend's default) serves no metrics. The
    /// other listeners never serve them.
    /// </summary>
    public string? MetricsUrl { get; init; }

    /// <summary>Writes the console log as one JSON object a line instead of plain lines.</summary>
    public bool JsonLogs { get; init; }

    /// <summary>Runs after the server's own logging setup (a test adds a provider that records what is logged).</summary>
    public Action<ILoggingBuilder>? ConfigureLogging { get; init; }
}
