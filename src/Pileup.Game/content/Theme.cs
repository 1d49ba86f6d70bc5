using System.Numerics;
using Pileup.Engine;

namespace Pileup.Game;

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
        var bg = UiFactory.Fill(canvas, "Backdrop");
        return UiFactory.Image(bg, Color.Hex(0x151a26));
    }

    /// <summary>A centred panel with the dark translucent fill, thin border and an accent strip.</summary>
    public static SceneObject Panel(SceneObject parent, string name, Vector2 size, Color accent)
    {
        var panel = UiFactory.Element(parent, name, new Vector2(0.5f, 0.5f), Vector2.Zero, size);
        var img = UiFactory.Image(panel, PanelFill, 22);
        img.BorderColor = PanelBorder;
        img.BorderWidth = 2;
        var strip = UiFactory.Element(panel, name + " Accent", new Vector2(0.5f, 0f), new Vector2(0, 0), new Vector2(size.X - 44, 6), new Vector2(0.5f, 0f));
        UiFactory.Image(strip, accent, 3, blocksPointer: false);
        return panel;
    }

    /// <summary>A panel's main action: big, bright yellow, pressed by Enter when its panel is on top.</summary>
    public static Button PrimaryButton(SceneObject parent, string name, string caption, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var button = UiFactory.Button(parent, name, caption, anchor, position, size, Primary, PrimaryText, ButtonText, 18);
        button.Submit = true;
        return button;
    }

    public static Button SecondaryButton(SceneObject parent, string name, string caption, Vector2 anchor, Vector2 position, Vector2 size) =>
        UiFactory.Button(parent, name, caption, anchor, position, size, Secondary, Text, Body, 14);

    /// <summary>A slide-and-fade-in clip for panels (about a quarter of a second, ease-out).</summary>
    public static UiClip PanelIn() => new() { Duration = 0.25f, FromOffset = new Vector2(0, 40), FromAlpha = 0, FromScale = 0.96f };

    public static readonly Color Dim = new(0.02f, 0.03f, 0.06f, 0.62f);
    public static readonly Color Gold = Color.Hex(0xFFC53D);

    /// <summary>A big bold label with a drop shadow, for numbers and headings over the 3D view.</summary>
    public static Label Bold(SceneObject parent, string name, string text, float size, Color color, Vector2 anchor, Vector2 position, Vector2 box, TextAlign align = TextAlign.Center)
    {
        var label = UiFactory.Text(parent, name, text, size, color, anchor, position, box, align);
        label.Shadow = true;
        return label;
    }

    /// <summary>A rounded button in a panel's accent colour with white text.</summary>
    public static Button AccentButton(SceneObject parent, string name, string caption, Color accent, Vector2 anchor, Vector2 position, Vector2 size, float fontSize = Body) =>
        UiFactory.Button(parent, name, caption, anchor, position, size, accent, Text, fontSize, 14);

    /// <summary>
    /// A full-screen modal: a dim backdrop that takes the pointer, a centred panel with the accent strip,
    /// a title and (unless <paramref name="closable"/> is false) a close button that hides the modal.
    /// Returns the modal root (inactive); <paramref name="content"/> is the area under the title.
    /// </summary>
    public static SceneObject Modal(SceneObject parent, string name, string title, Vector2 size, Color accent, out SceneObject content, bool closable = true)
    {
        var root = UiFactory.Fill(parent, name);
        UiFactory.Image(root, Dim);
        var panel = Panel(root, name + " Panel", size, accent);
        panel.AddComponent<Animator>();
        panel.AddComponent<PlayOnEnable>().Clip = PanelIn();
        Bold(panel, name + " Title", title, Heading, Text, new Vector2(0.5f, 0f), new Vector2(0, 44), new Vector2(size.X - 160, 56));
        if (closable)
        {
            var close = UiFactory.Button(panel, name + " Close", "X", new Vector2(1f, 0f), new Vector2(-42, 42), new Vector2(52, 52), Secondary, Text, Body, 26);
            close.Cancel = true;
            close.onClick.AddListener(() => root.SetActive(false));
        }
        content = UiFactory.Element(panel, name + " Content", new Vector2(0.5f, 0f), new Vector2(0, 84), new Vector2(size.X - 48, size.Y - 108), new Vector2(0.5f, 0f));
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
