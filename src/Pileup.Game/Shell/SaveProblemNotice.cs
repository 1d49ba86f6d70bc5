using System.Numerics;
using Pileup.Engine.Scenes;
using Pileup.Engine.UI;
using Pileup.Engine.Rendering;
using Pileup.Game.Content;

namespace Pileup.Game.Shell;

/// <summary>
/// Tells the player, once a run, that progress cannot be saved: when the preferences store could write
/// neither of its copies (a full disk, a read-only data folder), a small banner slides in at the top of the
/// screen on its own canvas, stays for <see cref="ShowSeconds"/> (or until tapped) and slides away. The
/// store keeps retrying on its own; the banner does not come back in the same run.
/// </summary>
public sealed class SaveProblemNotice : Component
{
    public const string ObjectName = "SaveProblemNotice";
    public const string Title = "PROGRESS CANNOT BE SAVED";
    public const string Body = "The disk is full or the game's folder is read-only. The game keeps trying.";
    public const int SortOrder = 900;
    public const float ShowSeconds = 8f;

    private SceneObject? _banner;
    private float _shownFor;

    /// <summary>Whether the banner was shown in this run.</summary>
    public bool WasShown { get; private set; }

    /// <summary>Whether the banner is on screen now.</summary>
    public bool IsVisible => _banner is { ActiveSelf: true } && _shownFor < ShowSeconds;

    protected override void OnCreate() => DontDestroyOnLoad(SceneObject);

    protected override void Tick()
    {
        if (!WasShown)
        {
            if (Prefs.CannotSave)
                Show();
            return;
        }
        if (_shownFor >= ShowSeconds)
            return;
        // Real time, so a game at time scale 0 (an ad) still lets the banner go; a long frame (a scene
        // loading) counts as a short one, so the banner is not gone before it was seen.
        _shownFor += MathF.Min(Time.UnscaledDeltaTime, 0.1f);
        if (_shownFor >= ShowSeconds)
            Hide();
    }

    private void Show()
    {
        WasShown = true;
        DebugLog.Log("the player was told that progress cannot be saved");
        var host = Host;
        var canvas = UiFactory.Canvas(host, "Save Problem Canvas", SortOrder);
        canvas.AddComponent<CanvasFit>();
        host.MarkSurvivor(canvas);

        var banner = canvas.Element("Save Problem Banner",
            new UiRect
            {
                Anchor = Anchor.TopCentre,
                Pivot = Pivot.TopCentre,
                Position = new(0, 18),
                Size = new(760, 92),
            });
        banner.Add(new UiImage { Color = Theme.PanelFill.WithAlpha(0.97f), CornerRadius = 18, BorderColor = Theme.Danger.WithAlpha(0.6f), BorderWidth = 2 });
        var strip = banner.Element("Save Problem Accent",
            new UiRect
            {
                Anchor = Anchor.MiddleLeft,
                Pivot = Pivot.MiddleLeft,
                Position = new(10, 0),
                Size = new(6, 56),
            });
        strip.Add(new UiImage { Color = Theme.Danger, CornerRadius = 4, BlocksPointer = false });

        // A round warning mark: it reads without the words.
        var icon = banner.Element("Save Problem Icon", new UiRect { Anchor = Anchor.MiddleLeft, Position = new(54, 0), Size = new(46, 46) });
        icon.Add(new UiImage { Color = Theme.Danger, CornerRadius = 23, BlocksPointer = false, BorderColor = Color.White.WithAlpha(0.35f), BorderWidth = 2 });
        icon.Caption(new Label { Text = "!", FontSize = Theme.ButtonText + 2, Color = Theme.Text });

        banner.Element("Save Problem Title",
            new UiRect
            {
                Anchor = Anchor.TopLeft,
                Pivot = Pivot.TopLeft,
                Position = new(100, 16),
                Size = new(640, 32),
            },
            new Label
            {
                Text = Title,
                FontSize = Theme.ButtonText,
                Color = Theme.Text,
                Align = TextAlign.Left,
                Shadow = true,
            });
        banner.Element("Save Problem Body",
            new UiRect
            {
                Anchor = Anchor.TopLeft,
                Pivot = Pivot.TopLeft,
                Position = new(100, 52),
                Size = new(640, 26),
            },
            new Label
            {
                Text = Body,
                FontSize = Theme.Caption,
                Color = Theme.Muted,
                Align = TextAlign.Left,
            });

        var tap = banner.AddComponent<Button>();
        tap.onClick.AddListener(Hide);
        var anim = banner.AddComponent<Animator>();
        anim.AddClip("hide", new UiClip { Duration = 0.3f, ToOffset = new Vector2(0, -130), ToAlpha = 0f, DeactivateAtEnd = true });
        anim.Play(new UiClip { Duration = 0.35f, FromOffset = new Vector2(0, -130), FromAlpha = 0f });
        _banner = banner;
    }

    private void Hide()
    {
        _shownFor = ShowSeconds;
        _banner?.GetComponent<Animator>()?.SetTrigger("hide");
    }
}
