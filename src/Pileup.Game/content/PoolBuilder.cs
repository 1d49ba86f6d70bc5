/*
 * Offers a Build method that does nothing and returns nothing.
 */
using Pileup.Engine;

namespace Pileup.Game;

public static class PoolBuilder
{
    public static void Build()
    {
    }
}
