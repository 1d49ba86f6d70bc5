using Pileup.Engine;

namespace Pileup.Game;

public static class RoundBuilder
{
    public static void Build(SceneObject canvas)
    {
    }
}
