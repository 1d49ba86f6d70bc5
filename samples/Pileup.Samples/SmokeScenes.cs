/*
 * Registers two scene builders with the host's loader and supplies the components that bring them
 * to life. Boot loads scene 0, whose SmokeLoader starts scene 1 in the background, holds its
 * activation back and shows the progress until the scene may take over. Both builders are
 * iterators that yield a fraction of the work done, so the loader can run them step by step. In
 * the main scene SmokeDriver moves the car in Tick, SmokeChaseCamera follows it in LateTick, and
 * SmokeHud copies its speed to the interface. The meshes and sounds are made in code.
 */
using System.Numerics;
using Pileup.Engine.Audio;
using Pileup.Engine.Rendering;
using Pileup.Engine.Scenes;
using Pileup.Engine.UI;

namespace Pileup.Samples;

/// <summary>
/// Two scenes made only of engine objects that prove the whole chain (scene loading with progress, the lit
/// renderer, fog, blob shadows, instancing, particles, sound, the interface and input): a loading scene at
/// build index 0 showing "LOADING..." and a percentage while the main scene (index 1) is built in steps,
/// then a street with a car under a chase camera and a button that reacts to the mouse.
/// </summary>
public static class SmokeScenes
{
    /// <summary>
    /// Equals the 7 blocks of 60 m that BuildMain and BuildBlock lay down. Those numbers are
    /// written there separately, so change them together, or SmokeDriver will turn back at the
    /// wrong place.
    /// </summary>
    public const float StreetLength = 420f;

    /// <summary>
    /// Registers both scenes before loading the first, because SmokeLoader asks for index 1 as soon
    /// as scene 0 starts.
    /// </summary>
    public static void Boot(GameHost host)
    {
        host.SceneLoader.Register(new SceneDefinition(0, "Loading", BuildLoading));
        host.SceneLoader.Register(new SceneDefinition(1, "Main", BuildMain));
        host.SceneLoader.Load(0);
    }

    private static readonly Color Dark = Color.Hex(0x1B1F2A, 0.88f);
    private static readonly Color Accent = Color.Hex(0xFFC933);

    /// <summary>
    /// Builds the loading screen in a single step, hence the lone yield of 1. The label and bar
    /// fill are handed to SmokeLoader, which updates them from its Tick.
    /// </summary>
    private static IEnumerable<float> BuildLoading(GameHost host)
    {
        var cam = new SceneObject(host, "Main Camera") { Tag = "MainCamera" };
        cam.AddComponent<Camera>();
        cam.Scene.Look.Sky = Color.Hex(0x20263A);
        var canvas = UiFactory.Canvas(host);
        var bg = canvas.Fill("Background");
        bg.Add(new UiImage { Color = Color.Hex(0x20263A), BlocksPointer = false });
        canvas.Element("Loading Text", new UiRect { Anchor = Anchor.At(0.5f, 0.45f), Size = new(800, 90) }, new Label { Text = "LOADING...", FontSize = 64, Color = Color.White, Shadow = true });
        var pct = canvas.Element("Percent", new UiRect { Anchor = Anchor.At(0.5f, 0.56f), Size = new(300, 60) }, new Label { Text = "0%", FontSize = 40, Color = Accent });
        var barBack = canvas.Element("Bar", new UiRect { Anchor = Anchor.At(0.5f, 0.64f), Size = new(520, 22) });
        barBack.Add(new UiImage { Color = Color.Hex(0x000000, 0.45f), CornerRadius = 11 }).BorderWidth = 2;
        barBack.GetComponent<UiImage>()!.BorderColor = Color.Hex(0xFFFFFF, 0.35f);
        var barFill = barBack.Fill("Fill", 3);
        var fill = barFill.Add(new UiImage { Color = Accent, CornerRadius = 8, FillAmount = 0 });
        var loader = canvas.AddComponent<SmokeLoader>();
        loader.Percent = pct;
        loader.Bar = fill;
        yield return 1f;
    }

