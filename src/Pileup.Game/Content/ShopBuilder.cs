/*
 * Assembles the car shop as a tree of UI objects and wires it to a CarShopManager, which receives
 * the slots, buttons, labels and screens as field values. Build runs the steps in a fixed order:
 * car pictures, manager, panel, grid, price area, reward screen; the last three are handed the
 * manager and fill in its fields. The static Cars table is shared: the grid makes a slot per
 * entry, TintOf looks up colours and RewardCarName looks up names. Two small components go on
 * working in LateTick after the build: PackRight places the visible price buttons and
 * RewardCarName writes the gained car's name.
 */
using System.Numerics;
using Pileup.Engine.UI;
using Pileup.Game.Shop;
using Pileup.Engine.Rendering;
using Pileup.Engine.Scenes;
using Pileup.Engine.Audio;
using Pileup.Game.Round;

namespace Pileup.Game.Content;

/// <summary>
/// Builds the car shop into the menu's "Shop Panel": a grid with one slot per car (picture, name, tag,
/// lock, equipped and selected marks), the price area (car name, cash, ad and equip buttons), the no-ad
/// message, and the reward screen for a gained car with its sound. Renders the car pictures first.
/// </summary>
public static class ShopBuilder
{
    /// <summary>The shop's cars in shop order: catalog item identifier, shown name, paint colour (the picture's placeholder).</summary>
    public static readonly (string ItemId, string Name, Color Tint)[] Cars =
    [
        ("camaromuscle_car", "Muscle Car", Color.Hex(0xE8231B)),
        ("hatchback_car", "Hatchback", Color.Hex(0x2FB7E8)),
        ("taxi_car", "Taxi", Color.Hex(0xFFC61A)),
        ("pickup_car", "Pickup", Color.Hex(0x3FA34D)),
        ("icecream_car", "Ice Cream Van", Color.Hex(0xFF8FC8)),
        ("police_car", "Police Cruiser", Color.Hex(0x2B4FD8)),
        ("rally_car", "Rally", Color.Hex(0xFF6A00)),
        ("sports_car", "Sports Coupe", Color.Hex(0xB02CF0)),
        ("monster_car", "Monster Truck", Color.Hex(0x7ED321)),
        ("super_car", "Supercar", Color.Hex(0xF2F2F2)),
    ];

    public static readonly Color CashGreen = Color.Hex(0x2EAE5B);

    /// <summary>
    /// Searches Cars for an exact, case-sensitive match and falls back to Theme.Shop, so an unknown
    /// identifier still yields a colour instead of an error.
    /// </summary>
    public static Color TintOf(string itemId)
    {
        foreach (var c in Cars)
            if (c.ItemId == itemId)
                return c.Tint;
        return Theme.Shop;
    }

    /// <summary>
    /// Takes the host from the canvas, so that manager, pictures and UI belong together. Each call
    /// creates another manager and another set of slots without looking for earlier ones, so it is
    /// meant to run once per scene.
    /// </summary>
    public static void Build(SceneObject canvas)
    {
        var host = canvas.Host;
        // Must come before BuildGrid, whose slots ask CarPictures to show the pictures prepared
        // here.
        RenderPictures(host);

        var manager = new SceneObject(host, "CarShopManager").AddComponent<CarShopManager>();
        var refs = MainSceneObjects.Of(host);
        var panel = refs.ShopPanel;
        var content = refs.ShopContent;
        // Panel and content are used as a pair: if either is missing, a new modal supplies both,
        // so the grid never lands in a content object of some other panel.
        if (panel == null || content == null)
        {
            panel = Theme.Modal(canvas, "Shop Panel", "CAR SHOP", new Vector2(960, 560), Theme.Shop, out content);
        }
        manager.carPanel = panel;
        // The lookup goes by name, so a panel whose close button is called something else leaves
        // exitBT null without an error at this point.
        manager.exitBT = FindButton(panel, "Shop Panel Close");

        BuildGrid(content, manager);
        BuildPriceArea(content, manager);
        // The same root is stored twice: here in the scene's references, and in manager.CarScreen
        // inside the method.
        refs.CarScreen = BuildRewardScreen(canvas, manager);
    }

