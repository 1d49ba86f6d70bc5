/*
 * Offers a Register method that leaves the given registry unchanged.
 */
using Pileup.Engine;

namespace Pileup.Game;

public static class PowerUpTemplates
{
    public static void Register(TemplateRegistry templates)
    {
    }
}
