/*
 * Lays out and draws the text of labels and input fields. Drawing picks a font for the scaled
 * pixel size, asks for the component's cached layout, and hands raylib the layout's
 * null-terminated UTF-8 lines. A layout is rebuilt in place when its text, label version, size,
 * font texture or wrap width no longer matches, so whatever changes a line's bytes or width must
 * be part of that comparison. Number labels take a separate path that reuses fixed buffers. Fields
 * also narrow the shared clip while they draw and put it back afterwards.
 */
using System.Numerics;
using System.Text;
using Raylib_cs;
using RlColor = Raylib_cs.Color;
using Pileup.Engine.Scenes;
using Pileup.Engine.UI;

namespace Pileup.Desktop;

internal sealed unsafe partial class UiRenderer
{
    private void DrawLabel(Label label, UiBox box, UiRect rect, in Visual visual)
    {
        float px = MathF.Max(1f, label.FontSize * rect.Scale);
        var font = _fonts.Get(px);
        // An infinite width means no wrapping; only line breaks in the text then start new lines.
        var layout = LayoutOf(label, font, px, label.Wrap ? box.Width : float.PositiveInfinity);
        float lineHeight = px * 1.15f;
        // The gap below the last line is left out, so the block centres on its glyphs: three lines
        // at 20 px are 3 * 23 - 3 = 66 high. The alignment then shares out the space left, 0 at
        // the top and 1 at the bottom.
        float total = layout.LineCount * lineHeight - (lineHeight - px);
        float y = box.Y + (box.Height - total) * Math.Clamp(label.VerticalAlign, 0f, 1f);
        var color = GlSpace.ToRl(visual.Apply(label.Color, rect.Alpha));
        var shadow = new RlColor((byte)0, (byte)0, (byte)0, (byte)(color.A * 0.45f));
        float shadowOffset = MathF.Max(1f, px * 0.06f);
        float outline = label.OutlineWidth * rect.Scale;
        var outlineColor = GlSpace.ToRl(visual.Apply(label.OutlineColor, rect.Alpha));
        if (outline > 0f)
        {
            // The shadow falls beyond the ring.
            shadowOffset += outline;
            // With an outline the ring casts the shadow, so its strength follows the outline's
            // alpha, not the text's.
            shadow.A = (byte)(outlineColor.A * 0.7f);
        }
        for (int i = 0; i < layout.LineCount; i++)
        {
            var line = layout.Lines[i];
            float x = label.Align switch
            {
                TextAlign.Left => box.X,
                TextAlign.Right => box.X + box.Width - line.Width,
                _ => box.X + (box.Width - line.Width) * 0.5f,
            };
            // Whole-pixel positions keep the glyphs from being blurred by sampling between texels.
            var pos = new Vector2(MathF.Round(x), MathF.Round(y + i * lineHeight));
            // The array is pinned because raylib reads it through a raw pointer up to the zero
            // byte. Shadow, ring and face are drawn in that order, each covering the one before.
            fixed (byte* p = line.Utf8)
            {
                if (label.Shadow)
                    Raylib.DrawTextEx(font, (sbyte*)p, pos + new Vector2(shadowOffset, shadowOffset), px, layout.Spacing, shadow);
                if (outline > 0f && outlineColor.A > 0)
                    DrawOutline(font, (sbyte*)p, pos, px, layout.Spacing, outline, outlineColor);
                Raylib.DrawTextEx(font, (sbyte*)p, pos, px, layout.Spacing, color);
            }
        }
    }

    // The ring: the text drawn in the outline colour at sixteen points round a circle of the ring's width
    // (and at half of it, so a thick ring has no gaps between the letters' copies).
    private static void DrawOutline(Font font, sbyte* text, Vector2 pos, float px, float spacing, float width, RlColor color)
    {
        for (int k = 0; k < OutlineDirections.Length; k++)
        {
            var d = OutlineDirections[k];
            Raylib.DrawTextEx(font, text, pos + d * width, px, spacing, color);
            // Every second direction gets the inner copy, so a ring wider than 2 pixels costs 16 +
            // 8 = 24 text draws per line.
            if (width > 2f && (k & 1) == 0)
                Raylib.DrawTextEx(font, text, pos + d * (width * 0.5f), px, spacing, color);
        }
    }

    private static readonly Vector2[] OutlineDirections = MakeOutlineDirections(16);

    /// <summary>
    /// Unit vectors at equal steps round the circle; with n = 16, i = 4 is a quarter turn and gives
    /// about (0, 1), which is straight down on screen.
    /// </summary>
    private static Vector2[] MakeOutlineDirections(int n)
    {
        var d = new Vector2[n];
        for (int i = 0; i < n; i++)
            d[i] = new Vector2(MathF.Cos(i * MathF.Tau / n), MathF.Sin(i * MathF.Tau / n));
        return d;
    }