    /// <summary>
    /// Settles CarPictures.RenderHook for this host and only then calls EnsureAll, so the pictures
    /// are prepared under the right hook. The hook is static and can outlive a host, so it is
    /// installed once and dropped when a host has no picture renderer.
    /// </summary>
    private static void RenderPictures(GameHost host)
    {
        var renderer = host.PictureRenderer;
        if (renderer != null && CarPictures.RenderHook == null)
        {
            // The lambda is static and captures nothing; it gets its host as h, so a hook
            // installed under one host also works for a later one.
            CarPictures.RenderHook = static (h, path, itemId) =>
            {
                var r = h.PictureRenderer;
                string template = MainMenuManager.PlayerCarsPath + itemId;
                // The renderer is tested again because h is the host of this call, not necessarily
                // the one present at installation. Null means that no picture was rendered.
                if (r == null || !h.Templates.Has(template))
                    return null;
                // The car is a temporary instance, placed 500 units below the origin to keep it
                // apart from the scenery around height 0.
                var car = h.Templates.Instantiate(template, new Vector3(0, -500, 0), Quaternion.Identity);
                try
                {
                    return r.RenderToPicture(path, car, CarPictures.Width, CarPictures.Height, new Vector3(4.6f, 2.4f, 6.4f));
                }
                finally
                {
                    // Runs even when RenderToPicture throws; otherwise the temporary car would
                    // stay in the scene.
                    h.Destroy(car);
                }
            };
        }
        else if (renderer == null)
        {
            CarPictures.RenderHook = null;
        }
        CarPictures.EnsureAll(host);
    }

