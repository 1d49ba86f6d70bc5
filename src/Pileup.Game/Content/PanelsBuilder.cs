/*
 * Fills a canvas with menu panels and hands their widgets to the components that run them. Build
 * calls the settings, leaderboard and daily reward builders in turn, then attaches the debug
 * screens. Settings and leaderboard take their panel and content from the host's MainSceneObjects
 * and make a modal only when one of the two is missing; the daily reward makes its own modal and
 * stores it there. Each builder gets hold of a manager component and assigns buttons, labels and
 * objects to its fields, so layout and starting look are decided here and the reaction to a click
 * is left to those components.
 */
using System.Numerics;
using Pileup.Engine.UI;
using Pileup.Engine.Rendering;
using Pileup.Engine.Scenes;
using Pileup.Protocol;
using Pileup.Game.Shell;
using Pileup.Game.DevTools;
using Pileup.Game.Progression;
using Pileup.Game.Backend;

namespace Pileup.Game.Content;

/// <summary>
/// Fills the menu's settings and leaderboard panels and builds the daily reward panel: the switches and the
/// display name, the top-100 list with the player's own row, and the 15 day slots with claim and double.
/// </summary>
public static class PanelsBuilder
{

    /// <summary>
    /// Key of the row template in the host's registry. BuildLeaderboard asks for it first and
    /// registers its own row only when the lookup gives null, so a template registered earlier
    /// under this path wins.
    /// </summary>
    public const string RowTemplatePath = "UI/LeaderBoardBar";

    /// <summary>
    /// Call it once per canvas: a second call would add another set of rows to the same content and
    /// another SettingsManager and DailyRewardSystem. The daily reward is built before the debug
    /// screens attach, so DailyRewardPanel is already set by then.
    /// </summary>
    public static void Build(SceneObject canvas)
    {
        BuildSettings(canvas);
        BuildLeaderboard(canvas);
        BuildDailyReward(canvas);
        ShopDebugScreens.Attach(canvas);
    }

    // ---------- settings ----------

