using System.Numerics;
using Pileup.Engine.Rendering;
using Pileup.Engine.Scenes;

namespace Pileup.Game.Content.Cars;

/// <summary>
/// Size and rig data of a car model in its own space: origin on the ground under the middle of the car,
/// +Z forward, +X right. The physics uses it for the collider box, the wheel colliders and the mass.
/// </summary>
public sealed record CarDimensions(
    Vector3 BodySize,
    Vector3 BodyCenter,
    IReadOnlyList<Vector3> WheelPositions,
    float WheelRadius,
    float WheelWidth,
    float Mass,
    Vector3 CenterOfMass,
    float SuspensionDistance)
{
    /// <summary>Wheel child object names, in the order of <see cref="WheelPositions"/>.</summary>
    public static readonly string[] WheelNames = { "Wheel FL", "Wheel FR", "Wheel RL", "Wheel RR" };
}

/// <summary>The proportions and paint of one car model; every car is built from one of these plus its own extras.</summary>
public struct CarShape
{
    public float Length, Width;
    public float Clearance;          // ground to the underside of the body
    public float BodyHeight;         // height of the lower body
    public float CabinLength, CabinHeight, CabinZ, CabinTopLength, CabinTopWidthFactor;
    public float WheelRadius, WheelWidth, FrontAxle, RearAxle, Track;
    public Color Paint, Trim, Glass, Rim;
    public float Mass;

    public static CarShape Saloon(Color paint) => new()
    {
        Length = 4.5f, Width = 1.9f, Clearance = 0.28f, BodyHeight = 0.62f,
        CabinLength = 2.3f, CabinHeight = 0.56f, CabinZ = -0.15f, CabinTopLength = 1.5f, CabinTopWidthFactor = 0.82f,
        WheelRadius = 0.36f, WheelWidth = 0.28f, FrontAxle = 1.45f, RearAxle = -1.4f, Track = 0.82f,
        Paint = paint, Trim = Color.Hex(0x2A2C31), Glass = Color.Hex(0x1F2A38), Rim = Color.Hex(0xC9CED6),
        Mass = 1200f,
    };

    public readonly float BodyTop => Clearance + BodyHeight;

    public readonly float Top => BodyTop + CabinHeight;
}

/// <summary>
/// Shared pieces of every car model: the body with its cabin, glass and lights, the wheel meshes, and the
/// object tree (body, lights, four wheels) that the player and traffic templates share.
/// </summary>
public static class CarRig
{
    private static readonly Dictionary<string, Mesh> Cache = new(StringComparer.Ordinal);

    public static readonly Color HeadLight = Color.Hex(0xFFF6D0);
    public static readonly Color TailLight = Color.Hex(0xFF2A1A);
    public static readonly Color Tyre = Color.Hex(0x1C1C1F);

    /// <summary>Builds a mesh once per key and shares it between every copy (the renderer uploads it once).</summary>
    public static Mesh Cached(string key, Func<Mesh> build)
    {
        lock (Cache)
        {
            if (!Cache.TryGetValue(key, out var mesh))
            {
                mesh = build();
                Cache[key] = mesh;
            }
            return mesh;
        }
    }

    /// <summary>A lit and an emissive mesh built together once per key.</summary>
    public static (Mesh lit, Mesh glow) CachedPair(string key, Func<(Mesh lit, Mesh glow)> build)
    {
        lock (Cache)
        {
            if (Cache.TryGetValue(key + "#lit", out var a) && Cache.TryGetValue(key + "#glow", out var b))
                return (a, b);
            var pair = build();
            Cache[key + "#lit"] = pair.lit;
            Cache[key + "#glow"] = pair.glow;
            return pair;
        }
    }

