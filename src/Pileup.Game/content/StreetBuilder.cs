/*
 * Offers a Build call whose body is empty, so it changes nothing.
 */
using Pileup.Engine;

namespace Pileup.Game;

public static class StreetBuilder
{
    public static void Build()
    {
    }
}
