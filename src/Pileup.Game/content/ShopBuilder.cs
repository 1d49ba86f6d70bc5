using Pileup.Engine;

namespace Pileup.Game;

public static class ShopBuilder
{
    public static void Build(SceneObject canvas)
    {
    }
}
