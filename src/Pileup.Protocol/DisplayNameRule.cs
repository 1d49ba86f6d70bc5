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
    /// <summary>A default-ignorable character (joiners, variation selectors, the grapheme joiner, Hangul fillers),
    /// a braille blank or a space other than U+0020, anywhere in the name.</summary>
    Invisible,
    /// <summary>An emoji or pictograph: the game draws its names with text fonts, which have none.</summary>
    Emoji,
    /// <summary>Letters of more than one script beyond what UTS #39's "highly restrictive" level allows.</summary>
    MixedScripts,
    /// <summary>A character of a script the game cannot show (one that needs shaping or runs right to left, a
    /// character outside the Basic Multilingual Plane, or one the Unicode data gives no script).</summary>
    UnsupportedScript,
}

/// <summary>
/// What a display name may be, one rule for the backend that enforces it and the game that checks a name before
/// sending it: 3 to 25 characters as a player sees them (grapheme clusters); no control, formatting or separator
/// characters; no invisible or filler character anywhere (default-ignorable characters, U+2800, spaces other than
/// U+0020); no emoji; no run of more than two combining marks, counted in the decomposed form (so that composition
/// cannot hide one); letters of scripts the game can draw (Latin, Greek, Cyrillic, Armenian, Georgian, Han,
/// Hiragana, Katakana, Hangul, Bopomofo), mixed no further than UTS #39's highly restrictive level (one script
/// with Common and Inherited characters, or Latin with Han and kana, Han and Bopomofo, or Han and Hangul); no blank
/// at either end; not only marks; and not the form of the game's default names ("player_" and an identifier).
/// Two names are the same name when they are equal after compatibility normalisation and case folding
/// (<see cref="ComparisonKey"/>), and a name is taken when one of its confusable skeletons (UTS #39, see
/// <see cref="SkeletonKeys"/>) is one of a name already held.
/// </summary>
public static class DisplayNameRule
{
    public const int MinLength = 3;
    public const int MaxLength = 25;
    public const int MaxCombiningRun = 2;
    public const string ReservedPrefix = "player_";
    private const int MaxUtf16Length = 4 * MaxLength;

    /// <summary>The Unicode version of the data the rule reads (scripts, confusables, properties).</summary>
    public const string UnicodeVersion = UnicodeTables.Version;

    /// <summary>Reads the Unicode data now (tens of milliseconds), so that the first name checked does not wait for it.</summary>
    public static void Prepare() => UnicodeTables.IsEmoji(0);

    /// <summary>The problem of a name, or <see cref="DisplayNameProblem.None"/> with the name as it is stored and
    /// shown (composed) in <paramref name="composed"/>.</summary>
    public static DisplayNameProblem Check(string? name, out string composed)
    {
        composed = "";
        if (name is null) return DisplayNameProblem.Missing;
        if (name.Length > MaxUtf16Length || !IsWellFormed(name)) return DisplayNameProblem.Length;
        // Normalisation refuses some noncharacters (U+FFFE) outright; they are unassigned characters like any other.
        foreach (var rune in name.EnumerateRunes())
            if (Rune.GetUnicodeCategory(rune) == UnicodeCategory.OtherNotAssigned) return DisplayNameProblem.Control;
        string shownForm = name.Normalize(NormalizationForm.FormC);
        int shown = new StringInfo(shownForm).LengthInTextElements;
        if (shown < MinLength || shown > MaxLength) return DisplayNameProblem.Length;

        // Every character is looked at decomposed: marks are counted as typed, not as composition leaves them.
        bool visible = false, hidden = false;
        int marks = 0;
        foreach (var rune in name.Normalize(NormalizationForm.FormD).EnumerateRunes())
        {
            var category = Rune.GetUnicodeCategory(rune);
            if (category is UnicodeCategory.Control or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator
                or UnicodeCategory.PrivateUse or UnicodeCategory.OtherNotAssigned or UnicodeCategory.Surrogate)
                return DisplayNameProblem.Control;
            if (UnicodeTables.IsEmoji(rune.Value)) return DisplayNameProblem.Emoji;
            if (IsInvisible(rune, category))
            {
                // Told apart at the end: a name of nothing but such characters is told so.
                hidden = true;
                continue;
            }
            if (category == UnicodeCategory.Format) return DisplayNameProblem.Control;
            if (rune.Value > 0xFFFF) return DisplayNameProblem.UnsupportedScript;
            if (category is UnicodeCategory.NonSpacingMark or UnicodeCategory.EnclosingMark or UnicodeCategory.SpacingCombiningMark)
            {
                if (++marks > MaxCombiningRun) return DisplayNameProblem.CombiningRun;
            }
            else
            {
                marks = 0;
                if (rune.Value != ' ') visible = true;
            }
        }
        if (!visible) return DisplayNameProblem.NothingVisible;
        if (hidden) return DisplayNameProblem.Invisible;
        if (shownForm[0] == ' ' || shownForm[^1] == ' ') return DisplayNameProblem.EdgeBlank;
        var scripts = CheckScripts(shownForm);
        if (scripts != DisplayNameProblem.None) return scripts;
        if (IsReservedForm(ComparisonKey(shownForm))) return DisplayNameProblem.DefaultForm;
        composed = shownForm;
        return DisplayNameProblem.None;
    }

