using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.HttpOverrides;
using Microsoft.AspNetCore.Server.Kestrel.Transport.Sockets;
using Microsoft.AspNetCore.Http.Metadata;
using Pileup.Protocol;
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

    public static async Task<WebApplication> BuildAsync(BackendOptions options, string[] args, bool embedded, CancellationToken ct = default)
    {
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions
        {
            Args = args,
            ContentRootPath = AppContext.BaseDirectory,
        });

        // Per-request logging stays off: warnings and errors only, plus the listening address when standalone.
        builder.Logging.ClearProviders();
        builder.Logging.AddSimpleConsole(o => o.SingleLine = true);
        builder.Logging.SetMinimumLevel(LogLevel.Warning);
        if (!embedded) builder.Logging.AddFilter("Microsoft.Hosting.Lifetime", LogLevel.Information);
        options.ConfigureLogging?.Invoke(builder.Logging);

        var title = TitleData.Load(options.TitleFilePath);
        var store = BackendStores.Create(options);
        await store.InitializeAsync(ct);

        var connections = options.Connections;
        var gate = ConnectionGate.ForThisProcess(connections.MaxConnections);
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

        var tickets = new TicketService(store, options.Time, options.TicketLifetime);
        var limits = new RateLimits(options.RateLimits, options.RateLimitStore ?? store.SharedRateLimits ?? new InProcessRateLimitStore());
        if (limits.Enabled) builder.Services.AddRateLimiter(limits.Configure);
        builder.Services.AddSingleton(limits);
        builder.Services.AddSingleton(options.Money);
        builder.Services.AddSingleton(options.UsageMeter ?? store.SharedUsage ?? new InProcessUsageMeter());
        builder.Services.AddSingleton(options.Time);
        builder.Services.AddSingleton<MoneyGuard>();
        builder.Services.AddSingleton(options.Analytics);

        builder.Services.AddSingleton<IBackendStore>(store);
        builder.Services.AddSingleton<SqlBackendStore>(store);
        builder.Services.AddSingleton(title);
        builder.Services.AddSingleton(tickets);
        builder.Services.AddSingleton(sp => new BackendService(store, title, tickets, options.PlatformVerifier, options.Time,
            limits, sp.GetRequiredService<MoneyGuard>(), options.Analytics, sp.GetRequiredService<ILogger<BackendService>>()));

        var app = builder.Build();
        store.UseLogging(app.Services.GetRequiredService<ILoggerFactory>());
        gate.Log = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger<ConnectionGate>();
        gate.Log.LogInformation("serving at most {Limit} connections at once, holding at most {Hold} sockets with the refusals", gate.Limit, gate.Hold);
        app.Lifetime.ApplicationStopped.Register(() =>
        {
            limits.Dispose();
            store.DisposeAsync().AsTask().GetAwaiter().GetResult();
        });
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

        var api = app.MapGroup(Routes.ApiPrefix)
            .WithMetadata(new BodyLimit(MaxBodyBytes), Refusal(StatusCodes.Status400BadRequest), Refusal(StatusCodes.Status413PayloadTooLarge),
                Refusal(StatusCodes.Status429TooManyRequests));

        // No ticket: the logins and the public title data.
        var open = api.MapGroup("");
        var logins = api.MapGroup("").RequireRateLimiting(RateLimits.LoginPolicy)
            .WithMetadata(Refusal(StatusCodes.Status429TooManyRequests));
        Login<LoginWithAndroidDeviceIdRequest>(logins, Routes.LoginWithAndroidDeviceId, (s, a, r, ct) => s.LoginAndroidDevice(r, a, ct));
        Login<LoginWithIosDeviceIdRequest>(logins, Routes.LoginWithIosDeviceId, (s, a, r, ct) => s.LoginIosDevice(r, a, ct));
        Login<LoginWithGoogleAccountRequest>(logins, Routes.LoginWithGoogleAccount, (s, a, r, ct) => s.LoginGoogle(r, a, ct));
        Login<LoginWithGameCenterRequest>(logins, Routes.LoginWithGameCenter, (s, a, r, ct) => s.LoginGameCenter(r, a, ct));
        open.MapGet(Relative(Routes.GetRemoteSettings), (BackendService s) => s.GetRemoteSettings(new GetRemoteSettingsRequest()))
            .WithName("GetRemoteSettingsAll");
        Op<GetRemoteSettingsRequest, GetRemoteSettingsResult>(open, Routes.GetRemoteSettings, (s, _, r, _) => Task.FromResult(s.GetRemoteSettings(r)));

        // Analytics starts before login, so a ticket is optional here; when one is sent it must be valid.
        var analytics = api.MapGroup("").AddEndpointFilter(new SessionTicketFilter(required: false))
            .WithMetadata(new SessionTicketFilter.Ticket(Required: false))
            .RequireRateLimiting(RateLimits.AnalyticsPolicy);
        Op<WriteEventsRequest, WriteEventsResult>(analytics, Routes.WriteEvents, (s, p, r, ct) => s.WriteEvents(p, r, ct))
            .WithMetadata(new BodyLimit(MaxEventBatchBytes));

        // Everything else acts for the player whose session ticket comes with the request.
        var session = api.MapGroup("")
            .AddEndpointFilter(new SessionTicketFilter(required: true))
            .WithMetadata(new SessionTicketFilter.Ticket(Required: true), Refusal(StatusCodes.Status401Unauthorized));
        Authed<GetPlayerCombinedInfoRequest, GetPlayerCombinedInfoResult>(session, Routes.GetPlayerCombinedInfo, (s, p, r, ct) => s.GetPlayerCombinedInfo(p, r, ct));
        Authed<GetPlayerStatisticsRequest, GetPlayerStatisticsResult>(session, Routes.GetPlayerStatistics, (s, p, r, ct) => s.GetPlayerStatistics(p, r, ct));
        Authed<UpdatePlayerStatisticsRequest, UpdatePlayerStatisticsResult>(session, Routes.UpdatePlayerStatistics, (s, p, r, ct) => s.UpdatePlayerStatistics(p, r, ct));
        Authed<ExecuteServerScriptRequest, ExecuteServerScriptResult>(session, Routes.ExecuteServerScript, (s, p, r, ct) => s.ExecuteServerScript(p, r, ct));
        Authed<GetUserInventoryRequest, GetUserInventoryResult>(session, Routes.GetUserInventory, (s, p, r, ct) => s.GetUserInventory(p, r, ct));
        Authed<GetCatalogItemsRequest, GetCatalogItemsResult>(session, Routes.GetCatalogItems, (s, _, r, _) => Task.FromResult(s.GetCatalogItems(r)));
        Authed<PurchaseItemRequest, PurchaseItemResult>(session, Routes.PurchaseItem, (s, p, r, ct) => s.PurchaseItem(p, r, ct));
        Authed<AddUserVirtualCurrencyRequest, ModifyUserVirtualCurrencyResult>(session, Routes.AddUserVirtualCurrency, (s, p, r, ct) => s.AddUserVirtualCurrency(p, r, ct));
        Authed<SubtractUserVirtualCurrencyRequest, ModifyUserVirtualCurrencyResult>(session, Routes.SubtractUserVirtualCurrency, (s, p, r, ct) => s.SubtractUserVirtualCurrency(p, r, ct));
        Authed<GetLeaderboardRequest, GetLeaderboardResult>(session, Routes.GetLeaderboard, (s, _, r, ct) => s.GetLeaderboard(r, ct));
        Authed<GetLeaderboardAroundPlayerRequest, GetLeaderboardAroundPlayerResult>(session, Routes.GetLeaderboardAroundPlayer, (s, p, r, ct) => s.GetLeaderboardAroundPlayer(p, r, ct));
        Authed<UpdateUserTitleDisplayNameRequest, UpdateUserTitleDisplayNameResult>(session, Routes.UpdateUserTitleDisplayName, (s, p, r, ct) => s.UpdateUserTitleDisplayName(p, r, ct));
        Authed<SubmitDailyRoundRequest, SubmitDailyRoundResult>(session, Routes.SubmitDailyRound, (s, p, r, ct) => s.SubmitDailyRound(p, r, ct));
        Authed<GetDailyLeaderboardRequest, GetDailyLeaderboardResult>(session, Routes.GetDailyLeaderboard, (s, p, r, ct) => s.GetDailyLeaderboard(p, r, ct));
    }

    /// <summary>One operation: the body bound to its request record, the answer written as its result record.</summary>
    private static RouteHandlerBuilder Op<TReq, TRes>(RouteGroupBuilder group, string route,
        Func<BackendService, string?, TReq, CancellationToken, Task<TRes>> handler) where TReq : class =>
        group.MapPost(Relative(route), (TReq request, HttpContext http, BackendService service) =>
                handler(service, SessionTicketFilter.PlayerOf(http), request, http.RequestAborted))
            .WithName(route[(Routes.ApiPrefix.Length + 1)..])
            .Accepts<TReq>("application/json");

    /// <summary>A login: the handler also gets the client's address, which new accounts are counted against.</summary>
    private static RouteHandlerBuilder Login<TReq>(RouteGroupBuilder group, string route,
        Func<BackendService, string, TReq, CancellationToken, Task<LoginResult>> handler) where TReq : class =>
        group.MapPost(Relative(route), (TReq request, HttpContext http, BackendService service) =>
                handler(service, RateLimits.Address(http), request, http.RequestAborted))
            .WithName(route[(Routes.ApiPrefix.Length + 1)..])
            .Accepts<TReq>("application/json");

    private static RouteHandlerBuilder Authed<TReq, TRes>(RouteGroupBuilder group, string route,
        Func<BackendService, string, TReq, CancellationToken, Task<TRes>> handler) where TReq : class =>
        Op<TReq, TRes>(group, route, (s, player, r, ct) => handler(s, player!, r, ct));

    /// <summary>Tells the OpenAPI document that a status answers with an error record.</summary>
    private static ProducesResponseTypeMetadata Refusal(int status) => new(status, typeof(ErrorRecord), ["application/json"]);

    private static string Relative(string route) =>
        route.StartsWith(Routes.ApiPrefix + "/", StringComparison.Ordinal)
            ? route[Routes.ApiPrefix.Length..]
            : throw new ArgumentException($"{route} is not under {Routes.ApiPrefix}", nameof(route));

    /// <summary>The largest request body a route takes (see <see cref="WholeBody"/>).</summary>
    private sealed record BodyLimit(long? MaxRequestBodySize) : IRequestSizeLimitMetadata;

    private sealed class EmbeddedLifetime : IHostLifetime
    {
        public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;
        public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    }
}