    /// <summary>
    /// The yields climb from 1/12 for the light, through 2/12 to 8/12 for the blocks, to 9/12,
    /// 10/12, 11/12 and finally 1. Work between two yields runs in one go, so a heavy new step
    /// should get its own yield and a new share of the steps.
    /// </summary>
    private static IEnumerable<float> BuildMain(GameHost host)
    {
        const int steps = 12;
        var sun = new SceneObject(host, "Sun");
        var look = sun.Scene.Look;
        look.Sky = Color.Hex(0x8EC5F0);
        look.Fog = Color.Hex(0xA9D2F2);
        look.Ambient = Color.Hex(0x6A7A96);
        look.FogDensity = 0.011f;

        sun.Transform.Rotation = Rot.Euler(50f, -35f, 0f);
        var light = sun.AddComponent<DirectionalLight>();
        light.Color = Color.Hex(0xFFF1D6);
        light.Intensity = 1.05f;
        yield return 1f / steps;

        // The street: one merged mesh per 60 m block, as content code would merge its static geometry.
        var rnd = new Random(7);
        for (int block = 0; block < 7; block++)
        {
            // The blocks draw from one generator with a fixed seed, so the street looks the same
            // on each run. Adding, removing or reordering a draw changes every building after it.
            BuildBlock(host, block, rnd);
            yield return (2f + block) / steps;
        }

        // Orientation check: the red pillar stands at +X, so it must appear on the right of the camera.
        var pillar = new MeshBuilder().Box(new Vector3(0, 4, 0), new Vector3(1.2f, 8, 1.2f), Color.White).Build("pillar");
        // The two pillars share one white mesh and differ in position and tint, so a mirrored X
        // axis shows as swapped colours.
        AddRenderer(host, "Right Pillar (+X)", pillar, new Vector3(8f, 0, 40f), Color.Hex(0xE23B3B));
        AddRenderer(host, "Left Pillar (-X)", pillar, new Vector3(-8f, 0, 40f), Color.Hex(0x3B6BE2));
        yield return 9f / steps;

        // Parked traffic: one mesh drawn many times goes through the instanced path, each with its own tint.
        var trafficMesh = CarMesh(Color.White, cabin: Color.Hex(0xD8DDE3));
        Color[] traffic = { Color.Hex(0x9AA5B1), Color.Hex(0xC9B27C), Color.Hex(0x7C93B8), Color.Hex(0xB36B5E), Color.Hex(0xE8E8E8) };
        for (int i = 0; i < 18; i++)
        {
            // Cars stand every 21 m from z = 25 to z = 382, inside the 420 m street, on
            // alternating sides of the road.
            float z = 25f + i * 21f;
            float x = i % 2 == 0 ? 4.2f : -4.2f;
            var t = AddRenderer(host, "Traffic " + i, trafficMesh, new Vector3(x, 0, z), traffic[i % traffic.Length]);
            t.ShadowRadius = 2.2f;
            if (i % 3 == 1)
                t.Transform.Rotation = Rot.Yaw(180);
        }
        yield return 10f / steps;

        var car = BuildPlayerCar(host);
        var camObj = new SceneObject(host, "Main Camera") { Tag = "MainCamera" };
        var cam = camObj.AddComponent<Camera>();
        cam.FieldOfView = 60f;
        cam.Far = 500f;
        var chase = camObj.AddComponent<SmokeChaseCamera>();
        chase.Target = car.Transform;
        // Needs Target set and the car already placed. It puts the camera at (1.8, 3.4, -3) at
        // once; without it the first frames would show the camera gliding in from its starting
        // point.
        chase.Snap();

        var debris = new SceneObject(host, "Debris Fountain").At(new Vector3(-7f, 0.5f, 70f));
        var ps = debris.AddComponent<ParticleSystem>();
        ps.Cubes = true;
        ps.Loop = true;
        ps.Duration = 0.6f;
        ps.Burst = 14;
        ps.Directionality = 0.8f;
        ps.SpeedMin = 5;
        ps.SpeedMax = 9;
        ps.SizeStart = 0.45f;
        ps.SizeEnd = 0.3f;
        ps.ColorStart = Color.Hex(0xFF7A2E);
        ps.ColorEnd = Color.Hex(0x553322);
        ps.LifetimeMin = 1.2f;
        ps.LifetimeMax = 1.8f;
        yield return 11f / steps;

        // The driver lookup can't be null here because BuildPlayerCar adds the SmokeDriver. The
        // picture is made from the finished car, with its lights already attached.
        BuildInterface(host, car.GetComponent<SmokeDriver>()!, CarPicture(car));
        yield return 1f;
    }

