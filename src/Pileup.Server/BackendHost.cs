using System.Text.Json;
using Pileup.Protocol;
using Pileup.Server.Storage;

namespace Pileup.Server;

/// <summary>Builds the web application: storage, services and one POST route per operation.</summary>
public static class BackendHost
{
    /// <summary>Request bodies above this are refused with <see cref="ErrorCodes.RequestTooLarge"/>.</summary>
    public const int MaxBodyBytes = 64 * 1024;
    private const int MaxEventBatchBytes = 512 * 1024;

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

        builder.WebHost.ConfigureKestrel(k =>
        {
            k.AddServerHeader = false;
            k.Limits.MaxRequestBodySize = MaxEventBatchBytes;
        });
        if (embedded)
        {
            // Inside the game the host must not take over Ctrl+C or the process lifetime.
            builder.Services.AddSingleton<IHostLifetime, EmbeddedLifetime>();
        }

        var title = TitleData.Load(options.TitleFilePath);
        var store = BackendStores.Create(options);
        await store.InitializeAsync(ct);
        var tickets = new TicketService(store, options.Time, options.TicketLifetime);
        var service = new BackendService(store, title, tickets, options.PlatformVerifier, options.Time);

        builder.Services.AddSingleton<IBackendStore>(store);
        builder.Services.AddSingleton<SqlBackendStore>(store);
        builder.Services.AddSingleton(title);
        builder.Services.AddSingleton(service);

