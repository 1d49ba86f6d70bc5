/*
 * Makes the QuickRestart component on an object of its own and hangs its AGAIN button on the end
 * screen's card. The card is looked up once, so it must exist before Build runs; without it the
 * component is returned with no button made.
 */
using Pileup.Game.Round;
using Pileup.Engine.UI;
using Pileup.Engine.Scenes;

namespace Pileup.Game.Content;

/// <summary>Builds the quick restart: its component and the "AGAIN" button beside Home on the end screen.</summary>
public static class QuickRestartBuilder
{
    public static QuickRestart Build(InGameManager round)
    {
        var q = new SceneObject(round.Host, "QuickRestart").AddComponent<QuickRestart>();
        var card = round.EndGamePanel?.Transform.Find("End Game Card")?.SceneObject;
        if (card != null)
        {
            q.AgainBT = Theme.AccentButton(card, "Again Button", "AGAIN", Theme.Danger,
                new UiRect
                {
                    Anchor = Anchor.TopCentre,
                    Position = new(200, 374),
                    Size = new(124, 64),
                });
            var obj = q.AgainBT.SceneObject;
            obj.AddComponent<Animator>();
            obj.AddComponent<PlayOnEnable>().Clip = new UiClip { Duration = 0.25f, FromOffset = new(0, 20), FromAlpha = 0 };
            // Hidden last, with the entrance clip already attached for when it is enabled.
            obj.SetActive(false);
        }
        return q;
    }
}
