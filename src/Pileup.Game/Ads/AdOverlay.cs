/*
 * Builds and runs the screen of one shown ad, from LocalAd.Show to LocalAd.Finish. Open creates
 * the canvas, hands over the ad and its timings, builds the elements and then stops the game
 * clock. From there Tick drives everything from one elapsed time: the animation, the countdown,
 * the single completion call and the delayed closing. Close is the one way out, reached from the
 * button or from Tick, and it gives the clock back before telling the ad. The ad object owns the
 * events and the reward; this component only decides when they are due.
 */
using System.Numerics;
using Pileup.Engine.UI;
using Pileup.Engine.Rendering;
using Pileup.Engine.Scenes;
using Pileup.Game.Shop;
using Pileup.Game.Content;

namespace Pileup.Game.Ads;

/// <summary>
/// The full-screen advertisement of the local ad network: one of the game's own cars slides in and bobs
/// over a spotlight, with its name, a tagline, a countdown and a progress bar. Drawn on its own canvas
/// above everything else; game time stands still while it is up. A rewarded video can be skipped (no
/// reward); watched to the end it pays and closes itself a moment later.
/// </summary>
public sealed class AdOverlay : Component
{
    public const int SortOrder = 1000;

    /// <summary>
    /// Number texts for 0 to 60, built once so that the countdown need not format a number each
    /// time it changes.
    /// </summary>
    private static readonly string[] Seconds = BuildSeconds();

    private LocalAd _ad = null!;
    private float _length;
    private float _closeDelay;
    private float _elapsed;
    /// <summary>
    /// Elapsed time at which the finished ad closes itself; it is read only after _completed is
    /// set, and both are set in the same tick.
    /// </summary>
    private float _closeAt = -1;
    private float _savedTimeScale = 1f;
    private bool _completed;
    private bool _closed;
    /// <summary>
    /// Starts at -1, which no remaining time can give, so the first ShowSecond call always writes
    /// the label.
    /// </summary>
    private int _shownSecond = -1;

    private Label _countdown = null!;
    private UiImage _bar = null!;
    private UiRect _car = null!;
    private UiRect _spot = null!;
    private Label _closeText = null!;
    private string _countdownPrefix = "";

    /// <summary>The car this ad advertises.</summary>
    public string AdvertisedCar { get; private set; } = "";

    public bool IsRewarded => _ad.IsRewarded;

    /// <summary>Whether the ad ran to its end (a rewarded video has then paid).</summary>
    public bool Completed => _completed;

    /// <summary>Seconds left until the end of the ad.</summary>
    public float Remaining => Math.Max(0f, _length - _elapsed);

    /// <summary>The skip / close button.</summary>
    public Button CloseButton { get; private set; } = null!;

    /// <summary>The "Learn more" button (the player leaves the application for the advertiser).</summary>
    public Button LearnMoreButton { get; private set; } = null!;

    /// <summary>
    /// Sets the ad and timings before Build, which reads them for its texts and its first countdown
    /// value. The minimum length of 0.1 keeps the division by _length in Tick valid, and a negative
    /// delay counts as zero.
    /// </summary>
    internal static AdOverlay Open(LocalAd ad, float length, float closeDelay)
    {
        var host = ad.Network.Host;
        var root = UiFactory.Canvas(host, "Ad Canvas", SortOrder);
        var overlay = root.AddComponent<AdOverlay>();
        overlay._ad = ad;
        overlay._length = Math.Max(0.1f, length);
        overlay._closeDelay = Math.Max(0f, closeDelay);
        overlay.Build(root, host);
        host.MarkSurvivor(root);
        // The scale must be saved before it is zeroed, as Close restores this value; a game
        // already running at 0.5 goes back to 0.5, not to 1.
        overlay._savedTimeScale = host.Clock.TimeScale;
        host.Clock.TimeScale = 0f;
        return overlay;
    }

    /// <summary>The cars an ad may show: those the player does not own yet (every car once they own them all,
    /// or before the shop knows what they own).</summary>
    internal static List<(string ItemId, string Name, Color Tint)> AdvertisableCars(GameHost host)
    {
        var all = ShopBuilder.Cars;
        var list = new List<(string ItemId, string Name, Color Tint)>(all.Length);
        var shop = host.TryGet<CarShopManager>();
        // A car without a slot counts as not owned, because the pattern fails only for a slot
        // whose isOwned is true.
        if (shop is { IsReady: true })
            foreach (var car in all)
                if (shop.FindSlot(car.ItemId) is not { isOwned: true })
                    list.Add(car);
        // Build picks an index from this list, so an empty one would make it throw; falling back
        // to all cars prevents that while the shop has any.
        if (list.Count == 0)
            list.AddRange(all);
        return list;
    }

