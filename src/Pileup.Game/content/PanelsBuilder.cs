/*
 * Turns one canvas into three menu panels and hands their controls to the components that run
 * them: SettingsManager, LeaderBoardManager and DailyRewardSystem. Build runs the steps in turn;
 * each makes or reuses a modal, lays out its content and stores the buttons, labels and hidden
 * markers in the manager's fields. Settings and leaderboard use the panels already held by
 * MainSceneObjects when these exist, while the daily panel is newly built and stored there.
 * ShopDebugScreens then reads that shared object and the managers to open one screen on its own,
 * once the shop is ready.
 */
using System.Numerics;
using Pileup.Engine;

namespace Pileup.Game;

/// <summary>
/// Fills the menu's settings and leaderboard panels and builds the daily reward panel: the switches and the
/// display name, the top-100 list with the player's own row, and the 15 day slots with claim and double.
/// </summary>
public static class PanelsBuilder
{
    /// <summary>
    /// Must not exceed the length of DayAmounts, which the slot loop indexes up to Days - 1. The
    /// grid has two rows of seven plus one wide slot, so 15 fills it exactly; another number needs
    /// a new layout, and the jackpot's "Day 15" caption is fixed text.
    /// </summary>
    public const int Days = 15;

    /// <summary>The cash of each day of the cycle: rising through it, the last day a jackpot.</summary>
    public static readonly int[] DayAmounts = [100, 200, 300, 400, 500, 750, 1000, 1250, 1500, 2000, 2500, 3000, 4000, 5000, 15000];

    /// <summary>
    /// Key of the row template in the host's registry. BuildLeaderboard looks here first, so a row
    /// already registered under this path takes the place of the one built in code.
    /// </summary>
    public const string RowTemplatePath = "UI/LeaderBoardBar";

    /// <summary>
    /// The debug screen is attached last, when the panels and managers above exist; its routine
    /// looks those managers up later through the host.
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
        // Panel and content are used as a pair: if either is missing, both are replaced by a new
        // modal, so the rows can't end up in a content area that belongs to another panel.
        if (panel == null || content == null)
            panel = Theme.Modal(canvas, "Settings Panel", "SETTINGS", new Vector2(620, 550), Theme.Settings, out content);
        var settings = new SceneObject(canvas.Host, "SettingsManager").AddComponent<SettingsManager>();
        settings.panel = panel;
        // The button is found by object name, so a reused panel needs a close button called
        // "Settings Panel Close", just like the modal built here.
        settings.exitBT = ShopBuilder.FindButton(panel, "Settings Panel Close");
        settings.settingOnBT = SwitchPicture(canvas.Host, "UI/Settings/On");
        settings.settingOffBT = SwitchPicture(canvas.Host, "UI/Settings/Off");

        // Rows are 64 high and start 72 apart (16, 88, 160), which leaves 8 between them. The last
        // one ends at 224, above the "Display name" title, which begins at 237.
        settings.soundBT = SwitchRow(content, "Sound", "Sound", 16);
        settings.vibrationBT = SwitchRow(content, "Vibration", "Vibration", 88);
        settings.slowMotionBT = SwitchRow(content, "Slow Motion", "Slow motion on big blasts", 160);

        // The pivot is moved to the left middle after creation, so x = 30 is the label's left edge
        // and lines up with the text field below, which uses the same x and pivot.
        UiFactory.Text(content, "Name Title", "Display name", Theme.Body, Theme.Muted, new Vector2(0f, 0f), new Vector2(30, 252), new Vector2(300, 30), TextAlign.Left)
            .SceneObject.GetComponent<UiRect>()!.Pivot = new Vector2(0, 0.5f);
        var fieldObj = UiFactory.Element(content, "Username Field", new Vector2(0f, 0f), new Vector2(30, 304), new Vector2(360, 56), new Vector2(0, 0.5f));
        var fieldBg = UiFactory.Image(fieldObj, Color.Hex(0x10141E), 12);
        fieldBg.BorderColor = Theme.Settings;
        fieldBg.BorderWidth = 2;
        var field = fieldObj.AddComponent<TextField>();
        field.Placeholder = "Type a new name";
        field.CharacterLimit = 25;
        field.FontSize = Theme.Body;
        settings.usernameInputField = field;
        var send = Theme.PrimaryButton(content, "Username Send", "SEND", new Vector2(1f, 0f), new Vector2(-100, 304), new Vector2(150, 56));
        settings.usernameEnterBT = send;

