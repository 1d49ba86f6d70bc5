using Pileup.Engine;

namespace Pileup.Game;

public static class PanelsBuilder
{
    public static void Build(SceneObject canvas)
    {
    }
}