    private static void BuildSettings(SceneObject canvas)
    {
        var refs = MainSceneObjects.Of(canvas.Host);
        var panel = refs.SettingsPanel;
        var content = refs.SettingsContent;
        // Panel and content are replaced together even if only one is missing, because the rows
        // must go into the content of the very panel that the manager shows and hides.
        if (panel == null || content == null)
            panel = Theme.Modal(canvas, "Settings Panel", "SETTINGS", new Vector2(620, 550), Theme.Settings, out content);
        // The manager gets an object of its own, created without a parent, so hiding the panel
        // does not switch the manager off with it.
        var settings = new SceneObject(canvas.Host, "SettingsManager").AddComponent<SettingsManager>();
        settings.panel = panel;
        // The button is looked up by name, the modal's name followed by " Close", so renaming the
        // panel means changing this string too.
        settings.exitBT = ShopBuilder.FindButton(panel, "Settings Panel Close");
        settings.settingOnBT = SwitchPicture(canvas.Host, "UI/Settings/On");
        settings.settingOffBT = SwitchPicture(canvas.Host, "UI/Settings/Off");

        // The rows are 64 high and start 72 apart, which leaves gaps of 8: 16 to 80, 88 to 152 and
        // 160 to 224. A further row would run into the display name title below.
        settings.soundBT = SwitchRow(content, "Sound", "Sound", 16);
        settings.vibrationBT = SwitchRow(content, "Vibration", "Vibration", 88);
        settings.SlowMotionBT = SwitchRow(content, "Slow Motion", "Slow motion on big blasts", 160);

        // The pivot is at middle left, so 252 is the title's centre: it covers 237 to 267, just
        // above the field, which covers 276 to 332.
        content.Element("Name Title", new UiRect { Anchor = Anchor.TopLeft, Pivot = Pivot.MiddleLeft, Position = new(30, 252), Size = new(300, 30) },
            new Label { Text = "Display name", FontSize = Theme.Body, Color = Theme.Muted, Align = TextAlign.Left });
        var fieldObj = content.Element("Username Field",
            new UiRect
            {
                Anchor = Anchor.TopLeft,
                Pivot = Pivot.MiddleLeft,
                Position = new(30, 304),
                Size = new(360, 56),
            });
        fieldObj.Add(new UiImage { Color = Color.Hex(0x10141E), CornerRadius = 12, BorderColor = Theme.Settings, BorderWidth = 2 });
        // The length limit of 25 characters is set on the field itself, so it applies while
        // typing, before the manager reads the name.
        settings.usernameInputField = fieldObj.Add(new TextField { Placeholder = "Type a new name", CharacterLimit = 25, FontSize = Theme.Body });
        var send = Theme.PrimaryButton(content, "Username Send", "SEND",
            new UiRect
            {
                Anchor = Anchor.TopRight,
                Position = new(-100, 304),
                Size = new(150, 56),
            });
        settings.usernameEnterBT = send;

        // The error and the success message share one spot and size, so only one of them should be
        // active at a time. Both start hidden.
        var error = content.Element("Username Error", new UiRect { Anchor = Anchor.TopCentre, Position = new(0, 372), Size = new(540, 40) });
        error.Add(new UiImage { Color = Theme.Danger.WithAlpha(0.2f), CornerRadius = 10, BlocksPointer = false });
        // The label is kept as well as its box because the error wording varies; the success text
        // below is fixed, so only its box is handed over.
        settings.UsernameErrorText = error.Caption(new Label { Text = "", FontSize = Theme.Caption, Color = Theme.Danger });
        error.SetActive(false);
        settings.usernameError = error;

        var updated = content.Element("Username Updated", new UiRect { Anchor = Anchor.TopCentre, Position = new(0, 372), Size = new(540, 40) });
        updated.Add(new UiImage { Color = Theme.Cash.WithAlpha(0.2f), CornerRadius = 10, BlocksPointer = false });
        updated.Caption(new Label { Text = "Name changed", FontSize = Theme.Caption, Color = Theme.Cash });
        updated.SetActive(false);
        settings.usernameUpdated = updated;
    }

    /// <summary>The on and off switch pictures; drawn as coloured toggles where no texture exists.</summary>
    private static Picture SwitchPicture(GameHost host, string path)
    {
        // Pictures are kept in the host's dictionary by path. The first request adds the picture
        // and later ones get the same instance back, so a picture already stored under the path is
        // not replaced.
        if (!host.Pictures.TryGetValue(path, out var p))
        {
            p = new Picture(path, 96, 44);
            host.Pictures[path] = p;
        }
        return p;
    }

