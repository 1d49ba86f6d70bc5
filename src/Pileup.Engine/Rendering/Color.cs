namespace Pileup.Engine.Rendering;

/// <summary>A colour with red, green, blue and alpha from 0 to 1.</summary>
public readonly record struct Color(float R, float G, float B, float A = 1f)
{
    public static readonly Color White = new(1, 1, 1);
    public static readonly Color Black = new(0, 0, 0);
    public static readonly Color Clear = new(0, 0, 0, 0);
    public static readonly Color Red = new(1, 0, 0);
    public static readonly Color Green = new(0, 1, 0);
    public static readonly Color Yellow = new(1, 0.92f, 0.016f);

    /// <summary>From 0–255 channel values.</summary>
    public static Color Rgb(int r, int g, int b, int a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    /// <summary>From a hex number such as 0xFFCC00.</summary>
    public static Color Hex(uint rgb, float alpha = 1f) =>
        new(((rgb >> 16) & 0xFF) / 255f, ((rgb >> 8) & 0xFF) / 255f, (rgb & 0xFF) / 255f, alpha);

    public Color WithAlpha(float a) => new(R, G, B, a);

    public Color Scale(float k) => new(R * k, G * k, B * k, A);

    public static Color Lerp(Color a, Color b, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
    }

    public static Color operator *(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);
}

/// <summary>
/// A colour in four bytes, red in the lowest and alpha in the highest, as a mesh keeps one for each vertex: a
/// quarter of a <see cref="Color"/>'s room, and what the GL draws from anyway (each channel rounded to 1/255,
/// outside 0 to 1 clamped).
/// </summary>
public readonly record struct PackedColor(uint Rgba)
{
    public static PackedColor From(Color c) =>
        new(Channel(c.R) | Channel(c.G) << 8 | Channel(c.B) << 16 | Channel(c.A) << 24);

    private static uint Channel(float v) => (uint)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    public Color ToColor() =>
        new((Rgba & 0xFF) / 255f, ((Rgba >> 8) & 0xFF) / 255f, ((Rgba >> 16) & 0xFF) / 255f, (Rgba >> 24) / 255f);

    public static implicit operator Color(PackedColor c) => c.ToColor();
}
