/*
 * Draws the solid shapes of the interface: an image as a picture or a tinted rounded rectangle,
 * with its border, and the ring round the focused control. Sizes given in layout units are
 * multiplied by the rect's scale, and image and border colours pass through the visual state
 * handed down the tree. Both outlines and fills get their corners from one radius conversion,
 * which also decides between raylib's rounded and plain calls.
 */
using System.Numerics;
using Raylib_cs;
using RlColor = Raylib_cs.Color;
using Pileup.Engine.UI;

namespace Pileup.Desktop;

internal sealed unsafe partial class UiRenderer
{
    private static void DrawImage(UiImage image, UiBox box, UiRect rect, in Visual visual)
    {
        // An empty bar returns here, so its border is not drawn either.
        float fill = Math.Clamp(image.FillAmount, 0f, 1f);
        if (fill <= 0f || box.Width <= 0 || box.Height <= 0)
            return;
        var color = visual.Apply(image.Color, rect.Alpha);
        float radius = image.CornerRadius * rect.Scale;
        var full = new Rectangle(box.X, box.Y, box.Width, box.Height);
        if (image.Picture?.Handle is PictureTexture pic)
        {
            var tex = pic.Texture;
            // A negative source height makes DrawTexturePro sample the texture upside down, which
            // turns a flipped one upright.
            var src = new Rectangle(0, 0, tex.Width, pic.FlippedY ? -tex.Height : tex.Height);
            var dst = full;
            if (fill < 1f)
            {
                // Source and target shrink by the same fraction, so a part-filled picture is cut
                // off at the right, not squashed.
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
            // The border follows the whole box, whatever the fill.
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
        // The radius grows by the ring's margin too, which keeps the gap even round the corners.
        float roundness = Roundness(r, cornerRadius * rect.Scale + grow);
        var color = new RlColor((byte)255, (byte)255, (byte)255, (byte)(230 * rect.Alpha));
        if (roundness > 0f)
            Raylib.DrawRectangleRoundedLinesEx(r, roundness, 0, 3f * rect.Scale, color);
        else
            Raylib.DrawRectangleLinesEx(r, 3f * rect.Scale, color);
    }

    /// <summary>
    /// Raylib's roundness is the radius over half the shorter side: radius 10 in a 100 by 40 box
    /// gives 2 * 10 / 40 = 0.5. It is capped at 1.
    /// </summary>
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
}