        var app = builder.Build();
        app.Lifetime.ApplicationStopped.Register(() => store.DisposeAsync().AsTask().GetAwaiter().GetResult());
        app.UseMiddleware<ErrorMiddleware>();
        MapRoutes(app, service);
        return app;
    }

    private static void MapRoutes(WebApplication app, BackendService s)
    {
        app.MapGet(Routes.Health, () => Results.Json(new HealthResult { Status = "ok" }, ProtocolJson.Options));

        Public<LoginWithAndroidDeviceIdRequest, LoginResult>(app, Routes.LoginWithAndroidDeviceId, s.LoginAndroidDevice);
        Public<LoginWithIosDeviceIdRequest, LoginResult>(app, Routes.LoginWithIosDeviceId, s.LoginIosDevice);
        Public<LoginWithGoogleAccountRequest, LoginResult>(app, Routes.LoginWithGoogleAccount, s.LoginGoogle);
        Public<LoginWithGameCenterRequest, LoginResult>(app, Routes.LoginWithGameCenter, s.LoginGameCenter);

        Authed<GetPlayerCombinedInfoRequest, GetPlayerCombinedInfoResult>(app, Routes.GetPlayerCombinedInfo, s.GetPlayerCombinedInfo);
        Authed<GetPlayerStatisticsRequest, GetPlayerStatisticsResult>(app, Routes.GetPlayerStatistics, s.GetPlayerStatistics);
        Authed<UpdatePlayerStatisticsRequest, UpdatePlayerStatisticsResult>(app, Routes.UpdatePlayerStatistics, s.UpdatePlayerStatistics);
        Authed<ExecuteServerScriptRequest, ExecuteServerScriptResult>(app, Routes.ExecuteServerScript, s.ExecuteServerScript);
        Authed<GetUserInventoryRequest, GetUserInventoryResult>(app, Routes.GetUserInventory, (p, _, ct) => s.GetUserInventory(p, ct));
        Authed<GetCatalogItemsRequest, GetCatalogItemsResult>(app, Routes.GetCatalogItems, (_, r, _) => Task.FromResult(s.GetCatalogItems(r)));
        Authed<PurchaseItemRequest, PurchaseItemResult>(app, Routes.PurchaseItem, s.PurchaseItem);
        Authed<AddUserVirtualCurrencyRequest, ModifyUserVirtualCurrencyResult>(app, Routes.AddUserVirtualCurrency, s.AddUserVirtualCurrency);
        Authed<SubtractUserVirtualCurrencyRequest, ModifyUserVirtualCurrencyResult>(app, Routes.SubtractUserVirtualCurrency, s.SubtractUserVirtualCurrency);
        Authed<GetLeaderboardRequest, GetLeaderboardResult>(app, Routes.GetLeaderboard, (_, r, ct) => s.GetLeaderboard(r, ct));
        Authed<GetLeaderboardAroundPlayerRequest, GetLeaderboardAroundPlayerResult>(app, Routes.GetLeaderboardAroundPlayer, s.GetLeaderboardAroundPlayer);
        Authed<UpdateUserTitleDisplayNameRequest, UpdateUserTitleDisplayNameResult>(app, Routes.UpdateUserTitleDisplayName, s.UpdateUserTitleDisplayName);

        // Analytics starts before login, so a ticket is optional here; when one is sent it must be valid.
        app.MapPost(Routes.WriteEvents, async (HttpContext http) =>
        {
            string? ticket = http.Request.Headers[Routes.TicketHeader];
            string? playerId = string.IsNullOrEmpty(ticket) ? null : await s.Tickets.AuthenticateAsync(ticket, http.RequestAborted);
            var request = await ReadBodyAsync<WriteEventsRequest>(http, MaxEventBatchBytes);
            await WriteAsync(http, await s.WriteEvents(playerId, request, http.RequestAborted));
        });
        // Remote settings are public title data.
        app.MapGet(Routes.GetRemoteSettings, (HttpContext http) => WriteAsync(http, s.GetRemoteSettings(new GetRemoteSettingsRequest())));
        app.MapPost(Routes.GetRemoteSettings, async (HttpContext http) =>
            await WriteAsync(http, s.GetRemoteSettings(await ReadBodyAsync<GetRemoteSettingsRequest>(http, MaxBodyBytes))));
    }

    private static void Public<TReq, TRes>(WebApplication app, string route, Func<TReq, CancellationToken, Task<TRes>> handler) =>
        app.MapPost(route, async (HttpContext http) =>
        {
            var request = await ReadBodyAsync<TReq>(http, MaxBodyBytes);
            await WriteAsync(http, await handler(request, http.RequestAborted));
        });

    private static void Authed<TReq, TRes>(WebApplication app, string route, Func<string, TReq, CancellationToken, Task<TRes>> handler) =>
        app.MapPost(route, async (HttpContext http) =>
        {
            var tickets = http.RequestServices.GetRequiredService<BackendService>().Tickets;
            // The ticket is checked before the body is even read.
            string playerId = await tickets.AuthenticateAsync(http.Request.Headers[Routes.TicketHeader], http.RequestAborted);
            var request = await ReadBodyAsync<TReq>(http, MaxBodyBytes);
            await WriteAsync(http, await handler(playerId, request, http.RequestAborted));
        });

    private static async Task<T> ReadBodyAsync<T>(HttpContext http, int limit)
    {
        if (http.Request.ContentLength is long declared && declared > limit)
            throw TooLarge(limit);
        var buffer = new MemoryStream();
        var chunk = new byte[16 * 1024];
        try
        {
            int read;
            while ((read = await http.Request.Body.ReadAsync(chunk, http.RequestAborted)) > 0)
            {
                if (buffer.Length + read > limit) throw TooLarge(limit);
                buffer.Write(chunk, 0, read);
            }
        }
        catch (BadHttpRequestException e) when (e.StatusCode == StatusCodes.Status413PayloadTooLarge)
        {
            throw TooLarge(limit);
        }

        if (buffer.Length == 0)
            throw BackendException.BadRequest(ErrorCodes.InvalidRequest, "the request body is empty; send a JSON object");
        try
        {
            var value = JsonSerializer.Deserialize<T>(buffer.GetBuffer().AsSpan(0, (int)buffer.Length), ProtocolJson.Options);
            return value ?? throw BackendException.BadRequest(ErrorCodes.InvalidRequest, "the request body must be a JSON object");
        }
        catch (JsonException e)
        {
            throw BackendException.BadRequest(ErrorCodes.InvalidRequest, "malformed request JSON" + (e.Path is null ? "" : " at " + e.Path));
        }
    }

    private static BackendException TooLarge(int limit) =>
        new(StatusCodes.Status413PayloadTooLarge, ErrorCodes.RequestTooLarge, $"the request body is larger than {limit} bytes");

    private static Task WriteAsync<T>(HttpContext http, T value)
    {
        http.Response.StatusCode = StatusCodes.Status200OK;
        http.Response.ContentType = "application/json; charset=utf-8";
        return JsonSerializer.SerializeAsync(http.Response.Body, value, ProtocolJson.Options, http.RequestAborted);
    }

    /// <summary>Turns refusals into error records; anything unexpected becomes a 500 without internals.</summary>
    private sealed class ErrorMiddleware(RequestDelegate next, ILogger<ErrorMiddleware> log)
    {
        public async Task InvokeAsync(HttpContext http)
        {
            try
            {
                await next(http);
            }
            catch (BackendException e) when (!http.Response.HasStarted)
            {
                await WriteError(http, e.ToRecord());
            }
            catch (OperationCanceledException) when (http.RequestAborted.IsCancellationRequested)
            {
                // The client went away; nothing to answer.
            }
            catch (Exception e) when (!http.Response.HasStarted)
            {
                log.LogError(e, "request to {Path} failed", http.Request.Path);
                await WriteError(http, new ErrorRecord { Error = ErrorCodes.InternalError, ErrorMessage = "the server failed to handle this request", HttpStatus = 500 });
            }
        }

        private static Task WriteError(HttpContext http, ErrorRecord error)
        {
            http.Response.Clear();
            http.Response.StatusCode = error.HttpStatus;
            http.Response.ContentType = "application/json; charset=utf-8";
            return JsonSerializer.SerializeAsync(http.Response.Body, error, ProtocolJson.Options);
        }
    }

    private sealed class EmbeddedLifetime : IHostLifetime
    {
        public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;
        public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    }
}
