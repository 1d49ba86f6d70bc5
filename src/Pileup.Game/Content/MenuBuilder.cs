/*
 * Assembles the menu's scene objects and wires them by reference to three components:
 * MainMenuManager, PerksRewardHandler and MenuMotion. Build creates each component before the
 * helpers that need it; the helpers create the widgets, store them in the components' fields and
 * attach most of the click listeners. Panel roots and content areas also go into the host's
 * MainSceneObjects, so Build has to run before the builders that put content under them. At run
 * time MenuMotion watches the menu animator's trigger count and slides the registered parts, while
 * that animator's own clips fade the menu root.
 */
using System.Numerics;
using Pileup.Engine.UI;
using Pileup.Engine.Scenes;
using Pileup.Game.Round;
using Pileup.Game.Progression;
using Pileup.Engine.Rendering;
using Pileup.Game.DevTools;
using Pileup.Game.Content.Streets;
using Pileup.Game.Backend;

namespace Pileup.Game.Content;

/// <summary>
/// Builds the main menu: the top bar with the cash and the cash level bar, the Play button, the buttons
/// of the shop, perks, leaderboard and settings, and the menu's panels. The shop, settings, leaderboard
/// and rating panels are titled shells: their owners put their content under the *Content objects below.
/// </summary>
public static class MenuBuilder
{
    /// <summary>
    /// Expects the main scene's canvas and takes the host from it. The order matters: the manager,
    /// the menu root and the motion component must exist before the helpers fill them, and the
    /// perks handler before the two panels that store widgets in it. The returned manager is also
    /// reachable through MainSceneObjects.ManagerObject.
    /// </summary>
    public static MainMenuManager Build(SceneObject canvas)
    {
        var host = canvas.Host;
        var refs = MainSceneObjects.Of(host);
        // The manager's object stands outside the canvas, so fading or hiding the menu root does
        // not touch the components on it.
        var managerObject = refs.ManagerObject = new SceneObject(host, "MainMenuManager");
        var menu = managerObject.AddComponent<MainMenuManager>();
        managerObject.AddComponent<LeaderBoardManager>();
        menu.streets = StreetList(host);
        var spawnPoint = refs.SpawnPoint = new SceneObject(host, "Player Spawn Point").At(new Vector3(0, 0, StreetKit.PlayerStartZ));
        menu.spawnPoint = spawnPoint.Transform;

        // The canvas is shared with other builders, so the fitting component is added only if it
        // is still missing; this keeps the canvas at one CanvasFit whoever comes first.
        if (canvas.GetComponent<CanvasFit>() == null)
            canvas.AddComponent<CanvasFit>();
        var root = canvas.Fill("Menu");
        refs.MenuRoot = root;
        // The clip names double as trigger names. MenuMotion.Tick compares the last trigger with
        // "menuPlay", so renaming that clip here alone would make the parts play their return
        // slide when the menu leaves. "menuPlay" fades from the current alpha to 0, and "menuHome"
        // fades in from 0.
        menu.menuAnims = root.AddComponent<Animator>()
            .AddClip("menuPlay", new UiClip { Duration = 0.3f, ToAlpha = 0 })
            .AddClip("menuHome", new UiClip { Duration = 0.35f, FromAlpha = 0 });
        // The motion component follows the same animator that fades the root, so one trigger
        // starts both the fade and the slides. It has to exist before the helpers below, which
        // register their parts with it.
        var motion = root.AddComponent<MenuMotion>();
        motion.Menu = menu.menuAnims;

        BuildTopBar(root, menu, motion);
        BuildBottom(root, menu, motion);

        // One handler serves both the perks panel and the offline reward panel, so it is created
        // here and passed to each. It sits on its own object, apart from the panels that get
        // switched on and off.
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
        // The shared street array is returned as it is, not copied, so a change made to the
        // manager's array would also show in StreetTemplates.Streets.
        if (StreetTemplates.Streets.Length > 0)
            return StreetTemplates.Streets;
        // With no streets defined, the list falls back to a single bare object tagged "Street", so
        // the menu still has one entry to use. Looking the template up before registering it means
        // a second build on the same host reuses the first registration. The static lambda
        // captures nothing and creates the object on the host it is given.
        var templates = host.Templates;
        return new[] { templates.Get("Streets/Empty") ?? templates.Register("Streets/Empty", static h => new SceneObject(h, "Street") { Tag = "Street" }) };
    }

