using Pileup.Engine;

namespace Pileup.Game;

public static class MenuBuilder
{
    public static void Build(SceneObject canvas)
    {
    }
}
