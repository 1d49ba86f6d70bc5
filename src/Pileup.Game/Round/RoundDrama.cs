using System.Numerics;
using Pileup.Engine.UI;
using Pileup.Game.Vehicles;
using Pileup.Engine.Scenes;
using Pileup.Engine.Storage;
using Pileup.Engine.Rendering;
using Pileup.Engine.Input;
using Pileup.Game.Content;
using Pileup.Game.Replay;

namespace Pileup.Game.Round;

/// <summary>
/// What a crash looks like beyond its rules: the running chain counter (hits, blasts and cash of the chain,
/// repeated on the end screen as the round's best chain), a white flash and camera shake for every blast in
/// proportion to its power and distance, and a short slow motion when a round's biggest blast yet goes off
/// (a setting, on by default). Nothing here changes what a round pays or how it plays in game time.
/// </summary>
public sealed class RoundDrama : Component
{
    [Dependency(Optional = true)] private CarCameraFollow? CameraFollow { get; set; }
    [Dependency(Optional = true)] private InGameManager? Round { get; set; }
    [Dependency] private RoundLedger Book { get; set; } = null!;
    [Dependency] private RoundRecorder Recorder { get; set; } = null!;
    [Dependency] private RoundTexts Texts { get; set; } = null!;

    /// <summary>The preferences key of the slow-motion setting (1 on, 0 off; absent = on).</summary>
    public const string SlowMotionKey = "SlowMotion";

    /// <summary>Game seconds without a hit or a blast that end a chain.</summary>
    internal const float ChainGapSeconds = RoundLedger.ChainGapSeconds;

    /// <summary>Slow motion: the factor, how long it holds (real seconds) and how long it eases back.</summary>
    internal const float SlowFactor = 0.3f;
    internal const float SlowHoldSeconds = 0.55f;
    internal const float SlowEaseSeconds = 0.35f;

    /// <summary>A blast must catch at least this many traffic cars (or be the player's bomb) to slow time.</summary>
    internal const int SlowMinCars = 4;

    // The blast power that shakes the camera fully at close range (a bus's blast).
    private const float FullShakePower = 30000f;
    private const float ShakeReach = 28f;

    internal Label? HitsText;
    internal Label? BlastsText;
    internal Label? CashText;
    internal UiRect? ChainPanel;
    internal UiImage? BlastFlash;
    internal Label? EndChainText;

    public struct Chain
    {
        public int Hits;
        public int Blasts;
        public int Cash;

        public readonly bool IsEmpty => Hits == 0 && Blasts == 0 && Cash == 0;
    }

    private bool _chainShown;
    private int _biggestBlast;
    private float _flash;
    private float _slowLeft = -1f;

    // The frame a slow motion started in: its time runs from the next frame, whether the blast came before or after
    // this component's tick in the frame (a bomb set off by the button, or by a record being driven). One started
    // between frames runs from the next frame's tick.
    private long _slowFrom = -1;
    private int _slowMotions;

    // The chain's cash pops (swells and settles) each time it grows: real seconds into the pop (below 0 = none)
    // and the amount it last popped for.
    private const float CashPopSeconds = 0.28f;
    private const float CashPopScale = 1.35f;
    private float _cashPop = -1f;
    private int _poppedCash;
    private UiRect? _cashRect;

    /// <summary>
    /// The chain running now (or the last one), and the round's best chain so far, as the round's book has them:
    /// cash counted as it is made, and once the round is over only what it pays.
    /// </summary>
    public Chain Current => Of(Book.Current);

    public Chain Best => Of(Book.Best);

    private static Chain Of(in RoundLedger.ChainTally c) => new() { Hits = c.Hits, Blasts = c.Blasts, Cash = c.Cash };

    /// <summary>Slow motions started this round.</summary>
    public int SlowMotions => _slowMotions;

    /// <summary>The slow-motion setting (read from the preferences store; on unless switched off).</summary>
    public static bool SlowMotionOn(PreferencesStore prefs) => prefs.GetInt(SlowMotionKey, 1) != 0;

    public static void SetSlowMotion(PreferencesStore prefs, bool on) => prefs.SetInt(SlowMotionKey, on ? 1 : 0);

    protected override void OnCreate() => Host.RegisterService(this);

    private bool Running => Round is { startedGame: true, isGameOver: false };

    /// <summary>A traffic car paid for a contact.</summary>
    public void Hit()
    {
        if (!Running)
            return;
        Book.Hit(Time.Now);
        ShowChain();
    }

