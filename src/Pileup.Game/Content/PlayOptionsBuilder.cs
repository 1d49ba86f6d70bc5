/*
 * Creates the play options modal with its four switches, five key buttons and a reset button, and
 * returns the PlayOptionsPanel component that holds them. Build then looks for the settings panel
 * through MainSceneObjects and, if it finds it, enlarges it and adds the button that swaps the two
 * panels. The settings panel therefore has to exist before Build runs; otherwise the options panel
 * is still built and returned, but nothing here opens it. The widgets start with a fixed look, and
 * only the swap between the panels is wired up here.
 */
using System.Numerics;
using Pileup.Engine.UI;
using Pileup.Game.Shell;
using Pileup.Engine.Scenes;
using Pileup.Engine.Rendering;

namespace Pileup.Game.Content;

/// <summary>
/// Builds the play options panel and the "PLAY OPTIONS" row that opens it in place of the settings panel (which grows
/// to make room for the row; closing the options shows the settings again), and applies the stored options to the host.
/// </summary>
public static class PlayOptionsBuilder
{
    /// <summary>
    /// The order matters: the index of a name is also the index of its button in KeyBT and its
    /// label in KeyText, so the panel must use the same order of actions.
    /// </summary>
    private static readonly string[] KeyNames = ["Steer left", "Steer right", "Drive", "Brake", "Next round"];

    /// <summary>
    /// Call it once per canvas, after the settings panel is built: a second call would enlarge the
    /// settings panel again and add a second button to it.
    /// </summary>
    public static PlayOptionsPanel Build(SceneObject canvas)
    {
        var host = canvas.Host;
        // The result is not used; the call is made for its effect on the host, before any of the
        // panel is built.
        PlayOptions.Of(host);
        var refs = MainSceneObjects.Of(host);

        var root = Theme.Modal(canvas, "Play Options Panel", "PLAY OPTIONS", new Vector2(760, 620), Theme.Settings, out var content);
        var view = root.AddComponent<PlayOptionsPanel>();
        // Switch rows are 62 high and start 70 apart, which leaves gaps of 8; the last one ends at
        // 272, above the keys title.
        view.ContrastBT = Switch(content, "High Contrast", "High contrast", "traffic in one bright colour, power-ups marked by shape", 0);
        view.EaseBT = Switch(content, "Smooth Steering", "Smooth steering", "the keys ease the wheel in and out", 70);
        view.RumbleBT = Switch(content, "Gamepad Rumble", "Gamepad rumble", "hits shake a connected gamepad", 140);
        view.DentsBT = Switch(content, "Dents", "Dents", "cars crumple where they are hit", 210);

        content.Element("Keys Title", new UiRect { Anchor = Anchor.TopCentre, Position = new(0, 292), Size = new(680, 26) },
            new Label { Text = "KEYS  (the arrow keys always steer and drive)", FontSize = Theme.Caption, Color = Theme.Muted });
        // Both arrays take their length from KeyNames and are filled by the loop below, so adding
        // a name adds a button and a label.
        view.KeyBT = new Button[KeyNames.Length];
        view.KeyText = new Label[KeyNames.Length];
        for (int i = 0; i < KeyNames.Length; i++)
        {
            // Three cells to a line, 232 apart across (220 plus 12) and 64 down (56 plus 8).
            // "Brake" has i = 3, so column 0 and row 1, at (12, 386).
            int col = i % 3, row = i / 3;
            var cell = content.Element(KeyNames[i] + " Key Row",
                new UiRect
                {
                    Anchor = Anchor.TopLeft,
                    Pivot = Pivot.TopLeft,
                    Position = new(12 + col * 232, 322 + row * 64),
                    Size = new(220, 56),
                });
            cell.Add(new UiImage { Color = Color.Hex(0x1A2030, 0.9f), CornerRadius = 12, BlocksPointer = false });
            cell.Element("Key Name", new UiRect { Anchor = Anchor.MiddleLeft, Pivot = Pivot.MiddleLeft, Position = new(12, 0), Size = new(120, 40) },
                new Label { Text = KeyNames[i], FontSize = Theme.Caption, Color = Theme.Text, Align = TextAlign.Left });
            var b = cell.Button(KeyNames[i] + " Key", new UiRect { Anchor = Anchor.MiddleRight, Position = new(-52, 0), Size = new(88, 42) },
                new UiImage { Color = Theme.Secondary, CornerRadius = 10 });
            // The label starts without text and is kept in KeyText, so the panel can write the key
            // now bound to the action.
            view.KeyText[i] = b.SceneObject.Caption(new Label { FontSize = Theme.Caption, Color = Theme.Text });
            view.KeyBT[i] = b;
        }
        // Takes the sixth cell of the grid, column 2 of row 1, which five keys leave free. The
        // added 110 and 28 are half the button's size, as its position marks its centre. A sixth
        // key name would land on top of it.
        view.ResetKeysBT = Theme.SecondaryButton(content, "Reset Keys", "RESET KEYS",
            new UiRect
            {
                Anchor = Anchor.TopLeft,
                Position = new(12 + 2 * 232 + 110, 322 + 64 + 28),
                Size = new(220, 56),
            });

        // The way in: a row at the foot of the settings panel, which grows by its height.
        var settings = refs.SettingsPanel?.Transform.Find("Settings Panel Panel")?.SceneObject;
        // Prefers the stored content and searches by name only when none is stored. Here settings
        // is the inner box of the modal, while SettingsPanel is the root that gets shown and
        // hidden.
        var settingsContent = refs.SettingsContent ?? settings?.Transform.Find("Settings Panel Content")?.SceneObject;
        if (settings != null && settingsContent != null)
        {
            const float grow = 76f;
            // Box and content grow by the same 76, so the new space appears inside both. The 60
            // high button covers 6 to 66 above the bottom edge, which leaves 10 between it and the
            // older content.
            settings.GetComponent<UiRect>()!.Size += new Vector2(0, grow);
            var contentRect = settingsContent.GetComponent<UiRect>()!;
            contentRect.Size += new Vector2(0, grow);
            var open = Theme.AccentButton(settingsContent, "Play Options Button", "PLAY OPTIONS", Theme.Settings,
                new UiRect
                {
                    Anchor = Anchor.BottomCentre,
                    Position = new(0, -36),
                    Size = new(540, 60),
                });
            // The options take the settings' place rather than lying over them (the settings panel's name field,
            // SEND and close button would show through the options and take clicks): the settings go while the
            // options are up, and their close button (or Escape) brings the settings back.
            var settingsRoot = refs.SettingsPanel!;
            // The listener captures the two roots as they are now, so a later change to
            // SettingsPanel in MainSceneObjects would not reach it.
            open.onClick.AddListener(() =>
            {
                settingsRoot.SetActive(false);
                root.SetActive(true);
            });
            // This listener only brings the settings back and does not hide the options itself. If
            // no close button is found, nothing is attached.
            ShopBuilder.FindButton(root, "Play Options Panel Close")?.onClick.AddListener(() => settingsRoot.SetActive(true));
        }
        return view;
    }

