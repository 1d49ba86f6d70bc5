/*
 * Tests CarCameraFollow in a small hand-built world, without booting the game or using a backend.
 * CameraWorld holds a host with one camera, and tests add tagged cars and a crash viewpoint, then
 * step fixed frames and compare positions. Because 60 frames make one second, frame counts
 * translate directly into easing and glide times. The last test checks the angle easing alone,
 * without a world.
 */
using System.Numerics;
using Pileup.Game.Vehicles;
using Pileup.Engine.Scenes;
using Pileup.Engine.Rendering;

namespace Pileup.Game.Tests;

public class CameraTests
{
    private sealed class CameraWorld : IDisposable
    {
        public CameraWorld()
        {
            Host = new GameHost(new HostOptions { Seed = 3 });
            var cam = new SceneObject(Host, "Main Camera") { Tag = "MainCamera" };
            // This start differs from any following position used below, so a camera that has not
            // moved yet can be told from one that follows.
            cam.Transform.Position = new Vector3(0, 6, -10);
            cam.AddComponent<Camera>();
            Follow = cam.AddComponent<CarCameraFollow>();
            Follow.distance = 10f;
            Follow.height = 5f;
            Follow.rotationDamping = 3f;
            Follow.heightDamping = 2f;
        }

        public GameHost Host { get; }

        public CarCameraFollow Follow { get; }

        public Transform Camera => Follow.Transform;

        public SceneObject Car(Vector3 at)
        {
            // The Player tag is what the camera searches by, so a car without it would not be
            // followed.
            var car = new SceneObject(Host, "Car") { Tag = "Player" };
            car.Transform.Position = at;
            return car;
        }

        public void Frames(int n)
        {
            for (int i = 0; i < n; i++)
                Host.Frame(1f / 60f);
        }

        public void Dispose() => Host.Dispose();
    }

    /// <summary>
    /// The dot product of two unit vectors is the cosine of the angle between them, so 0.9999
    /// allows about 0.8 degrees. The target must not coincide with the camera, or there is no
    /// direction to normalize.
    /// </summary>
    private static void AssertLooksAt(Transform camera, Vector3 target)
    {
        var toTarget = Vector3.Normalize(target - camera.Position);
        Assert.True(Vector3.Dot(camera.Forward, toTarget) > 0.9999f, "looks at " + target + ", forward " + camera.Forward);
    }

    [Fact]
    public void Waits_for_a_car_then_follows_it_and_finds_a_replaced_car_by_its_tag()
    {
        using var w = new CameraWorld();
        Assert.Same(w.Follow, w.Host.TryGet<CarCameraFollow>());
        w.Frames(10);
        Assert.Equal(new Vector3(0, 6, -10), w.Camera.Position);

        var first = w.Car(new Vector3(3, 0, 20));
        w.Frames(1);
        Assert.Same(first.Transform, w.Follow.car);
        // Four seconds let the height ease from 6 down to about 5; Z is simply the car's 20 minus
        // the distance of 10.
        w.Frames(240);
        // Heading 0: straight behind along -Z at the distance; the height eased to the car's height + 5.
        Assert.Equal(3f, w.Camera.Position.X, 3);
        Assert.Equal(10f, w.Camera.Position.Z, 3);
        Assert.Equal(5f, w.Camera.Position.Y, 1);
        AssertLooksAt(w.Camera, first.Transform.Position);

        // The old car is destroyed before the new one is made, so the followed reference has to be
        // replaced by a new search.
        w.Host.Destroy(first);
        var second = w.Car(new Vector3(-4, 1, 60));
        w.Frames(2);
        Assert.Same(second.Transform, w.Follow.car);
        // 60 minus 10 is reached after only two frames, so the distance is applied at once and not
        // eased. Height is left unchecked because it still eases towards 6.
        Assert.Equal(50f, w.Camera.Position.Z, 3);
        AssertLooksAt(w.Camera, second.Transform.Position);
    }