    /// <summary>A blast went off: flash, shake, chain, and slow motion for the round's biggest one yet.</summary>
    public void Blast(Vector3 at, float power, int carsCaught, bool playerBomb)
    {
        if (!Running)
            return;
        Book.Blast(Time.Now);
        ShowChain();

        float closeness = 1f;
        var cam = Host.MainCamera;
        if (cam != null)
        {
            float d = Vector3.Distance(cam.Transform.Position, at);
            closeness = 1f / (1f + d * d / (ShakeReach * ShakeReach));
        }
        float strength = Math.Clamp(power / FullShakePower, 0.2f, 2.5f);
        CameraFollow?.AddShake(MathF.Min(1f, 0.55f * strength * closeness + 0.04f * carsCaught));

        bool big = playerBomb || carsCaught >= SlowMinCars;
        // The flash: faint for a lone car, strong for the biggest blasts.
        float flash = (big ? 0.55f : 0.16f + 0.05f * carsCaught) * MathF.Max(0.35f, closeness);
        _flash = MathF.Max(_flash, MathF.Min(0.7f, flash));

        int size = carsCaught + (playerBomb ? SlowMinCars : 0);
        if (big && size > _biggestBlast)
        {
            _biggestBlast = size;
            if (Recorder.SlowMotionOn)
                StartSlowMotion();
        }
    }

    private void StartSlowMotion()
    {
        _slowLeft = SlowHoldSeconds + SlowEaseSeconds;
        _slowFrom = Time.IsInFrame ? Time.FrameCount : -1;
        _slowMotions++;
        SceneObject.Host.Clock.SlowMotion = SlowFactor;
    }

    protected override void Tick()
    {
        // Slow motion and the flash run in real seconds, so they end on time however slow the game runs.
        float real = Time.UnscaledDeltaTime;
        if (_slowLeft >= 0f && Time.FrameCount != _slowFrom)
        {
            _slowLeft -= real;
            var clock = SceneObject.Host.Clock;
            if (_slowLeft <= 0f)
            {
                _slowLeft = -1f;
                clock.SlowMotion = 1f;
            }
            else if (_slowLeft < SlowEaseSeconds)
                clock.SlowMotion = SlowFactor + (1f - SlowFactor) * (1f - _slowLeft / SlowEaseSeconds);
        }
        if (_flash > 0f)
        {
            _flash = MathF.Max(0f, _flash - real * 2.2f);
            if (BlastFlash != null)
                BlastFlash.Color = BlastFlash.Color.WithAlpha(_flash);
        }
        if (_cashPop >= 0f)
        {
            _cashPop += real;
            float u = MathF.Min(1f, _cashPop / CashPopSeconds);
            if (_cashRect != null)
                _cashRect.AnimScale = 1f + (CashPopScale - 1f) * (1f - u) * (1f - u);
            if (u >= 1f)
                _cashPop = -1f;
        }
        if (_chainShown && ChainPanel != null)
        {
            // A chain that has ended stays on screen, dimmed, until the next one starts.
            bool live = Time.Now - Book.LastEventAt <= ChainGapSeconds;
            ChainPanel.AnimAlpha = live ? 1f : 0.5f;
        }
    }

    /// <summary>Shows the book's running chain on the chain counter (called whenever the book changed).</summary>
    internal void ShowChain()
    {
        var chain = Book.Current;
        if (chain.Hits == 0 && chain.Blasts == 0 && chain.Made == 0)
            return;
        if (ChainPanel != null && !_chainShown)
        {
            _chainShown = true;
            ChainPanel.SceneObject.SetActive(true);
        }
        if (HitsText != null)
            HitsText.SetNumber("", chain.Hits, chain.Hits == 1 ? " HIT" : " HITS");
        if (BlastsText != null)
            BlastsText.SetNumber("", chain.Blasts, chain.Blasts == 1 ? " BLAST" : " BLASTS");
        if (CashText != null)
            CashText.SetNumber("+$", chain.Cash);
        PopCash(chain.Cash);
    }

    // A chain's cash that grew pops; a new chain's smaller figure (or one cut back at the end) just shows.
    private void PopCash(int cash)
    {
        if (cash > _poppedCash)
        {
            _cashRect ??= CashText?.GetComponent<UiRect>();
            _cashPop = 0f;
        }
        _poppedCash = cash;
    }

    /// <summary>Puts the round's best chain on the end screen.</summary>
    public void ShowOnEndScreen()
    {
        if (EndChainText == null)
            return;
        var best = Best;
        EndChainText.SceneObject.Transform.Parent?.SceneObject.SetActive(!best.IsEmpty);
        if (!best.IsEmpty)
        {
            var texts = Texts;
            EndChainText.Text = "BEST CHAIN   " + texts.Blasts(best.Blasts) + "  ·  " + texts.Hits(best.Hits) + "  ·  " + texts.Cash(best.Cash);
        }
    }