    /// <summary>
    /// Merges a block's road, kerbs, lawns and buildings into one mesh, so each block costs one
    /// renderer. The block's z offset is baked into the vertices, which is why its scene object is
    /// left unmoved.
    /// </summary>
    private static void BuildBlock(GameHost host, int block, Random rnd)
    {
        float z0 = block * 60f;
        var b = new MeshBuilder();
        var asphalt = Color.Hex(0x4A4E57);
        // Boxes take a centre and a size, so this slab's top lies at y = 0, the height the cars
        // stand on. The lane marks rise to 0.015 and the lawns stop at -0.01, which keeps the
        // surfaces from flickering against each other.
        b.Box(new Vector3(0, -0.05f, z0 + 30), new Vector3(12, 0.1f, 60), asphalt);
        for (int s = 0; s < 6; s++)
            b.Box(new Vector3(0, 0.005f, z0 + 5 + s * 10), new Vector3(0.25f, 0.02f, 4.5f), Color.Hex(0xF2F2E6));
        foreach (float side in (ReadOnlySpan<float>)[-1f, 1f])
        {
            b.Box(new Vector3(side * 7.5f, 0.1f, z0 + 30), new Vector3(3, 0.3f, 60), Color.Hex(0xB9B4AA));
            b.Box(new Vector3(side * 30f, -0.06f, z0 + 30), new Vector3(42, 0.1f, 60), Color.Hex(0x77A35A));
            for (int i = 0; i < 4; i++)
            {
                // Width comes out as 9 to 13 m, height as 8 to 30 m and depth as 10 to 13 m.
                // Buildings are spaced 15 m apart along the street, so at least 2 m stays free
                // between neighbours.
                float w = 9f + (float)rnd.NextDouble() * 4f;
                float h = 8f + (float)rnd.NextDouble() * 22f;
                float d = 10f + (float)rnd.NextDouble() * 3f;
                var c = Color.Lerp(Color.Hex(0xD9C3A5), Color.Hex(0x8FA9C7), (float)rnd.NextDouble());
                // Half the width is added to 10, so the street face stays at 10 m from the middle
                // however wide the building is. The window bands at 9.95, 0.1 m thick, reach
                // exactly to that face and must move with it.
                var center = new Vector3(side * (10f + w * 0.5f), h * 0.5f, z0 + 7.5f + i * 15f);
                b.Box(center, new Vector3(w, h, d), c);
                b.Box(center + new Vector3(0, h * 0.5f + 0.3f, 0), new Vector3(w * 0.8f, 0.6f, d * 0.8f), c.Scale(0.8f));
                // Windows: a darker band per floor on the street side.
                for (float y = 2.5f; y < h - 1.5f; y += 3.2f)
                    b.Box(new Vector3(side * 9.95f, y, center.Z), new Vector3(0.1f, 1.2f, d * 0.8f), Color.Hex(0x2E3A4E));
            }
        }
        var blockObj = new SceneObject(host, "Street Block " + block);
        blockObj.AddComponent<MeshRenderer>().Mesh = b.Build("block " + block);
    }

    /// <summary>
    /// The car's nose points to +Z and its origin is on the ground: the wheel centres sit at 0.38,
    /// equal to the tyre radius, so an object at y = 0 has its tyres touching the road.
    /// </summary>
    private static Mesh CarMesh(Color body, Color cabin)
    {
        var b = new MeshBuilder();
        b.Box(new Vector3(0, 0.75f, 0), new Vector3(2f, 0.7f, 4.3f), body);
        b.Frustum(new Vector3(0, 1.4f, -0.2f), new Vector3(1.8f, 0.6f, 2.3f), new Vector2(1.5f, 1.7f), 0.6f, cabin.Scale(0.55f));
        var tyre = Color.Hex(0x1E1E22);
        foreach (var w in (ReadOnlySpan<Vector3>)[new(-0.95f, 0.38f, 1.35f), new(0.95f, 0.38f, 1.35f), new(-0.95f, 0.38f, -1.35f), new(0.95f, 0.38f, -1.35f)])
            b.CylinderX(w, 0.38f, 0.32f, tyre, 10, Color.Hex(0xA0A4AA));
        return b.Build("car");
    }

