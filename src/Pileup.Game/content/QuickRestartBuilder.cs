/*
 * Creates the restart component, then adds its hidden button to the card built by RoundBuilder,
 * which must run first; without that card the component is returned with no button assigned here.
 */
using System.Numerics;
using Pileup.Engine;

namespace Pileup.Game;

/// <summary>Builds the quick restart: its component and the "AGAIN" button beside Home on the end screen.</summary>
public static class QuickRestartBuilder
{
    public static QuickRestart Build(InGameManager round)
    {
        var q = new SceneObject(round.Host, "QuickRestart").AddComponent<QuickRestart>();
        var card = round.EndGamePanel?.Transform.Find("End Game Card")?.SceneObject;
        if (card != null)
        {
            // Starts at x = 200 - 62 = 138, 8 past the edge of the 260 wide Home button.
            q.againBT = Theme.AccentButton(card, "Again Button", "AGAIN", Theme.Danger, new Vector2(0.5f, 0f), new Vector2(200, 374), new Vector2(124, 64), Theme.Body);
            var obj = q.againBT.SceneObject;
            obj.AddComponent<Animator>();
            obj.AddComponent<PlayOnEnable>().Clip = new UiClip { Duration = 0.25f, FromOffset = new Vector2(0, 20), FromAlpha = 0 };
            obj.SetActive(false);
        }
        return q;
    }
}
