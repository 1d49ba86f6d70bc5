using Pileup.Engine;

namespace Pileup.Game;

public static class ShellBuilder
{
    public static void Build(SceneObject canvas)
    {
    }
}
