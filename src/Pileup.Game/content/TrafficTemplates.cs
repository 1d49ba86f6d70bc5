/*
 * Accepts a template registry and returns without adding anything to it.
 */
using Pileup.Engine;

namespace Pileup.Game;

public static class TrafficTemplates
{
    public static void Register(TemplateRegistry templates)
    {
    }
}
