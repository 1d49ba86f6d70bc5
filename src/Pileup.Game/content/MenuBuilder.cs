/*
 * Creates the menu's objects and connects them by reference: MainMenuManager gets the bars,
 * buttons and panels it controls, PerksRewardHandler gets the perk cards and the offline reward,
 * and MainSceneObjects keeps the panels and content roots for later builders. Clicks go straight
 * to methods of those two components, except the Perks button, which opens its panel itself. While
 * building, the bars, the logo and the Perks button are registered with MenuMotion. At run time
 * that component watches the menu's animator and slides those parts whenever a new trigger
 * arrives.
 */
using System.Numerics;
using Pileup.Engine;

namespace Pileup.Game;

/// <summary>
/// Builds the main menu: the top bar with the cash and the cash level bar, the Play button, the buttons
/// of the shop, perks, leaderboard and settings, and the menu's panels. The shop, settings, leaderboard
/// and rating panels are titled shells: their owners put their content under the *Content objects below.
/// </summary>
public static class MenuBuilder
{
    /// <summary>
    /// The order matters: the manager and the motion component must exist before the bars are
    /// built, because the bar methods fill fields of the first and register parts with the second.
    /// Modal panels are parented to the canvas rather than to the menu root, so the root's fade is
    /// not applied to them as children.
    /// </summary>
    public static MainMenuManager Build(SceneObject canvas)
    {
        var host = canvas.Host;
        // The helper methods below call Of with the same host again and store their panels there,
        // so it has to return the same object for one host.
        var refs = MainSceneObjects.Of(host);
        var managerObject = refs.ManagerObject = new SceneObject(host, "MainMenuManager");
        var menu = managerObject.AddComponent<MainMenuManager>();
        managerObject.AddComponent<LeaderBoardManager>();
        menu.streets = StreetList(host);
        var spawnPoint = refs.SpawnPoint = new SceneObject(host, "Player Spawn Point").At(new Vector3(0, 0, StreetKit.PlayerStartZ));
        menu.spawnPoint = spawnPoint.Transform;

        // The canvas may already carry this component, so it is added only when missing and never
        // doubled here.
        if (canvas.GetComponent<CanvasFit>() == null)
            canvas.AddComponent<CanvasFit>();
        var root = UiFactory.Fill(canvas, "Menu");
        refs.MenuRoot = root;
        // The clip names are a contract with MenuMotion, which compares the last trigger with
        // "menuPlay". Renaming a clip means changing that comparison and the code that fires the
        // trigger.
        menu.menuAnims = root.AddComponent<Animator>()
            .AddClip("menuPlay", new UiClip { Duration = 0.3f, ToAlpha = 0 })
            .AddClip("menuHome", new UiClip { Duration = 0.35f, FromAlpha = 0 });
        var motion = root.AddComponent<MenuMotion>();
        motion.Menu = menu.menuAnims;

        BuildTopBar(root, menu, motion);
        BuildBottom(root, menu, motion);

        var perks = new SceneObject(host, "PerksRewardHandler").AddComponent<PerksRewardHandler>();
        BuildPerksPanel(canvas, root, perks, motion);
        BuildOfflinePanel(canvas, perks);
        BuildShellPanels(canvas, menu);
        DebugScreens.Attach(managerObject);
        return menu;
    }

    /// <summary>The street templates by cash level (index = level - 1).</summary>
    private static Template[] StreetList(GameHost host)
    {
        // Hands out the shared array itself, not a copy, so writing to the result would change it
        // for its other users too.
        if (StreetTemplates.Streets.Length > 0)
            return StreetTemplates.Streets;
        var templates = host.Templates;
        // With no streets registered, the result is a single template that makes a bare object
        // tagged "Street", so index 0 stays valid. Get is tried first so that an earlier
        // registration is reused. The static lambda captures nothing and builds into the host it
        // is given.
        return new[] { templates.Get("Streets/Empty") ?? templates.Register("Streets/Empty", static h => new SceneObject(h, "Street") { Tag = "Street" }) };
    }

