/*
 * Build makes one scene object carrying CrashWatch, creates the intro, banner and message line
 * under the canvas, and stores the controls that change or get pressed in that component's fields.
 * It then adds save and clip buttons to two screens that other code made, found by child name. So
 * the end panel and the replay screen must exist, with those names, before Build runs; otherwise
 * their buttons are skipped without an error. Build wires no click handlers and sets no active
 * state on the intro or banner.
 */
using Pileup.Engine.Scenes;
using Pileup.Engine.UI;
using Pileup.Game.Replay;
using Pileup.Game.Round;

namespace Pileup.Game.Content;

/// <summary>
/// Builds the watching of a crash: the banner (whose crash, what it paid, the way back), the intro card over the
/// street while it settles, the message line, the save buttons on the end screen and the replay screen, and the
/// replay's clip export.
/// </summary>
public static class WatchBuilder
{
    public static CrashWatch Build(SceneObject canvas, InGameManager round, ReplayDirector replay)
    {
        var obj = new SceneObject(canvas.Host, "CrashWatch");
        var w = obj.AddComponent<CrashWatch>();

        // The intro: a dim card over the menu while the record's street and car settle; it takes the pointer.
        var intro = canvas.Fill("Watch Intro");
        intro.Add(new UiImage { Color = Theme.Dim });
        w.Intro = intro;

        var banner = canvas.Element("Watch Banner",
            new UiRect { Anchor = Anchor.TopCentre, Pivot = Pivot.TopCentre, Position = new(0, 124), Size = new(620, 150) });
        // BlocksPointer is off so that the banner's background lets clicks through to what lies
        // beneath, unlike the intro's image, which keeps the default.
        banner.Add(new UiImage { Color = Theme.PanelFill, CornerRadius = 20, BlocksPointer = false, BorderColor = Theme.Gold, BorderWidth = 2 });
        banner.AddComponent<Animator>();
        banner.AddComponent<PlayOnEnable>().Clip = Theme.PanelIn();
        w.TitleText = banner.Element("Watch Title", new UiRect { Anchor = Anchor.TopCentre, Pivot = Pivot.TopCentre, Position = new(0, 10), Size = new(600, 48) },
            new Label { Text = CrashWatch.BestOfDayTitle, FontSize = Theme.Heading - 4, Color = Theme.Gold, Shadow = true });
        // Name and payout start without text, as they depend on the crash being watched. Positive
        // y runs down from a top anchor: the title fills 10 to 58, so the name can start at 66.
        w.NameText = banner.Element("Watch Name", new UiRect { Anchor = Anchor.TopLeft, Pivot = Pivot.TopLeft, Position = new(24, 66), Size = new(330, 40) },
            new Label { FontSize = Theme.ButtonText, Color = Theme.Text, Align = TextAlign.Left, Shadow = true });
        w.PayoutText = banner.Element("Watch Payout", new UiRect { Anchor = Anchor.TopRight, Pivot = Pivot.TopRight, Position = new(-24, 58), Size = new(250, 56) },
            new Label { FontSize = Theme.Heading, Color = Theme.Cash, Align = TextAlign.Right, Shadow = true });
        // Bottom anchors take negative y to move up: in the 150-high banner this line spans 116 to
        // 142. It ends at x 444, short of the back button's left edge at 508.
        banner.Element("Watch Hint", new UiRect { Anchor = Anchor.BottomLeft, Pivot = Pivot.BottomLeft, Position = new(24, -8), Size = new(420, 26) },
            new Label { Text = "Esc: back to the menu", FontSize = Theme.Caption - 2, Color = Theme.Muted, Align = TextAlign.Left });
        w.BackBT = Theme.SecondaryButton(banner, "Watch Back Button", "BACK",
            new UiRect { Anchor = Anchor.BottomRight, Pivot = Pivot.BottomRight, Position = new(-16, -10), Size = new(96, 36) });
        w.BackBT.Cancel = true;
        w.Banner = banner;

        w.MessageText = canvas.Element("Watch Message", new UiRect { Anchor = Anchor.BottomCentre, Pivot = Pivot.BottomCentre, Position = new(0, -140), Size = new(1000, 40) },
            new Label { FontSize = Theme.Body, Color = Theme.Text, Shadow = true });

        // A missing panel or a renamed card gives null here, and EndSaveBT then stays unassigned,
        // so its users must allow for null.
        var card = round.EndGamePanel?.Transform.Find("End Game Card")?.SceneObject;
        if (card != null)
        {
            // In the card's top corner: the row of Replay, Home and Again is full.
            w.EndSaveBT = card.Button("Save Round Button", new UiRect { Anchor = Anchor.TopRight, Pivot = Pivot.TopRight, Position = new(-18, 20), Size = new(96, 40) },
                new UiImage { Color = Theme.Secondary, CornerRadius = 12 }, new Label { Text = "SAVE", FontSize = Theme.Caption, Color = Theme.Text });
            // Starts hidden, so it appears only once other code activates it.
            w.EndSaveBT.SceneObject.SetActive(false);
        }
        var top = replay.ReplayScreen?.Transform.Find("Replay Top")?.SceneObject;
        // Added even when the replay bar is missing; only its button depends on the bar.
        var clip = obj.AddComponent<ClipExport>();
        if (top != null)
        {
            w.SaveBT = top.Button("Replay Save Button", new UiRect { Anchor = Anchor.TopLeft, Pivot = Pivot.TopLeft, Position = new(330, 12), Size = new(100, 40) },
                new UiImage { Color = Theme.Secondary, CornerRadius = 12 }, new Label { Text = "SAVE", FontSize = Theme.Caption, Color = Theme.Text });
            // The save button ends at 330 + 100 = 430, so starting at 440 leaves a gap of 10; move
            // both together.
            clip.ClipBT = top.Button("Replay Clip Button", new UiRect { Anchor = Anchor.TopLeft, Pivot = Pivot.TopLeft, Position = new(440, 12), Size = new(100, 40) },
                new UiImage { Color = Theme.Secondary, CornerRadius = 12 }, new Label { Text = "CLIP", FontSize = Theme.Caption, Color = Theme.Text });
        }
        return w;
    }
}
