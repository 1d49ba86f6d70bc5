using System.Diagnostics;
using Raylib_cs;
using Pileup.Engine.Storage;

namespace Pileup.Desktop;

/// <summary>
/// The interface font: a bold sans-serif TrueType font found on the system, rasterised at a few sizes
/// (and at the exact sizes asked for, up to a limit, so text stays crisp); raylib's built-in font otherwise.
/// It starts with Latin-1 and a few symbols. A character of any other text the interface lays out (a Greek,
/// Cyrillic or CJK player name) is added when it is first seen: from the interface font when that has it, else
/// from the first of fontconfig's fallback fonts for sans-serif that does, all in one atlas per size. Looking the
/// fallbacks up runs once, off the frame; the atlases are rebuilt at the start of a frame when characters were
/// added, so only the characters actually shown take memory. A character no font has draws as "?".
/// Above <see cref="ExactUpTo"/> pixels a size is rasterised at the next rung of <see cref="Ladder"/> (about an eighth
/// apart) and drawn scaled down a little: every exact size laid out at some window height or in an animation took an
/// atlas of its own (29 of them, 32 MB, after one round), and a large one is a 2048-pixel atlas.
/// Only the atlas is kept, and with one byte a pixel (the coverage, read as alpha over white) where the GL can swizzle:
/// raylib's copy of each glyph's bitmap serves drawing text into images, which the game never does.
/// </summary>
internal sealed unsafe class FontLibrary : IDisposable
{
    private static readonly int[] PreloadSizes = { 18, 24, 32, 48, 72 };
    private const int MaxExtraSizes = 24;
    private const int ExactUpTo = 24;

    /// <summary>Raster sizes above <see cref="ExactUpTo"/>: each at most about 14% above the one before it.</summary>
    private static readonly int[] Ladder = { 27, 30, 34, 38, 42, 48, 54, 60, 68, 76, 86, 96, 108, 122, 138, 156, 176, 200, 226, 256 };
    private const string ExtraCharacters = "…×$€£¥•–—‘’“”°±²³½¼¾←→↑↓✓★";

    private readonly byte[]? _fileData;
    private readonly DebugLog _log;
    private int[] _codepoints;
    // Code points in the atlases, or looked at and had by no font.
    private readonly HashSet<int> _known = new();
    private readonly HashSet<int> _wanted = new();
    private Task<List<FallbackFace>>? _fallbackLookup;
    private List<FallbackFace>? _fallbacks;
    // The font file of each code point not drawn from the interface font.
    private readonly Dictionary<int, FallbackFace> _fromFallback = new();
    private const int MaxAddedCodepoints = 4096;
    private readonly SortedDictionary<int, Font> _fonts = new();
    private readonly Dictionary<int, Font> _nearest = new();
    private int _extraLoaded;

    public FontLibrary(DebugLog log)
    {
        _log = log;
        _codepoints = BuildCodepoints();
        _known.UnionWith(_codepoints);
        FilePath = FindSystemFont();
        if (FilePath != null)
        {
            try
            {
                _fileData = File.ReadAllBytes(FilePath);
            }
            catch (IOException ex)
            {
                log.Warning("font " + FilePath + " could not be read: " + ex.Message);
                FilePath = null;
            }
        }
        if (_fileData != null)
            foreach (int size in PreloadSizes)
                LoadSize(size);
        if (_fonts.Count == 0)
        {
            FilePath = null;
            log.Warning("no TrueType font found; using the built-in font");
        }
        else
        {
            log.Log("interface font: " + FilePath);
        }
    }

    /// <summary>The font file in use, or null for the built-in font.</summary>
    public string? FilePath { get; private set; }

    /// <summary>The font rasterised nearest to <paramref name="pixelSize"/>.</summary>
    public Font Get(float pixelSize)
    {
        if (_fonts.Count == 0)
            return Raylib.GetFontDefault();
        int size = RasterSize(pixelSize);
        if (_fonts.TryGetValue(size, out var exact) || _nearest.TryGetValue(size, out exact))
            return exact;
        if (_extraLoaded < MaxExtraSizes && LoadSize(size))
        {
            _extraLoaded++;
            return _fonts[size];
        }
        Font best = default;
        int bestDiff = int.MaxValue;
        foreach (var (s, f) in _fonts)
        {
            // Prefer scaling a larger raster down to blowing a small one up.
            int diff = s >= size ? s - size : (size - s) * 2;
            if (diff < bestDiff)
            {
                bestDiff = diff;
                best = f;
            }
        }
        _nearest[size] = best;
        return best;
    }