    /// <summary>The form in which two names are compared for uniqueness: compatibility-normalised and case-folded.</summary>
    public static string ComparisonKey(string name)
    {
        string compatible = name.Normalize(NormalizationForm.FormKC);
        // Upper then lower folds the case pairs that lower-casing alone leaves apart (long s, final sigma, ...).
        return compatible.ToUpperInvariant().ToLowerInvariant().Normalize(NormalizationForm.FormKC);
    }

    /// <summary>
    /// The UTS #39 skeleton of a text: decomposed (NFD), each character replaced by its confusable prototype
    /// (confusables.txt), decomposed again. Two texts with one skeleton look alike ("Аlice" with a Cyrillic А,
    /// "Al\u0131ce" with a dotless i and "A\u2160ice" with a Roman numeral one all have the skeleton of "Alice").
    /// </summary>
    public static string Skeleton(string text)
    {
        var mapped = new StringBuilder(text.Length);
        foreach (var rune in text.Normalize(NormalizationForm.FormD).EnumerateRunes())
        {
            if (UnicodeTables.Prototype(rune.Value) is { } prototype) mapped.Append(prototype);
            else mapped.Append(rune.ToString());
        }
        return mapped.ToString().Normalize(NormalizationForm.FormD);
    }

    /// <summary>
    /// The skeletons a name holds: that of the name as shown, and that of its comparison key. Confusion is a matter
    /// of how letters look, so the first keeps case ("AIice" with a capital I looks like "Alice", "aiice" does not);
    /// the second makes a look-alike of any case form of a name taken as well ("аlice" with a Cyrillic а against
    /// "Alice"). A name is taken when any of its skeletons is one that another account holds.
    /// </summary>
    public static IReadOnlyList<string> SkeletonKeys(string composed)
    {
        string shown = Skeleton(composed);
        string folded = Skeleton(ComparisonKey(composed));
        return shown == folded ? [shown] : [shown, folded];
    }

    [Flags]
    private enum Scripts
    {
        None = 0,
        Latin = 1 << 0,
        Greek = 1 << 1,
        Cyrillic = 1 << 2,
        Armenian = 1 << 3,
        Georgian = 1 << 4,
        Han = 1 << 5,
        Hiragana = 1 << 6,
        Katakana = 1 << 7,
        Hangul = 1 << 8,
        Bopomofo = 1 << 9,
        // The writing systems of UTS #39's augmented script sets: Han is used with each.
        Japanese = 1 << 10,
        Korean = 1 << 11,
        HanWithBopomofo = 1 << 12,
        All = (1 << 13) - 1,
    }

    /// <summary>
    /// UTS #39 section 5: the resolved script set of the name (the intersection of each character's augmented
    /// Script_Extensions, Common and Inherited characters counting as every script) must not be empty ("single
    /// script"), or the name must be Latin with one of the Han writing systems ("highly restrictive"). Scripts the
    /// game has no font or layout for are refused outright.
    /// </summary>
    private static DisplayNameProblem CheckScripts(string name)
    {
        var resolved = Scripts.All;
        var withoutLatin = Scripts.All;
        foreach (var rune in name.EnumerateRunes())
        {
            var set = Scripts.None;
            bool everyScript = false;
            foreach (string code in UnicodeTables.Scripts(rune.Value))
            {
                switch (code)
                {
                    case "Zyyy" or "Zinh": everyScript = true; break;
                    case "Latn": set |= Scripts.Latin; break;
                    case "Grek": set |= Scripts.Greek; break;
                    case "Cyrl": set |= Scripts.Cyrillic; break;
                    case "Armn": set |= Scripts.Armenian; break;
                    case "Geor": set |= Scripts.Georgian; break;
                    case "Hani": set |= Scripts.Han | Scripts.Japanese | Scripts.Korean | Scripts.HanWithBopomofo; break;
                    case "Hira": set |= Scripts.Hiragana | Scripts.Japanese; break;
                    case "Kana": set |= Scripts.Katakana | Scripts.Japanese; break;
                    case "Hang": set |= Scripts.Hangul | Scripts.Korean; break;
                    case "Bopo": set |= Scripts.Bopomofo | Scripts.HanWithBopomofo; break;
                }
            }
            if (everyScript) continue;
            if (set == Scripts.None) return DisplayNameProblem.UnsupportedScript;
            resolved &= set;
            if ((set & Scripts.Latin) == 0) withoutLatin &= set;
        }
        if (resolved != Scripts.None) return DisplayNameProblem.None;
        return (withoutLatin & (Scripts.Japanese | Scripts.Korean | Scripts.HanWithBopomofo)) != 0
            ? DisplayNameProblem.None
            : DisplayNameProblem.MixedScripts;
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

    /// <summary>Characters that draw nothing or only blank space: the default-ignorable ones (which include the
    /// Hangul fillers, the combining grapheme joiner and the variation selectors), the braille blank, and any
    /// space but the plain one.</summary>
    private static bool IsInvisible(Rune rune, UnicodeCategory category) =>
        UnicodeTables.IsDefaultIgnorable(rune.Value) || rune.Value == 0x2800
        || (rune.Value != ' ' && (category == UnicodeCategory.SpaceSeparator || Rune.IsWhiteSpace(rune)));
}
