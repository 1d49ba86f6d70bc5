namespace Pileup.Server.OperatorConsole;

/// <summary>The console's roles, each allowed what the one before it is and more.</summary>
public static class ConsoleRoles
{
    /// <summary>Reads everything, changes nothing.</summary>
    public const string Support = "support";
    /// <summary>Bans, renames and takes entries off the boards.</summary>
    public const string Moderator = "moderator";
    /// <summary>Also deletes players and manages console users.</summary>
    public const string Administrator = "administrator";

    public static readonly IReadOnlyList<string> All = [Support, Moderator, Administrator];

    public static int Rank(string? role) => role switch
    {
        Support => 1,
        Moderator => 2,
        Administrator => 3,
        _ => 0,
    };

    public static bool IsValid(string? role) => Rank(role) > 0;
}
