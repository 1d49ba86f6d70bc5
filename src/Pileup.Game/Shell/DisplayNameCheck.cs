using System.Globalization;
using Pileup.Protocol;

namespace Pileup.Game.Shell;

/// <summary>
/// The backend's display-name rule (<see cref="DisplayNameRule"/>, the same code the backend runs), checked in
/// the game before a name is sent, and the game's own words for every refusal (the backend's messages are
/// written for developers).
/// </summary>
public static class DisplayNameCheck
{
    public const int MinLength = DisplayNameRule.MinLength;
    public const int MaxLength = DisplayNameRule.MaxLength;

    public enum Problem { None, Empty, TooShort, TooLong, Invisible, EdgeBlank, NothingVisible, StackedMarks, DefaultForm, Emoji, MixedScripts, UnsupportedScript }

    public static Problem Check(string? name)
    {
        if (string.IsNullOrEmpty(name))
            return Problem.Empty;
        return DisplayNameRule.Check(name, out _) switch
        {
            DisplayNameProblem.None => Problem.None,
            DisplayNameProblem.Length => ShownLength(name) < MinLength ? Problem.TooShort : Problem.TooLong,
            DisplayNameProblem.Control or DisplayNameProblem.Invisible => Problem.Invisible,
            DisplayNameProblem.Emoji => Problem.Emoji,
            DisplayNameProblem.MixedScripts => Problem.MixedScripts,
            DisplayNameProblem.UnsupportedScript => Problem.UnsupportedScript,
            DisplayNameProblem.CombiningRun => Problem.StackedMarks,
            DisplayNameProblem.NothingVisible => Problem.NothingVisible,
            DisplayNameProblem.EdgeBlank => Problem.EdgeBlank,
            DisplayNameProblem.DefaultForm => Problem.DefaultForm,
            _ => Problem.Empty,
        };
    }

    /// <summary>Characters as a player counts them (an emoji is one).</summary>
    private static int ShownLength(string name) => new StringInfo(name).LengthInTextElements;

    /// <summary>What the player reads for a problem.</summary>
    public static string Words(Problem problem) => problem switch
    {
        Problem.Empty => "Type a name first.",
        Problem.TooShort => "Names need at least 3 characters.",
        Problem.TooLong => "Names can be 25 characters at most.",
        Problem.Invisible => "That name has characters that cannot be shown.",
        Problem.EdgeBlank => "Names cannot start or end with a space.",
        Problem.NothingVisible => "Names need letters or symbols that can be seen.",
        Problem.StackedMarks => "That name stacks too many accents on one letter.",
        Problem.DefaultForm => "Names cannot look like the game's own player_ names.",
        Problem.Emoji => "Emoji cannot be used in names.",
        Problem.MixedScripts => "Use the letters of one alphabet in a name.",
        Problem.UnsupportedScript => "That name has letters the game cannot show.",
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
