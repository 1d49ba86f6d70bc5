/*
 * Assembles the loading scene in two bursts, split by the yields of an iterator. The first creates
 * the canvas, the visible screen and the hidden notice; the second creates the service objects and
 * passes them references to what the first one made. The sign-in object receives the text label,
 * the screen's view and the player manager, while the network check receives the notice, the
 * sign-in object and the ads object. The player manager, sign-in and ads objects end up inactive
 * and nothing here activates them, so that is left to whoever holds the references.
 */
using System.Numerics;
using Pileup.Engine;

namespace Pileup.Game;

/// <summary>
/// Builds the loading scene (build index 0): the profile, the connectivity check, the analytics start-up,
/// the inactive sign-in, ads and player-manager objects, and the loading screen with its no-connection notice.
/// </summary>
public static class LoadingSceneBuilder
{
    /// <summary>
    /// Build gives these strings to the objects it creates, so changing one also changes what a
    /// lookup by name has to ask for.
    /// </summary>
    public const string AuthObjectName = "AuthenticationManager";
    public const string AdsObjectName = "AdsManager";
    public const string PlayerManagerName = "PlayerManager";
    public const string NoConnectionName = "NoConnection";

    private static readonly Color Road = Color.Hex(0x1d2230);
    private static readonly Color RoadEdge = Color.Hex(0x2e3648);

    /// <summary>
    /// Calling this creates nothing by itself: the body runs only as the result is enumerated, up
    /// to the next yield each time. The yielded values are progress fractions, 0.5 once the visuals
    /// exist and 1 once the services do.
    /// </summary>
    public static IEnumerable<float> Build(GameHost host)
    {
        var canvas = UiFactory.Canvas(host, "Canvas");
        canvas.AddComponent<CanvasFit>();
        var screen = BuildScreen(canvas, out var loadingText);
        var notice = BuildNoConnectionNotice(canvas);
        yield return 0.5f;

        new SceneObject(host, "PlayerInfo").AddComponent<PlayerInfo>();
        new SceneObject(host, "AnalyticsBootstrap").AddComponent<AnalyticsBootstrap>();
        new SceneObject(host, SaveProblemNotice.ObjectName).AddComponent<SaveProblemNotice>();

        var playerManager = new SceneObject(host, PlayerManagerName);
        playerManager.AddComponent<PlayerDataSync>();
        // Switched off only after its component is attached. The reference still works while the
        // object is inactive, and goes to the sign-in component below.
        playerManager.SetActive(false);

        var auth = new SceneObject(host, AuthObjectName);
        var authentication = auth.AddComponent<AuthenticationManager>();
        // These fields are filled after AddComponent returns, so code that runs inside
        // AddComponent cannot rely on them yet. They are set before the next yield, in the same
        // step that creates the component.
        authentication.loadingText = loadingText;
        authentication.PlayerManager = playerManager;
        authentication.loadingView = screen;
        auth.SetActive(false);

        var ads = new SceneObject(host, AdsObjectName);
        ads.AddComponent<AdsManager>();
        ads.SetActive(false);

        // Created last because it needs the notice, the sign-in object and the ads object to exist
        // already.
        var check = new SceneObject(host, "NetworkCheckManager").AddComponent<NetworkCheckManager>();
        check.wifiGroup = notice;
        check.authObject = auth;
        check.AdsObject = ads;
        yield return 1f;
    }