    /// <summary>
    /// Makes the slots in Cars order, each with its own Button and UICarSlot, and adds them to
    /// manager.cars in that same order.
    /// </summary>
    private static void BuildGrid(SceneObject content, CarShopManager manager)
    {
        // Five columns take 5 * 168 + 4 * 12 = 888 units, the same width as the price area; two
        // rows take 2 * 150 + 12 = 312.
        const float w = 168, h = 150, gap = 12;
        var grid = content.Element("Car Slots",
            new UiRect
            {
                Anchor = Anchor.TopCentre,
                Pivot = Pivot.TopCentre,
                Position = new(0, 6),
                Size = new(5 * w + 4 * gap, 2 * h + gap),
            });
        // The ten cars fill both rows exactly. An eleventh would get row 2 and start at y 324,
        // below the grid's 312 units, so the grid's Size has to grow with the table.
        for (int i = 0; i < Cars.Length; i++)
        {
            var (itemId, name, tint) = Cars[i];
            // Remainder and division fill the rows from left to right: i = 7 gives col 2 and row
            // 1, so that slot sits at (2 * 180, 1 * 162) = (360, 162).
            int col = i % 5, row = i / 5;
            var slotObj = grid.Element("Slot " + itemId,
                new UiRect
                {
                    Anchor = Anchor.TopLeft,
                    Pivot = Pivot.TopLeft,
                    Position = new(col * (w + gap), row * (h + gap)),
                    Size = new(w, h),
                });
            slotObj.Add(new UiImage { Color = Color.Hex(0x222A3C), CornerRadius = 14, BorderColor = Theme.PanelBorder, BorderWidth = 2 });
            // The button belongs to the whole slot. The images laid over it set BlocksPointer to
            // false so that a click on the picture or a mark still reaches it.
            slotObj.AddComponent<Button>();
            var slot = slotObj.AddComponent<UICarSlot>();
            slot.itemID = itemId;
            slot.carName = name;

            var pic = slotObj.Element("Car Image",
                new UiRect
                {
                    Anchor = Anchor.TopCentre,
                    Pivot = Pivot.TopCentre,
                    Position = new(0, 8),
                    Size = new(w - 16, 92),
                });
            slot.carImage = pic.Add(new UiImage { Color = Color.White, CornerRadius = 10, BlocksPointer = false });
            CarPictures.Show(slot.carImage, itemId, tint);

            slotObj.Element("Car Name",
                new UiRect
                {
                    Anchor = Anchor.BottomCentre,
                    Position = new(0, -34),
                    Size = new(w - 8, 24),
                },
                new Label
                {
                    Text = name,
                    FontSize = Theme.Caption,
                    Color = Theme.Text,
                });
            slot.TagText = slotObj.Element("Car Tag",
                new UiRect
                {
                    Anchor = Anchor.BottomCentre,
                    Position = new(0, -12),
                    Size = new(w - 8, 20),
                },
                new Label
                {
                    Text = "",
                    FontSize = Theme.Caption - 2,
                    Color = Theme.Muted,
                });

            // Has the same position and size as Car Image, so the shade covers the picture but not
            // the name and tag below. Unlike the equipped and selected marks it is left active
            // here, so a slot counts as locked until other code hides this object.
            var locked = slotObj.Element("Locked",
                new UiRect
                {
                    Anchor = Anchor.TopCentre,
                    Pivot = Pivot.TopCentre,
                    Position = new(0, 8),
                    Size = new(w - 16, 92),
                });
            locked.Add(new UiImage { Color = new Color(0.03f, 0.04f, 0.08f, 0.45f), CornerRadius = 10, BlocksPointer = false });
            var lockBadge = locked.Element("Lock Badge",
                new UiRect
                {
                    Anchor = Anchor.TopRight,
                    Pivot = Pivot.TopRight,
                    Position = new(-4, 4),
                    Size = new(36, 36),
                });
            // A radius of 18 is half the 36-unit side, which turns the square into a disc.
            lockBadge.Add(new UiImage { Color = Theme.PanelFill, CornerRadius = 18, BlocksPointer = false, BorderColor = Theme.PanelBorder, BorderWidth = 2 });
            var padlock = lockBadge.Element("Padlock", new UiRect { Anchor = Anchor.Centre, Position = new(0, 5), Size = new(18, 13) });
            padlock.Add(new UiImage { Color = Theme.Muted, CornerRadius = 3, BlocksPointer = false });
            // A clear fill with a 3-unit border leaves just a ring. Its offset is 9 units above
            // that of the padlock body and both are 13 high, so they overlap by 4 and read as one
            // lock.
            var shackle = lockBadge.Element("Shackle", new UiRect { Anchor = Anchor.Centre, Position = new(0, -4), Size = new(12, 13) });
            shackle.Add(new UiImage { Color = Color.Clear, CornerRadius = 6, BlocksPointer = false, BorderColor = Theme.Muted, BorderWidth = 3 });
            slot.lockedImage = locked;

            var equipped = slotObj.Element("Equipped", new UiRect { Anchor = Anchor.TopLeft, Pivot = Pivot.TopLeft, Position = new(6, 6), Size = new(96, 24) });
            equipped.Add(new UiImage { Color = Theme.Cash, CornerRadius = 12, BlocksPointer = false });
            equipped.Caption(new Label { Text = "EQUIPPED", FontSize = 14, Color = Theme.PrimaryText });
            equipped.SetActive(false);
            slot.equipedImage = equipped;

            // The fill is clear so that only the border shows and the slot beneath stays visible.
            var selected = slotObj.Fill("Selected", -3);
            selected.Add(new UiImage { Color = Color.Clear, CornerRadius = 16, BlocksPointer = false, BorderColor = Theme.Shop, BorderWidth = 4 });
            selected.SetActive(false);
            slot.selectedImage = selected;

            // Comes last, once the identifier, the tag label and the marks are all assigned, so
            // the refresh finds a complete slot.
            slot.RefreshTag();
            manager.cars.Add(slot);
        }
    }