    /// <summary>
    /// Draws a field's text or its dimmed placeholder on one line, then the caret. The order
    /// matters: the caret's offset must be known before the scroll, and the scroll before either is
    /// placed.
    /// </summary>
    private void DrawField(TextField field, UiBox box, UiRect rect, in Visual visual)
    {
        float px = MathF.Max(1f, field.FontSize * rect.Scale);
        var font = _fonts.Get(px);
        bool placeholder = field.Text.Length == 0;
        string shown = placeholder ? field.Placeholder : field.Text;
        var layout = LayoutOf(field, shown, font, px, float.PositiveInfinity);
        float pad = 10f * rect.Scale;
        float inner = box.Width - 2 * pad;
        float y = MathF.Round(box.Y + (box.Height - px) * 0.5f);

        float caretX = 0f;
        // A placeholder is not the field's content, so the caret stays at the left edge while it
        // shows.
        if (!placeholder)
            caretX = PrefixWidth(font, layout, field.Text, field.Caret, px);
        // Keep the caret in view: long text slides left.
        float scroll = field.IsFocused && caretX > inner ? caretX - inner : 0f;
        float x = MathF.Round(box.X + pad - scroll);

        // The field's box only narrows the clip already in force, so a field inside a clipped
        // parent cannot draw outside it. The saved clip must be set again at the end, or later
        // siblings would be cut to this field.
        var saved = _clip;
        SetClip(Intersect(box, saved));
        var baseColor = placeholder ? field.TextColor.WithAlpha(field.TextColor.A * 0.45f) : field.TextColor;
        var color = GlSpace.ToRl(visual.Apply(baseColor, rect.Alpha));
        if (layout.LineCount > 0 && shown.Length > 0)
            fixed (byte* p = layout.Lines[0].Utf8)
                Raylib.DrawTextEx(font, (sbyte*)p, new Vector2(x, y), px, layout.Spacing, color);
        // Twice the time in seconds, cut to a whole number, is even for half a second and odd for
        // the next, which makes the caret blink.
        if (field.IsFocused && ((long)(Raylib.GetTime() * 2.0) & 1) == 0)
        {
            float cx = MathF.Round(box.X + pad - scroll + caretX + 1f);
            var caretColor = GlSpace.ToRl(visual.Apply(field.TextColor, rect.Alpha));
            Raylib.DrawRectangleRec(new Rectangle(cx, y, MathF.Max(2f, px * 0.08f), px), caretColor);
        }
        SetClip(saved);
    }

    /// <summary>
    /// Width of the text before the caret. The ends need no measuring: 0 at the start, the layout's
    /// stored width at the end. In between, the prefix is copied with its own terminator, since
    /// raylib measures up to a zero byte.
    /// </summary>
    private float PrefixWidth(Font font, TextLayout layout, string text, int caret, float px)
    {
        caret = Math.Clamp(caret, 0, text.Length);
        if (caret == 0 || layout.LineCount == 0)
            return 0f;
        if (caret == text.Length)
            return layout.Lines[0].Width;
        // The caret counts UTF-16 chars but the line holds UTF-8, so it is converted: a caret
        // after "é" is 1 char and 2 bytes in.
        int bytes = Encoding.UTF8.GetByteCount(text.AsSpan(0, caret));
        // The buffer is kept between calls and only grows; 300 bytes would make it 601.
        if (_scratch.Length < bytes + 1)
            _scratch = new byte[bytes * 2 + 1];
        Array.Copy(layout.Lines[0].Utf8, _scratch, bytes);
        _scratch[bytes] = 0;
        fixed (byte* p = _scratch)
            return Raylib.MeasureTextEx(font, (sbyte*)p, px, layout.Spacing).X;
    }

    // A label is laid out again only when what it shows changed (its version) or the font or size did. A number
    // label is one line written into the layout's own buffer, so a counter that changes every frame allocates nothing.
    private TextLayout LayoutOf(Label label, Font font, float px, float wrapWidth)
    {
        if (!label.ShowsNumber)
            return LayoutOf(label, label.Text, font, px, wrapWidth);
        // The table holds its keys weakly, so a layout does not keep a discarded component alive.
        if (!_layouts.TryGetValue(label, out var layout))
        {
            layout = new TextLayout();
            _layouts.Add(label, layout);
        }
        // A non-null text marks a layout last built from a string, which must be rebuilt even if
        // the version happens to match. The wrap width is not compared because a number never
        // wraps.
        if (layout.LabelVersion != label.Version || layout.Text != null
            || layout.PixelSize != px
            || layout.FontTexture != font.Texture.Id)
        {
            layout.BuildNumber(label, font, px);
        }
        return layout;
    }

    private TextLayout LayoutOf(Component owner, string text, Font font, float px, float wrapWidth)
    {
        if (!_layouts.TryGetValue(owner, out var layout))
        {
            layout = new TextLayout();
            _layouts.Add(owner, layout);
        }
        bool wraps = !float.IsPositiveInfinity(wrapWidth);
        // The reference test comes first, so an unchanged string is accepted without comparing its
        // characters. After a number layout the stored text is null, which differs from any string
        // and forces a build.
        if (!ReferenceEquals(layout.Text, text) && layout.Text != text
            || layout.PixelSize != px
            || layout.FontTexture != font.Texture.Id
            || (wraps ? layout.WrapWidth != wrapWidth : !float.IsPositiveInfinity(layout.WrapWidth)))
        {
            layout.Build(text, font, px, wrapWidth);
        }
        return layout;
    }

