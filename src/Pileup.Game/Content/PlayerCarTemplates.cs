/*
 * Describes the player's cars as data and turns them into templates. Each car method returns a
 * CarModel with an item id, a CarShape and a function for its extra parts, and the static tables
 * are derived from those models. Register hands the registry a factory per car; when one runs,
 * Build obtains the two meshes from CarRig's cache, assembles the car and attaches the player rig.
 * BuildMeshes lets CarRig draw the basic body first and the extras add to the same two builders.
 * In the shapes and extras, y points up and positive z is the front of the car.
 */
using System.Numerics;
using Pileup.Game.Content.Cars;
using Pileup.Engine.Scenes;
using Pileup.Engine.Rendering;
using Pileup.Game.Vehicles;

namespace Pileup.Game.Content;

/// <summary>
/// The player's cars, one template per catalog item under "PlayerCars/&lt;itemId&gt;". Saturated paint so the
/// player's car never gets lost in the traffic. Each car: a root tagged "Player", "Body" (lit), "Lights"
/// (emissive) and four wheel children "Wheel FL/FR/RL/RR" with their own renderers.
/// </summary>
public static class PlayerCarTemplates
{
    public const string PathPrefix = "PlayerCars/";
    /// <summary>
    /// Has to equal the item id of one of the models, here the one made by Camaro, as the template
    /// path is built from that id.
    /// </summary>
    public const string DefaultCar = "camaromuscle_car";

    /// <summary>
    /// Draws a car's own parts into the lit and the glowing mesh. It is a delegate of its own
    /// because the shape is passed by in, which the Action types cannot express.
    /// </summary>
    private delegate void CarExtras(MeshBuilder lit, MeshBuilder glow, in CarShape s);

    /// <summary>
    /// ExtraTop is how far the extras are counted to rise above the shape. It goes only into the
    /// dimensions, not into the meshes, so a taller roof part needs this number raised by hand.
    /// </summary>
    private sealed record CarModel(string ItemId, CarShape Shape, CarExtras Extras, float ExtraTop = 0f);

    /// <summary>
    /// Must stay above ItemIds and Dimensions: static fields are initialised in the order they are
    /// written, and both read this array. Item ids must be unique, since ToDictionary throws on a
    /// duplicate and the class could then not be used.
    /// </summary>
    private static readonly CarModel[] Models =
    {
        Camaro(), Hatchback(), Taxi(), Pickup(), IceCream(), Police(), Rally(), Sports(), Monster(), Super(),
    };

    /// <summary>Every player car item identifier with a template, in catalog order.</summary>
    public static readonly string[] ItemIds = Array.ConvertAll(Models, m => m.ItemId);

    /// <summary>Rig data per item identifier: collider box, wheel positions and radius, a suggested mass.</summary>
    public static readonly IReadOnlyDictionary<string, CarDimensions> Dimensions =
        Models.ToDictionary(m => m.ItemId, m => CarRig.Dimensions(m.Shape, m.ExtraTop));

    public static void Register(TemplateRegistry templates)
    {
        foreach (var model in Models)
        {
            // The factory captures this local, so each template keeps its own model.
            var m = model;
            templates.Register(PathPrefix + m.ItemId, h => Build(h, m));
        }
    }

    /// <summary>
    /// Assembles one car from its model. The Dimensions lookup cannot miss, because its keys come
    /// from the same Models array as the registered factories.
    /// </summary>
    private static SceneObject Build(GameHost host, CarModel m)
    {
        // The mesh builder is passed as a function, so the cache can call it when it has no pair
        // for the key. The "player:" prefix keeps these keys apart from plain item ids.
        var (body, lights) = CarRig.CachedPair("player:" + m.ItemId, () => BuildMeshes(m));
        var root = CarRig.Build(host, m.ItemId, "Player", body, lights, m.Shape, separateWheels: true);
        root.Name = m.ItemId;
        PlayerCarRig.Attach(root, Dimensions[m.ItemId], PlayerCarRig.For(m.ItemId));
        return root;
    }