    /// <summary>
    /// Builds one row with caption, hint and switch button, drawn in the off state. The caption
    /// covers 4 to 36 and the hint 36 to 58, which fits the row's height of 62.
    /// </summary>
    private static Button Switch(SceneObject content, string name, string caption, string hint, float y)
    {
        var row = content.Element(name + " Row", new UiRect { Anchor = Anchor.TopCentre, Pivot = Pivot.TopCentre, Position = new(0, y), Size = new(680, 62) });
        row.Add(new UiImage { Color = Color.Hex(0x1A2030, 0.9f), CornerRadius = 14, BlocksPointer = false });
        row.Element(name + " Label", new UiRect { Anchor = Anchor.TopLeft, Pivot = Pivot.TopLeft, Position = new(20, 4), Size = new(460, 32) },
            new Label { Text = caption, FontSize = Theme.ButtonText - 4, Color = Theme.Text, Align = TextAlign.Left, Shadow = true });
        row.Element(name + " Hint", new UiRect { Anchor = Anchor.TopLeft, Pivot = Pivot.TopLeft, Position = new(20, 36), Size = new(500, 22) },
            new Label { Text = hint, FontSize = Theme.Caption - 2, Color = Theme.Muted, Align = TextAlign.Left });
        var b = row.Button(name + " Switch", new UiRect { Anchor = Anchor.MiddleRight, Position = new(-70, 0), Size = new(112, 46) },
            new UiImage { Color = SettingsManager.OffColor, CornerRadius = 23 });
        b.SceneObject.Caption(new Label { Text = "OFF", FontSize = Theme.Caption, Color = Theme.Text, Shadow = true });
        return b;
    }
}