    /// <summary>
    /// Builds the name label, the three action buttons and the ad message, and stores each in the
    /// manager. The buttons and the message start inactive, so before a car is picked the area
    /// shows just its prompt.
    /// </summary>
    private static void BuildPriceArea(SceneObject content, CarShopManager manager)
    {
        var area = content.Element("Price Area",
            new UiRect
            {
                Anchor = Anchor.BottomCentre,
                Pivot = Pivot.BottomCentre,
                Position = new(0, -4),
                Size = new(888, 110),
            });
        area.Add(new UiImage
        {
            Color = Color.Hex(0x161C2A, 0.9f),
            CornerRadius = 16,
            BlocksPointer = false,
            BorderColor = Theme.Shop.WithAlpha(0.5f),
            BorderWidth = 2,
        });
        var nameLabel = area.Element("Selected Car Name",
            new UiRect
            {
                Anchor = Anchor.MiddleLeft,
                Pivot = Pivot.MiddleLeft,
                Position = new(24, 0),
                Size = new(330, 56),
            },
            new Label
            {
                Text = "Pick a car",
                FontSize = Theme.Heading - 4,
                Color = Theme.Text,
                Align = TextAlign.Left,
                Shadow = true,
            });
        // The manager keeps the label itself, so the "Pick a car" prompt can be replaced by a
        // car's name.
        manager.carName = nameLabel;

        // The x of -450 is only a starting value: PackRight overwrites it while the button is
        // active. The MiddleRight anchor has to stay, because PackRight measures from the right
        // edge, and y is left as set here.
        var cash = area.Button("Cash Button",
            new UiRect
            {
                Anchor = Anchor.MiddleRight,
                Position = new(-450, 0),
                Size = new(200, 70),
            },
            new UiImage
            {
                Color = CashGreen,
                CornerRadius = 16,
            });
        cash.SceneObject.Element("Cash Caption",
            new UiRect
            {
                Anchor = Anchor.TopCentre,
                Position = new(0, 14),
                Size = new(190, 20),
            },
            new Label
            {
                Text = "BUY  $",
                FontSize = Theme.Caption,
                Color = Theme.Text,
            });
        manager.currencyBTText = cash.SceneObject.Element("Cash Price",
            new UiRect
            {
                Anchor = Anchor.BottomCentre,
                Position = new(0, -22),
                Size = new(190, 34),
            },
            new Label
            {
                Text = "0",
                FontSize = Theme.ButtonText,
                Color = Theme.Text,
                Shadow = true,
            });
        cash.SceneObject.SetActive(false);
        // The manager gets the whole scene object rather than the Button, so toggling it hides the
        // captions too and frees its place in the row.
        manager.currencyBT = cash.SceneObject;

        var ad = area.Button("Ad Button",
            new UiRect
            {
                Anchor = Anchor.MiddleRight,
                Position = new(-235, 0),
                Size = new(200, 70),
            },
            new UiImage
            {
                Color = Theme.Shop,
                CornerRadius = 16,
            });
        ad.SceneObject.Element("Ad Caption",
            new UiRect
            {
                Anchor = Anchor.TopCentre,
                Position = new(0, 14),
                Size = new(190, 20),
            },
            new Label
            {
                Text = "WATCH AD",
                FontSize = Theme.Caption,
                Color = Theme.Text,
            });
        manager.adAmountBT = ad.SceneObject.Element("Ad Progress",
            new UiRect
            {
                Anchor = Anchor.BottomCentre,
                Position = new(0, -22),
                Size = new(190, 34),
            },
            new Label
            {
                Text = "0/0",
                FontSize = Theme.ButtonText,
                Color = Theme.Text,
                Shadow = true,
            });
        ad.SceneObject.SetActive(false);
        manager.adBT = ad.SceneObject;

        var equip = Theme.PrimaryButton(area, "Equip Button", "EQUIP",
            new UiRect
            {
                Anchor = Anchor.MiddleRight,
                Position = new(-120, 0),
                Size = new(200, 70),
            });
        equip.SceneObject.SetActive(false);
        manager.equipBT = equip.SceneObject;
        // Whichever buttons the selected car shows sit together at the right end.
        area.AddComponent<PackRight>().Items =
        [
            equip.SceneObject.GetComponent<UiRect>()!,
            ad.SceneObject.GetComponent<UiRect>()!,
            cash.SceneObject.GetComponent<UiRect>()!,
        ];

        // The price area ends 4 + 110 = 114 units above the bottom edge, so an offset of 124
        // leaves a gap of 10 between it and the message.
        var message = content.Element("Ads Message",
            new UiRect
            {
                Anchor = Anchor.BottomCentre,
                Pivot = Pivot.BottomCentre,
                Position = new(0, -124),
                Size = new(560, 46),
            });
        message.Add(new UiImage { Color = Theme.Danger.WithAlpha(0.92f), CornerRadius = 23, BlocksPointer = false });
        message.Caption(new Label { Text = "No ad available right now, try again soon", FontSize = Theme.Body, Color = Theme.Text });
        message.AddComponent<Animator>();
        // The message starts 16 units lower and fully transparent, and reaches its place in 0.2
        // seconds.
        message.AddComponent<PlayOnEnable>().Clip = new UiClip { Duration = 0.2f, FromOffset = new Vector2(0, 16), FromAlpha = 0 };
        // Deactivated only after its image, caption and animation are attached, so showing it
        // later takes a single SetActive call.
        message.SetActive(false);
        manager.AdsMessage = message;
    }