    /// <summary>
    /// Builds one labelled switch and returns its button. The objects are named from name ("Sound
    /// Row", "Sound Switch", "Sound Knob") while the visible text comes from caption, so a caption
    /// can be reworded without changing what a lookup by name finds.
    /// </summary>
    private static Button SwitchRow(SceneObject content, string name, string caption, float y)
    {
        var row = content.Element(name + " Row", new UiRect { Anchor = Anchor.TopCentre, Pivot = Pivot.TopCentre, Position = new(0, y), Size = new(540, 64) });
        row.Add(new UiImage { Color = Color.Hex(0x1A2030, 0.9f), CornerRadius = 14, BlocksPointer = false });
        // Captions over 14 characters take the Body size instead of ButtonText: "Vibration" has 9
        // and keeps ButtonText, "Slow motion on big blasts" has 25 and gets Body.
        row.Element(name + " Label",
            new UiRect
            {
                Anchor = Anchor.MiddleLeft,
                Pivot = Pivot.MiddleLeft,
                Position = new(24, 0),
                Size = new(360, 40),
            },
            new Label
            {
                Text = caption,
                FontSize = caption.Length > 14 ? Theme.Body : Theme.ButtonText,
                Color = Theme.Text,
                Align = TextAlign.Left,
                Shadow = true,
            });
        // The switch is drawn in its on state: on colour, "ON" text and the knob at the right. The
        // corner radius of 23 is half the height of 46, which makes the ends round.
        var sw = row.Element(name + " Switch", new UiRect { Anchor = Anchor.MiddleRight, Position = new(-70, 0), Size = new(112, 46) });
        sw.Add(new UiImage { Color = SettingsManager.OnColor, CornerRadius = 23 });
        var button = sw.AddComponent<Button>();
        // The label is 84 wide in a 112 wide switch, so its left-aligned text starts 14 from the
        // left edge, at the end away from the knob.
        sw.Element(name + " State",
            new UiRect
            {
                Anchor = Anchor.Centre,
                Size = new(84, 40),
            },
            new Label
            {
                Text = "ON",
                FontSize = Theme.Caption,
                Color = Theme.Text,
                Align = TextAlign.Left,
                Shadow = true,
            });
        // A knob of 36 in a height of 46 leaves 5 above and below, the same as its offset from the
        // right edge. Its image does not block the pointer, so a click on the knob still counts
        // for the switch beneath.
        var knob = sw.Element(name + " Knob", new UiRect { Anchor = Anchor.MiddleRight, Pivot = Pivot.MiddleRight, Position = new(-5, 0), Size = new(36, 36) });
        knob.Add(new UiImage { Color = Color.White, CornerRadius = 18, BlocksPointer = false });
        return button;
    }

    // ---------- leaderboard ----------

    private static void BuildLeaderboard(SceneObject canvas)
    {
        var refs = MainSceneObjects.Of(canvas.Host);
        var panel = refs.LeaderboardPanel;
        var content = refs.LeaderboardContent;
        if (panel == null || content == null)
            panel = Theme.Modal(canvas, "Leaderboard Panel", "LEADERBOARD", new Vector2(720, 600), Theme.Leaderboard, out content);
        // A LeaderBoardManager already on the manager object is reused; a new one is made when
        // there is no such object or it lacks the component.
        var board = refs.ManagerObject?.GetComponent<LeaderBoardManager>()
            ?? new SceneObject(canvas.Host, "LeaderBoardManager").AddComponent<LeaderBoardManager>();
        board.panel = panel;
        board.exitBT = ShopBuilder.FindButton(panel, "Leaderboard Panel Close");

        var templates = canvas.Host.Templates;
        // The template's row is made with no parent and own set to false, so rows made from it
        // carry a watch button.
        board.leaderboardBar = templates.Get(RowTemplatePath) ?? templates.Register(RowTemplatePath,
            static h => Row(h, null, "Leaderboard Row", false,
                new UiRect
                {
                    Size = new(620, 44),
                }));

        var header = content.Element("Leaderboard Header", new UiRect { Anchor = Anchor.TopCentre, Pivot = Pivot.TopCentre, Size = new(640, 28) });
        // Header positions are the Row cells' positions plus the list's padding of 6: 14 becomes
        // 20, 114 becomes 120 and 330 becomes 336. Move a cell and its header together, or the
        // columns drift apart.
        HeaderText(header, "RANK", 20, 90, TextAlign.Left);
        HeaderText(header, "DRIVER", 120, 300, TextAlign.Left);
        HeaderText(header, "TOTAL CASH", 336, 180, TextAlign.Right);

        // The list starts at 32, 4 below the 28 high header. Children are clipped, so rows
        // scrolled past its 360 height are cut off instead of covering the player's own row.
        var listObj = content.Element("Leaderboard List",
            new UiRect
            {
                Anchor = Anchor.TopCentre,
                Pivot = Pivot.TopCentre,
                Position = new(0, 32),
                Size = new(640, 360),
                ClipChildren = true,
            });
        listObj.Add(new UiImage { Color = Color.Hex(0x0F1420, 0.7f), CornerRadius = 12, BorderColor = Theme.Leaderboard.WithAlpha(0.35f), BorderWidth = 2 });
        // A 44 high row and its spacing take 48, and the padding leaves 348 of the 360, so about
        // seven rows are in view at once.
        listObj.Add(new ScrollList { Spacing = 4, Padding = 6 });
        board.verticalLayout = listObj;

        // As wide as the list's rows (the list pads 6 on each side), so the columns line up.
        var own = Row(content.Host, content, "Current Cash Player", true,
            new UiRect { Anchor = Anchor.BottomCentre, Pivot = Pivot.BottomCentre, Position = new(0, -6), Size = new(628, 54) });
        // The player's own row starts hidden and sits outside the scrolling list, so it stays in
        // place while the list moves.
        own.SetActive(false);
        board.currentCashPlayer = own;
    }

