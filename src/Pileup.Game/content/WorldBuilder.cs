/*
 * Creates a camera object, six up and ten back from the origin and pitched 18 degrees down the
 * street, then a separate directional light object; the caller gets back the camera object alone.
 */
using System.Numerics;
using Pileup.Engine;

namespace Pileup.Game;

/// <summary>The main scene's camera and sun.</summary>
public static class WorldBuilder
{
    public static SceneObject Build()
    {
        var cam = new SceneObject("Main Camera") { Tag = "MainCamera" };
        cam.Transform.Position = new Vector3(0, 6, -10);
        cam.Transform.Rotation = Rot.Euler(18, 0, 0);
        var camera = cam.AddComponent<Camera>();
        camera.FieldOfView = 60;
        cam.AddComponent<CarCameraFollow>();

        var sun = new SceneObject("Sun");
        sun.Transform.Rotation = Rot.Euler(50, 30, 0);
        sun.AddComponent<DirectionalLight>();
        return cam;
    }
}