    public void Dispose()
    {
        _layouts.Clear();
    }

    /// <summary>A label's text broken into lines, each as null-terminated UTF-8 with its measured width.</summary>
    private sealed class TextLayout
    {
        /// <summary>
        /// Null while the layout holds a number.
        /// </summary>
        public string? Text;
        public float PixelSize;
        public float WrapWidth = float.PositiveInfinity;
        /// <summary>
        /// Stands for the font in the cache test: a font with another atlas texture makes the
        /// layout stale.
        /// </summary>
        public uint FontTexture;
        public float Spacing;
        public readonly List<Line> Lines = new();

        public int LineCount => Lines.Count;

        /// <summary>The label version a number layout was built for (-1 for a text layout).</summary>
        public int LabelVersion = -1;
        private readonly char[] _chars = new char[Label.MaxNumberText];
        /// <summary>
        /// One UTF-16 char takes at most 3 bytes in UTF-8 (a surrogate pair takes 4 for two chars),
        /// and one more byte holds the terminator.
        /// </summary>
        private readonly byte[] _numberBytes = new byte[Label.MaxNumberText * 3 + 1];

        public void BuildNumber(Label label, Font font, float px)
        {
            Text = null;
            LabelVersion = label.Version;
            PixelSize = px;
            WrapWidth = float.PositiveInfinity;
            FontTexture = font.Texture.Id;
            Spacing = SpacingOf(font, px);
            int count = label.CopyTo(_chars);
            int bytes = Encoding.UTF8.GetBytes(_chars.AsSpan(0, count), _numberBytes);
            // The buffer still holds the previous number, so the end has to be written each time:
            // going from "100" to "99" would otherwise leave the last 0 showing.
            _numberBytes[bytes] = 0;
            float w;
            fixed (byte* p = _numberBytes)
                w = Raylib.MeasureTextEx(font, (sbyte*)p, px, Spacing).X;
            Lines.Clear();
            // The line refers to the shared buffer and not a copy, so its bytes are valid only
            // until the next number is built.
            Lines.Add(new Line(_numberBytes, w));
        }

        /// <summary>
        /// Raylib's built-in font gets a tenth of the size between glyphs, 3 pixels at 30; other
        /// fonts get none.
        /// </summary>
        private static float SpacingOf(Font font, float px) =>
            font.BaseSize > 0 && font.Texture.Id == Raylib.GetFontDefault().Texture.Id ? px / 10f : 0f;

        public void Build(string text, Font font, float px, float wrapWidth)
        {
            LabelVersion = -1;
            Text = text;
            PixelSize = px;
            WrapWidth = wrapWidth;
            FontTexture = font.Texture.Id;
            // Spacing must be set before any line is made, because both measuring methods read it.
            Spacing = SpacingOf(font, px);
            Lines.Clear();
            // An empty paragraph still yields a line, so blank lines keep their height.
            foreach (var paragraph in text.Split('\n'))
            {
                if (float.IsPositiveInfinity(wrapWidth))
                {
                    Lines.Add(Make(paragraph, font, px));
                    continue;
                }
                var words = paragraph.Split(' ');
                var current = new StringBuilder();
                foreach (var word in words)
                {
                    string candidate = current.Length == 0 ? word : current + " " + word;
                    // Words are added while the line fits. The one that overflows starts the next
                    // line, and a single word wider than the limit is kept whole on its own line.
                    if (current.Length > 0 && Measure(candidate, font, px) > wrapWidth)
                    {
                        Lines.Add(Make(current.ToString(), font, px));
                        current.Clear();
                        current.Append(word);
                    }
                    else
                    {
                        current.Clear();
                        current.Append(candidate);
                    }
                }
                // The words left over after the last break form the paragraph's final line.
                Lines.Add(Make(current.ToString(), font, px));
            }
        }

        private Line Make(string s, Font font, float px)
        {
            // The extra byte is never written and stays zero, which ends the string for raylib.
            var bytes = new byte[Encoding.UTF8.GetByteCount(s) + 1];
            Encoding.UTF8.GetBytes(s, 0, s.Length, bytes, 0);
            float w;
            fixed (byte* p = bytes)
                w = Raylib.MeasureTextEx(font, (sbyte*)p, px, Spacing).X;
            return new Line(bytes, w);
        }

        /// <summary>
        /// Measures a trial line without keeping its bytes; it runs only while a wrapped layout is
        /// built.
        /// </summary>
        private float Measure(string s, Font font, float px)
        {
            var bytes = Encoding.UTF8.GetBytes(s + "\0");
            fixed (byte* p = bytes)
                return Raylib.MeasureTextEx(font, (sbyte*)p, px, Spacing).X;
        }
    }

    /// <summary>
    /// The bytes include the terminator, so the array is longer than the visible text.
    /// </summary>
    private readonly record struct Line(byte[] Utf8, float Width);
}