    /// <summary>
    /// Builds the modal for a gained car, fills the fields of its RewardScreen and returns the
    /// root. The modal is not closable, so the continue button is the way out that this method
    /// provides.
    /// </summary>
    private static SceneObject BuildRewardScreen(SceneObject canvas, CarShopManager manager)
    {
        var root = Theme.Modal(canvas, "Car Reward Screen", "NEW CAR UNLOCKED!", new Vector2(720, 520), Theme.Shop, out var content, closable: false);
        var screen = root.AddComponent<RewardScreen>();
        // It opens over the shop: an opaque card keeps the shop's grid from showing through.
        var card = content.Transform.Parent!.SceneObject.GetComponent<UiImage>();
        // If the content's parent carries no image, the modal simply keeps its own look.
        if (card != null)
            card.Color = Theme.PanelFill.WithAlpha(0.98f);

        var glow = content.Element("Reward Glow", new UiRect { Anchor = Anchor.TopCentre, Position = new(0, 150), Size = new(420, 260) });
        glow.Add(new UiImage { Color = Theme.Primary.WithAlpha(0.14f), CornerRadius = 130, BlocksPointer = false });
        // The glow swings between 94 and 106 percent of its size, 0.8 seconds each way; without
        // EaseOut the speed does not drop towards the end of a swing.
        glow.AddComponent<Animator>().Play(new UiClip { Duration = 0.8f, FromScale = 0.94f, ToScale = 1.06f, PingPong = true, EaseOut = false });
        var car = content.Element("Reward Car", new UiRect { Anchor = Anchor.TopCentre, Position = new(0, 150), Size = new(400, 250) });
        car.Add(new UiImage { Color = Color.White, CornerRadius = 18, BlocksPointer = false });
        car.AddComponent<Animator>();
        car.AddComponent<PlayOnEnable>().Clip = new UiClip { Duration = 0.45f, FromScale = 0.4f, FromAlpha = 0 };
        screen.car = car;

        var carName = content.Element("Reward Car Name",
            new UiRect
            {
                Anchor = Anchor.TopCentre,
                Position = new(0, 306),
                Size = new(600, 50),
            },
            new Label
            {
                Text = "",
                FontSize = Theme.Heading,
                Color = Theme.Primary,
                Shadow = true,
            });
        // Has to sit on the same object as RewardScreen and be added after it, because
        // RewardCarName finds the screen with GetComponent in OnCreate.
        root.AddComponent<RewardCarName>().Label = carName;
        // Shares the spot at y 306 with Reward Car Name, so only one of the two labels can be
        // readable at a time. Both start empty.
        screen.amountMoneyText = content.Element("Reward Amount",
            new UiRect
            {
                Anchor = Anchor.TopCentre,
                Position = new(0, 306),
                Size = new(600, 48),
            },
            new Label
            {
                Text = "",
                FontSize = Theme.Heading,
                Color = Theme.Cash,
                Shadow = true,
            });
        screen.playerLevel = content.Element("Reward Level",
            new UiRect
            {
                Anchor = Anchor.TopCentre,
                Position = new(0, 346),
                Size = new(600, 30),
            },
            new Label
            {
                Text = "",
                FontSize = Theme.Body,
                Color = Theme.Muted,
            });

        var cont = Theme.PrimaryButton(content, "Continue Button", "CONTINUE",
            new UiRect
            {
                Anchor = Anchor.BottomCentre,
                Position = new(0, -40),
                Size = new(260, 70),
            });
        screen.continueBT = cont.SceneObject;
        manager.CarScreen = root;

        var sound = root.AddComponent<AudioSource>();
        // The samples are computed anew on each call, so the clip is made once here and kept by
        // the source.
        sound.Clip = ShopSounds.Reward();
        manager.carRewardSound = sound;
        return root;
    }

    /// <summary>
    /// Searches depth first, the root before its children and the children in order, so the first
    /// of several matches wins. Returns null when nothing matches.
    /// </summary>
    internal static Button? FindButton(SceneObject root, string name)
    {
        // Name and Button must be on the same object; an object with the right name but no Button
        // is passed over and its children are still searched.
        if (root.Name == name && root.GetComponent<Button>() is { } b)
            return b;
        var t = root.Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var found = FindButton(t.GetChild(i).SceneObject, name);
            if (found != null)
                return found;
        }
        return null;
    }
}

