using System.Numerics;
using Pileup.Engine.Rendering;
using Pileup.Game.Street;
using Pileup.Engine.Scenes;
using Pileup.Game.Content.Cars;

namespace Pileup.Game.Content;

/// <summary>
/// The high-contrast marker of a power-up: a large flat outline on the road whose shape names the kind (a square
/// for cash, a triangle pointing down the street for the boost, an octagon for the bomb), white edged in the kind's
/// colour, and a thin beam of that colour above it. Hidden unless high contrast is on.
/// </summary>
public static class ContrastMarker
{
    public static int SidesOf(PowerUpKind kind) => kind switch
    {
        PowerUpKind.CashMultiplier => 4,
        PowerUpKind.SpeedBoost => 3,
        _ => 8,
    };

    public static void Attach(SceneObject root, PowerUpKind kind, Color color)
    {
        var marker = new SceneObject("Contrast Marker", root);
        var r = marker.AddComponent<MeshRenderer>();
        r.Mesh = CarRig.Cached("powerup-marker:" + kind + color, () => Build(SidesOf(kind), color));
        r.Emissive = true;
        marker.SetActive(false);
        root.AddComponent<HighContrastLook>().Marker = marker;
    }

    private static Mesh Build(int sides, Color color)
    {
        var m = new MeshBuilder();
        // A triangle points along +Z (down the street); squares and octagons sit flat to the road's edges.
        float start = sides == 3 ? MathF.PI / 2 : MathF.PI / sides;
        Outline(m, sides, start, 1.9f, 2.35f, 0.04f, Color.White);
        Outline(m, sides, start, 1.6f, 1.9f, 0.04f, color);
        // The beam: a tall thin column in the kind's colour.
        m.Box(new Vector3(0, 3.5f, 0), new Vector3(0.22f, 5f, 0.22f), color);
        return m.Build("contrast marker");
    }

    private static void Outline(MeshBuilder m, int sides, float start, float r0, float r1, float y, Color color)
    {
        var up = new Vector3(0, y, 0);
        for (int i = 0; i < sides; i++)
        {
            float a0 = start + i * MathF.Tau / sides, a1 = start + (i + 1) * MathF.Tau / sides;
            var d0 = new Vector3(MathF.Cos(a0), 0, MathF.Sin(a0));
            var d1 = new Vector3(MathF.Cos(a1), 0, MathF.Sin(a1));
            m.Quad(d0 * r0 + up, d1 * r0 + up, d1 * r1 + up, d0 * r1 + up, color);
        }
    }
}
