using System.Numerics;
using System.Runtime.CompilerServices;
using System.Text;
using Pileup.Engine;
using Raylib_cs;
using EColor = Pileup.Engine.Color;
using RlColor = Raylib_cs.Color;

namespace Pileup.Desktop;

/// <summary>
/// Draws the interface: canvases by sort order, each in hierarchy order (parents first, siblings in order),
/// with images, labels, text fields, button feedback and clipping. Text layouts are cached per component
/// and rebuilt only when their text, size or width changes, so steady frames allocate nothing.
/// </summary>
internal sealed unsafe class UiRenderer : IDisposable
{
    private readonly FontLibrary _fonts;
    private readonly List<Canvas> _sorted = new();
    private readonly ConditionalWeakTable<Component, TextLayout> _layouts = new();
    private byte[] _scratch = new byte[256];
    private UiBox? _clip;

    public UiRenderer(FontLibrary fonts) => _fonts = fonts;

    public void Draw(GameHost host)
    {
        host.Ui.Layout();
        _sorted.Clear();
        var canvases = host.Ui.ActiveCanvases;
        for (int i = 0; i < canvases.Count; i++)
        {
            // Insertion keeps canvases of equal order in the order they were enabled.
            var c = canvases[i];
            int at = _sorted.Count;
            while (at > 0 && _sorted[at - 1].SortOrder > c.SortOrder)
                at--;
            _sorted.Insert(at, c);
        }
        _clip = null;
        var visual = Visual.Normal;
        for (int i = 0; i < _sorted.Count; i++)
            if (_sorted[i].IsActiveAndEnabled)
                DrawNode(_sorted[i].Transform, in visual);
        if (_clip.HasValue)
            Raylib.EndScissorMode();
        _clip = null;
    }

    /// <summary>How a button's state changes what is drawn beneath it.</summary>
    private readonly record struct Visual(float OffsetY, float Brightness, bool Grey)
    {
        public static readonly Visual Normal = new(0f, 1f, false);

        public EColor Apply(EColor c, float alpha)
        {
            if (Grey)
            {
                float l = c.R * 0.3f + c.G * 0.59f + c.B * 0.11f;
                l = l * 0.7f + 0.2f;
                return new EColor(l, l, l, c.A * alpha * 0.7f);
            }
            return new EColor(MathF.Min(1f, c.R * Brightness), MathF.Min(1f, c.G * Brightness), MathF.Min(1f, c.B * Brightness), c.A * alpha);
        }
    }

    private void DrawNode(Pileup.Engine.Transform t, in Visual parentVisual)
    {
        var obj = t.SceneObject;
        if (!obj.ActiveSelf)
            return;
        var rect = obj.GetComponent<UiRect>();
        var visual = parentVisual;
        if (rect != null)
        {
            if (rect.Alpha <= 0.003f)
                return;
            var button = obj.GetComponent<Button>();
            if (button != null && button.Enabled)
            {
                if (!button.Interactable)
                    visual = visual with { Grey = true };
                else if (button.IsPressed)
                    visual = visual with { OffsetY = visual.OffsetY + 2f * rect.Scale, Brightness = visual.Brightness * 0.82f };
                else if (button.IsHovered || button.PadFocused)
                    visual = visual with { OffsetY = visual.OffsetY - 2f * rect.Scale, Brightness = visual.Brightness * 1.12f };
            }
            var box = rect.Box;
            box = box with { Y = box.Y + visual.OffsetY };
            var image = obj.GetComponent<UiImage>();
            if (image != null && image.Enabled)
                DrawImage(image, box, rect, in visual);
            var field = obj.GetComponent<TextField>();
            if (button is { PadFocused: true, Enabled: true } || field is { PadFocused: true, Enabled: true })
                DrawPadFocus(box, image?.CornerRadius ?? 0f, rect);
            if (field != null && field.Enabled)
                DrawField(field, box, rect, in visual);
            var label = obj.GetComponent<Label>();
            if (label != null && label.Enabled && label.Text.Length > 0)
                DrawLabel(label, box, rect, in visual);

            if (rect.ClipChildren)
            {
                var saved = _clip;
                SetClip(Intersect(box, saved));
                DrawChildren(t, in visual);
                SetClip(saved);
                return;
            }
        }
        DrawChildren(t, in visual);
    }

    private void DrawChildren(Pileup.Engine.Transform t, in Visual visual)
    {
        for (int i = 0; i < t.ChildCount; i++)
            DrawNode(t.GetChild(i), in visual);
    }

    private void SetClip(UiBox? clip)
    {
        if (clip == _clip)
            return;
        if (_clip.HasValue)
            Raylib.EndScissorMode();
        _clip = clip;
        if (clip is { } c)
            Raylib.BeginScissorMode(
                (int)MathF.Floor(c.X),
                (int)MathF.Floor(c.Y),
                Math.Max(0, (int)MathF.Ceiling(c.Width)),
                Math.Max(0, (int)MathF.Ceiling(c.Height)));
    }

