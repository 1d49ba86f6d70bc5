/*
 * Times one seeded scene of tumbling boxes with and without a pose recorder attached to the
 * physics layer. Run warms both variants up, then in each round calls Scene twice, with a new
 * RoundRecording and with null, and gathers the results in lists whose medians it prints. Scene
 * builds and disposes its own host, so a round's two runs share no world. RecorderOnly reads the
 * filled recording back and feeds it to another recorder, so it has to come after the recorded
 * Scene of its round.
 */
using System.Diagnostics;
using System.Numerics;
using Pileup.Engine.Scenes;
using Pileup.Engine.Physics;
using Pileup.Game.Replay;

/// <summary>
/// What recording a round for its replay costs: 150 car-sized bodies thrown about over a ground (all of them
/// moving in every measured step), stepped through the engine's physics layer with the replay's recorder
/// attached and without it, in interleaved rounds. Prints the step times, the recorder's own time per step
/// (its calls of a recorded run made again in a tight loop), the bytes a step allocates, and as its last line
/// the recorder's share of a step.
/// </summary>
internal static class PoseRecordingBench
{
    private const float Dt = 0.02f;
    private const int Bodies = 150;
    private const int Steps = 150;

    /// <summary>
    /// Needs at least one round, as the median of an empty list indexes out of range. Even rounds
    /// run the recorder first and odd ones the bare scene, so a drift in the machine's speed does
    /// not fall on one side.
    /// </summary>
    public static void Run(int rounds)
    {
        // Warm-up of both paths.
        for (int i = 0; i < 3; i++)
        {
            Scene(new RoundRecording());
            Scene(null);
        }
        var with = new List<double>();
        var without = new List<double>();
        var own = new List<double>();
        var bytes = new List<double>();
        var bareBytes = new List<double>();
        var ownBytes = new List<double>();
        double moving = 0;
        for (int r = 0; r < rounds; r++)
        {
            var rec = new RoundRecording();
            Result a, b;
            if (r % 2 == 0)
            {
                a = Scene(rec);
                b = Scene(null);
            }
            else
            {
                b = Scene(null);
                a = Scene(rec);
            }
            with.Add(a.StepMs);
            without.Add(b.StepMs);
            bytes.Add(a.BytesPerStep);
            bareBytes.Add(b.BytesPerStep);
            // Overwritten each round, so the last round's value is printed; it comes from a
            // because Scene(null) reports 0.
            moving = a.MovingPerStep;
            own.Add(RecorderOnly(rec, out double recorderBytes));
            ownBytes.Add(recorderBytes);
        }
        double step = Stats.Median(without);
        double recorder = Stats.Median(own);
        Console.WriteLine($"pose recording: {Bodies} bodies, {moving:F1} of them moving in an average measured step, {Steps} steps a round, {rounds} interleaved rounds");
        Console.WriteLine($"  physics step without the recorder: {Stats.Of(without)}");
        Console.WriteLine($"  physics step with the recorder:    {Stats.Of(with)}");
        Console.WriteLine($"  the recorder's own calls per step: {Stats.Of(own, "F5")}");
        Console.WriteLine($"  bytes allocated per step (medians): with the recorder {Stats.Median(bytes):F1}, without {Stats.Median(bareBytes):F1} (the layer's contact lists growing), by the recorder's own calls {Stats.Median(ownBytes):F1}");
        // Both medians are in milliseconds and the divisor is the step without the recorder: 0.002
        // ms against 0.4 ms prints 0.50% and 2.0 us.
        Console.WriteLine(string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"pose recording: {recorder / step * 100:F2}% of a physics step ({recorder * 1000:F1} us of {step:F3} ms) with {moving:F0} bodies moving, {Stats.Median(ownBytes):F0} bytes a step"));
    }

    private readonly record struct Result(double StepMs, double BytesPerStep, double MovingPerStep);

    /// <summary>
    /// The fixed seed gives each call the same poses and throws, so the recorder is the difference
    /// between two runs.
    /// </summary>
    private static Result Scene(RoundRecording? recording)
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        using var host = new GameHost(new HostOptions { Seed = 1 });
        var ground = new SceneObject(host, "Ground");
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>().Size = new Vector3(200, 1, 200);
        var rnd = new Random(5);
        for (int i = 0; i < Bodies; i++)
        {
            var car = new SceneObject(host, "Car " + i) { Tag = "Car" };
            // Ten cars to a layer, 15 layers 2.2 apart, with z cycling through -5, 0 and 5. Car 37
            // is in layer 3, column 7: x 6.4, y 8.6, z -5.
            car.Transform.Position = new Vector3(i % 10 * 3.2f - 16f, 2f + i / 10 * 2.2f, i / 10 % 3 * 5f - 5f);
            car.Transform.Rotation = Rot.Euler(rnd.Next(-40, 40), rnd.Next(0, 360), rnd.Next(-40, 40));
            car.AddComponent<BoxCollider>().Size = new Vector3(2f, 1.5f, 4.5f);
            var rb = car.AddComponent<Rigidbody>();
            rb.Mass = 1000f + i % 6 * 100f;
        }
        host.Frame(Dt);
        // Thrown up and spinning, as a blast leaves them.
        foreach (var rb in FindBodies(host))
        {
            rb.Velocity = new Vector3(rnd.Next(-6, 7), rnd.Next(4, 14), rnd.Next(-6, 7));
            rb.AngularVelocity = new Vector3(rnd.Next(-3, 4), rnd.Next(-3, 4), rnd.Next(-3, 4));
        }
        host.Physics.PoseRecorder = recording;
        host.Frame(Dt);
        // Drops the frame just run, so the recording holds the measured steps alone. That frame
        // runs without a recorder too, which keeps both variants on the same steps.
        recording?.Reset();
        double stepMs = 0;
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < Steps; i++)
        {
            host.Frame(Dt);
            // The time is the physics step's own, while the byte count around the loop covers the
            // whole host frame on this thread.
            stepMs += host.Physics.LastStepMilliseconds;
        }
        long after = GC.GetAllocatedBytesForCurrentThread();
        host.Physics.PoseRecorder = null;
        double moving = recording != null && recording.StepCount > 0 ? SampleCount(recording) / (double)recording.StepCount : 0;
        return new Result(stepMs / Steps, (after - before) / (double)Steps, moving);
    }

    private static List<Rigidbody> FindBodies(GameHost host)
    {
        var list = new List<Rigidbody>();
        var objs = new List<SceneObject>();
        host.FindAllWithTag("Car", objs);
        foreach (var o in objs)
            if (o.GetComponent<Rigidbody>() is { } rb)
                list.Add(rb);
        return list;
    }

    /// <summary>
    /// Needs at least one recorded step. Samples are numbered on across steps, so the last step's
    /// end minus the first step's start counts them all.
    /// </summary>
    private static long SampleCount(RoundRecording rec)
    {
        rec.StepSamples(0, out long first, out _);
        rec.StepSamples(rec.StepCount - 1, out _, out long end);
        return end - first;
    }

    // The same calls the physics layer made, made again on a fresh recorder: its own cost, without the step's noise.
    private static double RecorderOnly(RoundRecording recorded, out double bytesPerStep)
    {
        int steps = recorded.StepCount;
        var fresh = new RoundRecording();
        const int repeats = 20;
        long t0 = 0, b0 = 0;
        // Passes 0 and 1 let the fresh recorder grow and the code warm up; the clocks are read at
        // pass 2, leaving 20 measured passes.
        for (int rep = 0; rep < repeats + 2; rep++)
        {
            fresh.Reset();
            if (rep == 2)
            {
                b0 = GC.GetAllocatedBytesForCurrentThread();
                t0 = Stopwatch.GetTimestamp();
            }
            for (int k = 0; k < steps; k++)
            {
                fresh.BeginStep();
                recorded.StepSamples(k, out long first, out long end);
                for (long s = first; s < end; s++)
                {
                    recorded.Sample(s, out int o, out var p, out var q);
                    fresh.Moved(recorded.ObjectAt(o), p, q, p, q);
                }
            }
        }
        long total = Stopwatch.GetTimestamp() - t0;
        bytesPerStep = (GC.GetAllocatedBytesForCurrentThread() - b0) / (double)repeats / steps;
        return total * 1000.0 / Stopwatch.Frequency / repeats / steps;
    }
}