    private void Build(SceneObject root, GameHost host)
    {
        var ad = _ad;
        var cars = AdvertisableCars(host);
        // Next excludes its upper bound, so the index stays within the list. The generator is the
        // one the network also uses to roll whether a load fills.
        var (itemId, carName, tint) = cars[ad.Network.Fill.Next(cars.Count)];
        AdvertisedCar = itemId;

        var back = root.Fill("Ad Backdrop");
        back.Add(new UiImage { Color = Color.Hex(0x0E1630) });
        var band = root.Element("Ad Band", new UiRect { Anchor = Anchor.At(0.5f, 0.56f), Size = new(2400, 250) });
        band.Add(new UiImage { Color = new Color(tint.R, tint.G, tint.B, 0.22f), BlocksPointer = false });

        var spot = root.Element("Ad Spotlight", new UiRect { Anchor = Anchor.At(0.5f, 0.52f), Size = new(460, 460) });
        spot.Add(new UiImage { Color = new Color(1f, 0.95f, 0.7f, 0.16f), CornerRadius = 230, BlocksPointer = false });
        _spot = spot.GetComponent<UiRect>()!;

        var tag = root.Element("Ad Tag", new UiRect { Anchor = Anchor.TopLeft, Pivot = Pivot.TopLeft, Position = new(24, 20), Size = new(64, 32) });
        tag.Add(new UiImage { Color = Theme.Primary, CornerRadius = 8, BlocksPointer = false });
        tag.Caption(new Label { Text = "AD", FontSize = Theme.Caption, Color = Theme.PrimaryText });

        root.Element("Ad Brand",
            new UiRect
            {
                Anchor = Anchor.TopCentre,
                Position = new(0, 70),
                Size = new(900, 40),
            },
            new Label
            {
                Text = "PILEUP MOTORS PRESENTS",
                FontSize = Theme.Body,
                Color = Theme.Muted,
            });
        var headline = root.Element("Ad Headline",
            new UiRect
            {
                Anchor = Anchor.TopCentre,
                Position = new(0, 130),
                Size = new(1200, 80),
            },
            new Label
            {
                Text = "THE ALL-NEW " + carName.ToUpperInvariant(),
                FontSize = Theme.Huge,
                Color = Theme.Text,
                Shadow = true,
            });
        headline.SceneObject.AddComponent<Animator>().Play(new UiClip { Duration = 0.6f, FromScale = 1f, ToScale = 1.06f, PingPong = true, EaseOut = false });

        var car = root.Element("Ad Car", new UiRect { Anchor = Anchor.At(0.5f, 0.54f), Size = new(520, 300) });
        var carImage = car.Add(new UiImage { Color = Color.White, CornerRadius = 24, BlocksPointer = false });
        CarPictures.Show(carImage, itemId, tint);
        _car = car.GetComponent<UiRect>()!;

        root.Element("Ad Tagline",
            new UiRect
            {
                Anchor = Anchor.BottomCentre,
                Position = new(0, -150),
                Size = new(1100, 44),
            },
            new Label
            {
                Text = "Smash harder. Cash bigger. Unlock it in the shop!",
                FontSize = Theme.ButtonText,
                Color = Theme.Primary,
            });

        _countdownPrefix = _ad.IsRewarded ? "Reward in " : "Ad ends in ";
        var countBox = root.Element("Ad Countdown",
            new UiRect
            {
                Anchor = Anchor.TopRight,
                Pivot = Pivot.TopRight,
                Position = new(-24, 20),
                Size = new(250, 44),
            });
        countBox.Add(new UiImage { Color = new Color(0, 0, 0, 0.55f), CornerRadius = 22, BlocksPointer = false });
        _countdown = countBox.Caption(new Label { Text = "", FontSize = Theme.Body, Color = Theme.Text });

        var track = root.Element("Ad Progress",
            new UiRect
            {
                Anchor = Anchor.BottomCentre,
                Pivot = Pivot.BottomCentre,
                Position = new(0, -24),
                Size = new(1180, 10),
            });
        track.Add(new UiImage { Color = new Color(1, 1, 1, 0.18f), CornerRadius = 5, BlocksPointer = false });
        var fill = track.Fill("Ad Progress Fill");
        _bar = fill.Add(new UiImage { Color = Theme.Primary, CornerRadius = 5, BlocksPointer = false, FillAmount = 0 });

        CloseButton = Theme.SecondaryButton(root, "Ad Close", _ad.IsRewarded ? "Skip (no reward)" : "Close",
            new UiRect
            {
                Anchor = Anchor.BottomRight,
                Position = new(-130, -70),
                Size = new(220, 52),
            });
        // The caption is kept because Tick changes "Skip (no reward)" to "Close" once the ad has
        // run out.
        _closeText = CloseButton.SceneObject.GetComponentInChildren<Label>()!;
        CloseButton.onClick.AddListener(Close);
        LearnMoreButton = Theme.SecondaryButton(root, "Ad Learn More", "Learn more",
            new UiRect
            {
                Anchor = Anchor.BottomLeft,
                Position = new(130, -70),
                Size = new(220, 52),
            });
        // Only raises the event; the ad stays open and its countdown goes on.
        LearnMoreButton.onClick.AddListener(() => _ad.RaiseLeavingApplication());
        // Fills the countdown before the first tick; it needs the label and the prefix set above.
        ShowSecond();
    }

