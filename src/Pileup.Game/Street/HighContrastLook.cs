using System.Numerics;
using Pileup.Engine.Rendering;
using Pileup.Engine.Scenes;
using Pileup.Game.Shell;

namespace Pileup.Game.Street;

/// <summary>
/// The high-contrast look of one object: a traffic car drawn in one bright, unlit colour (its paint recoloured;
/// glass, tyres and trim stay dark, so it still reads as a car), or a power-up with a large ground marker whose shape
/// tells its kind (a square for cash, a triangle for the boost, an octagon for the bomb) and a beam above it. It
/// follows the player's option at once and again whenever its object is taken into play.
/// </summary>
public sealed class HighContrastLook : Component
{
    [Dependency] private ContrastLooks ContrastLooks { get; set; } = null!;
    [Dependency] private DentMeshes DentMeshes { get; set; } = null!;
    [Dependency] private PlayOptions PlayOptions { get; set; } = null!;

    /// <summary>The one colour of traffic in high contrast: a magenta found on no street and no player's car.</summary>
    public static readonly Color TrafficColor = Color.Hex(0xFF2BD6);

    public MeshRenderer? Body;
    public SceneObject? Marker;

    private Mesh? _normal;
    private bool _normalEmissive;
    private bool _on;

    public bool IsOn => _on;

    protected override void OnCreate()
    {
        _normal = Body?.Mesh;
        _normalEmissive = Body?.Emissive ?? false;
        ContrastLooks.Add(this);
    }

    protected override void OnDestroyed() => ContrastLooks.Remove(this);

    protected override void OnEnable() => Apply(PlayOptions.HighContrast);

    internal void Apply(bool on)
    {
        _on = on;
        Marker?.SetActive(on);
        if (Body == null || _normal == null)
            return;
        // A dented car keeps its own copy until its pool takes it back; it gets the look then.
        var dents = GetComponent<CarDents>();
        if (dents is { IsDented: true })
            return;
        Body.Mesh = on ? ContrastLooks.Bright(_normal) : _normal;
        // A car dents in the look it has, so the bright look needs its own copies to dent.
        if (on && dents != null)
            DentMeshes.Prepare(Body.Mesh);
        // Unlit, so the colour stays as bright on a night street and at the far end of the fog.
        Body.Emissive = on || _normalEmissive;
    }
}

/// <summary>Every high-contrast look of a host and the recoloured meshes they share; follows the play option.</summary>
public sealed class ContrastLooks : IHostService<ContrastLooks>
{
    private readonly List<HighContrastLook> _looks = new();
    private readonly Dictionary<Mesh, Mesh> _bright = new(ReferenceEqualityComparer.Instance);

    private ContrastLooks(GameHost host)
    {
        var options = PlayOptions.Of(host);
        bool shown = options.HighContrast;
        options.Changed += () =>
        {
            if (options.HighContrast == shown)
                return;
            shown = options.HighContrast;
            foreach (var look in _looks)
                if (look.IsActiveAndEnabled)
                    look.Apply(shown);
        };
    }

    public static ContrastLooks Of(GameHost host) => host.Service<ContrastLooks>();

    static ContrastLooks IHostService<ContrastLooks>.Create(GameHost host) => new ContrastLooks(host);

    internal void Add(HighContrastLook look) => _looks.Add(look);

    internal void Remove(HighContrastLook look) => _looks.Remove(look);

    /// <summary>The mesh recoloured: its paint (the colour that covers the most of it) turned to the traffic colour.</summary>
    public Mesh Bright(Mesh normal)
    {
        if (!_bright.TryGetValue(normal, out var bright))
        {
            bright = Recolour(normal, HighContrastLook.TrafficColor);
            _bright.Add(normal, bright);
        }
        return bright;
    }

    // Shaded faces are the paint scaled down, so colours are grouped by their hue (each scaled to its brightest
    // channel); the largest group is the paint, and each of its faces keeps its shade of the new colour.
    internal static Mesh Recolour(Mesh mesh, Color to)
    {
        var area = new Dictionary<(int, int, int), float>();
        var cols = mesh.Colors;
        var pos = mesh.Positions;
        for (int t = 0; t < cols.Length; t += 3)
        {
            var key = Hue(cols[t], out float bright);
            if (bright < 0.2f)
                continue;
            float a = Vector3.Cross(pos[t + 1] - pos[t], pos[t + 2] - pos[t]).Length();
            area[key] = area.GetValueOrDefault(key) + a;
        }
        (int, int, int) paint = default;
        float most = -1;
        foreach (var (k, a) in area)
            if (a > most)
            {
                most = a;
                paint = k;
            }
        float top = 0;
        for (int t = 0; t < cols.Length; t += 3)
            if (Hue(cols[t], out float b) == paint)
                top = MathF.Max(top, b);
        var colours = new PackedColor[cols.Length];
        for (int i = 0; i < cols.Length; i++)
        {
            var c = cols[i].ToColor();
            colours[i] = Hue(c, out float b) == paint && most > 0 ? PackedColor.From(to.Scale(b / MathF.Max(top, 1e-3f)).WithAlpha(c.A)) : cols[i];
        }
        return new Mesh(pos, mesh.Normals, colours, mesh.Name + " (high contrast)");
    }

    private static (int, int, int) Hue(Color c, out float brightest)
    {
        brightest = MathF.Max(c.R, MathF.Max(c.G, c.B));
        if (brightest <= 1e-4f)
            return (0, 0, 0);
        return ((int)MathF.Round(c.R / brightest * 16), (int)MathF.Round(c.G / brightest * 16), (int)MathF.Round(c.B / brightest * 16));
    }
}
