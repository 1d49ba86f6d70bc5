using System.Numerics;
using Pileup.Engine;

namespace Pileup.Game;

/// <summary>
/// The full-screen advertisement of the local ad network: one of the game's own cars slides in and bobs
/// over a spotlight, with its name, a tagline, a countdown and a progress bar. Drawn on its own canvas
/// above everything else; game time stands still while it is up. A rewarded video can be skipped (no
/// reward); watched to the end it pays and closes itself a moment later.
/// </summary>
public sealed class AdOverlay : Component
{
    public const int SortOrder = 1000;

    private static readonly string[] Seconds = BuildSeconds();

    private LocalAd _ad = null!;
    private float _length;
    private float _closeDelay;
    private float _elapsed;
    private float _closeAt = -1;
    private float _savedTimeScale = 1f;
    private bool _completed;
    private bool _closed;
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
        if (shop is { IsDestroyed: false, IsReady: true })
            foreach (var car in all)
                if (shop.FindSlot(car.ItemId) is not { isOwned: true })
                    list.Add(car);
        if (list.Count == 0)
            list.AddRange(all);
        return list;
    }

    private void Build(SceneObject root, GameHost host)
    {
        var ad = _ad;
        var cars = AdvertisableCars(host);
        var (itemId, carName, tint) = cars[ad.Network.Fill.Next(cars.Count)];
        AdvertisedCar = itemId;

        var back = UiFactory.Fill(root, "Ad Backdrop");
        UiFactory.Image(back, Color.Hex(0x0E1630));
        var band = UiFactory.Element(root, "Ad Band", new Vector2(0.5f, 0.56f), Vector2.Zero, new Vector2(2400, 250));
        UiFactory.Image(band, new Color(tint.R, tint.G, tint.B, 0.22f), 0, blocksPointer: false);

        var spot = UiFactory.Element(root, "Ad Spotlight", new Vector2(0.5f, 0.52f), Vector2.Zero, new Vector2(460, 460));
        UiFactory.Image(spot, new Color(1f, 0.95f, 0.7f, 0.16f), 230, blocksPointer: false);
        _spot = spot.GetComponent<UiRect>()!;

        var tag = UiFactory.Element(root, "Ad Tag", new Vector2(0, 0), new Vector2(24, 20), new Vector2(64, 32), new Vector2(0, 0));
        UiFactory.Image(tag, Theme.Primary, 8, blocksPointer: false);
        UiFactory.Caption(tag, "AD", Theme.Caption, Theme.PrimaryText);

        UiFactory.Text(root, "Ad Brand", "PILEUP MOTORS PRESENTS", Theme.Body, Theme.Muted, new Vector2(0.5f, 0), new Vector2(0, 70), new Vector2(900, 40));
        var headline = UiFactory.Text(root, "Ad Headline", "THE ALL-NEW " + carName.ToUpperInvariant(), Theme.Huge, Theme.Text, new Vector2(0.5f, 0), new Vector2(0, 130), new Vector2(1200, 80));
        headline.Shadow = true;
        headline.SceneObject.AddComponent<Animator>().Play(new UiClip { Duration = 0.6f, FromScale = 1f, ToScale = 1.06f, PingPong = true, EaseOut = false });

        var car = UiFactory.Element(root, "Ad Car", new Vector2(0.5f, 0.54f), Vector2.Zero, new Vector2(520, 300));
        var carImage = UiFactory.Image(car, Color.White, 24, blocksPointer: false);
        CarPictures.Show(carImage, itemId, tint);
        _car = car.GetComponent<UiRect>()!;

        UiFactory.Text(root, "Ad Tagline", "Smash harder. Cash bigger. Unlock it in the shop!", Theme.ButtonText, Theme.Primary, new Vector2(0.5f, 1), new Vector2(0, -150), new Vector2(1100, 44));

        _countdownPrefix = _ad.IsRewarded ? "Reward in " : "Ad ends in ";
        var countBox = UiFactory.Element(root, "Ad Countdown", new Vector2(1, 0), new Vector2(-24, 20), new Vector2(250, 44), new Vector2(1, 0));
        UiFactory.Image(countBox, new Color(0, 0, 0, 0.55f), 22, blocksPointer: false);
        _countdown = UiFactory.Caption(countBox, "", Theme.Body, Theme.Text);

        var track = UiFactory.Element(root, "Ad Progress", new Vector2(0.5f, 1), new Vector2(0, -24), new Vector2(1180, 10), new Vector2(0.5f, 1));
        UiFactory.Image(track, new Color(1, 1, 1, 0.18f), 5, blocksPointer: false);
        var fill = UiFactory.Fill(track, "Ad Progress Fill");
        _bar = UiFactory.Image(fill, Theme.Primary, 5, blocksPointer: false);
        _bar.FillAmount = 0;

        CloseButton = Theme.SecondaryButton(root, "Ad Close", _ad.IsRewarded ? "Skip (no reward)" : "Close", new Vector2(1, 1), new Vector2(-130, -70), new Vector2(220, 52));
        _closeText = CloseButton.SceneObject.GetComponentInChildren<Label>()!;
        CloseButton.onClick.AddListener(Close);
        LearnMoreButton = Theme.SecondaryButton(root, "Ad Learn More", "Learn more", new Vector2(0, 1), new Vector2(130, -70), new Vector2(220, 52));
        LearnMoreButton.onClick.AddListener(() => _ad.RaiseLeavingApplication());
        ShowSecond();
    }

    protected override void Tick()
    {
        if (_closed)
            return;
        float dt = Time.UnscaledDeltaTime;
        _elapsed += dt;
        float t = _elapsed;
        // Slide in from the left over the first half second, then bob gently.
        float slide = Math.Min(1f, t / 0.5f);
        float ease = 1f - (1f - slide) * (1f - slide);
        _car.Position = new Vector2((1f - ease) * -900f, MathF.Sin(t * 3f) * 10f);
        _spot.AnimScale = 1f + 0.05f * MathF.Sin(t * 2f);
        _bar.FillAmount = Math.Min(1f, t / _length);

        if (!_completed)
        {
            ShowSecond();
            if (t >= _length)
            {
                _completed = true;
                _countdown.Text = _ad.IsRewarded ? "Reward earned!" : "Thanks for watching";
                _closeText.Text = "Close";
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
        int second = (int)MathF.Ceiling(Remaining);
        if (second == _shownSecond)
            return;
        _shownSecond = second;
        _countdown.Text = _countdownPrefix + Seconds[Math.Clamp(second, 0, Seconds.Length - 1)];
    }

    /// <summary>Closes the ad: early, a rewarded video pays nothing.</summary>
    public void Close()
    {
        if (_closed)
            return;
        _closed = true;
        var host = SceneObject.Host;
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
