/*
 * Creates the DailyStreet component first, then builds the interface and stores each control the
 * component needs in its fields: buttons, panel, texts and board rows. Build attaches no click
 * handlers and leaves the day, status, own-result and cell texts empty, so this code supplies only
 * structure and styling. Cell makes the three labels of each board row.
 */
using System.Numerics;
using Pileup.Engine;

namespace Pileup.Game;

/// <summary>Builds the daily street: its component, the menu's "DAILY STREET" button and the panel with the day's board.</summary>
public static class DailyStreetBuilder
{
    public static DailyStreet Build(SceneObject canvas)
    {
        var host = canvas.Host;
        // The component sits on an object of its own rather than under the canvas or the panel it
        // refers to.
        var daily = new SceneObject(host, "DailyStreet").AddComponent<DailyStreet>();
        var refs = MainSceneObjects.Of(host);

        var menuRoot = refs.MenuRoot;
        // Without a menu root, openBT stays unset, yet the panel is still built and the component
        // returned.
        if (menuRoot != null)
        {
            daily.openBT = Theme.AccentButton(menuRoot, "Daily Street Button", "DAILY STREET", Theme.Gold, new Vector2(1f, 1f), new Vector2(-122, -170), new Vector2(200, 78), Theme.Body);
            daily.openBT.GetComponentInChildren<Label>()!.Color = Theme.PrimaryText;
            menuRoot.GetComponent<MenuMotion>()?.Add(daily.openBT.SceneObject, new Vector2(300, 0));
        }

        var panel = Theme.Modal(canvas, "Daily Street Panel", "DAILY STREET", new Vector2(720, 640), Theme.Gold, out var content);
        daily.panel = panel;
        daily.dayText = UiFactory.Text(content, "Daily Day", "", Theme.Body, Theme.Gold, new Vector2(0.5f, 0f), new Vector2(0, 0), new Vector2(640, 28));
        daily.statusText = UiFactory.Text(content, "Daily Status", "", Theme.Caption, Theme.Muted, new Vector2(0.5f, 0f), new Vector2(0, 30), new Vector2(640, 24));

        var list = UiFactory.Element(content, "Daily Board", new Vector2(0.5f, 0f), new Vector2(0, 60), new Vector2(640, 330), new Vector2(0.5f, 0f));
        var bg = UiFactory.Image(list, Color.Hex(0x0F1420, 0.7f), 12);
        bg.BorderColor = Theme.Gold.WithAlpha(0.35f);
        bg.BorderWidth = 2;
        // The array length follows DailyStreet.BoardRows, but the layout below is fixed: at a
        // 32-unit pitch the 330-unit board holds ten rows, the tenth spanning 294 to 324. A larger
        // count also needs a taller board and a lower own-result bar, which starts at 400, just 10
        // units below the board.
        daily.rows = new LeaderBoardBar[DailyStreet.BoardRows];
        for (int i = 0; i < daily.rows.Length; i++)
        {
            var row = UiFactory.Element(list, "Daily Row " + i, new Vector2(0.5f, 0f), new Vector2(0, 6 + i * 32), new Vector2(620, 30), new Vector2(0.5f, 0f));
            UiFactory.Image(row, i % 2 == 0 ? Color.Hex(0x1C2334, 0.95f) : Color.Hex(0x182030, 0.95f), 8, blocksPointer: false);
            var bar = row.AddComponent<LeaderBoardBar>();
            bar.rank = Cell(row, "Rank", 14, 70, TextAlign.Left, Theme.Gold);
            bar.DisplayName = Cell(row, "Display Name", 90, 340, TextAlign.Left, Theme.Text);
            bar.moneyAmount = Cell(row, "Money Amount", 434, 170, TextAlign.Right, Theme.Cash);
            daily.rows[i] = bar;
            // Rows start hidden, so an unfilled one shows no empty stripe.
            row.SetActive(false);
        }

        var own = UiFactory.Element(content, "Daily Own", new Vector2(0.5f, 0f), new Vector2(0, 400), new Vector2(640, 40), new Vector2(0.5f, 0f));
        var ownBg = UiFactory.Image(own, Theme.Gold.WithAlpha(0.25f), 10, blocksPointer: false);
        ownBg.BorderColor = Theme.Gold;
        ownBg.BorderWidth = 2;
        daily.ownText = Theme.Bold(own, "Daily Own Text", "", Theme.Body, Theme.Text, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(620, 34));

        daily.driveBT = Theme.PrimaryButton(content, "Daily Drive Button", "DRIVE TODAY'S STREET", new Vector2(0.5f, 1f), new Vector2(0, -40), new Vector2(420, 76));
        return daily;
    }

    private static Label Cell(SceneObject row, string name, float x, float width, TextAlign align, Color color)
    {
        var label = UiFactory.Text(row, name, "", Theme.Body - 2, color, new Vector2(0f, 0.5f), new Vector2(x, 0), new Vector2(width, 28), align);
        // With the pivot on the left edge, x is where the cell starts: Rank covers 14 to 84, the
        // name 90 to 430 and the money 434 to 604, inside the 620-unit row.
        label.SceneObject.GetComponent<UiRect>()!.Pivot = new Vector2(0f, 0.5f);
        return label;
    }
}
