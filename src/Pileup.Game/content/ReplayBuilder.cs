/*
 * Creates the objects a replay needs and hands them to one ReplayDirector, which is returned.
 * Build needs the end screen from RoundBuilder: it takes the round's HUD from that panel's parent
 * and puts the replay button on its card. It then lays out the replay screen, lets BuildGraph add
 * the chain panel with a fixed set of rows, and hides the whole screen. Camera, button, caption,
 * rows and screen all start inactive, so nothing of the replay shows until it is switched on.
 */
using System.Numerics;
using Pileup.Engine;

namespace Pileup.Game;

/// <summary>
/// Builds the replay: its director, its camera, the "Replay" button on the end screen and the replay screen
/// (title and controls, the slow-motion caption, the chain graph panel and the way back).
/// </summary>
public static class ReplayBuilder
{
    public static ReplayDirector Build(SceneObject canvas, InGameManager round)
    {
        var obj = new SceneObject(canvas.Host, "ReplayDirector");
        var d = obj.AddComponent<ReplayDirector>();

        // The camera has its own object, so it can be switched on and off without stopping the
        // director. It starts off and doesn't compete with the round's camera.
        var camObj = new SceneObject(canvas.Host, "Replay Camera");
        d.replayCamera = camObj.AddComponent<Camera>();
        camObj.SetActive(false);

        // The end panel is a direct child of the round's HUD, so its parent is the object that
        // holds everything the round draws. Moving the end panel deeper would make this point at
        // the wrong object.
        d.roundHud = round.EndGamePanel?.Transform.Parent?.SceneObject;
        var card = round.EndGamePanel?.Transform.Find("End Game Card")?.SceneObject;
        if (card != null)
        {
            // Mirrors the "AGAIN" button on the other side of Home: centred at -200 and 124 wide,
            // it ends at -138, 8 short of Home's edge at -130. Without the card, replayBT isn't
            // set here.
            d.replayBT = Theme.SecondaryButton(card, "Replay Button", "REPLAY", new Vector2(0.5f, 0f), new Vector2(-200, 374), new Vector2(124, 64));
            d.replayBT.SceneObject.SetActive(false);
        }

        var screen = UiFactory.Fill(canvas, "Replay Screen");
        var top = UiFactory.Element(screen, "Replay Top", new Vector2(0f, 0f), new Vector2(24, 20), new Vector2(560, 92), new Vector2(0f, 0f));
        UiFactory.Image(top, Theme.PanelFill, 18, blocksPointer: false).BorderColor = Theme.PanelBorder;
        Theme.Bold(top, "Replay Title", "REPLAY", Theme.Heading, Theme.Text, new Vector2(0f, 0f), new Vector2(20, 12), new Vector2(300, 46), TextAlign.Left)
            .SceneObject.GetComponent<UiRect>()!.Pivot = new Vector2(0f, 0f);
        UiFactory.Text(top, "Replay Hint", "drag, steering keys or stick to turn · wheel to zoom · Esc or B: back", Theme.Caption - 2, Theme.Muted,
            new Vector2(0f, 0f), new Vector2(20, 58), new Vector2(530, 24), TextAlign.Left).SceneObject.GetComponent<UiRect>()!.Pivot = new Vector2(0f, 0f);

        d.slowText = Theme.Bold(screen, "Slow Motion Text", "SLOW MOTION", Theme.Heading, Theme.Primary, new Vector2(0.32f, 0f), new Vector2(0, 150), new Vector2(420, 56));
        d.slowText.SceneObject.AddComponent<Animator>().Play(new UiClip { Duration = 0.5f, FromAlpha = 1f, ToAlpha = 0.45f, PingPong = true, EaseOut = false });
        d.slowText.SceneObject.SetActive(false);

        d.closeBT = Theme.SecondaryButton(screen, "Replay Back Button", "BACK", new Vector2(0f, 1f), new Vector2(100, -56), new Vector2(150, 60));
        // Goes with the hint above, which promises that Esc or B leads back.
        d.closeBT.Cancel = true;

        BuildGraph(screen, d);
        // Hiding the screen object hides the title, caption, back button and graph together, so
        // one switch controls them all.
        screen.SetActive(false);
        d.replayScreen = screen;
        return d;
    }

