namespace Pileup.Server;

internal static class Program
{
    private const string Usage = "usage: Pileup.Server [--urls http://127.0.0.1:5080] [--db FILE|postgres://USER:PASSWORD@HOST:PORT/DB] [--redis HOST:PORT] [--redis-prefix NAME] [--title FILE] [--sync full|normal]";

    public static async Task<int> Main(string[] args)
    {
        // Settings come from the command line or the environment (PILEUP_DB, or PILEUP_ConnectionStrings__Pileup, for instance).
        var config = new ConfigurationBuilder().AddEnvironmentVariables("PILEUP_").AddCommandLine(args).Build();
        if (args.Contains("--help") || args.Contains("-h"))
        {
            Console.WriteLine(Usage);
            return 0;
        }
        string sync = config["sync"] ?? "full";
        if (sync is not ("full" or "normal"))
        {
            Console.Error.WriteLine(Usage);
            return 2;
        }
        string db = config["db"] ?? config.GetConnectionString("Pileup") ?? "pileup.db";
        bool postgres = Storage.BackendStores.IsPostgres(db);
        var options = new BackendOptions
        {
            DatabasePath = postgres ? "" : db,
            PostgresConnectionString = postgres ? db : null,
            RedisConfiguration = config["redis"] ?? config.GetConnectionString("Redis"),
            RedisKeyPrefix = config["redis-prefix"] ?? "pileup",
            TitleFilePath = config["title"],
            DurableCommits = sync == "full",
            ServeOpenApi = true,
        };
        var app = await BackendHost.BuildAsync(options, args, embedded: false);
        if (config["urls"] is null) app.Urls.Add("http://127.0.0.1:5080");
        await app.RunAsync();
        return 0;
    }
}
