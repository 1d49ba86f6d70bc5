/*
 * Lays out four switches and a grid of key buttons in a modal, then adds a button to the settings
 * panel that shows it. Build puts each control into a field of the PlayOptionsPanel component,
 * which it returns; the only click handler attached here is the one that opens the panel. The
 * settings panel must already be in MainSceneObjects when Build runs, since it is enlarged in
 * place. Call Build once per settings panel, because each call adds to that panel's height.
 */
using System.Numerics;
using Pileup.Engine;

namespace Pileup.Game;

/// <summary>
/// Builds the play options panel and the "PLAY OPTIONS" row that opens it from the settings panel (which grows to
/// make room for it), and applies the stored options to the host.
/// </summary>
public static class PlayOptionsBuilder
{
    /// <summary>
    /// The order is the index shared by keyBT and keyText, and the length sizes both arrays. The
    /// names also become part of the object names, so reordering or renaming changes more than the
    /// captions.
    /// </summary>
    private static readonly string[] KeyNames = ["Steer left", "Steer right", "Drive", "Brake", "Next round"];

    public static PlayOptionsPanel Build(SceneObject canvas)
    {
        var host = canvas.Host;
        // The returned value isn't needed; the call is made for its effect on the host, before the
        // panel is built.
        PlayOptions.Of(host);
        var refs = MainSceneObjects.Of(host);

        var root = Theme.Modal(canvas, "Play Options Panel", "PLAY OPTIONS", new Vector2(760, 620), Theme.Settings, out var content);
        var view = root.AddComponent<PlayOptionsPanel>();
        // Rows are 62 high and start 70 apart, so 8 lies between them. The last ends at 272, just
        // above the keys title, which begins at 279.
        view.contrastBT = Switch(content, "High Contrast", "High contrast", "traffic in one bright colour, power-ups marked by shape", 0);
        view.easeBT = Switch(content, "Smooth Steering", "Smooth steering", "the keys ease the wheel in and out", 70);
        view.rumbleBT = Switch(content, "Gamepad Rumble", "Gamepad rumble", "hits shake a connected gamepad", 140);
        view.dentsBT = Switch(content, "Dents", "Dents", "cars crumple where they are hit", 210);

        UiFactory.Text(content, "Keys Title", "KEYS  (the arrow keys always steer and drive)", Theme.Caption, Theme.Muted, new Vector2(0.5f, 0f), new Vector2(0, 292), new Vector2(680, 26));
        view.keyBT = new Button[KeyNames.Length];
        view.keyText = new Label[KeyNames.Length];
        for (int i = 0; i < KeyNames.Length; i++)
        {
            // Three columns, filled row by row. "Next round" has i = 4, so column 1 and row 1, and
            // its cell starts at x = 12 + 232 = 244 and y = 322 + 64 = 386.
            int col = i % 3, row = i / 3;
            var cell = UiFactory.Element(content, KeyNames[i] + " Key Row", new Vector2(0f, 0f), new Vector2(12 + col * 232, 322 + row * 64), new Vector2(220, 56), new Vector2(0f, 0f));
            UiFactory.Image(cell, Color.Hex(0x1A2030, 0.9f), 12, blocksPointer: false);
            UiFactory.Text(cell, "Key Name", KeyNames[i], Theme.Caption, Theme.Text, new Vector2(0f, 0.5f), new Vector2(12, 0), new Vector2(120, 40), TextAlign.Left)
                .SceneObject.GetComponent<UiRect>()!.Pivot = new Vector2(0f, 0.5f);
            // The button's own caption is left empty and a separate label is laid on it. That
            // label goes into keyText at the same index as its button, so the key's name can be
            // changed without touching the button.
            var b = UiFactory.Button(cell, KeyNames[i] + " Key", "", new Vector2(1f, 0.5f), new Vector2(-52, 0), new Vector2(88, 42), Theme.Secondary, Theme.Text, Theme.Body, 10);
            view.keyText[i] = UiFactory.Caption(b.SceneObject, "", Theme.Caption, Theme.Text);
            view.keyBT[i] = b;
        }
        // Fills the free sixth cell, column 2 of row 1. The position is a centre, hence the added
        // half sizes: (586, 414) less 110 and 28 gives the corner (476, 386). A sixth key name
        // would land in this same place.
        view.resetKeysBT = Theme.SecondaryButton(content, "Reset Keys", "RESET KEYS", new Vector2(0f, 0f), new Vector2(12 + 2 * 232 + 110, 322 + 64 + 28), new Vector2(220, 56));
        view.resetKeysBT.SceneObject.GetComponent<UiRect>()!.Pivot = new Vector2(0.5f, 0.5f);

        // The way in: a row at the foot of the settings panel, which grows by its height.
        var settings = refs.SettingsPanel?.Transform.Find("Settings Panel Panel")?.SceneObject;
        // Falls back to a search by name inside the settings card. If the card or the content
        // isn't found, the row is left out and nothing here opens the panel.
        var settingsContent = refs.SettingsContent ?? settings?.Transform.Find("Settings Panel Content")?.SceneObject;
        if (settings != null && settingsContent != null)
        {
            // Card and content grow by the same 76, so the rows above keep their places and a free
            // strip appears at the foot. The 60 high button, centred 36 above the foot, covers 6
            // to 66 of it.
            const float grow = 76f;
            settings.GetComponent<UiRect>()!.Size += new Vector2(0, grow);
            var contentRect = settingsContent.GetComponent<UiRect>()!;
            contentRect.Size += new Vector2(0, grow);
            var open = Theme.AccentButton(settingsContent, "Play Options Button", "PLAY OPTIONS", Theme.Settings, new Vector2(0.5f, 1f), new Vector2(0, -36), new Vector2(540, 60), Theme.Body);
            open.onClick.AddListener(() => root.SetActive(true));
        }
        return view;
    }

    /// <summary>
    /// Builds one row with a caption above a smaller hint and returns its button. The switch starts
    /// in the off look, so options that are on must be shown by whoever receives the button.
    /// </summary>
    private static Button Switch(SceneObject content, string name, string caption, string hint, float y)
    {
        var row = UiFactory.Element(content, name + " Row", new Vector2(0.5f, 0f), new Vector2(0, y), new Vector2(680, 62), new Vector2(0.5f, 0f));
        UiFactory.Image(row, Color.Hex(0x1A2030, 0.9f), 14, blocksPointer: false);
        Theme.Bold(row, name + " Label", caption, Theme.ButtonText - 4, Theme.Text, new Vector2(0f, 0f), new Vector2(20, 4), new Vector2(460, 32), TextAlign.Left)
            .SceneObject.GetComponent<UiRect>()!.Pivot = new Vector2(0f, 0f);
        UiFactory.Text(row, name + " Hint", hint, Theme.Caption - 2, Theme.Muted, new Vector2(0f, 0f), new Vector2(20, 36), new Vector2(500, 22), TextAlign.Left)
            .SceneObject.GetComponent<UiRect>()!.Pivot = new Vector2(0f, 0f);
        var b = UiFactory.Button(row, name + " Switch", "", new Vector2(1f, 0.5f), new Vector2(-70, 0), new Vector2(112, 46), SettingsManager.OffColor, Theme.Text, Theme.Caption, 23);
        var text = UiFactory.Caption(b.SceneObject, "OFF", Theme.Caption, Theme.Text);
        text.Shadow = true;
        return b;
    }
}