    /// <summary>The lower body, bumpers, grille and the cabin with its windows; lamps go into <paramref name="glow"/>.</summary>
    public static void Body(MeshBuilder lit, MeshBuilder glow, in CarShape s, bool lights = true)
    {
        float y0 = s.Clearance, y1 = s.BodyTop;
        float hl = s.Length * 0.5f, hw = s.Width * 0.5f;
        // Lower body with a slightly narrower, chamfered shoulder line.
        lit.Box(new Vector3(0, (y0 + y1) * 0.5f - 0.05f, 0), new Vector3(s.Width, s.BodyHeight - 0.1f, s.Length), s.Paint);
        lit.Frustum(new Vector3(0, y1 - 0.05f, 0), new Vector3(s.Width, 0, s.Length), new Vector2(s.Width - 0.12f, s.Length - 0.2f), 0.1f, s.Paint);
        // Bumpers and sills.
        lit.Box(new Vector3(0, y0 + 0.16f, hl + 0.04f), new Vector3(s.Width * 0.98f, 0.24f, 0.16f), s.Trim);
        lit.Box(new Vector3(0, y0 + 0.16f, -hl - 0.04f), new Vector3(s.Width * 0.98f, 0.24f, 0.16f), s.Trim);
        lit.Box(new Vector3(0, y0 + 0.04f, 0), new Vector3(s.Width + 0.04f, 0.1f, s.Length * 0.62f), s.Trim);
        // Grille.
        lit.Box(new Vector3(0, y0 + s.BodyHeight * 0.5f, hl + 0.01f), new Vector3(s.Width * 0.4f, s.BodyHeight * 0.3f, 0.04f), s.Trim);
        // Wheel arches read as dark notches over the tyres.
        foreach (float z in new[] { s.FrontAxle, s.RearAxle })
            foreach (float x in new[] { -1f, 1f })
                lit.Box(new Vector3(x * (hw - 0.02f), y0 + 0.12f, z), new Vector3(0.08f, 0.3f, s.WheelRadius * 2.3f), s.Trim.Scale(0.6f));
        if (s.CabinHeight > 0)
            Cabin(lit, new Vector3(0, y1 + s.CabinHeight * 0.5f, s.CabinZ), new Vector2(s.Width * 0.9f, s.CabinLength),
                new Vector2(s.Width * 0.9f * s.CabinTopWidthFactor, s.CabinTopLength), s.CabinHeight, s.Paint, s.Glass);
        if (!lights)
            return;
        float ly = y0 + s.BodyHeight * 0.62f;
        glow.Box(new Vector3(-hw * 0.66f, ly, hl + 0.02f), new Vector3(0.42f, 0.16f, 0.06f), HeadLight);
        glow.Box(new Vector3(hw * 0.66f, ly, hl + 0.02f), new Vector3(0.42f, 0.16f, 0.06f), HeadLight);
        glow.Box(new Vector3(-hw * 0.7f, ly, -hl - 0.02f), new Vector3(0.38f, 0.14f, 0.06f), TailLight);
        glow.Box(new Vector3(hw * 0.7f, ly, -hl - 0.02f), new Vector3(0.38f, 0.14f, 0.06f), TailLight);
    }

    /// <summary>
    /// A cabin: a painted frustum whose four sides carry inset dark glass panels, which leaves the pillars
    /// and the roof edge in the paint colour.
    /// </summary>
    public static void Cabin(MeshBuilder lit, Vector3 center, Vector2 bottom, Vector2 top, float height, Color paint, Color glass, float topOffsetZ = 0f)
    {
        lit.Frustum(center, new Vector3(bottom.X, 0, bottom.Y), top, height, paint, topOffsetZ);
        float y0 = center.Y - height * 0.5f, y1 = center.Y + height * 0.5f;
        var b0 = new Vector3(center.X - bottom.X * 0.5f, y0, center.Z - bottom.Y * 0.5f);
        var b1 = new Vector3(center.X + bottom.X * 0.5f, y0, center.Z - bottom.Y * 0.5f);
        var b2 = new Vector3(center.X + bottom.X * 0.5f, y0, center.Z + bottom.Y * 0.5f);
        var b3 = new Vector3(center.X - bottom.X * 0.5f, y0, center.Z + bottom.Y * 0.5f);
        var t0 = new Vector3(center.X - top.X * 0.5f, y1, center.Z - top.Y * 0.5f + topOffsetZ);
        var t1 = new Vector3(center.X + top.X * 0.5f, y1, center.Z - top.Y * 0.5f + topOffsetZ);
        var t2 = new Vector3(center.X + top.X * 0.5f, y1, center.Z + top.Y * 0.5f + topOffsetZ);
        var t3 = new Vector3(center.X - top.X * 0.5f, y1, center.Z + top.Y * 0.5f + topOffsetZ);
        Panel(lit, b3, b2, t2, t3, glass);            // windscreen (+Z)
        Panel(lit, b0, t0, t1, b1, glass);            // rear window
        Panel(lit, b1, t1, t2, b2, glass.Scale(0.9f)); // right side
        Panel(lit, b0, b3, t3, t0, glass.Scale(0.9f)); // left side
    }

    /// <summary>A quad inset from a face's edges and lifted a hair off it (windows, signs, doors).</summary>
    public static void Panel(MeshBuilder m, Vector3 a, Vector3 b, Vector3 c, Vector3 d, Color color, float inset = 0.14f, float lift = 0.012f)
    {
        var n = Vector3.Cross(b - a, c - a);
        n = n.LengthSquared() > 1e-12f ? Vector3.Normalize(n) : Vector3.UnitY;
        var mid = (a + b + c + d) * 0.25f;
        Vector3 In(Vector3 p) => Vector3.Lerp(p, mid, inset) + n * lift;
        m.Quad(In(a), In(b), In(c), In(d), color);
    }