    private static void BuildTopBar(SceneObject root, MainMenuManager menu, MenuMotion motion)
    {
        var bar = UiFactory.Element(root, "Top Bar", new Vector2(0.5f, 0f), Vector2.Zero, new Vector2(0, 96), new Vector2(0.5f, 0f));
        var rect = bar.GetComponent<UiRect>()!;
        // The anchors now span the parent's width, which turns the bar's width of 0 into "no wider
        // or narrower than the parent"; the height stays 96.
        rect.AnchorMin = new Vector2(0, 0);
        rect.AnchorMax = new Vector2(1, 0);
        UiFactory.Image(bar, new Color(0.05f, 0.06f, 0.1f, 0.55f), 0, blocksPointer: false);
        // The bar is 96 high and y grows downwards, so moving it by -140 takes it fully past the
        // top edge.
        motion.Add(bar, new Vector2(0, -140));

        // Cash pill, top left.
        var cash = UiFactory.Element(bar, "Cash Pill", new Vector2(0f, 0.5f), new Vector2(22, 0), new Vector2(250, 62), new Vector2(0f, 0.5f));
        var cashBg = UiFactory.Image(cash, Theme.PanelFill, 31, blocksPointer: false);
        cashBg.BorderColor = Theme.Cash.WithAlpha(0.55f);
        cashBg.BorderWidth = 2;
        var coin = UiFactory.Element(cash, "Coin", new Vector2(0f, 0.5f), new Vector2(8, 0), new Vector2(48, 48), new Vector2(0f, 0.5f));
        UiFactory.Image(coin, Theme.Cash, 24, blocksPointer: false);
        UiFactory.Caption(coin, "$", 30, Theme.PrimaryText);
        var cashText = Theme.Bold(cash, "Cash Text", "$0", 32, Theme.Text, new Vector2(0f, 0.5f), new Vector2(66, 0), new Vector2(176, 56), TextAlign.Left);
        // With the pivot on the left, x = 66 is where the text box begins: it runs to 242 inside
        // the 250 wide pill and clears the coin, which ends at 56. A centred pivot would push the
        // box 88 units further left.
        cashText.SceneObject.GetComponent<UiRect>()!.Pivot = new Vector2(0f, 0.5f);
        menu.cashText = cashText;

        // Cash level bar, centred, caption on the bar.
        var level = UiFactory.Element(bar, "Cash Level", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(460, 80));
        UiFactory.Text(level, "Cash Level Title", "CASH LEVEL", Theme.Caption - 2, Theme.Muted, new Vector2(0.5f, 0f), new Vector2(0, 14), new Vector2(460, 22));
        var track = UiFactory.Element(level, "Level Track", new Vector2(0.5f, 1f), new Vector2(0, -14), new Vector2(460, 36), new Vector2(0.5f, 1f));
        var trackImg = UiFactory.Image(track, Color.Hex(0x10131B, 0.9f), 18, blocksPointer: false);
        trackImg.BorderColor = Theme.PanelBorder;
        trackImg.BorderWidth = 2;
        // An inset of 3 cuts the height from 36 to 30, hence the radius of 15 against 18 on the
        // track.
        var fill = UiFactory.Fill(track, "Level Slider", 3);
        menu.levelSlider = UiFactory.Image(fill, Theme.Gold, 15, blocksPointer: false);
        menu.levelSlider.FillAmount = 0;
        menu.levelTotalCashText = Theme.Bold(track, "Level Total Cash Text", "0 / 25K", Theme.Body, Theme.Text, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(440, 34));

        // Settings, top right.
        menu.settingsBT = Theme.AccentButton(bar, "Settings Button", "SETTINGS", Theme.Settings, new Vector2(1f, 0.5f), new Vector2(-96, 0), new Vector2(150, 56), Theme.Caption);
        menu.settingsBT.onClick.AddListener(menu.OpenSettings);
    }