    [Fact]
    public void Crash_camera_glides_to_the_viewpoint_in_three_seconds_still_looking_at_the_car()
    {
        using var w = new CameraWorld();
        var car = w.Car(new Vector3(0, 0, 30));
        // Settles the camera near (0, 5, 20), so the glide has a known start.
        w.Frames(240);
        var start = w.Camera.Position;
        var point = new SceneObject(w.Host, "Crash View");
        point.Transform.Position = new Vector3(12, 11, 20);
        point.AddComponent<CrashViewPoint>();
        Assert.Same(point, w.Follow.CarCrashPos);

        w.Follow.SetCrashCamera();
        // Moving the car after the glide begins shows that the camera aims at the car's current
        // position and not at the one it had at the call.
        car.Transform.Position = new Vector3(0, 0, 34);
        w.Frames(90);
        var mid = start + (point.Transform.Position - start) * 0.5f;
        // Halfway between (0, 5, 20) and (12, 11, 20) is about (6, 8, 20). The path is some 13.4
        // units over 180 frames, so 0.3 allows roughly four frames of difference.
        Assert.True(Vector3.Distance(mid, w.Camera.Position) < 0.3f, "halfway at 1.5 s: " + w.Camera.Position);
        AssertLooksAt(w.Camera, car.Transform.Position);
        // Brings the total to 185 frames, just past the 180 of a three second glide, after which
        // the position must equal the viewpoint exactly.
        w.Frames(95);
        Assert.Equal(point.Transform.Position, w.Camera.Position);
        AssertLooksAt(w.Camera, car.Transform.Position);

        // Following again from the next late tick: back at the distance behind, the heading easing home.
        w.Follow.UnSetCrashCamera();
        w.Frames(1);
        var flat = w.Camera.Position - car.Transform.Position;
        // Only X and Z are measured, since the height is still easing back and would distort the
        // distance.
        Assert.Equal(10f, new Vector2(flat.X, flat.Z).Length(), 3);
        w.Frames(240);
        // The car now stands at Z 34, so straight behind it is 24.
        Assert.Equal(24f, w.Camera.Position.Z, 2);
    }

    // A second crash zone entered mid-glide: a new glide starts from where the camera is, so the camera
    // reaches the viewpoint 3 seconds after the second call, not at the end of the first glide.
    [Fact]
    public void A_second_crash_call_mid_glide_starts_another_glide_from_the_current_position()
    {
        using var w = new CameraWorld();
        var car = w.Car(new Vector3(0, 0, 30));
        w.Frames(240);
        var point = new SceneObject(w.Host, "Crash View");
        point.Transform.Position = new Vector3(12, 11, 20);
        point.AddComponent<CrashViewPoint>();

        w.Follow.SetCrashCamera();
        w.Frames(90);
        var mid = w.Camera.Position;
        w.Follow.SetCrashCamera();
        // This makes 186 frames since the first call but only 96 since the second, so the two
        // glides can be told apart.
        w.Frames(96);
        // The first glide has ended; the second is about half way from the middle to the viewpoint.
        var expected = mid + (point.Transform.Position - mid) * (95f / 60f / 3f);
        // 95 / 60 / 3 is about 0.53 of the remaining way. A camera already at the viewpoint would
        // be roughly 3 units off and fail.
        Assert.True(Vector3.Distance(expected, w.Camera.Position) < 0.3f, "second glide half way: " + w.Camera.Position);
        // 96 and 90 frames are 3.1 seconds from the second call, enough for its glide to finish.
        w.Frames(90);
        Assert.Equal(point.Transform.Position, w.Camera.Position);
        AssertLooksAt(w.Camera, car.Transform.Position);
    }

    /// <summary>
    /// From 350 to 10 the short way is +20, so half of it gives 360, and the result is not wrapped
    /// back to 0. A fraction of 2 gives 90 and not 180, because it does not overshoot.
    /// </summary>
    [Theory]
    [InlineData(0f, 90f, 0.5f, 45f)]
    [InlineData(350f, 10f, 0.5f, 360f)]     // the short way round
    [InlineData(0f, 90f, 2f, 90f)]          // a fraction of 1 or more jumps to the target
    [InlineData(0f, 5f, 0.5f, 2.5f)]
    public void Heading_and_height_ease_the_short_way_round(float from, float to, float fraction, float expected) =>
        Assert.Equal(expected, CarCameraFollow.LerpAngle(from, to, fraction), 3);
}
