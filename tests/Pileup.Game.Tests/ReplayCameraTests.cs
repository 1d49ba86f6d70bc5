using System.Numerics;
using Pileup.Engine.Physics;
using Pileup.Engine.Scenes;
using Pileup.Game.Content;
using Pileup.Game.Content.Streets;
using Pileup.Game.Replay;
using Pileup.Game.Round;
using Pileup.Game.Street;

namespace Pileup.Game.Tests;

/// <summary>
/// The replay's camera over recorded rounds, checked against the street's boxes, the cars where the replay draws
/// them and the fireballs as their effects draw them: it never stands inside any of them, and what it films (its
/// focus, and the biggest blast while that plays) is in its view, left of the chain graph, with no wall between.
/// </summary>
public sealed class ReplayCameraTests(BackendFixture backend) : IClassFixture<BackendFixture>
{
    private sealed class Scene
    {
        public required ReplayDirector Director;
        public required StaticBox[] Boxes;
        public required List<(SceneObject Car, BoxCollider Box)> Cars;
        public required float[] BlastScale;
        public required float[] BlastTime;
        public int Checked;
        public float Closest = float.MaxValue;
    }

    [Theory]
    [InlineData(1, 1280, 720)]
    [InlineData(2, 1024, 600)]
    [InlineData(4, 1280, 720)]
    public void The_replay_camera_stands_in_open_street_and_keeps_what_it_films_in_view(int seed, int width, int height)
    {
        using var game = new TestGame(backend.Url, boot: false, seed: seed);
        game.Host.Input.ScreenWidth = width;
        game.Host.Input.ScreenHeight = height;
        GameApp.Boot(game.Host, new GameOptions { BackendUrl = backend.Url, Headless = true, Autoplay = true });
        Assert.True(game.Until(() => game.Host.TryGet<InGameManager>() is { startedGame: true }, 120));
        var round = game.Host.Get<InGameManager>();
        Assert.True(game.Until(() => round.isGameOver, 120));
        game.Seconds(0.6f);
        var director = game.Host.Get<ReplayDirector>();
        director.StartReplay();
        Assert.True(director.IsReplaying);
        Assert.Equal(ReplayCameraMode.Director, director.CameraRig.Mode);
        var scene = Gather(game.Host, director);
        Assert.Contains(scene.Boxes, b => b.Size.Y > 3f);
        var playback = director.Playback!;

        // The director over the whole replay, frame by frame.
        bool sawBiggest = false;
        while (playback.Time < playback.Duration)
        {
            game.Frames(1);
            Check(game.Host, scene, director.CameraRig.Focus, "director");
            float t = playback.Time;
            if (director.BiggestTime >= 0 && t > director.BiggestTime + 0.5f && t < director.BiggestTime + ReplayDirector.SlowAfter)
            {
                var big = director.Recording.Explosions[director.Graph!.Biggest].Position;
                Assert.True(InView(game.Host, director, big, out string why), $"director at {t:F2}s: the biggest blast {why}");
                sawBiggest = true;
            }
        }
        Assert.Equal(director.BiggestTime >= 0, sawBiggest);
        Assert.True(scene.Checked > 300);

        // Played on (the director filming, the graph lighting up, the timeline moving), a replay's frames allocate
        // nothing (a one-off elsewhere in the game, seen once at most, is not a frame's).
        // The frames also hand out the backend's answers as they come (the data sync, analytics), whose handlers
        // may allocate in any frame: of two plays the quieter one counts.
        int allocating = int.MaxValue;
        for (int play = 0; play < 2; play++)
        {
            director.SeekTo(0f);
            game.Frames(30);
            int count = 0;
            for (int f = 0; f < 240; f++)
            {
                long before = GC.GetAllocatedBytesForCurrentThread();
                game.Frames(1);
                if (GC.GetAllocatedBytesForCurrentThread() != before)
                    count++;
            }
            allocating = Math.Min(allocating, count);
        }
        Assert.InRange(allocating, 0, 1);

        // The free camera: dragged round and down to the ground, zoomed all the way out and in, at the start, the
        // biggest blast's fireball and the end.
        var input = game.Host.Input;
        float[] at = [0f, MathF.Max(0f, director.BiggestTime) + 0.15f, playback.Duration * 0.7f];
        director.TogglePause();
        Assert.True(director.Paused);
        var grab = new Vector2(width * 0.3f, height * 0.45f);
        foreach (float t in at)
        {
            director.SeekTo(t);
            for (int turn = 0; turn < 8; turn++)
            {
                Drag(game, grab, new Vector2(150f, turn % 2 == 0 ? 400f : -400f));
                Assert.Equal(ReplayCameraMode.Free, director.CameraRig.Mode);
                for (int z = 0; z < 12; z++)
                {
                    input.MouseWheel = z < 6 ? -4f : 4f;
                    game.Frames(1);
                    game.Frames(6);
                    Check(game.Host, scene, director.CameraRig.Focus, "free");
                }
            }
        }
        // Back to the director, which picks a clear shot again.
        director.ToggleCamera();
        game.Frames(30);
        Check(game.Host, scene, director.CameraRig.Focus, "director again");
        Assert.True(scene.Closest > 0.2f, "closest approach to a solid " + scene.Closest);
    }

    private static void Drag(TestGame game, Vector2 from, Vector2 by)
    {
        var input = game.Host.Input;
        input.MousePosition = from;
        input.MouseDown = true;
        input.MousePressed = true;
        game.Frames(1);
        for (int i = 1; i <= 10; i++)
        {
            input.MousePosition = from + by * (i / 10f);
            game.Frames(1);
        }
        input.MouseDown = false;
        input.MouseReleased = true;
        game.Frames(1);
        input.MousePosition = from;
    }

