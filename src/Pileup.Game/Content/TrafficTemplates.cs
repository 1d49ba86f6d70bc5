using System.Numerics;
using Pileup.Game.Content.Cars;
using Pileup.Engine.Rendering;
using Pileup.Engine.Scenes;
using Pileup.Game.Street;

namespace Pileup.Game.Content;

/// <summary>What the traffic layer needs to know about one traffic-car kind.</summary>
/// <param name="Kind">Short name ("hatchback", "bus", ...).</param>
/// <param name="Path">Template path of the first colour, "Traffic/&lt;kind&gt;".</param>
/// <param name="VariantPaths">Every colour's template path ("Traffic/&lt;kind&gt;" then "Traffic/&lt;kind&gt;/1" ...).</param>
/// <param name="Dimensions">Collider box, wheel placement and a suggested mass.</param>
/// <param name="HeavyCar">Long vehicles that take two parking places.</param>
/// <param name="PositioningOffset">World offset that moves a heavy car forward over the next spawn point it blocks.</param>
/// <param name="SuggestedMoney">A base cash value in proportion to the car's size.</param>
public sealed record TrafficCarInfo(
    string Kind,
    string Path,
    IReadOnlyList<string> VariantPaths,
    CarDimensions Dimensions,
    bool HeavyCar,
    Vector3 PositioningOffset,
    int SuggestedMoney);

/// <summary>
/// The traffic cars: realistic, slightly desaturated paints in a few colours per kind, tag "Car". A traffic
/// car is two renderers: "Body" (lit, wheels merged in, since parked cars' wheels never turn visibly) and
/// "Lights" (emissive). The physics and <see cref="PropCar"/> values come from <see cref="TrafficRig"/>.
/// </summary>
public static class TrafficTemplates
{
    public const string PathPrefix = "Traffic/";

    /// <summary>Spacing of the spawn points along a parking row; a heavy car covers its point and the next.</summary>
    public const float SlotSpacing = Pileup.Protocol.Rules.TrafficLayout.SlotSpacing;

    private delegate void Extras(MeshBuilder lit, MeshBuilder glow, in CarShape s);

    private sealed record Model(string Kind, CarShape Shape, Color[] Paints, Extras Details, bool Heavy, int Money, float ExtraTop = 0f);

    private static readonly Model[] Models =
    {
        Hatchback(), Saloon(), Taxi(), Van(), Pickup(), Bus(), Lorry(),
    };

    /// <summary>Every kind in a fixed order: regular cars first, the heavy ones (bus, lorry) last.</summary>
    public static readonly IReadOnlyList<TrafficCarInfo> Kinds = Models.Select(m => new TrafficCarInfo(
        m.Kind,
        PathPrefix + m.Kind,
        Enumerable.Range(0, m.Paints.Length).Select(i => VariantPath(m.Kind, i)).ToArray(),
        CarRig.Dimensions(m.Shape, m.ExtraTop),
        TrafficRig.Find(m.Kind)?.Heavy ?? m.Heavy,
        TrafficRig.Find(m.Kind)?.Offset ?? (m.Heavy ? new Vector3(0, 0, SlotSpacing * 0.5f) : Vector3.Zero),
        TrafficRig.Find(m.Kind)?.Money ?? m.Money)).ToArray();

    public static string VariantPath(string kind, int variant) => variant == 0 ? PathPrefix + kind : PathPrefix + kind + "/" + variant;

    public static TrafficCarInfo Info(string kind)
    {
        foreach (var k in Kinds)
            if (k.Kind == kind)
                return k;
        throw new KeyNotFoundException("no traffic kind " + kind);
    }

    /// <summary>
    /// "Traffic/&lt;kind&gt;" hands out its colours in turn, so a pool filled from it shows every paint;
    /// "Traffic/&lt;kind&gt;/&lt;n&gt;" always gives colour n.
    /// </summary>
    public static void Register(TemplateRegistry templates)
    {
        foreach (var model in Models)
        {
            var m = model;
            int next = 0;
            templates.Register(PathPrefix + m.Kind, h => Build(h, m, next++ % m.Paints.Length));
            for (int v = 1; v < m.Paints.Length; v++)
            {
                int variant = v;
                templates.Register(VariantPath(m.Kind, v), h => Build(h, m, variant));
            }
        }
    }

    /// <summary>The cells of a parked car's far versions (see <see cref="MeshLod"/>): some 20 and 55 metres off.</summary>
    private static readonly float[] FarCells = [0.12f, 0.3f];

