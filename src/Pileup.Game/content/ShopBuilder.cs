/*
 * Assembles the shop once through Build, then leaves the running to components. Build renders
 * pictures, creates a CarShopManager and hands it to the grid, price area and reward screen steps,
 * which store the objects they make in its fields. Cars is the shared table: it sets slot order,
 * and the reward screen's name lookup reads it too. Two small components keep working after the
 * build, PackRight placing the price buttons and RewardCarName filling in the won car's name.
 * ShopSounds synthesizes the clip that the reward screen's AudioSource holds.
 */
using System.Numerics;
using Pileup.Engine;

namespace Pileup.Game;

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

    /// <summary>
    /// Fill of the buy button, darker than Theme.Cash so that the light Theme.Text on it stays
    /// readable.
    /// </summary>
    public static readonly Color CashGreen = Color.Hex(0x2EAE5B);

    /// <summary>
    /// Linear search by exact identifier; an identifier missing from Cars gets the shop accent
    /// instead of an error.
    /// </summary>
    public static Color TintOf(string itemId)
    {
        foreach (var c in Cars)
            if (c.ItemId == itemId)
                return c.Tint;
        return Theme.Shop;
    }

    /// <summary>
    /// The manager must exist before the grid, price area and reward screen are built, because each
    /// of them writes into its fields.
    /// </summary>
    public static void Build(SceneObject canvas)
    {
        var host = canvas.Host;
        RenderPictures(host);

        var manager = new SceneObject(host, "CarShopManager").AddComponent<CarShopManager>();
        var refs = MainSceneObjects.Of(host);
        var panel = refs.ShopPanel;
        var content = refs.ShopContent;
        // Both the panel and its content area are needed, so if either is missing a new modal
        // replaces both.
        if (panel == null || content == null)
        {
            // Modal names its close button after the panel, which gives the "Shop Panel Close"
            // looked up below. It also returns the panel hidden.
            panel = Theme.Modal(canvas, "Shop Panel", "CAR SHOP", new Vector2(960, 560), Theme.Shop, out content);
        }
        manager.carPanel = panel;
        // Stays null when the panel holds no button of that name.
        manager.exitBT = FindButton(panel, "Shop Panel Close");

        BuildGrid(content, manager);
        BuildPriceArea(content, manager);
        // The reward screen is parented to the canvas, not to the shop panel, so hiding the shop
        // does not hide it. The same root is also stored in manager.CarScreen.
        refs.CarScreen = BuildRewardScreen(canvas, manager);
    }

    /// <summary>
    /// Keeps the static CarPictures.RenderHook in step with the host: installed once when a
    /// renderer exists, cleared when there is none. EnsureAll runs in either case, so the hook has
    /// to be settled before it.
    /// </summary>
    private static void RenderPictures(GameHost host)
    {
        var renderer = host.PictureRenderer;
        if (renderer != null && CarPictures.RenderHook == null)
        {
            // The static lambda captures nothing and takes the host as an argument, so the hook
            // holds on to no particular host and can serve a later one.
            CarPictures.RenderHook = static (h, path, itemId) =>
            {
                // Looked up again on each call, since the host passed in may differ from the one
                // that installed the hook.
                var r = h.PictureRenderer;
                string template = MainMenuManager.PlayerCarsPath + itemId;
                // Null tells the caller that no picture was made, either for lack of a renderer or
                // because the car has no template.
                if (r == null || !h.Templates.Has(template))
                    return null;
                // The temporary car stands at y = -500, well away from the origin, while its
                // picture is taken.
                var car = h.Templates.Instantiate(template, new Vector3(0, -500, 0), Quaternion.Identity);
                try
                {
                    return r.RenderToPicture(path, car, CarPictures.Width, CarPictures.Height, new Vector3(4.6f, 2.4f, 6.4f));
                }
                finally
                {
                    // Runs even if rendering throws, so no temporary car is left in the scene.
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

    private static void BuildGrid(SceneObject content, CarShopManager manager)
    {
        // Five columns and two rows: 5 * 168 + 4 * 12 = 888 wide and 2 * 150 + 12 = 312 high.
        const float w = 168, h = 150, gap = 12;
        var grid = UiFactory.Element(content, "Car Slots", new Vector2(0.5f, 0f), new Vector2(0, 6), new Vector2(5 * w + 4 * gap, 2 * h + gap), new Vector2(0.5f, 0f));
        for (int i = 0; i < Cars.Length; i++)
        {
            var (itemId, name, tint) = Cars[i];
            // Fills row by row. Index 7 gives column 2, row 1, so x = 2 * 180 = 360 and y = 162.
            // The ten cars fill the grid exactly; an eleventh would start at y = 324, below its
            // 312 height.
            int col = i % 5, row = i / 5;
            var slotObj = UiFactory.Element(grid, "Slot " + itemId, new Vector2(0, 0), new Vector2(col * (w + gap), row * (h + gap)), new Vector2(w, h), Vector2.Zero);
            var bg = UiFactory.Image(slotObj, Color.Hex(0x222A3C), 14);
            bg.BorderColor = Theme.PanelBorder;
            bg.BorderWidth = 2;
            // The slot's background takes the pointer, while the images laid over it are created
            // with blocksPointer false so that they do not cover this button.
            slotObj.AddComponent<Button>();
            var slot = slotObj.AddComponent<UICarSlot>();
            slot.itemID = itemId;
            slot.carName = name;

            var pic = UiFactory.Element(slotObj, "Car Image", new Vector2(0.5f, 0f), new Vector2(0, 8), new Vector2(w - 16, 92), new Vector2(0.5f, 0f));
            slot.carImage = UiFactory.Image(pic, Color.White, 10, blocksPointer: false);
            CarPictures.Show(slot.carImage, itemId, tint);

            UiFactory.Text(slotObj, "Car Name", name, Theme.Caption, Theme.Text, new Vector2(0.5f, 1f), new Vector2(0, -34), new Vector2(w - 8, 24));
            slot.tagText = UiFactory.Text(slotObj, "Car Tag", "", Theme.Caption - 2, Theme.Muted, new Vector2(0.5f, 1f), new Vector2(0, -12), new Vector2(w - 8, 20));

            // Same anchor, offset and size as the car image, so the translucent veil covers
            // exactly the picture. Unlike the equipped and selected marks, it is left active here.
            var locked = UiFactory.Element(slotObj, "Locked", new Vector2(0.5f, 0f), new Vector2(0, 8), new Vector2(w - 16, 92), new Vector2(0.5f, 0f));
            UiFactory.Image(locked, new Color(0.03f, 0.04f, 0.08f, 0.45f), 10, blocksPointer: false);
            var lockBadge = UiFactory.Element(locked, "Lock Badge", new Vector2(1f, 0f), new Vector2(-4, 4), new Vector2(36, 36), new Vector2(1f, 0f));
            var lockBg = UiFactory.Image(lockBadge, Theme.PanelFill, 18, blocksPointer: false);
            lockBg.BorderColor = Theme.PanelBorder;
            lockBg.BorderWidth = 2;
            var padlock = UiFactory.Element(lockBadge, "Padlock", new Vector2(0.5f, 0.5f), new Vector2(0, 5), new Vector2(18, 13));
            UiFactory.Image(padlock, Theme.Muted, 3, blocksPointer: false);
            // A clear fill with a border draws only a ring. Its lower edge reaches y = 2.5 while
            // the padlock body starts at -1.5, so the two overlap and read as one lock.
            var shackle = UiFactory.Element(lockBadge, "Shackle", new Vector2(0.5f, 0.5f), new Vector2(0, -4), new Vector2(12, 13));
            var sh = UiFactory.Image(shackle, Color.Clear, 6, blocksPointer: false);
            sh.BorderColor = Theme.Muted;
            sh.BorderWidth = 3;
            slot.lockedImage = locked;

            var equipped = UiFactory.Element(slotObj, "Equipped", new Vector2(0, 0), new Vector2(6, 6), new Vector2(96, 24), Vector2.Zero);
            UiFactory.Image(equipped, Theme.Cash, 12, blocksPointer: false);
            UiFactory.Caption(equipped, "EQUIPPED", 14, Theme.PrimaryText);
            equipped.SetActive(false);
            slot.equipedImage = equipped;

            // Border only, so the frame marks the slot without hiding its contents.
            var selected = UiFactory.Fill(slotObj, "Selected", -3);
            var sel = UiFactory.Image(selected, Color.Clear, 16, blocksPointer: false);
            sel.BorderColor = Theme.Shop;
            sel.BorderWidth = 4;
            selected.SetActive(false);
            slot.selectedImage = selected;

            // Comes after the slot's identifier, labels and marks are assigned, so the refresh
            // works on a complete slot.
            slot.RefreshTag();
            manager.cars.Add(slot);
        }
    }

    private static void BuildPriceArea(SceneObject content, CarShopManager manager)
    {
        // As wide as the car grid (888), so their edges line up.
        var area = UiFactory.Element(content, "Price Area", new Vector2(0.5f, 1f), new Vector2(0, -4), new Vector2(888, 110), new Vector2(0.5f, 1f));
        var bg = UiFactory.Image(area, Color.Hex(0x161C2A, 0.9f), 16, blocksPointer: false);
        bg.BorderColor = Theme.Shop.WithAlpha(0.5f);
        bg.BorderWidth = 2;
        var nameLabel = Theme.Bold(area, "Selected Car Name", "Pick a car", Theme.Heading - 4, Theme.Text, new Vector2(0f, 0.5f), new Vector2(24, 0), new Vector2(330, 56), TextAlign.Left);
        // Puts the pivot on the left edge, so x = 24 is where the text box begins. With a centred
        // pivot the 330 wide box would start at 24 - 165 = -141, outside the area.
        nameLabel.SceneObject.GetComponent<UiRect>()!.Pivot = new Vector2(0f, 0.5f);
        manager.carName = nameLabel;

        // The button's own caption is empty because two labels, a small caption and the price, are
        // stacked inside it. The x given here is only a starting value: PackRight overwrites it
        // while the button is active.
        var cash = UiFactory.Button(area, "Cash Button", "", new Vector2(1f, 0.5f), new Vector2(-450, 0), new Vector2(200, 70), CashGreen, Theme.Text, Theme.ButtonText, 16);
        UiFactory.Text(cash.SceneObject, "Cash Caption", "BUY  $", Theme.Caption, Theme.Text, new Vector2(0.5f, 0f), new Vector2(0, 14), new Vector2(190, 20));
        manager.currencyBTText = Theme.Bold(cash.SceneObject, "Cash Price", "0", Theme.ButtonText, Theme.Text, new Vector2(0.5f, 1f), new Vector2(0, -22), new Vector2(190, 34));
        cash.SceneObject.SetActive(false);
        manager.currencyBT = cash.SceneObject;

        var ad = UiFactory.Button(area, "Ad Button", "", new Vector2(1f, 0.5f), new Vector2(-235, 0), new Vector2(200, 70), Theme.Shop, Theme.Text, Theme.ButtonText, 16);
        UiFactory.Text(ad.SceneObject, "Ad Caption", "WATCH AD", Theme.Caption, Theme.Text, new Vector2(0.5f, 0f), new Vector2(0, 14), new Vector2(190, 20));
        manager.adAmountBT = Theme.Bold(ad.SceneObject, "Ad Progress", "0/0", Theme.ButtonText, Theme.Text, new Vector2(0.5f, 1f), new Vector2(0, -22), new Vector2(190, 34));
        ad.SceneObject.SetActive(false);
        manager.adBT = ad.SceneObject;

        // PrimaryButton also makes this the button that Enter presses.
        var equip = Theme.PrimaryButton(area, "Equip Button", "EQUIP", new Vector2(1f, 0.5f), new Vector2(-120, 0), new Vector2(200, 70));
        equip.SceneObject.SetActive(false);
        manager.equipBT = equip.SceneObject;
        // Whichever buttons the selected car shows sit together at the right end.
        area.AddComponent<PackRight>().Items = [equip.SceneObject.GetComponent<UiRect>()!, ad.SceneObject.GetComponent<UiRect>()!, cash.SceneObject.GetComponent<UiRect>()!];

        // Its lower edge is 124 above the content's bottom and the price area's top is at 114,
        // which leaves a gap of 10.
        var message = UiFactory.Element(content, "Ads Message", new Vector2(0.5f, 1f), new Vector2(0, -124), new Vector2(560, 46), new Vector2(0.5f, 1f));
        UiFactory.Image(message, Theme.Danger.WithAlpha(0.92f), 23, blocksPointer: false);
        UiFactory.Caption(message, "No ad available right now, try again soon", Theme.Body, Theme.Text);
        // PlayOnEnable plays through the Animator on the same object and does nothing without one.
        message.AddComponent<Animator>();
        message.AddComponent<PlayOnEnable>().Clip = new UiClip { Duration = 0.2f, FromOffset = new Vector2(0, 16), FromAlpha = 0 };
        // Starts hidden; activating it plays the clip, so the message slides in each time it is
        // shown.
        message.SetActive(false);
        manager.AdsMessage = message;
    }

    /// <summary>
    /// Built without a close button, which leaves Continue as the only button on the screen. Modal
    /// returns the root inactive, so it stays hidden until something activates it.
    /// </summary>
    private static SceneObject BuildRewardScreen(SceneObject canvas, CarShopManager manager)
    {
        var root = Theme.Modal(canvas, "Car Reward Screen", "NEW CAR UNLOCKED!", new Vector2(720, 520), Theme.Shop, out var content, closable: false);
        // Must be added before RewardCarName, which looks for this component on the same object
        // when it is created.
        var screen = root.AddComponent<RewardScreen>();
        // It opens over the shop: an opaque card keeps the shop's grid from showing through.
        var card = content.Transform.Parent!.SceneObject.GetComponent<UiImage>();
        // The content's parent is the modal's centred panel, whose image carries the fill; its
        // alpha goes from 0.88 to 0.98.
        if (card != null)
            card.Color = Theme.PanelFill.WithAlpha(0.98f);

        var glow = UiFactory.Element(content, "Reward Glow", new Vector2(0.5f, 0f), new Vector2(0, 150), new Vector2(420, 260));
        UiFactory.Image(glow, Theme.Primary.WithAlpha(0.14f), 130, blocksPointer: false);
        glow.AddComponent<Animator>().Play(new UiClip { Duration = 0.8f, FromScale = 0.94f, ToScale = 1.06f, PingPong = true, EaseOut = false });
        var car = UiFactory.Element(content, "Reward Car", new Vector2(0.5f, 0f), new Vector2(0, 150), new Vector2(400, 250));
        UiFactory.Image(car, Color.White, 18, blocksPointer: false);
        car.AddComponent<Animator>();
        car.AddComponent<PlayOnEnable>().Clip = new UiClip { Duration = 0.45f, FromScale = 0.4f, FromAlpha = 0 };
        screen.car = car;

        // Shares its position with the amount label below. Both start empty, and RewardCarName
        // blanks this one when the shown item is not in Cars, so the two texts need not collide.
        var carName = Theme.Bold(content, "Reward Car Name", "", Theme.Heading, Theme.Primary, new Vector2(0.5f, 0f), new Vector2(0, 306), new Vector2(600, 50));
        root.AddComponent<RewardCarName>().Label = carName;
        screen.amountMoneyText = Theme.Bold(content, "Reward Amount", "", Theme.Heading, Theme.Cash, new Vector2(0.5f, 0f), new Vector2(0, 306), new Vector2(600, 48));
        screen.playerLevel = UiFactory.Text(content, "Reward Level", "", Theme.Body, Theme.Muted, new Vector2(0.5f, 0f), new Vector2(0, 346), new Vector2(600, 30));

        var cont = Theme.PrimaryButton(content, "Continue Button", "CONTINUE", new Vector2(0.5f, 1f), new Vector2(0, -40), new Vector2(260, 70));
        screen.continueBT = cont.SceneObject;
        manager.CarScreen = root;

        var sound = root.AddComponent<AudioSource>();
        sound.Clip = ShopSounds.Reward();
        manager.carRewardSound = sound;
        return root;
    }

    /// <summary>
    /// Depth-first search that tests the root before its children and returns the first match, or
    /// null. An object with the right name but no Button does not end the search. Active state is
    /// not checked, so it also works on a hidden panel.
    /// </summary>
    internal static Button? FindButton(SceneObject root, string name)
    {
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
    /// Order matters: the first active item ends up rightmost.
    /// </summary>
    public UiRect[] Items = [];
    public float Margin = 20;
    public float Gap = 15;

    /// <summary>
    /// Runs every frame, so showing or hiding a button closes or opens the row without any call
    /// from the shop.
    /// </summary>
    protected override void LateTick()
    {
        // Tracks the right edge for the next item, measured from the row's right end. Offsets are
        // negative because the buttons are anchored there.
        float x = -Margin;
        for (int i = 0; i < Items.Length; i++)
        {
            var item = Items[i];
            // Hidden items take no space and keep their old position.
            if (!item.SceneObject.ActiveSelf)
                continue;
            // Converts the right edge to a pivot position. With width 200 and pivot 0.5, the first
            // item lands at -20 - 100 = -120; the edge then moves to -235 and the next item lands
            // at -335.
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
    private string? _shown;

    protected override void OnCreate() => _screen = GetComponent<RewardScreen>();

    protected override void LateTick()
    {
        // A cheap reference check skips frames without a change. An equal identifier in another
        // string object only causes the same name to be written again.
        if (_screen == null || Label == null || ReferenceEquals(_shown, _screen.ShownCar))
            return;
        _shown = _screen.ShownCar;
        // Cleared first so that a null or unlisted identifier leaves no earlier car's name behind.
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
    /// Mixes four decaying sine notes into one mono buffer. Notes start 0.11 s apart and last 0.3
    /// s, so up to three sound together.
    /// </summary>
    public static SoundClip Reward()
    {
        // C5, E5, G5 and C6 in hertz, a C major chord.
        float[] notes = [523.25f, 659.25f, 783.99f, 1046.5f];
        // The last note ends at 0.33 + 0.3 = 0.63 s, so 0.75 s holds them all. A sixth note would
        // end at 0.85 s and be cut by the loop's length check.
        var samples = new short[(int)(Rate * 0.75f)];
        for (int n = 0; n < notes.Length; n++)
        {
            int from = (int)(n * 0.11f * Rate);
            int count = (int)(0.3f * Rate);
            for (int i = 0; i < count && from + i < samples.Length; i++)
            {
                float t = i / (float)Rate;
                // Rises over 150 samples (about 7 ms), then falls linearly to zero, so notes
                // neither start nor stop with a click.
                float env = MathF.Min(1f, i / 150f) * (1f - i / (float)count);
                float v = MathF.Sin(2 * MathF.PI * notes[n] * t) * 0.3f * env;
                // Adds to what earlier notes left in the buffer. Three notes at 0.3 peak reach at
                // most 0.9 of full scale; the clamp keeps louder mixes from overflowing the short.
                samples[from + i] = (short)Math.Clamp(samples[from + i] + v * short.MaxValue, short.MinValue, short.MaxValue);
            }
        }
        return new SoundClip("car reward", samples, Rate);
    }
}