    /// <summary>
    /// Puts together the car with its lights, exhaust, driver and engine hum. BuildMain relies on
    /// the SmokeDriver being here, and that driver finds the AudioSource on the same object and
    /// starts it.
    /// </summary>
    private static SceneObject BuildPlayerCar(GameHost host)
    {
        var car = new SceneObject(host, "Player Car") { Tag = "Player" };
        car.Transform.Position = new Vector3(1.8f, 0, 5f);
        var r = car.AddComponent<MeshRenderer>();
        r.Mesh = CarMesh(Color.Hex(0xFF3355), cabin: Color.Hex(0xFF8899));
        r.ShadowRadius = 2.4f;
        var lights = new MeshBuilder();
        // The body ends at z = 2.15 and the lamps reach 2.18, so they stand 3 cm proud of it
        // instead of sharing its surface. The rear pair mirrors this.
        lights.Box(new Vector3(-0.7f, 0.85f, 2.16f), new Vector3(0.4f, 0.18f, 0.04f), Color.Hex(0xFFF6C8));
        lights.Box(new Vector3(0.7f, 0.85f, 2.16f), new Vector3(0.4f, 0.18f, 0.04f), Color.Hex(0xFFF6C8));
        lights.Box(new Vector3(-0.7f, 0.85f, -2.16f), new Vector3(0.4f, 0.16f, 0.04f), Color.Hex(0xFF2020));
        lights.Box(new Vector3(0.7f, 0.85f, -2.16f), new Vector3(0.4f, 0.16f, 0.04f), Color.Hex(0xFF2020));
        // The lamps get their own renderer because Emissive is set per renderer; in the car's mesh
        // the whole body would glow. As a child of the car, the object travels with it.
        var lightObj = new SceneObject("Lights", car);
        var lr = lightObj.AddComponent<MeshRenderer>();
        lr.Mesh = lights.Build("car lights");
        lr.Emissive = true;

        var exhaust = new SceneObject("Exhaust", car).At(new Vector3(0.6f, 0.4f, -2.3f));
        var ps = exhaust.AddComponent<ParticleSystem>();
        ps.Loop = true;
        // No burst, just a steady 30 particles a second. The upward gravity lifts the smoke, while
        // growing size and an end alpha of 0 let it thin out.
        ps.Burst = 0;
        ps.RatePerSecond = 30;
        ps.Duration = 1f;
        ps.Gravity = new Vector3(0, 1.2f, 0);
        ps.SpeedMin = 0.5f;
        ps.SpeedMax = 1.5f;
        ps.SizeStart = 0.35f;
        ps.SizeEnd = 1.4f;
        ps.ColorStart = new Color(0.55f, 0.55f, 0.58f, 0.55f);
        ps.ColorEnd = new Color(0.75f, 0.75f, 0.78f, 0f);
        ps.LifetimeMin = 0.8f;
        ps.LifetimeMax = 1.4f;
        ps.SpawnRadius = 0.1f;

        car.AddComponent<SmokeDriver>();
        var hum = car.AddComponent<AudioSource>();
        hum.Clip = SmokeSounds.Hum;
        hum.Loop = true;
        hum.Volume = 0.25f;
        return car;
    }

    /// <summary>A picture of the car for the interface, rendered once; without a window, a picture with no texture.</summary>
    private static Picture CarPicture(SceneObject car)
    {
        const string path = "UI/CarsIMG/smoke_car";
        var host = car.Host;
        var renderer = host.PictureRenderer;
        if (renderer != null)
            return renderer.RenderToPicture(path, car, 256, 160, new Vector3(4.5f, 2.6f, 6.5f));
        // Keeps the path and size of the rendered version, so BuildInterface gets a usable Picture
        // either way and needs no case for running without a window.
        var picture = new Picture(path, 256, 160);
        host.Pictures[path] = picture;
        return picture;
    }

