/*
 * Offers a Register method that adds nothing to the given registry.
 */
using Pileup.Engine;

namespace Pileup.Game;

public static class PlayerCarTemplates
{
    public static void Register(TemplateRegistry templates)
    {
    }
}