    /// <summary>Notes the characters of a text about to be laid out that are in no atlas yet; they are added at
    /// the start of a later frame (<see cref="Update"/>). Costs a look-up per character and allocates nothing once
    /// every character is known.</summary>
    public void Require(string text)
    {
        if (_fileData == null)
            return;
        foreach (var rune in text.EnumerateRunes())
            if (rune.Value >= 32 && !_known.Contains(rune.Value) && _known.Count + _wanted.Count < _codepoints.Length + MaxAddedCodepoints)
                _wanted.Add(rune.Value);
    }

    /// <summary>Called at the start of a frame: adds the characters noted since the last one, once the fallback
    /// fonts are known, and rasterises every loaded size again with them.</summary>
    public void Update()
    {
        if (_wanted.Count == 0)
            return;
        _fallbackLookup ??= Task.Run(FindFallbackFaces);
        if (!_fallbackLookup.IsCompleted)
            return;
        if (_fallbacks == null)
        {
            _fallbacks = _fallbackLookup.IsCompletedSuccessfully ? _fallbackLookup.Result : new List<FallbackFace>();
            _log.Log("fallback fonts: " + _fallbacks.Count);
        }
        var primary = _fallbacks.Find(f => f.Path == FilePath);
        var added = new List<int>(_codepoints);
        foreach (int cp in _wanted)
        {
            _known.Add(cp);
            // The interface font when it has the character (or when fontconfig could not say), else the first fallback.
            if (primary == null ? _fallbacks.Count == 0 : primary.Has(cp))
            {
                added.Add(cp);
                continue;
            }
            var face = _fallbacks.Find(f => f.Has(cp));
            if (face == null)
                continue;
            _fromFallback[cp] = face;
            added.Add(cp);
        }
        _wanted.Clear();
        if (added.Count == _codepoints.Length)
            return;
        _codepoints = added.ToArray();
        foreach (int size in _fonts.Keys.ToArray())
        {
            var old = _fonts[size];
            if (LoadSize(size))
                Raylib.UnloadFont(old);
        }
        _nearest.Clear();
    }

    /// <summary>The size a font for <paramref name="pixelSize"/> is rasterised at.</summary>
    internal static int RasterSize(float pixelSize)
    {
        int size = Math.Clamp((int)MathF.Round(pixelSize), 6, 256);
        if (size <= ExactUpTo)
            return size;
        foreach (int rung in Ladder)
            if (rung >= size)
                return rung;
        return Ladder[^1];
    }

    private bool LoadSize(int size)
    {
        // Each font file rasterises its own characters; the glyphs go into one atlas.
        var own = new List<int>(_codepoints.Length);
        var byFace = new Dictionary<FallbackFace, List<int>>();
        foreach (int cp in _codepoints)
        {
            if (_fromFallback.TryGetValue(cp, out var face))
            {
                if (!byFace.TryGetValue(face, out var list))
                    byFace[face] = list = new List<int>();
                list.Add(cp);
            }
            else
            {
                own.Add(cp);
            }
        }
        var glyphs = (GlyphInfo*)Raylib.MemAlloc((uint)(_codepoints.Length * sizeof(GlyphInfo)));
        int count = Rasterise(_fileData!, size, own, glyphs, 0);
        foreach (var (face, list) in byFace)
            if (face.Data != null)
                count = Rasterise(face.Data, size, list, glyphs, count);
        if (count == 0)
        {
            Raylib.MemFree(glyphs);
            return false;
        }
        const int padding = 4;
        Rectangle* recs = null;
        var atlas = Raylib.GenImageFontAtlas(glyphs, &recs, count, size, padding, 0);
        var font = new Font
        {
            BaseSize = size,
            GlyphCount = count,
            GlyphPadding = padding,
            Texture = LoadAtlas(atlas),
            Recs = recs,
            Glyphs = glyphs,
        };
        Raylib.UnloadImage(atlas);
        if (font.Texture.Id == 0)
        {
            Raylib.UnloadFont(font);
            return false;
        }
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        for (int i = 0; i < font.GlyphCount; i++)
        {
            Raylib.MemFree(font.Glyphs[i].Image.Data);
            font.Glyphs[i].Image.Data = null;
        }
        _fonts[size] = font;
        return true;
    }