    /// <summary>
    /// Lays out the interface, then hands SmokeHud the parts that change while playing. Positions
    /// are offsets from the anchor with Y growing downwards, so elements at the bottom use negative
    /// values: the counter at -150 sits above the button at -80.
    /// </summary>
    private static void BuildInterface(GameHost host, SmokeDriver driver, Picture carPicture)
    {
        var canvas = UiFactory.Canvas(host);
        var top = canvas.Element("Top Bar", new UiRect { Anchor = Anchor.TopLeft, Pivot = Pivot.TopLeft, Position = new(20, 20), Size = new(420, 92) });
        top.Add(new UiImage { Color = Dark, CornerRadius = 16, BorderColor = Color.Hex(0xFFFFFF, 0.25f), BorderWidth = 2 });
        top.Element("Title", new UiRect { Anchor = Anchor.TopLeft, Pivot = Pivot.TopLeft, Position = new(20, 8), Size = new(380, 48) }, new Label { Text = "PILEUP", FontSize = 40, Color = Color.White, Align = TextAlign.Left, Shadow = true });
        var speed = top.Element("Speed Bar", new UiRect { Anchor = Anchor.TopLeft, Pivot = Pivot.TopLeft, Position = new(20, 60), Size = new(380, 20) });
        speed.Add(new UiImage { Color = Color.Hex(0x000000, 0.4f), CornerRadius = 10 });
        var speedFill = speed.Fill("Fill", 2).Add(new UiImage { Color = Color.Hex(0x42D392), CornerRadius = 8 });
        var speedText = speed.Caption(new Label { Text = "SPEED", FontSize = 18, Color = Color.White, Shadow = true });

        var thumb = canvas.Element("Car Picture", new UiRect { Anchor = Anchor.TopLeft, Pivot = Pivot.TopLeft, Position = new(20, 124), Size = new(160, 100) });
        thumb.Add(new UiImage { Color = Dark, CornerRadius = 12 });
        thumb.Fill("Picture", 4).Add(new UiImage { Color = Color.White, BlocksPointer = false, Picture = carPicture });

        var counter = canvas.Element("Counter", new UiRect { Anchor = Anchor.BottomCentre, Position = new(0, -150), Size = new(600, 36) }, new Label { Text = "Click the button", FontSize = 22, Color = Color.White, Shadow = true });
        var button = canvas.Button("Crash Button", new UiRect { Anchor = Anchor.BottomCentre, Position = new(0, -80), Size = new(260, 76) }, new UiImage { Color = Accent, CornerRadius = 20 }, new Label { Text = "Crash!", FontSize = 32, Color = Color.Hex(0x1B1F2A) });
        var disabled = canvas.Button("Disabled Button", new UiRect { Anchor = Anchor.BottomCentre, Position = new(230, -80), Size = new(160, 56) }, new UiImage { Color = Color.Hex(0x4DA3FF), CornerRadius = 14 }, new Label { Text = "Locked", FontSize = 24, Color = Color.White });
        disabled.Interactable = false;

        var field = canvas.Element("Name Field", new UiRect { Anchor = Anchor.TopRight, Pivot = Pivot.TopRight, Position = new(-20, 20), Size = new(300, 52) });
        field.Add(new UiImage { Color = Dark, CornerRadius = 12, BorderColor = Color.Hex(0xFFFFFF, 0.3f), BorderWidth = 2 });
        var tf = field.Add(new TextField { Placeholder = "Type a name…", CharacterLimit = 16 });

        var hud = canvas.AddComponent<SmokeHud>();
        hud.Driver = driver;
        hud.SpeedFill = speedFill;
        hud.Counter = counter;
        // The handler runs on the hud instance, which holds the click count, so the hud must exist
        // before the button is wired.
        button.onClick.AddListener(hud.OnCrashClicked);
        var click = button.SceneObject.AddComponent<AudioSource>();
        click.Clip = SmokeSounds.Click;
        hud.ClickSound = click;
    }

    /// <summary>
    /// Returns the renderer so that callers can go on to set its shadow or reach its Transform. The
    /// same mesh may be passed many times, as the traffic does, with the tint telling the copies
    /// apart.
    /// </summary>
    private static MeshRenderer AddRenderer(GameHost host, string name, Mesh mesh, Vector3 position, Color tint)
    {
        var obj = new SceneObject(host, name);
        obj.Transform.Position = position;
        var r = obj.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Tint = tint;
        return r;
    }
}

