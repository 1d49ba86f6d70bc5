using System.Diagnostics;
using Raylib_cs;
using Pileup.Engine.Storage;

namespace Pileup.Desktop;

/// <summary>
/// The interface font: a bold sans-serif TrueType font found on the system, rasterised at a few sizes
/// (and at the exact sizes asked for, up to a limit, so text stays crisp); raylib's built-in font otherwise.
/// Above <see cref="ExactUpTo"/> pixels a size is rasterised at the next multiple of <see cref="LargeStep"/> and
/// drawn scaled down a little: a raster there is a 2048-pixel atlas (8 MB and tens of milliseconds to make), and a
/// title that grows in an animation would otherwise make one for every pixel it passes.
/// Only the atlas is kept: raylib's copy of each glyph's bitmap serves drawing text into images, which the game never does.
/// </summary>
internal sealed unsafe class FontLibrary : IDisposable
{
    private static readonly int[] PreloadSizes = { 18, 24, 32, 48, 72 };
    private const int MaxExtraSizes = 24;
    private const int ExactUpTo = 72;
    private const int LargeStep = 16;
    private const string ExtraCharacters = "…×$€£¥•–—‘’“”°±²³½¼¾←→↑↓✓★";

    private readonly byte[]? _fileData;
    private readonly int[] _codepoints;
    private readonly SortedDictionary<int, Font> _fonts = new();
    private readonly Dictionary<int, Font> _nearest = new();
    private int _extraLoaded;

    public FontLibrary(DebugLog log)
    {
        _codepoints = BuildCodepoints();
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

    /// <summary>The size a font for <paramref name="pixelSize"/> is rasterised at.</summary>
    internal static int RasterSize(float pixelSize)
    {
        int size = Math.Clamp((int)MathF.Round(pixelSize), 6, 256);
        return size <= ExactUpTo ? size : Math.Min(256, (size + LargeStep - 1) / LargeStep * LargeStep);
    }

    private bool LoadSize(int size)
    {
        Font font;
        fixed (byte* data = _fileData)
        fixed (int* cps = _codepoints)
        fixed (byte* type = ".ttf\0"u8)
            font = Raylib.LoadFontFromMemory((sbyte*)type, data, _fileData!.Length, size, cps, _codepoints.Length);
        if (font.GlyphCount == 0 || font.Texture.Id == 0 || font.Texture.Id == Raylib.GetFontDefault().Texture.Id)
            return false;
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        for (int i = 0; i < font.GlyphCount; i++)
        {
            Raylib.MemFree(font.Glyphs[i].Image.Data);
            font.Glyphs[i].Image.Data = null;
        }
        _fonts[size] = font;
        return true;
    }

    private static int[] BuildCodepoints()
    {
        var list = new List<int>();
        for (int c = 32; c < 127; c++)
            list.Add(c);
        for (int c = 0xA0; c <= 0xFF; c++)
            list.Add(c);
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
            bool trueType = file.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || file.EndsWith(".otf", StringComparison.OrdinalIgnoreCase);
            return trueType && File.Exists(file) ? file : null;
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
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
        foreach (var f in _fonts.Values)
            Raylib.UnloadFont(f);
        _fonts.Clear();
    }
}
