using System.Net;
using System.Security.Cryptography.X509Certificates;
using Pileup.Server.Limits;

namespace Pileup.Server;

internal static class Program
{
    private const string Usage = """
        usage: Pileup.Server [--urls http://127.0.0.1:5080] [--db FILE|postgres://USER:PASSWORD@HOST:PORT/DB] [--redis HOST:PORT]
                             [--redis-prefix NAME] [--trusted-proxy IP[,IP]] [--title FILE] [--sync full|normal]
                             [--cert FILE --cert-key FILE] [--console-urls http://127.0.0.1:5090] [--console-path-prefix /ops]
                             [--console-admin NAME] [--instance NAME]
                             [--metrics http://127.0.0.1:9464] [--Logging:Json true]
          --trusted-proxy     load balancers whose X-Forwarded-For header names the client (for the per-address limits)
          --cert, --cert-key  a PEM certificate and its private key: serve HTTPS on the https addresses of --urls
                              (for example --urls https://0.0.0.0:5443); the framework's own Kestrel certificate
                              settings work too
          --console-urls      serve the operator's console there (off without it; keep it on loopback or behind TLS)
          --console-path-prefix  serve the console under this path (for a reverse proxy that forwards, say, /ops to
                              it): its links, redirects and cookies carry the path, and nothing outside it is served
          --console-admin     create the console administrator NAME (or give them a new password) and exit; the
                              password is read from PILEUP_CONSOLE_PASSWORD or, without it, the first line of stdin
          --instance          this instance's name on the players' ledgers (default: the host's name and the process id)
          --metrics           serve /metrics (Prometheus) on this address, on a port of its own; off when not given.
                              Keep it on loopback (or behind a firewall): it tells the traffic and the money made
          --Logging:Json      the log as one JSON object a line
        Limits are settings (command line, PILEUP_ environment variables or appsettings.json), for example
          --Connections:MaxPerAddress 512     --RateLimits:PerPlayer:PerMinute 300   --RateLimits:Enabled false
          --Money:MaxCreditPerRequest 5000000  --Rules:Enabled false  --Analytics:MaxStoredEvents 2000000
          --Verifier:Workers 4 (records of board entries driven again at once; default a quarter of the cores, 0 for none)
        """;

