using Pileup.Engine.Scenes;
using Pileup.Game.Street;

namespace Pileup.Game.Content;

/// <summary>Registers every object template of the game (what a scene editor would hold).</summary>
public static class ContentRegistry
{
    public static void RegisterAll(GameHost host)
    {
        StreetTemplates.Register(host.Templates);
        PlayerCarTemplates.Register(host.Templates);
        TrafficTemplates.Register(host.Templates);
        EffectTemplates.Register(host.Templates);
        PowerUpTemplates.Register(host.Templates);
        StreetContent.Register(host.Templates);
    }
}
