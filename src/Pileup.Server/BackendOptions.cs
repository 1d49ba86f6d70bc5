using System.Security.Cryptography.X509Certificates;
using Pileup.Server.Limits;

namespace Pileup.Server;

public sealed class BackendOptions
{
    public required string DatabasePath { get; init; }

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

    /// <summary>Where the hourly money sums live; null keeps them in this process.</summary>
    public IUsageMeter? UsageMeter { get; init; }

    public AnalyticsLimits Analytics { get; init; } = new();

    /// <summary>Serves HTTPS with this certificate on the https addresses it listens on.</summary>
    public X509Certificate2? Certificate { get; init; }

    /// <summary>Serve the OpenAPI document of the operations at <see cref="BackendHost.OpenApiPath"/>.</summary>
    public bool ServeOpenApi { get; init; }

    /// <summary>Runs after the server's own logging setup (a test adds a provider that records what is logged).</summary>
    public Action<ILoggingBuilder>? ConfigureLogging { get; init; }
}
