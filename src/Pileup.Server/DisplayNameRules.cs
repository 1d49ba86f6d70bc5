using System.Globalization;
using System.Text;
using Pileup.Protocol;

namespace Pileup.Server;

/// <summary>
/// What a display name may be: 3 to 25 characters as a player sees them (grapheme clusters: an emoji, joined
/// or not, is one), no control, formatting or separator characters (the joiners inside an emoji excepted), no
/// blank at either end, not only invisible or filler characters, no run of more than two combining marks, and not
/// the form of the game's default names ("player_" and an identifier). Two names are the same name when they
/// are equal after compatibility normalisation and case folding (<see cref="ComparisonKey"/>).
/// </summary>
public static class DisplayNameRules
{
    public const int MinLength = 3;
    public const int MaxLength = 25;
    private const int MaxUtf16Length = 4 * MaxLength;
    private const int MaxCombiningRun = 2;
    private const string ReservedPrefix = "player_";

    /// <summary>The name as it is stored and shown (composed), or a refusal.</summary>
    public static string Check(string? name)
    {
        if (name is null) throw Refuse("a display name is required");
        if (name.Length > MaxUtf16Length || !IsWellFormed(name))
            throw Refuse($"a display name must be {MinLength} to {MaxLength} characters long");
        name = name.Normalize(NormalizationForm.FormC);
        int shown = new StringInfo(name).LengthInTextElements;
        if (shown < MinLength || shown > MaxLength)
            throw Refuse($"a display name must be {MinLength} to {MaxLength} characters long");

        bool visible = false;
        var clusters = StringInfo.GetTextElementEnumerator(name);
        while (clusters.MoveNext())
        {
            string cluster = clusters.GetTextElement();
            bool emoji = IsEmojiBase(Rune.GetRuneAt(cluster, 0));
            int marks = 0;
            foreach (var rune in cluster.EnumerateRunes())
            {
                var category = Rune.GetUnicodeCategory(rune);
                if (category is UnicodeCategory.Control or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator
                    or UnicodeCategory.PrivateUse or UnicodeCategory.OtherNotAssigned or UnicodeCategory.Surrogate)
                    throw Refuse("a display name cannot contain control characters");
                if (category == UnicodeCategory.Format && !(emoji && IsEmojiJoiner(rune)))
                    throw Refuse("a display name cannot contain control characters");
                if (category is UnicodeCategory.NonSpacingMark or UnicodeCategory.EnclosingMark)
                {
                    if (++marks > MaxCombiningRun && !(emoji && IsEmojiJoiner(rune)))
                        throw Refuse($"a display name cannot stack more than {MaxCombiningRun} combining marks");
                }
                else
                {
                    marks = 0;
                }
                if (!IsInvisible(rune, category)) visible = true;
            }
        }
        if (!visible) throw Refuse("a display name needs a visible character");
        if (char.IsWhiteSpace(name[0]) || char.IsWhiteSpace(name[^1]) || IsFiller(Rune.GetRuneAt(name, 0)))
            throw Refuse("a display name cannot start or end with a blank");
        if (IsReservedForm(ComparisonKey(name)))
            throw Refuse($"\"{ReservedPrefix}\" and an identifier is the form of the game's default names");
        return name;
    }

    /// <summary>The form in which two names are compared for uniqueness: compatibility-normalised and case-folded.</summary>
    public static string ComparisonKey(string name)
    {
        string compatible = name.Normalize(NormalizationForm.FormKC);
        // Upper then lower folds the case pairs that lower-casing alone leaves apart (long s, final sigma, ...).
        return compatible.ToUpperInvariant().ToLowerInvariant().Normalize(NormalizationForm.FormKC);
    }

    private static bool IsReservedForm(string key)
    {
        if (!key.StartsWith(ReservedPrefix, StringComparison.Ordinal) || key.Length == ReservedPrefix.Length) return false;
        foreach (char c in key.AsSpan(ReservedPrefix.Length))
            if (!char.IsAsciiLetterOrDigit(c) && c != '-' && c != '_') return false;
        return true;
    }

    private static bool IsWellFormed(string text)
    {
        for (int i = 0; i < text.Length; i++)
        {
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1])) i++;
            else if (char.IsSurrogate(text[i])) return false;
        }
        return true;
    }

    /// <summary>Pictographs and symbols that start an emoji sequence.</summary>
    private static bool IsEmojiBase(Rune rune) =>
        Rune.GetUnicodeCategory(rune) == UnicodeCategory.OtherSymbol || rune.Value is >= 0x1F000 and <= 0x1FAFF;

    /// <summary>The characters that join or vary an emoji: zero-width joiner, variation selectors, tag characters, the keycap mark.</summary>
    private static bool IsEmojiJoiner(Rune rune) =>
        rune.Value is 0x200D or (>= 0xFE00 and <= 0xFE0F) or (>= 0xE0020 and <= 0xE007F) or 0x20E3;

    /// <summary>Characters that draw nothing or only blank space, though they are not controls.</summary>
    private static bool IsFiller(Rune rune) =>
        rune.Value is 0x115F or 0x1160 or 0x3164 or 0xFFA0 or 0x2800 or 0x17B4 or 0x17B5 or 0x034F or 0x180E
            or (>= 0x1D173 and <= 0x1D17A);

    private static bool IsInvisible(Rune rune, UnicodeCategory category) =>
        Rune.IsWhiteSpace(rune) || IsFiller(rune)
        || category is UnicodeCategory.Format or UnicodeCategory.NonSpacingMark or UnicodeCategory.EnclosingMark or UnicodeCategory.SpaceSeparator;

    private static BackendException Refuse(string message) => BackendException.BadRequest(ErrorCodes.InvalidDisplayName, message);
}
