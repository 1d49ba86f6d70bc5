using System.Globalization;
using Pileup.Engine;

namespace Pileup.Game;

/// <summary>The floating cash text: a pooled interface element that shows "+ $" and an amount for 1.15 s.</summary>
public sealed class PropCarFloatingText : Component
{
    internal const float ShowSeconds = 1.15f;

    internal Label? moneyText;
    internal Animator? animation;

    // The texts of the amounts shown so far: a street pays a handful of amounts, so a text is made once.
    private static readonly Dictionary<float, string> Texts = new(64);
    private const int MostTexts = 512;

    private double _hideAt;

    public void Setup(float money)
    {
        if (moneyText != null)
            moneyText.Text = TextOf(money);
        // Hidden by the frame tick after the time shown, in game seconds.
        _hideAt = Time.Now + ShowSeconds;
    }

    protected override void Tick()
    {
        if (Time.Now >= _hideAt - 1e-7)
            SceneObject.SetActive(false);
    }

    internal static string TextOf(float money)
    {
        lock (Texts)
        {
            if (Texts.TryGetValue(money, out var text))
                return text;
            text = "+ $" + money.ToString("G7", CultureInfo.CurrentCulture);
            if (Texts.Count < MostTexts)
                Texts[money] = text;
            return text;
        }
    }
}
