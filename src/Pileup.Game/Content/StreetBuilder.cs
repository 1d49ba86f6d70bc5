using System.Numerics;
using Pileup.Engine.Scenes;

namespace Pileup.Game.Content;

/// <summary>The street the main scene starts with (the starter street), tagged "Street"; the menu replaces it
/// with the street of the player's cash level once it knows the player's lifetime cash.</summary>
public static class StreetBuilder
{
    public static SceneObject? Build(GameHost host)
    {
        if (StreetTemplates.Streets.Length == 0)
            return null;
        var street = host.Templates.Instantiate(StreetTemplates.Streets[0], Vector3.Zero, Quaternion.Identity);
        street.Tag = "Street";
        return street;
    }
}