    /// <summary>
    /// Stores the cash text, level labels, level bar and settings button in the manager. Positions
    /// count downwards in y: a negative y lifts an element and a positive one lowers it, whichever
    /// edge it is anchored to.
    /// </summary>
    private static void BuildTopBar(SceneObject root, MainMenuManager menu, MenuMotion motion)
    {
        var bar = root.Element("Top Bar", new UiRect { Anchor = Anchor.TopStretch, Pivot = Pivot.TopCentre, Size = new(0, 96) });
        bar.Add(new UiImage { Color = new Color(0.05f, 0.06f, 0.1f, 0.55f), BlocksPointer = false });
        // The bar is 96 high and slides up by 140, so it clears the top edge with 44 to spare. Its
        // children travel with it and need no registration of their own.
        motion.Add(bar, new Vector2(0, -140));

        // Cash pill, top left.
        var cash = bar.Element("Cash Pill", new UiRect { Anchor = Anchor.MiddleLeft, Pivot = Pivot.MiddleLeft, Position = new(22, 0), Size = new(250, 62) });
        // A radius of half the height gives fully round ends: 31 for this 62 high pill, 24 for the
        // 48 high coin. The images here are decoration, so they let the pointer through.
        cash.Add(new UiImage { Color = Theme.PanelFill, CornerRadius = 31, BlocksPointer = false, BorderColor = Theme.Cash.WithAlpha(0.55f), BorderWidth = 2 });
        var coin = cash.Element("Coin", new UiRect { Anchor = Anchor.MiddleLeft, Pivot = Pivot.MiddleLeft, Position = new(8, 0), Size = new(48, 48) });
        coin.Add(new UiImage { Color = Theme.Cash, CornerRadius = 24, BlocksPointer = false });
        coin.Caption(new Label { Text = "$", FontSize = 30, Color = Theme.PrimaryText });
        // The coin covers 8 to 56 from the pill's left edge, so text starting at 66 leaves a gap
        // of 10 and ends at 242, inside the pill's 250. Left alignment keeps the first character
        // in place as the amount grows.
        var cashText = cash.Element("Cash Text",
            new UiRect
            {
                Anchor = Anchor.MiddleLeft,
                Pivot = Pivot.MiddleLeft,
                Position = new(66, 0),
                Size = new(176, 56),
            },
            new Label
            {
                Text = "$0",
                FontSize = 32,
                Color = Theme.Text,
                Align = TextAlign.Left,
                Shadow = true,
            });
        menu.cashText = cashText;

        // Cash level bar, centred, caption on the bar.
        var level = bar.Element("Cash Level", new UiRect { Anchor = Anchor.Centre, Size = new(460, 80) });
        menu.levelText = level.Element("Cash Level Title",
            new UiRect
            {
                Anchor = Anchor.TopCentre,
                Position = new(0, 14),
                Size = new(460, 22),
            },
            new Label
            {
                Text = "CASH LEVEL",
                FontSize = Theme.Caption - 2,
                Color = Theme.Muted,
            });
        // Within the 80 high level area the track's lower edge is 14 above the bottom, so it spans
        // 30 to 66 from the top and leaves the upper strip to the title.
        var track = level.Element("Level Track",
            new UiRect
            {
                Anchor = Anchor.BottomCentre,
                Pivot = Pivot.BottomCentre,
                Position = new(0, -14),
                Size = new(460, 36),
            });
        track.Add(new UiImage
        {
            Color = Color.Hex(0x10131B, 0.9f),
            CornerRadius = 18,
            BlocksPointer = false,
            BorderColor = Theme.PanelBorder,
            BorderWidth = 2,
        });
        // The fill is inset by 3, and its radius of 15 is the track's 18 less that inset, so the
        // two rounded outlines run parallel. The manager keeps the image itself because progress
        // is shown through FillAmount, which starts empty at 0.
        var fill = track.Fill("Level Slider", 3);
        menu.levelSlider = fill.Add(new UiImage { Color = Theme.Gold, CornerRadius = 15, BlocksPointer = false, FillAmount = 0 });
        // This label is a child of the track created after the fill, not a child of the fill, so
        // its place does not depend on how full the bar is.
        menu.levelTotalCashText = track.Element("Level Total Cash Text",
            new UiRect
            {
                Anchor = Anchor.Centre,
                Size = new(440, 34),
            },
            new Label
            {
                Text = "0 / 25K",
                FontSize = Theme.Body,
                Color = Theme.Text,
                Shadow = true,
            });

        // Settings, top right.
        menu.settingsBT = Theme.AccentButton(bar, "Settings Button", "SETTINGS", Theme.Settings,
            new UiRect
            {
                Anchor = Anchor.MiddleRight,
                Position = new(-96, 0),
                Size = new(150, 56),
            },
            Theme.Caption);
        menu.settingsBT.onClick.AddListener(menu.OpenSettings);
    }

