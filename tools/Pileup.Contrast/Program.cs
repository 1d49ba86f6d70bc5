using System.Globalization;
using Raylib_cs;

// Contrast of text on a screenshot, as WCAG reckons it: (L1 + 0.05) / (L2 + 0.05) of the relative luminances of
// the text's colour and of the pixels round it.
//   dotnet tools/Pileup.Contrast/bin/Release/net10.0/Pileup.Contrast.dll SHOT.png RRGGBB [x,y,w,h ...] [--tolerance T] [--colours]
// (--colours lists the commonest colours of each box instead, to read the colour a text was drawn in).
// With boxes, measures the text in each box; without, finds the text itself: clusters of pixels of the text's
// colour (within the tolerance) the size of a line of text.
// In each box the glyphs are the pixels of the text's colour. "edge" is what lies against the letters (the pixels
// within 3 px of a glyph that are not glyph: an outline or shadow when the text has one, the street when not):
// its median, and its 10th percentile (the tenth of the edge closest to the text's own luminance). "behind" is the
// rest of the box grown by 6 px (the background past any outline), for comparison. A text reads when its edge
// contrast is at least 4.5:1.
if (args.Length < 2)
{
    Console.Error.WriteLine("usage: Pileup.Contrast SHOT.png RRGGBB [x,y,w,h ...] [--tolerance T]");
    return 2;
}
Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
var image = Raylib.LoadImage(args[0]);
if (image.Width == 0)
{
    Console.Error.WriteLine("cannot read " + args[0]);
    return 2;
}
var pixels = Pixels.Of(image);
Raylib.UnloadImage(image);
var text = Rgb.Parse(args[1]);
int tolerance = 48;
bool colours = false;
var boxes = new List<(int X, int Y, int W, int H)>();
for (int i = 2; i < args.Length; i++)
{
    if (args[i] == "--colours")
    {
        colours = true;
        continue;
    }
    if (args[i] == "--tolerance" && i + 1 < args.Length)
    {
        tolerance = int.Parse(args[++i], CultureInfo.InvariantCulture);
        continue;
    }
    var v = args[i].Split(',').Select(s => int.Parse(s, CultureInfo.InvariantCulture)).ToArray();
    boxes.Add((v[0], v[1], v[2], v[3]));
}
if (boxes.Count == 0)
    boxes.AddRange(Finder.TextBoxes(pixels, text, tolerance));
if (colours)
{
    // The commonest colours in each box, to read a text's drawn colour off a screenshot.
    foreach (var b in boxes)
    {
        var counts = new Dictionary<Rgb, int>();
        for (int y = b.Y; y < b.Y + b.H; y++)
            for (int x = b.X; x < b.X + b.W; x++)
                counts[pixels[x, y]] = counts.GetValueOrDefault(pixels[x, y]) + 1;
        Console.WriteLine($"box {b.X},{b.Y},{b.W},{b.H}: " + string.Join(", ", counts.OrderByDescending(kv => kv.Value).Take(6).Select(kv => $"#{kv.Key.R:X2}{kv.Key.G:X2}{kv.Key.B:X2} x{kv.Value}")));
    }
    return 0;
}

Console.WriteLine($"{args[0]}: text #{args[1]} (luminance {text.Luminance:F3}), {boxes.Count} box(es)");
double worst = double.PositiveInfinity;
foreach (var b in boxes)
{
    var m = Measure.Box(pixels, text, tolerance, b);
    if (m.Glyphs == 0)
    {
        Console.WriteLine($"  box {b.X},{b.Y},{b.W},{b.H}: no pixel of the text's colour");
        continue;
    }
    worst = Math.Min(worst, m.EdgeLow);
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
        $"  box {b.X},{b.Y},{b.W},{b.H}: {m.Glyphs} glyph px; edge contrast median {m.EdgeMedian:F1}:1, 10th pct {m.EdgeLow:F1}:1; behind median {m.BehindMedian:F1}:1 (10th pct {m.BehindLow:F1}:1)"));
}
if (!double.IsPositiveInfinity(worst))
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"lowest edge contrast {worst:F1}:1 ({(worst >= 4.5 ? "all at least 4.5:1" : "below 4.5:1")})"));
return 0;

internal readonly record struct Rgb(byte R, byte G, byte B)
{
    public static Rgb Parse(string hex) => new(
        byte.Parse(hex.AsSpan(hex.Length - 6, 2), NumberStyles.HexNumber),
        byte.Parse(hex.AsSpan(hex.Length - 4, 2), NumberStyles.HexNumber),
        byte.Parse(hex.AsSpan(hex.Length - 2, 2), NumberStyles.HexNumber));

    /// <summary>WCAG relative luminance of the sRGB colour.</summary>
    public double Luminance => 0.2126 * Lin(R) + 0.7152 * Lin(G) + 0.0722 * Lin(B);

    private static double Lin(byte c)
    {
        double s = c / 255.0;
        return s <= 0.04045 ? s / 12.92 : Math.Pow((s + 0.055) / 1.055, 2.4);
    }

    public int Distance(Rgb o) => Math.Max(Math.Abs(R - o.R), Math.Max(Math.Abs(G - o.G), Math.Abs(B - o.B)));

    public static double Contrast(double a, double b) => (Math.Max(a, b) + 0.05) / (Math.Min(a, b) + 0.05);
}