/// <summary>Loads the main scene in the background and shows its progress.</summary>
public sealed class SmokeLoader : Component
{
    /// <summary>
    /// The 101 texts from "0%" to "100%" are made once, so Tick can change the label without
    /// building strings. The index must stay within 0 to 100, which the clamp in Tick ensures.
    /// </summary>
    private static readonly string[] PercentTexts = MakePercentTexts();
    public Label? Percent;
    public UiImage? Bar;
    private SceneLoadOperation? _op;
    /// <summary>
    /// Starts at -1, a value no percentage can have, so the first Tick writes the label even at 0%.
    /// </summary>
    private int _shown = -1;
    private float _elapsed;

    private static string[] MakePercentTexts()
    {
        var texts = new string[101];
        for (int i = 0; i <= 100; i++)
            texts[i] = Num.Plain(i) + "%";
        return texts;
    }

    protected override void OnStart()
    {
        _op = SceneObject.Host.SceneLoader.LoadAsync(1);
        // Activation is held back here so that Tick decides when the loading screen gives way.
        _op.AllowSceneActivation = false;
    }

    protected override void Tick()
    {
        if (_op == null)
            return;
        _elapsed += Time.DeltaTime;
        // A progress of 0.9 counts as complete, matching the test below that permits activation:
        // 0.45 shows 50%, 0.9 shows 100%, and anything higher is clamped to 100.
        int pct = Math.Clamp((int)MathF.Round(_op.Progress / 0.9f * 100f), 0, 100);
        if (pct != _shown && Percent != null)
        {
            _shown = pct;
            Percent.Text = PercentTexts[pct];
        }
        if (Bar != null)
            Bar.FillAmount = pct / 100f;
        // Hold the finished scene a moment so the loading screen is seen, not flashed.
        if (_op.Progress >= 0.9f && _elapsed > 0.6f)
            _op.AllowSceneActivation = true;
    }
}

/// <summary>Drives the smoke car down the street and round again.</summary>
public sealed class SmokeDriver : Component
{
    public float Speed;
    /// <summary>
    /// Divides Speed for both the hum's pitch and the speed bar, so it must not be zero.
    /// </summary>
    public float TopSpeed = 16f;
    /// <summary>
    /// Holds for the one tick in which the car jumps back to the start, as the next tick works it
    /// out afresh. SmokeChaseCamera reads it in LateTick and so depends on running after this Tick
    /// in the same frame.
    /// </summary>
    public bool Wrapped { get; private set; }

    protected override void Tick()
    {
        float dt = Time.DeltaTime;
        // The car rolls at 35% throttle with no input, which settles at 5.6 of the 16 top speed.
        // Pulling back is cut to zero, so there is no braking or reverse.
        float throttle = 0.35f + 0.65f * MathF.Max(0f, Input.GetAxis("Vertical"));
        // Closes a share of the gap to the wanted speed each frame. Capping the share at 1 stops a
        // frame longer than about 0.67 s from overshooting.
        Speed += (TopSpeed * throttle - Speed) * MathF.Min(1f, dt * 1.5f);
        var p = Transform.Position;
        // The 2 m wide car stays on the 12 m road: at 4.5 its side is at 5.5, half a metre from
        // the kerb.
        p.X = Math.Clamp(p.X + Input.GetAxis("Horizontal") * 5f * dt, -4.5f, 4.5f);
        p.Z += Speed * dt;
        // Turns back at z = 360, one block before the street's end, so the view ahead does not run
        // out of road.
        Wrapped = p.Z > SmokeScenes.StreetLength - 60f;
        if (Wrapped)
            p.Z = 5f;
        Transform.Position = p;
        var hum = GetComponent<AudioSource>();
        if (hum != null)
        {
            // Pitch runs from 0.7 at standstill to 1.5 at top speed, and is about 0.98 at the idle
            // roll.
            hum.Pitch = 0.7f + Speed / TopSpeed * 0.8f;
            if (!hum.IsPlaying)
                hum.Play();
        }
    }
}

