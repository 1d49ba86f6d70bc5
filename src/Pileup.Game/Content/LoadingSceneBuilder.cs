/*
 * Sets up the start-up scene in two steps that the caller drives by enumerating Build. The first
 * makes the canvas with the loading screen and the hidden connection notice; the second makes the
 * service objects and wires them together. The order follows the references: the sign-in component
 * needs the loading label, the screen's view and the player manager, and the connectivity check
 * comes last because it holds the notice, the sign-in object and the ads object. The pictures are
 * composed of plain rounded rectangles, with no image files named here.
 */
using System.Numerics;
using Pileup.Engine.Rendering;
using Pileup.Engine.Scenes;
using Pileup.Engine.UI;
using Pileup.Game.Shell;
using Pileup.Game.Ads;
using Pileup.Game.Backend;
using Pileup.Game.Player;

namespace Pileup.Game.Content;

/// <summary>
/// Builds the loading scene (build index 0): the profile, the connectivity check, the analytics start-up,
/// the inactive sign-in, ads and player-manager objects, and the loading screen with its no-connection notice.
/// </summary>
public static class LoadingSceneBuilder
{
    /// <summary>
    /// These constants name the scene objects created below, so changing a value also renames the
    /// object and affects any lookup by that name.
    /// </summary>
    public const string AuthObjectName = "AuthenticationManager";
    public const string AdsObjectName = "AdsManager";
    public const string PlayerManagerName = "PlayerManager";
    public const string NoConnectionName = "NoConnection";

    private static readonly Color Road = Color.Hex(0x1d2230);
    private static readonly Color RoadEdge = Color.Hex(0x2e3648);

    /// <summary>
    /// Being an iterator, it builds nothing until its result is enumerated. A caller that stops
    /// after the first value has the screen but none of the managers, and enumerating it twice
    /// builds everything twice.
    /// </summary>
    public static IEnumerable<float> Build(GameHost host)
    {
        var canvas = UiFactory.Canvas(host, "Canvas");
        canvas.AddComponent<CanvasFit>();
        // The label comes back through an out parameter because the sign-in component needs it
        // separately from the view that is returned.
        var screen = BuildScreen(canvas, out var loadingText);
        var notice = BuildNoConnectionNotice(canvas);
        // Hands control back with the screen already in place, before the managers are made.
        yield return 0.5f;

        new SceneObject(host, "PlayerInfo").AddComponent<PlayerInfo>();
        new SceneObject(host, "AnalyticsBootstrap").AddComponent<AnalyticsBootstrap>();
        new SceneObject(host, SaveProblemNotice.ObjectName).AddComponent<SaveProblemNotice>();

        // Made before the sign-in object, which takes a reference to it. It is left inactive, so
        // PlayerDataSync waits until that object is activated.
        var playerManager = new SceneObject(host, PlayerManagerName);
        playerManager.AddComponent<PlayerDataSync>();
        playerManager.SetActive(false);

        var auth = new SceneObject(host, AuthObjectName);
        var authentication = auth.AddComponent<AuthenticationManager>();
        authentication.loadingText = loadingText;
        authentication.PlayerManager = playerManager;
        authentication.LoadingView = screen;
        // Switched off after its three fields are set, so the references are already in place
        // whenever the object is activated.
        auth.SetActive(false);

        var ads = new SceneObject(host, AdsObjectName);
        ads.AddComponent<AdsManager>();
        ads.SetActive(false);

        // Created active, unlike the sign-in and ads objects it is given. Those two and the notice
        // must exist by now, as it receives them directly and not by name.
        var check = new SceneObject(host, "NetworkCheckManager").AddComponent<NetworkCheckManager>();
        check.wifiGroup = notice;
        check.authObject = auth;
        check.AdsObject = ads;
        yield return 1f;
    }

