using System.Globalization;
using System.Text;

namespace Pileup.Protocol;

/// <summary>What is wrong with a display name, if anything.</summary>
public enum DisplayNameProblem
{
    None,
    Missing,
    Length,
    Control,
    CombiningRun,
    NothingVisible,
    EdgeBlank,
    DefaultForm,
}

/// <summary>
/// What a display name may be, one rule for the backend that enforces it and the game that checks a name before
/// sending it: 3 to 25 characters as a player sees them (grapheme clusters: an emoji, joined or not, is one), no
/// control, formatting or separator characters (the joiners inside an emoji excepted), no blank at either end,
/// not only invisible or filler characters, no run of more than two combining marks, and not the form of the
/// game's default names ("player_" and an identifier). Two names are the same name when they are equal after
/// compatibility normalisation and case folding (<see cref="ComparisonKey"/>).
/// </summary>
public static class DisplayNameRule
{
    public const int MinLength = 3;
    public const int MaxLength = 25;
    public const int MaxCombiningRun = 2;
    public const string ReservedPrefix = "player_";
    private const int MaxUtf16Length = 4 * MaxLength;

    /// <summary>The problem of a name, or <see cref="DisplayNameProblem.None"/> with the name as it is stored and
    /// shown (composed) in <paramref name="composed"/>.</summary>
    public static DisplayNameProblem Check(string? name, out string composed)
    {
        composed = "";
        if (name is null) return DisplayNameProblem.Missing;
        if (name.Length > MaxUtf16Length || !IsWellFormed(name)) return DisplayNameProblem.Length;
        name = name.Normalize(NormalizationForm.FormC);
        int shown = new StringInfo(name).LengthInTextElements;
        if (shown < MinLength || shown > MaxLength) return DisplayNameProblem.Length;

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
                    return DisplayNameProblem.Control;
                if (category == UnicodeCategory.Format && !(emoji && IsEmojiJoiner(rune)))
                    return DisplayNameProblem.Control;
                if (category is UnicodeCategory.NonSpacingMark or UnicodeCategory.EnclosingMark)
                {
                    if (++marks > MaxCombiningRun && !(emoji && IsEmojiJoiner(rune)))
                        return DisplayNameProblem.CombiningRun;
                }
                else
                {
                    marks = 0;
                }
                if (!IsInvisible(rune, category)) visible = true;
            }
        }
        if (!visible) return DisplayNameProblem.NothingVisible;
        if (char.IsWhiteSpace(name[0]) || char.IsWhiteSpace(name[^1]) || IsFiller(Rune.GetRuneAt(name, 0)))
            return DisplayNameProblem.EdgeBlank;
        if (IsReservedForm(ComparisonKey(name))) return DisplayNameProblem.DefaultForm;
        composed = name;
        return DisplayNameProblem.None;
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
}