internal sealed class Pixels
{
    public required int Width;
    public required int Height;
    public required Rgb[] Data;

    public Rgb this[int x, int y] => Data[y * Width + x];

    public static unsafe Pixels Of(Image image)
    {
        var colors = Raylib.LoadImageColors(image);
        var data = new Rgb[image.Width * image.Height];
        for (int i = 0; i < data.Length; i++)
            data[i] = new Rgb(colors[i].R, colors[i].G, colors[i].B);
        Raylib.UnloadImageColors(colors);
        return new Pixels { Width = image.Width, Height = image.Height, Data = data };
    }
}

internal readonly record struct Result(int Glyphs, double EdgeMedian, double EdgeLow, double BehindMedian, double BehindLow);

internal static class Measure
{
    private const int EdgeReach = 3;
    private const int BehindMargin = 6;

    public static Result Box(Pixels p, Rgb text, int tolerance, (int X, int Y, int W, int H) b)
    {
        int x0 = Math.Max(0, b.X - BehindMargin), y0 = Math.Max(0, b.Y - BehindMargin);
        int x1 = Math.Min(p.Width, b.X + b.W + BehindMargin), y1 = Math.Min(p.Height, b.Y + b.H + BehindMargin);
        int w = x1 - x0, h = y1 - y0;
        var glyph = new bool[w * h];
        int glyphs = 0;
        for (int y = Math.Max(0, b.Y); y < Math.Min(p.Height, b.Y + b.H); y++)
            for (int x = Math.Max(0, b.X); x < Math.Min(p.Width, b.X + b.W); x++)
                if (p[x, y].Distance(text) <= tolerance)
                {
                    glyph[(y - y0) * w + (x - x0)] = true;
                    glyphs++;
                }
        // Distance (in pixels, Chebyshev) from each pixel to the nearest glyph, up to past the edge's reach.
        var near = new int[w * h];
        Array.Fill(near, int.MaxValue);
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                if (glyph[y * w + x])
                    for (int dy = -BehindMargin; dy <= BehindMargin; dy++)
                        for (int dx = -BehindMargin; dx <= BehindMargin; dx++)
                        {
                            int nx = x + dx, ny = y + dy;
                            if (nx < 0 || ny < 0 || nx >= w || ny >= h)
                                continue;
                            int d = Math.Max(Math.Abs(dx), Math.Abs(dy));
                            if (d < near[ny * w + nx])
                                near[ny * w + nx] = d;
                        }
        double lt = text.Luminance;
        var edge = new List<double>();
        var behind = new List<double>();
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                int i = y * w + x;
                if (glyph[i])
                    continue;
                double c = Rgb.Contrast(lt, p[x + x0, y + y0].Luminance);
                // Anti-aliased glyph rims sit in the first pixel: the edge starts past them.
                if (near[i] >= 2 && near[i] <= EdgeReach)
                    edge.Add(c);
                else if (near[i] > BehindMargin)
                    behind.Add(c);
            }
        return new Result(glyphs, Quantile(edge, 0.5), Quantile(edge, 0.1), Quantile(behind, 0.5), Quantile(behind, 0.1));
    }

    private static double Quantile(List<double> values, double q)
    {
        if (values.Count == 0)
            return double.NaN;
        values.Sort();
        return values[(int)Math.Clamp(q * (values.Count - 1), 0, values.Count - 1)];
    }
}

internal static class Finder
{
    /// <summary>Boxes of clusters of the text's colour: pixels joined across gaps of a few pixels (the letters of
    /// one text), kept when the cluster has the height of a line of text and enough pixels to be letters.</summary>
    public static List<(int X, int Y, int W, int H)> TextBoxes(Pixels p, Rgb text, int tolerance)
    {
        const int join = 8;
        var hit = new bool[p.Width * p.Height];
        for (int i = 0; i < hit.Length; i++)
            hit[i] = p.Data[i].Distance(text) <= tolerance;
        var seen = new bool[hit.Length];
        var found = new List<(int, int, int, int)>();
        var stack = new Stack<int>();
        for (int start = 0; start < hit.Length; start++)
        {
            if (!hit[start] || seen[start])
                continue;
            int minX = int.MaxValue, minY = int.MaxValue, maxX = -1, maxY = -1, count = 0;
            stack.Push(start);
            seen[start] = true;
            while (stack.Count > 0)
            {
                int i = stack.Pop();
                int x = i % p.Width, y = i / p.Width;
                count++;
                minX = Math.Min(minX, x); maxX = Math.Max(maxX, x);
                minY = Math.Min(minY, y); maxY = Math.Max(maxY, y);
                for (int dy = -join; dy <= join; dy++)
                    for (int dx = -join; dx <= join; dx++)
                    {
                        int nx = x + dx, ny = y + dy;
                        if (nx < 0 || ny < 0 || nx >= p.Width || ny >= p.Height)
                            continue;
                        int j = ny * p.Width + nx;
                        if (hit[j] && !seen[j])
                        {
                            seen[j] = true;
                            stack.Push(j);
                        }
                    }
            }
            int height = maxY - minY + 1, width = maxX - minX + 1;
            if (height is >= 12 and <= 60 && width >= 30 && width <= 400 && count >= 80)
                found.Add((minX - 2, minY - 2, width + 4, height + 4));
        }
        return found;
    }
}
