/*
 * Assembles the replay's scene objects once and hands the director references to the parts it
 * drives. Build makes the director and its camera, hooks a button onto the end screen's card, then
 * lays out a full-canvas screen whose lower left is the timeline and whose right side is the chain
 * graph. Both of those take their width from ChainGraphView.ScreenShare, so they meet at the same
 * line. The end screen has to be built first, because its card is found by name. The camera,
 * button, caption, marks, graph lines and boxes, and finally the whole screen, are left inactive.
 */
using System.Numerics;
using Pileup.Game.Round;
using Pileup.Game.Replay;
using Pileup.Engine.Scenes;
using Pileup.Engine.UI;
using Pileup.Engine.Rendering;

namespace Pileup.Game.Content;

/// <summary>
/// Builds the replay: its director, its camera, the "Replay" button on the end screen and the replay screen
/// (title and controls, the slow-motion caption, the chain graph panel and the way back).
/// </summary>
public static class ReplayBuilder
{
    /// <summary>
    /// A round without an end panel or card still gets a complete director and replay screen;
    /// RoundHud is then null or ReplayBT is left unassigned, so code using them has to allow for
    /// that.
    /// </summary>
    public static ReplayDirector Build(SceneObject canvas, InGameManager round)
    {
        var obj = new SceneObject(canvas.Host, "ReplayDirector");
        var d = obj.AddComponent<ReplayDirector>();

        // The camera has its own object, so it can be switched on and off without touching the
        // director, which stays active.
        var camObj = new SceneObject(canvas.Host, "Replay Camera");
        d.ReplayCamera = camObj.AddComponent<Camera>();
        camObj.SetActive(false);

        // The end panel's parent, not the panel: hiding this object takes the panel and its
        // siblings with it. It is null when there is no panel or the panel has no parent.
        d.RoundHud = round.EndGamePanel?.Transform.Parent?.SceneObject;
        var card = round.EndGamePanel?.Transform.Find("End Game Card")?.SceneObject;
        if (card != null)
        {
            // Mirrors the quick restart's AGAIN button on the same card: same size and height, at
            // x -200 instead of 200. Move them together to keep the row even.
            d.ReplayBT = Theme.SecondaryButton(card, "Replay Button", "REPLAY",
                new UiRect
                {
                    Anchor = Anchor.TopCentre,
                    Position = new(-200, 374),
                    Size = new(124, 64),
                });
            d.ReplayBT.SceneObject.SetActive(false);
        }

        var screen = canvas.Fill("Replay Screen");
        var top = screen.Element("Replay Top", new UiRect { Anchor = Anchor.TopLeft, Pivot = Pivot.TopLeft, Position = new(24, 20), Size = new(560, 92) });
        // Does not block the pointer, so a press on the title panel passes through to what lies
        // beneath it.
        top.Add(new UiImage { Color = Theme.PanelFill, CornerRadius = 18, BlocksPointer = false, BorderColor = Theme.PanelBorder });
        top.Element("Replay Title", new UiRect { Anchor = Anchor.TopLeft, Pivot = Pivot.TopLeft, Position = new(20, 12), Size = new(300, 46) },
            new Label { Text = "REPLAY", FontSize = Theme.Heading, Color = Theme.Text, Align = TextAlign.Left, Shadow = true });
        top.Element("Replay Hint",
            new UiRect
            {
                Anchor = Anchor.TopLeft,
                Pivot = Pivot.TopLeft,
                Position = new(20, 58),
                Size = new(530, 24),
            },
            new Label
            {
                Text = "drag or keys: turn · wheel: zoom · C: camera · Space: pause · Esc: back",
                FontSize = Theme.Caption - 2,
                Color = Theme.Muted,
                Align = TextAlign.Left,
            });

        // The 0.32 is a fixed fraction of the width. It does not follow ChainGraphView.ScreenShare
        // as the timeline and graph do, so look at it again when that share changes.
        d.SlowText = screen.Element("Slow Motion Text", new UiRect { Anchor = Anchor.At(0.32f, 0f), Position = new(0, 150), Size = new(420, 56) },
            new Label { Text = "SLOW MOTION", FontSize = Theme.Heading, Color = Theme.Primary, Shadow = true });
        d.SlowText.SceneObject.AddComponent<Animator>().Play(new UiClip { Duration = 0.5f, FromAlpha = 1f, ToAlpha = 0.45f, PingPong = true, EaseOut = false });
        d.SlowText.SceneObject.SetActive(false);

        BuildTimeline(screen, d);
        BuildGraph(screen, d);
        // Switched off as a whole only after its children exist; parts hidden on their own above
        // stay hidden when the screen is activated.
        screen.SetActive(false);
        d.ReplayScreen = screen;
        return d;
    }