/// <summary>Lines up the active ones of its buttons from the right end of their row (right to left, fixed gap).</summary>
public sealed class PackRight : Component
{
    /// <summary>
    /// The order is the priority: the first active item takes the rightmost place. Positions count
    /// from the parent's right edge, so each item needs a right-hand anchor.
    /// </summary>
    public UiRect[] Items = [];
    public float Margin = 20;
    public float Gap = 15;

    /// <summary>
    /// Recomputes the row on each LateTick, so a button that is shown or hidden closes or opens its
    /// gap without anyone calling this component.
    /// </summary>
    protected override void LateTick()
    {
        // x is the right edge of the next free place, negative because it runs leftwards from the
        // row's end.
        float x = -Margin;
        for (int i = 0; i < Items.Length; i++)
        {
            var item = Items[i];
            // An inactive item takes no room and keeps its old position.
            if (!item.SceneObject.ActiveSelf)
                continue;
            // Turns the wanted right edge into a pivot position. With width 200 and pivot X 0.5
            // the first item goes to -20 - 100 = -120; x then becomes -20 - 215 = -235 and the
            // second goes to -335.
            item.Position = new Vector2(x - item.Size.X * (1f - item.Pivot.X), item.Position.Y);
            x -= item.Size.X + Gap;
        }
    }
}

/// <summary>Shows the shop name of the car on the reward screen whenever the screen shows another car.</summary>
public sealed class RewardCarName : Component
{
    public Label? Label;
    private RewardScreen? _screen;
    /// <summary>
    /// The identifier last written to the label; null at the start, which equals a screen that has
    /// shown no car yet.
    /// </summary>
    private string? _shown;

    protected override void OnCreate() => _screen = GetComponent<RewardScreen>();

    protected override void LateTick()
    {
        // Compares references, not text: an equal identifier in another string object only causes
        // a harmless rewrite. While Label is missing nothing is marked as shown, so the name is
        // still written once the label is set.
        if (_screen == null || Label == null || ReferenceEquals(_shown, _screen.ShownCar))
            return;
        _shown = _screen.ShownCar;
        // Cleared before the search, so a null or unknown identifier leaves the label empty
        // instead of keeping the previous car's name.
        Label.Text = "";
        foreach (var c in ShopBuilder.Cars)
            if (c.ItemId == _shown)
                Label.Text = c.Name;
    }
}

/// <summary>The shop's sound, made in code: a short rising arpeggio for a gained car.</summary>
internal static class ShopSounds
{
    private const int Rate = 22050;

    /// <summary>
    /// Mixes four decaying sine notes into one buffer. Each lasts 0.3 seconds and starts 0.11
    /// seconds after the one before, so up to three sound at once.
    /// </summary>
    public static SoundClip Reward()
    {
        float[] notes = [523.25f, 659.25f, 783.99f, 1046.5f];
        // 0.75 seconds make 16537 samples. The last note starts at 0.33 and ends at 0.63 seconds,
        // so the end of the buffer stays silent.
        var samples = new short[(int)(Rate * 0.75f)];
        for (int n = 0; n < notes.Length; n++)
        {
            int from = (int)(n * 0.11f * Rate);
            int count = (int)(0.3f * Rate);
            // The second condition keeps a note inside the buffer if the spacing, the length or
            // the number of notes is raised.
            for (int i = 0; i < count && from + i < samples.Length; i++)
            {
                float t = i / (float)Rate;
                // Rises over 150 samples, about 7 ms, to avoid a click at the start, and falls in
                // a straight line to zero at the note's end.
                float env = MathF.Min(1f, i / 150f) * (1f - i / (float)count);
                float v = MathF.Sin(2 * MathF.PI * notes[n] * t) * 0.3f * env;
                // Adds to what earlier notes left there. Three notes at 0.3 reach at most 0.9 of
                // the range; the clamp stops louder settings from wrapping around in the cast to
                // short.
                samples[from + i] = (short)Math.Clamp(samples[from + i] + v * short.MaxValue, short.MinValue, short.MaxValue);
            }
        }
        return new SoundClip("car reward", samples, Rate);
    }
}
