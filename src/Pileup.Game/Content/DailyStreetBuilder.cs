/*
 * Creates the DailyStreet component first and then fills in its fields while building the
 * interface, so the component ends up holding the button, texts, rows and panel it works with.
 * Build goes from top to bottom through the menu button, the modal panel, the board's rows, the
 * separate own line and the drive button, then returns the component. The menu root has to be
 * known to MainSceneObjects beforehand if the menu button is to exist. Cell lays out the three
 * text columns of a row.
 */
using System.Numerics;
using Pileup.Engine.Rendering;
using Pileup.Game.Round;
using Pileup.Engine.UI;
using Pileup.Engine.Scenes;
using Pileup.Game.Backend;

namespace Pileup.Game.Content;

/// <summary>Builds the daily street: its component, the menu's "DAILY STREET" button and the panel with the day's board.</summary>
public static class DailyStreetBuilder
{
    public static DailyStreet Build(SceneObject canvas)
    {
        var host = canvas.Host;
        var daily = new SceneObject(host, "DailyStreet").AddComponent<DailyStreet>();
        var refs = MainSceneObjects.Of(host);

        var menuRoot = refs.MenuRoot;
        // Without a menu root the panel is still built and OpenBT is not assigned here, so code
        // that uses that button has to allow for its absence.
        if (menuRoot != null)
        {
            daily.OpenBT = Theme.AccentButton(menuRoot, "Daily Street Button", "DAILY STREET", Theme.Gold,
                new UiRect
                {
                    Anchor = Anchor.BottomRight,
                    Position = new(-122, -170),
                    Size = new(200, 78),
                });
            // Relies on the accent button containing a Label, whose colour it replaces. MenuMotion
            // is optional: without it the button is simply not added to the menu's movement.
            daily.OpenBT.GetComponentInChildren<Label>()!.Color = Theme.PrimaryText;
            menuRoot.GetComponent<MenuMotion>()?.Add(daily.OpenBT.SceneObject, new Vector2(300, 0));
        }

        var panel = Theme.Modal(canvas, "Daily Street Panel", "DAILY STREET", new Vector2(720, 640), Theme.Gold, out var content);
        daily.Panel = panel;
        daily.DayText = content.Element("Daily Day", new UiRect { Anchor = Anchor.TopCentre, Size = new(640, 28) },
            new Label { FontSize = Theme.Body, Color = Theme.Gold });
        daily.StatusText = content.Element("Daily Status", new UiRect { Anchor = Anchor.TopCentre, Position = new(0, 30), Size = new(640, 24) },
            new Label { FontSize = Theme.Caption, Color = Theme.Muted });

        var list = content.Element("Daily Board",
            new UiRect
            {
                Anchor = Anchor.TopCentre,
                Pivot = Pivot.TopCentre,
                Position = new(0, 60),
                Size = new(640, 330),
            });
        list.Add(new UiImage { Color = Color.Hex(0x0F1420, 0.7f), CornerRadius = 12, BorderColor = Theme.Gold.WithAlpha(0.35f), BorderWidth = 2 });
        daily.Rows = new LeaderBoardBar[DailyStreet.BoardRows];
        // Rows are 30 high on a step of 32, starting at 6: row 0 covers 6 to 36 and row 9 covers
        // 294 to 324, so the 330-high list has room for ten.
        for (int i = 0; i < daily.Rows.Length; i++)
        {
            var row = list.Element("Daily Row " + i,
                new UiRect
                {
                    Anchor = Anchor.TopCentre,
                    Pivot = Pivot.TopCentre,
                    Position = new(0, 6 + i * 32),
                    Size = new(620, 30),
                });
            row.Add(new UiImage { Color = i % 2 == 0 ? Color.Hex(0x1C2334, 0.95f) : Color.Hex(0x182030, 0.95f), CornerRadius = 8, BlocksPointer = false });
            var bar = row.AddComponent<LeaderBoardBar>();
            bar.rank = Cell(row, "Rank", 14, 70, TextAlign.Left, Theme.Gold);
            bar.DisplayName = Cell(row, "Display Name", 90, 340, TextAlign.Left, Theme.Text);
            // Starts at 334 and ends at 504, right-aligned so that amounts line up on that edge,
            // short of the watch button at 516.
            bar.moneyAmount = Cell(row, "Money Amount", 334, 170, TextAlign.Right, Theme.Cash);
            bar.WatchBT = PanelsBuilder.WatchButton(row, 516, 96, 26);
            daily.Rows[i] = bar;
            // Rows start hidden, so a board without entries shows no blank bars; a row must be
            // activated once it has something to show.
            row.SetActive(false);
        }

        // Sits 10 below the list, which ends at 60 + 330 = 390. It is a sibling of the list, so
        // hiding rows does not affect it.
        var own = content.Element("Daily Own", new UiRect { Anchor = Anchor.TopCentre, Pivot = Pivot.TopCentre, Position = new(0, 400), Size = new(640, 40) });
        own.Add(new UiImage { Color = Theme.Gold.WithAlpha(0.25f), CornerRadius = 10, BlocksPointer = false, BorderColor = Theme.Gold, BorderWidth = 2 });
        daily.OwnText = own.Element("Daily Own Text", new UiRect { Anchor = Anchor.Centre, Size = new(620, 34) },
            new Label { FontSize = Theme.Body, Color = Theme.Text, Shadow = true });

        daily.DriveBT = Theme.PrimaryButton(content, "Daily Drive Button", "DRIVE TODAY'S STREET",
            new UiRect
            {
                Anchor = Anchor.BottomCentre,
                Position = new(0, -40),
                Size = new(420, 76),
            });
        return daily;
    }

    /// <summary>
    /// Anchor and pivot are both middle-left, so x is the distance from the row's left edge to the
    /// cell's left edge.
    /// </summary>
    private static Label Cell(SceneObject row, string name, float x, float width, TextAlign align, Color color) =>
        row.Element(name, new UiRect { Anchor = Anchor.MiddleLeft, Pivot = Pivot.MiddleLeft, Position = new(x, 0), Size = new(width, 28) },
            new Label { FontSize = Theme.Body - 2, Color = color, Align = align });
}
