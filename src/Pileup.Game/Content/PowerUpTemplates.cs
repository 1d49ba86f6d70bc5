using System.Numerics;
using Pileup.Game.Street;
using Pileup.Engine.Rendering;
using Pileup.Engine.Scenes;
using Pileup.Game.Content.Cars;

namespace Pileup.Game.Content;

/// <summary>Floats a power-up's model up and down and turns it slowly; its glow goes out with the model.</summary>
public sealed class PowerUpBob : Component
{
    public float Height = 1.1f;

    /// <summary>The soft glow around the model; it stops when the model is hidden (picked up).</summary>
    public ParticleSystem? Glow;
    private MeshRenderer? _renderer;
    public float Amplitude = 0.22f;
    public float BobSpeed = 2.2f;
    public float TurnSpeed = 90f;
    private float _t;
    private float _yaw;

    protected override void OnCreate() => _renderer = GetComponent<MeshRenderer>();

    protected override void Tick()
    {
        if (Glow != null && _renderer != null && !_renderer.Enabled && Glow.IsPlaying)
            Glow.Stop();
        float dt = Time.DeltaTime;
        _t += dt;
        _yaw = (_yaw + TurnSpeed * dt) % 360f;
        Transform.LocalPosition = new Vector3(0, Height + MathF.Sin(_t * BobSpeed) * Amplitude, 0);
        Transform.LocalRotation = Rot.Yaw(_yaw);
    }
}

/// <summary>
/// The power-up's ground ring: it breathes (grows and brightens a little) while the power-up waits, and when
/// the model goes (picked up) it flares and closes to nothing in a quarter of a second.
/// </summary>
public sealed class RingGlow : Component
{
    internal const float OutSeconds = 0.25f;

    public MeshRenderer? Model;
    private MeshRenderer? _renderer;
    private float _t;
    private float _out = -1f;

    protected override void OnCreate() => _renderer = GetComponent<MeshRenderer>();

    // Back in play from the pool: the ring waits again, whole.
    protected override void OnEnable()
    {
        _t = 0f;
        _out = -1f;
        if (_renderer != null)
            _renderer.Enabled = true;
        Transform.LocalScale = Vector3.One;
    }

    protected override void Tick()
    {
        if (_renderer == null)
            return;
        float dt = Time.DeltaTime;
        _t += dt;
        if (_out < 0f && Model != null && !Model.Enabled)
            _out = 0f;
        if (_out >= 0f)
        {
            _out += dt;
            float k = Math.Clamp(_out / OutSeconds, 0f, 1f);
            // A quick flare outwards, then the ring closes to nothing.
            Transform.LocalScale = new Vector3(1f, 1f, 1f) * ((1f - k) * (1f + 1.2f * k));
            _renderer.Tint = Color.White;
            if (k >= 1f)
                _renderer.Enabled = false;
            return;
        }
        float pulse = 0.5f + 0.5f * MathF.Sin(_t * 4f);
        Transform.LocalScale = Vector3.One * (1f + 0.07f * pulse);
        float b = 0.82f + 0.18f * pulse;
        _renderer.Tint = new Color(b, b, b, 1f);
    }
}

/// <summary>
/// The three power-ups: cash (green banknote stack and coin), speed (yellow lightning bolt) and bomb (red
/// round bomb with a fuse). Each is a root tagged "PowerUp" with "Model" (one lit renderer, bobbing and
/// turning; it glows: emissive, with its shading baked into its colours, so it pops on the night streets), a soft
/// "Glow" of puffs in its colour around it, "Glow Ring" on the ground (emissive) and an inactive "Pick Up Effect"
/// particle burst; the trigger
/// and <see cref="PowerUp"/> values come from <see cref="PowerUpRig"/>.
/// </summary>
public static class PowerUpTemplates
{
    public const string CashPath = PowerUpRig.TwoTimesPath;
    public const string SpeedPath = PowerUpRig.ThunderPath;
    public const string BombPath = PowerUpRig.BombPath;

    public static readonly Color CashColor = Color.Hex(0x2FD35A);
    public static readonly Color SpeedColor = Color.Hex(0xFFD21F);
    public static readonly Color BombColor = Color.Hex(0xFF3B30);

    /// <summary>Seconds the pick-up effect plays (the power-up removes itself after it).</summary>
    public const float PickUpDuration = 1.2f;

    public static void Register(TemplateRegistry templates)
    {
        templates.Register(
            CashPath,
            h => Build(h, "PowerUp Cash", CarRig.Cached("powerup-cash-glow", () => Baked(CashMesh())), CashColor, PowerUpKind.CashMultiplier));
        templates.Register(
            SpeedPath,
            h => Build(h, "PowerUp Speed", CarRig.Cached("powerup-speed-glow", () => Baked(SpeedMesh())), SpeedColor, PowerUpKind.SpeedBoost));
        templates.Register(BombPath, h => Build(h, "PowerUp Bomb", CarRig.Cached("powerup-bomb-glow", () => Baked(BombMesh())), BombColor, PowerUpKind.Bomb));
    }