    /// <summary>
    /// The extras get the same shape as the body, so parts placed from BodyTop, Top or Width move
    /// along when the shape is changed. Parts placed with plain numbers do not.
    /// </summary>
    private static (Mesh body, Mesh lights) BuildMeshes(CarModel m)
    {
        var lit = new MeshBuilder();
        var glow = new MeshBuilder();
        CarRig.Body(lit, glow, m.Shape);
        m.Extras(lit, glow, m.Shape);
        return (lit.Build(m.ItemId), glow.Build(m.ItemId + " lights"));
    }

    /// <summary>The starter: a long, low muscle car in hot red with black racing stripes, a hood scoop and a lip spoiler.</summary>
    private static CarModel Camaro()
    {
        // Starts from the saloon shape and overrides the fields that differ; fields not set here
        // keep the saloon's values. The other car methods work the same way.
        var s = CarShape.Saloon(Color.Hex(0xE8231B));
        s.Length = 4.7f; s.Width = 2.0f; s.BodyHeight = 0.6f; s.Clearance = 0.26f;
        s.CabinLength = 2.0f; s.CabinHeight = 0.5f; s.CabinZ = -0.35f; s.CabinTopLength = 1.15f; s.CabinTopWidthFactor = 0.8f;
        s.WheelRadius = 0.4f; s.WheelWidth = 0.34f; s.FrontAxle = 1.5f; s.RearAxle = -1.45f; s.Track = 0.86f;
        s.Rim = Color.Hex(0xD8DCE2); s.Mass = 1400f;
        return new CarModel("camaromuscle_car", s, static (MeshBuilder lit, MeshBuilder glow, in CarShape c) =>
        {
            var black = Color.Hex(0x141416);
            // Twin stripes over hood, roof and boot.
            foreach (float x in new[] { -0.22f, 0.22f })
            {
                // Stripes are 0.02 thick and centred 0.005 above the surface, so their top stands
                // 0.015 proud and does not flicker against the paint. The hood stripe runs from z
                // 0.4 to 2.3, just short of the nose at 2.35.
                lit.Box(new Vector3(x, c.BodyTop + 0.005f, 1.35f), new Vector3(0.18f, 0.02f, 1.9f), black);
                lit.Box(new Vector3(x, c.BodyTop + 0.005f, -1.95f), new Vector3(0.18f, 0.02f, 0.8f), black);
                lit.Box(new Vector3(x, c.Top + 0.005f, c.CabinZ), new Vector3(0.16f, 0.02f, c.CabinTopLength * 0.95f), black);
            }
            lit.Frustum(new Vector3(0, c.BodyTop + 0.09f, 1.1f), new Vector3(0.6f, 0, 0.8f), new Vector2(0.46f, 0.5f), 0.16f, c.Paint);
            lit.Box(new Vector3(0, c.BodyTop + 0.13f, 1.35f), new Vector3(0.4f, 0.08f, 0.04f), black);
            lit.Box(new Vector3(0, c.BodyTop + 0.1f, -2.25f), new Vector3(1.7f, 0.06f, 0.25f), black);
            // The light strip is 0.04 deep around z -2.37, so it begins exactly at the tail, half
            // the length of 4.7. The number is fixed, so a new Length needs a new value here.
            glow.Box(new Vector3(0, c.Clearance + 0.42f, -2.37f), new Vector3(1.2f, 0.06f, 0.04f), CarRig.TailLight);
        });
    }