    private static UiBox Intersect(UiBox a, UiBox? b)
    {
        if (b is not { } c)
            return a;
        float x0 = MathF.Max(a.X, c.X), y0 = MathF.Max(a.Y, c.Y);
        float x1 = MathF.Min(a.X + a.Width, c.X + c.Width), y1 = MathF.Min(a.Y + a.Height, c.Y + c.Height);
        return new UiBox(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
    }

    // ---- images -----------------------------------------------------------------------------------

    private static void DrawImage(UiImage image, UiBox box, UiRect rect, in Visual visual)
    {
        float fill = Math.Clamp(image.FillAmount, 0f, 1f);
        if (fill <= 0f || box.Width <= 0 || box.Height <= 0)
            return;
        var color = visual.Apply(image.Color, rect.Alpha);
        float radius = image.CornerRadius * rect.Scale;
        var full = new Rectangle(box.X, box.Y, box.Width, box.Height);
        if (image.Picture?.Handle is PictureTexture pic)
        {
            var tex = pic.Texture;
            var src = new Rectangle(0, 0, tex.Width, pic.FlippedY ? -tex.Height : tex.Height);
            var dst = full;
            if (fill < 1f)
            {
                src.Width *= fill;
                dst.Width *= fill;
            }
            Raylib.DrawTexturePro(tex, src, dst, Vector2.Zero, 0f, GlSpace.ToRl(color));
        }
        else if (color.A > 0.003f)
        {
            // A bar fills from the left as a shorter rounded rectangle, so its growing end stays round.
            var r = full with { Width = box.Width * fill };
            DrawRounded(r, radius, GlSpace.ToRl(color));
        }
        if (image.BorderWidth > 0f && image.BorderColor.A > 0.003f)
        {
            float w = image.BorderWidth * rect.Scale;
            var border = visual.Apply(image.BorderColor, rect.Alpha);
            float roundness = Roundness(full, radius);
            if (roundness > 0f)
                Raylib.DrawRectangleRoundedLinesEx(full, roundness, 0, w, GlSpace.ToRl(border));
            else
                Raylib.DrawRectangleLinesEx(full, w, GlSpace.ToRl(border));
        }
    }

    // A bright ring a little outside the button the gamepad's focus is on.
    private static void DrawPadFocus(UiBox box, float cornerRadius, UiRect rect)
    {
        float grow = 5f * rect.Scale;
        var r = new Rectangle(box.X - grow, box.Y - grow, box.Width + 2 * grow, box.Height + 2 * grow);
        float roundness = Roundness(r, cornerRadius * rect.Scale + grow);
        var color = new RlColor((byte)255, (byte)255, (byte)255, (byte)(230 * rect.Alpha));
        if (roundness > 0f)
            Raylib.DrawRectangleRoundedLinesEx(r, roundness, 0, 3f * rect.Scale, color);
        else
            Raylib.DrawRectangleLinesEx(r, 3f * rect.Scale, color);
    }

    private static float Roundness(Rectangle r, float radius)
    {
        float m = MathF.Min(r.Width, r.Height);
        return m <= 0 || radius <= 0 ? 0f : MathF.Min(1f, 2f * radius / m);
    }

    private static void DrawRounded(Rectangle r, float radius, RlColor color)
    {
        float roundness = Roundness(r, radius);
        if (roundness > 0f)
            Raylib.DrawRectangleRounded(r, roundness, 0, color);
        else
            Raylib.DrawRectangleRec(r, color);
    }

    // ---- text ---------------------------------------------------------------------------------------

    private void DrawLabel(Label label, UiBox box, UiRect rect, in Visual visual)
    {
        float px = MathF.Max(1f, label.FontSize * rect.Scale);
        var font = _fonts.Get(px);
        var layout = LayoutOf(label, font, px, label.Wrap ? box.Width : float.PositiveInfinity);
        float lineHeight = px * 1.15f;
        float total = layout.LineCount * lineHeight - (lineHeight - px);
        float y = box.Y + (box.Height - total) * Math.Clamp(label.VerticalAlign, 0f, 1f);
        var color = GlSpace.ToRl(visual.Apply(label.Color, rect.Alpha));
        var shadow = new RlColor((byte)0, (byte)0, (byte)0, (byte)(color.A * 0.45f));
        float shadowOffset = MathF.Max(1f, px * 0.06f);
        for (int i = 0; i < layout.LineCount; i++)
        {
            var line = layout.Lines[i];
            float x = label.Align switch
            {
                TextAlign.Left => box.X,
                TextAlign.Right => box.X + box.Width - line.Width,
                _ => box.X + (box.Width - line.Width) * 0.5f,
            };
            var pos = new Vector2(MathF.Round(x), MathF.Round(y + i * lineHeight));
            fixed (byte* p = line.Utf8)
            {
                if (label.Shadow)
                    Raylib.DrawTextEx(font, (sbyte*)p, pos + new Vector2(shadowOffset, shadowOffset), px, layout.Spacing, shadow);
                Raylib.DrawTextEx(font, (sbyte*)p, pos, px, layout.Spacing, color);
            }
        }
    }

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
        if (!placeholder)
            caretX = PrefixWidth(font, layout, field.Text, field.Caret, px);
        // Keep the caret in view: long text slides left.
        float scroll = field.IsFocused && caretX > inner ? caretX - inner : 0f;
        float x = MathF.Round(box.X + pad - scroll);

        var saved = _clip;
        SetClip(Intersect(box, saved));
        var baseColor = placeholder ? field.TextColor.WithAlpha(field.TextColor.A * 0.45f) : field.TextColor;
        var color = GlSpace.ToRl(visual.Apply(baseColor, rect.Alpha));
        if (layout.LineCount > 0 && shown.Length > 0)
            fixed (byte* p = layout.Lines[0].Utf8)
                Raylib.DrawTextEx(font, (sbyte*)p, new Vector2(x, y), px, layout.Spacing, color);
        if (field.IsFocused && ((long)(Raylib.GetTime() * 2.0) & 1) == 0)
        {
            float cx = MathF.Round(box.X + pad - scroll + caretX + 1f);
            var caretColor = GlSpace.ToRl(visual.Apply(field.TextColor, rect.Alpha));
            Raylib.DrawRectangleRec(new Rectangle(cx, y, MathF.Max(2f, px * 0.08f), px), caretColor);
        }
        SetClip(saved);
    }