    /// <summary>
    /// Builds the logo as well as the bottom buttons. Logo and bottom bar are registered as whole
    /// groups, so a button added under the bar slides with it automatically, while one placed
    /// directly under the root needs its own motion entry, as the perks button has.
    /// </summary>
    private static void BuildBottom(SceneObject root, MainMenuManager menu, MenuMotion motion)
    {
        var logo = root.Element("Logo", new UiRect { Anchor = Anchor.TopCentre, Position = new(0, 172), Size = new(600, 110) });
        logo.Element("Logo Title",
            new UiRect
            {
                Anchor = Anchor.TopCentre,
                Position = new(0, 40),
                Size = new(600, 90),
            },
            new Label
            {
                Text = "PILEUP",
                FontSize = 88,
                Color = Theme.Primary,
                Shadow = true,
            });
        logo.Element("Logo Tagline",
            new UiRect
            {
                Anchor = Anchor.BottomCentre,
                Size = new(600, 26),
            },
            new Label
            {
                Text = "SMASH  ·  CRASH  ·  CASH",
                FontSize = Theme.Caption,
                Color = Theme.Text,
                Shadow = true,
            });
        motion.Add(logo, new Vector2(0, -260));

        var bottom = root.Element("Bottom Bar", new UiRect { Anchor = Anchor.BottomStretch, Pivot = Pivot.BottomCentre, Size = new(0, 150) });
        // The bar is 150 high and moves down by 220, which takes its whole height past the bottom
        // edge.
        motion.Add(bottom, new Vector2(0, 220));

        var play = bottom.Button("Play Button",
            new UiRect
            {
                Anchor = Anchor.BottomCentre,
                Position = new(0, -86),
                Size = new(380, 110),
            },
            new UiImage
            {
                Color = Theme.Primary,
                CornerRadius = 28,
            });
        play.Submit = true;
        // The border is set on the image that Button was given above; the null-forgiving operator
        // relies on that image being attached to the button's own object.
        var playImg = play.GetComponent<UiImage>()!;
        playImg.BorderColor = Color.White.WithAlpha(0.85f);
        playImg.BorderWidth = 4;
        menu.playBTText = play.SceneObject.Caption(new Label { Text = "Crash!", FontSize = 52, Color = Theme.PrimaryText });
        play.onClick.AddListener(menu.EnterIntoGame);
        // The pulse swells the button to 1.05 and back, 0.9 seconds each way, with no easing out.
        // It runs on the button's own animator, while the slide runs on the bottom bar's, so the
        // two movements use separate animators.
        play.SceneObject.AddComponent<Animator>().Play(new UiClip { Duration = 0.9f, ToScale = 1.05f, PingPong = true, EaseOut = false });
        menu.playBT = play;

        menu.shopBT = Theme.AccentButton(bottom, "Shop Button", "SHOP", Theme.Shop,
            new UiRect
            {
                Anchor = Anchor.BottomLeft,
                Position = new(122, -76),
                Size = new(200, 78),
            },
            Theme.ButtonText);
        menu.shopBT.onClick.AddListener(menu.OpenShop);
        menu.leaderboardBT = Theme.AccentButton(bottom, "Leaderboard Button", "RANKS", Theme.Leaderboard,
            new UiRect
            {
                Anchor = Anchor.BottomRight,
                Position = new(-122, -76),
                Size = new(200, 78),
            },
            Theme.ButtonText);
        menu.leaderboardBT.onClick.AddListener(menu.OpenLeaderboard);
    }

