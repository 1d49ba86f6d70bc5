using Microsoft.AspNetCore.Mvc.Core.Infrastructure;
using Microsoft.AspNetCore.Authentication.Cookies;
using Microsoft.AspNetCore.Identity;
using Microsoft.AspNetCore.Mvc.Filters;
using Pileup.Server.Storage;

namespace Pileup.Server.OperatorConsole;

/// <summary>The connection gate's figures as the dashboard shows them.</summary>
public readonly record struct ConnectionFigures(int Open, int Limit, long ClosedForRoom);

/// <summary>What the console pages read beside the store: the traffic counters, the connections and the bans.</summary>
public sealed record ConsoleContext(IBackendStore Store, ConsoleCounters Counters, Func<ConnectionFigures> Connections, BanList Bans, TimeProvider Time);

/// <summary>
/// The operator's console: Razor Pages on an address of its own (loopback unless told otherwise), beside the game's
/// API and sharing its store. Cookie sign-in, antiforgery on every form, roles checked by each change, every change
/// and every refused attempt written to the audit log.
/// </summary>
public static class ConsoleHost
{
    public const string DefaultUrl = "http://127.0.0.1:5090";
    public const string CookieName = "pileup.console";

    /// <summary>
    /// The console's path prefix as the host uses it: one leading slash, none at the end, "" for the root. Refuses
    /// (<see cref="FormatException"/>) a path that is not plain segments of letters, digits, '-', '_' and '.'.
    /// </summary>
    public static string PathPrefix(string? prefix)
    {
        string trimmed = (prefix ?? "").Trim().Trim('/');
        if (trimmed.Length == 0) return "";
        foreach (string segment in trimmed.Split('/'))
            if (segment.Length == 0 || segment is "." or ".." || !segment.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_' or '.'))
                throw new FormatException($"the console path prefix \"{prefix}\" must be plain path segments, such as /ops");
        return "/" + trimmed;
    }

    /// <param name="pathPrefix">Where the pages are, for example /ops (see <see cref="PathPrefix"/>); null or "" for the root.</param>
    public static WebApplication Build(ConsoleContext context, string urls, string? pathPrefix, Action<ILoggingBuilder>? logging)
    {
        string prefix = PathPrefix(pathPrefix);
        // The cookies go back only to the console's own path, not to whatever else the proxy serves on the host.
        string cookiePath = prefix.Length == 0 ? "/" : prefix;
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions
        {
            ApplicationName = typeof(ConsoleHost).Assembly.GetName().Name,
            ContentRootPath = AppContext.BaseDirectory,
        });
        builder.Logging.ClearProviders();
        builder.Logging.AddSimpleConsole(o => o.SingleLine = true);
        builder.Logging.SetMinimumLevel(LogLevel.Warning);
        logging?.Invoke(builder.Logging);
        builder.WebHost.ConfigureKestrel(k => k.AddServerHeader = false);
        builder.WebHost.UseUrls(urls);

        builder.Services.AddSingleton(context);
        builder.Services.AddSingleton(context.Store);
        builder.Services.AddSingleton<IPasswordHasher<ConsoleUserRecord>, PasswordHasher<ConsoleUserRecord>>();
        builder.Services.AddSingleton(new SignInThrottle(context.Time));
        builder.Services.AddAuthentication(CookieAuthenticationDefaults.AuthenticationScheme).AddCookie(o =>
        {
            o.Cookie.Name = CookieName;
            o.Cookie.HttpOnly = true;
            o.Cookie.SameSite = SameSiteMode.Strict;
            o.Cookie.SecurePolicy = CookieSecurePolicy.SameAsRequest;
            o.Cookie.Path = cookiePath;
            o.ExpireTimeSpan = TimeSpan.FromHours(8);
            o.SlidingExpiration = true;
            o.LoginPath = "/Login";
            o.AccessDeniedPath = "/Denied";
        });
        builder.Services.AddAuthorization();
        builder.Services.AddAntiforgery(o =>
        {
            o.Cookie.Name = CookieName + ".af";
            o.Cookie.HttpOnly = true;
            o.Cookie.SameSite = SameSiteMode.Strict;
            o.Cookie.SecurePolicy = CookieSecurePolicy.SameAsRequest;
            o.Cookie.Path = cookiePath;
        });
        builder.Services.AddRazorPages(o =>
        {
            o.RootDirectory = "/OperatorConsole/Pages";
            o.Conventions.AuthorizeFolder("/");
            o.Conventions.AllowAnonymousToPage("/Login");
        })
        .AddApplicationPart(typeof(ConsoleHost).Assembly)
        .AddMvcOptions(o => o.Filters.Add(new AntiforgeryAudit()));

        var app = builder.Build();
        if (prefix.Length > 0)
        {
            // The prefix becomes the request's base path, from which every link, redirect and the sign-in page's
            // address are made; a request outside it is not the console's.
            app.UsePathBase(prefix);
            app.Use((http, next) =>
            {
                if (http.Request.PathBase.HasValue) return next(http);
                http.Response.StatusCode = StatusCodes.Status404NotFound;
                return Task.CompletedTask;
            });
        }
        app.UseStatusCodePages();
        app.UseRouting();
        app.UseAuthentication();
        app.UseAuthorization();
        app.MapRazorPages();
        return app;
    }

    /// <summary>Writes a form post refused for a missing or wrong antiforgery token to the audit log.</summary>
    private sealed class AntiforgeryAudit : IAsyncAlwaysRunResultFilter
    {
        public async Task OnResultExecutionAsync(ResultExecutingContext context, ResultExecutionDelegate next)
        {
            if (context.Result is IAntiforgeryValidationFailedResult)
            {
                var http = context.HttpContext;
                var store = http.RequestServices.GetRequiredService<IBackendStore>();
                await store.WriteAuditAsync(new AuditEntry(http.User.Identity?.Name ?? "(anonymous)", "post " + http.Request.Path,
                    http.Request.Path + http.Request.QueryString, "refused: missing or invalid antiforgery token", null, null), http.RequestAborted);
            }
            await next();
        }
    }

    private static bool IsLoopback(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri)
        && (uri.IsLoopback || (System.Net.IPAddress.TryParse(uri.Host.Trim('[', ']'), out var ip) && System.Net.IPAddress.IsLoopback(ip)));

    /// <summary>Runs the console beside the game's API for as long as the API runs.</summary>
    public sealed class Service(ConsoleContext context, string urls, string? pathPrefix, Action<ILoggingBuilder>? logging) : IHostedService, IAsyncDisposable
    {
        private WebApplication? _app;

        /// <summary>The addresses it listens on, once started.</summary>
        public IReadOnlyCollection<string> Urls => _app?.Urls.ToArray() ?? [];

        public async Task StartAsync(CancellationToken cancellationToken)
        {
            _app = Build(context, urls, pathPrefix, logging);
            await _app.StartAsync(cancellationToken);
            foreach (string url in _app.Urls)
            {
                if (url.StartsWith("http://", StringComparison.OrdinalIgnoreCase) && !IsLoopback(url))
                    _app.Logger.LogWarning("the operator console listens on {Url} without HTTPS: its passwords and session cookies cross the network readable", url);
                else
                    _app.Logger.LogWarning("operator console listening on {Url}{Prefix}", url, PathPrefix(pathPrefix));
            }
        }

        public async Task StopAsync(CancellationToken cancellationToken)
        {
            if (_app is not null) await _app.StopAsync(cancellationToken);
        }

        public async ValueTask DisposeAsync()
        {
            if (_app is not null) await _app.DisposeAsync();
        }
    }
}
