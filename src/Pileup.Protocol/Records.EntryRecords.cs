namespace Pileup.Protocol;

/// <summary>Asks for the record of the round behind a board entry, to watch it being driven.</summary>
public sealed class GetEntryRecordRequest
{
    /// <summary><see cref="EntryBoards.Daily"/> or <see cref="EntryBoards.Lifetime"/>.</summary>
    public string? Board { get; set; }

    /// <summary>The day of a daily entry, "yyyy-MM-dd"; not used for the lifetime board.</summary>
    public string? Day { get; set; }

    /// <summary>Whose entry.</summary>
    public string? PlayFabId { get; set; }
}

public sealed class GetEntryRecordResult
{
    /// <summary>The round's record as the game wrote it, in base64.</summary>
    public string? Record { get; set; }

    public string? DisplayName { get; set; }

    /// <summary>What the round paid, as the board shows it.</summary>
    public int Payout { get; set; }

    /// <summary>One of <see cref="EntryVerification"/>'s values.</summary>
    public string? Verification { get; set; }
}

/// <summary>The boards an entry's record can be asked for on.</summary>
public static class EntryBoards
{
    public const string Daily = "daily";
    public const string Lifetime = "lifetime";
}

/// <summary>Where the server's own drive of an entry's record stands.</summary>
public static class EntryVerification
{
    /// <summary>Waiting in the queue to be driven again.</summary>
    public const string Pending = "pending";

    /// <summary>Driven again by the server: it paid the same to the dollar.</summary>
    public const string Verified = "verified";

    /// <summary>From a platform the server cannot drive again exactly: kept apart and marked, not refused.</summary>
    public const string Unverifiable = "unverifiable";

    /// <summary>Driven again, it paid something else: the entry does not stand.</summary>
    public const string Refused = "refused";
}

/// <summary>
/// The platform a round record was made on, as "os-arch runtime" (for example "linux-x64 .NET 10.0.1"). A record is
/// driven again exactly only on the same operating system and architecture: the math library and the vector
/// instructions decide the last bits of every step.
/// </summary>
public static class RecordPlatforms
{
    public const int MaxLength = 64;

    /// <summary>This process's platform.</summary>
    public static string Current { get; } = Os() + "-" + System.Runtime.InteropServices.RuntimeInformation.ProcessArchitecture.ToString().ToLowerInvariant()
        + " " + System.Runtime.InteropServices.RuntimeInformation.FrameworkDescription;

    /// <summary>The "os-arch" part of a platform string.</summary>
    public static string Machine(string? platform)
    {
        if (string.IsNullOrEmpty(platform)) return "";
        int space = platform.IndexOf(' ', StringComparison.Ordinal);
        return space < 0 ? platform : platform[..space];
    }

    private static string Os() =>
        OperatingSystem.IsLinux() ? "linux" : OperatingSystem.IsWindows() ? "windows" : OperatingSystem.IsMacOS() ? "osx"
        : OperatingSystem.IsAndroid() ? "android" : OperatingSystem.IsIOS() ? "ios" : OperatingSystem.IsFreeBSD() ? "freebsd" : "other";
}