    protected override void Tick()
    {
        if (_closed)
            return;
        // Unscaled time is needed because Open set the game's time scale to 0; with scaled time
        // the ad would never end.
        float dt = Time.UnscaledDeltaTime;
        _elapsed += dt;
        float t = _elapsed;
        // Slide in from the left over the first half second, then bob gently.
        float slide = Math.Min(1f, t / 0.5f);
        // Quadratic ease-out: at 0.25 s slide is 0.5 and ease 0.75, so the car is at x = -225;
        // from 0.5 s on it stays at x = 0.
        float ease = 1f - (1f - slide) * (1f - slide);
        _car.Position = new Vector2((1f - ease) * -900f, MathF.Sin(t * 3f) * 10f);
        _spot.AnimScale = 1f + 0.05f * MathF.Sin(t * 2f);
        _bar.FillAmount = Math.Min(1f, t / _length);

        if (!_completed)
        {
            // Runs before the end check, so the closing text below replaces the last countdown
            // value and is not overwritten later.
            ShowSecond();
            if (t >= _length)
            {
                // Set before the ad is told, and it closes this branch for good, so completion is
                // raised once. For a rewarded video that call queues the reward on a pool thread.
                _completed = true;
                _countdown.Text = _ad.IsRewarded ? "Reward earned!" : "Thanks for watching";
                _closeText.Text = "Close";
                // Counted from the tick that noticed the end. Even with a delay of 0 the ad closes
                // on the next tick at the earliest, since the check sits in the else branch.
                _closeAt = t + _closeDelay;
                _ad.RaiseCompleted();
            }
        }
        else if (t >= _closeAt)
        {
            Close();
        }
    }

    private void ShowSecond()
    {
        // Rounds up, so 5.2 seconds left shows 6 and 0 appears only when the time is up. The label
        // is rewritten only when the whole second changes.
        int second = (int)MathF.Ceiling(Remaining);
        if (second == _shownSecond)
            return;
        _shownSecond = second;
        // An ad longer than 60 seconds shows 60 until its remaining time drops below that.
        _countdown.Text = _countdownPrefix + Seconds[Math.Clamp(second, 0, Seconds.Length - 1)];
    }

    /// <summary>Closes the ad: early, a rewarded video pays nothing.</summary>
    public void Close()
    {
        // Makes a second call harmless, so the clock is restored and OnAdClosed raised only once
        // per ad.
        if (_closed)
            return;
        _closed = true;
        var host = SceneObject.Host;
        // Restored before Finish, whose OnAdClosed handlers may show another loaded ad; that ad
        // would otherwise save a scale of 0 and leave the game frozen after it closed.
        host.Clock.TimeScale = _savedTimeScale;
        host.Destroy(SceneObject);
        _ad.Finish();
    }

    private static string[] BuildSeconds()
    {
        var s = new string[61];
        for (int i = 0; i < s.Length; i++)
            s[i] = i.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return s;
    }
}
