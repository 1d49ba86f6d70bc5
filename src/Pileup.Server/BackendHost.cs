using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.Diagnostics.HealthChecks;
using Microsoft.AspNetCore.HttpOverrides;
using Microsoft.AspNetCore.Server.Kestrel.Transport.Sockets;
using Microsoft.Extensions.Diagnostics.HealthChecks;
using OpenTelemetry.Metrics;
using OpenTelemetry.Resources;
using Pileup.Protocol;
using Pileup.Server.Endpoints;
using Pileup.Server.Limits;
using Pileup.Server.Storage;

namespace Pileup.Server;

/// <summary>Builds the web application: storage, services and one POST route per operation.</summary>
public static class BackendHost
{
    /// <summary>Request bodies above this are refused with <see cref="ErrorCodes.RequestTooLarge"/>.</summary>
    public const int MaxBodyBytes = 64 * 1024;
    private const int MaxEventBatchBytes = 512 * 1024;

    /// <summary>Where the standalone server serves its OpenAPI document.</summary>
    public const string OpenApiPath = "/openapi/v1.json";

    /// <summary>The Prometheus scrape, on the metrics listener only (<see cref="BackendOptions.MetricsUrl"/>).</summary>
    public const string MetricsPath = "/metrics";

    /// <summary>200 while the process serves requests at all.</summary>
    public const string LivePath = "/health/live";

    /// <summary>200 while the store answers (and Redis, which only degrades it when away); 503 otherwise.</summary>
    public const string ReadyPath = "/health/ready";

    public static async Task<WebApplication> BuildAsync(BackendOptions options, string[] args, bool embedded, CancellationToken ct = default)
    {
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions
        {
            Args = args,
            ContentRootPath = AppContext.BaseDirectory,
        });

        // Per-request logging stays off: warnings and errors only, plus the listening address when standalone.
        builder.Logging.ClearProviders();
        if (options.JsonLogs)
            builder.Logging.AddJsonConsole(o =>
            {
                o.UseUtcTimestamp = true;
                o.TimestampFormat = "yyyy-MM-ddTHH:mm:ss.fffZ";
            });
        else
            builder.Logging.AddSimpleConsole(o => o.SingleLine = true);
        builder.Logging.SetMinimumLevel(LogLevel.Warning);
        if (!embedded) builder.Logging.AddFilter("Microsoft.Hosting.Lifetime", LogLevel.Information);
        options.ConfigureLogging?.Invoke(builder.Logging);

        var title = TitleData.Load(options.TitleFilePath);
        var metrics = new ServerMetrics();
        var store = BackendStores.Create(options);
        store.Metrics = metrics;
        if (options.InstanceName is { Length: > 0 } instance) store.InstanceName = instance;
        await store.InitializeAsync(ct);
        await store.InitializeConsoleAsync(ct);
        await store.InitializeRecordsAsync(ct);
        store.LifetimeRecordPlaces = options.Verifier.LifetimePlaces;
        // Bans hold on every instance, with or without a console of its own.
        var bans = new OperatorConsole.BanList(store);
        // Inside the game on its own file nobody else bans, so the list is read once.
        await bans.StartAsync(follow: !embedded || store is PostgresBackendStore, ct);