    /// <summary>
    /// The atlas as a texture: raylib makes it two bytes a pixel (white and the coverage); where the GL can swizzle,
    /// only the coverage is uploaded, in the red channel, and read as white with that alpha, which draws the same
    /// pixels in half the memory.
    /// </summary>
    private static Texture2D LoadAtlas(Image atlas)
    {
        if (atlas.Format != PixelFormat.UncompressedGrayAlpha || !GlInfo.CanSwizzle)
            return Raylib.LoadTextureFromImage(atlas);
        int pixels = atlas.Width * atlas.Height;
        var coverage = (byte*)Raylib.MemAlloc((uint)pixels);
        var grayAlpha = (byte*)atlas.Data;
        for (int i = 0; i < pixels; i++)
            coverage[i] = grayAlpha[i * 2 + 1];
        var single = new Image { Data = coverage, Width = atlas.Width, Height = atlas.Height, Mipmaps = 1, Format = PixelFormat.UncompressedGrayscale };
        var texture = Raylib.LoadTextureFromImage(single);
        Raylib.UnloadImage(single);
        if (texture.Id != 0)
            GlInfo.SwizzleWhiteWithAlphaFromRed(texture.Id);
        return texture;
    }

    /// <summary>Rasterises the code points from one font file into the glyph array at <paramref name="at"/>; the
    /// count of glyphs then in it.</summary>
    private static int Rasterise(byte[] file, int size, List<int> codepoints, GlyphInfo* into, int at)
    {
        if (codepoints.Count == 0)
            return at;
        var cps = codepoints.ToArray();
        GlyphInfo* glyphs;
        fixed (byte* data = file)
        fixed (int* c = cps)
            glyphs = Raylib.LoadFontData(data, file.Length, size, c, cps.Length, FontType.Default);
        if (glyphs == null)
            return at;
        Buffer.MemoryCopy(glyphs, into + at, (long)cps.Length * sizeof(GlyphInfo), (long)cps.Length * sizeof(GlyphInfo));
        // The images now belong to the merged array; only this array goes.
        Raylib.MemFree(glyphs);
        return at + cps.Length;
    }

    /// <summary>A TrueType or OpenType file of fontconfig's fallback list for sans-serif, with the characters it has.</summary>
    private sealed class FallbackFace(string path, int[] firsts, int[] lasts)
    {
        public string Path { get; } = path;
        private byte[]? _data;
        private bool _read;

        public byte[]? Data
        {
            get
            {
                if (!_read)
                {
                    _read = true;
                    try { _data = File.ReadAllBytes(Path); } catch (IOException) { _data = null; }
                }
                return _data;
            }
        }

        public bool Has(int cp)
        {
            int at = Array.BinarySearch(firsts, cp);
            if (at < 0) at = ~at - 1;
            return at >= 0 && cp <= lasts[at];
        }
    }