    private static SceneObject Build(GameHost host, Model m, int variant)
    {
        var (body, lights) = CarRig.CachedPair($"traffic:{m.Kind}:{variant}", () =>
        {
            var s = m.Shape;
            s.Paint = m.Paints[variant];
            var lit = new MeshBuilder();
            var glow = new MeshBuilder();
            CarRig.Body(lit, glow, s);
            CarRig.MergedWheels(lit, s);
            m.Details(lit, glow, s);
            // Their far versions come a few frames later, from a worker: the street's cars are made on the way to
            // the menu, and none is drawn from far off before a round (whose start waits for them).
            var work = FarVersionWork.Of(host);
            return (
                MeshLod.WithFarLater(lit.Build(m.Kind), host.Queue, FarCells, work),
                MeshLod.WithFarLater(glow.Build(m.Kind + " lights"), host.Queue, FarCells, work));
        });
        var root = CarRig.Build(host, m.Kind, "Car", body, lights, m.Shape, separateWheels: false);
        root.Name = m.Kind;
        var dims = CarRig.Dimensions(m.Shape, m.ExtraTop);
        TrafficRig.Apply(root, m.Kind, dims.BodySize, dims.BodyCenter);
        return root;
    }

    private static void None(MeshBuilder lit, MeshBuilder glow, in CarShape s)
    {
    }

    private static Model Hatchback()
    {
        var s = CarShape.Saloon(default);
        s.Length = 3.8f; s.Width = 1.8f; s.CabinLength = 2.3f; s.CabinHeight = 0.64f; s.CabinZ = -0.3f; s.CabinTopLength = 1.7f;
        s.WheelRadius = 0.33f; s.FrontAxle = 1.2f; s.RearAxle = -1.2f; s.Track = 0.78f; s.Mass = 950f;
        return new Model("hatchback", s, new[] { Color.Hex(0xB8443C), Color.Hex(0x6C8FA8), Color.Hex(0xD9D4C8), Color.Hex(0x5E7A4E) }, None, false, 8);
    }

    private static Model Saloon()
    {
        var s = CarShape.Saloon(default);
        s.Mass = 1250f;
        return new Model(
            "saloon",
            s,
            new[] { Color.Hex(0x9AA3AD), Color.Hex(0x2F4A6E), Color.Hex(0x6E2E34), Color.Hex(0xE6E3DC), Color.Hex(0x3A3D42) },
            None,
            false,
            10);
    }

    private static Model Taxi()
    {
        var s = CarShape.Saloon(default);
        s.Mass = 1250f;
        return new Model("taxi", s, new[] { Color.Hex(0xE8B92A), Color.Hex(0xDDA726) }, PlayerCarTemplates.TaxiDetails, false, 12, 0.3f);
    }

    private static Model Van()
    {
        var s = CarShape.Saloon(default);
        s.Length = 5.0f; s.Width = 2.05f; s.Clearance = 0.32f; s.BodyHeight = 0.9f;
        s.CabinLength = 0; s.CabinHeight = 0; s.WheelRadius = 0.38f; s.FrontAxle = 1.7f; s.RearAxle = -1.6f; s.Track = 0.88f;
        s.Mass = 2000f;
        return new Model(
            "van",
            s,
            new[] { Color.Hex(0xE9E9E6), Color.Hex(0x4E6F8F), Color.Hex(0xB5A27A) },
            static (MeshBuilder lit, MeshBuilder glow, in CarShape c) =>
            {
                // Tall box body with a sloped windscreen at the front.
                lit.Box(new Vector3(0, c.BodyTop + 0.55f, -0.45f), new Vector3(c.Width, 1.1f, 4.1f), c.Paint);
                CarRig.Cabin(
                    lit,
                    new Vector3(0, c.BodyTop + 0.55f, 1.95f),
                    new Vector2(c.Width, 1.0f),
                    new Vector2(c.Width * 0.96f, 0.5f),
                    1.1f,
                    c.Paint,
                    c.Glass,
                    -0.25f);
                lit.Box(new Vector3(c.Width * 0.5f + 0.01f, c.BodyTop + 0.5f, -0.2f), new Vector3(0.02f, 0.9f, 0.04f), c.Trim);
            }, false, 14, 1.1f);
    }

    private static Model Pickup()
    {
        var s = CarShape.Saloon(default);
        s.Length = 5.1f; s.Width = 2.0f; s.Clearance = 0.42f; s.BodyHeight = 0.72f;
        s.CabinLength = 1.7f; s.CabinHeight = 0.68f; s.CabinZ = 0.6f; s.CabinTopLength = 1.35f; s.CabinTopWidthFactor = 0.9f;
        s.WheelRadius = 0.43f; s.WheelWidth = 0.32f; s.FrontAxle = 1.65f; s.RearAxle = -1.55f; s.Track = 0.86f; s.Mass = 1900f;
        return new Model(
            "pickup",
            s,
            new[] { Color.Hex(0x8C3A2E), Color.Hex(0x3F5A3A), Color.Hex(0xC8C2B4) },
            static (MeshBuilder lit, MeshBuilder glow, in CarShape c) =>
            {
                lit.Box(new Vector3(0, c.BodyTop + 0.005f, -1.4f), new Vector3(c.Width - 0.3f, 0.02f, 1.9f), Color.Hex(0x2A2C30));
                foreach (float x in new[] { -1f, 1f })
                    lit.Box(new Vector3(x * (c.Width * 0.5f - 0.07f), c.BodyTop + 0.14f, -1.4f), new Vector3(0.12f, 0.28f, 2.0f), c.Paint);
                lit.Box(new Vector3(0, c.BodyTop + 0.14f, -2.48f), new Vector3(c.Width, 0.28f, 0.12f), c.Paint);
            }, false, 14);
    }