    /// <summary>A short, tall lime-green hatchback with a roof spoiler.</summary>
    private static CarModel Hatchback()
    {
        var s = CarShape.Saloon(Color.Hex(0x7ED320));
        s.Length = 3.7f; s.Width = 1.8f; s.BodyHeight = 0.62f; s.Clearance = 0.28f;
        s.CabinLength = 2.3f; s.CabinHeight = 0.66f; s.CabinZ = -0.3f; s.CabinTopLength = 1.75f; s.CabinTopWidthFactor = 0.86f;
        s.WheelRadius = 0.34f; s.WheelWidth = 0.26f; s.FrontAxle = 1.2f; s.RearAxle = -1.2f; s.Track = 0.78f;
        s.Mass = 1000f;
        return new CarModel("hatchback_car", s, static (MeshBuilder lit, MeshBuilder glow, in CarShape c) =>
        {
            // The spoiler is 0.06 thick and centred 0.03 above the roof height, so its underside
            // is level with the roof.
            lit.Box(new Vector3(0, c.Top + 0.03f, -1.3f), new Vector3(1.3f, 0.06f, 0.35f), Color.Hex(0x1B1D22));
            lit.Box(new Vector3(0, c.BodyTop + 0.01f, 1.2f), new Vector3(1.2f, 0.02f, 0.5f), Color.White);
        });
    }

    /// <summary>A chequered yellow cab with a lit roof sign.</summary>
    private static CarModel Taxi()
    {
        var s = CarShape.Saloon(Color.Hex(0xFFC81E));
        s.Mass = 1250f;
        // The roof sign ends 0.25 above the roof (0.16 plus half of 0.18), which the ExtraTop of
        // 0.3 covers.
        return new CarModel("taxi_car", s, static (MeshBuilder lit, MeshBuilder glow, in CarShape c) =>
        {
            TaxiDetails(lit, glow, c);
        }, 0.3f);
    }

    /// <summary>
    /// Takes all it needs from its arguments, so it can decorate other saloon shapes too. The
    /// checks reach 1.5 to the front and back, so the body should be at least 3 long.
    /// </summary>
    internal static void TaxiDetails(MeshBuilder lit, MeshBuilder glow, in CarShape c)
    {
        var dark = Color.Hex(0x1A1A1A);
        float hw = c.Width * 0.5f;
        // Eight checks a side, from z -1.4 to 1.4 in steps of 0.4. Even ones sit at 0.4 of the
        // body height and odd ones at 0.55, which gives the staggered pattern.
        for (int i = 0; i < 8; i++)
        {
            float z = -1.4f + i * 0.4f;
            foreach (float x in new[] { -hw - 0.005f, hw + 0.005f })
                lit.Box(new Vector3(x, c.Clearance + c.BodyHeight * (i % 2 == 0 ? 0.4f : 0.55f), z), new Vector3(0.02f, 0.13f, 0.2f), dark);
        }
        lit.Box(new Vector3(0, c.Top + 0.04f, c.CabinZ), new Vector3(0.75f, 0.08f, 0.32f), dark);
        // The sign's underside is at 0.07 above the roof and the base reaches 0.08, so the two
        // overlap slightly and no gap shows.
        glow.Box(new Vector3(0, c.Top + 0.16f, c.CabinZ), new Vector3(0.7f, 0.18f, 0.28f), Color.Hex(0xFFF2A0));
    }