    /// <summary>Clears the round's chains, flash and slow motion (the round is over or cleaned up).</summary>
    public void ResetRound()
    {
        _biggestBlast = 0;
        _slowMotions = 0;
        _flash = 0f;
        EndSlowMotion();
        if (BlastFlash != null)
            BlastFlash.Color = BlastFlash.Color.WithAlpha(0);
        _chainShown = false;
        ChainPanel?.SceneObject.SetActive(false);
        _cashPop = -1f;
        _poppedCash = 0;
        if (_cashRect != null)
            _cashRect.AnimScale = 1f;
    }

    /// <summary>Ends a slow motion at once (the round ended, an ad or the end screen took over).</summary>
    public void EndSlowMotion()
    {
        _slowLeft = -1f;
        SceneObject.Host.Clock.SlowMotion = 1f;
    }

    protected override void OnDisable() => EndSlowMotion();

    /// <summary>Builds the chain counter (top left), the blast flash and the round's label layer.</summary>
    internal static RoundDrama Build(SceneObject managerObj, SceneObject hud)
    {
        var d = managerObj.AddComponent<RoundDrama>();
        d.BlastFlash = hud.Fill("Blast Flash").Add(new UiImage { Color = Color.Hex(0xFFF6D8, 0f), BlocksPointer = false });
        hud.Fill("Screen Labels").AddComponent<ScreenLabels>();
        return d;
    }

    internal static void BuildChainCounter(RoundDrama d, SceneObject hud)
    {
        var panel = hud.Element("Chain Counter", new UiRect { Anchor = Anchor.TopLeft, Pivot = Pivot.TopLeft, Position = new(22, 20), Size = new(250, 92) });
        panel.Add(new UiImage
        {
            Color = Theme.PanelFill,
            CornerRadius = 18,
            BlocksPointer = false,
            BorderColor = Theme.Primary.WithAlpha(0.7f),
            BorderWidth = 3,
        });
        panel.Element("Chain Title", new UiRect { Anchor = Anchor.TopLeft, Pivot = Pivot.TopLeft, Position = new(16, 8), Size = new(100, 24) },
            new Label { Text = "CHAIN", FontSize = Theme.Caption, Color = Theme.Primary, Align = TextAlign.Left });
        d.CashText = panel.Element("Chain Cash", new UiRect { Anchor = Anchor.TopRight, Pivot = Pivot.TopRight, Position = new(-14, 4), Size = new(150, 32) },
            new Label { Text = "+$0", FontSize = Theme.ButtonText, Color = Theme.Cash, Align = TextAlign.Right, Shadow = true });
        d.BlastsText = panel.Element("Chain Blasts",
            new UiRect
            {
                Anchor = Anchor.BottomLeft,
                Pivot = Pivot.BottomLeft,
                Position = new(16, -10),
                Size = new(120, 28),
            },
            new Label
            {
                Text = "0 BLASTS",
                FontSize = Theme.Body,
                Color = Theme.Text,
                Align = TextAlign.Left,
            });
        d.HitsText = panel.Element("Chain Hits",
            new UiRect
            {
                Anchor = Anchor.BottomRight,
                Pivot = Pivot.BottomRight,
                Position = new(-14, -10),
                Size = new(104, 28),
            },
            new Label
            {
                Text = "0 HITS",
                FontSize = Theme.Body,
                Color = Theme.Muted,
                Align = TextAlign.Right,
            });
        panel.AddComponent<Animator>();
        panel.AddComponent<PlayOnEnable>().Clip = new UiClip { Duration = 0.25f, FromOffset = new Vector2(-60, 0), FromAlpha = 0 };
        panel.SetActive(false);
        d.ChainPanel = panel.GetComponent<UiRect>();
    }

    /// <summary>The end screen's line under the card: the round's best chain.</summary>
    internal static void BuildEndScreenChain(RoundDrama d, SceneObject endRoot)
    {
        var pill = endRoot.Element("End Chain", new UiRect { Anchor = Anchor.Centre, Position = new(0, 262), Size = new(600, 48) });
        pill.Add(new UiImage
        {
            Color = Theme.PanelFill,
            CornerRadius = 24,
            BlocksPointer = false,
            BorderColor = Theme.Primary.WithAlpha(0.7f),
            BorderWidth = 2,
        });
        d.EndChainText = pill.Caption(new Label { Text = "", FontSize = Theme.Body, Color = Theme.Text });
        pill.SetActive(false);
    }
}

/// <summary>Enter or Space presses the detonate button while it shows (the desktop's keys for it).</summary>
public sealed class DetonateKeys : Component
{
    public Button? Button;

    protected override void Tick()
    {
        var input = SceneObject.Host.Input;
        if (Button == null || SceneObject.Host.Ui.FocusedField != null)
            return;
        // Enter already presses the topmost main-action button; Space is this button's own key.
        if (input.GetKeyDown(Key.Space) || (input.GetKeyDown(Key.Enter) && !Button.Submit))
            Button.Click();
    }
}
