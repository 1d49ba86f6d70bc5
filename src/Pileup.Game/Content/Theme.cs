using System.Numerics;
using Pileup.Engine.UI;
using Pileup.Engine.Rendering;
using Pileup.Engine.Scenes;

namespace Pileup.Game.Content;

/// <summary>The interface's look: colours and sizes shared by every panel.</summary>
public static class Theme
{
    // Sizes at 720p reference height.
    public const float Huge = 64, Heading = 40, ButtonText = 28, Body = 22, Caption = 18;

    public static readonly Color PanelFill = new(0.08f, 0.09f, 0.13f, 0.88f);
    public static readonly Color PanelBorder = new(1f, 1f, 1f, 0.18f);
    public static readonly Color Primary = Color.Hex(0xFFD21F);
    public static readonly Color PrimaryText = Color.Hex(0x1B1B1B);
    public static readonly Color Secondary = Color.Hex(0x3A4256);
    public static readonly Color Text = Color.Hex(0xF4F6FA);
    public static readonly Color Muted = Color.Hex(0xA9B1C2);
    public static readonly Color Cash = Color.Hex(0x7CF08A);
    public static readonly Color Danger = Color.Hex(0xFF5A4E);

    // One accent per panel kind.
    public static readonly Color Shop = Color.Hex(0x3D8BFF);
    public static readonly Color Perks = Color.Hex(0xA05BFF);
    public static readonly Color Daily = Color.Hex(0xFFB020);
    public static readonly Color Leaderboard = Color.Hex(0x1CC7B4);
    public static readonly Color Settings = Color.Hex(0x8A93A6);

    /// <summary>A full-screen dark backdrop (loading screen).</summary>
    public static UiImage Backdrop(SceneObject canvas)
    {
        var bg = canvas.Fill("Backdrop");
        return bg.Add(new UiImage { Color = Color.Hex(0x151a26) });
    }

    /// <summary>A centred panel with the dark translucent fill, thin border and an accent strip.</summary>
    public static SceneObject Panel(SceneObject parent, string name, Vector2 size, Color accent)
    {
        var panel = parent.Element(name, new UiRect { Anchor = Anchor.Centre, Size = size });
        panel.Add(new UiImage { Color = PanelFill, CornerRadius = 22, BorderColor = PanelBorder, BorderWidth = 2 });
        var strip = panel.Element(name + " Accent", new UiRect { Anchor = Anchor.TopCentre, Pivot = Pivot.TopCentre, Size = new(size.X - 44, 6) });
        strip.Add(new UiImage { Color = accent, CornerRadius = 3, BlocksPointer = false });
        return panel;
    }

    /// <summary>A panel's main action: big, bright yellow, pressed by Enter when its panel is on top.</summary>
    public static Button PrimaryButton(SceneObject parent, string name, string caption, UiRect rect)
    {
        var button = parent.Button(name, rect, new UiImage { Color = Primary, CornerRadius = 18 }, CaptionOrNone(caption, ButtonText, PrimaryText));
        button.Submit = true;
        return button;
    }

    public static Button SecondaryButton(SceneObject parent, string name, string caption, UiRect rect) =>
        parent.Button(name, rect, new UiImage { Color = Secondary, CornerRadius = 14 }, CaptionOrNone(caption, Body, Text));

    /// <summary>A rounded button in a panel's accent colour with white text.</summary>
    public static Button AccentButton(SceneObject parent, string name, string caption, Color accent, UiRect rect, float fontSize = Body) =>
        parent.Button(name, rect, new UiImage { Color = accent, CornerRadius = 14 }, CaptionOrNone(caption, fontSize, Text));

    /// <summary>No caption for an empty text: the builder puts its own content on the button.</summary>
    private static Label? CaptionOrNone(string caption, float size, Color color) =>
        caption.Length > 0 ? new Label { Text = caption, FontSize = size, Color = color } : null;

    /// <summary>A slide-and-fade-in clip for panels (about a quarter of a second, ease-out).</summary>
    public static UiClip PanelIn() => new() { Duration = 0.25f, FromOffset = new(0, 40), FromAlpha = 0, FromScale = 0.96f };

    public static readonly Color Dim = new(0.02f, 0.03f, 0.06f, 0.62f);
    public static readonly Color Gold = Color.Hex(0xFFC53D);

    /// <summary>
    /// A full-screen modal: a dim backdrop that takes the pointer, a centred panel with the accent strip,
    /// a title and (unless <paramref name="closable"/> is false) a close button that hides the modal.
    /// Returns the modal root (inactive); <paramref name="content"/> is the area under the title.
    /// </summary>
    public static SceneObject Modal(SceneObject parent, string name, string title, Vector2 size, Color accent, out SceneObject content, bool closable = true)
    {
        var root = parent.Fill(name);
        root.Add(new UiImage { Color = Dim });
        var panel = Panel(root, name + " Panel", size, accent);
        panel.AddComponent<Animator>();
        panel.AddComponent<PlayOnEnable>().Clip = PanelIn();
        panel.Element(name + " Title", new UiRect { Anchor = Anchor.TopCentre, Position = new(0, 44), Size = new(size.X - 160, 56) },
            new Label { Text = title, FontSize = Heading, Color = Text, Shadow = true });
        if (closable)
        {
            var close = panel.Button(name + " Close",
                new UiRect
                {
                    Anchor = Anchor.TopRight,
                    Position = new(-42, 42),
                    Size = new(52, 52),
                },
                new UiImage
                {
                    Color = Secondary,
                    CornerRadius = 26,
                },
                new Label
                {
                    Text = "X",
                    FontSize = Body,
                    Color = Text,
                });
            close.Cancel = true;
            close.onClick.AddListener(() => root.SetActive(false));
        }
        content = panel.Element(name + " Content",
            new UiRect
            {
                Anchor = Anchor.TopCentre,
                Pivot = Pivot.TopCentre,
                Position = new(0, 84),
                Size = new(size.X - 48, size.Y - 108),
            });
        root.SetActive(false);
        return root;
    }
}

/// <summary>
/// Keeps a canvas wide enough for its layout: a window narrower than <see cref="MinWidth"/> reference
/// pixels (a 4:3 screen) gets a taller reference height, so every panel still fits across and the whole
/// interface shrinks evenly instead of being cut at the sides. Wide and short windows keep 720.
/// </summary>
public sealed class CanvasFit : Component
{
    public float MinWidth = 1120;
    public float Height = 720;
    private Canvas? _canvas;

    protected override void OnEnable()
    {
        _canvas = GetComponent<Canvas>();
        Apply();
    }

    protected override void Tick() => Apply();

    private void Apply()
    {
        if (_canvas == null)
            return;
        var input = SceneObject.Host.Input;
        float aspect = Math.Max(1, input.ScreenWidth) / (float)Math.Max(1, input.ScreenHeight);
        _canvas.ReferenceHeight = MathF.Max(Height, MinWidth / aspect);
    }
}

/// <summary>Plays a clip on this object's animator each time the object is shown (panels sliding in, pop-ups).</summary>
public sealed class PlayOnEnable : Component
{
    public UiClip? Clip;

    protected override void OnEnable()
    {
        if (Clip != null)
            GetComponent<Animator>()?.Play(Clip);
    }
}