    /// <summary>A bright blue pickup: short cab, open bed with a roll bar, chunky tyres.</summary>
    private static CarModel Pickup()
    {
        var s = CarShape.Saloon(Color.Hex(0x1E6BFF));
        s.Length = 5.0f; s.Width = 2.0f; s.Clearance = 0.45f; s.BodyHeight = 0.75f;
        s.CabinLength = 1.7f; s.CabinHeight = 0.7f; s.CabinZ = 0.55f; s.CabinTopLength = 1.35f; s.CabinTopWidthFactor = 0.9f;
        s.WheelRadius = 0.46f; s.WheelWidth = 0.36f; s.FrontAxle = 1.6f; s.RearAxle = -1.55f; s.Track = 0.86f;
        s.Mass = 1800f;
        return new CarModel("pickup_car", s, static (MeshBuilder lit, MeshBuilder glow, in CarShape c) =>
        {
            var bed = Color.Hex(0x202833);
            lit.Box(new Vector3(0, c.BodyTop + 0.005f, -1.4f), new Vector3(c.Width - 0.3f, 0.02f, 1.9f), bed);
            // Here x is only a sign that mirrors the wall. With a width of 2.0 the wall is centred
            // at 0.93 and its outer face is at 0.99, just inside the body's side.
            foreach (float x in new[] { -1f, 1f })
                lit.Box(new Vector3(x * (c.Width * 0.5f - 0.07f), c.BodyTop + 0.15f, -1.4f), new Vector3(0.12f, 0.3f, 2.0f), c.Paint);
            lit.Box(new Vector3(0, c.BodyTop + 0.15f, -2.43f), new Vector3(c.Width, 0.3f, 0.12f), c.Paint);
            var bar = Color.Hex(0xB8BEC8);
            lit.Box(new Vector3(-0.8f, c.BodyTop + 0.4f, -0.45f), new Vector3(0.08f, 0.8f, 0.08f), bar);
            lit.Box(new Vector3(0.8f, c.BodyTop + 0.4f, -0.45f), new Vector3(0.08f, 0.8f, 0.08f), bar);
            // The crossbar is 1.68 long: the 1.6 between the post centres plus one post width of
            // 0.08, so it ends flush with their outer faces.
            lit.Box(new Vector3(0, c.BodyTop + 0.8f, -0.45f), new Vector3(1.68f, 0.08f, 0.08f), bar);
            glow.Box(new Vector3(-0.4f, c.Top + 0.06f, 0.9f), new Vector3(0.2f, 0.1f, 0.1f), Color.Hex(0xFFB020));
            glow.Box(new Vector3(0.4f, c.Top + 0.06f, 0.9f), new Vector3(0.2f, 0.1f, 0.1f), Color.Hex(0xFFB020));
        }, 0.1f);
    }

    /// <summary>A pink and white ice-cream van with a giant cone on the roof.</summary>
    private static CarModel IceCream()
    {
        var s = CarShape.Saloon(Color.Hex(0xFF6FB5));
        s.Length = 4.9f; s.Width = 2.1f; s.Clearance = 0.32f; s.BodyHeight = 0.9f;
        // The shape's cabin is set to zero because the extras place their own cab further forward
        // and a tall box behind it.
        s.CabinLength = 0; s.CabinHeight = 0;
        s.WheelRadius = 0.4f; s.WheelWidth = 0.3f; s.FrontAxle = 1.6f; s.RearAxle = -1.5f; s.Track = 0.9f;
        s.Mass = 1900f;
        return new CarModel("icecream_car", s, static (MeshBuilder lit, MeshBuilder glow, in CarShape c) =>
        {
            var white = Color.Hex(0xFAF6F0);
            // Cab in front, tall box behind.
            CarRig.Cabin(
                lit,
                new Vector3(0, c.BodyTop + 0.35f, 1.55f),
                new Vector2(c.Width * 0.94f, 1.4f),
                new Vector2(c.Width * 0.9f, 0.9f),
                0.7f,
                white,
                c.Glass,
                -0.2f);
            // The box stands on the body: centred at 0.6 and 1.2 high, it reaches from BodyTop to
            // 1.2 above it. It covers z -2.3 to 0.8, close behind the cab.
            lit.Box(new Vector3(0, c.BodyTop + 0.6f, -0.75f), new Vector3(c.Width, 1.2f, 3.1f), white);
            // The dark hatch and the counter below it are on the positive x side only, so this van
            // is not symmetrical. The counter sticks out 0.21 from the side.
            lit.Box(new Vector3(c.Width * 0.5f + 0.01f, c.BodyTop + 0.6f, -0.6f), new Vector3(0.02f, 0.6f, 1.6f), Color.Hex(0x2A1E2A));
            lit.Box(new Vector3(c.Width * 0.5f + 0.1f, c.BodyTop + 0.25f, -0.6f), new Vector3(0.22f, 0.06f, 1.7f), c.Paint);
            // Stripes of pink along the box.
            lit.Box(new Vector3(0, c.BodyTop + 1.15f, -0.75f), new Vector3(c.Width + 0.02f, 0.12f, 3.12f), c.Paint);
            // The cone: wafer and a scoop.
            lit.CylinderY(new Vector3(0, c.BodyTop + 1.55f, -0.8f), 0.04f, 0.7f, Color.Hex(0xE0A050), 8, 0.34f);
            // The scoop covers 1.64 to 2.36 above the body and sinks into the cone, which ends at
            // 1.9. The glowing cherry starts at 2.32, so it sits slightly in the scoop.
            lit.Sphere(new Vector3(0, c.BodyTop + 2.0f, -0.8f), 0.36f, Color.Hex(0xFFD8EC), 5, 8);
            glow.Box(new Vector3(0, c.BodyTop + 2.38f, -0.8f), new Vector3(0.12f, 0.12f, 0.12f), Color.Hex(0xFF3050));
        }, 1.6f);
    }