    private static void BuildBottom(SceneObject root, MainMenuManager menu, MenuMotion motion)
    {
        var logo = UiFactory.Element(root, "Logo", new Vector2(0.5f, 0f), new Vector2(0, 172), new Vector2(600, 110));
        Theme.Bold(logo, "Logo Title", "PILEUP", 88, Theme.Primary, new Vector2(0.5f, 0f), new Vector2(0, 40), new Vector2(600, 90));
        Theme.Bold(logo, "Logo Tagline", "SMASH  ·  CRASH  ·  CASH", Theme.Caption, Theme.Text, new Vector2(0.5f, 1f), new Vector2(0, 0), new Vector2(600, 26));
        // The logo spans 117 to 227 below the top edge, so a shift of -260 leaves its lower edge
        // at -33, out of view.
        motion.Add(logo, new Vector2(0, -260));

        var bottom = UiFactory.Element(root, "Bottom Bar", new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(0, 150), new Vector2(0.5f, 1f));
        var rect = bottom.GetComponent<UiRect>()!;
        // Same stretching as the top bar, but along the bottom edge: full parent width and a
        // height of 150.
        rect.AnchorMin = new Vector2(0, 1);
        rect.AnchorMax = new Vector2(1, 1);
        // The shift of 220 is more than the bar's height, so the buttons inside it leave with it
        // through the bottom edge.
        motion.Add(bottom, new Vector2(0, 220));

        var play = UiFactory.Button(bottom, "Play Button", "", new Vector2(0.5f, 1f), new Vector2(0, -86), new Vector2(380, 110), Theme.Primary, Theme.PrimaryText, 48, 28);
        play.Submit = true;
        var playImg = play.GetComponent<UiImage>()!;
        playImg.BorderColor = Color.White.WithAlpha(0.85f);
        playImg.BorderWidth = 4;
        // The button is created with an empty caption and labelled here instead, which gives the
        // manager a reference to the text.
        menu.playBTText = UiFactory.Caption(play.SceneObject, "Crash!", 52, Theme.PrimaryText);
        play.onClick.AddListener(menu.EnterIntoGame);
        // Swells the button to 1.05 and back without end. The animator sits on the button while
        // the slide uses the one on the bottom bar, so the two movements do not replace each
        // other.
        play.SceneObject.AddComponent<Animator>().Play(new UiClip { Duration = 0.9f, ToScale = 1.05f, PingPong = true, EaseOut = false });
        menu.playBT = play;

        menu.shopBT = Theme.AccentButton(bottom, "Shop Button", "SHOP", Theme.Shop, new Vector2(0f, 1f), new Vector2(122, -76), new Vector2(200, 78), Theme.ButtonText);
        menu.shopBT.onClick.AddListener(menu.OpenShop);
        menu.leaderboardBT = Theme.AccentButton(bottom, "Leaderboard Button", "RANKS", Theme.Leaderboard, new Vector2(1f, 1f), new Vector2(-122, -76), new Vector2(200, 78), Theme.ButtonText);
        menu.leaderboardBT.onClick.AddListener(menu.OpenLeaderboard);
    }

