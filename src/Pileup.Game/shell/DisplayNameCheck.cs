using System.Globalization;
using Pileup.Protocol;

namespace Pileup.Game;

/// <summary>
/// The display-name rule the backend applies, checked in the game before a name is sent, and the game's own
/// words for every refusal (the backend's messages are written for developers). The one place the game keeps
/// the rule: 3 to 25 characters, no control or invisible formatting characters, no blank at either end.
/// </summary>
public static class DisplayNameCheck
{
    public const int MinLength = 3;
    public const int MaxLength = 25;

    public enum Problem { None, Empty, TooShort, TooLong, Invisible, EdgeBlank }

    public static Problem Check(string? name)
    {
        if (string.IsNullOrEmpty(name))
            return Problem.Empty;
        if (name.Length < MinLength)
            return Problem.TooShort;
        if (name.Length > MaxLength)
            return Problem.TooLong;
        foreach (char ch in name)
        {
            var category = char.GetUnicodeCategory(ch);
            if (char.IsControl(ch) || category is UnicodeCategory.Format or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator)
                return Problem.Invisible;
        }
        if (char.IsWhiteSpace(name[0]) || char.IsWhiteSpace(name[^1]))
            return Problem.EdgeBlank;
        return Problem.None;
    }

    /// <summary>What the player reads for a problem.</summary>
    public static string Words(Problem problem) => problem switch
    {
        Problem.Empty => "Type a name first.",
        Problem.TooShort => "Names need at least 3 characters.",
        Problem.TooLong => "Names can be 25 characters at most.",
        Problem.Invisible => "That name has characters that cannot be shown.",
        Problem.EdgeBlank => "Names cannot start or end with a space.",
        _ => "",
    };

    /// <summary>The game's words for the backend's refusal of a name.</summary>
    public static string WordsFor(ErrorRecord error, string name)
    {
        if (error.Error == ErrorCodes.DisplayNameTaken)
            return "That name is taken. Try another one.";
        if (error.Error == ErrorCodes.InvalidDisplayName)
        {
            var local = Check(name);
            return local != Problem.None ? Words(local) : "That name is not allowed. Try another one.";
        }
        if (error.HttpStatus == 0)
            return "No connection. Try again in a moment.";
        return "The name could not be changed. Try again later.";
    }
}
