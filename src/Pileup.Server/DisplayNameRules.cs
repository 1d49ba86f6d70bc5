using Pileup.Protocol;

namespace Pileup.Server;

/// <summary>The display-name rule (<see cref="DisplayNameRule"/>, shared with the game) as the backend enforces it:
/// a refused name is a typed bad request with a message for developers.</summary>
public static class DisplayNameRules
{
    /// <summary>Null when the name may be used, with <paramref name="composed"/> the name as it is stored and shown;
    /// otherwise the refusal that says what is wrong with it.</summary>
    public static Refusal? Check(string? name, out string composed) => DisplayNameRule.Check(name, out composed) switch
    {
        DisplayNameProblem.None => null,
        DisplayNameProblem.Missing => Refuse("a display name is required"),
        DisplayNameProblem.Length => Refuse($"a display name must be {DisplayNameRule.MinLength} to {DisplayNameRule.MaxLength} characters long"),
        DisplayNameProblem.Control => Refuse("a display name cannot contain control characters"),
        DisplayNameProblem.CombiningRun => Refuse($"a display name cannot stack more than {DisplayNameRule.MaxCombiningRun} combining marks"),
        DisplayNameProblem.NothingVisible => Refuse("a display name needs a visible character"),
        DisplayNameProblem.EdgeBlank => Refuse("a display name cannot start or end with a blank"),
        DisplayNameProblem.Invisible => Refuse("a display name cannot contain invisible or filler characters (default-ignorable, U+2800, spaces other than U+0020)"),
        DisplayNameProblem.Emoji => Refuse("a display name cannot contain emoji"),
        DisplayNameProblem.MixedScripts => Refuse("a display name cannot mix scripts beyond one script with common characters, or Latin with Han and kana, Bopomofo or Hangul"),
        DisplayNameProblem.UnsupportedScript => Refuse("a display name may only use Latin, Greek, Cyrillic, Armenian, Georgian, Han, kana, Hangul and Bopomofo letters of the Basic Multilingual Plane"),
        _ => Refuse($"\"{DisplayNameRule.ReservedPrefix}\" and an identifier is the form of the game's default names"),
    };

    /// <summary>The form in which two names are compared for uniqueness.</summary>
    public static string ComparisonKey(string name) => DisplayNameRule.ComparisonKey(name);

    private static Refusal Refuse(string message) => Refusal.BadRequest(ErrorCodes.InvalidDisplayName, message);
}
