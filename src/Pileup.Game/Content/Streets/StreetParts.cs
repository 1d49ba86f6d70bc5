using System.Numerics;
using Pileup.Engine.Rendering;
using Pileup.Engine.Scenes;

namespace Pileup.Game.Content.Streets;

/// <summary>
/// The look of a street: sky, ambient and fog of the scene, and the sun's colour. Applies itself to the
/// scene it lives in whenever the street is laid (enabled).
/// </summary>
public sealed class StreetTheme : Component
{
    public Color Sky = new(0.55f, 0.75f, 0.95f);
    public Color Ambient = new(0.45f, 0.5f, 0.6f);
    public Color Fog = new(0.55f, 0.75f, 0.95f);
    public float FogDensity = 0.008f;
    public Color SunColor = new(1f, 0.95f, 0.85f);
    public float SunIntensity = 1f;

    protected override void OnEnable() => Apply();

    public void Apply()
    {
        var look = SceneObject.Scene.Look;
        look.Sky = Sky;
        look.Ambient = Ambient;
        look.Fog = Fog;
        look.FogDensity = FogDensity;
        var sun = Host.Sun;
        if (sun != null)
        {
            sun.Color = SunColor;
            sun.Intensity = SunIntensity;
        }
    }
}

/// <summary>
/// A placed volume of a street: a death zone (the round ends when the player's car enters it) or the
/// crash-camera zone. It carries a trigger box of <see cref="Size"/>; the zone behaviour goes beside it.
/// </summary>
public sealed class StreetZone : Component
{
    /// <summary>Full extents of the volume, centred on the object.</summary>
    public Vector3 Size;

    /// <summary>True: a death zone. False: the crash-camera zone.</summary>
    public bool IsEnterOnDeath;
}

/// <summary>A static box of a street's solid world (ground, pavement, building front, barrier), in street space.</summary>
public readonly record struct StaticBox(string Name, Vector3 Center, Vector3 Size);

/// <summary>
/// Where things are on a street: the player's start, the crash viewpoint and its zone, the death zones and
/// the solid boxes. Read by the menu (spawn point), the chase camera (crash viewpoint) and the physics.
/// </summary>
public sealed class StreetPlaces : Component
{
    public SceneObject? PlayerSpawn;
    public SceneObject? CrashCameraPoint;
    public SceneObject? CrashCameraZone;
    public readonly List<SceneObject> DeathZones = new();
    public IReadOnlyList<StaticBox> StaticBoxes = Array.Empty<StaticBox>();
}

/// <summary>Mesh builders that start a new mesh before one grows past what a draw call should carry.</summary>
public sealed class ChunkedMesh
{
    private const int MaxVertices = 60000;
    private readonly List<MeshBuilder> _builders = new() { new MeshBuilder() };

    public MeshBuilder M
    {
        get
        {
            var b = _builders[^1];
            if (b.VertexCount < MaxVertices)
                return b;
            b = new MeshBuilder();
            _builders.Add(b);
            return b;
        }
    }

    public Mesh[] Build(string name)
    {
        var list = new List<Mesh>();
        foreach (var b in _builders)
            if (b.VertexCount > 0)
                list.Add(b.Build(name));
        return list.ToArray();
    }
}