/// <summary>A chase camera: behind and above the car, looking a little ahead of it.</summary>
public sealed class SmokeChaseCamera : Component
{
    public Pileup.Engine.Scenes.Transform? Target;
    /// <summary>
    /// Added along the world axes, not the car's own. That works because SmokeDriver moves the car
    /// without turning it; a car that steers would need the offset rotated.
    /// </summary>
    public Vector3 Offset = new(0, 3.4f, -8f);

    /// <summary>
    /// Places the camera without easing, for the scene's start and for the car's jump back. With no
    /// target it does nothing.
    /// </summary>
    public void Snap()
    {
        if (Target == null)
            return;
        Transform.Position = Target.Position + Offset;
        Transform.LookAt(Target.Position + new Vector3(0, 1f, 5f));
    }

    protected override void LateTick()
    {
        if (Target == null)
            return;
        var driver = Target.SceneObject.GetComponent<SmokeDriver>();
        if (driver != null && driver.Wrapped)
        {
            // The jump covers about 355 m, and easing over it would sweep the camera backwards
            // along the whole street.
            Snap();
            return;
        }
        var want = Target.Position + Offset;
        // The exponential makes the smoothing independent of frame rate: one step of 1/30 s covers
        // 18% of the gap, the same as two steps of 1/60 s at 9.5% each.
        float k = 1f - MathF.Exp(-6f * Time.DeltaTime);
        Transform.Position = Vector3.Lerp(Transform.Position, want, k);
        Transform.LookAt(Target.Position + new Vector3(0, 1f, 5f));
    }
}

/// <summary>The smoke interface: a speed bar and a click counter.</summary>
public sealed class SmokeHud : Component
{
    public SmokeDriver? Driver;
    public UiImage? SpeedFill;
    public Label? Counter;
    public AudioSource? ClickSound;
    private int _clicks;

    /// <summary>
    /// Called by the button's click event. The count goes up before the text is made, so the first
    /// click reads "Clicked 1 time" and the second "Clicked 2 times".
    /// </summary>
    public void OnCrashClicked()
    {
        _clicks++;
        ClickSound?.Play();
        if (Counter != null)
            Counter.Text = "Clicked " + Num.Plain(_clicks) + (_clicks == 1 ? " time" : " times");
        DebugLog.Log("smoke button clicked");
    }

    protected override void Tick()
    {
        // The idle roll of 5.6 out of 16 fills the bar to 0.35. The clamp keeps the fill valid if
        // Speed is set from outside.
        if (Driver != null && SpeedFill != null)
            SpeedFill.FillAmount = Math.Clamp(Driver.Speed / Driver.TopSpeed, 0f, 1f);
    }
}

/// <summary>The smoke scene's sounds, made in code.</summary>
internal static class SmokeSounds
{
    public static readonly SoundClip Hum = MakeHum();
    public static readonly SoundClip Click = MakeClick();

    private static SoundClip MakeHum()
    {
        const int rate = 22050;
        // Half a second is 11025 samples, holding 45 cycles of the 90 Hz tone and 90 of the 180 Hz
        // one. A new frequency must also give whole cycles in that time, or the loop will click.
        var s = new short[rate / 2];
        for (int i = 0; i < s.Length; i++)
        {
            // 90 Hz and its octave: a whole number of cycles in half a second, so the loop has no seam.
            double t = i / (double)rate;
            double v = 0.6 * Math.Sin(2 * Math.PI * 90 * t) + 0.3 * Math.Sin(2 * Math.PI * 180 * t);
            // The two tones add up to at most 0.9, so samples stay within 8100, well inside the
            // range of a short.
            s[i] = (short)(v * 9000);
        }
        return new SoundClip("smoke hum", s, rate);
    }

    private static SoundClip MakeClick()
    {
        const int rate = 22050;
        // 882 samples, or 40 ms. By then the envelope has fallen to about 0.008, leaving an
        // amplitude near 100 out of 12000, so the sound ends without an audible cut.
        var s = new short[rate / 25];
        for (int i = 0; i < s.Length; i++)
        {
            double t = i / (double)rate;
            double env = Math.Exp(-t * 120);
            s[i] = (short)(Math.Sin(2 * Math.PI * 1400 * t) * env * 12000);
        }
        return new SoundClip("smoke click", s, rate);
    }
}