        // The error banner and the "Name changed" banner below fill the same 540 by 40 spot and
        // both start hidden. Showing one means hiding the other, or they overlap. The error text
        // starts empty and is filled through usernameErrorText.
        var error = UiFactory.Element(content, "Username Error", new Vector2(0.5f, 0f), new Vector2(0, 372), new Vector2(540, 40));
        UiFactory.Image(error, Theme.Danger.WithAlpha(0.2f), 10, blocksPointer: false);
        settings.usernameErrorText = UiFactory.Caption(error, "", Theme.Caption, Theme.Danger);
        error.SetActive(false);
        settings.usernameError = error;

        var updated = UiFactory.Element(content, "Username Updated", new Vector2(0.5f, 0f), new Vector2(0, 372), new Vector2(540, 40));
        UiFactory.Image(updated, Theme.Cash.WithAlpha(0.2f), 10, blocksPointer: false);
        UiFactory.Caption(updated, "Name changed", Theme.Caption, Theme.Cash);
        updated.SetActive(false);
        settings.usernameUpdated = updated;
    }

    /// <summary>The on and off switch pictures; drawn as coloured toggles where no texture exists.</summary>
    private static Picture SwitchPicture(GameHost host, string path)
    {
        // A picture already held under the path wins. Otherwise a 96 by 44 one is made and stored,
        // so later lookups of the same path get the same Picture object.
        if (!host.Pictures.TryGetValue(path, out var p))
        {
            p = new Picture(path, 96, 44);
            host.Pictures[path] = p;
        }
        return p;
    }

    /// <summary>
    /// Builds one settings row and returns only the switch's button; the state text and the knob
    /// are reachable as its children, named after the row ("Sound State", "Sound Knob").
    /// </summary>
    private static Button SwitchRow(SceneObject content, string name, string caption, float y)
    {
        var row = UiFactory.Element(content, name + " Row", new Vector2(0.5f, 0f), new Vector2(0, y), new Vector2(540, 64), new Vector2(0.5f, 0f));
        UiFactory.Image(row, Color.Hex(0x1A2030, 0.9f), 14, blocksPointer: false);
        // Captions of more than 14 characters drop to the body size to fit the 360 wide label:
        // "Slow motion on big blasts" has 25 and shrinks, "Vibration" has 9 and keeps the button
        // size.
        var label = Theme.Bold(row, name + " Label", caption, caption.Length > 14 ? Theme.Body : Theme.ButtonText, Theme.Text, new Vector2(0f, 0.5f), new Vector2(24, 0), new Vector2(360, 40), TextAlign.Left);
        label.SceneObject.GetComponent<UiRect>()!.Pivot = new Vector2(0, 0.5f);
        // The switch is built looking switched on: the on colour, the text "ON" and the knob at
        // the right end. A stored setting of off has to be applied to it afterwards.
        var sw = UiFactory.Element(row, name + " Switch", new Vector2(1f, 0.5f), new Vector2(-70, 0), new Vector2(112, 46));
        UiFactory.Image(sw, SettingsManager.OnColor, 23);
        var button = sw.AddComponent<Button>();
        var text = UiFactory.Text(sw, name + " State", "ON", Theme.Caption, Theme.Text, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(84, 40), TextAlign.Left);
        text.Shadow = true;
        var knob = UiFactory.Element(sw, name + " Knob", new Vector2(1f, 0.5f), new Vector2(-5, 0), new Vector2(36, 36), new Vector2(1f, 0.5f));
        UiFactory.Image(knob, Color.White, 18, blocksPointer: false);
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
        // Prefers a manager component already on the scene's manager object. A missing object and
        // a missing component both give null here, and then a new object with its own manager is
        // created.
        var board = refs.ManagerObject?.GetComponent<LeaderBoardManager>()
            ?? new SceneObject(canvas.Host, "LeaderBoardManager").AddComponent<LeaderBoardManager>();
        board.panel = panel;
        board.exitBT = ShopBuilder.FindButton(panel, "Leaderboard Panel Close");

        var templates = canvas.Host.Templates;
        // The template is a function that builds a row with no parent when given a host. It is
        // static and captures nothing, so it doesn't hold on to this canvas or its panel.
        board.leaderboardBar = templates.Get(RowTemplatePath) ?? templates.Register(RowTemplatePath, static h => Row(h, null, "Leaderboard Row", false));

        // Header columns start 6 further right than the row cells because the rows are inset by
        // the list's padding. The cells start at 14, 114 and 434, which gives 20, 120 and 440
        // here. Change both sets together.
        var header = UiFactory.Element(content, "Leaderboard Header", new Vector2(0.5f, 0f), Vector2.Zero, new Vector2(640, 28), new Vector2(0.5f, 0f));
        HeaderText(header, "RANK", 20, 90, TextAlign.Left);
        HeaderText(header, "DRIVER", 120, 300, TextAlign.Left);
        HeaderText(header, "TOTAL CASH", 440, 180, TextAlign.Right);

        var listObj = UiFactory.Element(content, "Leaderboard List", new Vector2(0.5f, 0f), new Vector2(0, 32), new Vector2(640, 360), new Vector2(0.5f, 0f));
        var listBg = UiFactory.Image(listObj, Color.Hex(0x0F1420, 0.7f), 12);
        listBg.BorderColor = Theme.Leaderboard.WithAlpha(0.35f);
        listBg.BorderWidth = 2;
        // Rows scrolled past the 360 high window are cut off at its edge; without this they would
        // be drawn over the header above and the player's own row below.
        listObj.GetComponent<UiRect>()!.ClipChildren = true;
        var list = listObj.AddComponent<ScrollList>();
        list.Spacing = 4;
        list.Padding = 6;
        board.verticalLayout = listObj;

        // The player's own row is a child of the content and not of the list, so it stays in place
        // while the list scrolls.
        var own = Row(content.Host, content, "Current Cash Player", true);
        var ownRect = own.GetComponent<UiRect>()!;
        // Anchor and pivot both sit at the bottom middle, so the row rests 6 above the content's
        // foot whatever the content's height. The position and size set here override the 620 by
        // 44 that Row gives.
        ownRect.AnchorMin = ownRect.AnchorMax = new Vector2(0.5f, 1f);
        ownRect.Pivot = new Vector2(0.5f, 1f);
        ownRect.Position = new Vector2(0, -6);
        // As wide as the list's rows (the list pads 6 on each side), so the columns line up.
        ownRect.Size = new Vector2(628, 54);
        // Hidden until the board has something to put in it, since its cells are still empty.
        own.SetActive(false);
        board.currentCashPlayer = own;
    }

    /// <summary>
    /// x is the column's left edge for right-aligned titles too: "TOTAL CASH" starts at 440 and is
    /// 180 wide, so its text ends at 620, where the money cells end as well.
    /// </summary>
    private static void HeaderText(SceneObject header, string text, float x, float width, TextAlign align)
    {
        var label = UiFactory.Text(header, "Header " + text, text, Theme.Caption - 2, Theme.Muted, new Vector2(0f, 0.5f), new Vector2(x, 0), new Vector2(width, 24), align);
        label.SceneObject.GetComponent<UiRect>()!.Pivot = new Vector2(0f, 0.5f);
    }

    /// <summary>A leaderboard row: rank, name and cash; the player's own row is highlighted.</summary>
    private static SceneObject Row(GameHost host, SceneObject? parent, string name, bool own)
    {
        // A null parent leaves the row detached, as the template needs; the player's own row
        // passes the content instead.
        var row = new SceneObject(host, name, parent);
        var rect = row.AddComponent<UiRect>();
        rect.Size = new Vector2(620, 44);
        var bg = UiFactory.Image(row, own ? Theme.Leaderboard.WithAlpha(0.3f) : Color.Hex(0x1C2334, 0.95f), 10, blocksPointer: false);
        if (own)
        {
            bg.BorderColor = Theme.Leaderboard;
            bg.BorderWidth = 2;
        }
        // The bar component keeps the three labels, so code that fills a row goes through these
        // fields and needn't search for children by name.
        var bar = row.AddComponent<LeaderBoardBar>();
        bar.rank = Cell(row, "Rank", 14, 90, TextAlign.Left, own ? Theme.Text : Theme.Leaderboard);
        bar.DisplayName = Cell(row, "Display Name", 114, 320, TextAlign.Left, Theme.Text);
        bar.moneyAmount = Cell(row, "Money Amount", 434, 180, TextAlign.Right, Theme.Cash);
        return row;
    }

    /// <summary>
    /// Makes one empty text column whose x is its left edge, so the x and width given in Row can be
    /// read directly as column bounds.
    /// </summary>
    private static Label Cell(SceneObject row, string name, float x, float width, TextAlign align, Color color)
    {
        var label = UiFactory.Text(row, name, "", Theme.Body, color, new Vector2(0f, 0.5f), new Vector2(x, 0), new Vector2(width, 36), align);
        label.SceneObject.GetComponent<UiRect>()!.Pivot = new Vector2(0f, 0.5f);
        return label;
    }

    // ---------- daily reward ----------

    private static void BuildDailyReward(SceneObject canvas)
    {
        var root = Theme.Modal(canvas, "Daily Reward Panel", "DAILY REWARD", new Vector2(1040, 600), Theme.Daily, out var content, closable: false);
        // Stored in the shared scene objects so that other code can reach the panel;
        // ShopDebugScreens hides it through this reference when another screen was asked for.
        MainSceneObjects.Of(canvas.Host).DailyRewardPanel = root;
        var daily = new SceneObject(canvas.Host, "DailyRewardSystem").AddComponent<DailyRewardSystem>();
        daily.dailyRewardsPanel = root;

        var dayText = Theme.Bold(content, "Day Text", "Day 1", Theme.Heading - 6, Theme.Daily, new Vector2(0.5f, 0f), new Vector2(0, 10), new Vector2(400, 44));
        daily.dayText = dayText;

        // Slot width, slot height and gap in layout units. The grid is 7 * 122 + 6 * 10 = 914 wide
        // and 2 * 112 + 10 + 122 = 356 high, where the final 122 is the gap and height of the
        // jackpot row.
        const float w = 122, h = 112, gap = 10;
        var grid = UiFactory.Element(content, "Day Slots", new Vector2(0.5f, 0f), new Vector2(0, 50), new Vector2(7 * w + 6 * gap, 2 * h + gap + 122), new Vector2(0.5f, 0f));
        for (int i = 0; i < Days; i++)
        {
            int day = i + 1;
            bool jackpot = day == Days;
            Vector2 pos;
            Vector2 size;
            if (jackpot)
            {
                // The last day gets the third row to itself, starting at y = 2 * 122 = 244 and
                // spanning the full 914.
                pos = new Vector2(0, 2 * (h + gap));
                size = new Vector2(7 * w + 6 * gap, h);
            }
            else
            {
                // Fills seven columns from left to right, then the next row. Day 8 has i = 7, so
                // column 0 and row 1, at (0, 122); day 14 has i = 13, so column 6 and row 1, at
                // (792, 122).
                pos = new Vector2((i % 7) * (w + gap), (i / 7) * (h + gap));
                size = new Vector2(w, h);
            }
            // Anchor and pivot are both zero, so pos is the slot's top left corner within the
            // grid.
            var slotObj = UiFactory.Element(grid, "Day " + day, Vector2.Zero, pos, size, Vector2.Zero);
            var bg = UiFactory.Image(slotObj, jackpot ? Theme.Daily.WithAlpha(0.28f) : Color.Hex(0x222A3C), 14, blocksPointer: false);
            bg.BorderColor = jackpot ? Theme.Daily : Theme.PanelBorder;
            bg.BorderWidth = 2;
            var slot = slotObj.AddComponent<DailyRewardSlot>();
            slot.dayName = "Day " + day;
            slot.amountOfCurrency = DayAmounts[i];

            UiFactory.Text(slotObj, "Day Name", jackpot ? "Day 15  ·  JACKPOT" : slot.dayName, Theme.Caption, Theme.Muted, new Vector2(0.5f, 0f), new Vector2(0, 18), new Vector2(size.X - 8, 24));
            // The corner radius is half the coin's size (22 of 44, 15 of 30), which makes it
            // round. On the wide jackpot slot the coin moves left and the amount right, so they
            // stand side by side; elsewhere the amount is below the coin.
            var coin = UiFactory.Element(slotObj, "Coin", new Vector2(0.5f, 0.5f), new Vector2(jackpot ? -90 : 0, jackpot ? 14 : 6), new Vector2(jackpot ? 44 : 30, jackpot ? 44 : 30));
            UiFactory.Image(coin, Theme.Gold, jackpot ? 22 : 15, blocksPointer: false);
            UiFactory.Caption(coin, "$", jackpot ? 26 : 18, Theme.PrimaryText);
            Theme.Bold(slotObj, "Amount", "$" + Num.Plain(DayAmounts[i]), jackpot ? Theme.Heading : Theme.Body, jackpot ? Theme.Primary : Theme.Cash,
                new Vector2(0.5f, 1f), new Vector2(jackpot ? 50 : 0, jackpot ? -42 : -20), new Vector2(jackpot ? 240 : size.X - 8, jackpot ? 50 : 40));

            // Added after the day's texts so it dims them, and before the two marks so they stay
            // bright on top. It starts visible while the marks start hidden: a new slot looks
            // locked until its state is applied.
            var locked = UiFactory.Fill(slotObj, "Locked");
            UiFactory.Image(locked, new Color(0.02f, 0.03f, 0.06f, 0.55f), 14, blocksPointer: false);
            slot.lockedImage = locked;

            var equipped = UiFactory.Element(slotObj, "Claimed Mark", new Vector2(1f, 0f), new Vector2(-6, 6), new Vector2(24, 24), new Vector2(1f, 0f));
            UiFactory.Image(equipped, Theme.Cash, 12, blocksPointer: false);
            equipped.SetActive(false);
            slot.equipedImage = equipped;

            // The frame reaches 4 beyond the slot on each side, and its radius of 18 is the slot's
            // 14 plus those 4, so the two curves run parallel.
            var selected = UiFactory.Fill(slotObj, "Today", -4);
            var sel = UiFactory.Image(selected, Color.Clear, 18, blocksPointer: false);
            sel.BorderColor = Theme.Primary;
            sel.BorderWidth = 4;
            selected.AddComponent<Animator>().Play(new UiClip { Duration = 0.7f, FromScale = 1f, ToScale = 1.04f, PingPong = true, EaseOut = false });
            selected.SetActive(false);
            slot.selectedImage = selected;
            // Slots are added in day order, so the index in DailyRewards is the day number minus
            // one.
            daily.DailyRewards.Add(slot);
        }

        // Claim and double mirror each other around the middle: centres at -150 and 150 with
        // widths of 240 leave 60 between them.
        daily.ClaimBT = Theme.PrimaryButton(content, "Claim Button", "CLAIM", new Vector2(0.5f, 1f), new Vector2(-150, -36), new Vector2(240, 68));
        var ad = Theme.AccentButton(content, "Double Button", "", Theme.Shop, new Vector2(0.5f, 1f), new Vector2(150, -36), new Vector2(240, 68), Theme.ButtonText);
        UiFactory.Caption(ad.SceneObject, "x2  WATCH AD", Theme.ButtonText - 2, Theme.Text);
        daily.AdBT = ad;
    }
}

