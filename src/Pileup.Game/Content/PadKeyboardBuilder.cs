/*
 * Lays out a modal with a draft line and a key grid, and fills a PadKeyboard component with
 * references to them. The character keys come from the Rows table and are stored in parallel
 * arrays and strings sharing one running index, so a key's button, caption and both characters are
 * found at the same position. A last row of wider special keys is placed by hand to the same total
 * width. Build attaches only the close button's listener; the other keys reach the component as
 * references.
 */
using System.Numerics;
using Pileup.Engine.UI;
using Pileup.Engine.Rendering;
using Pileup.Game.Shell;
using Pileup.Engine.Scenes;

namespace Pileup.Game.Content;

/// <summary>
/// Builds the on-screen keyboard over every other panel of the menu (the settings panel's display-name field opens
/// it when the gamepad presses the field).
/// </summary>
public static class PadKeyboardBuilder
{
    /// <summary>The character keys, row by row: digits, then the letters with a few signs names often carry.</summary>
    private static readonly string[] Rows = ["1234567890", "qwertyuiop", "asdfghjkl'", "zxcvbnm-_."];

    /// <summary>
    /// The sizes of one character key and the space between keys, both across and down.
    /// </summary>
    private const float KeyWidth = 60, KeyHeight = 52, Gap = 8;
    /// <summary>
    /// Ten keys and nine gaps: 600 + 72 = 672. Each string in Rows has ten characters; a longer one
    /// would run past the grid's right edge.
    /// </summary>
    private const float GridWidth = 10 * KeyWidth + 9 * Gap;