    /// <summary>A black-and-white police cruiser with a red/blue light bar.</summary>
    private static CarModel Police()
    {
        var s = CarShape.Saloon(Color.Hex(0x16181D));
        s.Length = 4.8f; s.Width = 1.95f;
        s.Mass = 1450f;
        return new CarModel("police_car", s, static (MeshBuilder lit, MeshBuilder glow, in CarShape c) =>
        {
            var white = Color.Hex(0xF4F6F8);
            float hw = c.Width * 0.5f;
            // One white panel per side, centred on the body and 0.7 of its height, so a strip of
            // the dark paint stays visible above and below.
            foreach (float x in new[] { -hw - 0.005f, hw + 0.005f })
                lit.Box(new Vector3(x, c.Clearance + c.BodyHeight * 0.5f, -0.15f), new Vector3(0.02f, c.BodyHeight * 0.7f, 2.2f), white);
            lit.Box(new Vector3(0, c.Top + 0.005f, c.CabinZ), new Vector3(c.Width * 0.6f, 0.02f, c.CabinTopLength * 0.9f), white);
            lit.Box(new Vector3(0, c.Top + 0.05f, c.CabinZ), new Vector3(1.2f, 0.08f, 0.3f), Color.Hex(0x2A2C31));
            // The lamps are 0.5 wide at -0.32 and 0.32, which leaves 0.14 between them. They end
            // 0.22 above the roof, within the ExtraTop of 0.25.
            glow.Box(new Vector3(-0.32f, c.Top + 0.15f, c.CabinZ), new Vector3(0.5f, 0.14f, 0.26f), Color.Hex(0xFF2030));
            glow.Box(new Vector3(0.32f, c.Top + 0.15f, c.CabinZ), new Vector3(0.5f, 0.14f, 0.26f), Color.Hex(0x2050FF));
            lit.Box(new Vector3(0, c.Clearance + 0.2f, c.Length * 0.5f + 0.2f), new Vector3(1.3f, 0.35f, 0.08f), Color.Hex(0x2A2C31));
        }, 0.25f);
    }

