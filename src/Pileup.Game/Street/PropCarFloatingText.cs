using System.Globalization;
using System.Numerics;
using Pileup.Engine.UI;
using Pileup.Engine.Scenes;
using Pileup.Game.Round;

namespace Pileup.Game.Street;

/// <summary>
/// The floating cash text: a pooled interface element that shows "+ $" and a whole-dollar amount for 1.15 s,
/// rising from the car that paid and fading. Every text rises at the same speed, so texts placed clear of
/// each other stay clear (see <see cref="ScreenLabels"/>).
/// </summary>
public sealed class PropCarFloatingText : Component
{
    [Dependency(Optional = true)] private ScreenLabels? Labels { get; set; }

    internal const float ShowSeconds = 1.15f;

    internal Label? moneyText;
    internal Animator? animation;

    private UiRect? _rect;
    private Vector2 _start;
    private Vector2 _size;
    private float _age;
    private ScreenLabels? _layer;

    /// <summary>The whole dollars a fractional amount shows: the nearest whole number, halves away from zero
    /// (the cash counter shows whole dollars; the amount paid itself is not changed by this).</summary>
    internal static int WholeDollars(float money) => (int)MathF.Round(money, MidpointRounding.AwayFromZero);

    /// <summary>Shows the amount rising from a world point; false (and the text stays hidden) when the
    /// screen has no free place for it near that point.</summary>
    public bool Setup(float money, Vector3 from)
    {
        _rect ??= GetComponent<UiRect>();
        _layer = Labels;
        // "+ $" and the dollars, shown without making a string.
        int dollars = WholeDollars(money);
        int length = RoundTexts.FloatingCashPrefix.Length
            + (dollars.TryFormat(stackalloc char[16], out int digits, "D", CultureInfo.CurrentCulture) ? digits : 0);
        moneyText?.SetNumber(RoundTexts.FloatingCashPrefix, dollars);
        float font = moneyText?.FontSize ?? 28f;
        _size = new Vector2(length * font * 0.6f + 14f, ScreenLabels.TextHeight);
        if (_rect == null || _layer == null)
            return true;
        var wanted = ScreenLabels.ToCanvas(Host, from);
        if (wanted == null || !_layer.PlaceText(wanted.Value, _size, out _start))
        {
            SceneObject.SetActive(false);
            return false;
        }
        _rect.AnchorMin = _rect.AnchorMax = Vector2.Zero;
        _rect.Pivot = new Vector2(0.5f, 0.5f);
        _rect.Size = _size;
        _age = 0f;
        Apply();
        _layer.AddText(this);
        return true;
    }

    /// <summary>The box the text covers now (canvas units).</summary>
    internal ScreenLabels.Box CurrentBox
    {
        get
        {
            var c = _start - new Vector2(0, ScreenLabels.Rise * Math.Clamp(_age / ShowSeconds, 0f, 1f));
            return ScreenLabels.Box.Centred(c, _size);
        }
    }

    protected override void Tick()
    {
        _age += Time.DeltaTime;
        if (_age >= ShowSeconds)
        {
            SceneObject.SetActive(false);
            return;
        }
        Apply();
    }

    protected override void OnDisable() => _layer?.RemoveText(this);

    private void Apply()
    {
        if (_rect == null)
            return;
        float t = Math.Clamp(_age / ShowSeconds, 0f, 1f);
        _rect.Position = _start - new Vector2(0, ScreenLabels.Rise * t);
        _rect.AnimOffset = Vector2.Zero;
        _rect.AnimScale = 1f;
        // In quickly, full strength for most of the rise, then out.
        _rect.AnimAlpha = MathF.Min(MathF.Min(1f, _age / 0.08f), MathF.Min(1f, (1f - t) / 0.35f));
    }
}