    /// <summary>
    /// Puts the whole screen under one root and attaches the LoadingScene view there, giving it the
    /// parts it works with. The label leaves separately through the out parameter because Build
    /// hands it to the sign-in component.
    /// </summary>
    private static LoadingScene BuildScreen(SceneObject canvas, out Label loadingText)
    {
        Theme.Backdrop(canvas);
        var root = UiFactory.Fill(canvas, "LoadingScreen");

        // A soft warm glow behind the title: a few faint layers that grow stronger towards the middle.
        for (int i = 0; i < 8; i++)
        {
            // Layers shrink from 1100 x 300 at i = 0 to 540 x 146 at i = 7 around one centre.
            // Where all eight overlap, the alpha of 0.009 adds up to about 0.07, while the outer
            // rim keeps a single layer. Half the height as corner radius gives round ends.
            var size = new Vector2(1100 - i * 80, 300 - i * 22);
            var glow = UiFactory.Element(root, "TitleGlow " + i, new Vector2(0.5f, 0.5f), new Vector2(0, -125), size);
            UiFactory.Image(glow, Theme.Primary.WithAlpha(0.009f), size.Y * 0.5f, blocksPointer: false);
        }

        // A night road across the bottom with dashed lane marks, and a pile of toy cars on it.
        var road = UiFactory.Element(root, "Road", new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(4000, 190), new Vector2(0.5f, 1f));
        UiFactory.Image(road, Road, 0, blocksPointer: false);
        var edge = UiFactory.Element(road, "RoadEdge", new Vector2(0.5f, 0f), Vector2.Zero, new Vector2(4000, 6), new Vector2(0.5f, 0f));
        UiFactory.Image(edge, RoadEdge, 0, blocksPointer: false);
        // Makes 25 dashes at a pitch of 150, from x = -1800 to 1800. Each is 80 wide, which leaves
        // gaps of 70, and the outermost ends at 1840, inside the road's half width of 2000.
        for (int i = -12; i <= 12; i++)
        {
            var dash = UiFactory.Element(road, "Lane " + i, new Vector2(0.5f, 0.55f), new Vector2(i * 150, 0), new Vector2(80, 8));
            UiFactory.Image(dash, Theme.Primary.WithAlpha(0.55f), 4, blocksPointer: false);
        }
        Car(road, -330, 40, Color.Hex(0x3D8BFF), -6);
        Car(road, -190, 30, Color.Hex(0xFF5A4E), 0);
        Car(road, 210, 36, Color.Hex(0x7CF08A), 0);
        Car(road, 340, 46, Color.Hex(0xFFB020), 8);

        var title = UiFactory.Text(root, "Title", "PILEUP", 132, Theme.Primary, new Vector2(0.5f, 0.5f), new Vector2(0, -130), new Vector2(900, 160));
        title.Shadow = true;
        var tagline = UiFactory.Text(root, "Tagline", "CRASH  \u2022  SMASH  \u2022  CASH", Theme.Caption + 2, Theme.Muted, new Vector2(0.5f, 0.5f), new Vector2(0, -40), new Vector2(700, 30));
        tagline.Shadow = true;

        var track = UiFactory.Element(root, "ProgressTrack", new Vector2(0.5f, 0.5f), new Vector2(0, 40), new Vector2(520, 22));
        var trackImg = UiFactory.Image(track, Theme.Secondary, 11, blocksPointer: false);
        trackImg.BorderColor = Theme.PanelBorder;
        trackImg.BorderWidth = 2;
        // The inset of 3 on both sides leaves 16 of the track's 22 units in height, so a radius of
        // 8 keeps the ends fully round, as 11 does for the track.
        var fillObj = UiFactory.Fill(track, "ProgressFill", 3);
        var fill = UiFactory.Image(fillObj, Theme.Primary, 8, blocksPointer: false);
        fill.FillAmount = 0f;
        // Anchored to the track's left edge, so x offsets from 0 to the bar width run along the
        // whole track.
        var sheen = UiFactory.Element(track, "ProgressSheen", new Vector2(0f, 0.5f), Vector2.Zero, new Vector2(36, 8));
        UiFactory.Image(sheen, Color.White.WithAlpha(0.35f), 5, blocksPointer: false);

        loadingText = UiFactory.Text(root, "LoadingText", "LOADING...", Theme.ButtonText, Theme.Text, new Vector2(0.5f, 0.5f), new Vector2(0, 84), new Vector2(520, 40));
        loadingText.Shadow = true;

        var view = root.AddComponent<LoadingScene>();
        view.progressFill = fill;
        view.progressGlow = sheen.GetComponent<UiRect>();
        view.title = title.SceneObject.GetComponent<UiRect>();
        // Must equal the width given to ProgressTrack above; change both together.
        view.barWidth = 520;
        return view;
    }