    /// <summary>
    /// Places the opening button under the menu root, so it fades with the menu, but the panel
    /// under the canvas, outside that fade. The three cards share one layout, and the switch at the
    /// end of the loop hands each card's widgets to the matching fields of the handler.
    /// </summary>
    private static void BuildPerksPanel(SceneObject canvas, SceneObject menuRoot, PerksRewardHandler perks, MenuMotion motion)
    {
        var open = Theme.AccentButton(menuRoot, "Perks Button", "PERKS", Theme.Perks,
            new UiRect
            {
                Anchor = Anchor.BottomLeft,
                Position = new(122, -170),
                Size = new(200, 78),
            },
            Theme.ButtonText);
        // This button is not inside the bottom bar, so it is registered separately and leaves
        // sideways to the left. It sits 94 above the shop button's position; with both 78 high,
        // that leaves a gap of 16.
        motion.Add(open.SceneObject, new Vector2(-300, 0));

        var refs = MainSceneObjects.Of(canvas.Host);
        var perksPanel = refs.PerksPanel = Theme.Modal(canvas, "Perks Panel", "PERKS", new Vector2(960, 500), Theme.Perks, out var content);
        // The listener captures the panel root created just above, so the button can only be wired
        // once the modal exists.
        open.onClick.AddListener(() => perksPanel.SetActive(true));
        content.Element("Perks Subtitle",
            new UiRect
            {
                Anchor = Anchor.TopCentre,
                Position = new(0, 8),
                Size = new(800, 30),
            },
            new Label
            {
                Text = "Spend cash to make every round pay more",
                FontSize = Theme.Body,
                Color = Theme.Muted,
            });

        (string title, string desc, string unit, Color color)[] cards =
        [
            ("DAMAGE", "Every smashed car pays more", "cash per car", Theme.Danger),
            ("SPEED", "Launch harder into traffic", "engine power", Theme.Primary),
            ("OFFLINE", "Earn cash while you are away", "cash per minute", Theme.Cash),
        ];
        // The index sets both a card's place and its perk: 0 is damage, 1 speed and 2 offline.
        // Reordering the cards array without changing the switch below would put one perk's title
        // over another perk's upgrade.
        for (int i = 0; i < cards.Length; i++)
        {
            // The middle card is the origin: (i - 1) * 300 gives -300, 0 and 300. Cards 280 wide
            // leave gaps of 20, and the row measures 880 in total, within the modal's 960. A
            // fourth card would land at 600 and fall outside.
            var card = content.Element(cards[i].title + " Card",
                new UiRect
                {
                    Anchor = Anchor.TopCentre,
                    Pivot = Pivot.TopCentre,
                    Position = new((i - 1) * 300, 54),
                    Size = new(280, 328),
                });
            card.Add(new UiImage
            {
                Color = Color.White.WithAlpha(0.05f),
                CornerRadius = 18,
                BlocksPointer = false,
                BorderColor = cards[i].color.WithAlpha(0.5f),
                BorderWidth = 2,
            });
            card.Element("Title",
                new UiRect
                {
                    Anchor = Anchor.TopCentre,
                    Position = new(0, 30),
                    Size = new(260, 36),
                },
                new Label
                {
                    Text = cards[i].title,
                    FontSize = Theme.ButtonText,
                    Color = cards[i].color,
                    Shadow = true,
                });
            // The level, amount and cost labels are kept in locals because the handler needs them;
            // their texts here are only starting values. The title and unit are fixed per card, so
            // no reference to them is stored.
            var levelLabel = card.Element("Level",
                new UiRect
                {
                    Anchor = Anchor.TopCentre,
                    Position = new(0, 62),
                    Size = new(260, 28),
                },
                new Label
                {
                    Text = "LVL. 1",
                    FontSize = Theme.Body,
                    Color = Theme.Text,
                });
            var amount = card.Element("Amount",
                new UiRect
                {
                    Anchor = Anchor.TopCentre,
                    Position = new(0, 118),
                    Size = new(260, 70),
                },
                new Label
                {
                    Text = "1x",
                    FontSize = Theme.Huge,
                    Color = Theme.Text,
                    Shadow = true,
                });
            card.Element("Unit",
                new UiRect
                {
                    Anchor = Anchor.TopCentre,
                    Position = new(0, 160),
                    Size = new(260, 22),
                },
                new Label
                {
                    Text = cards[i].unit,
                    FontSize = Theme.Caption - 2,
                    Color = Theme.Muted,
                });
            var desc = card.Element("Description",
                new UiRect
                {
                    Anchor = Anchor.TopCentre,
                    Position = new(0, 200),
                    Size = new(250, 44),
                },
                new Label
                {
                    Text = cards[i].desc,
                    FontSize = Theme.Caption,
                    Color = Theme.Muted,
                    Wrap = true,
                });

            // The button is built the same way for each card and gets its listener only in the
            // switch, where the perk is known.
            var button = card.Button("Upgrade Button",
                new UiRect
                {
                    Anchor = Anchor.BottomCentre,
                    Position = new(0, -48),
                    Size = new(240, 72),
                },
                new UiImage
                {
                    Color = Theme.Perks,
                    CornerRadius = 16,
                });
            button.SceneObject.Element("Upgrade Title",
                new UiRect
                {
                    Anchor = Anchor.Centre,
                    Position = new(0, -16),
                    Size = new(220, 24),
                },
                new Label
                {
                    Text = "UPGRADE",
                    FontSize = Theme.Caption,
                    Color = Theme.Text,
                });
            var coin = button.SceneObject.Element("Coin", new UiRect { Anchor = Anchor.Centre, Position = new(-44, 12), Size = new(28, 28) });
            coin.Add(new UiImage { Color = Theme.Cash, CornerRadius = 14, BlocksPointer = false });
            coin.Caption(new Label { Text = "$", FontSize = Theme.Caption, Color = Theme.PrimaryText });
            // The left pivot fixes where the price begins, so a longer number grows to the right,
            // away from the coin.
            var cost = button.SceneObject.Element("Cost",
                new UiRect
                {
                    Anchor = Anchor.Centre,
                    Pivot = Pivot.MiddleLeft,
                    Position = new(-24, 12),
                    Size = new(150, 32),
                },
                new Label
                {
                    Text = "750",
                    FontSize = Theme.ButtonText,
                    Color = Theme.Text,
                    Align = TextAlign.Left,
                    Shadow = true,
                });

            // Each branch must set all four references and the listener together, since they
            // describe one perk. The default branch stands for index 2; a further card would also
            // land there and overwrite the offline references.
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
                default:
                    perks.OfflineBoostBT = button; perks.OfflineLevel = levelLabel; perks.OfflineAmount = amount; perks.OfflineCost = cost;
                    button.onClick.AddListener(perks.UpgradeOffline);
                    break;
            }
        }
    }

    /// <summary>
    /// Builds the panel for cash earned while away. The amount label, claim button and panel root
    /// all go to the perks handler, and the root is also published in MainSceneObjects.
    /// </summary>
    private static void BuildOfflinePanel(SceneObject canvas, PerksRewardHandler perks)
    {
        // Passing closable: false makes this the one modal built here that cannot be closed in the
        // usual way, leaving the claim button as its visible control.
        var offlinePanel = MainSceneObjects.Of(canvas.Host).OfflineRewardPanel = Theme.Modal(
            canvas,
            "Offline Reward Panel",
            "WELCOME BACK!",
            new Vector2(560, 400),
            Theme.Cash,
            out var content,
            closable: false);
        content.Element("Offline Caption",
            new UiRect
            {
                Anchor = Anchor.TopCentre,
                Position = new(0, 20),
                Size = new(500, 30),
            },
            new Label
            {
                Text = "Your crew kept crashing while you were away",
                FontSize = Theme.Body,
                Color = Theme.Muted,
            });
        perks.offlineRewardText = content.Element("Offline Reward Text",
            new UiRect
            {
                Anchor = Anchor.TopCentre,
                Position = new(0, 104),
                Size = new(500, 96),
            },
            new Label
            {
                Text = "$0",
                FontSize = Theme.Huge,
                Color = Theme.Cash,
                Shadow = true,
            });
        // No listener is attached here, unlike the upgrade buttons; the handler receives the
        // button itself.
        perks.claimOfflineBT = Theme.PrimaryButton(content, "Claim Button", "CLAIM",
            new UiRect
            {
                Anchor = Anchor.BottomCentre,
                Position = new(0, -50),
                Size = new(280, 78),
            });
        perks.offlineRewardPanel = offlinePanel;
    }

    /// <summary>
    /// Each Modal call yields two objects: the root, which is switched on and off, and the content
    /// area under the title. MainSceneObjects keeps both, because other builders fill the content,
    /// while the manager gets only the roots it opens. Content put under a root instead of its
    /// content area would bypass the modal's layout.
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
    /// The animator whose triggers are followed. While it is null, Tick does nothing.
    /// </summary>
    public Animator? Menu;
    /// <summary>
    /// Parallel to _clips: the clips at index i belong to the part at index i, so the two lists
    /// must grow together, as they do in Add.
    /// </summary>
    private readonly List<Animator> _parts = new();
    private readonly List<(UiClip Out, UiClip In)> _clips = new();
    /// <summary>
    /// The trigger count handled last. Comparing counts rather than names lets the same trigger
    /// fire twice in a row and still be noticed.
    /// </summary>
    private int _seen;

    /// <summary>
    /// The offset is relative to the part's resting place. With (0, -140) the Out clip moves from
    /// rest to 140 above it, and the In clip starts there and returns to rest. An animator already
    /// on the part is reused, so slides share it with whatever else that part plays.
    /// </summary>
    public void Add(SceneObject part, Vector2 away)
    {
        _parts.Add(part.GetComponent<Animator>() ?? part.AddComponent<Animator>());
        _clips.Add((new UiClip { Duration = 0.3f, ToOffset = away }, new UiClip { Duration = 0.4f, FromOffset = away }));
    }

    /// <summary>
    /// Polls instead of subscribing, so a slide begins on the first tick after the trigger. If
    /// several triggers arrive between two ticks, only the last one decides the direction.
    /// </summary>
    protected override void Tick()
    {
        if (Menu == null || Menu.TriggerCount == _seen)
            return;
        _seen = Menu.TriggerCount;
        // Any trigger other than "menuPlay" counts as a return, so a new trigger added to this
        // animator would also slide the parts in unless it is handled here.
        bool away = Menu.LastTrigger == "menuPlay";
        for (int i = 0; i < _parts.Count; i++)
            _parts[i].Play(away ? _clips[i].Out : _clips[i].In);
    }
}
