using System.Runtime.CompilerServices;
using Raylib_cs;
using EColor = Pileup.Engine.Rendering.Color;
using Pileup.Engine.UI;
using Pileup.Engine.Scenes;

namespace Pileup.Desktop;

/// <summary>
/// Draws the interface: canvases by sort order, each in hierarchy order (parents first, siblings in order),
/// with images, labels, text fields, button feedback and clipping. Text layouts are cached per component
/// and rebuilt only when their text, size or width changes, so steady frames allocate nothing.
/// </summary>
internal sealed unsafe partial class UiRenderer : IDisposable
{
    private readonly FontLibrary _fonts;
    private readonly List<Canvas> _sorted = new();
    /// <summary>
    /// Keys are held weakly, so a cached layout does not keep a removed component alive.
    /// </summary>
    private readonly ConditionalWeakTable<Component, TextLayout> _layouts = new();
    /// <summary>
    /// Working space for PrefixWidth; it grows when a prefix does not fit and is then kept at that
    /// size.
    /// </summary>
    private byte[] _scratch = new byte[256];
    /// <summary>
    /// The scissor rectangle raylib is using now, or null when scissoring is off. Change it through
    /// SetClip while drawing, or the two fall out of step.
    /// </summary>
    private UiBox? _clip;

    public UiRenderer(FontLibrary fonts) => _fonts = fonts;

    public void Draw(GameHost host)
    {
        // Characters first seen in the last frame's texts join the atlases before anything is drawn with them.
        _fonts.Update();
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

        /// <summary>
        /// Grey wins over Brightness, which is then ignored. Otherwise channels are scaled and
        /// capped at 1, so a hovered 0.95 becomes 1 and not 1.064. Alpha is multiplied in either
        /// case.
        /// </summary>
        public EColor Apply(EColor c, float alpha)
        {
            if (Grey)
            {
                // The weights add up to 1, so for channels from 0 to 1 the grey, after the next
                // step, runs from 0.2 for black to 0.9 for white; pure red gives 0.3 and ends at
                // 0.41.
                float l = c.R * 0.3f + c.G * 0.59f + c.B * 0.11f;
                l = l * 0.7f + 0.2f;
                return new EColor(l, l, l, c.A * alpha * 0.7f);
            }
            return new EColor(MathF.Min(1f, c.R * Brightness), MathF.Min(1f, c.G * Brightness), MathF.Min(1f, c.B * Brightness), c.A * alpha);
        }
    }

    private void DrawNode(Pileup.Engine.Scenes.Transform t, in Visual parentVisual)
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
                else if (button.Press != 0f)
                {
                    // Sunk by up to 3 pixels (at 720p) and darker, or lifted by 2 and brighter, as far as the press has gone.
                    float p = button.Press;
                    visual = visual with
                    {
                        OffsetY = visual.OffsetY + (p > 0f ? 3f : 2f) * p * rect.Scale,
                        Brightness = visual.Brightness * (p > 0f ? 1f - 0.18f * p : 1f - 0.12f * p),
                    };
                }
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

    private void DrawChildren(Pileup.Engine.Scenes.Transform t, in Visual visual)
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
        // No outer clip means there is nothing to cut against.
        if (b is not { } c)
            return a;
        float x0 = MathF.Max(a.X, c.X), y0 = MathF.Max(a.Y, c.Y);
        float x1 = MathF.Min(a.X + a.Width, c.X + c.Width), y1 = MathF.Min(a.Y + a.Height, c.Y + c.Height);
        // Boxes that do not meet give a size of zero and not a negative one: spans 0–10 and 20–30
        // give x0 = 20, x1 = 10 and width 0. The result is still a clip, so the content is hidden
        // rather than left unclipped.
        return new UiBox(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
    }
}

/// <summary>A picture's texture; render textures come out upside down and are drawn flipped back.</summary>
internal sealed class PictureTexture
{
    /// <summary>
    /// Just holds the texture; nothing in this class unloads it.
    /// </summary>
    public PictureTexture(Texture2D texture, bool flippedY)
    {
        Texture = texture;
        FlippedY = flippedY;
    }

    public Texture2D Texture { get; }

    public bool FlippedY { get; }
}