    private static Model Bus()
    {
        var s = CarShape.Saloon(default);
        s.Length = 10.5f; s.Width = 2.5f; s.Clearance = 0.35f; s.BodyHeight = 2.4f;
        s.CabinLength = 0; s.CabinHeight = 0; s.WheelRadius = 0.5f; s.WheelWidth = 0.36f; s.FrontAxle = 3.6f; s.RearAxle = -3.2f; s.Track = 1.05f;
        s.Mass = 9000f;
        return new Model(
            "bus",
            s,
            new[] { Color.Hex(0xC23B2E), Color.Hex(0x2E6C9E), Color.Hex(0xD8B23A) },
            static (MeshBuilder lit, MeshBuilder glow, in CarShape c) =>
            {
                var glass = c.Glass;
                var cream = Color.Hex(0xEDE6D6);
                float hw = c.Width * 0.5f;
                // Window band along both sides, the windscreen and a cream roof.
                foreach (float x in new[] { -hw - 0.01f, hw + 0.01f })
                {
                    lit.Box(new Vector3(x, c.Clearance + 1.7f, -0.3f), new Vector3(0.02f, 0.85f, 8.6f), glass);
                    for (int i = 0; i < 7; i++)
                        lit.Box(new Vector3(x * 1.001f, c.Clearance + 1.7f, -4.2f + i * 1.3f), new Vector3(0.03f, 0.85f, 0.12f), c.Paint);
                    lit.Box(new Vector3(x, c.Clearance + 0.95f, 0), new Vector3(0.02f, 0.14f, 10.3f), cream);
                }
                lit.Box(new Vector3(0, c.Clearance + 1.55f, c.Length * 0.5f + 0.01f), new Vector3(c.Width * 0.9f, 1.2f, 0.02f), glass);
                lit.Box(new Vector3(0, c.Clearance + 1.8f, -c.Length * 0.5f - 0.01f), new Vector3(c.Width * 0.8f, 0.6f, 0.02f), glass);
                lit.Box(new Vector3(0, c.BodyTop + 0.06f, 0), new Vector3(c.Width - 0.1f, 0.12f, c.Length - 0.2f), cream);
                glow.Box(new Vector3(0, c.Clearance + 2.3f, c.Length * 0.5f + 0.02f), new Vector3(1.4f, 0.24f, 0.04f), Color.Hex(0xFFB830));
            }, true, 30);
    }

    private static Model Lorry()
    {
        var s = CarShape.Saloon(default);
        s.Length = 9.6f; s.Width = 2.5f; s.Clearance = 0.5f; s.BodyHeight = 0.5f;
        s.CabinLength = 0; s.CabinHeight = 0; s.WheelRadius = 0.52f; s.WheelWidth = 0.4f; s.FrontAxle = 3.5f; s.RearAxle = -3.1f; s.Track = 1.0f;
        s.Mass = 11000f;
        return new Model(
            "lorry",
            s,
            new[] { Color.Hex(0x2F5D8A), Color.Hex(0xB0482E), Color.Hex(0x4A6B3E) },
            static (MeshBuilder lit, MeshBuilder glow, in CarShape c) =>
            {
                var box = Color.Hex(0xDCDCD8);
                float front = c.Length * 0.5f;
                // Cab in the paint colour, a separate white box trailer behind a gap.
                CarRig.Cabin(
                    lit,
                    new Vector3(0, c.BodyTop + 0.9f, front - 1.1f),
                    new Vector2(c.Width, 2.2f),
                    new Vector2(c.Width * 0.96f, 1.9f),
                    1.8f,
                    c.Paint,
                    c.Glass,
                    -0.1f);
                lit.Box(new Vector3(0, c.BodyTop + 1.5f, -1.35f), new Vector3(c.Width, 3.0f, 6.8f), box);
                lit.Box(new Vector3(0, c.BodyTop + 2.6f, -1.35f), new Vector3(c.Width + 0.02f, 0.3f, 6.82f), c.Paint);
                lit.Box(new Vector3(0, c.BodyTop + 0.15f, -1.35f), new Vector3(c.Width + 0.02f, 0.2f, 6.82f), c.Trim);
                glow.Box(new Vector3(-0.9f, c.BodyTop + 1.95f, front - 0.05f), new Vector3(0.14f, 0.1f, 0.06f), Color.Hex(0xFFB020));
                glow.Box(new Vector3(0.9f, c.BodyTop + 1.95f, front - 0.05f), new Vector3(0.14f, 0.1f, 0.06f), Color.Hex(0xFFB020));
            }, true, 32, 2.7f);
    }
}