/// <summary>
/// Opens one of the shop's screens some moments after the menu starts, for looking at them: set
/// PILEUP_SHOP_SCREEN to "settings", "shop", "ad", "reward", "daily" or "leaderboard".
/// </summary>
public sealed class ShopDebugScreens : Component
{

    /// <summary>
    /// Holds the name matched by the switch in Drive. Matching is exact and case-sensitive; a name
    /// not listed there opens nothing, though the covering panels are still hidden.
    /// </summary>
    public string Screen = "";

    /// <summary>
    /// Adds the component only when a screen name is set, so a normal start carries no debug
    /// routine.
    /// </summary>
    public static void Attach(SceneObject canvas)
    {
        var screen = DebugSwitches.ShopScreen;
        if (string.IsNullOrEmpty(screen))
            return;
        canvas.AddComponent<ShopDebugScreens>().Screen = screen;
    }

    protected override void OnStart() => StartRoutine(Drive());

    /// <summary>
    /// Runs as a routine over several frames: wait for the shop, pause briefly, clear the panels
    /// that would cover the view, then open the one asked for. Managers are fetched with TryGet and
    /// null checks, so a scene lacking one skips that step.
    /// </summary>
    private System.Collections.IEnumerator Drive()
    {
        var shop = Host.TryGet<CarShopManager>();
        // With no shop in the scene the condition is true at once, so the wait can't block. The
        // shop is looked up a single time, before the wait.
        yield return new WaitUntil(() => shop == null || shop.IsReady);
        yield return new WaitSeconds(0.3f);
        var menu = Host.TryGet<MainMenuManager>();
        // The first run's daily reward would cover the panel asked for.
        if (Screen != "daily")
            MainSceneObjects.Of(Host).DailyRewardPanel?.SetActive(false);
        // So would a rating prompt or an offline reward on a later start.
        MainSceneObjects.Of(Host).RatingPanel?.SetActive(false);
        MainSceneObjects.Of(Host).OfflineRewardPanel?.SetActive(false);
        switch (Screen)
        {
            case "settings":
                menu?.OpenSettings();
                break;
            case "shop":
                menu?.OpenShop();
                shop?.ShowBottomPrices("rally_car");
                break;
            case "ad":
                menu?.OpenShop();
                shop?.ShowBottomPrices("icecream_car");
                // Comparing with true turns a missing AdsManager into false, so the routine goes
                // on only once a manager exists and reports an ad ready. The shop is already open
                // during this wait.
                yield return new WaitUntil(() => Host.TryGet<AdsManager>()?.IsAccumilatedReady() == true);
                shop?.ShowAccumilatedAd("icecream_car", false);
                break;
            case "reward":
                menu?.OpenShop();
                if (MainSceneObjects.Of(Host).CarScreen is { } carScreen)
                {
                    // The car is set before the screen is activated, so it is already known when
                    // the screen's enable code runs.
                    carScreen.GetComponent<RewardScreen>()?.SetCarPurchase("police_car");
                    carScreen.SetActive(true);
                }
                break;
            case "daily":
                var profile = Host.TryGet<PlayerInfo>();
                // Only a count of 0 is raised, to 5, and before the panel opens. This writes to
                // the player's profile object itself, not to a copy made for the preview.
                if (profile != null && profile.DailyRewardGiven == 0)
                    profile.DailyRewardGiven = 5;
                Host.TryGet<DailyRewardSystem>()?.ShowDailyRewardPanel();
                break;
            case "leaderboard":
                var board = Host.TryGet<LeaderBoardManager>();
                // Waits until one fetch has completed so the panel doesn't open before it; without
                // a board the wait ends at once.
                yield return new WaitUntil(() => board == null || board.FetchesCompleted > 0);
                menu?.OpenLeaderboard();
                break;
        }
    }
}