    /// <summary>A cyan-and-white rally hatch: roof scoop, big wing, mud flaps, spot lamps.</summary>
    private static CarModel Rally()
    {
        var s = CarShape.Saloon(Color.Hex(0x00C2E0));
        s.Length = 4.1f; s.Width = 1.9f; s.Clearance = 0.38f;
        s.CabinLength = 2.1f; s.CabinHeight = 0.6f; s.CabinZ = -0.3f; s.CabinTopLength = 1.5f;
        s.WheelRadius = 0.38f; s.WheelWidth = 0.3f; s.FrontAxle = 1.3f; s.RearAxle = -1.3f; s.Track = 0.82f;
        s.Mass = 1150f;
        return new CarModel("rally_car", s, static (MeshBuilder lit, MeshBuilder glow, in CarShape c) =>
        {
            var white = Color.Hex(0xF6F7F9);
            var dark = Color.Hex(0x17191D);
            lit.Box(new Vector3(0, c.BodyTop + 0.005f, 0.9f), new Vector3(c.Width * 0.9f, 0.02f, 1.3f), white);
            lit.Box(new Vector3(0, c.Top + 0.1f, c.CabinZ + 0.3f), new Vector3(0.5f, 0.18f, 0.6f), white);
            lit.Box(new Vector3(0, c.Top + 0.1f, -1.85f), new Vector3(1.8f, 0.06f, 0.4f), white);
            // The posts reach from 0.3 below the roof height to 0.1 above it, where they meet the
            // middle of the wing.
            lit.Box(new Vector3(-0.6f, c.Top - 0.1f, -1.85f), new Vector3(0.06f, 0.4f, 0.2f), dark);
            lit.Box(new Vector3(0.6f, c.Top - 0.1f, -1.85f), new Vector3(0.06f, 0.4f, 0.2f), dark);
            foreach (float x in new[] { -1f, 1f })
            {
                lit.Box(new Vector3(x * (c.Width * 0.5f + 0.005f), c.Clearance + 0.35f, -0.1f), new Vector3(0.02f, 0.4f, 0.55f), white);
                // The flap hangs 0.45 behind the rear axle, 0.07 clear of a tyre with a radius of
                // 0.38. A larger WheelRadius would use up that gap.
                lit.Box(new Vector3(x * 0.75f, c.Clearance - 0.05f, c.RearAxle - 0.45f), new Vector3(0.3f, 0.3f, 0.03f), dark);
                glow.Box(new Vector3(x * 0.35f, c.Clearance + 0.5f, c.Length * 0.5f + 0.1f), new Vector3(0.22f, 0.22f, 0.08f), CarRig.HeadLight);
            }
        }, 0.2f);
    }

    /// <summary>A low purple coupe with a long nose and a fastback roof.</summary>
    private static CarModel Sports()
    {
        var s = CarShape.Saloon(Color.Hex(0x9B30FF));
        s.Length = 4.5f; s.Width = 1.95f; s.Clearance = 0.2f; s.BodyHeight = 0.5f;
        s.CabinLength = 2.1f; s.CabinHeight = 0.45f; s.CabinZ = -0.45f; s.CabinTopLength = 0.9f; s.CabinTopWidthFactor = 0.75f;
        s.WheelRadius = 0.36f; s.WheelWidth = 0.32f; s.FrontAxle = 1.45f; s.RearAxle = -1.35f; s.Track = 0.84f;
        s.Rim = Color.Hex(0xFFD21F); s.Mass = 1250f;
        return new CarModel("sports_car", s, static (MeshBuilder lit, MeshBuilder glow, in CarShape c) =>
        {
            lit.Box(new Vector3(0, c.BodyTop + 0.005f, 1.3f), new Vector3(0.3f, 0.02f, 1.9f), Color.White);
            lit.Box(new Vector3(0, c.Clearance + 0.06f, c.Length * 0.5f + 0.1f), new Vector3(1.8f, 0.05f, 0.3f), Color.Hex(0x1A1A1E));
            // Half of the strip's depth of 0.04 is added to the half length, so it starts exactly
            // at the tail and follows any change to Length.
            glow.Box(new Vector3(0, c.Clearance + 0.38f, -c.Length * 0.5f - 0.02f), new Vector3(1.5f, 0.06f, 0.04f), CarRig.TailLight);
        });
    }