    /// <summary>
    /// Builds the graph's frame and its rows, then gives the view and the summary label to the
    /// director. Texts that depend on a replay start empty.
    /// </summary>
    private static void BuildGraph(SceneObject screen, ReplayDirector d)
    {
        var panel = UiFactory.Element(screen, "Chain Graph", new Vector2(1f, 0.5f), new Vector2(-20, 0), new Vector2(ChainGraphView.Width + 20, 680), new Vector2(1f, 0.5f));
        var bg = UiFactory.Image(panel, Theme.PanelFill, 22);
        bg.BorderColor = Theme.PanelBorder;
        bg.BorderWidth = 2;
        var strip = UiFactory.Element(panel, "Chain Graph Accent", new Vector2(0.5f, 0f), Vector2.Zero, new Vector2(ChainGraphView.Width - 24, 6), new Vector2(0.5f, 0f));
        UiFactory.Image(strip, Theme.Danger, 3, blocksPointer: false);
        Theme.Bold(panel, "Chain Graph Title", "CHAIN REACTION", 32, Theme.Text, new Vector2(0.5f, 0f), new Vector2(0, 38), new Vector2(400, 44));
        d.summaryText = UiFactory.Text(panel, "Chain Graph Summary", "", Theme.Caption, Theme.Muted, new Vector2(0.5f, 0f), new Vector2(0, 76), new Vector2(410, 26));

        var view = panel.AddComponent<ChainGraphView>();
        var area = UiFactory.Element(panel, "Chain Graph Rows", new Vector2(0f, 0f), new Vector2(22, 104), new Vector2(ChainGraphView.Width - 24, ChainGraphView.MaxRows * ChainGraphView.RowHeight), new Vector2(0f, 0f));
        // The rows are made once, up to MaxRows, and are meant to be refilled for each chain. A
        // chain with more entries needs the "more" label at the foot, as there is no row for the
        // rest.
        view.rows = new ChainGraphView.Row[ChainGraphView.MaxRows];
        for (int i = 0; i < view.rows.Length; i++)
        {
            // Row i starts at i * RowHeight and is 4 shorter than that step, which leaves a gap of
            // 4 between boxes. The area is exactly MaxRows steps high, so the last row still fits.
            var row = UiFactory.Element(area, "Chain Row " + i, new Vector2(0f, 0f), new Vector2(0, i * ChainGraphView.RowHeight), new Vector2(300, ChainGraphView.RowHeight - 4), new Vector2(0f, 0f));
            // Both connecting lines are made before the box, so the box is drawn over them where
            // they meet. The first is 2 wide and runs down, the second is 2 high and runs across.
            var down = UiFactory.Element(row, "Line Down", new Vector2(0f, 0f), Vector2.Zero, new Vector2(2, 10), new Vector2(0f, 0f));
            var across = UiFactory.Element(row, "Line Across", new Vector2(0f, 0f), Vector2.Zero, new Vector2(10, 2), new Vector2(0f, 0f));
            var box = UiFactory.Fill(row, "Chain Row Box");
            var img = UiFactory.Image(box, Theme.PanelFill, 8, blocksPointer: false);
            img.BorderWidth = 2;
            var text = UiFactory.Text(box, "Chain Row Text", "", 17, ChainGraphView.Unlit, new Vector2(0f, 0.5f), new Vector2(10, 0), new Vector2(380, 24), TextAlign.Left);
            text.SceneObject.GetComponent<UiRect>()!.Pivot = new Vector2(0f, 0.5f);
            // Keeps direct references to the parts of a row, so the view can move, colour and fill
            // it without searching by name.
            view.rows[i] = new ChainGraphView.Row
            {
                Root = row,
                Rect = row.GetComponent<UiRect>()!,
                Box = img,
                Text = text,
                Down = UiFactory.Image(down, Theme.Muted, 0, blocksPointer: false),
                Across = UiFactory.Image(across, Theme.Muted, 0, blocksPointer: false),
            };
            // Rows start hidden; unused ones leave no empty boxes when the chain is short.
            row.SetActive(false);
        }
        view.moreText = UiFactory.Text(panel, "Chain Graph More", "", Theme.Caption, Theme.Muted, new Vector2(0.5f, 1f), new Vector2(0, -44), new Vector2(400, 24));
        var legend = UiFactory.Element(panel, "Chain Graph Legend", new Vector2(0.5f, 1f), new Vector2(0, -18), new Vector2(400, 22));
        UiFactory.Text(legend, "Legend Text", "gold: the longest chain · each row set off by the one it hangs from", 14, Theme.Muted, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400, 22));
        d.graphView = view;
    }
}
