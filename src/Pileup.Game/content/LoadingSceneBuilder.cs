using Pileup.Engine;

namespace Pileup.Game;

/// <summary>Builds the loading scene (build index 0).</summary>
public static class LoadingSceneBuilder
{
    public static IEnumerable<float> Build()
    {
        var canvas = UiFactory.Canvas("Canvas");
        Theme.Backdrop(canvas);
        yield return 1f;
    }
}
