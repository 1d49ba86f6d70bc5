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
        }, ct);

    public static async Task<EmbeddedBackend> StartAsync(BackendOptions options, CancellationToken ct = default)
    {
        var app = await BackendHost.BuildAsync(options, Array.Empty<string>(), embedded: true, ct);
        app.Urls.Clear();
        app.Urls.Add("http://127.0.0.1:0");
        await app.StartAsync(ct);
        var addresses = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()?.Addresses;
        string url = addresses?.FirstOrDefault() ?? throw new InvalidOperationException("the embedded backend did not report its address");
        return new EmbeddedBackend(app, url.TrimEnd('/'));
    }

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync();
        await _app.DisposeAsync();
    }
}