    /// <summary>
    /// Builds the screen from back to front (backdrop, glow, road, cars, title, progress bar) and
    /// adds the view component last, once the parts it refers to exist.
    /// </summary>
    private static LoadingScene BuildScreen(SceneObject canvas, out Label loadingText)
    {
        Theme.Backdrop(canvas);
        var root = canvas.Fill("LoadingScreen");

        // A soft warm glow behind the title: a few faint layers that grow stronger towards the middle.
        for (int i = 0; i < 8; i++)
        {
            // Layers shrink from 1100 by 300 at i = 0 to 540 by 146 at i = 7. All eight overlap in
            // the middle, where 0.009 each adds up to roughly 7 percent, while the rim has a
            // single layer. The radius of half the height gives rounded ends.
            var size = new Vector2(1100 - i * 80, 300 - i * 22);
            var glow = root.Element("TitleGlow " + i, new UiRect { Anchor = Anchor.Centre, Position = new(0, -125), Size = size });
            glow.Add(new UiImage { Color = Theme.Primary.WithAlpha(0.009f), CornerRadius = size.Y * 0.5f, BlocksPointer = false });
        }

        // A night road across the bottom with dashed lane marks, and a pile of toy cars on it.
        var road = root.Element("Road", new UiRect { Anchor = Anchor.BottomCentre, Pivot = Pivot.BottomCentre, Size = new(4000, 190) });
        road.Add(new UiImage { Color = Road, BlocksPointer = false });
        var edge = road.Element("RoadEdge", new UiRect { Anchor = Anchor.TopCentre, Pivot = Pivot.TopCentre, Size = new(4000, 6) });
        edge.Add(new UiImage { Color = RoadEdge, BlocksPointer = false });
        // Dashes are 80 long on a step of 150, leaving gaps of 70. Counting from -12 to 12 keeps
        // the pattern symmetric and places them from -1800 to 1800, within the 4000-wide road.
        for (int i = -12; i <= 12; i++)
        {
            var dash = road.Element("Lane " + i, new UiRect { Anchor = Anchor.At(0.5f, 0.55f), Position = new(i * 150, 0), Size = new(80, 8) });
            dash.Add(new UiImage { Color = Theme.Primary.WithAlpha(0.55f), CornerRadius = 4, BlocksPointer = false });
        }
        Car(road, -330, 40, Color.Hex(0x3D8BFF), -6);
        Car(road, -190, 30, Color.Hex(0xFF5A4E), 0);
        Car(road, 210, 36, Color.Hex(0x7CF08A), 0);
        Car(road, 340, 46, Color.Hex(0xFFB020), 8);

        var title = root.Element("Title",
            new UiRect
            {
                Anchor = Anchor.Centre,
                Position = new(0, -130),
                Size = new(900, 160),
            },
            new Label
            {
                Text = "PILEUP",
                FontSize = 132,
                Color = Theme.Primary,
                Shadow = true,
            });
        root.Element("Tagline",
            new UiRect
            {
                Anchor = Anchor.Centre,
                Position = new(0, -40),
                Size = new(700, 30),
            },
            new Label
            {
                Text = "CRASH  \u2022  SMASH  \u2022  CASH",
                FontSize = Theme.Caption + 2,
                Color = Theme.Muted,
                Shadow = true,
            });

        var track = root.Element("ProgressTrack", new UiRect { Anchor = Anchor.Centre, Position = new(0, 40), Size = new(520, 22) });
        track.Add(new UiImage { Color = Theme.Secondary, CornerRadius = 11, BlocksPointer = false, BorderColor = Theme.PanelBorder, BorderWidth = 2 });
        // The 3 passed here matches the corner radii: the track's 11 less 3 gives the fill's 8, so
        // the two curves run parallel. FillAmount starts at 0, an empty bar.
        var fillObj = track.Fill("ProgressFill", 3);
        var fill = fillObj.Add(new UiImage { Color = Theme.Primary, CornerRadius = 8, BlocksPointer = false, FillAmount = 0f });
        var sheen = track.Element("ProgressSheen", new UiRect { Anchor = Anchor.MiddleLeft, Size = new(36, 8) });
        sheen.Add(new UiImage { Color = Color.White.WithAlpha(0.35f), CornerRadius = 5, BlocksPointer = false });

        loadingText = root.Element("LoadingText",
            new UiRect
            {
                Anchor = Anchor.Centre,
                Position = new(0, 84),
                Size = new(520, 40),
            },
            new Label
            {
                Text = "LOADING...",
                FontSize = Theme.ButtonText,
                Color = Theme.Text,
                Shadow = true,
            });

        // The view gets the fill as an image, for its FillAmount, but the sheen and title as
        // UiRect, for their placement.
        var view = root.AddComponent<LoadingScene>();
        view.ProgressFill = fill;
        view.ProgressGlow = sheen.GetComponent<UiRect>();
        view.Title = title.SceneObject.GetComponent<UiRect>();
        // Repeats the width of ProgressTrack by hand, so the two numbers must be changed together.
        view.BarWidth = 520;
        return view;
    }

