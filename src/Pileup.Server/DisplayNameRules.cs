using Pileup.Protocol;

namespace Pileup.Server;

/// <summary>The display-name rule (<see cref="DisplayNameRule"/>, shared with the game) as the backend enforces it:
/// a refused name is a typed bad request with a message for developers.</summary>
public static class DisplayNameRules
{
    /// <summary>The name as it is stored and shown (composed), or a refusal.</summary>
    public static string Check(string? name) => DisplayNameRule.Check(name, out string composed) switch
    {
        DisplayNameProblem.None => composed,
        DisplayNameProblem.Missing => throw Refuse("a display name is required"),
        DisplayNameProblem.Length => throw Refuse($"a display name must be {DisplayNameRule.MinLength} to {DisplayNameRule.MaxLength} characters long"),
        DisplayNameProblem.Control => throw Refuse("a display name cannot contain control characters"),
        DisplayNameProblem.CombiningRun => throw Refuse($"a display name cannot stack more than {DisplayNameRule.MaxCombiningRun} combining marks"),
        DisplayNameProblem.NothingVisible => throw Refuse("a display name needs a visible character"),
        DisplayNameProblem.EdgeBlank => throw Refuse("a display name cannot start or end with a blank"),
        _ => throw Refuse($"\"{DisplayNameRule.ReservedPrefix}\" and an identifier is the form of the game's default names"),
    };

    /// <summary>The form in which two names are compared for uniqueness.</summary>
    public static string ComparisonKey(string name) => DisplayNameRule.ComparisonKey(name);

    private static BackendException Refuse(string message) => BackendException.BadRequest(ErrorCodes.InvalidDisplayName, message);
}
