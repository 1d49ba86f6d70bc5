using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;

namespace Pileup.Server;

/// <summary>The backend running inside another process, on 127.0.0.1 and a free port.</summary>
public sealed class EmbeddedBackend : IAsyncDisposable
{
    private readonly WebApplication _app;

    private EmbeddedBackend(WebApplication app, string baseUrl)
    {
        _app = app;
        BaseUrl = baseUrl;
    }

    /// <summary>For example "http://127.0.0.1:41234", without a trailing slash.</summary>
    public string BaseUrl { get; }

    internal WebApplication App => _app;

    /// <summary>
    /// The game's own backend: one local player, so the rate rules are only a guard against a runaway loop, and the
    /// hourly money bounds (which protect a shared leaderboard) stay off: a headless game runs many game hours in one.
    /// </summary>
    public static Task<EmbeddedBackend> StartAsync(string databasePath, CancellationToken ct = default) =>
        StartAsync(new BackendOptions
        {
            DatabasePath = databasePath,
            RateLimits = Limits.RateLimitSettings.Local,
            Money = new Limits.MoneyLimits { Enabled = false },
            // The player's own machine holds this backend and its data: there is nobody to check the player against.
            Rules = new Limits.PlayRules { Enabled = false },
        }, ct);

    public static async Task<EmbeddedBackend> StartAsync(BackendOptions options, CancellationToken ct = default)
    {
        var app = await BackendHost.BuildAsync(options, Array.Empty<string>(), embedded: true, ct);
        app.Urls.Clear();
        app.Urls.Add("http://127.0.0.1:0");
        // Off unless asked for: the game's own backend serves no metrics.
        if (options.MetricsUrl is { } metrics) app.Urls.Add(metrics);
        await app.StartAsync(ct);
        var addresses = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()?.Addresses;
        string url = addresses?.FirstOrDefault() ?? throw new InvalidOperationException("the embedded backend did not report its address");
        return new EmbeddedBackend(app, url.TrimEnd('/'));
    }

    /// <summary>
    /// Starts making, on a worker, what a first request would otherwise make: the request handlers of every
    /// endpoint and the route table (the web stack builds both at the first request, a tenth of a second and
    /// more, which the game's first login then waited for), by asking for the health answer once. The game
    /// calls it while its window opens. The one request counts like any other (against the address's rate rule,
    /// say), which is why it is asked for and not done by every start. A failure only leaves the work to the
    /// first request.
    /// </summary>
    public void WarmUp() => _ = Task.Run(WarmAsync);

    private async Task WarmAsync()
    {
        try
        {
            _ = _app.Services.GetRequiredService<EndpointDataSource>().Endpoints;
            using var client = new HttpClient(new SocketsHttpHandler { PooledConnectionLifetime = TimeSpan.Zero }) { Timeout = TimeSpan.FromSeconds(5) };
            using var answer = await client.GetAsync(BaseUrl + Pileup.Protocol.Routes.Health);
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or ObjectDisposedException or InvalidOperationException)
        {
        }
    }

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync();
        await _app.DisposeAsync();
    }
}