    public static PadKeyboard Build(SceneObject canvas)
    {
        // The names looked up below, "Name Keyboard Panel" and "Name Keyboard Close", start with
        // the name passed here, so they have to change together. Both lookups tolerate a missing
        // object and then skip their adjustment.
        var root = Theme.Modal(canvas, "Name Keyboard", "DISPLAY NAME", new Vector2(760, 540), Theme.Settings, out var content);
        // It opens over the settings panel: an opaque fill keeps that panel's rows from showing through the keys.
        if (root.Transform.Find("Name Keyboard Panel")?.SceneObject.GetComponent<UiImage>() is { } fill)
            fill.Color = fill.Color with { A = 1f };
        // The component has its own object rather than sitting on the modal, so hiding the panel
        // does not deactivate it.
        var kb = new SceneObject(canvas.Host, "PadKeyboard").AddComponent<PadKeyboard>();
        kb.Panel = root;
        // The X closes for the pointer; B and Escape go to DEL, which deletes first.
        if (ShopBuilder.FindButton(root, "Name Keyboard Close") is { } close)
        {
            // Works as a pair with DeleteBT.Cancel = true further down: the cancel role is taken
            // from this button and given to DEL.
            close.Cancel = false;
            close.onClick.AddListener(kb.Close);
        }

        var draft = content.Element("Name Keyboard Draft",
            new UiRect
            {
                Anchor = Anchor.TopCentre,
                Pivot = Pivot.TopCentre,
                Position = new(0, 4),
                Size = new(GridWidth, 60),
            });
        draft.Add(new UiImage { Color = Color.Hex(0x10141E), CornerRadius = 12, BorderColor = Theme.Settings, BorderWidth = 2, BlocksPointer = false });
        // The text covers 16 to 556 and the counter 566 to 656 of the 672 wide line, so a
        // full-length draft stays clear of the count.
        kb.DraftText = draft.Element("Name Keyboard Text",
            new UiRect
            {
                Anchor = Anchor.MiddleLeft,
                Pivot = Pivot.MiddleLeft,
                Position = new(16, 0),
                Size = new(540, 50),
            },
            new Label
            {
                FontSize = Theme.ButtonText,
                Color = Theme.Text,
                Align = TextAlign.Left,
            });
        kb.CountText = draft.Element("Name Keyboard Count",
            new UiRect
            {
                Anchor = Anchor.MiddleRight,
                Pivot = Pivot.MiddleRight,
                Position = new(-16, 0),
                Size = new(90, 30),
            },
            new Label
            {
                FontSize = Theme.Caption,
                Color = Theme.Muted,
                Align = TextAlign.Right,
            });

        // Five rows and four gaps, 5 * 52 + 4 * 8 = 292: the four character rows plus the special
        // row.
        var grid = content.Element("Name Keyboard Keys",
            new UiRect
            {
                Anchor = Anchor.TopCentre,
                Pivot = Pivot.TopCentre,
                Position = new(0, 80),
                Size = new(GridWidth, 5 * KeyHeight + 4 * Gap),
            });
        // The arrays are sized from the table, 40 for the present rows, so adding or removing
        // characters needs no second edit here.
        int count = 0;
        foreach (var row in Rows)
            count += row.Length;
        kb.CharKeys = new Button[count];
        kb.CharCaptions = new Label[count];
        kb.LowerCaptions = new string[count];
        kb.UpperCaptions = new string[count];
        var lower = new char[count];
        var upper = new char[count];
        int k = 0;
        // k runs on across rows while c restarts. For 'g', r = 2 and c = 4 give k = 24 and the
        // position (272, 120).
        for (int r = 0; r < Rows.Length; r++)
        {
            for (int c = 0; c < Rows[r].Length; c++, k++)
            {
                char ch = Rows[r][c];
                lower[k] = ch;
                // Digits and signs have no upper case and stay the same in both sets. The
                // invariant conversion keeps 'i' to 'I' under every system language.
                upper[k] = char.ToUpperInvariant(ch);
                kb.LowerCaptions[k] = lower[k].ToString();
                kb.UpperCaptions[k] = upper[k].ToString();
                var key = Key(grid, "Key " + kb.UpperCaptions[k],
                    new UiRect
                    {
                        Anchor = Anchor.TopLeft,
                        Pivot = Pivot.TopLeft,
                        Position = new(c * (KeyWidth + Gap), r * (KeyHeight + Gap)),
                        Size = new(KeyWidth, KeyHeight),
                    },
                    Theme.Secondary, Theme.Text, kb.LowerCaptions[k], out var caption);
                kb.CharKeys[k] = key;
                kb.CharCaptions[k] = caption;
            }
        }
        kb.LowerKeys = new string(lower);
        kb.UpperKeys = new string(upper);
        // Index 10 is the first key of the second row, 'q', so the first key is a letter and not a
        // digit.
        kb.FirstKey = kb.CharKeys[Rows[0].Length];

        // The last row: SHIFT, a wide SPACE, DEL and DONE.
        float y = Rows.Length * (KeyHeight + Gap);
        kb.ShiftBT = Key(grid, "Key Shift", new UiRect { Anchor = Anchor.TopLeft, Pivot = Pivot.TopLeft, Position = new(0, y), Size = new(128, KeyHeight) },
            Theme.Secondary, Theme.Text, "SHIFT", out var shift);
        kb.ShiftCaption = shift;
        kb.SpaceBT = Key(grid, "Key Space",
            new UiRect
            {
                Anchor = Anchor.TopLeft,
                Pivot = Pivot.TopLeft,
                Position = new(128 + Gap, y),
                Size = new(256, KeyHeight),
            },
            Theme.Secondary, Theme.Text, "SPACE", out _);
        // Placed from the right edge, past DONE's 136 and one gap. The key therefore spans 400 to
        // 528, one gap after SPACE ends at 392.
        kb.DeleteBT = Key(grid, "Key Delete",
            new UiRect
            {
                Anchor = Anchor.TopRight,
                Pivot = Pivot.TopRight,
                Position = new(-(136 + Gap), y),
                Size = new(128, KeyHeight),
            },
            Theme.Danger.WithAlpha(0.85f), Theme.Text, "DEL", out _);
        kb.DeleteBT.Cancel = true;
        kb.DoneBT = Theme.PrimaryButton(grid, "Key Done", "DONE",
            new UiRect
            {
                Anchor = Anchor.TopRight,
                Pivot = Pivot.TopRight,
                Position = new(0, y),
                Size = new(136, KeyHeight),
            });

        content.Element("Name Keyboard Hint",
            new UiRect
            {
                Anchor = Anchor.BottomCentre,
                Pivot = Pivot.BottomCentre,
                Position = new(0, -2),
                Size = new(GridWidth, 26),
            },
            new Label
            {
                Text = "A  type     B  delete / back     START  done",
                FontSize = Theme.Caption,
                Color = Theme.Muted,
            });
        return kb;
    }

    /// <summary>
    /// Returns the caption through the out parameter because the character and SHIFT keys need
    /// theirs stored for later changes; SPACE and DEL discard it.
    /// </summary>
    private static Button Key(SceneObject grid, string name, UiRect rect, Color face, Color text, string caption, out Label label)
    {
        var button = grid.Button(name, rect, new UiImage { Color = face, CornerRadius = 10 });
        label = button.SceneObject.Caption(new Label { Text = caption, FontSize = Theme.Body, Color = text });
        return button;
    }
}