    private static SceneObject Build(GameHost host, string name, Mesh model, Color color, PowerUpKind kind)
    {
        var root = new SceneObject(host, name) { Tag = "PowerUp" };
        var m = new SceneObject("Model", root);
        var r = m.AddComponent<MeshRenderer>();
        r.Mesh = model;
        r.Emissive = true;
        r.ShadowRadius = 0.8f;
        var bob = m.AddComponent<PowerUpBob>();
        bob.Glow = Glow(root, color);
        var ring = new SceneObject("Glow Ring", root);
        var rr = ring.AddComponent<MeshRenderer>();
        rr.Mesh = RingMesh(color);
        rr.Emissive = true;
        ring.AddComponent<RingGlow>().Model = r;
        var fx = new SceneObject("Pick Up Effect", root).At(new Vector3(0, 1f, 0));
        var ps = fx.AddComponent<ParticleSystem>();
        ps.Duration = PickUpDuration;
        ps.Burst = 40;
        ps.MaxParticles = 40;
        ps.LifetimeMin = 0.4f; ps.LifetimeMax = 0.9f;
        ps.SpeedMin = 3f; ps.SpeedMax = 7f;
        ps.Directionality = 0.4f;
        ps.Gravity = new Vector3(0, -2f, 0);
        ps.SizeStart = 0.35f; ps.SizeEnd = 0.05f;
        ps.ColorStart = Color.Lerp(color, Color.White, 0.5f);
        ps.ColorEnd = color.WithAlpha(0f);
        PowerUpRig.Apply(root, kind, r, fx);
        ContrastMarker.Attach(root, kind, color);
        return root;
    }

    /// <summary>Particles of a power-up's glow.</summary>
    internal const int GlowParticles = 14;

    // Soft puffs of the kind's colour that drift up around the model: a halo that reads from down the street.
    private static ParticleSystem Glow(SceneObject root, Color color)
    {
        var ps = new SceneObject("Glow", root).At(new Vector3(0, 1.1f, 0)).AddComponent<ParticleSystem>();
        ps.Loop = true;
        ps.Duration = 1f;
        ps.Burst = 6;
        ps.RatePerSecond = 8f;
        ps.MaxParticles = GlowParticles;
        ps.LifetimeMin = 1.1f; ps.LifetimeMax = 1.7f;
        ps.SpeedMin = 0.1f; ps.SpeedMax = 0.5f;
        ps.Gravity = new Vector3(0, 0.5f, 0);
        ps.Drag = 1f;
        ps.SpawnRadius = 0.5f;
        ps.SizeStart = 1f; ps.SizeMid = 2f; ps.SizeEnd = 2.3f; ps.MidAt = 0.4f;
        ps.SizeJitter = 0.25f;
        var light = Color.Lerp(color, Color.White, 0.35f);
        ps.ColorStart = light.WithAlpha(0.1f);
        ps.ColorMid = light.WithAlpha(0.32f);
        ps.ColorEnd = color.WithAlpha(0f);
        ps.Emissive = true;
        return ps;
    }

    /// <summary>
    /// The mesh with a fixed key light baked into its colours (lit faces full, faces away darker), for drawing
    /// emissive: it keeps its shape without the scene's light and stays bright at night.
    /// </summary>
    internal static Mesh Baked(Mesh lit)
    {
        var key = Vector3.Normalize(new Vector3(-0.35f, 0.8f, -0.5f));
        var colors = new PackedColor[lit.Colors.Length];
        for (int i = 0; i < colors.Length; i++)
        {
            float k = 0.62f + 0.45f * MathF.Max(0f, Vector3.Dot(lit.Normals[i], key));
            var c = lit.Colors[i].ToColor();
            colors[i] = PackedColor.From(new Color(MathF.Min(1f, c.R * k), MathF.Min(1f, c.G * k), MathF.Min(1f, c.B * k), c.A));
        }
        return new Mesh(lit.Positions, lit.Normals, colors, lit.Name + " glow");
    }

    private static Mesh RingMesh(Color color) => CarRig.Cached("powerup-ring:" + color, () =>
    {
        var m = new MeshBuilder();
        const int n = 24;
        float r0 = 0.9f, r1 = 1.15f, y = 0.02f;
        var inner = Color.Lerp(color, Color.White, 0.3f);
        for (int i = 0; i < n; i++)
        {
            float a0 = i * MathF.Tau / n, a1 = (i + 1) * MathF.Tau / n;
            var d0 = new Vector3(MathF.Cos(a0), 0, MathF.Sin(a0));
            var d1 = new Vector3(MathF.Cos(a1), 0, MathF.Sin(a1));
            m.Quad(d0 * r0 + new Vector3(0, y, 0), d1 * r0 + new Vector3(0, y, 0), d1 * r1 + new Vector3(0, y, 0), d0 * r1 + new Vector3(0, y, 0), inner);
            // A faint inner disc so the ring reads as a glow on the road.
            m.Triangle(new Vector3(0, y - 0.005f, 0), d1 * r0 + new Vector3(0, y - 0.005f, 0), d0 * r0 + new Vector3(0, y - 0.005f, 0), color.Scale(0.35f));
        }
        return m.Build("ring");
    });