        var connections = options.Connections;
        // Every socket is a descriptor: the standalone server takes all the open-file limit allows before the
        // connection cap is derived from it. Inside the game the process's limits are the game's own.
        var raised = embedded ? null : OpenFileLimit.RaiseToHard();
        var gate = ConnectionGate.ForThisProcess(connections,
            store is PostgresBackendStore pg ? pg.DescriptorsAtMost : 0, options.TrustedProxies);
        gate.Metrics = metrics;
        metrics.ObserveConnections(() => gate.Open);
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.AddServerHeader = false;
            // The largest body any route takes; each route narrows it with its own limit.
            k.Limits.MaxRequestBodySize = MaxEventBatchBytes;
            k.Limits.KeepAliveTimeout = connections.KeepAliveTimeout;
            k.Limits.RequestHeadersTimeout = connections.RequestHeadersTimeout;
            k.Limits.MinRequestBodyDataRate = new(connections.MinBodyBytesPerSecond, connections.MinBodyGracePeriod);
            k.ConfigureEndpointDefaults(listen => listen.Use(gate.Wrap));
            if (options.Certificate is { } certificate)
                k.ConfigureHttpsDefaults(https => https.ServerCertificate = certificate);
        });
        // Every accepted socket takes one of the gate's slots until it is closed, so that no burst of connections
        // can take the descriptors the runtime needs to start a thread (see ConnectionGate).
        foreach (var transport in builder.Services.Where(d => d.ServiceType == typeof(IConnectionListenerFactory)).ToList())
            builder.Services.Remove(transport);
        builder.Services.AddSingleton<IConnectionListenerFactory>(sp =>
            new HeldConnections(ActivatorUtilities.CreateInstance<SocketTransportFactory>(sp), gate.Slots));
        // The standalone server may serve https addresses (its certificate from --cert or Kestrel's settings);
        // the embedded one stays on plain loopback.
        if (!embedded) builder.WebHost.UseKestrelHttpsConfiguration();
        if (embedded)
        {
            // Inside the game the host must not take over Ctrl+C or the process lifetime.
            builder.Services.AddSingleton<IHostLifetime, EmbeddedLifetime>();
        }

        // Requests bind to the protocol records through the generated JSON contract, with the wire settings.
        builder.Services.ConfigureHttpJsonOptions(o => ProtocolJson.Apply(o.SerializerOptions));
        // A body that cannot be bound is raised to the exception handler, which answers it with an error record.
        builder.Services.Configure<RouteHandlerOptions>(o => o.ThrowOnBadRequest = true);
        builder.Services.AddExceptionHandler<ErrorEnvelope>();
        builder.Services.AddProblemDetails();
        if (options.ServeOpenApi) builder.Services.AddOpenApi(o => o.AddOperationTransformer(SessionTicketFilter.DescribeAsync));

        var tickets = new TicketService(store, options.Time, options.TicketLifetime, bans);
        var counters = new OperatorConsole.ConsoleCounters(options.Time);
        builder.Services.AddSingleton(bans);
        builder.Services.AddSingleton(counters);
        if (options.ConsoleUrls is { Length: > 0 } consoleUrls)
            builder.Services.AddHostedService(sp => new OperatorConsole.ConsoleHost.Service(
                new OperatorConsole.ConsoleContext(store, counters,
                    () => new(gate.Open, gate.Limit, gate.ClosedForRoom), bans, options.Time), consoleUrls, options.ConsolePathPrefix, options.ConfigureLogging));
        var limits = new RateLimits(options.RateLimits, options.RateLimitStore ?? store.SharedRateLimits ?? new InProcessRateLimitStore(), metrics);
        if (limits.Enabled) builder.Services.AddRateLimiter(limits.Configure);
        builder.Services.AddSingleton(limits);
        builder.Services.AddSingleton(gate);
        builder.Services.AddSingleton(options.Money);
        builder.Services.AddSingleton(options.Rules);
        builder.Services.AddSingleton(options.UsageMeter ?? store.SharedUsage ?? new InProcessUsageMeter());
        builder.Services.AddSingleton(options.Time);
        builder.Services.AddSingleton<MoneyGuard>();
        builder.Services.AddSingleton(options.Analytics);
        builder.Services.AddSingleton(options.Verifier);
        if (options.Verifier.Workers > 0)
            builder.Services.AddHostedService(sp => new Verification.RecordVerifier(store, options.Verifier,
                sp.GetRequiredService<ILogger<Verification.RecordVerifier>>()));

        builder.Services.AddSingleton(metrics);
        int metricsPort = options.MetricsUrl is { } metricsUrl ? MetricsPort(metricsUrl) : 0;
        if (metricsPort > 0)
        {
            // The server's own meter and the framework's (requests and their durations, connections, the rate
            // limiter), collected when scraped.
            builder.Services.AddOpenTelemetry()
                .ConfigureResource(r => r.AddService("pileup-server", serviceInstanceId: Environment.MachineName + ":" + metricsPort))
                .WithMetrics(m => m
                .AddMeter(ServerMetrics.MeterName)
                .AddAspNetCoreInstrumentation()
                .AddPrometheusExporter(o => o.ScrapeResponseCacheDurationMilliseconds = 0));
        }
        var health = builder.Services.AddHealthChecks()
            .AddCheck<StoreHealthCheck>("store", HealthStatus.Unhealthy, ["ready"], HealthTimeout);
        // Without Redis the instances fall back to the table for ranks and to their own counts for the limits: the
        // service is degraded, not down.
        if (store is PostgresBackendStore { HasRedis: true })
            health.AddCheck<RedisHealthCheck>("redis", HealthStatus.Degraded, ["ready"], HealthTimeout);

        builder.Services.AddSingleton<IBackendStore>(store);
        builder.Services.AddSingleton<SqlBackendStore>(store);
        builder.Services.AddSingleton(title);
        builder.Services.AddSingleton(tickets);
        builder.Services.AddSingleton<AnalyticsEndpoints.EventCap>();
        // Platform-account logins are refused where no verifier is configured.
        if (options.PlatformVerifier is { } verifier) builder.Services.AddSingleton(verifier);

        var app = builder.Build();
        store.UseLogging(app.Services.GetRequiredService<ILoggerFactory>());
        gate.Log = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger<ConnectionGate>();
        if (raised is var ((soft, hard), (now, _)))
            gate.Log.LogInformation("open-file limit {Now} (was {Soft}, hard limit {Hard})", now, soft, hard);
        gate.Log.LogInformation("serving at most {Limit} connections at once, {PerAddress} from one address, holding at most {Hold} sockets with the refusals",
            gate.Limit, gate.PerAddress, gate.Hold);
        app.Lifetime.ApplicationStopped.Register(() =>
        {
            limits.Dispose();
            bans.DisposeAsync().AsTask().GetAwaiter().GetResult();
            store.DisposeAsync().AsTask().GetAwaiter().GetResult();
            metrics.Dispose();
        });
        // First: the gate learns which connections have sent a request, and which are in the middle of one.
        app.Use(ConnectionGate.TrackRequests);
        // Counted for the console's dashboard: every request with the status it was answered with.
        app.Use(counters.CountAsync);
        if (metricsPort > 0)
        {
            // The metrics listener answers the scrape and the health routes; the API's listeners never the scrape.
            app.UseOpenTelemetryPrometheusScrapingEndpoint(http => http.Connection.LocalPort == metricsPort && http.Request.Path == MetricsPath);
            app.Use((http, next) => http.Connection.LocalPort == metricsPort && !http.Request.Path.StartsWithSegments(Routes.Health)
                ? ErrorEnvelope.NotFoundAsync(http)
                : next(http));
        }
        app.UseExceptionHandler();
        // Answers the framework makes without a body (no such route, wrong method, not JSON) get an error record too.
        app.UseStatusCodePages(ErrorEnvelope.FromStatusAsync);
        if (options.TrustedProxies.Count > 0)
        {
            var forwarded = new ForwardedHeadersOptions { ForwardedHeaders = ForwardedHeaders.XForwardedFor, ForwardLimit = 1 };
            forwarded.KnownIPNetworks.Clear();
            forwarded.KnownProxies.Clear();
            foreach (var proxy in options.TrustedProxies) forwarded.KnownProxies.Add(proxy);
            app.UseForwardedHeaders(forwarded);
        }
        app.UseRouting();
        if (limits.Enabled) app.UseRateLimiter();
        app.UseMiddleware<WholeBody>();
        MapRoutes(app);
        if (options.ServeOpenApi) app.MapOpenApi(OpenApiPath);
        return app;
    }

    private static void MapRoutes(WebApplication app)
    {
        app.MapGet(Routes.Health, () => new HealthResult { Status = "ok" }).WithName("Health");
        // For orchestrators and load balancers: live runs no check, ready runs the store's (and Redis's).
        app.MapHealthChecks(LivePath, new HealthCheckOptions { Predicate = _ => false, ResponseWriter = HealthAnswer.WriteAsync });
        app.MapHealthChecks(ReadyPath, new HealthCheckOptions { Predicate = r => r.Tags.Contains("ready"), ResponseWriter = HealthAnswer.WriteAsync });

        // One tag for every operation, as the document had when the handlers were lambdas (handlers in classes of
        // their own would be tagged by class).
        var api = app.MapGroup(Routes.ApiPrefix)
            .WithTags(app.Environment.ApplicationName)
            .WithMetadata(new BodyLimit(MaxBodyBytes), Refused(StatusCodes.Status400BadRequest), Refused(StatusCodes.Status413PayloadTooLarge),
                Refused(StatusCodes.Status429TooManyRequests));

        // No ticket: the logins and the public title data.
        var open = api.MapGroup("");
        var logins = api.MapGroup("").RequireRateLimiting(RateLimits.LoginPolicy)
            .WithMetadata(Refused(StatusCodes.Status429TooManyRequests));
        LoginEndpoints.Map(logins);
        RemoteSettingsEndpoints.Map(open);

        // Analytics starts before login, so a ticket is optional here; when one is sent it must be valid.
        var analytics = api.MapGroup("").AddEndpointFilter(new SessionTicketFilter(required: false))
            .WithMetadata(new SessionTicketFilter.Ticket(Required: false))
            .RequireRateLimiting(RateLimits.AnalyticsPolicy);
        AnalyticsEndpoints.Map(analytics, MaxEventBatchBytes);

        // Everything else acts for the player whose session ticket comes with the request.
        var session = api.MapGroup("")
            .AddEndpointFilter(new SessionTicketFilter(required: true))
            .WithMetadata(new SessionTicketFilter.Ticket(Required: true), Refused(StatusCodes.Status401Unauthorized));
        PlayerDataEndpoints.Map(session);
        StatisticsEndpoints.Map(session);
        ScriptEndpoints.Map(session);
        CatalogEndpoints.Map(session);
        MoneyEndpoints.Map(session);
        DailyEndpoints.Map(session);
        RecordEndpoints.Map(session);
        RoundEndpoints.Map(session);
    }

    private static readonly TimeSpan HealthTimeout = TimeSpan.FromSeconds(5);

    /// <summary>The port of the metrics address, which must be given: the listener is told apart by it.</summary>
    public static int MetricsPort(string url)
    {
        var address = BindingAddress.Parse(url);
        if (address.Port <= 0 || !address.Scheme.Equals("http", StringComparison.OrdinalIgnoreCase))
            throw new FormatException($"the metrics address {url} needs the form http://HOST:PORT with a port of its own");
        return address.Port;
    }

    /// <summary>Tells the OpenAPI document that a status answers with an error record.</summary>
    private static ProducesResponseTypeMetadata Refused(int status) => new(status, typeof(ErrorRecord), ["application/json"]);

    private sealed class EmbeddedLifetime : IHostLifetime
    {
        public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;
        public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    }
}
