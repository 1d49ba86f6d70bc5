namespace Pileup.Server;

internal static class Program
{
    private const string Usage = "usage: Pileup.Server [--urls http://127.0.0.1:5080] [--db FILE] [--title FILE] [--sync full|normal]";

    public static async Task<int> Main(string[] args)
    {
        var config = new ConfigurationBuilder().AddCommandLine(args).Build();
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
        var options = new BackendOptions
        {
            DatabasePath = config["db"] ?? "pileup.db",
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
