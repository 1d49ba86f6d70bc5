/*
 * Turns the command-line arguments into an immutable record of options and holds the usage text
 * that describes them. Parse walks the arguments once from left to right, and each option replaces
 * the record with a copy that has one property changed, so a repeated option keeps its last value.
 * The first bad argument ends the walk through Fail, with null and a message. Rules that tie two
 * options together are checked after the loop, so the order in which they were typed does not
 * matter. Paths are made absolute here, but no file or folder is opened or created.
 */
using System.Globalization;

namespace Pileup;

/// <summary>The command line of the app.</summary>
public sealed record AppOptions
{
    /// <summary>
    /// Parse does not read this text, so a new option needs both a line here and a case there. The
    /// indentation of the closing quotes is cut from every line, which leaves the option lines two
    /// spaces in.
    /// </summary>
    public const string Usage = """
        usage: Pileup [options]
          --data-dir DIR       where preferences, the log and the local backend's database live
                               (default: the local application data folder, "pileup" under it)
          --headless           run the game loop without a window or sound, as fast as it can,
                               each frame 1/60 s of game time
          --frames N           quit after N frames
          --screenshot FILE    save the last drawn frame as PNG on exit (window only)
          --window WxH         the window's starting size in pixels (default 1280x720)
          --fixed-step         in a window too, each frame 1/60 s of game time (runs that repeat
                               themselves, for comparing screenshots)
          --quit-at-menu       quit at the first frame the main menu takes input, printing the
                               seconds since the process started ("menu interactive after X s")
          --check-screenshot   exit with code 3 when that frame is a single colour (blank)
          --seed N             seed of the game's random generator
          --touch              touch mode: the mouse acts as a phone's single touch
          --backend URL        use this game backend instead of starting the embedded one
          --autoplay           let the game's built-in player play
          --rounds N           with --autoplay, quit once the built-in player has finished N rounds
          --report-start       at exit, print the worst frame from the first round's Play to 5 s after
                               (window only) and the process's peak memory
          --watch FILE         open a saved round record and watch its crash (a damaged file is
                               refused with a message)
          --smoke              run the engine's smoke scenes instead of the game
          --help               show this text
        """;

    /// <summary>The folder given with --data-dir; null = the default folder, found only when the app runs.</summary>
    public string? DataDirectory { get; init; }

    public bool Headless { get; init; }

    /// <summary>0 = run until closed.</summary>
    public long Frames { get; init; }

    public string? Screenshot { get; init; }

    public bool CheckScreenshot { get; init; }

    public bool FixedStep { get; init; }

    public bool QuitAtMenu { get; init; }

    /// <summary>The window's starting size; null = the platform's default.</summary>
    public (int Width, int Height)? WindowSize { get; init; }

    /// <summary>
    /// Null when not given, since 0 and negative numbers are seeds a user can ask for.
    /// </summary>
    public int? Seed { get; init; }

    public bool Touch { get; init; }

    public string? BackendUrl { get; init; }

    public bool Autoplay { get; init; }

    /// <summary>With --autoplay: quit after this many finished rounds; 0 = play on.</summary>
    public int Rounds { get; init; }

    public bool Smoke { get; init; }

    /// <summary>A round record to watch once the menu is up.</summary>
    public string? WatchFile { get; init; }

    /// <summary>Print the first round's start frames and the peak memory at exit.</summary>
    public bool ReportStart { get; init; }

    public bool Help { get; init; }