    private float PrefixWidth(Font font, TextLayout layout, string text, int caret, float px)
    {
        caret = Math.Clamp(caret, 0, text.Length);
        if (caret == 0 || layout.LineCount == 0)
            return 0f;
        if (caret == text.Length)
            return layout.Lines[0].Width;
        int bytes = Encoding.UTF8.GetByteCount(text.AsSpan(0, caret));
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
        if (!_layouts.TryGetValue(label, out var layout))
        {
            layout = new TextLayout();
            _layouts.Add(label, layout);
        }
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
        public string? Text;
        public float PixelSize;
        public float WrapWidth = float.PositiveInfinity;
        public uint FontTexture;
        public float Spacing;
        public readonly List<Line> Lines = new();

        public int LineCount => Lines.Count;

        /// <summary>The label version a number layout was built for (-1 for a text layout).</summary>
        public int LabelVersion = -1;
        private readonly char[] _chars = new char[Label.MaxNumberText];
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
            _numberBytes[bytes] = 0;
            float w;
            fixed (byte* p = _numberBytes)
                w = Raylib.MeasureTextEx(font, (sbyte*)p, px, Spacing).X;
            Lines.Clear();
            Lines.Add(new Line(_numberBytes, w));
        }

        private static float SpacingOf(Font font, float px) =>
            font.BaseSize > 0 && font.Texture.Id == Raylib.GetFontDefault().Texture.Id ? px / 10f : 0f;

        public void Build(string text, Font font, float px, float wrapWidth)
        {
            LabelVersion = -1;
            Text = text;
            PixelSize = px;
            WrapWidth = wrapWidth;
            FontTexture = font.Texture.Id;
            Spacing = SpacingOf(font, px);
            Lines.Clear();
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
                Lines.Add(Make(current.ToString(), font, px));
            }
        }

        private Line Make(string s, Font font, float px)
        {
            var bytes = new byte[Encoding.UTF8.GetByteCount(s) + 1];
            Encoding.UTF8.GetBytes(s, 0, s.Length, bytes, 0);
            float w;
            fixed (byte* p = bytes)
                w = Raylib.MeasureTextEx(font, (sbyte*)p, px, Spacing).X;
            return new Line(bytes, w);
        }

        private float Measure(string s, Font font, float px)
        {
            var bytes = Encoding.UTF8.GetBytes(s + "\0");
            fixed (byte* p = bytes)
                return Raylib.MeasureTextEx(font, (sbyte*)p, px, Spacing).X;
        }
    }

    private readonly record struct Line(byte[] Utf8, float Width);
}

/// <summary>A picture's texture; render textures come out upside down and are drawn flipped back.</summary>
internal sealed class PictureTexture
{
    public PictureTexture(Texture2D texture, bool flippedY)
    {
        Texture = texture;
        FlippedY = flippedY;
    }

    public Texture2D Texture { get; }

    public bool FlippedY { get; }
}