    /// <summary>A wheel centred on the origin, axle along X: tyre, rim and spokes (so turning shows).</summary>
    public static Mesh WheelMesh(float radius, float width, Color rim) =>
        Cached($"wheel:{radius:0.000}:{width:0.000}:{rim}", () =>
        {
            var m = new MeshBuilder();
            AddWheel(m, Vector3.Zero, radius, width, rim);
            return m.Build("wheel");
        });

    public static void AddWheel(MeshBuilder m, Vector3 c, float radius, float width, Color rim)
    {
        m.CylinderX(c, radius, width, Tyre, 12, Tyre.Scale(1.3f));
        m.CylinderX(c, radius * 0.62f, width + 0.03f, rim.Scale(0.8f), 10, rim);
        for (int k = 0; k < 3; k++)
            m.Box(c, new Vector3(width + 0.05f, radius * 1.1f, radius * 0.16f), rim.Scale(0.55f), Rot.Euler(k * 60f, 0, 0));
        m.CylinderX(c, radius * 0.2f, width + 0.07f, rim.Scale(1.1f), 6);
    }

    /// <summary>Dimensions from a shape: the collider box spans the body and cabin, the wheels stand on the ground.</summary>
    public static CarDimensions Dimensions(in CarShape s, float extraTop = 0f)
    {
        float top = s.Top + extraTop;
        var size = new Vector3(s.Width, top - s.Clearance, s.Length + 0.2f);
        var center = new Vector3(0, s.Clearance + size.Y * 0.5f, 0);
        float x = s.Track;
        var wheels = new[]
        {
            new Vector3(-x, s.WheelRadius, s.FrontAxle), new Vector3(x, s.WheelRadius, s.FrontAxle),
            new Vector3(-x, s.WheelRadius, s.RearAxle), new Vector3(x, s.WheelRadius, s.RearAxle),
        };
        return new CarDimensions(size, center, wheels, s.WheelRadius, s.WheelWidth, s.Mass,
            new Vector3(0, s.Clearance + 0.25f, 0), MathF.Max(0.15f, s.Clearance * 0.8f));
    }

    /// <summary>
    /// The object tree of a car: root (tagged), "Body" with the lit mesh and the ground shadow, "Lights" with
    /// the emissive mesh, and — when <paramref name="separateWheels"/> — four wheel children each with its own
    /// renderer so the physics can turn them; otherwise the wheels are part of the body mesh.
    /// </summary>
    public static SceneObject Build(GameHost host, string name, string tag, Mesh body, Mesh lights, in CarShape s, bool separateWheels)
    {
        var root = new SceneObject(host, name) { Tag = tag };
        var bodyObj = new SceneObject("Body", root);
        var r = bodyObj.AddComponent<MeshRenderer>();
        r.Mesh = body;
        r.ShadowRadius = MathF.Max(s.Length, s.Width) * 0.55f;
        if (lights.TriangleCount > 0)
        {
            var lightObj = new SceneObject("Lights", root);
            var lr = lightObj.AddComponent<MeshRenderer>();
            lr.Mesh = lights;
            lr.Emissive = true;
        }
        if (separateWheels)
        {
            var wheel = WheelMesh(s.WheelRadius, s.WheelWidth, s.Rim);
            var dims = Dimensions(s);
            for (int i = 0; i < 4; i++)
            {
                var w = new SceneObject(CarDimensions.WheelNames[i], root).At(dims.WheelPositions[i]);
                w.AddComponent<MeshRenderer>().Mesh = wheel;
            }
        }
        return root;
    }

    /// <summary>Adds the four wheels of a shape into a mesh (traffic cars, whose wheels never turn visibly).</summary>
    public static void MergedWheels(MeshBuilder lit, in CarShape s)
    {
        // Fewer sides and no spokes: many parked cars, and their wheels do not turn in view.
        foreach (float z in new[] { s.FrontAxle, s.RearAxle })
            foreach (float x in new[] { -s.Track, s.Track })
            {
                var c = new Vector3(x, s.WheelRadius, z);
                lit.CylinderX(c, s.WheelRadius, s.WheelWidth, Tyre, 8, Tyre.Scale(1.3f));
                lit.CylinderX(c, s.WheelRadius * 0.6f, s.WheelWidth + 0.03f, s.Rim.Scale(0.8f), 6, s.Rim);
            }
    }
}