    /// <summary>
    /// The default data folder ("pileup" under the local application data folder), or null when the system
    /// names none. Nothing is created here: the runner creates the folder it uses and says when it cannot.
    /// </summary>
    public static string? DefaultDataDirectory()
    {
        // DoNotVerify returns the path even when the folder does not exist yet; without it a
        // missing folder would come back as an empty string and look like a system that names
        // none.
        string root = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify);
        return string.IsNullOrEmpty(root) ? null : Path.Combine(root, "pileup");
    }

    /// <summary>Parses the arguments; on a bad one returns null and says why in <paramref name="error"/>.</summary>
    public static AppOptions? Parse(IReadOnlyList<string> args, out string? error)
    {
        error = null;
        var o = new AppOptions();
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            // Takes the argument after the option and moves the loop's own index past it, so the
            // loop does not read it again as an option. Null when nothing follows or the next
            // argument starts with "--": "--data-dir --headless" is then reported as a missing
            // directory. A single dash passes, which "--seed -5" relies on. Call it once per
            // option, as each call takes another argument.
            string? Value()
            {
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    return null;
                return args[++i];
            }
            switch (a)
            {
                case "--data-dir":
                    var dir = Value();
                    if (string.IsNullOrWhiteSpace(dir))
                        return Fail(out error, "--data-dir needs a directory");
                    // Resolved against the current directory now, so a later change of that
                    // directory does not move it.
                    o = o with { DataDirectory = Path.GetFullPath(dir) };
                    break;
                case "--quit-at-menu":
                    o = o with { QuitAtMenu = true };
                    break;
                case "--fixed-step":
                    o = o with { FixedStep = true };
                    break;
                case "--headless":
                    o = o with { Headless = true };
                    break;
                case "--frames":
                    // A missing value arrives as null, which TryParse refuses, so it gets the same
                    // message as a bad number. NumberStyles.None takes digits only, without sign
                    // or spaces. 0 is refused because in Frames it means no limit.
                    if (!long.TryParse(Value(), NumberStyles.None, CultureInfo.InvariantCulture, out long frames) || frames <= 0)
                        return Fail(out error, "--frames needs a whole number above 0");
                    o = o with { Frames = frames };
                    break;
                case "--screenshot":
                    var shot = Value();
                    if (string.IsNullOrWhiteSpace(shot))
                        return Fail(out error, "--screenshot needs a file name");
                    o = o with { Screenshot = Path.GetFullPath(shot) };
                    break;
                case "--window":
                    if (!TryParseSize(Value(), out var size))
                        return Fail(out error, "--window needs a size such as 1280x720 (each side 200 to 8192)");
                    o = o with { WindowSize = size };
                    break;
                case "--check-screenshot":
                    o = o with { CheckScreenshot = true };
                    break;
                case "--seed":
                    var seedText = Value();
                    // A leading sign is allowed here, unlike for the counts: "-5" is a seed, while
                    // "1.5" or a number outside int is refused.
                    if (seedText == null || !int.TryParse(seedText, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int seed))
                        return Fail(out error, "--seed needs a whole number");
                    o = o with { Seed = seed };
                    break;
                case "--touch":
                    o = o with { Touch = true };
                    break;
                case "--backend":
                    var url = Value();
                    // The scheme has to be checked as well: a bare host:port can parse as an
                    // absolute URI with the host name as its scheme.
                    if (url == null || !Uri.TryCreate(
                        url,
                        UriKind.Absolute,
                        out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
                        return Fail(out error, "--backend needs an http:// or https:// address");
                    // The text as typed is kept, less its trailing slashes, so an address given
                    // with or without one is stored alike.
                    o = o with { BackendUrl = url.TrimEnd('/') };
                    break;
                case "--autoplay":
                    o = o with { Autoplay = true };
                    break;
                case "--rounds":
                    // 0 is refused, which lets the check after the loop read a Rounds above 0 as
                    // "the option was given".
                    if (!int.TryParse(Value(), NumberStyles.None, CultureInfo.InvariantCulture, out int rounds) || rounds <= 0)
                        return Fail(out error, "--rounds needs a whole number above 0");
                    o = o with { Rounds = rounds };
                    break;
                case "--report-start":
                    o = o with { ReportStart = true };
                    break;
                case "--watch":
                    var watch = Value();
                    if (string.IsNullOrWhiteSpace(watch))
                        return Fail(out error, "--watch needs a round record file");
                    o = o with { WatchFile = Path.GetFullPath(watch) };
                    break;
                case "--smoke":
                    o = o with { Smoke = true };
                    break;
                // Parsing goes on after this, so a bad argument further along still makes the
                // whole parse fail instead of returning Help.
                case "--help" or "-h":
                    o = o with { Help = true };
                    break;
                default:
                    // Option names match exactly, case included: "--Touch" ends here, and so does
                    // a stray word that no option took as its value.
                    return Fail(out error, "unknown argument: " + a);
            }
        }
        // Waits for the whole command line, so "--rounds 3 --autoplay" is as good as the other
        // order.
        if (o.Rounds > 0 && !o.Autoplay)
            return Fail(out error, "--rounds needs --autoplay");
        if (o.CheckScreenshot && o.Screenshot == null)
            return Fail(out error, "--check-screenshot needs --screenshot FILE");
        return o;
    }

    /// <summary>
    /// Reads a size such as "1280x720": the separator is found at index 4, the text before it gives
    /// 1280 and the text after it 720. A capital X works too. On failure the size stays (0, 0).
    /// </summary>
    private static bool TryParseSize(string? text, out (int Width, int Height) size)
    {
        size = default;
        if (text == null)
            return false;
        int x = text.IndexOf('x', StringComparison.OrdinalIgnoreCase);
        // This test comes first because -1 (no separator) would make the slice below throw; 0
        // means the width is missing. "1280x" fails on its empty height, and "800x600x2" on
        // "600x2", which is not a number. Both sides may be 200 and 8192 themselves.
        if (x <= 0
            || !int.TryParse(text.AsSpan(0, x), NumberStyles.None, CultureInfo.InvariantCulture, out int w)
            || !int.TryParse(text.AsSpan(x + 1), NumberStyles.None, CultureInfo.InvariantCulture, out int h)
            || w is < 200 or > 8192 || h is < 200 or > 8192)
            return false;
        size = (w, h);
        return true;
    }

    /// <summary>
    /// Always returns null, typed as the options, so that Parse can set the message and leave in
    /// one statement.
    /// </summary>
    private static AppOptions? Fail(out string? error, string message)
    {
        error = message;
        return null;
    }
}