    private static void HeaderText(SceneObject header, string text, float x, float width, TextAlign align)
    {
        header.Element("Header " + text,
            new UiRect
            {
                Anchor = Anchor.MiddleLeft,
                Pivot = Pivot.MiddleLeft,
                Position = new(x, 0),
                Size = new(width, 24),
            },
            new Label
            {
                Text = text,
                FontSize = Theme.Caption - 2,
                Color = Theme.Muted,
                Align = align,
            });
    }

    /// <summary>A leaderboard row: rank, name and cash; the player's own row is highlighted.</summary>
    private static SceneObject Row(GameHost host, SceneObject? parent, string name, bool own, UiRect rect)
    {
        // The parent is null when the row serves as a template and the panel's content when it is
        // the player's own row. The given rect is added before the cells, which are anchored to
        // the row's left edge.
        var row = new SceneObject(host, name, parent);
        row.Add(rect);
        row.Add(own
            ? new UiImage
            {
                Color = Theme.Leaderboard.WithAlpha(0.3f),
                CornerRadius = 10,
                BlocksPointer = false,
                BorderColor = Theme.Leaderboard,
                BorderWidth = 2,
            }
            : new UiImage { Color = Color.Hex(0x1C2334, 0.95f), CornerRadius = 10, BlocksPointer = false });
        // The cells start with empty text; LeaderBoardBar holds the labels so that an entry can be
        // written into them later.
        var bar = row.AddComponent<LeaderBoardBar>();
        bar.rank = Cell(row, "Rank", 14, 90, TextAlign.Left, own ? Theme.Text : Theme.Leaderboard);
        bar.DisplayName = Cell(row, "Display Name", 114, 320, TextAlign.Left, Theme.Text);
        bar.moneyAmount = Cell(row, "Money Amount", 330, 180, TextAlign.Right, Theme.Cash);
        // The player's own row gets no button and WatchBT is left unassigned there, so code using
        // it must allow for null. In the 620 wide row the cash cell ends at 510 and the button
        // covers 520 to 610.
        if (!own)
            bar.WatchBT = WatchButton(row, 520, 90, 32);
        return row;
    }

    /// <summary>A row's button that watches the entry's crash (hidden until the row knows its entry).</summary>
    internal static Button WatchButton(SceneObject row, float x, float width, float height)
    {
        var button = row.Button("Watch Button", new UiRect { Anchor = Anchor.MiddleLeft, Pivot = Pivot.MiddleLeft, Position = new(x, 0), Size = new(width, height) },
            new UiImage { Color = Theme.Secondary, CornerRadius = 8 }, new Label { Text = "WATCH", FontSize = Theme.Caption - 2, Color = Theme.Text });
        // Only the button's own object is switched off, so the rest of the row shows as usual
        // until something activates it.
        button.SceneObject.SetActive(false);
        return button;
    }

    /// <summary>
    /// Adds one text cell, centred vertically from the row's left middle, so the same 36 high cell
    /// fits both the 44 high list row and the 54 high own row.
    /// </summary>
    private static Label Cell(SceneObject row, string name, float x, float width, TextAlign align, Color color)
    {
        var label = row.Element(name,
            new UiRect
            {
                Anchor = Anchor.MiddleLeft,
                Pivot = Pivot.MiddleLeft,
                Position = new(x, 0),
                Size = new(width, 36),
            },
            new Label
            {
                Text = "",
                FontSize = Theme.Body,
                Color = color,
                Align = align,
            });
        return label;
    }