    /// <summary>Marks on the timeline: one per explosion, up to this many.</summary>
    internal const int TimelineMarks = 24;

    /// <summary>
    /// The timeline along the bottom, left of the chain graph: the track (explosions marked, the biggest in gold,
    /// a press or drag seeks), the time, and a row of controls: back, pause, the four speeds and the camera's mode.
    /// </summary>
    private static void BuildTimeline(SceneObject screen, ReplayDirector d)
    {
        // The width the graph leaves over: a graph share of 0.4 would end the bar at 0.6 of the
        // screen.
        float share = 1f - ChainGraphView.ScreenShare;
        var bar = screen.Element("Replay Timeline", new UiRect
        {
            AnchorMin = new(0, 1), AnchorMax = new(share, 1), Pivot = Pivot.BottomCentre, Position = new(0, -16), Size = new(-40, 104),
        });
        bar.Add(new UiImage { Color = Theme.PanelFill, CornerRadius = 18, BorderColor = Theme.PanelBorder, BorderWidth = 2 });

        // Sizes on stretched anchors are added to the span, so the track is 160 narrower than the
        // bar and shifted 50 left: margins of 80 - 50 = 30 on the left and 80 + 50 = 130 on the
        // right. The right margin clears the time label, which takes 112 + 16 = 128.
        var track = bar.Element("Timeline Track", new UiRect { AnchorMin = new(0, 0), AnchorMax = new(1, 0), Pivot = Pivot.TopCentre, Position = new(-50, 18), Size = new(-160, 10) });
        track.Add(new UiImage { Color = Theme.Secondary, CornerRadius = 5 });
        d.Track = track.GetComponent<UiRect>();
        // The fill, the marks and the knob all let the pointer through, so a press on any of them
        // still lands on the track.
        d.TrackFill = track.Fill("Timeline Played").Add(new UiImage { Color = Theme.Primary.WithAlpha(0.8f), CornerRadius = 5, BlocksPointer = false, FillAmount = 0 });
        d.Marks = new UiRect[TimelineMarks];
        // Made once and hidden, ready to be placed along the track. They come after the fill and
        // before the knob, so the knob is drawn over them.
        for (int i = 0; i < d.Marks.Length; i++)
        {
            var mark = track.Element("Timeline Mark " + i, new UiRect { Anchor = Anchor.MiddleLeft, Size = new(3, 14) });
            mark.Add(new UiImage { Color = Theme.Danger, CornerRadius = 1, BlocksPointer = false });
            d.Marks[i] = mark.GetComponent<UiRect>()!;
            mark.SetActive(false);
        }
        var knob = track.Element("Timeline Knob", new UiRect { Anchor = Anchor.MiddleLeft, Size = new(18, 18) });
        knob.Add(new UiImage { Color = Theme.Text, CornerRadius = 9, BlocksPointer = false, BorderColor = Theme.PrimaryText, BorderWidth = 2 });
        d.Knob = knob.GetComponent<UiRect>();
        d.TimeText = bar.Element("Timeline Time", new UiRect { Anchor = Anchor.TopRight, Pivot = Pivot.TopRight, Position = new(-16, 8), Size = new(112, 30) },
            new Label { Text = "0 s", FontSize = Theme.Caption, Color = Theme.Text, Align = TextAlign.Right });

        // Running left edge of the next control. Control captures and advances it, so the order of
        // the calls below is the order on screen: back at 16, pause at 128, the speeds at 240,
        // 310, 380 and 450, the camera at 528. The row ends at 660, so a narrower bar would not
        // hold it.
        float x = 16f;
        SceneObject Control(string name, string caption, float width, float fontSize = Theme.Caption)
        {
            // The row spans 44 to 90 of the bar's 104, below the track (18 to 28) and the knob
            // centred on it (14 to 32).
            var b = bar.Button(name, new UiRect { Anchor = Anchor.TopLeft, Pivot = Pivot.TopLeft, Position = new(x, 44), Size = new(width, 46) },
                new UiImage { Color = Theme.Secondary, CornerRadius = 12 }, new Label { Text = caption, FontSize = fontSize, Color = Theme.Text });
            x += width + 8f;
            return b.SceneObject;
        }

        var back = Control("Replay Back Button", "BACK", 96, Theme.Body - 2);
        d.CloseBT = back.GetComponent<Button>();
        // The only control here with Cancel set, in line with "Esc: back" in the hint.
        d.CloseBT!.Cancel = true;
        x += 8f;
        var play = Control("Replay Play Button", "PAUSE", 104, Theme.Body - 2);
        d.PlayBT = play.GetComponent<Button>();
        d.PlayText = play.GetComponentInChildren<Label>();
        // Button i belongs to ReplayDirector.Speeds[i], but the captions are written out by hand.
        // Keep both in the same order: a fifth speed without a fifth name would index past the end
        // of names.
        var speeds = new Button[ReplayDirector.Speeds.Length];
        string[] names = ["0.25x", "0.5x", "1x", "2x"];
        for (int i = 0; i < speeds.Length; i++)
            speeds[i] = Control("Replay Speed " + names[i], names[i], 62).GetComponent<Button>()!;
        d.SpeedBTs = speeds;
        x += 8f;
        var cam = Control("Replay Camera Button", "DIRECTOR", 132);
        d.CameraBT = cam.GetComponent<Button>();
        d.CameraText = cam.GetComponentInChildren<Label>();
    }