    private static void BuildPerksPanel(SceneObject canvas, SceneObject menuRoot, PerksRewardHandler perks, MenuMotion motion)
    {
        // A child of the menu root, not of the bottom bar, so it needs its own entry in the
        // motion. It spans x = 22 to 222, and a shift of -300 carries it out on the left. Its
        // lower edge is 131 above the bottom, 16 clear of the Shop button's top at 115.
        var open = Theme.AccentButton(menuRoot, "Perks Button", "PERKS", Theme.Perks, new Vector2(0f, 1f), new Vector2(122, -170), new Vector2(200, 78), Theme.ButtonText);
        motion.Add(open.SceneObject, new Vector2(-300, 0));

        var refs = MainSceneObjects.Of(canvas.Host);
        var perksPanel = refs.PerksPanel = Theme.Modal(canvas, "Perks Panel", "PERKS", new Vector2(960, 500), Theme.Perks, out var content);
        // Opens the panel directly, without going through MainMenuManager as the shop, settings
        // and leaderboard buttons do.
        open.onClick.AddListener(() => perksPanel.SetActive(true));
        UiFactory.Text(content, "Perks Subtitle", "Spend cash to make every round pay more", Theme.Body, Theme.Muted, new Vector2(0.5f, 0f), new Vector2(0, 8), new Vector2(800, 30));

        (string title, string desc, string unit, Color color)[] cards =
        [
            ("DAMAGE", "Every smashed car pays more", "cash per car", Theme.Danger),
            ("SPEED", "Launch harder into traffic", "engine power", Theme.Primary),
            ("OFFLINE", "Earn cash while you are away", "cash per minute", Theme.Cash),
        ];
        // The index ties three things together: the card's texts, its position and the switch
        // below. Reordering the array without the switch would connect a card to the wrong
        // upgrade.
        for (int i = 0; i < cards.Length; i++)
        {
            // Centres fall at x = -300, 0 and 300, so cards 280 wide stand 20 apart and take up
            // 880 of the panel's 960.
            var card = UiFactory.Element(content, cards[i].title + " Card", new Vector2(0.5f, 0f), new Vector2((i - 1) * 300, 54), new Vector2(280, 328), new Vector2(0.5f, 0f));
            var bg = UiFactory.Image(card, Color.White.WithAlpha(0.05f), 18, blocksPointer: false);
            bg.BorderColor = cards[i].color.WithAlpha(0.5f);
            bg.BorderWidth = 2;
            Theme.Bold(card, "Title", cards[i].title, Theme.ButtonText, cards[i].color, new Vector2(0.5f, 0f), new Vector2(0, 30), new Vector2(260, 36));
            var levelLabel = UiFactory.Text(card, "Level", "LVL. 1", Theme.Body, Theme.Text, new Vector2(0.5f, 0f), new Vector2(0, 62), new Vector2(260, 28));
            var amount = Theme.Bold(card, "Amount", "1x", Theme.Huge, Theme.Text, new Vector2(0.5f, 0f), new Vector2(0, 118), new Vector2(260, 70));
            UiFactory.Text(card, "Unit", cards[i].unit, Theme.Caption - 2, Theme.Muted, new Vector2(0.5f, 0f), new Vector2(0, 160), new Vector2(260, 22));
            var desc = UiFactory.Text(card, "Description", cards[i].desc, Theme.Caption, Theme.Muted, new Vector2(0.5f, 0f), new Vector2(0, 200), new Vector2(250, 44));
            desc.Wrap = true;

            // Created without a caption because the title, coin and price below are placed as
            // separate children.
            var button = UiFactory.Button(card, "Upgrade Button", "", new Vector2(0.5f, 1f), new Vector2(0, -48), new Vector2(240, 72), Theme.Perks, Theme.Text, Theme.Body, 16);
            UiFactory.Text(button.SceneObject, "Upgrade Title", "UPGRADE", Theme.Caption, Theme.Text, new Vector2(0.5f, 0.5f), new Vector2(0, -16), new Vector2(220, 24));
            var coin = UiFactory.Element(button.SceneObject, "Coin", new Vector2(0.5f, 0.5f), new Vector2(-44, 12), new Vector2(28, 28));
            UiFactory.Image(coin, Theme.Cash, 14, blocksPointer: false);
            UiFactory.Caption(coin, "$", Theme.Caption, Theme.PrimaryText);
            var cost = Theme.Bold(button.SceneObject, "Cost", "750", Theme.ButtonText, Theme.Text, new Vector2(0.5f, 0.5f), new Vector2(-24, 12), new Vector2(150, 32), TextAlign.Left);
            // Makes x = -24 the left edge of the price, 6 units right of the coin, which ends at
            // -30. Longer prices then grow to the right, away from the coin.
            cost.SceneObject.GetComponent<UiRect>()!.Pivot = new Vector2(0f, 0.5f);

            // Gives the handler the live labels and button of this card, so it can refresh them
            // after an upgrade without searching the scene.
            switch (i)
            {
                case 0:
                    perks.DamageBoostBT = button; perks.DamageLevel = levelLabel; perks.DamageAmount = amount; perks.DamageCost = cost;
                    button.onClick.AddListener(perks.UpgradeDamage);
                    break;
                case 1:
                    perks.SpeedBoostBT = button; perks.SpeedLevel = levelLabel; perks.SpeedAmount = amount; perks.SpeedCost = cost;
                    button.onClick.AddListener(perks.UpgradeSpeed);
                    break;
                // Takes index 2 today. A fourth card would land here as well and overwrite the
                // offline references, so give it a case of its own.
                default:
                    perks.OfflineBoostBT = button; perks.OfflineLevel = levelLabel; perks.OfflineAmount = amount; perks.OfflineCost = cost;
                    button.onClick.AddListener(perks.UpgradeOffline);
                    break;
            }
        }
    }

    private static void BuildOfflinePanel(SceneObject canvas, PerksRewardHandler perks)
    {
        // Built with closable set to false, unlike the other modals here, which leaves the claim
        // button as the control this panel offers.
        var offlinePanel = MainSceneObjects.Of(canvas.Host).OfflineRewardPanel = Theme.Modal(canvas, "Offline Reward Panel", "WELCOME BACK!", new Vector2(560, 400), Theme.Cash, out var content, closable: false);
        UiFactory.Text(content, "Offline Caption", "Your crew kept crashing while you were away", Theme.Body, Theme.Muted, new Vector2(0.5f, 0f), new Vector2(0, 20), new Vector2(500, 30));
        perks.offlineRewardText = Theme.Bold(content, "Offline Reward Text", "$0", Theme.Huge, Theme.Cash, new Vector2(0.5f, 0f), new Vector2(0, 104), new Vector2(500, 96));
        perks.claimOfflineBT = Theme.PrimaryButton(content, "Claim Button", "CLAIM", new Vector2(0.5f, 1f), new Vector2(0, -50), new Vector2(280, 78));
        perks.offlineRewardPanel = offlinePanel;
    }