    /// <summary>A lime monster truck: a pickup body lifted high on huge wheels with a visible chassis.</summary>
    private static CarModel Monster()
    {
        var s = CarShape.Saloon(Color.Hex(0x3CDC3C));
        s.Length = 4.6f; s.Width = 2.2f; s.Clearance = 1.05f; s.BodyHeight = 0.7f;
        s.CabinLength = 1.8f; s.CabinHeight = 0.7f; s.CabinZ = 0.2f; s.CabinTopLength = 1.4f;
        s.WheelRadius = 0.85f; s.WheelWidth = 0.7f; s.FrontAxle = 1.55f; s.RearAxle = -1.55f; s.Track = 1.25f;
        s.Rim = Color.Hex(0xFF3B30); s.Mass = 2600f;
        return new CarModel("monster_car", s, static (MeshBuilder lit, MeshBuilder glow, in CarShape c) =>
        {
            var steel = Color.Hex(0x3A3F48);
            lit.Box(new Vector3(0, 0.8f, 0), new Vector3(0.5f, 0.25f, 4.0f), steel);
            // The axle beams are at 0.85, the same as WheelRadius, so they run at hub height. The
            // value is typed in, so change both together; the z positions do follow the axles.
            lit.Box(new Vector3(0, 0.85f, c.FrontAxle), new Vector3(2.3f, 0.16f, 0.16f), steel);
            lit.Box(new Vector3(0, 0.85f, c.RearAxle), new Vector3(2.3f, 0.16f, 0.16f), steel);
            // Four struts, one by each wheel. The sign x mirrors both the position and the 20
            // degree tilt, so left and right lean opposite ways.
            foreach (float x in new[] { -1f, 1f })
                foreach (float z in new[] { c.FrontAxle, c.RearAxle })
                    lit.Box(new Vector3(x * 0.75f, 1.1f, z), new Vector3(0.14f, 0.6f, 0.14f), Color.Hex(0xFFD21F), Rot.Euler(0, 0, x * 20f));
            lit.Box(new Vector3(0, c.BodyTop + 0.01f, -1.3f), new Vector3(1.8f, 0.02f, 1.6f), Color.Hex(0x1A1D22));
            // Four roof lamps at x -0.54, -0.18, 0.18 and 0.54, centred on the car. They end 0.15
            // above the roof, exactly the ExtraTop.
            for (int i = 0; i < 4; i++)
                glow.Box(new Vector3(-0.54f + i * 0.36f, c.Top + 0.08f, c.CabinZ + 0.55f), new Vector3(0.22f, 0.14f, 0.1f), CarRig.HeadLight);
        }, 0.15f);
    }

    /// <summary>An orange wedge supercar: very low, side intakes, a big rear wing.</summary>
    private static CarModel Super()
    {
        var s = CarShape.Saloon(Color.Hex(0xFF7A00));
        s.Length = 4.6f; s.Width = 2.05f; s.Clearance = 0.16f; s.BodyHeight = 0.46f;
        s.CabinLength = 2.2f; s.CabinHeight = 0.4f; s.CabinZ = -0.1f; s.CabinTopLength = 0.95f; s.CabinTopWidthFactor = 0.7f;
        s.WheelRadius = 0.36f; s.WheelWidth = 0.36f; s.FrontAxle = 1.5f; s.RearAxle = -1.45f; s.Track = 0.88f;
        s.Rim = Color.Hex(0x202226); s.Mass = 1350f;
        return new CarModel("super_car", s, static (MeshBuilder lit, MeshBuilder glow, in CarShape c) =>
        {
            var dark = Color.Hex(0x15161A);
            lit.Frustum(
                new Vector3(0, c.BodyTop + 0.05f, 1.6f),
                new Vector3(c.Width - 0.12f, 0, 1.3f),
                new Vector2(c.Width - 0.5f, 0.7f),
                0.1f,
                c.Paint,
                -0.3f);
            // Here x is only a sign, so the side intake and the wing post are mirrored. The posts
            // end 0.25 above the roof height.
            foreach (float x in new[] { -1f, 1f })
            {
                lit.Box(new Vector3(x * (c.Width * 0.5f + 0.005f), c.Clearance + 0.28f, -0.6f), new Vector3(0.02f, 0.22f, 0.8f), dark);
                lit.Box(new Vector3(x * 0.7f, c.Top + 0.05f, -2.0f), new Vector3(0.06f, 0.4f, 0.16f), dark);
            }
            // The wing covers 0.245 to 0.295 above the roof height, so it rests on the posts with
            // a slight overlap and stays under the ExtraTop of 0.3.
            lit.Box(new Vector3(0, c.Top + 0.27f, -2.05f), new Vector3(2.0f, 0.05f, 0.45f), dark);
            glow.Box(new Vector3(0, c.Clearance + 0.34f, -c.Length * 0.5f - 0.02f), new Vector3(1.7f, 0.05f, 0.04f), CarRig.TailLight);
        }, 0.3f);
    }
}
