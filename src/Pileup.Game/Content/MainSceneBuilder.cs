using Pileup.Engine.Scenes;
using Pileup.Engine.UI;

namespace Pileup.Game.Content;

/// <summary>
/// Builds the main scene (build index 1) in steps, one per frame, so the loading screen shows real progress.
/// Each step builds one area; the areas' builders live beside their components.
/// </summary>
public static class MainSceneBuilder
{
    public static IEnumerable<float> Build(GameHost host)
    {
        const float steps = 8f;
        WorldBuilder.Build(host);
        yield return 1 / steps;
        var canvas = MainSceneObjects.Of(host).Canvas = UiFactory.Canvas(host, "Canvas");
        var round = RoundBuilder.Build(canvas);
        var replay = ReplayBuilder.Build(canvas, round);
        QuickRestartBuilder.Build(round);
        yield return 2 / steps;
        MenuBuilder.Build(canvas);
        yield return 3 / steps;
        StreetBuilder.Build(host);
        yield return 4 / steps;
        ShopBuilder.Build(canvas);
        yield return 5 / steps;
        PanelsBuilder.Build(canvas);
        DailyStreetBuilder.Build(canvas);
        PlayOptionsBuilder.Build(canvas);
        PadKeyboardBuilder.Build(canvas);
        WatchBuilder.Build(canvas, round, replay);
        yield return 6 / steps;
        PoolBuilder.Build(canvas);
        yield return 7 / steps;
        ShellBuilder.Build(canvas);
        yield return 1f;
    }
}