    private static Mesh CashMesh() => CarRig.Cached("powerup-cash", () =>
    {
        var m = new MeshBuilder();
        var note = Color.Hex(0x3FBF5A);
        var band = Color.Hex(0xF0E6C0);
        for (int i = 0; i < 4; i++)
        {
            var rot = Rot.Yaw(i * 7f - 10f);
            m.Box(new Vector3(0, -0.3f + i * 0.13f, 0), new Vector3(1.2f, 0.11f, 0.62f), note.Scale(0.9f + i * 0.05f), rot);
        }
        m.Box(new Vector3(0, -0.1f, 0), new Vector3(0.26f, 0.56f, 0.64f), band);
        // A big gold coin standing on the stack.
        m.Placement = Matrix4x4.CreateRotationZ(MathF.PI / 2) * Matrix4x4.CreateTranslation(0, 0.55f, 0);
        m.CylinderY(Vector3.Zero, 0.5f, 0.14f, Color.Hex(0xFFC928), 14);
        m.CylinderY(Vector3.Zero, 0.34f, 0.18f, Color.Hex(0xF0A818), 14);
        m.Placement = Matrix4x4.Identity;
        m.Box(new Vector3(0, 0.55f, 0), new Vector3(0.2f, 0.4f, 0.08f), Color.Hex(0x2F9A48));
        return m.Build("cash");
    });

    private static Mesh SpeedMesh() => CarRig.Cached("powerup-speed", () =>
    {
        var m = new MeshBuilder();
        var c = SpeedColor;
        // A zig-zag bolt as an extruded polygon in the XY plane.
        Vector2[] outline = { new(0.15f, 0.8f), new(-0.45f, -0.05f), new(-0.05f, -0.05f), new(-0.25f, -0.8f), new(0.45f, 0.12f), new(0.05f, 0.12f) };
        Extrude(m, outline, 0.22f, c);
        return m.Build("bolt");
    });

    private static Mesh BombMesh() => CarRig.Cached("powerup-bomb", () =>
    {
        var m = new MeshBuilder();
        m.Sphere(new Vector3(0, -0.05f, 0), 0.55f, Color.Hex(0xD8281E), 7, 12);
        m.Sphere(new Vector3(-0.18f, 0.15f, -0.3f), 0.14f, Color.Hex(0xFF9A90), 3, 5);
        m.CylinderY(new Vector3(0, 0.55f, 0), 0.18f, 0.2f, Color.Hex(0x3A3A40), 8);
        m.Box(new Vector3(0.08f, 0.78f, 0), new Vector3(0.06f, 0.3f, 0.06f), Color.Hex(0xC8A878), Rot.Euler(0, 0, -25));
        m.Sphere(new Vector3(0.17f, 0.95f, 0), 0.08f, Color.Hex(0xFFD040), 3, 5);
        return m.Build("bomb");
    });

    /// <summary>The bolt's outline extruded along Z, every face drawn from both sides.</summary>
    private static void Extrude(MeshBuilder m, Vector2[] outline, float depth, Color color)
    {
        float h = depth * 0.5f;
        int n = outline.Length;
        for (int i = 0; i < n; i++)
        {
            var a = outline[i];
            var b = outline[(i + 1) % n];
            // Both windings, so the sides show whichever way the outline runs.
            m.Quad(new Vector3(a.X, a.Y, -h), new Vector3(a.X, a.Y, h), new Vector3(b.X, b.Y, h), new Vector3(b.X, b.Y, -h), color.Scale(0.8f));
            m.Quad(new Vector3(a.X, a.Y, -h), new Vector3(b.X, b.Y, -h), new Vector3(b.X, b.Y, h), new Vector3(a.X, a.Y, h), color.Scale(0.8f));
        }
        // Faces: the bolt splits cleanly into two triangles and a middle quad.
        void Face(float z, bool front)
        {
            void T(Vector2 p, Vector2 q, Vector2 r)
            {
                var c = front ? color : color.Scale(0.92f);
                m.Triangle(new Vector3(p.X, p.Y, z), new Vector3(q.X, q.Y, z), new Vector3(r.X, r.Y, z), c);
                m.Triangle(new Vector3(p.X, p.Y, z), new Vector3(r.X, r.Y, z), new Vector3(q.X, q.Y, z), c);
            }
            T(outline[0], outline[1], outline[2]);
            T(outline[0], outline[2], outline[5]);
            T(outline[5], outline[2], outline[4]);
            T(outline[2], outline[3], outline[4]);
        }
        Face(-h, true);
        Face(h, false);
    }
}