    // ---------- daily reward ----------

    private static void BuildDailyReward(SceneObject canvas)
    {
        // The modal is asked for without a close control, so leaving this panel is up to the daily
        // reward component.
        var root = Theme.Modal(canvas, "Daily Reward Panel", "DAILY REWARD", new Vector2(1040, 600), Theme.Daily, out var content, closable: false);
        MainSceneObjects.Of(canvas.Host).DailyRewardPanel = root;
        var daily = new SceneObject(canvas.Host, "DailyRewardSystem").AddComponent<DailyRewardSystem>();
        daily.dailyRewardsPanel = root;

        var dayText = content.Element("Day Text",
            new UiRect
            {
                Anchor = Anchor.TopCentre,
                Position = new(0, 10),
                Size = new(400, 44),
            },
            new Label
            {
                Text = "Day 1",
                FontSize = Theme.Heading - 6,
                Color = Theme.Daily,
                Shadow = true,
            });
        daily.dayText = dayText;

        // Size of an ordinary day slot and the gap between slots. The grid and the positions below
        // are worked out from these three.
        const float w = 122, h = 112, gap = 10;
        // Seven slots and six gaps make a width of 914. The height is three rows: two of 112 with
        // a gap of 10, then 122 for another gap and the jackpot row, 356 in all. That 122 is gap
        // plus h and only happens to equal w.
        var grid = content.Element("Day Slots",
            new UiRect
            {
                Anchor = Anchor.TopCentre,
                Pivot = Pivot.TopCentre,
                Position = new(0, 50),
                Size = new(7 * w + 6 * gap, 2 * h + gap + 122),
            });
        // The index i counts from 0 and the day from 1. DayAmounts needs an entry for every day up
        // to Days, or the lookup in the loop throws.
        for (int i = 0; i < DailyRewardTable.Days; i++)
        {
            int day = i + 1;
            // The last day is the jackpot and fills a row of its own. The layout relies on 14
            // ordinary days in two rows of seven; more would run into the jackpot slot.
            bool jackpot = day == DailyRewardTable.Days;
            Vector2 pos;
            Vector2 size;
            if (jackpot)
            {
                pos = new Vector2(0, 2 * (h + gap));
                size = new Vector2(7 * w + 6 * gap, h);
            }
            else
            {
                // Column is the remainder and row the quotient of i by 7. Day 10 has i = 9, so
                // column 2 and row 1, which puts it at (264, 122).
                pos = new Vector2((i % 7) * (w + gap), (i / 7) * (h + gap));
                size = new Vector2(w, h);
            }
            var slotObj = grid.Element("Day " + day, new UiRect { Anchor = Anchor.TopLeft, Pivot = Pivot.TopLeft, Position = pos, Size = size });
            slotObj.Add(new UiImage
            {
                Color = jackpot ? Theme.Daily.WithAlpha(0.28f) : Color.Hex(0x222A3C),
                CornerRadius = 14,
                BlocksPointer = false,
                BorderColor = jackpot ? Theme.Daily : Theme.PanelBorder,
                BorderWidth = 2,
            });
            // The slot stores the same table entry that the amount label prints further down, so
            // the sum shown and the sum held agree.
            var slot = slotObj.AddComponent<DailyRewardSlot>();
            slot.dayName = "Day " + day;
            slot.amountOfCurrency = DailyRewardTable.DayAmounts[i];

            slotObj.Element("Day Name",
                new UiRect
                {
                    Anchor = Anchor.TopCentre,
                    Position = new(0, 18),
                    Size = new(size.X - 8, 24),
                },
                new Label
                {
                    Text = jackpot ? "Day 15  ·  JACKPOT" : slot.dayName,
                    FontSize = Theme.Caption,
                    Color = Theme.Muted,
                });
            // On an ordinary day the coin sits centred above the amount; on the wide jackpot slot
            // it moves 90 to the left and the amount 50 to the right, so they stand side by side.
            var coin = slotObj.Element("Coin",
                new UiRect
                {
                    Anchor = Anchor.Centre,
                    Position = new(jackpot ? -90 : 0, jackpot ? 14 : 6),
                    Size = new(jackpot ? 44 : 30, jackpot ? 44 : 30),
                });
            // The radius is half the coin's size, 22 of 44 or 15 of 30, which makes the square a
            // circle.
            coin.Add(new UiImage { Color = Theme.Gold, CornerRadius = jackpot ? 22 : 15, BlocksPointer = false });
            coin.Caption(new Label { Text = "$", FontSize = jackpot ? 26 : 18, Color = Theme.PrimaryText });
            slotObj.Element("Amount",
                new UiRect
                {
                    Anchor = Anchor.BottomCentre,
                    Position = new(jackpot ? 50 : 0, jackpot ? -42 : -20),
                    Size = new(jackpot ? 240 : size.X - 8, jackpot ? 50 : 40),
                },
                new Label
                {
                    Text = "$" + Num.Plain(DailyRewardTable.DayAmounts[i]),
                    FontSize = jackpot ? Theme.Heading : Theme.Body,
                    Color = jackpot ? Theme.Primary : Theme.Cash,
                    Shadow = true,
                });

            // Added after the name, coin and amount so that the dark tint lies over them. Unlike
            // the claimed and today marks it is left active, so a slot looks locked until its
            // state is set.
            var locked = slotObj.Fill("Locked");
            locked.Add(new UiImage { Color = new Color(0.02f, 0.03f, 0.06f, 0.55f), CornerRadius = 14, BlocksPointer = false });
            slot.lockedImage = locked;

            var equipped = slotObj.Element("Claimed Mark",
                new UiRect
                {
                    Anchor = Anchor.TopRight,
                    Pivot = Pivot.TopRight,
                    Position = new(-6, 6),
                    Size = new(24, 24),
                });
            equipped.Add(new UiImage { Color = Theme.Cash, CornerRadius = 12, BlocksPointer = false });
            equipped.SetActive(false);
            slot.equipedImage = equipped;

            // The negative inset lets the frame reach 4 beyond the slot on each side, and its
            // radius of 18 is the slot's 14 plus those 4, which keeps the corners parallel. The
            // fill is clear, so just the border shows.
            var selected = slotObj.Fill("Today", -4);
            selected.Add(new UiImage { Color = Color.Clear, CornerRadius = 18, BlocksPointer = false, BorderColor = Theme.Primary, BorderWidth = 4 });
            selected.AddComponent<Animator>().Play(new UiClip { Duration = 0.7f, FromScale = 1f, ToScale = 1.04f, PingPong = true, EaseOut = false });
            selected.SetActive(false);
            slot.selectedImage = selected;
            // Slots are appended in day order, so their order in the list follows the days.
            daily.DailyRewards.Add(slot);
        }

        // The claim and double buttons mirror each other around the centre: 300 apart and 240
        // wide, with 60 between them.
        daily.ClaimBT = Theme.PrimaryButton(content, "Claim Button", "CLAIM",
            new UiRect
            {
                Anchor = Anchor.BottomCentre,
                Position = new(-150, -36),
                Size = new(240, 68),
            });
        var ad = Theme.AccentButton(content, "Double Button", "", Theme.Shop,
            new UiRect
            {
                Anchor = Anchor.BottomCentre,
                Position = new(150, -36),
                Size = new(240, 68),
            },
            Theme.ButtonText);
        ad.SceneObject.Caption(new Label { Text = "x2  WATCH AD", FontSize = Theme.ButtonText - 2, Color = Theme.Text });
        daily.AdBT = ad;
    }
}
