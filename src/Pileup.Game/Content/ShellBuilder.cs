/*
 * Fills the rating panel, whose root and content objects are already held by MainSceneObjects,
 * with stars, a line of text and two buttons, then attaches the script that receives those
 * buttons.
 */
using Pileup.Engine.Scenes;
using Pileup.Engine.UI;
using Pileup.Game.Shell;

namespace Pileup.Game.Content;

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
        // The canvas gives access to the host, through which the panel's objects are found; they
        // must be registered before Build runs.
        var refs = MainSceneObjects.Of(canvas.Host);
        var root = refs.RatingPanel;
        var content = refs.RatingContent;
        // Without both objects the panel is left unfilled, and no error is raised.
        if (root is null || content is null)
            return;
        // Offsets run -112, -56, 0, 56, 112, so the middle star is centred; at 54 wide, neighbours
        // stay 2 units apart.
        for (int i = 0; i < 5; i++)
        {
            // Five-pointed stars (the font's star glyph), gold with a soft shadow.
            content.Element("Star " + i, new UiRect { Anchor = Anchor.TopCentre, Position = new((i - 2) * 56, 34), Size = new(54, 54) },
                new Label { Text = "★", FontSize = 50, Color = Theme.Gold, Shadow = true, VerticalAlign = 0.5f });
        }
        content.Element("Rating Body",
            new UiRect
            {
                Anchor = Anchor.TopCentre,
                Position = new(0, 96),
                Size = new(520, 30),
            },
            new Label
            {
                Text = "Rate us on the store and help other drivers find the fun!",
                FontSize = Theme.Body,
                Color = Theme.Muted,
            });
        // Widths differ, so the offsets are uneven: this button spans -220 to -40 and the other
        // -20 to 220, which centres the pair.
        var no = Theme.SecondaryButton(content, "Rating No", "Not now",
            new UiRect
            {
                Anchor = Anchor.BottomCentre,
                Position = new(-130, -44),
                Size = new(180, 56),
            });
        var yes = Theme.PrimaryButton(content, "Rating Yes", "RATE NOW",
            new UiRect
            {
                Anchor = Anchor.BottomCentre,
                Position = new(100, -44),
                Size = new(240, 70),
            });
        // Sits on the root, while the buttons lie in the content, so they are passed in directly.
        var script = root.AddComponent<RatingPanelScript>();
        script.yesBT = yes;
        script.noBt = no;
    }
}
