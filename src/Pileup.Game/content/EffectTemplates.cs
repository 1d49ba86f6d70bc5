using Pileup.Engine;

namespace Pileup.Game;

public static class EffectTemplates
{
    public static void Register(TemplateRegistry templates)
    {
    }
}