    private static void BuildGraph(SceneObject screen, ReplayDirector d)
    {
        // About a centred pivot the half insets cancel on the left, leaving a gap of 10 there and
        // PanelInsetX - 10 on the right; an inset of 30 would give 10 and 20.
        var panel = screen.Element("Chain Graph",
            new UiRect
            {
                AnchorMin = new(1f - ChainGraphView.ScreenShare, 0f),
                AnchorMax = new(1f, 1f),
                Position = new(-ChainGraphView.PanelInsetX * 0.5f + 10f, 0),
                Size = new(-ChainGraphView.PanelInsetX, -ChainGraphView.PanelInsetY),
            });
        panel.Add(new UiImage { Color = Theme.PanelFill, CornerRadius = 22, BorderColor = Theme.PanelBorder, BorderWidth = 2 });
        panel.Element("Chain Graph Accent", new UiRect { AnchorMin = new(0, 0), AnchorMax = new(1, 0), Pivot = Pivot.TopCentre, Size = new(-44, 6) },
            new UiImage { Color = Theme.Danger, CornerRadius = 3, BlocksPointer = false });
        panel.Element("Chain Graph Title", new UiRect { AnchorMin = new(0, 0), AnchorMax = new(1, 0), Position = new(0, 38), Size = new(-20, 44) },
            new Label { Text = "CHAIN REACTION", FontSize = 32, Color = Theme.Text, Shadow = true });
        d.SummaryText = panel.Element("Chain Graph Summary", new UiRect { AnchorMin = new(0, 0), AnchorMax = new(1, 0), Position = new(0, 76), Size = new(-20, 26) },
            new Label { FontSize = Theme.Caption - 2, Color = Theme.Muted });

        var view = panel.AddComponent<ChainGraphView>();
        // With a top-left pivot the position is the corner itself, so the size has to give back
        // both sides, the heading's height and the legend's strip. The tree therefore stops where
        // the strip begins.
        var area = panel.Element("Chain Graph Tree", new UiRect
        {
            AnchorMin = Vector2.Zero, AnchorMax = Vector2.One, Pivot = Pivot.TopLeft,
            Position = new(ChainGraphView.AreaSide, ChainGraphView.AreaTop),
            Size = new(-2 * ChainGraphView.AreaSide, -ChainGraphView.AreaTop - ChainGraphView.LegendHeight),
        });
        view.Area = area.GetComponent<UiRect>();
        // Lines first, so the boxes are drawn over their ends.
        var lines = new UiRect[ChainGraphView.MaxCells * 3];
        // Three lines for each possible box, made up front and hidden.
        for (int i = 0; i < lines.Length; i++)
        {
            var line = area.Element("Chain Line " + i, new UiRect { Anchor = Anchor.TopLeft, Pivot = Pivot.TopLeft, Size = new(2, 10) });
            line.Add(new UiImage { Color = ChainGraphView.LineColor, BlocksPointer = false });
            line.SetActive(false);
            lines[i] = line.GetComponent<UiRect>()!;
        }
        view.Cells = new ChainGraphView.Cell[ChainGraphView.MaxCells];
        for (int i = 0; i < view.Cells.Length; i++)
        {
            var cell = area.Element("Chain Box " + i, new UiRect { Anchor = Anchor.TopLeft, Size = new(60, 26) });
            var img = cell.Add(new UiImage { Color = Theme.PanelFill, CornerRadius = 7, BlocksPointer = false, BorderWidth = 2 });
            var text = cell.Fill("Chain Box Text").Add(new Label { FontSize = 14, Color = ChainGraphView.Unlit });
            view.Cells[i] = new ChainGraphView.Cell
            {
                Rect = cell.GetComponent<UiRect>()!,
                Box = img,
                Text = text,
                Up = lines[3 * i],
                Down = lines[3 * i + 1],
                Bar = lines[3 * i + 2],
            };
            cell.SetActive(false);
        }
        BuildLegend(panel);
        d.GraphView = view;
    }

