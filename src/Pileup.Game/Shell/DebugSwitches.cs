namespace Pileup.Game.Shell;

/// <summary>
/// The debug switches, read from environment variables: the only place the game reads its environment. They
/// drive screenshots and the built-in player's runs and tune the local ad network; an unset or empty variable
/// is an absent switch. The README lists them.
/// </summary>
public static class DebugSwitches
{
    /// <summary>A screen the menu drives itself to and freezes on (perks, offline, shop, settings, options, keyboard, leaderboard, rating, tutorial, countdown, round, explode, end).</summary>
    public const string ScreenVariable = "PILEUP_SCREEN";

    /// <summary>The countdown word the "countdown" screen stops at (READY, SET, GO!).</summary>
    public const string CountdownVariable = "PILEUP_COUNTDOWN";

    /// <summary>A cash level (1 to 7) whose start the lifetime cash is set to before a debug screen.</summary>
    public const string CashLevelVariable = "PILEUP_CASH_LEVEL";

    /// <summary>A shop-side screen (settings, shop, ad, reward, daily, leaderboard).</summary>
    public const string ShopScreenVariable = "PILEUP_SHOP_SCREEN";

    /// <summary>The street (by cash level index) the built-in player drives on.</summary>
    public const string AutoplayStreetVariable = "PILEUP_AUTOPLAY_STREET";

    /// <summary>Seconds after the first blast at which the built-in player ends the app.</summary>
    public const string AutoplayQuitAfterBlastVariable = "PILEUP_AUTOPLAY_QUIT_AFTER_BLAST";

    /// <summary>A folder that gets a screenshot every half second of a round.</summary>
    public const string DriveShotsVariable = "PILEUP_DRIVE_SHOTS";

    /// <summary>Rounds after which the built-in player ends the app (once the menu's errands after the last are done).</summary>
    public const string AutoplayRoundsVariable = "PILEUP_AUTOPLAY_ROUNDS";

    /// <summary>
    /// With the round limit: the built-in player saves for the cheapest cash car (no perk until it has bought one)
    /// and plays on past the limit until it has, at most this many rounds in all.
    /// </summary>
    public const string AutoplayCarByRoundVariable = "PILEUP_AUTOPLAY_CAR_BY_ROUND";

    /// <summary>A folder that gets one screenshot of every screen the built-in player passes.</summary>
    public const string AutoplayShotsVariable = "PILEUP_AUTOPLAY_SHOTS";

    /// <summary>A file that gets one screenshot 720 frames after the menu started (and the interface alone beside it), then the app ends.</summary>
    public const string ScreenFileVariable = "PILEUP_SCREEN_FILE";

    /// <summary>"1": the window opens with the frame-time overlay (F3) showing.</summary>
    public const string FrameTimesVariable = "PILEUP_F3";

    /// <summary>With the built-in player, a showcase the app ends in for a screenshot (replay, dents, daily, contrast).</summary>
    public const string ShowcaseVariable = "PILEUP_SHOWCASE";

    /// <summary>A file a watching showcase saves its last frame to before the app ends.</summary>
    public const string ShowcaseFileVariable = "PILEUP_SHOWCASE_FILE";

    /// <summary>How long (seconds) the showcase runs before the app ends.</summary>
    public const string ShowcaseSecondsVariable = "PILEUP_SHOWCASE_SECONDS";

    /// <summary>The local ad network's load time, fill rate and rewarded video length.</summary>
    public const string AdLoadSecondsVariable = "PILEUP_AD_LOAD_SECONDS";
    public const string AdFillRateVariable = "PILEUP_AD_FILL_RATE";
    public const string AdSecondsVariable = "PILEUP_AD_SECONDS";

    public static string? Screen => Read(ScreenVariable);

    public static string? Countdown => Read(CountdownVariable);

    public static string? CashLevel => Read(CashLevelVariable);

    public static string? ShopScreen => Read(ShopScreenVariable);

    public static string? AutoplayStreet => Read(AutoplayStreetVariable);

    public static string? AutoplayQuitAfterBlast => Read(AutoplayQuitAfterBlastVariable);

    public static string? DriveShots => Read(DriveShotsVariable);

    public static string? AutoplayRounds => Read(AutoplayRoundsVariable);

    public static string? AutoplayCarByRound => Read(AutoplayCarByRoundVariable);

    public static string? ScreenFile => Read(ScreenFileVariable);

    public static string? ShowcaseFile => Read(ShowcaseFileVariable);

    public static string? AutoplayShots => Read(AutoplayShotsVariable);

    public static bool FrameTimes => Read(FrameTimesVariable) == "1";

    public static string? Showcase => Read(ShowcaseVariable);

    public static string? ShowcaseSeconds => Read(ShowcaseSecondsVariable);

    public static string? AdLoadSeconds => Read(AdLoadSecondsVariable);

    public static string? AdFillRate => Read(AdFillRateVariable);

    public static string? AdSeconds => Read(AdSecondsVariable);

#pragma warning disable RS0030 // this class is the one reader of the environment
    private static string? Read(string name) => Environment.GetEnvironmentVariable(name) is { Length: > 0 } v ? v : null;
#pragma warning restore RS0030
}