    // A side-on toy car: body, cabin with dark glass, two wheels.
    private static void Car(SceneObject road, float x, float y, Color body, float tilt)
    {
        // The tilt value is added to y and rotates nothing: the first car, with 40 and -6, sits at
        // 34, and the last, with 46 and 8, at 54.
        var car = UiFactory.Element(road, "Car", new Vector2(0.5f, 0f), new Vector2(x, y + tilt), new Vector2(120, 60));
        var cabin = UiFactory.Element(car, "Cabin", new Vector2(0.5f, 0f), new Vector2(-6, 6), new Vector2(62, 26), new Vector2(0.5f, 0f));
        UiFactory.Image(cabin, body.WithAlpha(0.95f), 10, blocksPointer: false);
        var glass = UiFactory.Element(cabin, "Glass", new Vector2(0.5f, 0.5f), new Vector2(0, 2), new Vector2(50, 14));
        UiFactory.Image(glass, Color.Hex(0x22304a), 5, blocksPointer: false);
        // The cabin reaches from 6 to 32 below the car's top and the body starts at 28, so they
        // overlap by 4 and no gap shows between them.
        var shell = UiFactory.Element(car, "Body", new Vector2(0.5f, 0f), new Vector2(0, 28), new Vector2(120, 26), new Vector2(0.5f, 0f));
        UiFactory.Image(shell, body, 10, blocksPointer: false);
        var light = UiFactory.Element(shell, "Light", new Vector2(1f, 0.4f), new Vector2(-6, 0), new Vector2(8, 6));
        UiFactory.Image(light, Color.Hex(0xFFF2B0), 2, blocksPointer: false);
        foreach (float wx in (ReadOnlySpan<float>)[-36f, 36f])
        {
            var wheel = UiFactory.Element(car, "Wheel", new Vector2(0.5f, 0f), new Vector2(wx, 56), new Vector2(24, 24));
            var tyre = UiFactory.Image(wheel, Color.Hex(0x101216), 12, blocksPointer: false);
            tyre.BorderColor = Color.Hex(0x9aa3b5);
            tyre.BorderWidth = 4;
        }
    }

    /// <summary>The no-connection notice: a dimmed screen and a panel; hidden until a probe fails.</summary>
    private static SceneObject BuildNoConnectionNotice(SceneObject canvas)
    {
        var notice = UiFactory.Fill(canvas, NoConnectionName);
        // Leaves blocksPointer at its default, whereas the purely decorative images in this scene
        // turn it off.
        UiFactory.Image(notice, new Color(0f, 0f, 0f, 0.55f));
        var panel = Theme.Panel(notice, "NoConnectionPanel", new Vector2(600, 240), Theme.Danger);
        var icon = UiFactory.Element(panel, "Signal", new Vector2(0.5f, 0f), new Vector2(0, 58), new Vector2(64, 40));
        for (int i = 0; i < 4; i++)
        {
            // Bars stand on the icon's bottom edge at x = 4, 20, 36 and 52 with heights 10, 20, 30
            // and 40, so the last one just fits the 64 x 40 icon.
            var bar = UiFactory.Element(icon, "Bar " + i, new Vector2(0f, 1f), new Vector2(4 + i * 16, 0), new Vector2(10, 10 + i * 10), new Vector2(0f, 1f));
            UiFactory.Image(bar, i == 0 ? Theme.Danger : Theme.Muted.WithAlpha(0.35f), 3, blocksPointer: false);
        }
        var heading = UiFactory.Text(panel, "NoConnectionTitle", "NO INTERNET CONNECTION", Theme.Heading - 6, Theme.Text, new Vector2(0.5f, 0.5f), new Vector2(0, 6), new Vector2(560, 44));
        heading.Shadow = true;
        UiFactory.Text(panel, "NoConnectionBody", "Check your connection. Trying again...", Theme.Body, Theme.Muted, new Vector2(0.5f, 0.5f), new Vector2(0, 60), new Vector2(560, 30));
        var anim = notice.AddComponent<Animator>();
        // Only registers the fade under the name "show"; nothing plays it here.
        anim.AddClip("show", new UiClip { Duration = 0.25f, FromAlpha = 0f });
        notice.SetActive(false);
        return notice;
    }
}