    /// <summary>
    /// Keeps two kinds of reference apart: the manager gets only the outer panels, while the
    /// content roots go to MainSceneObjects. MainSceneBuilder runs ShopBuilder and PanelsBuilder
    /// after this builder, by which time those roots exist.
    /// </summary>
    private static void BuildShellPanels(SceneObject canvas, MainMenuManager menu)
    {
        var large = new Vector2(960, 560);
        var refs = MainSceneObjects.Of(canvas.Host);
        refs.ShopPanel = Theme.Modal(canvas, "Shop Panel", "CAR SHOP", large, Theme.Shop, out var shop);
        refs.ShopContent = shop;
        refs.SettingsPanel = Theme.Modal(canvas, "Settings Panel", "SETTINGS", new Vector2(620, 550), Theme.Settings, out var settings);
        refs.SettingsContent = settings;
        refs.LeaderboardPanel = Theme.Modal(canvas, "Leaderboard Panel", "LEADERBOARD", new Vector2(720, 600), Theme.Leaderboard, out var board);
        refs.LeaderboardContent = board;
        refs.RatingPanel = Theme.Modal(canvas, "Rating Panel", "ENJOYING PILEUP?", new Vector2(600, 380), Theme.Daily, out var rating);
        refs.RatingContent = rating;
        menu.shopPanel = refs.ShopPanel;
        menu.settingsPanel = refs.SettingsPanel;
        menu.leaderboardPanel = refs.LeaderboardPanel;
        menu.ratingPanel = refs.RatingPanel;
    }
}

/// <summary>
/// Moves the menu's parts out of the way when the menu's animator receives "menuPlay" (top bar up,
/// buttons down and aside) and back on "menuHome"; the animator itself fades the whole menu.
/// </summary>
public sealed class MenuMotion : Component
{
    /// <summary>
    /// While this is null, Tick does nothing; Build sets it right after adding the component.
    /// </summary>
    public Animator? Menu;
    /// <summary>
    /// Runs parallel to _clips: entry i of both lists belongs to the same part. Add is the one
    /// place that fills them, so keep both calls there.
    /// </summary>
    private readonly List<Animator> _parts = new();
    private readonly List<(UiClip Out, UiClip In)> _clips = new();
    /// <summary>
    /// Trigger count already handled. It starts at 0, so a trigger fired before the first Tick is
    /// still picked up.
    /// </summary>
    private int _seen;

    /// <summary>
    /// Registers a part with the offset at which it counts as out of the way. An animator already
    /// on the part is reused. The Out clip runs to that offset in 0.3 seconds and the In clip
    /// starts from it and takes 0.4. Adding a part twice would make both entries play on the same
    /// animator.
    /// </summary>
    public void Add(SceneObject part, Vector2 away)
    {
        _parts.Add(part.GetComponent<Animator>() ?? part.AddComponent<Animator>());
        _clips.Add((new UiClip { Duration = 0.3f, ToOffset = away }, new UiClip { Duration = 0.4f, FromOffset = away }));
    }

    /// <summary>
    /// Compares counts instead of names, so the same trigger fired twice in a row is noticed both
    /// times if a Tick falls between. If several arrive between two Ticks, only the last one takes
    /// effect.
    /// </summary>
    protected override void Tick()
    {
        if (Menu == null || Menu.TriggerCount == _seen)
            return;
        // Stored before playing, so one trigger starts the clips once and not again on each
        // following Tick.
        _seen = Menu.TriggerCount;
        // Any trigger other than "menuPlay" counts as a return, so a new clip name on this
        // animator would also slide the parts back in.
        bool away = Menu.LastTrigger == "menuPlay";
        for (int i = 0; i < _parts.Count; i++)
            _parts[i].Play(away ? _clips[i].Out : _clips[i].In);
    }
}
