using System.Globalization;
using System.Numerics;
using Pileup.Engine.UI;
using Pileup.Engine.Scenes;
using Pileup.Game.Round;

namespace Pileup.Game.Street;

/// <summary>
/// The floating cash text: a pooled interface element that shows "+ $" and a whole-dollar amount for 1.15 s,
/// rising from the car that paid and fading. Amounts that land close to a text in time and place are added to
/// it (it pops and lives 1.15 s from the last one), so a chain shows a few growing sums rather than a grid of
/// small ones. Every text rises at the same speed, so texts placed clear of each other stay clear (see
/// <see cref="ScreenLabels"/>).
/// </summary>
public sealed class PropCarFloatingText : Component
{
    [Dependency(Optional = true)] private ScreenLabels? Labels { get; set; }

    internal const float ShowSeconds = 1.15f;

    /// <summary>How long the text swells and settles when it is shown or an amount is added to it.</summary>
    internal const float PopSeconds = 0.2f;

    /// <summary>How long an added amount takes to count up into the shown sum.</summary>
    internal const float CountSeconds = 0.3f;

    /// <summary>Room is kept for this many digits from the start, so a sum that grows does not widen the text.</summary>
    private const int RoomForDigits = 4;

    internal Label? moneyText;
    internal Animator? animation;

    private UiRect? _rect;
    private Vector2 _start;
    private Vector2 _origin;
    private Vector2 _size;
    private float _age;
    private float _sinceAdded;
    private int _dollars;
    private CountingNumber _shown;
    private ScreenLabels? _layer;

    /// <summary>The whole dollars a fractional amount shows: the nearest whole number, halves away from zero
    /// (the cash counter shows whole dollars; the amount paid itself is not changed by this).</summary>
    internal static int WholeDollars(float money) => (int)MathF.Round(money, MidpointRounding.AwayFromZero);

    /// <summary>The dollars the text shows now (its amounts summed).</summary>
    internal int Dollars => _dollars;

    /// <summary>The canvas point the text's first amount came from (later amounts near it are added).</summary>
    internal Vector2 Origin => _origin;

    /// <summary>Seconds since the last amount was added (or the text was shown).</summary>
    internal float SinceAdded => _sinceAdded;

    internal Vector2 Size => _size;

    /// <summary>
    /// Shows the amount rising from a world point: in this text, or added to a text on screen that came from
    /// near the same point a moment ago (this one then stays hidden). False when the amount shows nowhere: the
    /// screen has no free place for it, or the most texts are on screen and they all show more.
    /// </summary>
    public bool Setup(float money, Vector3 from)
    {
        _rect ??= GetComponent<UiRect>();
        _layer = Labels;
        _dollars = WholeDollars(money);
        _shown.Set(_dollars);
        ShowNumber();
        if (_rect == null || _layer == null)
            return true;
        var wanted = ScreenLabels.ToCanvas(Host, from);
        var shownIn = wanted == null ? null : _layer.ShowCash(this, _dollars, wanted.Value);
        if (shownIn != this)
            SceneObject.SetActive(false);
        return shownIn != null;
    }

    /// <summary>Starts the text at a place the layer found for it.</summary>
    internal void Begin(Vector2 centre, Vector2 origin)
    {
        _start = centre;
        _origin = origin;
        _rect!.AnchorMin = _rect.AnchorMax = Vector2.Zero;
        _rect.Pivot = new Vector2(0.5f, 0.5f);
        _rect.Size = _size;
        _age = 0f;
        _sinceAdded = 0f;
        Apply();
    }

    /// <summary>Adds an amount that landed near this text: the sum shows, the text pops and lives on.</summary>
    internal void Add(int dollars)
    {
        _dollars = (int)Math.Clamp((long)_dollars + dollars, int.MinValue, int.MaxValue);
        // The sum counts up to the new total as the text pops.
        _shown.CountTo(_dollars, CountSeconds);
        var before = _size;
        ShowNumber();
        // A sum past the room kept for it widens the text about its centre.
        _size = Vector2.Max(_size, before);
        if (_rect != null)
            _rect.Size = _size;
        _sinceAdded = 0f;
        Apply();
    }

    // "+ $" and the dollars counted so far, shown without making a string; the size is the total's, with room
    // for a few digits.
    private void ShowNumber()
    {
        int digits = _dollars.TryFormat(stackalloc char[16], out int written, "D", CultureInfo.CurrentCulture) ? written : 0;
        int length = RoundTexts.FloatingCashPrefix.Length + Math.Max(digits, RoomForDigits);
        moneyText?.SetNumber(RoundTexts.FloatingCashPrefix, _shown.Shown);
        float font = moneyText?.FontSize ?? 28f;
        _size = new Vector2(length * font * 0.6f + 14f, ScreenLabels.TextHeight);
    }

    /// <summary>How far it has risen (canvas units); it holds at <see cref="ScreenLabels.Rise"/>.</summary>
    internal float Risen => ScreenLabels.Rise * Math.Clamp(_age / ShowSeconds, 0f, 1f);

    /// <summary>The box the text covers now (canvas units).</summary>
    internal ScreenLabels.Box CurrentBox
    {
        get
        {
            var c = _start - new Vector2(0, Risen);
            return ScreenLabels.Box.Centred(c, _size);
        }
    }

    protected override void Tick()
    {
        _age += Time.DeltaTime;
        _sinceAdded += Time.DeltaTime;
        if (_sinceAdded >= ShowSeconds)
        {
            SceneObject.SetActive(false);
            return;
        }
        if (_shown.Advance(Time.DeltaTime))
            moneyText?.SetNumber(RoundTexts.FloatingCashPrefix, _shown.Shown);
        Apply();
    }

    protected override void OnDisable() => _layer?.RemoveText(this);

    private void Apply()
    {
        if (_rect == null)
            return;
        // It rises over its first 1.15 s and then holds while sums keep landing on it.
        float rise = Math.Clamp(_age / ShowSeconds, 0f, 1f);
        _rect.Position = _start - new Vector2(0, ScreenLabels.Rise * rise);
        _rect.AnimOffset = Vector2.Zero;
        // A pop: swells and settles, easing out.
        float p = Math.Clamp(_sinceAdded / PopSeconds, 0f, 1f);
        _rect.AnimScale = 1f + (ScreenLabels.PopScale - 1f) * (1f - p) * (1f - p);
        // In quickly, full strength for most of its life, then out.
        float life = Math.Clamp(_sinceAdded / ShowSeconds, 0f, 1f);
        _rect.AnimAlpha = MathF.Min(MathF.Min(1f, _age / 0.08f), MathF.Min(1f, (1f - life) / 0.35f));
    }
}