    public static async Task<int> Main(string[] args)
    {
        if (args.Contains("--help") || args.Contains("-h"))
        {
            Console.WriteLine(Usage);
            return 0;
        }
        IConfiguration config;
        try
        {
            config = new ConfigurationBuilder().AddEnvironmentVariables("PILEUP_").AddCommandLine(args).Build();
        }
        catch (FormatException e)
        {
            Console.Error.WriteLine(e.Message);
            Console.Error.WriteLine(Usage);
            return 2;
        }
        string sync = config["sync"] ?? "full";
        if (sync is not ("full" or "normal") || (config["cert"] is null) != (config["cert-key"] is null))
        {
            Console.Error.WriteLine(Usage);
            return 2;
        }

        BackendOptions options;
        try
        {
            // The store: --db, or the connection string setting ConnectionStrings:Pileup; a postgres:// address or
            // a key=value connection string selects PostgreSQL, anything else is a SQLite file.
            string db = config["db"] ?? config.GetConnectionString("Pileup") ?? "pileup.db";
            bool postgres = Storage.BackendStores.IsPostgres(db);
            options = new BackendOptions
            {
                DatabasePath = postgres ? "" : db,
                PostgresConnectionString = postgres ? db : null,
                RedisConfiguration = config["redis"] ?? config.GetConnectionString("Redis"),
                RedisKeyPrefix = config["redis-prefix"] ?? "pileup",
                TitleFilePath = config["title"],
                DurableCommits = sync == "full",
                ServeOpenApi = true,
                Connections = config.GetSection("Connections").Get<ConnectionLimits>() ?? new(),
                RateLimits = config.GetSection("RateLimits").Get<RateLimitSettings>() ?? RateLimitSettings.Standard,
                Money = config.GetSection("Money").Get<MoneyLimits>() ?? new(),
                Rules = config.GetSection("Rules").Get<PlayRules>() ?? new(),
                Analytics = config.GetSection("Analytics").Get<AnalyticsLimits>() ?? new(),
                Verifier = Verifier(config),
                Certificate = config["cert"] is string cert ? X509Certificate2.CreateFromPemFile(cert, config["cert-key"]) : null,
                ConsoleUrls = config["console-urls"],
                ConsolePathPrefix = OperatorConsole.ConsoleHost.PathPrefix(config["console-path-prefix"]),
                InstanceName = config["instance"],
                MetricsUrl = config["metrics"],
                JsonLogs = config.GetValue<bool>("Logging:Json"),
                TrustedProxies = (config["trusted-proxy"] ?? "").Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
                    .Select(IPAddress.Parse).ToArray(),
            };
        }
        catch (Exception e) when (e is InvalidOperationException or FormatException or IOException or System.Security.Cryptography.CryptographicException)
        {
            Console.Error.WriteLine("Pileup.Server: " + e.Message);
            return 2;
        }

        if (config["console-admin"] is string admin)
            return await OperatorConsole.ConsoleAdmin.CreateAsync(options, admin, Environment.GetEnvironmentVariable("PILEUP_CONSOLE_PASSWORD") ?? Console.In.ReadLine());
        string urls = config["urls"] ?? "http://127.0.0.1:5080";
        var apiUrls = urls.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        if (options.MetricsUrl is { } metricsUrl)
        {
            try
            {
                int port = BackendHost.MetricsPort(metricsUrl);
                if (apiUrls.Any(u => BindingAddress.Parse(u).Port == port))
                    throw new FormatException($"the metrics address {metricsUrl} needs a port that no address of --urls uses");
            }
            catch (FormatException e)
            {
                Console.Error.WriteLine("Pileup.Server: " + e.Message);
                return 2;
            }
        }

        var app = await BackendHost.BuildAsync(options, args, embedded: false);
        // The addresses are set here rather than left to the urls setting, so that the metrics listener joins them.
        app.Urls.Clear();
        foreach (string url in apiUrls) app.Urls.Add(url);
        if (options.MetricsUrl is { } metrics)
        {
            app.Urls.Add(metrics);
            if (!IsLoopback(metrics))
                app.Logger.LogWarning("serving metrics on {Url}, beyond loopback: they tell the traffic, the errors and the money made; " +
                    "keep the port behind a firewall that lets only the scraper in", metrics);
        }
        WarnWhenExposedWithoutTls(app, urls);
        await app.RunAsync();
        return 0;
    }

    // The settings given over the standalone server's own default worker count.
    private static Verification.VerifierSettings Verifier(IConfiguration config)
    {
        var settings = new Verification.VerifierSettings { Workers = Verification.VerifierSettings.DefaultWorkers };
        config.GetSection("Verifier").Bind(settings);
        if (settings.Workers < 0) throw new FormatException("Verifier:Workers cannot be negative");
        return settings;
    }

    private static bool IsLoopback(string url)
    {
        string host = BindingAddress.Parse(url).Host.Trim('[', ']');
        return host.Equals("localhost", StringComparison.OrdinalIgnoreCase) || (IPAddress.TryParse(host, out var ip) && IPAddress.IsLoopback(ip));
    }

    /// <summary>Plain HTTP beyond loopback carries session tickets readable on the way: say so at start.</summary>
    private static void WarnWhenExposedWithoutTls(WebApplication app, string urls)
    {
        foreach (string url in urls.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            if (!url.StartsWith("http://", StringComparison.OrdinalIgnoreCase)) continue;
            if (!IsLoopback(url))
                app.Logger.LogWarning("listening on {Url} without HTTPS: session tickets and player data cross the network readable; " +
                    "give --cert FILE --cert-key FILE and an https address, or put a TLS proxy in front", url);
        }
    }
}
