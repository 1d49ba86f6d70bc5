namespace Pileup;

public static class Program
{
    /// <summary>Exit codes: 0 clean end, 1 an error (unhandled, or preferences that could not be saved at exit),
    /// 2 bad arguments or no data folder that can be written, 3 blank screenshot when checked.</summary>
    public static int Main(string[] args)
    {
        var options = AppOptions.Parse(args, out var error);
        if (options == null)
        {
            Console.Error.WriteLine("Pileup: " + error);
            Console.Error.WriteLine(AppOptions.Usage);
            return 2;
        }
        if (options.Help)
        {
            Console.WriteLine(AppOptions.Usage);
            return 0;
        }
        return new AppRunner(options).Run();
    }
}
