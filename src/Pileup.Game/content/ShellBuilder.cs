using System.Numerics;
using Pileup.Engine;

namespace Pileup.Game;

/// <summary>Fills the main scene's shell panels on the main canvas.</summary>
public static class ShellBuilder
{
    public static void Build(SceneObject canvas)
    {
        BuildRatingPanel(canvas);
    }

    /// <summary>The rate-the-app panel: the menu's "Rating Panel" modal gets its stars, text and two buttons.</summary>
    private static void BuildRatingPanel(SceneObject canvas)
    {
        var refs = MainSceneObjects.Of(canvas.Host);
        var root = refs.RatingPanel;
        var content = refs.RatingContent;
        if (root is null || content is null)
            return;
        for (int i = 0; i < 5; i++)
        {
            // Five-pointed stars (the font's star glyph), gold with a soft shadow.
            var star = Theme.Bold(content, "Star " + i, "★", 50, Theme.Gold, new Vector2(0.5f, 0f), new Vector2((i - 2) * 56, 34), new Vector2(54, 54));
            star.VerticalAlign = 0.5f;
        }
        UiFactory.Text(content, "Rating Body", "Rate us on the store and help other drivers find the fun!", Theme.Body, Theme.Muted,
            new Vector2(0.5f, 0f), new Vector2(0, 96), new Vector2(520, 30));
        var no = Theme.SecondaryButton(content, "Rating No", "Not now", new Vector2(0.5f, 1f), new Vector2(-130, -44), new Vector2(180, 56));
        var yes = Theme.PrimaryButton(content, "Rating Yes", "RATE NOW", new Vector2(0.5f, 1f), new Vector2(100, -44), new Vector2(240, 70));
        var script = root.AddComponent<RatingPanelScript>();
        script.yesBT = yes;
        script.noBt = no;
    }
}
