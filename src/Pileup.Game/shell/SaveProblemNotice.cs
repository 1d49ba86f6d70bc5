using System.Numerics;
using Pileup.Engine;

namespace Pileup.Game;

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

        var banner = UiFactory.Element(canvas, "Save Problem Banner", new Vector2(0.5f, 0f), new Vector2(0, 18), new Vector2(760, 92), new Vector2(0.5f, 0f));
        var fill = UiFactory.Image(banner, Theme.PanelFill.WithAlpha(0.97f), 18);
        fill.BorderColor = Theme.Danger.WithAlpha(0.6f);
        fill.BorderWidth = 2;
        var strip = UiFactory.Element(banner, "Save Problem Accent", new Vector2(0f, 0.5f), new Vector2(10, 0), new Vector2(6, 56), new Vector2(0f, 0.5f));
        UiFactory.Image(strip, Theme.Danger, 4, blocksPointer: false);

        // A round warning mark: it reads without the words.
        var icon = UiFactory.Element(banner, "Save Problem Icon", new Vector2(0f, 0.5f), new Vector2(54, 0), new Vector2(46, 46));
        var mark = UiFactory.Image(icon, Theme.Danger, 23, blocksPointer: false);
        mark.BorderColor = Color.White.WithAlpha(0.35f);
        mark.BorderWidth = 2;
        UiFactory.Caption(icon, "!", Theme.ButtonText + 2, Theme.Text);

        var title = UiFactory.Text(banner, "Save Problem Title", Title, Theme.ButtonText, Theme.Text, new Vector2(0f, 0f), new Vector2(100, 16), new Vector2(640, 32), TextAlign.Left);
        title.Shadow = true;
        title.SceneObject.GetComponent<UiRect>()!.Pivot = new Vector2(0f, 0f);
        var body = UiFactory.Text(banner, "Save Problem Body", Body, Theme.Caption, Theme.Muted, new Vector2(0f, 0f), new Vector2(100, 52), new Vector2(640, 26), TextAlign.Left);
        body.SceneObject.GetComponent<UiRect>()!.Pivot = new Vector2(0f, 0f);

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