    /// <summary>Under the tree: what each colour says set a box off, the gold of the longest chain, the folded and the unreached boxes.</summary>
    private static void BuildLegend(SceneObject panel)
    {
        // Its height of LegendHeight - 14, raised 10 from the bottom, puts its top 4 below the
        // tree's area.
        var legend = panel.Element("Chain Graph Legend", new UiRect
        {
            AnchorMin = new(0, 1), AnchorMax = new(1, 1), Pivot = Pivot.BottomCentre, Position = new(0, -10), Size = new(-2 * ChainGraphView.AreaSide, ChainGraphView.LegendHeight - 14),
        });
        legend.Element("Legend Rule", new UiRect { AnchorMin = new(0, 0), AnchorMax = new(1, 0), Pivot = Pivot.TopCentre, Size = new(0, 1) },
            new UiImage { Color = Theme.PanelBorder, BlocksPointer = false });
        (string Text, Color Fill, Color Border)[] keys =
        [
            ("YOUR HIT: you set it off", Theme.Primary, Theme.Primary),
            ("BOMB: your bomb did", Theme.Perks, Theme.Perks),
            ("CAR HIT: a thrown car did", Theme.Danger, Theme.Danger),
            ("+N: links folded", Theme.Settings, Theme.Settings),
            ("gold: the longest chain", Theme.PanelFill, Theme.Gold),
            ("dark: not reached yet", Theme.PanelFill, Theme.Muted),
        ];
        // Keys fill row by row: index 3 goes to column 1, row 1. Rows start at 8, 32 and 56 and
        // the last ends at 78, so LegendHeight must be at least 92 to hold them; a seventh key
        // would open a fourth row.
        for (int i = 0; i < keys.Length; i++)
        {
            // Two columns of three rows.
            int col = i % 2, row = i / 2;
            var key = legend.Element("Legend " + i, new UiRect
            {
                AnchorMin = new(col * 0.5f, 0), AnchorMax = new(col * 0.5f + 0.5f, 0), Pivot = Pivot.TopLeft, Position = new(0, 8 + row * 24), Size = new(0, 22),
            });
            key.Element("Swatch", new UiRect { Anchor = Anchor.MiddleLeft, Pivot = Pivot.MiddleLeft, Size = new(16, 14) },
                new UiImage { Color = keys[i].Fill, BorderColor = keys[i].Border, BorderWidth = 2, CornerRadius = 4, BlocksPointer = false });
            // Starts 22 in, past the 16-wide swatch and a gap of 6, and is narrowed by the same 22
            // so it ends at the column's edge.
            key.Element("Text", new UiRect { AnchorMin = new(0, 0), AnchorMax = new(1, 1), Pivot = Pivot.TopLeft, Position = new(22, 0), Size = new(-22, 0) },
                new Label { Text = keys[i].Text, FontSize = 12, Color = Theme.Text, Align = TextAlign.Left });
        }
    }
}