    // A side-on toy car: body, cabin with dark glass, two wheels.
    private static void Car(SceneObject road, float x, float y, Color body, float tilt)
    {
        // Despite its name, tilt does not rotate anything: it is added to y and shifts the whole
        // car. The first car, with y 40 and tilt -6, sits at 34, and the last, with 46 and 8, at
        // 54.
        var car = road.Element("Car", new UiRect { Anchor = Anchor.TopCentre, Position = new(x, y + tilt), Size = new(120, 60) });
        var cabin = car.Element("Cabin", new UiRect { Anchor = Anchor.TopCentre, Pivot = Pivot.TopCentre, Position = new(-6, 6), Size = new(62, 26) });
        cabin.Add(new UiImage { Color = body.WithAlpha(0.95f), CornerRadius = 10, BlocksPointer = false });
        var glass = cabin.Element("Glass", new UiRect { Anchor = Anchor.Centre, Position = new(0, 2), Size = new(50, 14) });
        glass.Add(new UiImage { Color = Color.Hex(0x22304a), CornerRadius = 5, BlocksPointer = false });
        // Starts at 28 while the cabin reaches down to 6 + 26 = 32, so the two overlap by 4 and no
        // gap shows between them.
        var shell = car.Element("Body", new UiRect { Anchor = Anchor.TopCentre, Pivot = Pivot.TopCentre, Position = new(0, 28), Size = new(120, 26) });
        shell.Add(new UiImage { Color = body, CornerRadius = 10, BlocksPointer = false });
        // Anchored to the right end of the body, which makes the car face right; the cabin is set
        // 6 to the left for the same reason.
        var light = shell.Element("Light", new UiRect { Anchor = Anchor.At(1f, 0.4f), Position = new(-6, 0), Size = new(8, 6) });
        light.Add(new UiImage { Color = Color.Hex(0xFFF2B0), CornerRadius = 2, BlocksPointer = false });
        foreach (float wx in (ReadOnlySpan<float>)[-36f, 36f])
        {
            // A radius of 12 on a 24-wide square makes a circle, and the lighter border forms a
            // ring round the dark centre.
            var wheel = car.Element("Wheel", new UiRect { Anchor = Anchor.TopCentre, Position = new(wx, 56), Size = new(24, 24) });
            wheel.Add(new UiImage
            {
                Color = Color.Hex(0x101216),
                CornerRadius = 12,
                BlocksPointer = false,
                BorderColor = Color.Hex(0x9aa3b5),
                BorderWidth = 4,
            });
        }
    }

    /// <summary>The no-connection notice: a dimmed screen and a panel; hidden until a probe fails.</summary>
    private static SceneObject BuildNoConnectionNotice(SceneObject canvas)
    {
        var notice = canvas.Fill(NoConnectionName);
        // Leaves BlocksPointer at its default, whereas the decorative images set it to false.
        notice.Add(new UiImage { Color = new Color(0f, 0f, 0f, 0.55f) });
        var panel = Theme.Panel(notice, "NoConnectionPanel", new Vector2(600, 240), Theme.Danger);
        var icon = panel.Element("Signal", new UiRect { Anchor = Anchor.TopCentre, Position = new(0, 58), Size = new(64, 40) });
        for (int i = 0; i < 4; i++)
        {
            // Bars grow from a shared bottom edge: heights 10, 20, 30 and 40 at x 4, 20, 36 and
            // 52. The last ends at 62 and so fits the 64 by 40 icon. The shortest alone takes the
            // danger colour, giving the look of a weak signal.
            var bar = icon.Element("Bar " + i,
                new UiRect
                {
                    Anchor = Anchor.BottomLeft,
                    Pivot = Pivot.BottomLeft,
                    Position = new(4 + i * 16, 0),
                    Size = new(10, 10 + i * 10),
                });
            bar.Add(new UiImage { Color = i == 0 ? Theme.Danger : Theme.Muted.WithAlpha(0.35f), CornerRadius = 3, BlocksPointer = false });
        }
        panel.Element("NoConnectionTitle",
            new UiRect
            {
                Anchor = Anchor.Centre,
                Position = new(0, 6),
                Size = new(560, 44),
            },
            new Label
            {
                Text = "NO INTERNET CONNECTION",
                FontSize = Theme.Heading - 6,
                Color = Theme.Text,
                Shadow = true,
            });
        panel.Element("NoConnectionBody",
            new UiRect
            {
                Anchor = Anchor.Centre,
                Position = new(0, 60),
                Size = new(560, 30),
            },
            new Label
            {
                Text = "Check your connection. Trying again...",
                FontSize = Theme.Body,
                Color = Theme.Muted,
            });
        // The clip starts from alpha 0 and lasts a quarter of a second, for a fade-in when "show"
        // is played.
        var anim = notice.AddComponent<Animator>();
        anim.AddClip("show", new UiClip { Duration = 0.25f, FromAlpha = 0f });
        // Hidden only after the panel, texts and clip are in place, so showing the notice later
        // needs no further building.
        notice.SetActive(false);
        return notice;
    }
}