    private static Scene Gather(GameHost host, ReplayDirector director)
    {
        var street = host.FindWithTag("Street")!;
        var boxes = street.GetComponent<StreetPlaces>()!.StaticBoxes.ToArray();
        var found = new List<SceneObject>();
        host.FindAllWithTag("Car", found);
        found.Add(host.Get<MainMenuManager>().PlayerCar!);
        var cars = new List<(SceneObject, BoxCollider)>();
        foreach (var c in found)
            if (c.GetComponent<BoxCollider>() is { } box)
                cars.Add((c, box));
        var rec = director.Recording;
        var scale = new float[rec.ExplosionCount];
        var time = new float[rec.ExplosionCount];
        for (int i = 0; i < scale.Length; i++)
        {
            var e = rec.Explosions[i];
            scale[i] = e.Cause == ChainCause.Bomb ? EffectTemplates.BombScale : e.Car?.GetComponent<PropCar>() is { HeavyCar: true } ? EffectTemplates.BigScale : 1f;
            time[i] = director.Playback!.TimeOfStep(e.Step);
        }
        return new Scene { Director = director, Boxes = boxes, Cars = cars, BlastScale = scale, BlastTime = time };
    }

    private static void Check(GameHost host, Scene s, Vector3 focus, string mode)
    {
        var d = s.Director;
        var playback = d.Playback!;
        var eye = d.ReplayCamera!.Transform.Position;
        string when = $"{mode} at {playback.Time:F2}s, camera {eye}";
        foreach (var b in s.Boxes)
        {
            var gap = Vector3.Abs(eye - b.Center) - b.Size * 0.5f;
            float outside = MathF.Max(gap.X, MathF.Max(gap.Y, gap.Z));
            Assert.True(outside > 0f, $"{when}: inside {b.Name} at {b.Center}");
            s.Closest = MathF.Min(s.Closest, outside);
        }
        foreach (var (car, box) in s.Cars)
        {
            if (car.IsDestroyed)
                continue;
            var world = playback.TryGetWorld(car, out var w) ? w : car.Transform.WorldMatrix;
            Assert.True(Matrix4x4.Invert(world, out var inv));
            var local = Vector3.Abs(Vector3.Transform(eye, inv) - box.Center) - box.Size * 0.5f;
            Assert.True(MathF.Max(local.X, MathF.Max(local.Y, local.Z)) > 0f, $"{when}: inside the car {car.Name}");
        }
        // The fireball as its effect draws it: the flash and the fireball's lobes, and the burning particles'
        // reach (spawned round their point, flown out against their drag, each half its size across).
        var pulses = EffectTemplates.ExplosionPulses;
        var fire = EffectTemplates.ExplosionEmitters.First(e => e.Name == "Fireball");
        for (int i = 0; i < s.BlastTime.Length; i++)
        {
            float since = playback.Time - s.BlastTime[i];
            float k = s.BlastScale[i];
            var p = d.Recording.Explosions[i].Position;
            foreach (var pulse in pulses)
                if (since >= 0 && since <= pulse.Duration)
                    Assert.True(Vector3.Distance(eye, p + (pulse.ScalesPlace ? pulse.At * k : pulse.At)) > MathF.Max(pulse.From, pulse.To) * k,
                        $"{when}: inside the {pulse.Name} of blast {i}");
            float reach = (fire.SpawnRadius + fire.SpeedMax / fire.Drag + fire.SizeMid * 0.5f) * k;
            if (since >= 0 && since <= fire.Duration + fire.LifetimeMax)
                Assert.True(Vector3.Distance(eye, p + fire.At * k) > reach, $"{when}: inside the fireball of blast {i}");
        }
        Assert.True(InView(host, d, focus, out string why), $"{when}: the focus {focus} {why}");
        s.Checked++;
    }

    /// <summary>In front of the camera, inside its view left of the chain graph, and no box taller than a kerb between.</summary>
    private static bool InView(GameHost host, ReplayDirector d, Vector3 target, out string why)
    {
        var cam = d.ReplayCamera!;
        var input = host.Input;
        var clip = Vector4.Transform(new Vector4(Vector3.Transform(target, cam.ViewMatrix), 1f), cam.ProjectionMatrix((float)input.ScreenWidth / input.ScreenHeight));
        why = "";
        if (clip.W <= 0)
        {
            why = "is behind the camera";
            return false;
        }
        float x = clip.X / clip.W, y = clip.Y / clip.W;
        if (x < -1 || x > 1 - 2 * ChainGraphView.ScreenShare || y < -1 || y > 1)
        {
            why = $"is off the view (at {x:F2}, {y:F2})";
            return false;
        }
        var eye = cam.Transform.Position;
        var street = host.FindWithTag("Street")!.GetComponent<StreetPlaces>()!;
        foreach (var b in street.StaticBoxes)
            if (b.Size.Y > 1f && Crosses(eye, target, b.Center - b.Size * 0.5f + new Vector3(0.05f), b.Center + b.Size * 0.5f - new Vector3(0.05f)))
            {
                why = $"is hidden by {b.Name} at {b.Center}";
                return false;
            }
        return true;
    }

    // Whether the segment from a to b passes through the box (sampled finely: an independent check of the camera's own slab test).
    private static bool Crosses(Vector3 a, Vector3 b, Vector3 min, Vector3 max)
    {
        int n = (int)MathF.Ceiling(Vector3.Distance(a, b) / 0.05f) + 1;
        for (int i = 0; i <= n; i++)
        {
            var p = Vector3.Lerp(a, b, i / (float)n);
            if (p.X > min.X && p.X < max.X && p.Y > min.Y && p.Y < max.Y && p.Z > min.Z && p.Z < max.Z)
                return true;
        }
        return false;
    }
}