    /// <summary>fontconfig's fallback order for sans-serif with each file's character set ("20-7e a0-17f ..."),
    /// in one run of fc-match; empty where fontconfig is missing.</summary>
    private static List<FallbackFace> FindFallbackFaces()
    {
        var faces = new List<FallbackFace>();
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS())
            return faces;
        string output;
        try
        {
            var psi = new ProcessStartInfo("fc-match")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            psi.ArgumentList.Add("-s");
            psi.ArgumentList.Add("-f");
            psi.ArgumentList.Add("%{file}\t%{charset}\n");
            psi.ArgumentList.Add("sans-serif:bold");
            using var p = Process.Start(psi);
            if (p == null)
                return faces;
            output = p.StandardOutput.ReadToEnd();
            if (!p.WaitForExit(5000) || p.ExitCode != 0)
                return faces;
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            return faces;
        }
        var seen = new HashSet<string>();
        foreach (var line in output.Split('\n'))
        {
            int tab = line.IndexOf('\t');
            if (tab <= 0)
                continue;
            string file = line[..tab];
            bool trueType = file.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || file.EndsWith(".otf", StringComparison.OrdinalIgnoreCase);
            if (!trueType || !seen.Add(file))
                continue;
            var firsts = new List<int>();
            var lasts = new List<int>();
            foreach (var range in line[(tab + 1)..].Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                int dash = range.IndexOf('-');
                if (!int.TryParse(dash < 0 ? range : range[..dash], System.Globalization.NumberStyles.HexNumber, null, out int first))
                    continue;
                int last = first;
                if (dash >= 0 && !int.TryParse(range[(dash + 1)..], System.Globalization.NumberStyles.HexNumber, null, out last))
                    continue;
                firsts.Add(first);
                lasts.Add(last);
            }
            faces.Add(new FallbackFace(file, firsts.ToArray(), lasts.ToArray()));
        }
        return faces;
    }

    private static int[] BuildCodepoints()
    {
        var list = new List<int>();
        for (int c = 32; c < 127; c++)
            list.Add(c);
        for (int c = 0xA0; c <= 0xFF; c++)
            list.Add(c);
        // Some extras, such as × (0xD7) and ° (0xB0), already came with the Latin-1 range above;
        // the check keeps each codepoint in the list once.
        foreach (var rune in ExtraCharacters.EnumerateRunes())
            if (!list.Contains(rune.Value))
                list.Add(rune.Value);
        return list.ToArray();
    }

    private static string? FindSystemFont()
    {
        if (OperatingSystem.IsWindows())
        {
            var dir = Environment.GetFolderPath(Environment.SpecialFolder.Fonts);
            return FirstExisting(
                Path.Combine(dir, "segoeuib.ttf"),
                Path.Combine(dir, "arialbd.ttf"),
                Path.Combine(dir, "verdanab.ttf"));
        }
        if (OperatingSystem.IsMacOS())
        {
            return FirstExisting(
                "/System/Library/Fonts/Supplemental/Arial Rounded Bold.ttf",
                "/Library/Fonts/Arial Rounded Bold.ttf",
                "/System/Library/Fonts/Supplemental/Arial Bold.ttf",
                "/Library/Fonts/Arial Bold.ttf");
        }
        // Rounded families first when installed, then whatever bold sans the system prefers.
        foreach (var pattern in (ReadOnlySpan<string>)["Nunito:bold", "Varela Round", "M PLUS Rounded 1c:bold", "sans-serif:bold"])
        {
            var file = FontConfigMatch(pattern, out var family);
            if (file == null)
                continue;
            // fontconfig answers with its closest match even when the family is not installed, so
            // a reply of "DejaVu Sans" to "Nunito:bold" must be skipped. The generic "sans-serif"
            // names no real family, so its answer is taken as it comes.
            string wanted = pattern.Split(':')[0];
            if (wanted != "sans-serif" && !family.Contains(wanted, StringComparison.OrdinalIgnoreCase))
                continue;
            return file;
        }
        return FirstExisting(
            "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf",
            "/usr/share/fonts/TTF/DejaVuSans-Bold.ttf",
            "/usr/share/fonts/dejavu/DejaVuSans-Bold.ttf");
    }

    /// <summary>Asks fontconfig for the file of a pattern. Runs the tool directly, never through a shell.</summary>
    private static string? FontConfigMatch(string pattern, out string family)
    {
        family = "";
        try
        {
            var psi = new ProcessStartInfo("fc-match")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            psi.ArgumentList.Add("-f");
            // The newline puts the path and the family on separate lines, which the split below
            // relies on. As a list entry, a pattern with spaces stays one argument without
            // quoting.
            psi.ArgumentList.Add("%{file}\n%{family}");
            psi.ArgumentList.Add(pattern);
            using var p = Process.Start(psi);
            if (p == null)
                return null;
            string output = p.StandardOutput.ReadToEnd();
            if (!p.WaitForExit(3000) || p.ExitCode != 0)
                return null;
            var lines = output.Split('\n');
            family = lines.Length > 1 ? lines[1] : "";
            var file = lines[0].Trim();
            // Other formats, such as .ttc collections, yield null, and the caller moves on to its
            // next pattern.
            bool trueType = file.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || file.EndsWith(".otf", StringComparison.OrdinalIgnoreCase);
            return trueType && File.Exists(file) ? file : null;
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            // A missing fc-match ends up here as a Win32Exception; once all patterns have failed,
            // the caller tries its fixed paths.
            return null;
        }
    }

    private static string? FirstExisting(params string[] paths)
    {
        foreach (var p in paths)
            if (File.Exists(p))
                return p;
        return null;
    }

    public void Dispose()
    {
        // Once the table is cleared, a second Dispose does nothing and Get returns the built-in
        // font.
        foreach (var f in _fonts.Values)
            Raylib.UnloadFont(f);
        _fonts.Clear();
    }
}
