using System.Collections;
using System.Globalization;
using Pileup.Engine;

namespace Pileup.Game;

/// <summary>The floating cash text: a pooled interface element that shows "+ $" and an amount for 1.15 s.</summary>
public sealed class PropCarFloatingText : Component
{
    internal const float ShowSeconds = 1.15f;

    internal Label? moneyText;
    internal Animator? animation;

    private static readonly WaitSeconds Hold = new(ShowSeconds);

    public void Setup(float money)
    {
        if (moneyText != null)
            moneyText.Text = "+ $" + money.ToString("G7", CultureInfo.CurrentCulture);
        StartRoutine(HideIt());
    }

    private IEnumerator HideIt()
    {
        yield return Hold;
        SceneObject.SetActive(false);
    }
}
