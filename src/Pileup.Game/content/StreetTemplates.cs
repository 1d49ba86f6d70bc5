/*
 * Accepts a template registry and leaves it unchanged, registering nothing.
 */
using Pileup.Engine;

namespace Pileup.Game;

public static class StreetTemplates
{
    public static void Register(TemplateRegistry templates)
    {
    }
}
