using System.Numerics;
using Pileup.Engine.Scenes;
using Pileup.Engine.Rendering;
using Pileup.Game.Vehicles;

namespace Pileup.Game.Content;

/// <summary>The main scene's camera and sun.</summary>
public static class WorldBuilder
{
    public static SceneObject Build(GameHost host)
    {
        var cam = new SceneObject(host, "Main Camera") { Tag = "MainCamera" };
        cam.Transform.Position = new Vector3(0, 6, -10);
        cam.Transform.Rotation = Rot.Euler(18, 0, 0);
        var camera = cam.AddComponent<Camera>();
        camera.FieldOfView = 60;
        // Chase view: far and high enough behind the car to see the rows of parked traffic ahead of it.
        var follow = cam.AddComponent<CarCameraFollow>();
        follow.distance = 10f;
        follow.height = 5f;
        follow.rotationDamping = 3f;
        follow.heightDamping = 2f;
        follow.zoomRatio = 0.5f;
        follow.defaultFOV = 60f;

        var sun = new SceneObject(host, "Sun");
        sun.Transform.Rotation = Rot.Euler(50, 30, 0);
        sun.AddComponent<DirectionalLight>();
        return cam;
    }
}
