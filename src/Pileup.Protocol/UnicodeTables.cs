using System.Globalization;
using System.Reflection;

namespace Pileup.Protocol;

/// <summary>
/// The Unicode character data the display-name rule needs, read once from the Unicode Consortium's own files
/// embedded in this assembly (see Unicode/README.md for where they come from and their version): the
/// confusable prototypes of UTS #39 (confusables.txt), each character's script and script extensions, the
/// default-ignorable characters and the emoji properties.
/// </summary>
internal static class UnicodeTables
{
    /// <summary>The Unicode version of the embedded files.</summary>
    public const string Version = "15.0.0";

    private static readonly Lazy<Tables> Data = new(Load, LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>The prototype a character is confusable with (confusables.txt), or null when it is its own.</summary>
    public static string? Prototype(int codePoint) => Data.Value.Confusables.GetValueOrDefault(codePoint);

    /// <summary>The scripts a character is used with: its Script_Extensions where it has them, else its Script
    /// (short names: "Latn", "Zyyy" for Common, "Zinh" for Inherited, "Zzzz" for none).</summary>
    public static string[] Scripts(int codePoint) =>
        Data.Value.Extensions.Find(codePoint) ?? Data.Value.Script.Find(codePoint) ?? Unknown;

    public static bool IsDefaultIgnorable(int codePoint) => Data.Value.DefaultIgnorable.Contains(codePoint);

    /// <summary>A pictograph or a character shown as an emoji by default (Extended_Pictographic, Emoji_Presentation,
    /// Emoji_Modifier: the regional indicators of flags and the skin tones included).</summary>
    public static bool IsEmoji(int codePoint) => Data.Value.Emoji.Contains(codePoint);

    private static readonly string[] Unknown = ["Zzzz"];

    // Scripts.txt names scripts in full, ScriptExtensions.txt by their four-letter codes: the few the rule names
    // are mapped to their codes; any other keeps its long name (it is a script of its own all the same).
    private static readonly Dictionary<string, string> ShortNames = new(StringComparer.Ordinal)
    {
        ["Common"] = "Zyyy",
        ["Inherited"] = "Zinh",
        ["Latin"] = "Latn",
        ["Greek"] = "Grek",
        ["Cyrillic"] = "Cyrl",
        ["Armenian"] = "Armn",
        ["Georgian"] = "Geor",
        ["Han"] = "Hani",
        ["Hiragana"] = "Hira",
        ["Katakana"] = "Kana",
        ["Hangul"] = "Hang",
        ["Bopomofo"] = "Bopo",
    };

    private sealed record Tables(
        Dictionary<int, string> Confusables,
        RangeMap<string[]> Script,
        RangeMap<string[]> Extensions,
        RangeMap<bool> DefaultIgnorable,
        RangeMap<bool> Emoji);

    private static Tables Load()
    {
        var confusables = new Dictionary<int, string>();
        foreach (var (first, _, fields) in Lines("confusables.txt"))
        {
            var prototype = new System.Text.StringBuilder();
            foreach (var hex in fields[0].Split(' ', StringSplitOptions.RemoveEmptyEntries))
                prototype.Append(char.ConvertFromUtf32(int.Parse(hex, NumberStyles.HexNumber, CultureInfo.InvariantCulture)));
            confusables[first] = prototype.ToString();
        }

        var scripts = new Dictionary<string, string[]>(StringComparer.Ordinal);
        string[] Named(string name) => scripts.TryGetValue(name, out var s) ? s : scripts[name] = [ShortNames.GetValueOrDefault(name, name)];
        var script = new RangeMap<string[]>();
        foreach (var (first, last, fields) in Lines("Scripts.txt"))
            script.Add(first, last, Named(fields[0]));

        var sets = new Dictionary<string, string[]>(StringComparer.Ordinal);
        var extensions = new RangeMap<string[]>();
        foreach (var (first, last, fields) in Lines("ScriptExtensions.txt"))
        {
            if (!sets.TryGetValue(fields[0], out var set))
                sets[fields[0]] = set = fields[0].Split(' ', StringSplitOptions.RemoveEmptyEntries);
            extensions.Add(first, last, set);
        }

        var ignorable = new RangeMap<bool>();
        foreach (var (first, last, fields) in Lines("DerivedCoreProperties.txt"))
            if (fields[0] == "Default_Ignorable_Code_Point")
                ignorable.Add(first, last, true);

        var emoji = new RangeMap<bool>();
        foreach (var (first, last, fields) in Lines("emoji-data.txt"))
            if (fields[0] is "Extended_Pictographic" or "Emoji_Presentation" or "Emoji_Modifier")
                emoji.Add(first, last, true);

        return new Tables(confusables, script.Sorted(), extensions.Sorted(), ignorable.Sorted(), emoji.Sorted());
    }

    /// <summary>The data lines of a Unicode data file: the code point range and the fields after it, trimmed, with
    /// comments and blank lines left out.</summary>
    private static IEnumerable<(int First, int Last, string[] Fields)> Lines(string file)
    {
        using var stream = Assembly.GetExecutingAssembly().GetManifestResourceStream("Pileup.Protocol.Unicode." + file)
                           ?? throw new InvalidOperationException("the Unicode data file " + file + " is not embedded");
        using var reader = new StreamReader(stream);
        while (reader.ReadLine() is { } line)
        {
            int hash = line.IndexOf('#');
            var data = (hash >= 0 ? line[..hash] : line).Trim();
            if (data.Length == 0) continue;
            var parts = data.Split(';');
            var range = parts[0].Trim();
            int dots = range.IndexOf("..", StringComparison.Ordinal);
            int first = int.Parse(dots < 0 ? range : range[..dots], NumberStyles.HexNumber, CultureInfo.InvariantCulture);
            int last = dots < 0 ? first : int.Parse(range[(dots + 2)..], NumberStyles.HexNumber, CultureInfo.InvariantCulture);
            var fields = new string[parts.Length - 1];
            for (int i = 1; i < parts.Length; i++) fields[i - 1] = parts[i].Trim();
            yield return (first, last, fields);
        }
    }

    /// <summary>Code point ranges with a value each, found by binary search.</summary>
    private sealed class RangeMap<T>
    {
        private readonly List<(int First, int Last, T Value)> _ranges = [];
        private int[] _firsts = [];

        public void Add(int first, int last, T value) => _ranges.Add((first, last, value));

        public RangeMap<T> Sorted()
        {
            _ranges.Sort((a, b) => a.First.CompareTo(b.First));
            _firsts = _ranges.ConvertAll(r => r.First).ToArray();
            return this;
        }

        public T? Find(int codePoint) => IndexOf(codePoint) is int at and >= 0 ? _ranges[at].Value : default;

        public bool Contains(int codePoint) => IndexOf(codePoint) >= 0;

        private int IndexOf(int codePoint)
        {
            int at = Array.BinarySearch(_firsts, codePoint);
            if (at < 0) at = ~at - 1;
            return at >= 0 && codePoint <= _ranges[at].Last ? at : -1;
        }
    }
}
