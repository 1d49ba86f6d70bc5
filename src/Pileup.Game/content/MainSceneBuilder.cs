using Pileup.Engine;

namespace Pileup.Game;

/// <summary>
/// Builds the main scene (build index 1) in steps, one per frame, so the loading screen shows real progress.
/// Each step builds one area; the areas' builders live beside their components.
/// </summary>
public static class MainSceneBuilder
{
    /// <summary>The interface root of the main scene, named "Canvas".</summary>
    public static SceneObject? Canvas { get; private set; }

    public static IEnumerable<float> Build()
    {
        const float steps = 8f;
        WorldBuilder.Build();
        yield return 1 / steps;
        Canvas = UiFactory.Canvas("Canvas");
        var round = RoundBuilder.Build(Canvas);
        ReplayBuilder.Build(Canvas, round);
        QuickRestartBuilder.Build(round);
        yield return 2 / steps;
        MenuBuilder.Build(Canvas);
        yield return 3 / steps;
        StreetBuilder.Build();
        yield return 4 / steps;
        ShopBuilder.Build(Canvas);
        yield return 5 / steps;
        PanelsBuilder.Build(Canvas);
        yield return 6 / steps;
        PoolBuilder.Build();
        yield return 7 / steps;
        ShellBuilder.Build(Canvas);
        yield return 1f;
    }
}
